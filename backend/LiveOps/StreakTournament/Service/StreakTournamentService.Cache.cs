using System.Globalization;

namespace Bastionfray.Backend.LiveOps.StreakTournament;

public sealed partial class StreakTournamentService
{
    public const int MaxCacheLoadAttempts = 5;

    readonly object _loadGate = new();
    readonly object _flushGate = new();
    StreakTournamentDataCache? _cache;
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

    internal StreakTournamentDataCache? DataCache => Volatile.Read(ref _cache);

    void HandleStorageInvalidated(IReadOnlyList<Type> invalidatedTypes)
    {
        if (invalidatedTypes is null || invalidatedTypes.Count == 0 || invalidatedTypes.Contains(typeof(StreakTournamentDataCache))) Volatile.Write(ref _cachesInvalidated, true);
    }

    void ApplyPendingInvalidation()
    {
        if (!Volatile.Read(ref _cachesInvalidated) || Volatile.Read(ref _bindDepth) > 0) return;
        Volatile.Write(ref _cachesInvalidated, false);
        StreakTournamentDataCache? cache = Volatile.Read(ref _cache);
        Task? load;
        lock (_loadGate) load = _cacheLoad;
        if (cache is null && load is null) return;
        if (cache is { IsDeleted: false })
        {
            StreakTournamentLogger.Service.Info("Storage was invalidated, but the Streak Tournament cache was loaded after the wipe and is still live; keeping the current bindings.");
            return;
        }
        Volatile.Write(ref _cache, null);
        lock (_loadGate) _cacheLoad = null;
        Interlocked.Increment(ref _cacheGeneration);
        if (cache is null)
        {
            StreakTournamentLogger.Service.Info("Storage was invalidated while a Streak Tournament cache load was in flight; that load is discarded and retried.");
            return;
        }
        ShutDownHandlers(Interlocked.Exchange(ref _bound, Bound.Empty));
        _initializedEventFired = false;
        // An expected step of an account link or switch: the login that follows binds the new account's containers.
        StreakTournamentLogger.Service.Info("The account's synced storage was replaced (account link or switch): the Streak Tournament cache of the previous account was dropped with its bindings; "
            + "the next login binds it again.");
        RaiseEventSafely(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");
    }

    async Task EnsureCacheLoadedAsync(CancellationToken cancellationToken = default)
    {
        for (int attempt = 1; attempt <= MaxCacheLoadAttempts; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            ApplyPendingInvalidation();
            if (Volatile.Read(ref _cache) is not null) return;
            Task load;
            lock (_loadGate) load = _cacheLoad ??= LoadCacheAsync();
            try
            {
                await load.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                throw;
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
            "Streak Tournament cache load was discarded by storage invalidations {0} times in a row; aborting. Retry once storage settles.", MaxCacheLoadAttempts));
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
        StreakTournamentDataCache loaded;
        try
        {
            loaded = await _storage.LoadAsync<StreakTournamentDataCache>().ConfigureAwait(false)
                ?? throw new InvalidOperationException("Storage returned no lava quest data cache.");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            StreakTournamentLogger.Service.Warn("Failed to load data cache: " + e.Message);
            throw;
        }
        if (Volatile.Read(ref _cacheGeneration) != generation || Volatile.Read(ref _cachesInvalidated))
        {
            StreakTournamentLogger.Service.Info("Discarding a Streak Tournament cache load that started before a storage invalidation; the awaiting caller reloads it before returning.");
            return;
        }
        Volatile.Write(ref _cache, loaded);
        MigrateSchema(loaded);
    }

    void MigrateSchema(StreakTournamentDataCache cache)
    {
        if (cache.SchemaVersion > StreakTournamentDataCache.CurrentSchemaVersion)
        {
            StreakTournamentLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "Streak tournament cache schema version {0} is newer than supported ", cache.SchemaVersion)
                + string.Format(CultureInfo.InvariantCulture, "{0}; skipping migration.", StreakTournamentDataCache.CurrentSchemaVersion));
            return;
        }
        if (cache.SchemaVersion == StreakTournamentDataCache.CurrentSchemaVersion) return;
        cache.SchemaVersion = StreakTournamentDataCache.CurrentSchemaVersion;
        RequestCacheFlush();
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
                StreakTournamentLogger.Service.Info("Cache flush cancelled; coordinator stops without retrying. Pending writes will be picked up by the next RequestCacheFlush call.");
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
                StreakTournamentLogger.Service.Warn("Cache flush failed: " + e.Message);
            }
        }
    }

    public async Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        ApplyPendingInvalidation();
        if (Volatile.Read(ref _isShutDown)) return;
        cancellationToken.ThrowIfCancellationRequested();
        await EnsureCacheLoadedAsync(cancellationToken).ConfigureAwait(false);
        if (Volatile.Read(ref _cache) is not { IsDeleted: false } cache || cache.IsEmpty) return;
        cache.Clear();
        await _storage.Flush(cache, CancellationToken.None).ConfigureAwait(false);
    }
}
