using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.SceneSetup;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Presentation;

public sealed class MatchPresentationTests : IDisposable
{
    readonly GameFixture _game = new("MatchPresentationTests", world =>
    {
        world.Services.Set(MatchFixture.Balancing);
        CastlesScene.Build(scriptedDamage: true);
    });

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_castles_scene_has_sound_effect_pools_for_every_cell_level_and_slows_down_when_a_cell_falls()
    {
        CastlesSceneDirector director = SceneObject.FindFirstObjectByType<CastlesSceneDirector>()!;
        Assert.True(_game.Host.RunUntil(() => director.IsReady, 600), "did not happen: director.IsReady");
        int levels = MatchFixture.Balancing.GetSlotMaxLevel();
        Assert.True(levels > 1);
        ObjectPooler pooler = ObjectPooler.Instance!;
        Assert.True(pooler.HasPool(CastleContainerObject.FX_IMPACT_CASTLE + (levels - 1)));
        Assert.True(pooler.HasPool(CastleContainerObject.FX_IMPACT_SMALL_CASTLE + 0));
        Assert.True(AudioManager.Instance!.HasRow(AudioManager.SoundType.Debris_Collision));

        Assert.True(_game.Host.RunUntil(() => Time.TimeScale < 1f, 600), "no slow motion when the cell fell");
        Assert.Equal(0.2f, Time.TimeScale, 5);
        Assert.Empty(_game.Errors);
    }
}
