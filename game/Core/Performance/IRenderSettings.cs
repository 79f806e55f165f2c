namespace Bastionfray.Game.Core.Performance;

/// <summary>
/// What performance mode and the device tier need of the drawing code: quality levels, the current
/// render pipeline, a global shader keyword and the device's raw-buffer support.
/// </summary>
public interface IRenderSettings
{
    IReadOnlyList<string> QualityLevelNames { get; }
    int QualityLevel { get; }
    void SetQualityLevel(int index, bool applyExpensiveChanges);

    RenderPipelineAsset? CurrentPipeline { get; set; }

    /// <summary>Every pipeline asset loaded at the moment.</summary>
    IEnumerable<RenderPipelineAsset> LoadedPipelines { get; }

    /// <summary>The pipeline table by resource name, or null when it is not shipped.</summary>
    PerformanceModeRenderPipelines? LoadPerformancePipelines();

    bool IsGlobalKeywordEnabled(string keyword);
    void SetGlobalKeyword(string keyword, bool enabled);

    /// <summary>The device's batched drawing can use raw GPU buffers.</summary>
    bool SupportsRawBuffers { get; }

    string GraphicsDeviceName { get; }
}
