using Bastionfray.Engine.Rendering;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Core.Performance;

/// <summary>
/// The render settings of the running world: the current pipeline is the engine's render
/// configuration, and the performance keyword is a global shader keyword that the castle's detail
/// parts are hidden under. The standard pipeline finishes the frame with a vignette pass; the
/// performance and low-tier pipelines draw the scene alone.
/// </summary>
public sealed class EngineRenderSettings : IRenderSettings
{
    readonly PerformanceModeRenderPipelines _table;
    RenderPipelineAsset? _current;

    public EngineRenderSettings()
    {
        var vignette = new Material(BuiltinShaders.ScreenTint, "Vignette") { Color = new Color(0.02f, 0.03f, 0.08f, 0.55f) };
        vignette.SetFloat("_power", 1.15f);
        vignette.SetFloat("_multiply", 4f);
        var standard = new RenderConfig("Standard");
        standard.Features.Add(new FullScreenPassFeature("Vignette", vignette));
        _table = new PerformanceModeRenderPipelines
        {
            Standard = new RenderPipelineAsset("Standard", new RendererConfig()) { Config = standard },
            Performance = new RenderPipelineAsset("Performance", new RendererConfig()) { Config = new RenderConfig("Performance") },
            LowTier = new RenderPipelineAsset("LowTier", new RendererConfig()) { Config = new RenderConfig("LowTier") },
        };
    }

    public IReadOnlyList<string> QualityLevelNames { get; } = ["MobileLow", "Default"];
    public int QualityLevel { get; private set; } = 1;

    public void SetQualityLevel(int index, bool applyExpensiveChanges) => QualityLevel = Math.Clamp(index, 0, QualityLevelNames.Count - 1);

    public RenderPipelineAsset? CurrentPipeline
    {
        get => _current;
        set
        {
            _current = value;
            if (value?.Config is { } config) RenderPipeline.Current = config;
        }
    }

    public IEnumerable<RenderPipelineAsset> LoadedPipelines => [_table.Standard!, _table.Performance!, _table.LowTier!];

    public PerformanceModeRenderPipelines? LoadPerformancePipelines() => _table;

    public bool IsGlobalKeywordEnabled(string keyword) => Shader.IsKeywordEnabled(keyword);

    public void SetGlobalKeyword(string keyword, bool enabled)
    {
        if (enabled) Shader.EnableKeyword(keyword);
        else Shader.DisableKeyword(keyword);
    }

    /// <summary>Desktop graphics drivers have raw GPU buffers.</summary>
    public bool SupportsRawBuffers => true;

    public string GraphicsDeviceName => "OpenGL";
}
