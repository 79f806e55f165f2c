/*
 * Runs the battle pass operations a game calls: syncing, claiming rewards, unlocking tracks,
 * applying pushed data and shutting down. Sync, claims and unlocks take the service's lock, reach
 * a handler, let it do the work, and raise events on success while the lock is still held. Sync,
 * unlock and config calls first test IsOnlineReady and return a NotReady error without waiting for
 * the lock. Single-container operations need a bound, active container; without one EnsureBound
 * throws InvalidOperationException instead of returning an error. Reads and ProcessDataUpdate skip
 * that lock and rely on the monitor of _handlers.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.LiveOps.BattlePass;

public sealed partial class BattlePassService
{
    static Error<BattlePassError> NotReady => new(BattlePassError.NotReady, NotReadyMessage);

    /// <summary>
    /// Only a client derived from NakamaClientBase is asked whether it is ready; any other
    /// implementation counts as ready once the server is authenticated. Each handler also receives
    /// this method as its own online check.
    /// </summary>
    public bool IsOnlineReady() => _server.IsAuthenticated && (_client is not NakamaClientBase client || client.IsReady);

    /// <summary>
    /// Syncs the active container alone. The readiness test comes before the lock, so an offline
    /// caller gets its answer even while a bind or another sync is running.
    /// </summary>
    public Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken)
    {
        if (!IsOnlineReady()) return Task.FromResult<Result<BattlePassSyncResult, BattlePassError>>(NotReady);
        return WithLockAsync(async () =>
        {
            BattlePassContainerHandler handler = EnsureBound();
            Result<BattlePassSyncResult, BattlePassError> result = await handler.SyncAsync(balance, cancellationToken).ConfigureAwait(false);
            // A result served from the cache may still complete initialization, but it does not
            // raise OnSynced; only an answer with FromCache false does.
            if (result.IsSuccess) RaiseInitAndSyncedAfterActiveUpdate(!result.Value.FromCache);
            return result;
        }, cancellationToken);
    }

    public Task<Result<BattlePassSyncAllResult, BattlePassError>> SyncAllAsync(CancellationToken cancellationToken)
    {
        // Invalidation is applied before the readiness test, so bindings of replaced storage are
        // dropped even when the call then returns NotReady.
        ApplyPendingInvalidation();
        if (!IsOnlineReady()) return Task.FromResult<Result<BattlePassSyncAllResult, BattlePassError>>(NotReady);
        return WithLockAsync(() => SyncAllCoreAsync(cancellationToken), cancellationToken);
    }

    /// <summary>
    /// Syncs each bound container through one LiveOpsSyncPass and folds the outcomes into one
    /// result. The caller must hold the service's lock. Events concern only the active container
    /// and are raised after the pass, not from inside it.
    /// </summary>
    async Task<Result<BattlePassSyncAllResult, BattlePassError>> SyncAllCoreAsync(CancellationToken cancellationToken)
    {
        Dictionary<string, BattlePassContainerHandler> handlers;
        // The pass awaits between containers, and an invalidation can clear _handlers meanwhile,
        // so it works on a copy that stays valid for the handlers[id] lookups.
        lock (_handlers) handlers = new(_handlers, StringComparer.Ordinal);
        if (handlers.Count == 0)
        {
            BattlePassLogger.Service.Warn("SyncAllAsync called with no containers bound. Call BindContainerIds first.");
            return new BattlePassSyncAllResult(BattlePassSyncAllStatus.AllSucceeded, [], null);
        }
        // The pass gets the cache generation and the invalidation step as delegates, so it can
        // read the current state while it runs instead of a value taken here.
        var pass = new LiveOpsSyncPass<BattlePassSyncFailure>(() => CurrentCacheGeneration, ApplyPendingInvalidation);
        // Taken before the first await: a teardown during the pass resets the field, and the
        // success callback must still recognise the container that was active at the start.
        string activeContainerId = _activeContainerId;
        bool activeSyncSucceeded = false, activeAuthoritativelySynced = false;
        Result<bool, BattlePassError> ran = await pass.RunAsync(handlers.Keys, (id, token) => handlers[id].SyncAsync(null, token), BattlePassError.Cancelled,
            (id, error) => new BattlePassSyncFailure(id, error), (id, result) =>
            {
                if (!string.Equals(id, activeContainerId, StringComparison.Ordinal)) return;
                activeSyncSucceeded = true;
                activeAuthoritativelySynced = !result.FromCache;
            }, cancellationToken).ConfigureAwait(false);
        List<string> synced = pass.Synced;
        List<BattlePassSyncFailure> failures = pass.Failures;
        if (ran.IsFailure)
        {
            // A run that ends in an error may have synced the active container before that, so its
            // events are still raised before the error is returned.
            if (activeSyncSucceeded) RaiseInitAndSyncedAfterActiveUpdate(activeAuthoritativelySynced);
            return ran.Error;
        }
        // A false value means the bindings were dropped during the pass. This check must precede
        // the event call below, or the previous owner's sync would be announced.
        if (!ran.Value) return AbortSyncAfterBindingsDropped(synced, failures);
        if (activeSyncSucceeded) RaiseInitAndSyncedAfterActiveUpdate(activeAuthoritativelySynced);
        // With three containers, three synced gives AllSucceeded, two synced and one failed gives
        // PartialFailure with both lists, and three failed returns the first failure's error in
        // place of a result.
        if (failures.Count == 0) return new BattlePassSyncAllResult(BattlePassSyncAllStatus.AllSucceeded, synced, null);
        if (synced.Count > 0) return new BattlePassSyncAllResult(BattlePassSyncAllStatus.PartialFailure, synced, failures);
        return failures[0].Error;
    }

    static BattlePassSyncAllResult AbortSyncAfterBindingsDropped(List<string> synced, List<BattlePassSyncFailure> failures)
    {
        BattlePassLogger.Service.Warn(DroppedBindingSnapshotMessage);
        return new BattlePassSyncAllResult(BattlePassSyncAllStatus.BindingsDropped, synced, failures);
    }

    /// <summary>
    /// Fetches configs by instance id straight from the client, so no container has to be bound and
    /// the lock is not taken. Null ids are sent as an empty array, and a null answer becomes an
    /// empty dictionary. LiveOpsRetry turns cancellation and failure into the error codes passed
    /// here, and IsTransient is its test for exceptions.
    /// </summary>
    public Task<Result<Dictionary<string, BattlePassConfig?>, BattlePassError>> GetConfigsAsync(string[] instanceIds, CancellationToken cancellationToken)
    {
        if (!IsOnlineReady()) return Task.FromResult<Result<Dictionary<string, BattlePassConfig?>, BattlePassError>>(NotReady);
        return LiveOpsRetry.ExecuteAsync<Dictionary<string, BattlePassConfig?>, BattlePassError>(
            async token => await _client.GetConfigsAsync(instanceIds ?? [], token).ConfigureAwait(false) ?? new Dictionary<string, BattlePassConfig?>(StringComparer.Ordinal),
            _ => true, 2, cancellationToken, "Battle Pass config fetch was cancelled.", BattlePassError.Cancelled, BattlePassError.RequestFailed, "GetConfigs",
            _delayBeforeAttempt, BattlePassUnlockRetryPolicy.IsTransient,
            (index, e) =>
            {
                if (index == 0) BattlePassLogger.Service.Warn("GetConfigs failed (" + e.Message + "). Retrying once.");
            },
            _clock);
    }

    /// <summary>
    /// Claims one milestone of the active container. It blocks the calling thread for the lock and
    /// can throw TimeoutException from WithLock. The event fires for a successful claim only, and
    /// its subscribers may call back into the service.
    /// </summary>
    public BattlePassClaimResult ClaimReward(string trackId, int milestoneNum) => WithLock(() =>
    {
        BattlePassClaimResult result = EnsureBound().ClaimReward(trackId, milestoneNum);
        if (result.Success) RaiseEventSafely(OnRewardClaimed, trackId, milestoneNum, result, "OnRewardClaimed subscriber threw; continuing.");
        return result;
    });

    public BattlePassInfiniteClaimResult ClaimInfiniteReward() => WithLock(() =>
    {
        BattlePassInfiniteClaimResult result = EnsureBound().ClaimInfiniteReward();
        if (result.Success) RaiseEventSafely(OnInfiniteRewardClaimed, result, "OnInfiniteRewardClaimed subscriber threw; continuing.");
        return result;
    });

    /// <summary>
    /// Leaves the whole claim to the handler and only logs the outcome; unlike ClaimReward it
    /// raises no OnRewardClaimed here. A null reward list is logged as 0.
    /// </summary>
    public BattlePassClaimAllPendingResult ClaimAllPendingRewards() => WithLock(() =>
    {
        BattlePassClaimAllPendingResult result = EnsureBound().ClaimAllPendingRewards();
        BattlePassLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "ClaimAllPendingRewards: success={0} rewards={1}", result.Success,
            result.ClaimedRewards?.Count ?? 0));
        return result;
    });

    /// <summary>
    /// Lists the active container's milestones whose status is Unclaimed, or nothing when no
    /// container is active or no data is loaded. Null tracks and null milestones are skipped. Each
    /// reward map is copied, so a caller can change it without touching the handler's data.
    /// </summary>
    public List<(string TrackId, int MilestoneNum, Dictionary<string, int> Rewards)> GetUnclaimedMilestones()
    {
        var unclaimed = new List<(string, int, Dictionary<string, int>)>();
        if (GetActiveHandlerOrNull()?.CurrentData?.Tracks is not { } tracks) return unclaimed;
        foreach ((string trackId, BattlePassTrackData track) in tracks)
            foreach ((int number, BattlePassMilestoneData milestone) in track?.Milestones ?? [])
                if (milestone?.Status == BattlePassMilestoneStatus.Unclaimed)
                    unclaimed.Add((trackId, number, new Dictionary<string, int>(milestone.Rewards ?? [], StringComparer.Ordinal)));
        return unclaimed;
    }

    /// <summary>
    /// Claims the unclaimed milestones one by one and returns a result for each attempt, failed
    /// ones included. The nested ClaimReward calls run at once because this flow already holds the
    /// lock.
    /// </summary>
    public List<BattlePassClaimResult> ClaimAllUnclaimed() => WithLock(() =>
    {
        // Called for its exception: without an active container the loop below would just return
        // an empty list.
        EnsureBound();
        var results = new List<BattlePassClaimResult>();
        var attempted = new HashSet<(string, int)>();
        // The list is read again after each claim, since a claim or its subscribers can change it.
        // The attempted set makes the loop end: if milestone 1 of a track fails and stays
        // Unclaimed, the next round skips it and takes milestone 2. When nothing is left,
        // FirstOrDefault yields a null track id, which the pattern rejects.
        while (GetUnclaimedMilestones().Select(m => (m.TrackId, m.MilestoneNum)).FirstOrDefault(m => !attempted.Contains(m)) is ({ } trackId, int number))
        {
            attempted.Add((trackId, number));
            results.Add(ClaimReward(trackId, number));
        }
        return results;
    });

    /// <summary>
    /// Answers for any bound container, not just the active one, and returns false for an unknown
    /// id. It takes only the monitor, so it does not wait for a running sync.
    /// </summary>
    public bool CanClaim(string containerId, string trackId, int milestoneNum)
    {
        ApplyPendingInvalidation();
        if (string.IsNullOrEmpty(containerId)) return false;
        lock (_handlers) return _handlers.TryGetValue(containerId, out BattlePassContainerHandler? handler) && handler.CanClaim(trackId, milestoneNum);
    }

    public bool HasPaymentProvider => Volatile.Read(ref _paymentProvider) is not null;

    /// <summary>
    /// Handlers read this field through a delegate when they need it, so a provider registered
    /// after a bind is seen without rebuilding them. Null is refused; ShutdownAsync is what clears
    /// it.
    /// </summary>
    public void SetPaymentProvider(IBattlePassPaymentProvider provider)
    {
        Volatile.Write(ref _paymentProvider, provider ?? throw new ArgumentNullException(nameof(provider)));
        BattlePassLogger.Service.Debug("Payment provider registered");
    }

    public Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken)
    {
        if (!IsOnlineReady()) return Task.FromResult<Result<BattlePassUnlockResult, BattlePassError>>(NotReady);
        return WithLockAsync(async () =>
        {
            Result<BattlePassUnlockResult, BattlePassError> result = await EnsureBound().TryUnlockTrackAsync(trackId, productId, cancellationToken).ConfigureAwait(false);
            // The outer result can succeed while the unlock it carries did not, so both flags are
            // tested before the track is announced.
            if (result.IsSuccess && result.Value.Success) RaiseEventSafely(OnTrackUnlocked, trackId, "OnTrackUnlocked subscriber threw; continuing.");
            return result;
        }, cancellationToken);
    }

    public Task<Result<BattlePassData, BattlePassError>> UnlockTrackInternalAsync(string trackId, CancellationToken cancellationToken)
    {
        if (!IsOnlineReady()) return Task.FromResult<Result<BattlePassData, BattlePassError>>(NotReady);
        return WithLockAsync(async () =>
        {
            Result<BattlePassData, BattlePassError> result = await EnsureBound().UnlockTrackInternalAsync(trackId, cancellationToken).ConfigureAwait(false);
            if (result.IsSuccess)
            {
                // Initialization and sync events come before OnTrackUnlocked, so its subscribers
                // run after those listeners have seen the new data.
                RaiseInitAndSyncedAfterActiveUpdate(true);
                RaiseEventSafely(OnTrackUnlocked, trackId, "OnTrackUnlocked subscriber threw; continuing.");
            }
            return result;
        }, cancellationToken);
    }

    /// <summary>
    /// Loads the caches itself, so it works before any bind. The entries are copied under the cache
    /// gate, and later changes to the pending cache do not show in the returned list.
    /// </summary>
    public async Task<IReadOnlyList<BattlePassDiscardedUnlock>> GetDiscardedPaidUnlocksAsync()
    {
        await EnsureCachesLoadedAsync().ConfigureAwait(false);
        lock (BattlePassCacheGate.Gate)
            return _caches.Pending is { } pending && pending.LiveDiscarded.Count > 0
                ? [.. pending.LiveDiscarded.Select(d => new BattlePassDiscardedUnlock { ContainerId = d.ContainerId, TrackId = d.TrackId, InstanceId = d.InstanceId })]
                : [];
    }

    /// <summary>
    /// Removes one matching discarded unlock from the pending cache and stores the change. The
    /// entry is looked up by its three ids, not by reference, because GetDiscardedPaidUnlocksAsync
    /// hands out copies.
    /// </summary>
    public async Task AcknowledgeDiscardedPaidUnlockAsync(BattlePassDiscardedUnlock discarded)
    {
        ArgumentNullException.ThrowIfNull(discarded);
        await EnsureCachesLoadedAsync().ConfigureAwait(false);
        bool removed = false;
        lock (BattlePassCacheGate.Gate)
        {
            if (_caches.Pending is { } pending)
            {
                int index = pending.LiveDiscarded.FindIndex(d => string.Equals(d.ContainerId, discarded.ContainerId, StringComparison.Ordinal)
                    && string.Equals(d.TrackId, discarded.TrackId, StringComparison.Ordinal)
                    && string.Equals(d.InstanceId ?? "", discarded.InstanceId ?? "", StringComparison.Ordinal));
                if (index >= 0)
                {
                    pending.LiveDiscarded.RemoveAt(index);
                    removed = true;
                }
            }
        }
        if (!removed)
        {
            BattlePassLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "AcknowledgeDiscardedPaidUnlockAsync: no discarded entry matches {0}; nothing to acknowledge.", discarded));
            return;
        }
        // The write is awaited after the gate is released, since a lock cannot span an await. On
        // failure the removal stays in memory, so a repeated call finds no entry and only logs a
        // warning.
        if (!await FlushPendingUnlockCacheImmediatelyAsync().ConfigureAwait(false))
            throw new IOException("The pending unlock cache could not be written; the acknowledgement is kept in memory until the next write.");
        BattlePassLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "Acknowledged discarded paid unlock: {0}.", discarded));
    }

    /// <summary>
    /// Routes pushed data to the handler whose BackendInstanceId matches. Null data, an empty id,
    /// an unbound instance and a handler failure are all dropped without an exception, the last
    /// three with a warning.
    /// </summary>
    public void ProcessDataUpdate(string instanceId, BattlePassData? data)
    {
        ApplyPendingInvalidation();
        if (data is null) return;
        if (string.IsNullOrEmpty(instanceId))
        {
            BattlePassLogger.Service.Warn("ProcessDataUpdate skipped: empty instanceId.");
            return;
        }
        BattlePassContainerHandler? handler;
        lock (_handlers) handler = _handlers.Values.FirstOrDefault(h => string.Equals(h.BackendInstanceId, instanceId, StringComparison.Ordinal));
        if (handler is null)
        {
            BattlePassLogger.Service.Warn("ProcessDataUpdate skipped: no bound handler for instanceId '" + instanceId + "'.");
            return;
        }
        Result<BattlePassError> applied = handler.ProcessDataUpdate(data);
        // A container that is not active is updated silently; only the active one raises the
        // initialization and sync events.
        if (applied.IsFailure)
            BattlePassLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "ProcessDataUpdate failed for instanceId '{0}' ({1}): {2}", instanceId, applied.Error.Code,
                applied.Error.Message));
        else if (string.Equals(handler.ContainerId, _activeContainerId, StringComparison.Ordinal)) RaiseInitAndSyncedAfterActiveUpdate(true);
    }

    public void NotifyFinishedBattlePassDetected()
    {
        if (GetActiveHandlerOrNull()?.CurrentData is not { } data)
        {
            BattlePassLogger.Service.Warn("NotifyFinishedBattlePassDetected called but CurrentData is null");
            return;
        }
        BattlePassLogger.Service.Info("Finished battle pass detected for container " + _activeContainerId);
        RaiseEventSafely(OnFinishedBattlePassDetected, data, "OnFinishedBattlePassDetected subscriber threw; continuing.");
    }

    /// <summary>
    /// Tears the service down without raising OnContainersChanged. The service can be bound again
    /// afterwards, as binding loads the caches anew.
    /// </summary>
    public async Task ShutdownAsync()
    {
        lock (_handlers)
        {
            BattlePassLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Shutdown: handlers={0} active='{1}'", _handlers.Count, _activeContainerId));
            // Handlers hold references to the caches they were built with, so they are shut down
            // before the caches are released at the end.
            foreach (BattlePassContainerHandler handler in _handlers.Values) handler.Shutdown();
            _handlers.Clear();
            _readyContainerIds = new HashSet<string>(StringComparer.Ordinal);
        }
        // Readers take this map without a lock, so a fresh empty one is swapped in rather than
        // clearing the one they may be enumerating.
        Volatile.Write(ref _readOnlyContainers, new Dictionary<string, IBattlePassContainer>(StringComparer.Ordinal));
        _activeContainerId = "";
        Volatile.Write(ref _paymentProvider, null);
        _initializedEventFired = false;
        _boundMappings = [];
        await _caches.ReleaseAsync();
        _lastBlankInstanceIdSignature = null;
    }
}
