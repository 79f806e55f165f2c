using System.Globalization;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps;

/// <summary>
/// A live-ops feature's one stored cache: loaded once for every caller, dropped when the account's
/// storage is replaced under it, and written by a single coalescing flush loop.
/// </summary>
/// <param name="feature">The feature as its log lines name it: "Lava Quest".</param>
/// <param name="concernsCache">Whether an invalidation of these stored types reaches the cache.</param>
/// <param name="applyPendingInvalidation">The owner's reaction to an invalidation, run before every load attempt.</param>
/// <param name="onLoaded">Runs on a freshly loaded cache once it is the live one.</param>
internal sealed class LiveOpsCacheKeeper<TCache>(IStorageService storage, Func<LogCategory> log, string feature, Func<IReadOnlyList<Type>, bool> concernsCache,
    Action applyPendingInvalidation, Action<TCache>? onLoaded = null)
    where TCache : StorageObject<TCache>
{
    public const int MaxLoadAttempts = 5;

    readonly object _loadGate = new();
    readonly object _flushGate = new();
    TCache? _cache;
    Task? _cacheLoad;
    int _generation;
    bool _invalidated;
    bool _subscribedToStorageInvalidation;
    Task _currentFlush = Task.CompletedTask;
    bool _flushRunning;
    bool _pendingFlush;

    public TCache? Cache => Volatile.Read(ref _cache);

    /// <summary>Raised by every drop of the cache: work started on an older generation is stale.</summary>
    public int Generation => Volatile.Read(ref _generation);

    public bool IsInvalidationPending => Volatile.Read(ref _invalidated);

    public Task LastFlushTask
    {
        get { lock (_flushGate) return _currentFlush; }
    }

    public void NextGeneration() => Interlocked.Increment(ref _generation);

    public void MarkInvalidated() => Volatile.Write(ref _invalidated, true);

    public void SubscribeToStorageInvalidation()
    {
        storage.OnStorageInvalidated += HandleStorageInvalidated;
        _subscribedToStorageInvalidation = true;
    }

    void HandleStorageInvalidated(IReadOnlyList<Type> invalidatedTypes)
    {
        if (concernsCache(invalidatedTypes)) MarkInvalidated();
    }

    /// <summary>
    /// Acts on a pending invalidation: a cache loaded after the wipe is kept, one from before it (or a
    /// load in flight) is dropped. True when the previous account's cache was dropped, so that the
    /// owner drops the bindings made on it.
    /// </summary>
    public bool TryDropInvalidated()
    {
        if (!Volatile.Read(ref _invalidated)) return false;
        Volatile.Write(ref _invalidated, false);
        TCache? cache = Volatile.Read(ref _cache);
        Task? load;
        lock (_loadGate) load = _cacheLoad;
        if (cache is null && load is null) return false;
        if (cache is { IsDeleted: false })
        {
            log().Info("Storage was invalidated, but the " + feature + " cache was loaded after the wipe and is still live; keeping the current bindings.");
            return false;
        }
        Volatile.Write(ref _cache, null);
        lock (_loadGate) _cacheLoad = null;
        Interlocked.Increment(ref _generation);
        if (cache is null)
        {
            log().Info("Storage was invalidated while a " + feature + " cache load was in flight; that load is discarded and retried.");
            return false;
        }
        return true;
    }

    public async Task EnsureLoadedAsync(CancellationToken cancellationToken = default)
    {
        for (int attempt = 1; attempt <= MaxLoadAttempts; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            applyPendingInvalidation();
            if (Volatile.Read(ref _cache) is not null) return;
            Task load;
            lock (_loadGate) load = _cacheLoad ??= LoadAsync();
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
            "{0} cache load was discarded by storage invalidations {1} times in a row; aborting. Retry once storage settles.", feature, MaxLoadAttempts));
    }

    void ForgetLoad(Task load)
    {
        lock (_loadGate)
            if (ReferenceEquals(_cacheLoad, load)) _cacheLoad = null;
    }

    // A cache that does not read fails the load rather than being replaced by an empty one that the
    // next flush would store over it; the next binding tries again.
    async Task LoadAsync()
    {
        int generation = Volatile.Read(ref _generation);
        TCache loaded = (await StoredCacheLoad.LoadAsync<TCache>(storage, log(), "data cache", "Storage returned no " + feature.ToLowerInvariant() + " data cache.")
            .ConfigureAwait(false))!;
        if (Volatile.Read(ref _generation) != generation || Volatile.Read(ref _invalidated))
        {
            log().Info("Discarding a " + feature + " cache load that started before a storage invalidation; the awaiting caller reloads it before returning.");
            return;
        }
        Volatile.Write(ref _cache, loaded);
        onLoaded?.Invoke(loaded);
    }

    public void RequestFlush()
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
                if (Volatile.Read(ref _cache) is { } cache) await storage.Flush(cache, CancellationToken.None).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                log().Info("Cache flush cancelled; coordinator stops without retrying. Pending writes will be picked up by the next RequestCacheFlush call.");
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
                log().Warn("Cache flush failed: " + e.Message);
            }
        }
    }

    /// <summary>Writes the cache now, outside the flush loop.</summary>
    public Task FlushNowAsync(TCache cache) => storage.Flush(cache, CancellationToken.None);

    /// <summary>At shutdown: lets the running flush finish, then forgets the cache and stops following the storage.</summary>
    public async Task ReleaseAsync()
    {
        Task flush;
        lock (_flushGate)
        {
            _pendingFlush = false;
            flush = _currentFlush;
        }
        await flush.WaitQuietlyAsync().ConfigureAwait(false);
        lock (_flushGate) _currentFlush = Task.CompletedTask;
        Volatile.Write(ref _cache, null);
        lock (_loadGate) _cacheLoad = null;
        Volatile.Write(ref _invalidated, false);
        if (_subscribedToStorageInvalidation)
        {
            storage.OnStorageInvalidated -= HandleStorageInvalidated;
            _subscribedToStorageInvalidation = false;
        }
    }
}
