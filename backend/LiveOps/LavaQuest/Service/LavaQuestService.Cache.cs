using System.Globalization;

namespace Bastionfray.Backend.LiveOps.LavaQuest;

public sealed partial class LavaQuestService
{
    public const int MaxCacheLoadAttempts = 5;

    readonly object _loadGate = new();
    readonly object _flushGate = new();
    LavaQuestDataCache? _cache;
    Task? _cacheLoad;
    int _cacheGeneration;
    bool _cachesInvalidated;
    bool _subscribedToStorageInvalidation;
    Task _currentFlush = Task.CompletedTask;
    bool _flushRunning;
    bool _pendingFlush;

    public Task LastFlushTask
    {
        get { lock (_flushGate) return _currentFlush; }
    }

    internal LavaQuestDataCache? DataCache => Volatile.Read(ref _cache);

    void HandleStorageInvalidated(IReadOnlyList<Type> invalidatedTypes) => Volatile.Write(ref _cachesInvalidated, true);

    void ApplyPendingInvalidation()
    {
        if (!Volatile.Read(ref _cachesInvalidated) || Volatile.Read(ref _bindDepth) > 0) return;
        Volatile.Write(ref _cachesInvalidated, false);
        LavaQuestDataCache? cache = Volatile.Read(ref _cache);
        Task? load;
        lock (_loadGate) load = _cacheLoad;
        if (cache is null && load is null) return;
        if (cache is { IsDeleted: false })
        {
            LavaQuestLogger.Service.Info("Storage was invalidated, but the Lava Quest cache was loaded after the wipe and is still live; keeping the current bindings.");
            return;
        }
        Volatile.Write(ref _cache, null);
        lock (_loadGate) _cacheLoad = null;
        Interlocked.Increment(ref _cacheGeneration);
        if (cache is null)
        {
            LavaQuestLogger.Service.Info("Storage was invalidated while a Lava Quest cache load was in flight; that load is discarded and retried.");
            return;
        }
        ShutDownHandlers(Interlocked.Exchange(ref _bound, Bound.Empty));
        _initializedEventFired = false;
        // An expected step of an account link or switch: the login that follows binds the new account's containers.
        LavaQuestLogger.Service.Info("The account's synced storage was replaced (account link or switch): the Lava Quest cache of the previous account was dropped with its bindings; "
            + "the next login binds it again.");
        RaiseEventSafely(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");
    }

    async Task EnsureCacheLoadedAsync()
    {
        for (int attempt = 1; attempt <= MaxCacheLoadAttempts; attempt++)
        {
            ApplyPendingInvalidation();
            Task load;
            lock (_loadGate) load = _cacheLoad ??= LoadCacheAsync();
            try
            {
                await load.ConfigureAwait(false);
            }
            catch
            {
                ForgetLoad(load);
                throw;
            }
            if (Volatile.Read(ref _cache) is not null) return;
            ForgetLoad(load);
        }
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "Lava Quest cache load was discarded by storage invalidations {0} times in a row; aborting. Retry once storage settles.", MaxCacheLoadAttempts));
    }

    void ForgetLoad(Task load)
    {
        lock (_loadGate)
            if (ReferenceEquals(_cacheLoad, load)) _cacheLoad = null;
    }

    // A cache that does not read fails the load rather than being replaced by an empty one that the
    // next flush would store over it; the next binding tries again.
    async Task LoadCacheAsync()
    {
        int generation = Volatile.Read(ref _cacheGeneration);
        LavaQuestDataCache loaded;
        try
        {
            loaded = await _storage.LoadAsync<LavaQuestDataCache>().ConfigureAwait(false)
                ?? throw new InvalidOperationException("Storage returned no lava quest data cache.");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            LavaQuestLogger.Service.Warn("Failed to load data cache: " + e.Message);
            throw;
        }
        if (Volatile.Read(ref _cacheGeneration) != generation || Volatile.Read(ref _cachesInvalidated))
        {
            LavaQuestLogger.Service.Info("Discarding a Lava Quest cache load that started before a storage invalidation; the awaiting caller reloads it before returning.");
            return;
        }
        Volatile.Write(ref _cache, loaded);
    }

    internal void RequestCacheFlush()
    {
        if (Volatile.Read(ref _cache) is not { IsDeleted: false }) return;
        lock (_flushGate)
        {
            _pendingFlush = true;
            if (_flushRunning) return;
            _flushRunning = true;
            _currentFlush = FlushLoopAsync();
        }
    }

    async Task FlushLoopAsync()
    {
        await Task.Yield();
        while (true)
        {
            lock (_flushGate)
            {
                // Ending here, under the gate that every request takes, leaves no request unserved.
                if (!_pendingFlush || Volatile.Read(ref _cache) is not { IsDeleted: false })
                {
                    _flushRunning = false;
                    return;
                }
                _pendingFlush = false;
            }
            try
            {
                if (Volatile.Read(ref _cache) is { } cache) await _storage.Flush(cache, CancellationToken.None).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                LavaQuestLogger.Service.Info("Cache flush cancelled; coordinator stops without retrying. Pending writes will be picked up by the next RequestCacheFlush call.");
                lock (_flushGate)
                {
                    _flushRunning = false;
                    if (!_pendingFlush) return;
                    _flushRunning = true;
                    _currentFlush = FlushLoopAsync();
                }
                return;
            }
            catch (Exception e)
            {
                LavaQuestLogger.Service.Warn("Cache flush failed: " + e.Message);
            }
        }
    }

    public async Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ApplyPendingInvalidation();
        await EnsureCacheLoadedAsync().ConfigureAwait(false);
        if (Volatile.Read(ref _cache) is not { IsDeleted: false } cache || cache.IsEmpty) return;
        cache.Clear();
        await _storage.Flush(cache, CancellationToken.None).ConfigureAwait(false);
    }
}
