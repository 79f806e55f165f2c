using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Core.Performance;

/// <summary>Where game code reaches the render settings; the drawing code installs its own at start-up.</summary>
public static class GameRenderSettings
{
    // The settings installed in one run's world and the effect's rebinding.
    sealed class Installed
    {
        internal IRenderSettings? Current;
        internal Action? RefreshFullScreenEffect;
    }

    static Installed S => WorldState<Installed>.Of(World.Current).Value;

    /// <summary>The installed settings, or an in-memory stand-in (headless runs, tests).</summary>
    public static IRenderSettings Current
    {
        get => S.Current ??= new InMemoryRenderSettings();
        set => S.Current = value;
    }

    /// <summary>Rebinds the full-screen effect's render features after a pipeline or quality change;
    /// set by the effect while it exists.</summary>
    public static Action? RefreshFullScreenEffect { get => S.RefreshFullScreenEffect; set => S.RefreshFullScreenEffect = value; }
}

/// <summary>Render settings that only remember what was asked: the stand-in where nothing is drawn.</summary>
public sealed class InMemoryRenderSettings : IRenderSettings
{
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    readonly PerformanceModeRenderPipelines? _table;

    public InMemoryRenderSettings(bool supportsRawBuffers = true, PerformanceModeRenderPipelines? table = null, params string[] qualityLevels)
    {
        SupportsRawBuffers = supportsRawBuffers;
        _table = table ?? new PerformanceModeRenderPipelines
        {
            Standard = new RenderPipelineAsset("Standard", new RendererConfig()),
            Performance = new RenderPipelineAsset("Performance", new RendererConfig()),
            LowTier = new RenderPipelineAsset("LowTier", new RendererConfig()),
        };
        QualityLevelNames = qualityLevels.Length > 0 ? qualityLevels : ["MobileLow", "Default"];
        QualityLevel = QualityLevelNames.Count - 1;
        CurrentPipeline = _table.Standard;
    }

    public IReadOnlyList<string> QualityLevelNames { get; }
    public int QualityLevel { get; private set; }
    public int QualityChanges { get; private set; }

    public void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        QualityLevel = Math.Clamp(index, 0, QualityLevelNames.Count - 1);
        QualityChanges++;
    }

    public RenderPipelineAsset? CurrentPipeline { get; set; }

    public IEnumerable<RenderPipelineAsset> LoadedPipelines
    {
        get
        {
            if (_table is null) yield break;
            foreach (RenderPipelineAsset? p in new[] { _table.Standard, _table.Performance, _table.LowTier })
                if (p is not null) yield return p;
        }
    }

    public PerformanceModeRenderPipelines? LoadPerformancePipelines() => _table;

    public bool IsGlobalKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetGlobalKeyword(string keyword, bool enabled)
    {
        if (enabled) _keywords.Add(keyword);
        else _keywords.Remove(keyword);
    }

    public bool SupportsRawBuffers { get; set; }
    public string GraphicsDeviceName { get; set; } = "Headless";
}
