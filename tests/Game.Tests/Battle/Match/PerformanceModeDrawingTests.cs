using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Performance;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>Performance mode draws less: no decoration on the castles and no full-screen pass.</summary>
public sealed class PerformanceModeDrawingTests : IDisposable
{
    readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void PerformanceMode_LeavesOutTheCastleDecorationAndTheVignettePass()
    {
        GameRenderSettings.Current = new EngineRenderSettings();
        _match.BuildCastles("1 1 1 / 1 3 1 / 1 2 1", "1 1 1 / 1 3 1 / 1 2 1");
        Assert.True(_match.RunUntil(() => _match.Player.GetComponentsInChildren<Renderer>().All(r => r.Enabled), 600), "did not happen: _match.Player.GetComponentsInChildren<Renderer>().All(r => r.Enabled)");
        var cameraObject = new SceneObject("Probe Camera");
        cameraObject.Transform.Position = new Vector3(9f, 38f, -66f);
        cameraObject.Transform.Rotation = Quat.LookRotation(new Vector3(0f, 0f, 9f) - cameraObject.Transform.Position);
        Camera camera = cameraObject.AddComponent<Camera>();

        PerformanceModeSettings.Apply(false);
        int standard = RenderStats.CountDrawCalls(camera);
        Assert.Equal("Standard", RenderPipeline.Current.Name);
        Assert.Contains(RenderPipeline.Current.Features, f => f is FullScreenPassFeature { IsActive: true });

        PerformanceModeSettings.Apply(true);
        int performance = RenderStats.CountDrawCalls(camera);
        Assert.Equal("Performance", RenderPipeline.Current.Name);
        Assert.Empty(RenderPipeline.Current.Features);
        Assert.True(Shader.IsKeywordEnabled(PerformanceModeSettings.ShaderKeyword));

        // The pass is one call; the banners, finials and spires are the rest.
        Assert.True(performance < standard - 1, $"{performance} draw calls in performance mode, {standard} in standard");
        PerformanceModeSettings.Apply(false);
        Assert.Equal(standard, RenderStats.CountDrawCalls(camera));
    }
}
