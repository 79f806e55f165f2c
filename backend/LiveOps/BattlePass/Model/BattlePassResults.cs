using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps.BattlePass.Model;

public enum BattlePassError
{
    Success = 0,
    NotReady = 1,
    Cancelled = 2,
    RequestFailed = 3,
    InvalidArgument = 4,
}

public enum BattlePassClaimInfiniteStatus
{
    Ok = 0,
    NotSynced = 1,
    InstanceFinished = 2,
    NotEligible = 3,
    TrackLocked = 4,
    InsufficientBalance = 5,
    MaxClaimsReached = 6,
}

public enum BattlePassSyncAllStatus
{
    AllSucceeded = 0,
    BindingsDropped = 1,
    PartialFailure = 2,
}

public sealed class BattlePassClaimResult
{
    public bool Success { get; set; }

    public Dictionary<string, int> ClaimedRewards { get; set; } = new(StringComparer.Ordinal);

    public BattlePassData? Data { get; set; }
}

public sealed class BattlePassClaimAllPendingResult
{
    public bool Success { get; set; }

    public Dictionary<string, int> ClaimedRewards { get; set; } = new(StringComparer.Ordinal);
}

public sealed class BattlePassInfiniteClaimResult
{
    public bool Success { get; set; }

    public BattlePassClaimInfiniteStatus Status { get; set; }

    public Dictionary<string, int> ClaimedRewards { get; set; } = new(StringComparer.Ordinal);

    public BattlePassData? Data { get; set; }
}

/// <summary>The outcome of a paid track unlock.</summary>
public sealed class BattlePassUnlockResult
{
    /// <summary>The server unlocked the track.</summary>
    public bool Success { get; set; }

    /// <summary>The player was charged.</summary>
    public bool PaymentSucceeded { get; set; }

    /// <summary>The unlock needs the server and could not reach it; nobody was charged.</summary>
    public bool OnlineRequired { get; set; }

    public BattlePassData? Data { get; set; }
}

/// <summary>A paid unlock that could not be applied, set aside for the game to settle.</summary>
public sealed class BattlePassDiscardedUnlock
{
    public string ContainerId { get; set; } = "";

    public string TrackId { get; set; } = "";

    public string InstanceId { get; set; } = "";

    public override string ToString() =>
        "BattlePassDiscardedUnlock(container=" + ContainerId + ", track=" + TrackId + ", instance=" + InstanceId + ")";
}

/// <summary>One claimed milestone, reported to the server with a sync.</summary>
public readonly record struct BattlePassClaimedMilestoneRef(string TrackId, int MilestoneNum);

/// <summary>
/// Match tokens sent under one id, which the server records once: (match receipt id, tokens) pairs.
/// Without awards it only asks whether the id was recorded.
/// </summary>
public sealed record BattlePassTokenDelivery(string DeliveryId, IReadOnlyDictionary<string, int> Awards);

/// <summary>Tokens of the sent deliveries that the server holds back, more than play can have earned by then, and when to send them again.</summary>
public sealed record BattlePassDeliveriesHeld(int Tokens, TimeSpan RetryAfter);

/// <summary>
/// Claims of one container that the server refused and the container took back: the milestones, and
/// the server's repeatable-reward claim count when claims of that were refused (none otherwise).
/// </summary>
public sealed record BattlePassRefusedClaims(string ContainerId, string InstanceId, IReadOnlyList<BattlePassClaimedMilestoneRef> Milestones, int? InfiniteClaimCount);

public sealed record BattlePassSyncResult(BattlePassData Data, bool FromCache)
{
    public static readonly IReadOnlySet<string> NoDeliveries = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The ids of the sent token deliveries the server holds; none for cached data.</summary>
    public IReadOnlySet<string> RecordedDeliveries { get; init; } = NoDeliveries;

    /// <summary>Set when the server held tokens of the sent deliveries back; their deliveries are not recorded yet.</summary>
    public BattlePassDeliveriesHeld? DeliveriesHeld { get; init; }

    public static BattlePassSyncResult FromServer(BattlePassData data) => new(data, false);

    public static BattlePassSyncResult FromCachedData(BattlePassData data) => new(data, true);
}

public sealed record BattlePassSyncFailure(string ContainerId, Error<BattlePassError> Error);

public sealed record BattlePassSyncAllResult
{
    public BattlePassSyncAllResult(BattlePassSyncAllStatus status, IReadOnlyList<string>? syncedContainerIds, IReadOnlyList<BattlePassSyncFailure>? failures)
    {
        Status = status;
        SyncedContainerIds = syncedContainerIds ?? [];
        Failures = failures ?? [];
    }

    public BattlePassSyncAllResult(BattlePassSyncAllStatus status, IReadOnlyList<string>? syncedContainerIds, string? failedContainerId, Error<BattlePassError> failure)
        : this(status, syncedContainerIds, string.IsNullOrEmpty(failedContainerId) ? [] : [new BattlePassSyncFailure(failedContainerId, failure)])
    {
    }

    public BattlePassSyncAllStatus Status { get; }

    public IReadOnlyList<string> SyncedContainerIds { get; }

    public IReadOnlyList<BattlePassSyncFailure> Failures { get; }

    public string? FailedContainerId => Failures.Count > 0 ? Failures[0].ContainerId : null;

    public Error<BattlePassError> Failure => Failures.Count > 0 ? Failures[0].Error : default;

    public static BattlePassSyncAllResult AllSucceeded(IReadOnlyList<string>? syncedContainerIds) => new(BattlePassSyncAllStatus.AllSucceeded, syncedContainerIds, null);

    public static BattlePassSyncAllResult BindingsDropped(IReadOnlyList<string>? syncedBeforeDrop, IReadOnlyList<BattlePassSyncFailure>? failures) =>
        new(BattlePassSyncAllStatus.BindingsDropped, syncedBeforeDrop, failures);

    public static BattlePassSyncAllResult PartialFailure(IReadOnlyList<string>? syncedContainerIds, string? failedContainerId, Error<BattlePassError> failure) =>
        new(BattlePassSyncAllStatus.PartialFailure, syncedContainerIds, failedContainerId, failure);

    public static BattlePassSyncAllResult PartialFailure(IReadOnlyList<string>? syncedContainerIds, IReadOnlyList<BattlePassSyncFailure>? failures) =>
        new(BattlePassSyncAllStatus.PartialFailure, syncedContainerIds, failures);
}
