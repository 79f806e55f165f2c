using Bastionfray.Backend.Core.Model;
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

/// <summary>One scheduled occurrence of a live-ops feature, as the server listed it.</summary>
public sealed class FeatureInstance
{
    public string FeatureId { get; set; } = "";
    public string InstanceId { get; set; } = "";
    public FeatureState State { get; set; }
    public int AnticipationSeconds { get; set; }

    /// <summary>Seconds since the start and since the end at the moment of the answer; negative in the future.</summary>
    public TimingData? TimingData { get; set; }

    public string ConfigVersion { get; set; } = "";
    public List<Requirement> Requirements { get; set; } = [];
    public string ContainerId { get; set; } = "";
    public string ParentContainerId { get; set; } = "";
}

/// <summary>A feature with a container and no schedule.</summary>
public sealed class PermanentInstance
{
    public string FeatureId { get; set; } = "";
    public string ContainerId { get; set; } = "";
    public string ConfigVersion { get; set; } = "";
    public List<Requirement> Requirements { get; set; } = [];
}

public sealed class Requirement
{
    public string Type { get; set; } = "";
    public string Value { get; set; } = "";
}

/// <summary>The player's live-ops schedule.</summary>
public sealed class FeatureInstanceListResult
{
    public List<FeatureInstance>? Instances { get; set; } = [];
    public List<PermanentInstance>? PermanentInstances { get; set; } = [];
}

/// <summary>A feature configuration, as the debug operations change it.</summary>
public sealed class FeatureInstanceConfig
{
    public string? Id { get; set; }
    public string? FeatureId { get; set; }
    public string? Name { get; set; }
    public string? Description { get; set; }
    public string? Value { get; set; }
    public bool Deprecated { get; set; }
}

/// <summary>When a container's instance starts and ends, as of the moment it was computed.</summary>
public readonly record struct FeatureInstanceTiming
{
    public FeatureInstanceTiming(DateTime startUtc, DateTime endUtc, TimeSpan remaining, TimeSpan timeUntilStart, FeatureState state)
    {
        IsValid = true;
        StartUtc = startUtc;
        EndUtc = endUtc;
        Remaining = remaining;
        TimeUntilStart = timeUntilStart;
        State = state;
    }

    public bool IsValid { get; }
    public DateTime StartUtc { get; }
    public DateTime EndUtc { get; }
    public TimeSpan Remaining { get; }
    public TimeSpan TimeUntilStart { get; }
    public FeatureState State { get; }
    public bool HasStarted => IsValid && TimeUntilStart <= TimeSpan.Zero;
    public bool HasEnded => IsValid && Remaining <= TimeSpan.Zero;
}

/// <summary>The player's live-ops schedule, cached per user.</summary>
public interface IFeatureInstanceService
{
    bool IsReady { get; }

    Task<Result<FeatureInstanceListResult, FeatureInstanceError>> List(CancellationToken cancellationToken = default);

    bool TryGetTiming(string containerId, out FeatureInstanceTiming timing);

    void InvalidateListCache();
}
