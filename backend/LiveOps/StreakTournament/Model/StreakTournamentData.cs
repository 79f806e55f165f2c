/*
 * Holds the records of a streak race, the statuses and results its operations return, and the
 * rules that read them. StreakTournamentData is the root: it joins the cycle information and
 * status to the race, whose counters the container handler edits in place. StreakTournamentRules
 * derives activity, multiplier and claimability from those records, tolerating missing races and
 * multiplier lists. The sync result types tell server answers from cached ones and gather the
 * outcome for each container.
 */
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Model;

/// <summary>
/// Only Running lets the race change; the numbers are what the cache stores, so renumbering would
/// misread saved races.
/// </summary>
public enum StreakTournamentRaceStatus { Running = 0, Finished = 1 }

/// <summary>The first three are the server's; <see cref="OnlineRequired"/> is the client's when it cannot reach it; <see cref="Unknown"/> a server value this client does not know.</summary>
public enum StreakTournamentSyncStatus { Ok = 0, StaleCycle = 1, BlockedUnclaimed = 2, OnlineRequired = 3, Unknown = 4 }

public enum StreakTournamentGetCurrentCycleStatus { Ok = 0, OnlineRequired = 1, CycleChanged = 2, CycleIgnored = 3 }

/// <summary>
/// InvalidDelta covers a delta below 1, a multiplier that leaves no gain, and a gain or total
/// beyond the int range.
/// </summary>
public enum StreakTournamentAddProgressStatus { Ok = 0, NoActiveRace = 1, InvalidDelta = 2, RaceFinished = 3 }

/// <summary>
/// MisconfiguredItem covers an item score below 1, a score beyond the int range, and a gain that
/// AddProgress refuses as InvalidDelta.
/// </summary>
public enum StreakTournamentRecordProgressItemStatus { Ok = 0, NoActiveRace = 1, UnknownItem = 2, InvalidQuantity = 3, RaceFinished = 4, MisconfiguredItem = 5 }

public enum StreakTournamentStreakWinStatus { Ok = 0, NoActiveRace = 1, MaxMultiplierReached = 2, RaceFinished = 3 }

public enum StreakTournamentStreakLossStatus { Ok = 0, NoActiveRace = 1, RaceFinished = 2 }

/// <summary>
/// NotReachable covers a finished race and an unknown number as well as too little progress.
/// OutOfOrder means a lower milestone is reached and still unclaimed.
/// </summary>
public enum StreakTournamentClaimMilestoneStatus { Ok = 0, NotReachable = 1, AlreadyClaimed = 2, OutOfOrder = 3, NoActiveRace = 4 }

public enum StreakTournamentClaimLeaderboardRewardStatus { Ok = 0, NotFinished = 1, AlreadyClaimed = 2, OnlineRequired = 3 }

/// <summary>
/// Unknown is zero, so a default StreakTournamentSyncAllResult does not read as a success.
/// </summary>
public enum StreakTournamentSyncAllStatus { Unknown = 0, AllSucceeded = 1, BindingsDropped = 2, PartialFailure = 3 }

public enum StreakTournamentError { Success = 0, NotReady = 1, Cancelled = 2, RequestFailed = 3, InvalidArgument = 4 }

/// <summary>
/// Offsets in seconds relative to the anchor kept by the cache, not absolute times. The handler
/// subtracts the end delta from the anchor, so a negative value lies ahead of it.
/// </summary>
public sealed class CycleTiming
{
    public int StartDeltaSeconds { get; set; }
    public int EndDeltaSeconds { get; set; }
}

public sealed class StreakTournamentInfo
{
    /// <summary>
    /// When null, the handler reports zero time remaining.
    /// </summary>
    public CycleTiming? Timing { get; set; }
    public int CycleId { get; set; }
    public Dictionary<string, string> Tags { get; set; } = new(StringComparer.Ordinal);
}

public sealed class StreakTournamentConfig
{
    public int CycleDurationSecs { get; set; }
}

public sealed class StreakTournamentProgressItem
{
    public string? ItemId { get; set; }
    /// <summary>
    /// Score of one unit before the streak multiplier. It must be at least 1, or recording the item
    /// answers MisconfiguredItem.
    /// </summary>
    public int EarnedScore { get; set; }
}

public sealed class StreakTournamentMilestone
{
    /// <summary>
    /// Compared with the race's last claimed number, which starts at 0, so usable numbers begin at
    /// 1. Gaps are allowed.
    /// </summary>
    public int MilestoneNum { get; set; }
    /// <summary>
    /// Inclusive: a milestone at 100 can be claimed at a progress of exactly 100.
    /// </summary>
    public int RequiredProgress { get; set; }
    public Dictionary<string, int> Rewards { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Tags { get; set; } = new(StringComparer.Ordinal);
}

public sealed class StreakTournamentLeaderboardRankReward
{
    public int Rank { get; set; }
    public Dictionary<string, int> Rewards { get; set; } = new(StringComparer.Ordinal);
}

public sealed class StreakTournamentRaceData
{
    public int CycleId { get; set; }
    /// <summary>
    /// Total after multipliers. AddProgress refuses a gain that would take it past the int maximum.
    /// </summary>
    public int Progress { get; set; }
    /// <summary>
    /// Zero-based index into StreakMultipliers, not the multiplier itself. Reads clamp it, so a
    /// step beyond a shortened list still gives a value.
    /// </summary>
    public int CurrentMultiplierStep { get; set; }
    /// <summary>
    /// Keep it rising by number, because the handler announces newly reached milestones in list
    /// order. Null entries are skipped.
    /// </summary>
    public List<StreakTournamentMilestone> Milestones { get; set; } = [];
    /// <summary>
    /// Every milestone up to this number counts as claimed; 0 means none.
    /// </summary>
    public int LastClaimedMilestoneNum { get; set; }
    public List<PlayerData> Leaderboard { get; set; } = [];
    /// <summary>
    /// Keyed by item id, and it is the key that RecordProgressItem looks up.
    /// </summary>
    public Dictionary<string, StreakTournamentProgressItem> ProgressItems { get; set; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by streak step. With 1, 2 and 3 a new race scores single, and two wins in a row
    /// bring it to triple. An empty list means a multiplier of 1 and no steps to win.
    /// </summary>
    public List<int> StreakMultipliers { get; set; } = [];
    public List<StreakTournamentLeaderboardRankReward> LeaderboardRewards { get; set; } = [];
}

public sealed class StreakTournamentData
{
    public StreakTournamentInfo? CurrentCycleInfo { get; set; }

    // The cache keeps the status by number.
    [JsonConverter(typeof(JsonNumberEnumConverter<StreakTournamentRaceStatus>))]
    public StreakTournamentRaceStatus Status { get; set; }

    /// <summary>
    /// May be null while cycle information is present; the race then counts as inactive whatever
    /// the status says.
    /// </summary>
    public StreakTournamentRaceData? Race { get; set; }
    public int CycleParticipationCount { get; set; }
}

/// <summary>The local race's counters, as a sync sends them.</summary>
public sealed class StreakTournamentSyncInput
{
    public string ContainerId { get; set; } = "";
    /// <summary>
    /// Names the cycle the counters belong to, as they only have meaning within one cycle.
    /// </summary>
    public int CycleId { get; set; }
    public int Progress { get; set; }
    public int CurrentMultiplierStep { get; set; }
    public int LastClaimedMilestoneNum { get; set; }
}

public sealed class StreakTournamentAddProgressResult
{
    public StreakTournamentAddProgressStatus Status { get; set; }
    public StreakTournamentData? Data { get; set; }
    /// <summary>
    /// Gain after the multiplier, so it can exceed the delta passed in; 0 unless the status is Ok.
    /// </summary>
    public int AppliedDelta { get; set; }
}

public sealed class StreakTournamentRecordProgressItemResult
{
    public StreakTournamentRecordProgressItemStatus Status { get; set; }
    /// <summary>
    /// Null when the call is refused before the item lookup, so check the status first.
    /// </summary>
    public StreakTournamentData? Data { get; set; }
    /// <summary>
    /// Includes the streak multiplier, unlike the EarnedScore of the item; 0 unless the status is
    /// Ok.
    /// </summary>
    public int EarnedScore { get; set; }
}

public sealed class StreakTournamentStreakWinResult
{
    public StreakTournamentStreakWinStatus Status { get; set; }
    public StreakTournamentData? Data { get; set; }
    /// <summary>
    /// Set only on Ok. A refusal such as MaxMultiplierReached leaves 0 here, so read the current
    /// step from Data instead.
    /// </summary>
    public int NewMultiplierStep { get; set; }
    public int MultiplierValue { get; set; }
}

public sealed class StreakTournamentStreakLossResult
{
    public StreakTournamentStreakLossStatus Status { get; set; }
    public StreakTournamentData? Data { get; set; }
    public int ResetMultiplierStep { get; set; }
    /// <summary>
    /// Multiplier in force after the loss: the first list entry, or 1 without a list. A refusal
    /// leaves it at 0.
    /// </summary>
    public int MultiplierValue { get; set; }
}

public sealed class StreakTournamentClaimMilestoneResult
{
    public StreakTournamentClaimMilestoneStatus Status { get; set; }
    public StreakTournamentData? Data { get; set; }
    /// <summary>
    /// Set only when the claim succeeds.
    /// </summary>
    public StreakTournamentMilestone? Milestone { get; set; }
    public Dictionary<string, int> Rewards { get; set; } = new(StringComparer.Ordinal);
}

public sealed class StreakTournamentClaimLeaderboardRewardResult
{
    public StreakTournamentClaimLeaderboardRewardStatus Status { get; set; }
    public StreakTournamentData? Data { get; set; }
}

public sealed class StreakTournamentGetCurrentCycleResult
{
    public StreakTournamentGetCurrentCycleStatus Status { get; set; }
    public StreakTournamentInfo? Info { get; set; }
    public StreakTournamentData? Data { get; set; }
}

public sealed class StreakTournamentClientSyncResult
{
    public StreakTournamentSyncStatus Status { get; set; }
    public StreakTournamentData? Data { get; set; }
}

/// <summary>
/// Create it through the factory methods, which keep the status and the cache flag consistent.
/// </summary>
public readonly record struct StreakTournamentSyncResult(StreakTournamentSyncStatus Status, StreakTournamentData? Data, bool FromCache)
{
    /// <summary>
    /// Both checks are needed: cached data carries the status Ok, and an OnlineRequired result is
    /// not marked as cached.
    /// </summary>
    public bool ReachedServer => !FromCache && Status != StreakTournamentSyncStatus.OnlineRequired;

    public static StreakTournamentSyncResult FromServer(StreakTournamentSyncStatus status, StreakTournamentData? data) => new(status, data, false);

    public static StreakTournamentSyncResult FromCachedData(StreakTournamentData? data) => new(StreakTournamentSyncStatus.Ok, data, true);

    public static StreakTournamentSyncResult FromOnlineRequired(StreakTournamentData? data) => new(StreakTournamentSyncStatus.OnlineRequired, data, false);
}

public readonly record struct StreakTournamentSyncFailure(string ContainerId, Error<StreakTournamentError> Error);

/// <summary>How one sync pass over every bound container went.</summary>
public readonly struct StreakTournamentSyncAllResult
{
    readonly LiveOpsSyncLists<StreakTournamentSyncFailure> _lists;
    /// <summary>
    /// Nullable because a default struct skips the constructor; OnlineRequiredContainerIds turns
    /// that null into an empty list.
    /// </summary>
    readonly IReadOnlyList<string>? _onlineRequired;

    public StreakTournamentSyncAllResult(StreakTournamentSyncAllStatus status, IReadOnlyList<string>? synced, IReadOnlyList<StreakTournamentSyncFailure>? failures,
        IReadOnlyList<string>? cached, IReadOnlyList<string>? onlineRequired)
    {
        Status = status;
        _lists = new(synced, failures, cached);
        _onlineRequired = onlineRequired ?? [];
    }

    public StreakTournamentSyncAllStatus Status { get; }
    public IReadOnlyList<string> SyncedContainerIds => _lists.Synced;
    public IReadOnlyList<string> CachedContainerIds => _lists.Cached;
    public IReadOnlyList<string> OnlineRequiredContainerIds => _onlineRequired ?? [];
    public IReadOnlyList<StreakTournamentSyncFailure> Failures => _lists.Failures;
    /// <summary>
    /// Null when no container failed. With several failures only the first shows here, and Failures
    /// holds them all.
    /// </summary>
    public string? FailedContainerId => _lists.First?.ContainerId;
    /// <summary>
    /// The default error when nothing failed, so look at Status or Failures before reading it.
    /// </summary>
    public Error<StreakTournamentError> Failure => _lists.First?.Error ?? default;

    public static StreakTournamentSyncAllResult AllSucceeded(IReadOnlyList<string>? synced, IReadOnlyList<string>? cached, IReadOnlyList<string>? onlineRequired) =>
        new(StreakTournamentSyncAllStatus.AllSucceeded, synced, null, cached, onlineRequired);

    /// <summary>
    /// Lists what was synced before the bindings went away, so it can hold both successes and
    /// failures.
    /// </summary>
    public static StreakTournamentSyncAllResult BindingsDropped(IReadOnlyList<string>? syncedBeforeDrop, IReadOnlyList<StreakTournamentSyncFailure>? failures,
        IReadOnlyList<string>? cached, IReadOnlyList<string>? onlineRequired) =>
        new(StreakTournamentSyncAllStatus.BindingsDropped, syncedBeforeDrop, failures, cached, onlineRequired);

    public static StreakTournamentSyncAllResult PartialFailure(IReadOnlyList<string>? synced, IReadOnlyList<StreakTournamentSyncFailure>? failures,
        IReadOnlyList<string>? cached, IReadOnlyList<string>? onlineRequired) =>
        new(StreakTournamentSyncAllStatus.PartialFailure, synced, failures, cached, onlineRequired);
}

/// <summary>Rules of the race records that several parts of the package share.</summary>
public static class StreakTournamentRules
{
    /// <summary>The multiplier of a streak step, the step clamped to the list; 1 without a list.</summary>
    public static int MultiplierValue(StreakTournamentRaceData? race, int step)
    {
        // The pattern covers a null race, a null list and an empty one, so the clamp below always
        // has a valid upper bound.
        if (race?.StreakMultipliers is not { Count: > 0 } multipliers) return 1;
        // With multipliers 1, 2 and 3, step 7 reads the last entry, 3, and step -1 reads the
        // first, 1.
        return multipliers[Math.Clamp(step, 0, multipliers.Count - 1)];
    }

    /// <summary>
    /// Three multipliers give 2. A missing or empty list gives 0, so a streak win at step 0 is
    /// refused as the maximum.
    /// </summary>
    public static int HighestStep(StreakTournamentRaceData? race) => Math.Max(0, (race?.StreakMultipliers?.Count ?? 0) - 1);

    /// <summary>
    /// False for null data, a missing race, and any status other than Running.
    /// </summary>
    public static bool IsActive(StreakTournamentData? data) => data is { Race: not null, Status: StreakTournamentRaceStatus.Running };

    /// <summary>
    /// Checks only number and progress, not claim order or race status. With 1 claimed and a
    /// progress of 250, milestone 2 at 200 qualifies and milestone 3 at 300 does not.
    /// </summary>
    public static bool IsClaimable(StreakTournamentRaceData race, StreakTournamentMilestone milestone) =>
        milestone.MilestoneNum > race.LastClaimedMilestoneNum && race.Progress >= milestone.RequiredProgress;
}

public static class StreakTournamentClientValidation
{
    /// <summary>
    /// Returns the id unchanged so it can be checked inline where it is used. Whitespace alone is
    /// refused as well, and null throws ArgumentException rather than ArgumentNullException.
    /// </summary>
    public static string RequireContainerId(string? containerId, string paramName) =>
        string.IsNullOrWhiteSpace(containerId) ? throw new ArgumentException("Container id must be non-null and non-empty.", paramName) : containerId;
}
