/*
 * Holds the handler's state, plays the run locally and works out when the next start is allowed. A
 * move checks the run's state, edits the run in place, updates cooldown and analytics where they
 * apply, calls PersistAndPublish and raises its specific event last, so subscribers see finished
 * state. The start gates are computed on each read from the snapshot, the trusted time and the
 * cooldown and sync entries of the cache. Those entries are read and written under the cache gate,
 * which is released before subscribers are called.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.LiveOps.LavaQuest.Analytics;
using Bastionfray.Backend.LiveOps.LavaQuest.Caches;
using Bastionfray.Backend.LiveOps.LavaQuest.Client;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Handler;

/// <summary>
/// One bound lava quest container. The run is played here without a server call (level won, lost,
/// resurrect, claim); every change is kept in the cache at once and pushed on the next sync, where the
/// server has the last word. Its events are raised subscriber by subscriber: one that throws is logged
/// and never makes an operation that is already kept look failed.
/// </summary>
public sealed partial class LavaQuestContainerHandler : ILavaQuestContainer, ILiveOpsContainerHandler
{
    public const string FeatureId = "lava_quest";
    /// <summary>
    /// Serves twice: as the slack allowed when a server remainder exceeds the local estimate, and
    /// as the final window in which ShouldConfirmCooldownSoon turns true.
    /// </summary>
    public static readonly TimeSpan CooldownConfirmationTolerance = TimeSpan.FromSeconds(5);

    readonly ILavaQuestClient _client;
    readonly LavaQuestDataCache _cache;
    readonly Action _requestFlush;
    readonly ITrustedTimeService _trustedTime;
    readonly IConnectivityService? _connectivity;
    readonly LiveOpsContainerCalls<LavaQuestError> _calls;
    readonly Func<bool> _isOnlineReady;
    readonly LavaQuestTrackerRegistry? _trackerRegistry;
    readonly ILavaQuestFeatureInstanceAssociationCache? _featureInstanceCache;
    /// <summary>
    /// Limits a warning to one per spell of missing metadata; a snapshot with a positive
    /// TotalLevels, or Shutdown, arms it again. The next flag works the same way.
    /// </summary>
    bool _warnedInferredQuestLengthFromCurve;
    bool _warnedUnresolvableQuestLength;
    /// <summary>
    /// True when the current remainder came from the server, false when it was seeded from
    /// FailureConfig or there is none.
    /// </summary>
    bool _cooldownEstimateIsServerAuthoritative;
    /// <summary>
    /// Set once a snapshot shows the run lost with no cooldown left, and reset when a new cooldown
    /// is written or the loss is undone.
    /// </summary>
    bool _postDefeatCooldownElapsedConfirmed;

    public LavaQuestContainerHandler(string containerId, ILavaQuestClient client, LavaQuestDataCache cache, Action requestFlush, ITrustedTimeService trustedTimeService,
        IConnectivityService? connectivityService = null, LavaQuestTrackerRegistry? trackerRegistry = null, ILavaQuestFeatureInstanceAssociationCache? featureInstanceCache = null,
        Func<int, TimeSpan>? delayBeforeAttempt = null, Func<bool>? isOnlineReady = null, TimeProvider? retryClock = null)
    {
        ContainerId = containerId ?? throw new ArgumentNullException(nameof(containerId));
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _cache = cache ?? throw new ArgumentNullException(nameof(cache));
        _requestFlush = requestFlush ?? throw new ArgumentNullException(nameof(requestFlush));
        _trustedTime = trustedTimeService ?? throw new ArgumentNullException(nameof(trustedTimeService));
        _connectivity = connectivityService;
        _trackerRegistry = trackerRegistry;
        _featureInstanceCache = featureInstanceCache;
        // Without a callback the handler counts as ready, and calls go straight to the client.
        _isOnlineReady = isOnlineReady ?? (() => true);
        _calls = new LiveOpsContainerCalls<LavaQuestError>(ContainerId, () => LavaQuestLogger.Service, LavaQuestError.Cancelled, LavaQuestError.RequestFailed,
            delayBeforeAttempt ?? LiveOpsRetry.InlineCall.DelayBeforeAttempt, LiveOpsRetry.InlineCall.IsTransient, retryClock ?? TimeProvider.System);
        // Picks up a snapshot already in the cache, so the run can be played before the first
        // sync.
        lock (_cache.Gate)
            if (_cache.LiveData.TryGetValue(ContainerId, out LavaQuestData? cached) && cached is not null)
            {
                CurrentData = cached;
                IsInitialized = true;
            }
    }

    public string ContainerId { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// The same object is stored in the cache's LiveData, so in-place edits of the run show there
    /// before PersistAndPublish is called.
    /// </summary>
    public LavaQuestData? CurrentData { get; private set; }

    public event Action<LavaQuestData>? OnDataUpdated;
    public event Action<LavaQuestRun>? OnRunStarted;
    public event Action<LavaQuestRun>? OnRunWon;
    public event Action<LavaQuestRun>? OnRunLost;
    public event Action<LavaQuestRun>? OnRunResurrected;
    public event Action<LavaQuestRun>? OnRewardClaimed;

    /// <summary>
    /// Built from the trusted clock in whole seconds, so the waits derived from it move in steps of
    /// one second.
    /// </summary>
    DateTime UtcNow => DateTimeOffset.FromUnixTimeSeconds(_trustedTime.Timestamp).UtcDateTime;

    LavaQuestRun? Run => CurrentData?.Run;

    public bool IsRunActive => Run is { State: LavaQuestRunState.Active };

    public bool IsCooldownElapsed => Run is not { State: LavaQuestRunState.Lost } || TimeUntilCooldownElapsed == TimeSpan.Zero;

    /// <summary>
    /// Zero unless the run is lost. Otherwise the stored duration minus the time since its anchor:
    /// 300 seconds anchored 100 seconds ago leaves 200.
    /// </summary>
    public TimeSpan TimeUntilCooldownElapsed
    {
        get
        {
            if (Run is not { State: LavaQuestRunState.Lost }) return TimeSpan.Zero;
            lock (_cache.Gate)
            {
                if (!_cache.LiveCooldownSeconds.TryGetValue(ContainerId, out double seconds) || seconds <= 0) return TimeSpan.Zero;
                // Without an anchor the elapsed time is unknown, so the full duration is reported
                // and does not count down.
                if (!_cache.LiveLostAt.TryGetValue(ContainerId, out DateTime anchor)) return TimeSpan.FromSeconds(seconds);
                double left = seconds - (UtcNow - anchor).TotalSeconds;
                return left > 0 ? TimeSpan.FromSeconds(left) : TimeSpan.Zero;
            }
        }
    }

    public TimeSpan TimeUntilCurrentCycleEnds
    {
        get
        {
            if (CurrentData?.Info?.CurrentCycleTiming is not { } timing) return TimeSpan.Zero;
            DateTime anchor;
            lock (_cache.Gate)
                if (!_cache.LiveLastSync.TryGetValue(ContainerId, out anchor)) return TimeSpan.Zero;
            // The delta is negative while the cycle runs. A value of -3600 puts the end 3600
            // seconds after the last sync, so 600 seconds later 3000 remain.
            TimeSpan left = anchor.AddSeconds(-timing.EndDeltaSeconds) - UtcNow;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    (TimeSpan Cycle, TimeSpan Cooldown)? GateComponents()
    {
        // Null means that no time gate applies: there is no run, it is active or unspecified, or
        // it is won but unclaimed. CanStartLocal has to block active and unclaimed runs by itself.
        if (Run is not { } run || run.State is LavaQuestRunState.Unspecified or LavaQuestRunState.Active || (run.State == LavaQuestRunState.Won && !run.Claimed)) return null;
        // A lost run waits for the cycle end too, unless MaxFailures is 0. A missing FailureConfig
        // doesn't match that pattern, so the cycle gate stays on.
        bool cycleGate = run.State != LavaQuestRunState.Lost || CurrentData?.Info?.FailureConfig is not { MaxFailures: 0 };
        return (cycleGate ? TimeUntilCurrentCycleEnds : TimeSpan.Zero, TimeUntilCooldownElapsed);
    }

    /// <summary>
    /// Both waits run side by side, so the longer one decides: 3000 seconds of cycle and 200 of
    /// cooldown give 3000.
    /// </summary>
    public TimeSpan TimeUntilNextStartEligible => GateComponents() is { } gates ? (gates.Cycle > gates.Cooldown ? gates.Cycle : gates.Cooldown) : TimeSpan.Zero;

    public LavaQuestNextStartTimeGate DominantNextStartTimeGate
    {
        get
        {
            // Two zero waits are sorted out first; otherwise their equality would be reported as
            // Both.
            if (GateComponents() is not { } gates || (gates.Cycle == TimeSpan.Zero && gates.Cooldown == TimeSpan.Zero)) return LavaQuestNextStartTimeGate.None;
            if (gates.Cooldown > gates.Cycle) return LavaQuestNextStartTimeGate.PostDefeatCooldown;
            return gates.Cycle > gates.Cooldown ? LavaQuestNextStartTimeGate.CurrentCycleEnd : LavaQuestNextStartTimeGate.Both;
        }
    }

    public bool IsNextStartTimeGateElapsed => TimeUntilNextStartEligible == TimeSpan.Zero;

    /// <summary>
    /// The time gate reads as elapsed for an active or an unclaimed run, which is why both are
    /// excluded explicitly.
    /// </summary>
    public bool CanStartLocal => !IsRunActive && Run is not { State: LavaQuestRunState.Won, Claimed: false } && IsNextStartTimeGateElapsed;

    /// <summary>
    /// Missing resurrect settings mean no resurrect, matching the limit of 0 that Resurrect falls
    /// back to.
    /// </summary>
    public bool CanResurrect => Run is { State: LavaQuestRunState.Lost } run && CurrentData?.Info?.ResurrectSettings is { MaxResurrect: > 0 } settings
        && run.ResurrectCount < settings.MaxResurrect;

    /// <summary>
    /// True for a local guess with more than 0 and at most 5 seconds left; a server remainder needs
    /// no confirmation. The wait is read once, so both bounds test the same value.
    /// </summary>
    public bool ShouldConfirmCooldownSoon => Run is { State: LavaQuestRunState.Lost } && !_cooldownEstimateIsServerAuthoritative
        && TimeUntilCooldownElapsed is var left && left > TimeSpan.Zero && left <= CooldownConfirmationTolerance;

    public LavaQuestLevelWinResult LevelWin() =>
        Run is { } run ? ProgressTo(run.CurrentStep + 1) : new LavaQuestLevelWinResult { Status = LavaQuestLevelWinStatus.NoActiveRun };

    /// <summary>
    /// Moves the active run to an absolute step and completes it when the step reaches the level
    /// count. The target may skip steps, and one beyond the total is stored as given.
    /// </summary>
    public LavaQuestLevelWinResult ProgressTo(int targetStepNum)
    {
        if (Run is not { State: LavaQuestRunState.Active } run) return new LavaQuestLevelWinResult { Status = LavaQuestLevelWinStatus.NoActiveRun };
        // Repeating the current step is refused as well, so a call sent twice doesn't count twice.
        if (run.CurrentStep >= targetStepNum)
        {
            LavaQuestLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "ProgressTo refused: target={0} is not strictly greater than ", targetStepNum)
                + string.Format(CultureInfo.InvariantCulture, "current={0} (container '{1}', run {2}). ", run.CurrentStep, ContainerId, run.RunId)
                + "Progress can only move forward; call is ignored.");
            return new LavaQuestLevelWinResult { Status = LavaQuestLevelWinStatus.InvalidProgress };
        }
        run.CurrentStep = targetStepNum;
        RefreshSurvivors(run);
        int total = ResolveEffectiveTotalLevels();
        // The step just made is kept and published even though it can't be judged; the run stays
        // active.
        if (total == 0)
        {
            LavaQuestLogger.Service.Warn("ProgressTo: cannot determine total levels for container '" + ContainerId
                + "'. Ensure the server always returns Info.TotalLevels. Completion deferred to next Sync.");
            PersistAndPublish();
            return new LavaQuestLevelWinResult { Status = LavaQuestLevelWinStatus.IndeterminateTotal, Data = CurrentData };
        }
        // With 5 levels, step 4 is still in play and step 5 completes the quest.
        if (run.CurrentStep < total)
        {
            TryEmitStepReached(total);
            PersistAndPublish();
            return new LavaQuestLevelWinResult { Status = LavaQuestLevelWinStatus.Ok, Data = CurrentData };
        }
        run.State = LavaQuestRunState.Won;
        // Copied so that later changes to the reward don't reach the prize in Info. Without a
        // prize, EarnedReward stays as it was.
        if (CurrentData!.Info?.Prize is { } prize) run.EarnedReward = new Dictionary<string, int>(prize, StringComparer.Ordinal);
        TryEmitStepReached(total);
        PersistAndPublish();
        Raise(OnRunWon, run, "OnRunWon");
        return new LavaQuestLevelWinResult { Status = LavaQuestLevelWinStatus.QuestComplete, Data = CurrentData };
    }

    public LavaQuestLevelLoseResult LevelLose()
    {
        if (Run is not { State: LavaQuestRunState.Active } run) return new LavaQuestLevelLoseResult { Status = LavaQuestLevelLoseStatus.NoActiveRun };
        run.State = LavaQuestRunState.Lost;
        // The player's fall costs one survivor at this step, never going below 0: 12 becomes 11.
        // The curve itself is changed, so the lower count remains after a resurrect, and
        // RefreshSurvivors must run afterwards to pick it up.
        if (run.CurrentStep >= 0 && run.CurrentStep < run.SurvivorsPerStep.Count)
            run.SurvivorsPerStep[run.CurrentStep] = Math.Max(0, run.SurvivorsPerStep[run.CurrentStep] - 1);
        RefreshSurvivors(run);
        // Seeded before publishing, so that subscribers already find the cooldown running.
        SeedLostCooldownFromFailureConfig("LevelLose");
        TryEmitStreakBroken();
        PersistAndPublish();
        Raise(OnRunLost, run, "OnRunLost");
        return new LavaQuestLevelLoseResult { Status = LavaQuestLevelLoseStatus.Ok, Data = CurrentData };
    }

    public LavaQuestResurrectResult Resurrect()
    {
        if (Run is not { } run) return new LavaQuestResurrectResult { Status = LavaQuestResurrectStatus.NoActiveRun };
        if (run.State != LavaQuestRunState.Lost) return new LavaQuestResurrectResult { Status = LavaQuestResurrectStatus.NoLostRun };
        // Missing settings count as a limit of 0, so even a first resurrect gives LimitReached.
        if (run.ResurrectCount >= (CurrentData!.Info?.ResurrectSettings?.MaxResurrect ?? 0))
            return new LavaQuestResurrectResult { Status = LavaQuestResurrectStatus.LimitReached };
        run.State = LavaQuestRunState.Active;
        run.ResurrectCount++;
        // With the anchors gone there is no estimated end any more. The stored duration stays but
        // is ignored while the run is active, and the next loss overwrites or clears it.
        lock (_cache.Gate)
        {
            _cache.LiveLostAt.Remove(ContainerId);
            _cache.LiveTrueLossAt.Remove(ContainerId);
        }
        _cooldownEstimateIsServerAuthoritative = false;
        // The confirmation belonged to the loss just undone and must not carry over to a later
        // loss of the same run.
        _postDefeatCooldownElapsedConfirmed = false;
        RefreshSurvivors(run);
        // Has to follow the increment, because the emitter tells one resurrect from the next by
        // the count.
        TryEmitStreakResurrected();
        PersistAndPublish();
        Raise(OnRunResurrected, run, "OnRunResurrected");
        return new LavaQuestResurrectResult { Status = LavaQuestResurrectStatus.Ok, Data = CurrentData };
    }

    public LavaQuestClaimResult Claim()
    {
        if (Run is not { } run) return new LavaQuestClaimResult { Status = LavaQuestClaimStatus.NoWonRun };
        // Checked before the state, since a claimed run is no longer Won and would otherwise be
        // answered with NoWonRun.
        if (run.Claimed) return new LavaQuestClaimResult { Status = LavaQuestClaimStatus.Already };
        if (run.State != LavaQuestRunState.Won) return new LavaQuestClaimResult { Status = LavaQuestClaimStatus.NoWonRun };
        run.Claimed = true;
        run.State = LavaQuestRunState.Claimed;
        PersistAndPublish();
        // Rewards are copied before the event is raised, so a subscriber that edits the run can't
        // change what the caller receives. A null reward becomes an empty dictionary.
        var result = new LavaQuestClaimResult
        {
            Status = LavaQuestClaimStatus.Ok,
            Rewards = new Dictionary<string, int>(run.EarnedReward ?? [], StringComparer.Ordinal),
            Data = CurrentData,
        };
        Raise(OnRewardClaimed, run, "OnRewardClaimed");
        return result;
    }

    /// <summary>
    /// A step outside the curve gives 0. A run won at step 5 on a curve of 5 entries therefore
    /// shows no survivors.
    /// </summary>
    static void RefreshSurvivors(LavaQuestRun run) =>
        run.CurrentSurvivors = run.CurrentStep >= 0 && run.CurrentStep < run.SurvivorsPerStep.Count ? run.SurvivorsPerStep[run.CurrentStep] : 0;

    /// <summary>
    /// Prefers the server's TotalLevels, falls back to the length of the survivor curve, and
    /// returns 0 when neither is known. Callers must treat 0 as unknown and not as a finished
    /// quest.
    /// </summary>
    int ResolveEffectiveTotalLevels()
    {
        if (Run is not { } run) return 0;
        if (CurrentData!.Info is { TotalLevels: > 0 } info) return info.TotalLevels;
        if (run.SurvivorsPerStep.Count > 0)
        {
            // Warns once the step has reached the end of the curve, as that is when the inferred
            // length decides the outcome.
            if (run.CurrentStep >= run.SurvivorsPerStep.Count && !_warnedInferredQuestLengthFromCurve)
            {
                _warnedInferredQuestLengthFromCurve = true;
                LavaQuestLogger.Service.Warn("Container '" + ContainerId + "': Info.TotalLevels is 0; inferring quest length "
                    + string.Format(CultureInfo.InvariantCulture, "{0} from SurvivorsPerStep.Count to complete the run locally.", run.SurvivorsPerStep.Count));
            }
            return run.SurvivorsPerStep.Count;
        }
        if (!_warnedUnresolvableQuestLength)
        {
            _warnedUnresolvableQuestLength = true;
            LavaQuestLogger.Service.Warn("Container '" + ContainerId
                + "': Info.TotalLevels is 0 and SurvivorsPerStep is empty; the quest cannot complete locally until Sync provides authoritative metadata.");
        }
        return 0;
    }

    /// <summary>
    /// Starts a locally guessed cooldown for a new loss; the label names the caller in the log.
    /// </summary>
    void SeedLostCooldownFromFailureConfig(string label)
    {
        if (CurrentData?.Info?.FailureConfig is { FailureCooldownSeconds: > 0 } failure)
        {
            WriteCooldownSidecars(failure.FailureCooldownSeconds, serverAuthoritative: false, isNewLossEvent: true);
            return;
        }
        ClearCooldownSidecars();
        LavaQuestLogger.Service.Warn(label + " on '" + ContainerId
            + "': FailureConfig.FailureCooldownSeconds missing or zero; cleared cooldown sidecars to avoid reusing a stale server residual duration."
            + (CurrentData?.Info?.FailureConfig is { MaxFailures: 0 } ? " max_failures is 0, so no local Start gate remains on Lost; Start now relies on the server verdict." : ""));
    }

    /// <summary>
    /// Stores a remainder as duration plus anchor. A loss at second 100 with 300 seconds, corrected
    /// at second 150 to 240, becomes 240 anchored at 150 while the true loss stays at 100. The end
    /// moves from 400 to 390.
    /// </summary>
    void WriteCooldownSidecars(double remainingSeconds, bool serverAuthoritative, bool isNewLossEvent)
    {
        DateTime now = UtcNow;
        lock (_cache.Gate)
        {
            // The old anchor is read before it is overwritten, because it stands in for the true
            // loss time when none was recorded.
            bool hadAnchor = _cache.LiveLostAt.TryGetValue(ContainerId, out DateTime previous);
            _cache.LiveCooldownSeconds[ContainerId] = remainingSeconds;
            _cache.LiveLostAt[ContainerId] = now;
            if (isNewLossEvent) _cache.LiveTrueLossAt[ContainerId] = now;
            else if (!_cache.LiveTrueLossAt.ContainsKey(ContainerId)) _cache.LiveTrueLossAt[ContainerId] = hadAnchor ? previous : now;
        }
        _postDefeatCooldownElapsedConfirmed = false;
        _cooldownEstimateIsServerAuthoritative = serverAuthoritative;
    }

    /// <summary>
    /// Forgets the countdown but not when the loss happened; ClearCooldownSidecars is for when the
    /// loss itself no longer counts.
    /// </summary>
    void ClearEstimateCooldownSidecars()
    {
        lock (_cache.Gate)
        {
            _cache.LiveLostAt.Remove(ContainerId);
            _cache.LiveCooldownSeconds.Remove(ContainerId);
        }
        _cooldownEstimateIsServerAuthoritative = false;
    }

    void ClearCooldownSidecars()
    {
        ClearEstimateCooldownSidecars();
        lock (_cache.Gate) _cache.LiveTrueLossAt.Remove(ContainerId);
        _postDefeatCooldownElapsedConfirmed = false;
    }

    /// <summary>
    /// Null unless both a positive duration and an anchor are stored. An end already in the past is
    /// still returned, and the caller compares it with the current time.
    /// </summary>
    DateTime? EstimatedCooldownEnd()
    {
        lock (_cache.Gate)
            return _cache.LiveCooldownSeconds.TryGetValue(ContainerId, out double seconds) && seconds > 0 && _cache.LiveLostAt.TryGetValue(ContainerId, out DateTime anchor)
                ? anchor.AddSeconds(seconds) : null;
    }

    /// <summary>
    /// The cache is written before the flush is requested, so the flush finds the new data, and
    /// subscribers are told last.
    /// </summary>
    void PersistAndPublish()
    {
        if (CurrentData is not { } data) return;
        lock (_cache.Gate) _cache.LiveData[ContainerId] = data;
        _requestFlush();
        Raise(OnDataUpdated, data, "OnDataUpdated");
    }

    static void Raise<T>(Action<T>? subscribers, T argument, string name) => LavaQuestLogger.Events.Raise(subscribers, argument, name + " subscriber threw; continuing.");

    /// <summary>
    /// Detaches the subscribers and forgets the snapshot but leaves the cache entries, so a new
    /// handler for the same container can pick the run up. Moves made afterwards find no run and
    /// return their status for that.
    /// </summary>
    public void Shutdown()
    {
        IsInitialized = false;
        CurrentData = null;
        _warnedInferredQuestLengthFromCurve = false;
        _warnedUnresolvableQuestLength = false;
        OnDataUpdated = null;
        OnRunStarted = null;
        OnRunWon = null;
        OnRunLost = null;
        OnRunResurrected = null;
        OnRewardClaimed = null;
    }
}
