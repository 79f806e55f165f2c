using System.Globalization;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.BattlePass;

public sealed partial class BattlePassService
{
    readonly object _cacheLoadGate = new();
    Task? _cacheLoad;
    int _cacheGeneration;
    bool _cachesInvalidated;
    bool _subscribedToStorageInvalidation;
    Task _currentFlush = Task.CompletedTask;
    bool _pendingFlush;

    public int CurrentCacheGeneration => Volatile.Read(ref _cacheGeneration);

    /// <summary>The data cache's flush loop; completes once every requested write is done.</summary>
    public Task LastFlushTask => Volatile.Read(ref _currentFlush);

    void SubscribeToStorageInvalidation()
    {
        if (_subscribedToStorageInvalidation) return;
        _storage.OnStorageInvalidated += HandleStorageInvalidated;
        _subscribedToStorageInvalidation = true;
    }

    void HandleStorageInvalidated(IReadOnlyList<Type> invalidatedTypes) => Volatile.Write(ref _cachesInvalidated, true);

    void ApplyPendingInvalidation()
    {
        if (!Volatile.Read(ref _cachesInvalidated) || Volatile.Read(ref _bindDepth) > 0) return;
        Volatile.Write(ref _cachesInvalidated, false);
        bool deleted = _cache is { IsDeleted: true } || _pendingUnlockCache is { IsDeleted: true };
        if (_cache is null && _cacheLoad is null) return;
        if (!deleted && !(_cacheLoad is not null && _cache is null))
        {
            BattlePassLogger.Service.Info("Storage was invalidated, but the Battle Pass caches were loaded after the wipe and are still live; keeping the current bindings.");
            return;
        }
        _cache = null;
        Interlocked.Increment(ref _cacheGeneration);
        _pendingUnlockCache = null;
        lock (_cacheLoadGate) _cacheLoad = null;
        _lastBlankInstanceIdSignature = null;
        if (!deleted)
        {
            BattlePassLogger.Service.Info("Storage was invalidated while a Battle Pass cache load was in flight; that load is discarded and retried.");
            return;
        }
        _boundMappings = [];
        lock (_handlers)
        {
            foreach (var handler in _handlers.Values) handler.Shutdown();
            _handlers.Clear();
            _readyContainerIds = new HashSet<string>(StringComparer.Ordinal);
        }
        Volatile.Write(ref _readOnlyContainers, new Dictionary<string, IBattlePassContainer>(StringComparer.Ordinal));
        _activeContainerId = "";
        _initializedEventFired = false;
        // An expected step of an account link or switch: the login that follows binds the new account's containers.
        BattlePassLogger.Service.Info("The account's synced storage was replaced (account link or switch): the Battle Pass caches of the previous account were dropped with their bindings; the next login binds them again.");
        RaiseContainersChanged();
    }

    /// <summary>Loads both caches once, shared by every caller; a load that fails is forgotten so the next caller tries again.</summary>
    public async Task EnsureCachesLoadedAsync()
    {
        for (int attempt = 1; ; attempt++)
        {
            ApplyPendingInvalidation();
            Task load;
            lock (_cacheLoadGate) load = _cacheLoad ??= LoadCachesAsync();
            try
            {
                await load.ConfigureAwait(false);
            }
            catch
            {
                ClearMemoIfCurrent(load);
                throw;
            }
            if (_cache is not null && _pendingUnlockCache is not null) return;
            ClearMemoIfCurrent(load);
            if (attempt >= MaxCacheLoadAttempts)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "Battle Pass cache load was discarded by storage invalidations {0} times in a row; aborting. Retry once storage settles.", MaxCacheLoadAttempts));
        }
    }

    void ClearMemoIfCurrent(Task load)
    {
        lock (_cacheLoadGate)
            if (ReferenceEquals(_cacheLoad, load)) _cacheLoad = null;
    }

    // A cache that does not load fails the load instead of being replaced by an empty one, which the
    // next flush would write over what is stored.
    async Task LoadCachesAsync()
    {
        int generation = Volatile.Read(ref _cacheGeneration);
        BattlePassDataCache data;
        BattlePassPendingUnlockCache pending;
        try
        {
            data = await _storage.LoadAsync<BattlePassDataCache>().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            BattlePassLogger.Service.Warn("Failed to load data cache: " + e.Message);
            throw;
        }
        try
        {
            pending = await _storage.LoadAsync<BattlePassPendingUnlockCache>().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            BattlePassLogger.Service.Warn("Failed to load pending unlock cache: " + e.Message);
            throw;
        }
        if (Volatile.Read(ref _cacheGeneration) != generation || Volatile.Read(ref _cachesInvalidated))
        {
            BattlePassLogger.Service.Info("Discarding a cache load that started before a storage invalidation; the awaiting caller reloads it before returning.");
            return;
        }
        _cache = data ?? throw new InvalidOperationException("Storage returned no battle pass data cache.");
        _pendingUnlockCache = pending ?? throw new InvalidOperationException("Storage returned no battle pass pending unlock cache.");
    }

    IReadOnlyList<BattlePassDiscardedUnlock> PruneCacheToBoundContainers(List<(string ContainerId, string InstanceId)> distinct, HashSet<string>? preservedContainerIds)
    {
        if (_cache is not { } cache) return [];
        var bound = new HashSet<string>(distinct.Select(d => d.ContainerId), StringComparer.Ordinal);
        if (preservedContainerIds is not null) bound.UnionWith(preservedContainerIds);
        List<BattlePassDiscardedUnlock> quarantined = QuarantinePendingUnlocksNotBound(bound);
        if (distinct.Count == 0) return quarantined;
        bool flush;
        lock (BattlePassCacheGate.Gate)
        {
            (bool rolledOver, bool mappingChanged) = InvalidateRolledOverContainers(cache, distinct);
            List<string> stale = [.. cache.LiveData.Keys.Where(k => !bound.Contains(k))];
            foreach (string id in stale) RemoveContainer(cache, id);
            if (stale.Count > 0) BattlePassLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "Cache: pruned {0} stale container(s) no longer bound.", stale.Count));
            flush = stale.Count > 0 || rolledOver || mappingChanged || cache.LiveSyncedOnce.Count > 0;
            if (flush)
            {
                PruneSidecar(cache.LiveSyncedOnce, bound);
                PruneSidecar(cache.LiveLastSync, bound);
                PruneSidecar(cache.LiveSteps, bound);
                PruneSidecar(cache.LiveInstances, bound);
            }
        }
        if (flush) RequestCacheFlush();
        return quarantined;
    }

    static void RemoveContainer(BattlePassDataCache cache, string containerId)
    {
        cache.LiveData.Remove(containerId);
        cache.LiveSyncedOnce.Remove(containerId);
        cache.LiveLastSync.Remove(containerId);
        cache.LiveSteps.Remove(containerId);
    }

    List<BattlePassDiscardedUnlock> QuarantinePendingUnlocksNotBound(HashSet<string> bound)
    {
        if (_pendingUnlockCache is not { } pending) return [];
        var result = new List<BattlePassDiscardedUnlock>();
        lock (BattlePassCacheGate.Gate)
        {
            foreach (PendingTrackUnlock unlock in pending.LiveUnlocks.Where(u => !bound.Contains(u.ContainerId)).ToList())
            {
                pending.LiveUnlocks.Remove(unlock);
                pending.LiveDiscarded.Add(new BattlePassDiscardedUnlock { ContainerId = unlock.ContainerId, TrackId = unlock.TrackId, InstanceId = unlock.InstanceId });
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
            if (string.IsNullOrWhiteSpace(instanceId)) continue;
            if (cache.LiveInstances.TryGetValue(containerId, out string? recorded))
            {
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
    public void RequestCacheFlush()
    {
        if (_cache is null) return;
        lock (_cacheLoadGate)
        {
            if (_currentFlush.IsCompleted) _currentFlush = FlushLoopAsync();
            else _pendingFlush = true;
        }
    }

    async Task FlushLoopAsync()
    {
        await Task.Yield();
        while (true)
        {
            lock (_cacheLoadGate) _pendingFlush = false;
            try
            {
                if (_cache is { } cache) await _storage.Flush(cache, CancellationToken.None).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                BattlePassLogger.Service.Info("Cache flush cancelled; coordinator stops without retrying. Pending writes will be picked up by the next RequestCacheFlush call.");
                return;
            }
            catch (Exception e)
            {
                BattlePassLogger.Service.Warn("Cache flush failed: " + e.Message);
            }
            lock (_cacheLoadGate)
                if (!_pendingFlush) return;
        }
    }

    /// <summary>Writes the pending-unlock cache now; true once it is stored.</summary>
    public async Task<bool> FlushPendingUnlockCacheImmediatelyAsync()
    {
        if (_pendingUnlockCache is not { } pending) return true;
        FlushResult result = await _storage.Flush(pending, CancellationToken.None).ConfigureAwait(false);
        return result.Status is FlushStatus.Success or FlushStatus.SuccessLocalOnly or FlushStatus.SuccessAfterSync or FlushStatus.LocalSavedRemoteFailed;
    }

    public async Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        await EnsureCachesLoadedAsync().ConfigureAwait(false);
        try
        {
            await LastFlushTask.ConfigureAwait(false);
        }
        catch
        {
            // The flush loop logs its own failures.
        }
        _activeContainerId = "";
        if (_cache is { } cache && HasCachedStorageData())
        {
            lock (BattlePassCacheGate.Gate)
            {
                cache.LiveData.Clear();
                cache.LiveSyncedOnce.Clear();
                cache.LiveLastSync.Clear();
                cache.LiveSteps.Clear();
            }
            await _storage.Flush(cache, CancellationToken.None).ConfigureAwait(false);
        }
    }

    bool HasCachedStorageData()
    {
        lock (BattlePassCacheGate.Gate)
            return (_cache is { } cache && (cache.LiveData.Count > 0 || cache.LiveSyncedOnce.Count > 0 || cache.LiveLastSync.Count > 0 || cache.LiveSteps.Count > 0))
                || (_pendingUnlockCache is { } pending && pending.LiveUnlocks.Count > 0);
    }
}
