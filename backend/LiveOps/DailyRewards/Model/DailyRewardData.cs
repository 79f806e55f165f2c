/*
 * Holds the daily-rewards state and the answers to the player's operations, as plain data that the
 * service, its containers and the inspection page pass around. A DailyRewardData joins one streak
 * with a list of tracks, and a track holds its goals with their status and rewards. The operation
 * results carry a nullable snapshot beside their outcome, so their readers must allow for its
 * absence. Collections start empty rather than null.
 */
namespace Bastionfray.Backend.LiveOps.DailyRewards.Model;

public enum DailyRewardStreakStatus
{
    /// <summary>
    /// Zero is also the enum's default, so a streak object whose status was not set reads as not
    /// started.
    /// </summary>
    NotStarted = 0,
    Running = 1,
    Stopped = 2,
}

public enum DailyRewardTrackGoalStatus
{
    NotReached = 0,
    Unclaimed = 1,
    Claimed = 2,
}

public enum DailyRewardError
{
    /// <summary>
    /// Being zero, this is what an unset code reads as; test the Result's own success flag rather
    /// than the code.
    /// </summary>
    Success = 0,
    NotReady = 1,
    Cancelled = 2,
    RequestFailed = 3,
    InvalidArgument = 4,
}

/// <summary>The current cycle as seen at the moment of a snapshot: deltas are that moment minus the cycle's start and end.</summary>
public sealed class CycleTiming
{
    /// <summary>
    /// Counted from the cycle's start to the snapshot: 600 seconds into a cycle of 86400, this is
    /// 600 and EndDeltaSeconds is -85800.
    /// </summary>
    public int StartDeltaSeconds { get; set; }

    /// <summary>Negative while the cycle's end lies ahead.</summary>
    public int EndDeltaSeconds { get; set; }
}

public sealed class DailyRewardConfig
{
    /// <summary>0 when the server sent no configuration.</summary>
    public int CycleDurationSecs { get; set; }
}

public sealed class DailyRewardTrackGoal
{
    public DailyRewardTrackGoalStatus Status { get; set; }

    public int StepNum { get; set; }

    /// <summary>
    /// Keys are compared ordinally, so case matters; a dictionary assigned through the setter
    /// brings its own comparer instead.
    /// </summary>
    public Dictionary<string, int> Rewards { get; set; } = new(StringComparer.Ordinal);
}

public sealed class DailyRewardTrack
{
    public string TrackId { get; set; } = "";

    public int CurrentStep { get; set; }

    public List<DailyRewardTrackGoal> Steps { get; set; } = [];

    public int ParticipationCount { get; set; }
}

public sealed class DailyRewardStreakData
{
    public DailyRewardStreakStatus Status { get; set; }

    public int StreakLength { get; set; }

    public CycleTiming? CurrentCycleTiming { get; set; }
}

/// <summary>One container's state as the server last answered it.</summary>
public sealed class DailyRewardData
{
    public DailyRewardStreakData? Streak { get; set; }

    public List<DailyRewardTrack> Tracks { get; set; } = [];
}

public sealed class DailyRewardClaimResult
{
    public bool Success { get; set; }

    public DailyRewardData? Data { get; set; }
}

public sealed class DailyRewardClaimAllPendingRewardsResult
{
    public Dictionary<string, int> Rewards { get; set; } = new(StringComparer.Ordinal);

    public DailyRewardData? Data { get; set; }
}

public sealed class DailyRewardForfeitResult
{
    public bool Success { get; set; }

    public DailyRewardData? Data { get; set; }
}

public sealed class DailyRewardResurrectResult
{
    public bool Success { get; set; }

    public DailyRewardData? Data { get; set; }
}

/// <summary>A claim without a container id for a track that several bound containers hold.</summary>
public sealed class AmbiguousContainerException : InvalidOperationException
{
    public AmbiguousContainerException(string trackId, IReadOnlyList<string> containerIds)
        : base(Describe(trackId, containerIds))
    {
        TrackId = trackId;
        // Keeps the caller's list itself, not a copy, while the message is fixed at construction.
        ContainerIds = containerIds;
    }

    public string TrackId { get; }

    public IReadOnlyList<string> ContainerIds { get; }

    /// <summary>
    /// Runs as the base constructor's argument, before the properties are set, so bad arguments are
    /// refused here. A list of fewer than two ids raises ArgumentException, which also makes the
    /// read of containerIds[0] below valid.
    /// </summary>
    static string Describe(string trackId, IReadOnlyList<string> containerIds)
    {
        ArgumentNullException.ThrowIfNull(trackId);
        ArgumentNullException.ThrowIfNull(containerIds);
        if (containerIds.Count < 2) throw new ArgumentException("At least two container IDs are required.", nameof(containerIds));
        return "Track '" + trackId + "' exists in multiple containers: [" + string.Join(", ", containerIds)
            + "]. IDailyRewardsService.ClaimAsync cannot infer the target container automatically. Pass an explicit containerId: use GetContainer(\""
            + containerIds[0] + "\").ClaimAsync(\"" + trackId + "\", stepNum) instead of ClaimAsync(\"" + trackId + "\", stepNum).";
    }
}
