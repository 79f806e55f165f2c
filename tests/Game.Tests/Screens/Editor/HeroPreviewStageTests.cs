using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Catalogue.Heroes;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Editor.Collection;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The hero page's preview stage: the model it shows is inert, and its camera draws only while one shows.</summary>
public sealed class HeroPreviewStageTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Spawn_ShowsAnInertModelIntoTheTexture_AndDespawnStopsTheCamera()
    {
        HeroPreviewStage stage = new SceneObject("Stage").AddComponent<HeroPreviewStage>();
        Camera camera = stage.GetComponentInChildren<Camera>(true)!;
        Assert.Same(stage.Texture, camera.TargetTexture);
        Assert.False(camera.Enabled);

        Assert.True(stage.Spawn(HeroType.FireMage));
        SceneObject model = stage.Preview!.Spawned!;
        Assert.True(stage.Spawn(HeroType.FireMage));
        Assert.Same(model, stage.Preview.Spawned);
        Assert.True(camera.Enabled);
        Assert.All(model.GetComponentsInChildren<Rigidbody>(true), body => Assert.True(body.IsKinematic));
        Transform glow = model.GetComponentsInChildren<Transform>(true).Single(t => t.SceneObject.Name == HeroUnitArt.PreviewGlowName);
        Assert.DoesNotContain(model.GetComponentsInChildren<Behaviour>(true), b => b is not Renderer && b.Enabled && !b.Transform.IsChildOf(glow));
        // Framed on the stage, far from the world the menu shows.
        Assert.True(System.Numerics.Vector3.Distance(camera.Transform.Position, HeroPreviewStage.StagePosition) < 50f);

        stage.Despawn();
        Assert.Null(stage.Preview.Spawned);
        Assert.False(camera.Enabled);
    }

    [Fact]
    public void The_preview_shows_the_heros_own_sparks_and_a_unit_made_anywhere_else_loses_them_quietly()
    {
        HeroPreviewStage stage = new SceneObject("Stage").AddComponent<HeroPreviewStage>();
        Assert.True(stage.Spawn(HeroType.Archer));
        ParticleSystem sparks = Sparks(stage.Preview!.Spawned!)!;
        Assert.True(sparks.Enabled);
        Assert.True(_game.Host.RunUntil(() => sparks.ParticleCount > 0, 600), "the preview's sparks never rose");

        SceneObject unit = SceneObject.Instantiate(HeroUnitArt.Template(HeroType.Archer));
        unit.SetActive(true);
        _game.Frame();
        Assert.Null(Sparks(unit));
        Assert.Empty(_game.Warnings);
    }

    static ParticleSystem? Sparks(SceneObject model) =>
        model.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.SceneObject.Name == HeroUnitArt.PreviewGlowName)?.SceneObject.GetComponentInChildren<ParticleSystem>(true);
}
