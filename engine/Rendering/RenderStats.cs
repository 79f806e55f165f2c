using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Rendering.Gpu;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Rendering;

/// <summary>How much a frame draws: measured on the window host, counted from the scene anywhere.</summary>
public static class RenderStats
{
    /// <summary>Draw calls the window host issued in the last drawn frame (0 on headless runs).</summary>
    public static int LastFrameDrawCalls => RenderSystem.Current.LastDrawCalls;

    /// <summary>Whether the window host names each draw of a frame in <see cref="LastFrameDraws"/> (off: it costs a string a draw).</summary>
    public static bool RecordDraws
    {
        get => RenderSystem.Current.RecordDraws;
        set => RenderSystem.Current.RecordDraws = value;
    }

    /// <summary>Every draw of the last drawn frame in order, while <see cref="RecordDraws"/> is set (empty on headless runs).</summary>
    public static IReadOnlyList<DrawRecord> LastFrameDraws => RenderSystem.Current.LastDraws;

    /// <summary>
    /// The draw calls <paramref name="camera"/>'s view of the scene takes, counted on the CPU as the
    /// renderer would issue them: one per opaque batch, one per transparent or camera-facing part,
    /// and one per active full-screen pass of the render configuration. Works without a window.
    /// </summary>
    public static int CountDrawCalls(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RenderSystem system = RenderSystem.Current;
        var list = new DrawList();
        list.Build(system.Renderers, CameraView.Of(camera), Time.FrameCount);
        int calls = list.Batches.Count + list.Transparent.Count;
        foreach (RenderFeature feature in system.Config.Features)
            if (feature is FullScreenPassFeature && feature.WantsDrawing) calls++;
        return calls;
    }
}
