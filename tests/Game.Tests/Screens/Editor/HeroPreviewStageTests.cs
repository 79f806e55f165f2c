using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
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
        Assert.DoesNotContain(model.GetComponentsInChildren<Behaviour>(true), b => b is not Renderer && b.Enabled);
        // Framed on the stage, far from the world the menu shows.
        Assert.True(System.Numerics.Vector3.Distance(camera.Transform.Position, HeroPreviewStage.StagePosition) < 50f);

        stage.Despawn();
        Assert.Null(stage.Preview.Spawned);
        Assert.False(camera.Enabled);
    }
}
