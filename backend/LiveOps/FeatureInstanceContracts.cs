using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps;

public enum FeatureInstanceError
{
    Success = 0,
    NotReady = 1,
    Cancelled = 2,
    RequestFailed = 3,
    InvalidArgument = 4,
}

/// <summary>When a container's current instance starts and ends.</summary>
public readonly record struct FeatureInstanceTiming(bool IsValid, DateTime StartUtc, DateTime EndUtc, FeatureState State);

/// <summary>The player's feature instances, as the post-login steps read them: the containers of each feature.</summary>
public sealed class FeatureInstanceListResult
{
    /// <summary>By feature id; scheduled and permanent instances alike.</summary>
    public Dictionary<string, List<FeatureInstanceContainerEntry>> ContainersByFeatureId { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>The player's live-ops schedule, cached per user.</summary>
public interface IFeatureInstanceService
{
    Task<Result<FeatureInstanceListResult, FeatureInstanceError>> List(CancellationToken cancellationToken = default);

    bool TryGetTiming(string containerId, out FeatureInstanceTiming timing);
}
