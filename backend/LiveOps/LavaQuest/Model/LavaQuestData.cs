/*
 * Holds the lava quest's state and the outcomes of its operations. LavaQuestData is the snapshot
 * of one container, joining the run, the cooldown and the quest's parameters. The start, sync,
 * win, lose, resurrect and claim results each pair a status with such a snapshot, which may be
 * null. LavaQuestSyncAllResult sums up a pass over many containers. The snapshot classes are
 * mutable, so code that needs state of its own takes a copy through LavaQuestDataCopy.Of.
 */
using Bastionfray.Backend.Core.Model;
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Model;

/// <summary>
/// LavaQuestRun.State is serialized as a number, so renumbering a member changes the meaning of
/// runs already in the cache.
/// </summary>
public enum LavaQuestRunState { Unspecified = 0, Active = 1, Won = 2, Lost = 3, Claimed = 4 }

public enum LavaQuestStartStatus { Ok = 0, BlockedUnclaimedPrize = 1, Cooldown = 2, RequiresSync = 3, OnlineRequired = 4, RunInProgress = 5, AlreadyClaimed = 6 }

public enum LavaQuestSyncStatus { Ok = 0, StaleCycle = 1, StaleRunId = 2 }

public enum LavaQuestLevelWinStatus { Ok = 0, QuestComplete = 1, NoActiveRun = 2, InvalidProgress = 3, IndeterminateTotal = 4 }

public enum LavaQuestLevelLoseStatus { Ok = 0, NoActiveRun = 1, InvalidStep = 2 }

public enum LavaQuestResurrectStatus { Ok = 0, NoActiveRun = 1, LimitReached = 2, NoLostRun = 3 }

public enum LavaQuestClaimStatus { Ok = 0, NoWonRun = 1, Already = 2 }

/// <summary>
/// Both is the bitwise or of the two single gates: 1 | 2 = 3. Keep that relation when adding a
/// gate.
/// </summary>
public enum LavaQuestNextStartTimeGate { None = 0, PostDefeatCooldown = 1, CurrentCycleEnd = 2, Both = 3 }

public enum LavaQuestSyncAllStatus { AllSucceeded = 0, BindingsDropped = 1, PartialFailure = 2 }

public enum LavaQuestError { Success = 0, NotReady = 1, Cancelled = 2, RequestFailed = 3, InvalidArgument = 4 }

public sealed class LavaQuestResurrectSettings
{
    public int MaxResurrect { get; set; }
}

public sealed class LavaQuestRunFailuresConfig
{
    public int MaxFailures { get; set; }
    public int FailureCooldownSeconds { get; set; }
}

public sealed class LavaQuestInfo
{
    public TimingData? CurrentCycleTiming { get; set; }
    public int TotalLevels { get; set; }
    public int TotalParticipants { get; set; }
    /// <summary>
    /// Starts empty, but the setter can still be given null; LavaQuestDataCopy turns that into an
    /// empty map.
    /// </summary>
    public Dictionary<string, int> Prize { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Tags { get; set; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that no settings were supplied, which is not the same as settings with
    /// MaxResurrect 0; the copy keeps the difference.
    /// </summary>
    public LavaQuestResurrectSettings? ResurrectSettings { get; set; }
    public LavaQuestRunFailuresConfig? FailureConfig { get; set; }
}

public sealed class LavaQuestRun
{
    public int RunId { get; set; }
    public int CurrentStep { get; set; }
    public int CurrentSurvivors { get; set; }

    // The cache keeps run states by number.
    [JsonConverter(typeof(JsonNumberEnumConverter<LavaQuestRunState>))]
    public LavaQuestRunState State { get; set; }

    /// <summary>
    /// Set independently of State, which has a Claimed value too; neither setter updates the other.
    /// </summary>
    public bool Claimed { get; set; }
    public Dictionary<string, int> Prize { get; set; } = new(StringComparer.Ordinal);
    public List<int> SurvivorsPerStep { get; set; } = [];
    public Dictionary<string, int> EarnedReward { get; set; } = new(StringComparer.Ordinal);
    public int ResurrectCount { get; set; }
}

/// <summary>One container's lava quest: the player's run, the cooldown after a loss and the quest's parameters.</summary>
public sealed class LavaQuestData
{
    public LavaQuestRun? Run { get; set; }
    public TimingData? Cooldown { get; set; }
    public int StartedCount { get; set; }
    public LavaQuestInfo? Info { get; set; }
}

public sealed class LavaQuestConfig
{
    public int CycleDurationSecs { get; set; }
}

/// <summary>The local run as the next sync pushes it.</summary>
public sealed class LavaQuestLocalRunSnapshot
{
    public int RunId { get; set; }
    public int CurrentStep { get; set; }
    public int ResurrectCount { get; set; }
    public long UpdatedAtUnix { get; set; }
    public LavaQuestRunState RunStatus { get; set; }
}

public sealed class LavaQuestStartResult
{
    /// <summary>
    /// Ok is 0 in each operation's status enum, so a result whose Status is never assigned reads as
    /// Ok. Set it explicitly on other outcomes.
    /// </summary>
    public LavaQuestStartStatus Status { get; set; }
    public LavaQuestData? Data { get; set; }
}

public sealed class LavaQuestClientSyncResult
{
    public LavaQuestSyncStatus Status { get; set; }
    public LavaQuestData? Data { get; set; }
}

public sealed class LavaQuestLevelWinResult
{
    public LavaQuestLevelWinStatus Status { get; set; }
    public LavaQuestData? Data { get; set; }
}

public sealed class LavaQuestLevelLoseResult
{
    public LavaQuestLevelLoseStatus Status { get; set; }
    public LavaQuestData? Data { get; set; }
}

public sealed class LavaQuestResurrectResult
{
    public LavaQuestResurrectStatus Status { get; set; }
    public LavaQuestData? Data { get; set; }
}

public sealed class LavaQuestClaimResult
{
    public LavaQuestClaimStatus Status { get; set; }
    /// <summary>
    /// Starts as an empty map, so a result built without rewards can still be enumerated.
    /// </summary>
    public Dictionary<string, int> Rewards { get; set; } = new(StringComparer.Ordinal);
    public LavaQuestData? Data { get; set; }
}

public readonly record struct LavaQuestSyncResult(LavaQuestData Data, bool FromCache)
{
    public static LavaQuestSyncResult FromServer(LavaQuestData data) => new(data, false);

    public static LavaQuestSyncResult FromCachedData(LavaQuestData data) => new(data, true);
}

public readonly record struct LavaQuestSyncFailure(string ContainerId, Error<LavaQuestError> Error);

/// <summary>How one sync pass over every bound container went.</summary>
public readonly struct LavaQuestSyncAllResult
{
    /// <summary>
    /// A default value of this struct skips the constructor, so its Status reads AllSucceeded (0)
    /// although no pass was recorded.
    /// </summary>
    readonly LiveOpsSyncLists<LavaQuestSyncFailure> _lists;

    /// <summary>
    /// Null lists are accepted and handed on to LiveOpsSyncLists. The status is stored as given and
    /// not checked against the failures, so the caller must keep the two consistent.
    /// </summary>
    public LavaQuestSyncAllResult(LavaQuestSyncAllStatus status, IReadOnlyList<string>? syncedContainerIds, IReadOnlyList<LavaQuestSyncFailure>? failures,
        IReadOnlyList<string>? cachedContainerIds)
    {
        Status = status;
        _lists = new(syncedContainerIds, failures, cachedContainerIds);
    }

    public LavaQuestSyncAllStatus Status { get; }
    public IReadOnlyList<string> SyncedContainerIds => _lists.Synced;
    public IReadOnlyList<string> CachedContainerIds => _lists.Cached;
    public IReadOnlyList<LavaQuestSyncFailure> Failures => _lists.Failures;
    public string? FailedContainerId => _lists.First?.ContainerId;
    /// <summary>
    /// With no failure recorded this is the default value, so look at Failures.Count before reading
    /// it. With several failures it gives the first one's error, matching FailedContainerId.
    /// </summary>
    public Error<LavaQuestError> Failure => _lists.First?.Error ?? default;

    public static LavaQuestSyncAllResult AllSucceeded(IReadOnlyList<string>? synced, IReadOnlyList<string>? cached) =>
        new(LavaQuestSyncAllStatus.AllSucceeded, synced, null, cached);

    /// <summary>
    /// Failures may accompany this status too, so a non-empty Failures does not by itself mean
    /// PartialFailure.
    /// </summary>
    public static LavaQuestSyncAllResult BindingsDropped(IReadOnlyList<string>? syncedBeforeDrop, IReadOnlyList<LavaQuestSyncFailure>? failures, IReadOnlyList<string>? cached) =>
        new(LavaQuestSyncAllStatus.BindingsDropped, syncedBeforeDrop, failures, cached);

    public static LavaQuestSyncAllResult PartialFailure(IReadOnlyList<string>? synced, IReadOnlyList<LavaQuestSyncFailure>? failures, IReadOnlyList<string>? cached) =>
        new(LavaQuestSyncAllStatus.PartialFailure, synced, failures, cached);
}
