/*
 * Exchanges the run with the server and merges the answers into the local snapshot. SyncAsync
 * pushes a summary of the local run, ApplyClientSyncResult turns the reply's status into merge,
 * keep or drop, and ApplyServerSnapshot swaps in the data, reconciles the cooldown and raises the
 * events. A successful start ends in the same merge, while a start refused for cooldown may hand
 * over its remaining time. The cooldown itself lives in the cache's sidecar dictionaries, guarded
 * by the cache gate, and in two flags of the handler.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.LavaQuest.Client;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Handler;

public sealed partial class LavaQuestContainerHandler
{
    public const string NotReadyMessage = "Lava Quest is not ready. Initialize the module and authenticate before using server operations.";

    public Task<Result<LavaQuestStartResult, LavaQuestError>> StartAsync(CancellationToken cancellationToken = default)
    {
        LavaQuestRpcTrace.Log("StartAsync ContainerId=" + ContainerId);
        // Tested before readiness, so a caller who has cancelled gets Cancelled and not NotReady.
        if (cancellationToken.IsCancellationRequested)
            return Task.FromResult<Result<LavaQuestStartResult, LavaQuestError>>(new Error<LavaQuestError>(LavaQuestError.Cancelled, new OperationCanceledException(cancellationToken)));
        if (!_isOnlineReady()) return Task.FromResult<Result<LavaQuestStartResult, LavaQuestError>>(new Error<LavaQuestError>(LavaQuestError.NotReady, NotReadyMessage));
        return StartCoreAsync(cancellationToken, gate: true);
    }

    /// <summary>
    /// A refusal by the local gate, by connectivity or by the server is a successful Result whose
    /// Status tells the reason; a failed Result means the call itself did not complete.
    /// </summary>
    async Task<Result<LavaQuestStartResult, LavaQuestError>> StartCoreAsync(CancellationToken cancellationToken, bool gate)
    {
        if (gate && !CanStartLocal)
        {
            // Arms are tried in order. The last one takes whatever remains, so a lost run whose
            // cooldown is over but whose cycle is still running also reports Cooldown.
            LavaQuestStartStatus status = Run switch
            {
                { State: LavaQuestRunState.Active } => LavaQuestStartStatus.RunInProgress,
                { State: LavaQuestRunState.Claimed } => LavaQuestStartStatus.AlreadyClaimed,
                { State: LavaQuestRunState.Won, Claimed: false } => LavaQuestStartStatus.BlockedUnclaimedPrize,
                { Claimed: true } => LavaQuestStartStatus.AlreadyClaimed,
                _ => LavaQuestStartStatus.Cooldown,
            };
            LavaQuestLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "StartAsync: client gate '{0}' on '{1}' (CanStartLocal=false). No RPC issued.", status, ContainerId));
            return new LavaQuestStartResult { Status = status, Data = CurrentData };
        }
        // Without a connectivity service this check is skipped and the call is attempted.
        if (_connectivity is { CurrentState: var state } && state != NetworkState.Connected)
        {
            LavaQuestLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "StartAsync: connectivity not Connected ({0}); refusing Start on '{1}'. ", state, ContainerId)
                + "Studio should retry on the next OnConnectivityChanged.");
            return new LavaQuestStartResult { Status = LavaQuestStartStatus.OnlineRequired };
        }
        Result<LavaQuestStartResult, LavaQuestError> started = await _calls.RunAsync("Start", token => _client.StartAsync(ContainerId, token), reply => reply is not null,
            LiveOpsRetry.InlineCall.MaxAttempts, "Lava Quest start was cancelled.", cancellationToken).ConfigureAwait(false);
        if (started.IsFailure) return started;
        LavaQuestStartResult reply = started.Value;
        // Statuses other than Ok and Cooldown go back to the caller with no change to local state.
        if (reply.Status == LavaQuestStartStatus.Ok)
        {
            LavaQuestLogger.Service.Info("Started new run for container '" + ContainerId + "'");
            if (reply.Data is { } data) ApplyServerSnapshot(data, updateTrustedTimeCycleAnchor: true);
        }
        else if (reply.Status == LavaQuestStartStatus.Cooldown && reply.Data is { } rejection)
        {
            TryAdoptCooldownFromStartRejection(rejection);
        }
        return reply;
    }

    /// <summary>
    /// Takes just the remaining cooldown out of a refused start; the rest of the rejected snapshot
    /// is not merged.
    /// </summary>
    void TryAdoptCooldownFromStartRejection(LavaQuestData rejection)
    {
        // The delta is server time minus end time, so 90 seconds left arrives as -90 and is
        // negated before use. Zero or a positive value means there is nothing left to adopt.
        if (rejection.Run is not { State: LavaQuestRunState.Lost } run || rejection.Cooldown is not { EndDeltaSeconds: < 0 } cooldown) return;
        // A different run, or a local run not yet marked lost, counts as a new loss and restamps
        // the true loss time.
        bool newLoss = Run is not { State: LavaQuestRunState.Lost } local || local.RunId != run.RunId;
        if (!ShouldAdoptCooldownRemainder(Run, run.RunId, -cooldown.EndDeltaSeconds, fromStartRejection: true)) return;
        WriteCooldownSidecars(-cooldown.EndDeltaSeconds, serverAuthoritative: true, newLoss);
        _requestFlush();
    }

    /// <summary>
    /// Decides whether a server remainder may replace the local estimate. A different run, or one
    /// not lost before, takes any positive remainder; for the same loss the rules below stop an
    /// answer from stretching a cooldown the player has already been shown.
    /// </summary>
    bool ShouldAdoptCooldownRemainder(LavaQuestRun? priorRun, int candidateRunId, double remainingSeconds, bool fromStartRejection)
    {
        if (remainingSeconds <= 0) return false;
        if (priorRun is not { State: LavaQuestRunState.Lost } || priorRun.RunId != candidateRunId) return true;
        double tolerance = CooldownConfirmationTolerance.TotalSeconds;
        DateTime now = UtcNow;
        if (EstimatedCooldownEnd() is { } end)
        {
            // Shortening is accepted, and so is growth within the tolerance. If the estimate ends
            // in 60 seconds, a remainder of 63 passes because 63 is at most 65, while 70 is
            // refused by the next line as the estimate is still running.
            if (now.AddSeconds(remainingSeconds) <= end.AddSeconds(tolerance)) return true;
            if (end > now) return false;
            // The estimate has run out here. A refused start may add at most the 5 second
            // tolerance, while a sync may set a new remainder only if the expired estimate was a
            // local guess.
            return fromStartRejection ? remainingSeconds <= tolerance : !_cooldownEstimateIsServerAuthoritative;
        }
        // No estimate exists. Unless the server has already shown this cooldown as over, its
        // remainder is the best value there is.
        if (!_postDefeatCooldownElapsedConfirmed) return true;
        if (!fromStartRejection || remainingSeconds > tolerance) return false;
        // This check has a side effect: accepting a short remainder withdraws the earlier
        // confirmation that the cooldown had elapsed.
        _postDefeatCooldownElapsedConfirmed = false;
        return true;
    }

    /// <summary>
    /// Pushes the local run and returns the snapshot that results. When not ready, or when the call
    /// fails for a reason other than cancellation, a cached snapshot turns the outcome into a
    /// success built by FromCachedData.
    /// </summary>
    public async Task<Result<LavaQuestSyncResult, LavaQuestError>> SyncAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return new Error<LavaQuestError>(LavaQuestError.Cancelled, new OperationCanceledException(cancellationToken));
        if (!_isOnlineReady())
        {
            if (CachedSnapshot() is { } cached)
            {
                LavaQuestLogger.Service.Warn("Sync skipped for container '" + ContainerId + "' because Lava Quest is not ready; using cached data.");
                return LavaQuestSyncResult.FromCachedData(cached);
            }
            return new Error<LavaQuestError>(LavaQuestError.NotReady, NotReadyMessage);
        }
        LavaQuestRpcTrace.Log("SyncAsync ContainerId=" + ContainerId);
        // Taken before the await because the run can be played on during the call; the reply is
        // later judged against what was really pushed.
        LavaQuestLocalRunSnapshot? snapshot = BuildLocalRunSnapshot();
        // With a cached snapshot to fall back on, one attempt is enough; the full number of
        // attempts is spent when there is nothing to show.
        int attempts = CachedSnapshot() is not null ? 1 : LiveOpsRetry.InlineCall.MaxAttempts;
        // An Ok reply without data is accepted when a local snapshot already exists, since there
        // is still something to return.
        Result<LavaQuestClientSyncResult, LavaQuestError> synced = await _calls.RunAsync("Sync", token => _client.SyncAsync(ContainerId, snapshot, token),
            reply => reply is not null && (reply.Status != LavaQuestSyncStatus.Ok || reply.Data is not null || CurrentData is not null), attempts,
            "Lava Quest sync was cancelled.", cancellationToken).ConfigureAwait(false);
        if (synced.IsSuccess)
        {
            ApplyClientSyncResult(synced.Value, snapshot);
            // Returns CurrentData and not the reply's data, because the merge may have ignored
            // that data in favour of a newer local run.
            return CurrentData is { } data
                ? LavaQuestSyncResult.FromServer(data)
                : new Error<LavaQuestError>(LavaQuestError.RequestFailed, "Sync for container '" + ContainerId + "' completed without a usable snapshot.");
        }
        // Cancellation is passed on and not hidden behind cached data.
        if (synced.Error.Code != LavaQuestError.Cancelled && CachedSnapshot() is { } fallback)
        {
            LavaQuestLogger.Service.Warn("Sync failed for container '" + ContainerId + "', using cached data as fallback: " + synced.Error.Exception?.Message);
            return LavaQuestSyncResult.FromCachedData(fallback);
        }
        return synced.Error;
    }

    public async Task<Result<LavaQuestConfig?, LavaQuestError>> GetConfigsAsync(CancellationToken cancellationToken = default)
    {
        LavaQuestRpcTrace.Log("GetConfigsAsync ContainerId=" + ContainerId);
        if (cancellationToken.IsCancellationRequested) return new Error<LavaQuestError>(LavaQuestError.Cancelled, new OperationCanceledException(cancellationToken));
        if (!_isOnlineReady()) return new Error<LavaQuestError>(LavaQuestError.NotReady, NotReadyMessage);
        return await _calls.GetConfigAsync(_client.GetConfigsAsync, "Lava Quest config fetch was cancelled.", cancellationToken).ConfigureAwait(false);
    }

    LavaQuestData? CachedSnapshot()
    {
        lock (_cache.Gate) return _cache.LiveData.GetValueOrDefault(ContainerId);
    }

    /// <summary>
    /// Summarises the run for the server, or gives null when there is none, in which case the sync
    /// still goes out.
    /// </summary>
    internal LavaQuestLocalRunSnapshot? BuildLocalRunSnapshot()
    {
        if (Run is not { } run) return null;
        long updatedAt = _trustedTime.Timestamp;
        // A lost run carries the time of its loss and not the current time, so pushing it again
        // later sends the same stamp. The true loss comes first because the estimate anchor moves
        // whenever a server remainder is adopted.
        if (run.State == LavaQuestRunState.Lost)
            lock (_cache.Gate)
                if (_cache.LiveTrueLossAt.TryGetValue(ContainerId, out DateTime lost) || _cache.LiveLostAt.TryGetValue(ContainerId, out lost))
                    updatedAt = new DateTimeOffset(DateTime.SpecifyKind(lost.ToUniversalTime(), DateTimeKind.Utc)).ToUnixTimeSeconds();
        return new LavaQuestLocalRunSnapshot
        {
            RunId = run.RunId,
            CurrentStep = run.CurrentStep,
            ResurrectCount = run.ResurrectCount,
            RunStatus = run.State,
            UpdatedAtUnix = updatedAt,
        };
    }

    void ApplyClientSyncResult(LavaQuestClientSyncResult sync, LavaQuestLocalRunSnapshot? pushed)
    {
        if (sync.Status == LavaQuestSyncStatus.Ok)
        {
            if (sync.Data is { } data) ApplyServerSnapshot(data, updateTrustedTimeCycleAnchor: true);
            return;
        }
        // An unexpected status must not cost the player a run, so neither the snapshot nor the
        // sidecars are touched.
        if (sync.Status is not (LavaQuestSyncStatus.StaleCycle or LavaQuestSyncStatus.StaleRunId))
        {
            LavaQuestLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "Sync returned unhandled status {0} for '{1}'; leaving local graph unchanged.", sync.Status, ContainerId));
            return;
        }
        // The stale verdict concerns the pushed run. If run 7 was pushed and run 8 is now local,
        // or run 7 was pushed as lost and has since been resurrected, the verdict no longer fits
        // and the local run stays. Run 7 pushed active and still active is dropped.
        bool keep = Run is { } local && pushed is not null
            && (local.RunId > pushed.RunId || (local.RunId == pushed.RunId && local.State == LavaQuestRunState.Active && pushed.RunStatus == LavaQuestRunState.Lost));
        if (keep)
        {
            LavaQuestLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "Sync returned {0} for '{1}': keeping local run ", sync.Status, ContainerId)
                + string.Format(CultureInfo.InvariantCulture, "(advanced past pushed RunId={0} / {1}).", pushed!.RunId, pushed.RunStatus));
        }
        else
        {
            LavaQuestLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "Sync returned {0} for '{1}': dropping local run, awaiting re-Start.", sync.Status, ContainerId));
            // Cleared before the merge below: with no previous run, the check for older run ids
            // can't reject the server's replacement.
            if (CurrentData is { } current) current.Run = null;
            ClearCooldownSidecars();
            _requestFlush();
        }
        if (sync.Data is not { } stale) return;
        // A kept run is carried into an answer that holds none, which would otherwise drop it after all.
        if (keep && stale.Run is null) stale.Run = Run;
        // Passing false leaves the sync anchor and the cooldown sidecars as they are.
        ApplyServerSnapshot(stale, updateTrustedTimeCycleAnchor: false);
    }

    /// <summary>Merges a server snapshot, never undoing a newer local run, a local resurrect or a local claim.</summary>
    public void ApplyServerSnapshot(LavaQuestData newData, bool updateTrustedTimeCycleAnchor)
    {
        ArgumentNullException.ThrowIfNull(newData);
        LavaQuestRun? previous = Run;
        if (previous is not null && newData.Run is { } incoming)
        {
            // Run ids are taken to grow with each start, so a smaller one belongs to an earlier
            // run and the whole snapshot is discarded, its Info included.
            if (incoming.RunId < previous.RunId)
            {
                LavaQuestLogger.Service.Warn("ApplyServerSnapshot on '" + ContainerId + "': ignoring stale snapshot "
                    + string.Format(CultureInfo.InvariantCulture, "RunId={0} ({1}) — local RunId={2} ", incoming.RunId, incoming.State, previous.RunId)
                    + string.Format(CultureInfo.InvariantCulture, "({0}) is newer.", previous.State));
                return;
            }
            // A resurrect keeps the run id, so a reply to a sync sent before it still says Lost
            // and would undo the resurrect.
            if (previous.State == LavaQuestRunState.Active && incoming.RunId == previous.RunId && incoming.State == LavaQuestRunState.Lost)
            {
                LavaQuestLogger.Service.Warn("ApplyServerSnapshot on '" + ContainerId + "': ignoring same-RunId Lost snapshot "
                    + string.Format(CultureInfo.InvariantCulture, "RunId={0} — local run is Active (likely Resurrect vs in-flight Sync).", incoming.RunId));
                return;
            }
            // The claim was made locally and may not have reached the server yet. Rewriting the
            // incoming run keeps the claim and still lets the rest of the snapshot in.
            if (previous.State == LavaQuestRunState.Claimed && incoming.RunId == previous.RunId && incoming.State == LavaQuestRunState.Won)
            {
                incoming.State = LavaQuestRunState.Claimed;
                incoming.Claimed = true;
            }
        }
        // The end delta is relative to an anchor that is not being moved here, so keeping it would
        // give a wrong cycle end. Without timing, TimeUntilCurrentCycleEnds is zero.
        if (!updateTrustedTimeCycleAnchor && newData.Info is { } info) info.CurrentCycleTiming = null;
        // Copied because a kept run can be the very object inside newData, and OnDataUpdated
        // subscribers may play on before the transitions are compared.
        LavaQuestRun? prior = previous is null ? null : new LavaQuestRun { RunId = previous.RunId, State = previous.State, ResurrectCount = previous.ResurrectCount };
        CurrentData = newData;
        IsInitialized = true;
        // A usable level count ends the fallback in ResolveEffectiveTotalLevels, so its one-time
        // warnings are armed again.
        if (newData.Info is { TotalLevels: > 0 })
        {
            _warnedInferredQuestLengthFromCurve = false;
            _warnedUnresolvableQuestLength = false;
        }
        lock (_cache.Gate) _cache.LiveData[ContainerId] = newData;
        if (updateTrustedTimeCycleAnchor)
        {
            lock (_cache.Gate) _cache.LiveLastSync[ContainerId] = UtcNow;
            // Done before the events are raised, so a subscriber that reads the start gates sees
            // the new cooldown.
            ReconcileCooldown(newData, prior);
        }
        // Without a curve the server's own CurrentSurvivors is left as received; recomputing would
        // turn it into 0.
        if (newData.Run is { SurvivorsPerStep.Count: > 0 } withCurve) RefreshSurvivors(withCurve);
        LavaQuestLogger.Service.RunContinuing(() => TryEmitStepReached(null), "live_ops_step_reached_lava_quest emission failed; continuing with flush and OnDataUpdated.");
        LavaQuestLogger.Service.RunContinuing(_requestFlush, "Lava Quest cache flush scheduling failed after applying server data; continuing with OnDataUpdated.");
        Raise(OnDataUpdated, newData, "OnDataUpdated");
        RaiseRunTransitions(prior, newData.Run);
    }

    /// <summary>
    /// Brings the sidecars in line with a fresh snapshot: a run that is not lost clears them all, a
    /// running remainder may replace the estimate, and a lost run with no remainder counts as
    /// cooled down.
    /// </summary>
    void ReconcileCooldown(LavaQuestData data, LavaQuestRun? prior)
    {
        if (data.Run is not { State: LavaQuestRunState.Lost } run)
        {
            ClearCooldownSidecars();
            return;
        }
        if (data.Cooldown is { EndDeltaSeconds: < 0 } cooldown)
        {
            if (ShouldAdoptCooldownRemainder(prior, run.RunId, -cooldown.EndDeltaSeconds, fromStartRejection: false))
                WriteCooldownSidecars(-cooldown.EndDeltaSeconds, serverAuthoritative: true,
                    isNewLossEvent: prior is not { State: LavaQuestRunState.Lost } || prior.RunId != run.RunId);
            return;
        }
        if (data.Cooldown is { EndDeltaSeconds: > 0 } positive)
            LavaQuestLogger.Service.Warn("ApplyServerSnapshot on '" + ContainerId + "': Lost Cooldown.EndDeltaSeconds="
                + string.Format(CultureInfo.InvariantCulture, "{0} is positive. Wire convention is serverNow−endUtc ", positive.EndDeltaSeconds)
                + "(negative while counting down). Treating as elapsed and clearing the estimate sidecars (TrueLossAt kept while still Lost) — if the server still encodes remaining seconds as a positive value, CanStartLocal will read Ready incorrectly.");
        // The true loss time survives so that BuildLocalRunSnapshot can go on pushing it while the
        // run is still lost.
        ClearEstimateCooldownSidecars();
        // Makes ShouldAdoptCooldownRemainder refuse a later sync that brings a remainder for this
        // same loss.
        _postDefeatCooldownElapsedConfirmed = true;
    }

    /// <summary>
    /// Raises at most one event, picked from the old and new state. No previous run counts as
    /// Unspecified, so a first active snapshot raises OnRunStarted. Pairs outside the table, such
    /// as Active straight to Claimed, raise none.
    /// </summary>
    void RaiseRunTransitions(LavaQuestRun? previous, LavaQuestRun? current)
    {
        if (current is null) return;
        LavaQuestRunState before = previous?.State ?? LavaQuestRunState.Unspecified;
        (Action<LavaQuestRun>? raised, string name) = (before, current.State) switch
        {
            (LavaQuestRunState.Unspecified or LavaQuestRunState.Won or LavaQuestRunState.Lost or LavaQuestRunState.Claimed, LavaQuestRunState.Active) => (OnRunStarted, nameof(OnRunStarted)),
            (LavaQuestRunState.Active, LavaQuestRunState.Active) when current.ResurrectCount > previous!.ResurrectCount => (OnRunResurrected, nameof(OnRunResurrected)),
            (LavaQuestRunState.Active, LavaQuestRunState.Won) => (OnRunWon, nameof(OnRunWon)),
            (LavaQuestRunState.Active, LavaQuestRunState.Lost) => (OnRunLost, nameof(OnRunLost)),
            (LavaQuestRunState.Won, LavaQuestRunState.Claimed) => (OnRewardClaimed, nameof(OnRewardClaimed)),
            _ => (null, ""),
        };
        Raise(raised, current, name);
    }
}
