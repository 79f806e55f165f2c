namespace Bastionfray.Game.Core.Performance;

public enum RenderingMode { Forward, ForwardPlus }

/// <summary>One renderer configuration of a render pipeline.</summary>
public sealed class RendererConfig
{
    public RenderingMode RenderingMode = RenderingMode.ForwardPlus;
}

/// <summary>A render pipeline configuration the drawing code can switch to.</summary>
public sealed class RenderPipelineAsset
{
    public RenderPipelineAsset(string name, params RendererConfig[] renderers)
    {
        Name = name;
        Renderers = renderers.ToList();
    }

    public string Name { get; }

    /// <summary>GPU-resident drawing (needs raw GPU buffers).</summary>
    public bool GpuResidentDrawing { get; set; } = true;

    public List<RendererConfig> Renderers { get; }

    /// <summary>The engine's render configuration this pipeline draws with; none where nothing is drawn.</summary>
    public Bastionfray.Engine.Rendering.RenderConfig? Config { get; init; }

    public override string ToString() => Name;
}

/// <summary>The three pipelines performance mode switches between.</summary>
public sealed class PerformanceModeRenderPipelines
{
    public const string ResourceName = "PerformanceModeRenderPipelines";

    public RenderPipelineAsset? Standard;
    public RenderPipelineAsset? Performance;
    public RenderPipelineAsset? LowTier;
}
