/*
 * Plays one container's streak race on the record held in CurrentData and reports each outcome as
 * a status result. The play methods first ask RaceRefusal whether the race can change, then edit
 * the race in place and call PersistAndNotify, which stores it and raises OnDataUpdated before the
 * method's own event goes out. RecordProgressItem goes through AddProgress, so the multiplier and
 * the range checks live in one place. The constructor restores a cached race, and a finished one
 * waits until EmitPendingRaceFinishedIfNeeded is called after subscribers have attached.
 * StopAcceptingUpdates closes only the update flag, while Shutdown also drops the data and the
 * subscribers.
 */
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.LiveOps.StreakTournament.Analytics;
using Bastionfray.Backend.LiveOps.StreakTournament.Caches;
using Bastionfray.Backend.LiveOps.StreakTournament.Client;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Handler;

/// <summary>
/// One bound streak tournament container. The race is played here without a server call (progress,
/// progress items, streak wins and losses, milestone claims); every change is kept in the cache at once
/// and its counters are pushed on the next sync, where the server has the last word. Progress sums are
/// checked: a gain that leaves the integer range is refused, never wrapped.
/// </summary>
public sealed partial class StreakTournamentContainerHandler : IStreakTournamentContainer, ILiveOpsContainerHandler
{
    /// <summary>
    /// StreakTournamentModuleInstance re-exports this value and hands it to the run after login, so
    /// a change here changes the id used there too.
    /// </summary>
    public const string FeatureId = "streak_tournament";

    readonly IStreakTournamentClient _client;
    readonly StreakTournamentDataCache _cache;
    readonly Action _requestFlush;
    readonly ITrustedTimeService _trustedTime;
    readonly Func<bool> _isOnlineReady;
    readonly IConnectivityService? _connectivity;
    readonly StreakTournamentTrackerRegistry? _trackerRegistry;
    readonly IStreakTournamentFeatureInstanceAssociationCache? _featureInstanceCache;
    readonly Func<string?>? _resolveLocalUserId;
    readonly LiveOpsContainerCalls<StreakTournamentError> _calls;
    /// <summary>
    /// Highest milestone number already announced or claimed. NewlyClaimable skips numbers up to
    /// it, which keeps one milestone from being announced twice.
    /// </summary>
    int _lastEmittedClaimableMilestoneNum;
    /// <summary>
    /// Set when the constructor restores a finished race. Nobody can have subscribed at that point,
    /// so the finish is held back for EmitPendingRaceFinishedIfNeeded.
    /// </summary>
    bool _pendingHydratedRaceFinished;
    /// <summary>
    /// Starts at 1 and is set to 0 by StopAcceptingUpdates and Shutdown. It is written with
    /// Interlocked and read with Volatile, so another thread sees the change.
    /// </summary>
    int _acceptsUpdates = 1;

    /// <summary>
    /// The first six arguments are required and throw when null. Without a connectivity service the
    /// handler counts as online, and without a tracker registry or a feature instance cache it
    /// builds no analytics.
    /// </summary>
    public StreakTournamentContainerHandler(string containerId, IStreakTournamentClient client, StreakTournamentDataCache cache, Action requestFlush,
        ITrustedTimeService trustedTimeService, Func<bool> isOnlineReady, IConnectivityService? connectivityService = null,
        StreakTournamentTrackerRegistry? trackerRegistry = null, IStreakTournamentFeatureInstanceAssociationCache? featureInstanceCache = null,
        Func<string?>? resolveLocalUserId = null, Func<int, TimeSpan>? delayBeforeAttempt = null, TimeProvider? retryClock = null)
    {
        ContainerId = containerId ?? throw new ArgumentNullException(nameof(containerId));
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _cache = cache ?? throw new ArgumentNullException(nameof(cache));
        _requestFlush = requestFlush ?? throw new ArgumentNullException(nameof(requestFlush));
        _trustedTime = trustedTimeService ?? throw new ArgumentNullException(nameof(trustedTimeService));
        _isOnlineReady = isOnlineReady ?? throw new ArgumentNullException(nameof(isOnlineReady));
        _connectivity = connectivityService;
        _trackerRegistry = trackerRegistry;
        _featureInstanceCache = featureInstanceCache;
        _resolveLocalUserId = resolveLocalUserId;
        // The retry delay and clock can be passed in, which lets a caller control the waiting;
        // otherwise the shared inline-call policy and the system clock apply.
        _calls = new LiveOpsContainerCalls<StreakTournamentError>(ContainerId, () => StreakTournamentLogger.Service, StreakTournamentError.Cancelled, StreakTournamentError.RequestFailed,
            delayBeforeAttempt ?? LiveOpsRetry.InlineCall.DelayBeforeAttempt, LiveOpsRetry.InlineCall.IsTransient, retryClock ?? TimeProvider.System);
        // Restoring here lets play go on from the cached race before any sync. A container with no
        // cache entry starts with null data and refuses play as NoActiveRace.
        if (_cache.GetData(ContainerId) is { } cached)
        {
            CurrentData = cached;
            // A cached entry may hold cycle information without a race; CurrentData is then set,
            // but the handler does not count as initialized.
            IsInitialized = cached.Race is not null;
            // Claimed milestones count as announced. Ones reached but unclaimed are not announced
            // again by NewlyClaimable either, because it only reports thresholds that a new gain
            // crosses; they still appear in ClaimablePersonalMilestones.
            _lastEmittedClaimableMilestoneNum = cached.Race?.LastClaimedMilestoneNum ?? 0;
            _pendingHydratedRaceFinished = cached.Status == StreakTournamentRaceStatus.Finished;
        }
    }

    public string ContainerId { get; }

    public bool IsInitialized { get; private set; }

    public StreakTournamentData? CurrentData { get; private set; }

    public event Action<StreakTournamentData>? OnDataUpdated;
    public event Action<StreakTournamentSyncResult>? OnSyncCompleted;
    public event Action<StreakTournamentData>? OnRaceFinished;
    /// <summary>
    /// AddProgress passes the new total first, then the gain after the multiplier.
    /// </summary>
    public event Action<int, int>? OnProgressChanged;
    public event Action<StreakTournamentMilestone>? OnPersonalMilestoneClaimable;
    public event Action<StreakTournamentMilestone>? OnPersonalMilestoneClaimed;
    /// <summary>
    /// RecordStreakWin passes the new step first, then the multiplier value at that step.
    /// </summary>
    public event Action<int, int>? OnStreakMultiplierAdvanced;
    public event Action<int>? OnStreakBroken;
    public event Action<StreakTournamentClaimLeaderboardRewardResult>? OnLeaderboardRewardClaimed;

    StreakTournamentRaceData? Race => CurrentData?.Race;

    bool AcceptsUpdates => Volatile.Read(ref _acceptsUpdates) == 1;

    /// <summary>
    /// A missing connectivity service counts as online, so it alone does not block
    /// CanClaimLeaderboard.
    /// </summary>
    bool IsOnline => _connectivity is null || _connectivity.CurrentState == NetworkState.Connected;

    /// <summary>
    /// Taken from the trusted time service rather than the device clock, in whole seconds.
    /// </summary>
    DateTime UtcNow => DateTimeOffset.FromUnixTimeSeconds(_trustedTime.Timestamp).UtcDateTime;

    public bool IsRaceRunning => StreakTournamentRules.IsActive(CurrentData);

    /// <summary>
    /// Needs a connection as well as a finished race, unlike personal milestones, which are claimed
    /// locally.
    /// </summary>
    public bool CanClaimLeaderboard => CurrentData is { Status: StreakTournamentRaceStatus.Finished } && IsOnline;

    /// <summary>
    /// Zero when the timing or the anchor is missing and once the end has passed, so callers never
    /// get a negative span.
    /// </summary>
    public TimeSpan TimeUntilCurrentCycleEnds
    {
        get
        {
            if (CurrentData?.CurrentCycleInfo?.Timing is not { } timing || _cache.GetAnchor(ContainerId) is not { } anchor) return TimeSpan.Zero;
            // The end delta is subtracted from the anchor, so a negative delta lies ahead of it.
            // With an anchor of 12:00:00 and a delta of -600 the cycle ends at 12:10:00, and at
            // 12:04:00 six minutes remain.
            TimeSpan remaining = anchor.AddSeconds(-timing.EndDeltaSeconds) - UtcNow;
            return remaining > TimeSpan.Zero ? remaining : TimeSpan.Zero;
        }
    }

    /// <summary>
    /// Builds a new list on each read, skipping null entries and sorting by number, which is the
    /// order ClaimPersonalMilestone expects claims in.
    /// </summary>
    public IReadOnlyList<StreakTournamentMilestone> ClaimablePersonalMilestones =>
        Race is { Milestones: { } milestones } race
            ? [.. milestones.Where(m => m is not null && StreakTournamentRules.IsClaimable(race, m)).OrderBy(m => m.MilestoneNum)]
            : [];

    /// <summary>
    /// Multiplies the gain by the current streak multiplier before adding it. A delta of 5 at
    /// multiplier 3 on a progress of 90 gives 105, with an AppliedDelta of 15. A refused call
    /// changes nothing and raises no event.
    /// </summary>
    public StreakTournamentAddProgressResult AddProgress(int delta)
    {
        if (delta < 1) return new() { Status = StreakTournamentAddProgressStatus.InvalidDelta, Data = CurrentData };
        if (RaceRefusal() is { } refused) return new() { Status = refused ? StreakTournamentAddProgressStatus.RaceFinished : StreakTournamentAddProgressStatus.NoActiveRace, Data = CurrentData };
        StreakTournamentRaceData race = Race!;
        // Computed in long because the product of two ints can pass the int range; a long holds it
        // even after the old progress is added.
        long applied = (long)delta * StreakTournamentRules.MultiplierValue(race, race.CurrentMultiplierStep);
        long total = race.Progress + applied;
        // Below 1 catches a zero or negative multiplier, which would otherwise stall or lower the
        // progress. The two upper checks make the casts to int below lossless.
        if (applied < 1 || applied > int.MaxValue || total > int.MaxValue) return new() { Status = StreakTournamentAddProgressStatus.InvalidDelta, Data = CurrentData };
        int previous = race.Progress;
        race.Progress = (int)total;
        // Must run after the new total is set but before any event, since it also moves the
        // announced mark. The events follow once the race is stored.
        List<StreakTournamentMilestone> reached = NewlyClaimable(previous, race.Progress);
        PersistAndNotify();
        Raise(OnProgressChanged, race.Progress, (int)applied, "OnProgressChanged");
        Announce(reached);
        return new() { Status = StreakTournamentAddProgressStatus.Ok, Data = CurrentData, AppliedDelta = (int)applied };
    }

    /// <summary>
    /// Turns a quantity of an item into a score and lets AddProgress apply the multiplier. Four
    /// items worth 25 each give 100, and at multiplier 2 the result reports an EarnedScore of 200.
    /// </summary>
    public StreakTournamentRecordProgressItemResult RecordProgressItem(string? itemId, int quantity)
    {
        if (string.IsNullOrEmpty(itemId)) return new() { Status = StreakTournamentRecordProgressItemStatus.UnknownItem };
        if (quantity < 1) return new() { Status = StreakTournamentRecordProgressItemStatus.InvalidQuantity };
        if (RaceRefusal() is { } refused) return new() { Status = refused ? StreakTournamentRecordProgressItemStatus.RaceFinished : StreakTournamentRecordProgressItemStatus.NoActiveRace };
        // An item id missing from the race's table and one mapped to null are both unknown. The
        // lookup uses the dictionary key, not the entry's own ItemId.
        if (Race!.ProgressItems?.GetValueOrDefault(itemId) is not { } item) return new() { Status = StreakTournamentRecordProgressItemStatus.UnknownItem, Data = CurrentData };
        long score = (long)quantity * item.EarnedScore;
        if (item.EarnedScore < 1 || score > int.MaxValue) return new() { Status = StreakTournamentRecordProgressItemStatus.MisconfiguredItem, Data = CurrentData };
        // The score is already between 1 and the int maximum, so an InvalidDelta from here comes
        // from the multiplier or the new total. It is reported as MisconfiguredItem because the
        // quantity itself passed its check.
        StreakTournamentAddProgressResult added = AddProgress((int)score);
        return new()
        {
            Status = added.Status switch
            {
                StreakTournamentAddProgressStatus.Ok => StreakTournamentRecordProgressItemStatus.Ok,
                StreakTournamentAddProgressStatus.NoActiveRace => StreakTournamentRecordProgressItemStatus.NoActiveRace,
                StreakTournamentAddProgressStatus.InvalidDelta => StreakTournamentRecordProgressItemStatus.MisconfiguredItem,
                StreakTournamentAddProgressStatus.RaceFinished => StreakTournamentRecordProgressItemStatus.RaceFinished,
                _ => StreakTournamentRecordProgressItemStatus.InvalidQuantity,
            },
            Data = added.Data,
            EarnedScore = added.Status == StreakTournamentAddProgressStatus.Ok ? added.AppliedDelta : 0,
        };
    }

    /// <summary>
    /// Moves one step up the multiplier list. With multipliers 1, 2 and 3 the steps are 0 to 2, so
    /// a win at step 2 answers MaxMultiplierReached and neither stores nor raises anything.
    /// </summary>
    public StreakTournamentStreakWinResult RecordStreakWin()
    {
        if (RaceRefusal() is { } refused)
            return refused ? new() { Status = StreakTournamentStreakWinStatus.RaceFinished, Data = CurrentData } : new() { Status = StreakTournamentStreakWinStatus.NoActiveRace };
        StreakTournamentRaceData race = Race!;
        if (race.CurrentMultiplierStep >= StreakTournamentRules.HighestStep(race)) return new() { Status = StreakTournamentStreakWinStatus.MaxMultiplierReached, Data = CurrentData };
        // The lower bound turns a negative stored step into 0 instead of leaving it below the
        // list.
        race.CurrentMultiplierStep = Math.Max(0, race.CurrentMultiplierStep + 1);
        int value = StreakTournamentRules.MultiplierValue(race, race.CurrentMultiplierStep);
        PersistAndNotify();
        Raise(OnStreakMultiplierAdvanced, race.CurrentMultiplierStep, value, "OnStreakMultiplierAdvanced");
        return new() { Status = StreakTournamentStreakWinStatus.Ok, Data = CurrentData, NewMultiplierStep = race.CurrentMultiplierStep, MultiplierValue = value };
    }

    /// <summary>
    /// Returns to step 0 from any step. It stores and raises OnStreakBroken even when the step was
    /// already 0.
    /// </summary>
    public StreakTournamentStreakLossResult RecordStreakLoss()
    {
        if (RaceRefusal() is { } refused)
            return refused ? new() { Status = StreakTournamentStreakLossStatus.RaceFinished, Data = CurrentData } : new() { Status = StreakTournamentStreakLossStatus.NoActiveRace };
        StreakTournamentRaceData race = Race!;
        race.CurrentMultiplierStep = 0;
        int value = StreakTournamentRules.MultiplierValue(race, 0);
        PersistAndNotify();
        Raise(OnStreakBroken, 0, "OnStreakBroken");
        return new() { Status = StreakTournamentStreakLossStatus.Ok, Data = CurrentData, ResetMultiplierStep = 0, MultiplierValue = value };
    }

    /// <summary>
    /// Records the claim locally and hands back the milestone with its rewards; it adds the rewards
    /// to no balance. A finished race answers NotReachable.
    /// </summary>
    public StreakTournamentClaimMilestoneResult ClaimPersonalMilestone(int milestoneNum)
    {
        if (RaceRefusal() is { } refused)
            return refused ? new() { Status = StreakTournamentClaimMilestoneStatus.NotReachable, Data = CurrentData } : new() { Status = StreakTournamentClaimMilestoneStatus.NoActiveRace };
        StreakTournamentRaceData race = Race!;
        // The last claimed number stands for itself and everything below it. On a fresh race,
        // where it is 0, asking for 0 or less therefore also answers AlreadyClaimed.
        if (race.LastClaimedMilestoneNum >= milestoneNum) return new() { Status = StreakTournamentClaimMilestoneStatus.AlreadyClaimed, Data = CurrentData };
        List<StreakTournamentMilestone> milestones = [.. (race.Milestones ?? []).Where(m => m is not null)];
        // An unknown number and too little progress get the same answer. If a number occurs twice,
        // the first entry decides.
        if (milestones.FirstOrDefault(m => m.MilestoneNum == milestoneNum) is not { } milestone || race.Progress < milestone.RequiredProgress)
            return new() { Status = StreakTournamentClaimMilestoneStatus.NotReachable, Data = CurrentData };
        // Only a reached, unclaimed milestone in between blocks the claim. With 1 claimed and 2
        // and 3 reached, claiming 3 is OutOfOrder; if the list holds just 1 and 3, the gap does
        // not matter.
        if (milestoneNum != race.LastClaimedMilestoneNum + 1
            && milestones.Any(m => m.MilestoneNum > race.LastClaimedMilestoneNum && m.MilestoneNum < milestoneNum && race.Progress >= m.RequiredProgress))
            return new() { Status = StreakTournamentClaimMilestoneStatus.OutOfOrder, Data = CurrentData };
        // One number is the whole claim record, so raising it closes every lower milestone too.
        // This is why the order check has to come first.
        race.LastClaimedMilestoneNum = milestoneNum;
        // Keeps the announced mark from falling behind the claims, and Math.Max keeps it from
        // moving back.
        _lastEmittedClaimableMilestoneNum = Math.Max(_lastEmittedClaimableMilestoneNum, milestoneNum);
        PersistAndNotify();
        Raise(OnPersonalMilestoneClaimed, milestone, "OnPersonalMilestoneClaimed");
        // The rewards are copied into a new dictionary, so a caller that edits the result does not
        // change the milestone in the race.
        return new() { Status = StreakTournamentClaimMilestoneStatus.Ok, Data = CurrentData, Milestone = milestone, Rewards = new(milestone.Rewards ?? [], StringComparer.Ordinal) };
    }

    /// <summary>Null while the race is active; true for a finished race, false for none.</summary>
    bool? RaceRefusal()
    {
        if (CurrentData is not { Race: not null } data) return false;
        if (data.Status == StreakTournamentRaceStatus.Finished) return true;
        // A status that is neither Finished nor Running ends here as false, so callers treat it as
        // no active race.
        return StreakTournamentRules.IsActive(data) ? null : false;
    }

    /// <summary>The milestones reached between the two progress values and not yet announced, in list order.</summary>
    List<StreakTournamentMilestone> NewlyClaimable(int previous, int current)
    {
        var reached = new List<StreakTournamentMilestone>();
        if (Race is not { Milestones: { } milestones } race) return reached;
        foreach (StreakTournamentMilestone m in milestones)
        {
            // Relies on the list rising by number: the mark moves with each milestone added, so a
            // lower number further down would be passed over.
            if (m is null || m.MilestoneNum <= _lastEmittedClaimableMilestoneNum || m.MilestoneNum <= race.LastClaimedMilestoneNum) continue;
            // The old value is excluded and the new one included. Going from 90 to 210 reaches
            // thresholds 100 and 210, while one at exactly 90 was reached before.
            if (previous < m.RequiredProgress && m.RequiredProgress <= current)
            {
                reached.Add(m);
                _lastEmittedClaimableMilestoneNum = m.MilestoneNum;
            }
        }
        return reached;
    }

    /// <summary>
    /// Raises all game events before any analytics. A non-null picture implies that the registry
    /// and the race were present, which is what the null-forgiving marks rest on.
    /// </summary>
    void Announce(List<StreakTournamentMilestone> reached)
    {
        foreach (StreakTournamentMilestone m in reached) Raise(OnPersonalMilestoneClaimable, m, "OnPersonalMilestoneClaimable");
        if (reached.Count == 0 || AnalyticsPicture() is not { } picture) return;
        foreach (StreakTournamentMilestone m in reached) _trackerRegistry!.NotifyStepReached(StreakTournamentPayloadBuilder.StepReached(m, Race!, picture));
    }

    void EmitEnded()
    {
        if (AnalyticsPicture() is { } picture) _trackerRegistry!.NotifyEnded(StreakTournamentPayloadBuilder.Ended(Race!, picture));
    }

    /// <summary>
    /// Null means analytics are off or there is no race. A missing instance id or user id does not
    /// stop the picture; it is passed on as null.
    /// </summary>
    StreakTournamentRacePicture? AnalyticsPicture()
    {
        if (_trackerRegistry is null || _featureInstanceCache is null || CurrentData is not { Race: not null } data) return null;
        string? instanceId = _featureInstanceCache.TryGetInstanceId(ContainerId, out string? found) ? found : null;
        return StreakTournamentPayloadBuilder.Picture(data, instanceId, _resolveLocalUserId?.Invoke(), _cache.GetAnchor(ContainerId), TimeUntilCurrentCycleEnds);
    }

    /// <summary>
    /// Stores before notifying, so OnDataUpdated subscribers run when the cache has already been
    /// given the change. Call it after the race is edited and before raising the specific event.
    /// </summary>
    void PersistAndNotify()
    {
        _cache.SetData(ContainerId, CurrentData);
        _requestFlush();
        if (CurrentData is { } data) Raise(OnDataUpdated, data, "OnDataUpdated");
    }

    /// <summary>
    /// Leaves data and subscribers in place, unlike Shutdown, and may be called repeatedly.
    /// </summary>
    public void StopAcceptingUpdates() => Interlocked.Exchange(ref _acceptsUpdates, 0);

    /// <summary>
    /// The cache entry is left alone, so a later handler for the same container can restore the
    /// race from it. Play calls made afterwards find no data and answer NoActiveRace.
    /// </summary>
    public void Shutdown()
    {
        Interlocked.Exchange(ref _acceptsUpdates, 0);
        IsInitialized = false;
        CurrentData = null;
        OnDataUpdated = null;
        OnSyncCompleted = null;
        OnRaceFinished = null;
        OnProgressChanged = null;
        OnPersonalMilestoneClaimable = null;
        OnPersonalMilestoneClaimed = null;
        OnStreakMultiplierAdvanced = null;
        OnStreakBroken = null;
        OnLeaderboardRewardClaimed = null;
    }

    /// <summary>
    /// Call it once subscribers are attached. The flag is cleared before raising, so a subscriber
    /// that calls back in does not get the event twice.
    /// </summary>
    public void EmitPendingRaceFinishedIfNeeded()
    {
        if (!_pendingHydratedRaceFinished || CurrentData is not { Status: StreakTournamentRaceStatus.Finished } data) return;
        _pendingHydratedRaceFinished = false;
        Raise(OnRaceFinished, data, "OnRaceFinished");
        EmitEnded();
    }

    /// <summary>
    /// Forgets the race both in memory and in the cache, without raising OnDataUpdated. It is
    /// refused once updates are closed, so a late call cannot remove the entry that Shutdown leaves
    /// behind.
    /// </summary>
    public void DebugApplyLocalReset()
    {
        if (!AcceptsUpdates)
        {
            WarnLate("debug reset");
            return;
        }
        CurrentData = null;
        IsInitialized = false;
        _lastEmittedClaimableMilestoneNum = 0;
        _cache.Remove(ContainerId);
        _requestFlush();
    }

    public void ProcessDataUpdate(StreakTournamentData? data)
    {
        // A null update is ignored and the current race stays as it is.
        if (data is not null) ApplyServerSnapshot(data, anchor: true);
    }

    void WarnLate(string operation) => StreakTournamentLogger.Service.Warn("Ignoring late " + operation + " for inactive container '" + ContainerId + "'.");

    /// <summary>
    /// The delegate is read once when passed in, so unsubscribing or a Shutdown during the round
    /// does not change who is called in it.
    /// </summary>
    static void Raise<T>(Action<T>? subscribers, T argument, string name) => StreakTournamentLogger.Events.Raise(subscribers, argument, name + " subscriber threw; continuing.");

    static void Raise<T1, T2>(Action<T1, T2>? subscribers, T1 first, T2 second, string name) =>
        StreakTournamentLogger.Events.Raise(subscribers, first, second, name + " subscriber threw; continuing.");
}
