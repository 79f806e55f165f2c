/*
 * Checks that RenderPathGate.Apply changes pipeline assets only on a device without raw buffer
 * support. Each test installs its own in-memory settings as GameRenderSettings.Current before
 * calling Apply, then reads the pipelines and the log back. The fixture's log is shared by the
 * whole test, so one test compares counts and the other filters by message prefix.
 */
using Bastionfray.Game.Core.Performance;

namespace Bastionfray.Game.Tests.Core.Performance;

public sealed class RenderPathGateTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_device_with_raw_buffers_is_left_alone()
    {
        var render = new InMemoryRenderSettings(supportsRawBuffers: true);
        GameRenderSettings.Current = render;
        int logged = _game.Logged.Count;

        RenderPathGate.Apply();

        Assert.All(render.LoadedPipelines, p => Assert.True(p.GpuResidentDrawing));
        Assert.All(render.LoadedPipelines.SelectMany(p => p.Renderers), r => Assert.Equal(RenderingMode.ForwardPlus, r.RenderingMode));
        Assert.Equal(logged, _game.Logged.Count);
    }

    [Fact]
    public void A_device_without_raw_buffers_loses_the_drawer_and_forward_plus_once()
    {
        // Standard and LowTier start with the drawer on, Performance with it off, so 2 assets
        // change. Of the four renderers one is already Forward, so 3 change; the log line must
        // count changes, not totals.
        var table = new PerformanceModeRenderPipelines
        {
            Standard = new RenderPipelineAsset("Standard", new RendererConfig(), new RendererConfig { RenderingMode = RenderingMode.Forward }),
            Performance = new RenderPipelineAsset("Performance", new RendererConfig()) { GpuResidentDrawing = false },
            LowTier = new RenderPipelineAsset("LowTier", new RendererConfig()),
        };
        var render = new InMemoryRenderSettings(supportsRawBuffers: false, table) { GraphicsDeviceName = "OpenGLES3" };
        GameRenderSettings.Current = render;

        RenderPathGate.Apply();
        // The second call finds nothing left to change and must add no second log line.
        RenderPathGate.Apply();

        Assert.All(render.LoadedPipelines, p => Assert.False(p.GpuResidentDrawing));
        Assert.All(render.LoadedPipelines.SelectMany(p => p.Renderers), r => Assert.Equal(RenderingMode.Forward, r.RenderingMode));
        string line = Assert.Single(_game.Logged, l => l.Message.StartsWith("[RenderPathGate]")).Message;
        Assert.Equal("[RenderPathGate] OpenGLES3 has no raw buffer support: drawer off on 2 pipeline asset(s), 3 renderer(s) back to Forward", line);
    }
}
