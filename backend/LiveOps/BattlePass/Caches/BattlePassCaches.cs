/*
 * Loads, prunes, writes and releases the battle pass's two stored caches. EnsureLoadedAsync shares
 * one load task between callers and publishes its result only if no storage invalidation came in
 * between. An invalidation event merely raises a flag; TryDropInvalidated later decides whether
 * the caches survive it, and a drop raises the generation so that a running load discards itself.
 * After a bind, PruneToBound trims both caches, and RequestFlush hands data writes to a background
 * loop, while FlushPendingNowAsync writes the pending unlocks directly. ReleaseAsync ends the
 * cycle.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Caches;

/// <summary>
/// The battle pass's two stored caches, the data and the pending paid unlocks: loaded once for every
/// caller, dropped when the account's storage is replaced, and the data written by one coalescing
/// flush loop.
/// </summary>
internal sealed class BattlePassCaches(IStorageService storage, Action applyPendingInvalidation)
{
    /// <summary>
    /// Counts only loads discarded by an invalidation; a load that throws is passed to the caller
    /// on the first failure.
    /// </summary>
    public const int MaxLoadAttempts = 5;

    /// <summary>
    /// Guards changes to the load task, the flush task and the pending-flush flag. The contents of
    /// the caches are guarded by BattlePassCacheGate.Gate instead, and the two locks are not nested
    /// here.
    /// </summary>
    readonly object _gate = new();
    Task? _cacheLoad;
    /// <summary>
    /// Raised on each drop. A load that began at generation 3 and finishes at 4 knows its result
    /// belongs to storage that has been replaced.
    /// </summary>
    int _generation;
    bool _invalidated;
    bool _subscribedToStorageInvalidation;
    Task _currentFlush = Task.CompletedTask;
    bool _pendingFlush;
    BattlePassDataCache? _data;
    BattlePassPendingUnlockCache? _pending;

    public BattlePassDataCache? Data => _data;

    public BattlePassPendingUnlockCache? Pending => _pending;

    public int Generation => Volatile.Read(ref _generation);

    public Task LastFlushTask => Volatile.Read(ref _currentFlush);

    public bool IsInvalidationPending => Volatile.Read(ref _invalidated);

    public bool AreLive => _data is { IsDeleted: false } && _pending is { IsDeleted: false };

    public void SubscribeToStorageInvalidation()
    {
        // A second subscription would outlive the single removal in ReleaseAsync and keep this
        // object reachable from the storage.
        if (_subscribedToStorageInvalidation) return;
        storage.OnStorageInvalidated += HandleStorageInvalidated;
        _subscribedToStorageInvalidation = true;
    }

    /// <summary>
    /// The list of types is ignored, so an invalidation of any type raises the flag. Nothing is
    /// dropped on the storage's own call; that waits for TryDropInvalidated.
    /// </summary>
    void HandleStorageInvalidated(IReadOnlyList<Type> invalidatedTypes) => MarkInvalidated();

    public void MarkInvalidated() => Volatile.Write(ref _invalidated, true);

    /// <summary>
    /// Acts on a storage invalidation: keeps caches loaded after the wipe, and otherwise drops them.
    /// True when they were dropped; <paramref name="deleted"/> then tells the previous account's
    /// caches (their bindings go too) from a load that was still in flight.
    /// </summary>
    public bool TryDropInvalidated(out bool deleted)
    {
        deleted = false;
        if (!Volatile.Read(ref _invalidated)) return false;
        // The flag is consumed before the state is examined, so one invalidation is judged once,
        // even when the answer is to keep the caches.
        Volatile.Write(ref _invalidated, false);
        deleted = _data is { IsDeleted: true } || _pending is { IsDeleted: true };
        // With no data and no load under way there is nothing to drop, and the generation stays as
        // it is.
        if (_data is null && _cacheLoad is null) return false;
        // A finished load keeps its task, so only a task together with null data means a load
        // still in flight. Live data with a finished task is kept; a deleted cache or an in-flight
        // load goes on to the drop.
        if (!deleted && !(_cacheLoad is not null && _data is null))
        {
            BattlePassLogger.Service.Info("Storage was invalidated, but the Battle Pass caches were loaded after the wipe and are still live; keeping the current bindings.");
            return false;
        }
        _data = null;
        Interlocked.Increment(ref _generation);
        _pending = null;
        lock (_gate) _cacheLoad = null;
        if (!deleted) BattlePassLogger.Service.Info("Storage was invalidated while a Battle Pass cache load was in flight; that load is discarded and retried.");
        return true;
    }

    /// <summary>Loads both caches once, shared by every caller; a load that fails is forgotten so the next caller tries again.</summary>
    public async Task EnsureLoadedAsync()
    {
        for (int attempt = 1; ; attempt++)
        {
            // Runs before each attempt because LoadAsync discards its result while the
            // invalidation flag is set. If the callback left the flag raised, all five attempts
            // would be wasted and the method would throw.
            applyPendingInvalidation();
            Task load;
            // The first caller starts the load and later ones await the same task, so two loads
            // cannot race to publish different cache objects.
            lock (_gate) load = _cacheLoad ??= LoadAsync();
            try
            {
                await load.ConfigureAwait(false);
            }
            catch
            {
                ClearMemoIfCurrent(load);
                throw;
            }
            // A discarded load completes without an exception, so success is judged by the fields
            // and not by the task. On success the task is kept and later calls pass straight
            // through.
            if (_data is not null && _pending is not null) return;
            ClearMemoIfCurrent(load);
            if (attempt >= MaxLoadAttempts)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "Battle Pass cache load was discarded by storage invalidations {0} times in a row; aborting. Retry once storage settles.", MaxLoadAttempts));
        }
    }

    void ClearMemoIfCurrent(Task load)
    {
        // Several callers can await the same failed load. The identity check stops a slow one from
        // erasing a newer load that another caller has already started.
        lock (_gate)
            if (ReferenceEquals(_cacheLoad, load)) _cacheLoad = null;
    }

    // A cache that does not load fails the load instead of being replaced by an empty one, which the
    // next flush would write over what is stored.
    async Task LoadAsync()
    {
        // Must be read before the first storage call; read later, it could already include a drop
        // and let old data pass the check below.
        int generation = Volatile.Read(ref _generation);
        BattlePassDataCache? data = await StoredCacheLoad.LoadAsync<BattlePassDataCache>(storage, BattlePassLogger.Service, "data cache", null).ConfigureAwait(false);
        BattlePassPendingUnlockCache? pending =
            await StoredCacheLoad.LoadAsync<BattlePassPendingUnlockCache>(storage, BattlePassLogger.Service, "pending unlock cache", null).ConfigureAwait(false);
        // The generation reveals an invalidation already acted on, the flag one still waiting.
        // This comes before the null checks so that a load disturbed by a wipe is retried instead
        // of reported as an error.
        if (Volatile.Read(ref _generation) != generation || Volatile.Read(ref _invalidated))
        {
            BattlePassLogger.Service.Info("Discarding a cache load that started before a storage invalidation; the awaiting caller reloads it before returning.");
            return;
        }
        _data = data ?? throw new InvalidOperationException("Storage returned no battle pass data cache.");
        _pending = pending ?? throw new InvalidOperationException("Storage returned no battle pass pending unlock cache.");
    }

    /// <summary>Drops what the cache holds of containers no longer bound; answers the paid unlocks of those, which can never be replayed.</summary>
    public IReadOnlyList<BattlePassDiscardedUnlock> PruneToBound(List<(string ContainerId, string InstanceId)> distinct, HashSet<string>? preservedContainerIds)
    {
        if (_data is not { } cache) return [];
        // Preserved ids count as bound. With A bound, D preserved and A, C and D cached, only C is
        // pruned.
        var bound = new HashSet<string>(distinct.Select(d => d.ContainerId), StringComparer.Ordinal);
        if (preservedContainerIds is not null) bound.UnionWith(preservedContainerIds);
        List<BattlePassDiscardedUnlock> quarantined = QuarantinePendingUnlocksNotBound(bound);
        // An empty binding leaves the data cache untouched, but the unlocks have already been
        // moved by then. Only the data cache is flushed from here; storing the changed pending
        // cache takes FlushPendingNowAsync.
        if (distinct.Count == 0) return quarantined;
        bool flush;
        lock (BattlePassCacheGate.Gate)
        {
            (bool rolledOver, bool mappingChanged) = InvalidateRolledOverContainers(cache, distinct);
            List<string> stale = [.. cache.LiveData.Keys.Where(k => !bound.Contains(k))];
            foreach (string id in stale) RemoveContainer(cache, id);
            if (stale.Count > 0) BattlePassLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "Cache: pruned {0} stale container(s) no longer bound.", stale.Count));
            // Entries in LiveSyncedOnce also lead to a flush, so the side maps are pruned even
            // when no container in LiveData was stale.
            flush = stale.Count > 0 || rolledOver || mappingChanged || cache.LiveSyncedOnce.Count > 0;
            if (flush)
            {
                BattlePassService.PruneSidecar(cache.LiveSyncedOnce, bound);
                BattlePassService.PruneSidecar(cache.LiveLastSync, bound);
                BattlePassService.PruneSidecar(cache.LiveSteps, bound);
                BattlePassService.PruneSidecar(cache.LiveInstances, bound);
            }
        }
        if (flush) RequestFlush();
        return quarantined;
    }

    /// <summary>
    /// Leaves LiveInstances alone: the rollover path overwrites that entry straight afterwards, and
    /// the pruning path passes the map to PruneSidecar.
    /// </summary>
    static void RemoveContainer(BattlePassDataCache cache, string containerId)
    {
        cache.LiveData.Remove(containerId);
        cache.LiveSyncedOnce.Remove(containerId);
        cache.LiveLastSync.Remove(containerId);
        cache.LiveSteps.Remove(containerId);
    }

    List<BattlePassDiscardedUnlock> QuarantinePendingUnlocksNotBound(HashSet<string> bound)
    {
        if (_pending is not { } pending) return [];
        var result = new List<BattlePassDiscardedUnlock>();
        lock (BattlePassCacheGate.Gate)
        {
            // The matches are listed first, because removing from LiveUnlocks while enumerating it
            // would throw.
            foreach (PendingTrackUnlock unlock in pending.LiveUnlocks.Where(u => !bound.Contains(u.ContainerId)).ToList())
            {
                pending.LiveUnlocks.Remove(unlock);
                pending.LiveDiscarded.Add(new BattlePassDiscardedUnlock { ContainerId = unlock.ContainerId, TrackId = unlock.TrackId, InstanceId = unlock.InstanceId });
                // A separate object from the one stored above, so a caller that changes its result
                // does not alter the cache's entry.
                result.Add(new BattlePassDiscardedUnlock { ContainerId = unlock.ContainerId, TrackId = unlock.TrackId, InstanceId = unlock.InstanceId });
                BattlePassLogger.Service.Error("Container '" + unlock.ContainerId + "' is no longer bound: paid track unlock '" + unlock.TrackId + "' (instance '" + unlock.InstanceId
                    + "') can never be replayed. The player was charged but never received the track; recover it via IBattlePassService.GetDiscardedPaidUnlocksAsync / OnPendingUnlockDiscarded.");
            }
        }
        return result;
    }

    /// <summary>Under the cache gate. A container bound to a new instance starts its season from an empty snapshot.</summary>
    static (bool RolledOver, bool MappingChanged) InvalidateRolledOverContainers(BattlePassDataCache cache, List<(string ContainerId, string InstanceId)> distinct)
    {
        bool rolledOver = false, mappingChanged = false;
        foreach ((string containerId, string instanceId) in distinct)
        {
            // A blank id says nothing about the season, so the recorded id and the snapshot both
            // stay.
            if (string.IsNullOrWhiteSpace(instanceId)) continue;
            if (cache.LiveInstances.TryGetValue(containerId, out string? recorded))
            {
                // Recorded "s1" against "s2" drops the snapshot and sets both flags. A blank
                // recorded id against "s2" keeps the snapshot and sets only mappingChanged, since
                // no earlier season is known.
                if (!string.IsNullOrWhiteSpace(recorded) && !string.Equals(recorded, instanceId, StringComparison.Ordinal))
                {
                    RemoveContainer(cache, containerId);
                    BattlePassLogger.Service.Info("Cache: container '" + containerId + "' rolled over from instance '" + recorded + "' to '" + instanceId + "'; dropped stale snapshot.");
                    rolledOver = true;
                }
                if (!string.Equals(recorded, instanceId, StringComparison.Ordinal)) mappingChanged = true;
            }
            else mappingChanged = true;
            cache.LiveInstances[containerId] = instanceId;
        }
        return (rolledOver, mappingChanged);
    }

    /// <summary>Coalesces writes of the data cache: requests made while a flush runs lead to one more flush after it.</summary>
    public void RequestFlush()
    {
        if (_data is null) return;
        lock (_gate)
        {
            // Three requests made while a write is awaited set the same flag, so they lead to one
            // further write and not three.
            if (_currentFlush.IsCompleted) _currentFlush = FlushLoopAsync();
            else _pendingFlush = true;
        }
    }

    async Task FlushLoopAsync()
    {
        // RequestFlush calls this while holding _gate; yielding first returns control to it, so
        // the storage write does not start inside that lock.
        await Task.Yield();
        while (true)
        {
            // Cleared before the write, because a change made during it may miss the copy being
            // serialised and its request must still count afterwards.
            lock (_gate) _pendingFlush = false;
            try
            {
                if (_data is { } cache) await storage.Flush(cache, CancellationToken.None).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                BattlePassLogger.Service.Info("Cache flush cancelled; coordinator stops without retrying. Pending writes will be picked up by the next RequestCacheFlush call.");
                return;
            }
            catch (Exception e)
            {
                // A failed write is not repeated by itself; the loop goes round again only if
                // another request came in meanwhile.
                BattlePassLogger.Service.Warn("Cache flush failed: " + e.Message);
            }
            lock (_gate)
                if (!_pendingFlush) return;
        }
    }

    /// <summary>Writes the pending-unlock cache now; true once it is stored.</summary>
    public async Task<bool> FlushPendingNowAsync()
    {
        // With no pending cache there is nothing to store, which counts as success. Storage
        // exceptions reach the caller here, unlike in the flush loop.
        if (_pending is not { } pending) return true;
        FlushResult result = await storage.Flush(pending, CancellationToken.None).ConfigureAwait(false);
        // A local save is enough, so a failed remote copy still answers true.
        return result.Status is FlushStatus.Success or FlushStatus.SuccessLocalOnly or FlushStatus.SuccessAfterSync or FlushStatus.LocalSavedRemoteFailed;
    }

    /// <summary>Empties the stored data (the pending unlocks stay) and writes it.</summary>
    public async Task ClearDataAsync()
    {
        // LiveInstances is neither cleared below nor counted by HasStoredData, so the
        // container-to-instance mapping survives. The write bypasses the flush loop, so its
        // failure reaches the caller.
        if (_data is not { } cache || !HasStoredData()) return;
        lock (BattlePassCacheGate.Gate)
        {
            cache.LiveData.Clear();
            cache.LiveSyncedOnce.Clear();
            cache.LiveLastSync.Clear();
            cache.LiveSteps.Clear();
        }
        await storage.Flush(cache, CancellationToken.None).ConfigureAwait(false);
    }

    public bool HasStoredData()
    {
        lock (BattlePassCacheGate.Gate)
            return (_data is { } cache && (cache.LiveData.Count > 0 || cache.LiveSyncedOnce.Count > 0 || cache.LiveLastSync.Count > 0 || cache.LiveSteps.Count > 0))
                || (_pending is { } pending && pending.LiveUnlocks.Count > 0);
    }

    /// <summary>At shutdown: lets the running flush finish, then forgets both caches and stops following the storage.</summary>
    public async Task ReleaseAsync()
    {
        // Withdraws a queued repeat so the loop can end after its current write. The caches are
        // forgotten only after that wait, since the loop reads _data on each round.
        lock (_gate) _pendingFlush = false;
        try
        {
            await LastFlushTask;
        }
        catch
        {
            // Shutting down: the flush loop logged it.
        }
        lock (_gate)
        {
            _currentFlush = Task.CompletedTask;
            _cacheLoad = null;
        }
        _data = null;
        _pending = null;
        Volatile.Write(ref _invalidated, false);
        if (_subscribedToStorageInvalidation)
        {
            storage.OnStorageInvalidated -= HandleStorageInvalidated;
            _subscribedToStorageInvalidation = false;
        }
    }
}
