using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Core.Performance;

/// <summary>On devices without raw GPU buffers, turns off the render features that need them before anything is drawn.</summary>
public static class RenderPathGate
{
    /// <summary>Runs once when the application loads, before the first scene.</summary>
    public static void OnLoad() => Apply();

    public static void Apply()
    {
        IRenderSettings settings = GameRenderSettings.Current;
        if (settings.SupportsRawBuffers) return;

        int assets = 0, renderers = 0;
        foreach (RenderPipelineAsset pipeline in settings.LoadedPipelines)
        {
            if (pipeline.GpuResidentDrawing)
            {
                pipeline.GpuResidentDrawing = false;
                assets++;
            }
            foreach (RendererConfig renderer in pipeline.Renderers)
            {
                if (renderer.RenderingMode != RenderingMode.ForwardPlus) continue;
                renderer.RenderingMode = RenderingMode.Forward;
                renderers++;
            }
        }
        if (assets > 0 || renderers > 0)
            Log.Info($"[RenderPathGate] {settings.GraphicsDeviceName} has no raw buffer support: drawer off on {assets} pipeline asset(s), {renderers} renderer(s) back to Forward");
    }
}
