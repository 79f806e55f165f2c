/*
 * Loads the service's two stored caches, the container data and the journal of pending claims, and
 * writes them back. Callers go through EnsureCachesLoadedAsync, which shares one load among them
 * and repeats it when a storage invalidation overtakes it. An invalidation merely raises a flag;
 * ApplyPendingInvalidation acts on it later, once no bind is running. Routine writes are requested
 * by flag and done by a single background loop, while a claim's journal entry is written directly.
 * The load task is guarded by _loadGate and the flush flags by _flushGate; the caches, flag and
 * generation are read and written without a lock.
 */
using Bastionfray.Backend.Core.Async;
using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;
using Bastionfray.Backend.LiveOps.DailyRewards.Handler;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Service;

public sealed partial class DailyRewardsService
{
    /// <summary>
    /// Limits the discarded loads within one EnsureCachesLoadedAsync call: four lead to another
    /// try, the fifth throws.
    /// </summary>
    public const int MaxCacheLoadAttempts = 5;

    readonly object _loadGate = new();
    readonly object _flushGate = new();
    /// <summary>
    /// Null until a load publishes it and again after DropCaches, so take it into a local once and
    /// test that.
    /// </summary>
    DailyRewardDataCache? _cache;
    PendingDailyRewardClaimsCache? _pendingCache;
    /// <summary>
    /// Kept after it completes, so later callers await the finished task instead of loading again;
    /// null makes the next caller start a load.
    /// </summary>
    Task? _cacheLoad;
    /// <summary>
    /// Goes up when an invalidation discards the caches; a load that began under an older number
    /// must not keep its result.
    /// </summary>
    int _cacheGeneration;
    bool _cachesInvalidated;
    /// <summary>
    /// Starts completed, so LastFlushTask can be awaited before any flush was requested.
    /// </summary>
    Task _currentFlush = Task.CompletedTask;
    bool _flushRunning;
    bool _pendingDataFlush;
    bool _pendingPendingFlush;

    public int CurrentCacheGeneration => Volatile.Read(ref _cacheGeneration);

    /// <summary>The running or last flush loop.</summary>
    public Task LastFlushTask
    {
        get { lock (_flushGate) return _currentFlush; }
    }

    /// <summary>The live caches, for the read API and tests; null before the first binding.</summary>
    internal DailyRewardDataCache? DataCache => Volatile.Read(ref _cache);

    internal PendingDailyRewardClaimsCache? PendingClaimsCache => Volatile.Read(ref _pendingCache);

    void HandleStorageInvalidated(IReadOnlyList<Type> invalidatedTypes)
    {
        // A null or empty list counts as an invalidation of everything; a list that names neither
        // cache is ignored.
        if (invalidatedTypes is { Count: > 0 } && !invalidatedTypes.Contains(typeof(DailyRewardDataCache)) && !invalidatedTypes.Contains(typeof(PendingDailyRewardClaimsCache)))
            return;
        Volatile.Write(ref _cachesInvalidated, true);
    }

    void ApplyPendingInvalidation()
    {
        // While a bind runs the flag stays up and nothing is torn down, so the bind does not lose
        // its state halfway.
        if (!Volatile.Read(ref _cachesInvalidated) || Volatile.Read(ref _bindDepth) > 0) return;
        DailyRewardDataCache? cache = Volatile.Read(ref _cache);
        PendingDailyRewardClaimsCache? pending = Volatile.Read(ref _pendingCache);
        Task? load;
        lock (_loadGate) load = _cacheLoad;
        bool live;
        // Decides whether the caches in memory outlived the wipe. One deleted cache is enough to
        // say no, while a missing journal does not count as deleted. With neither cache nor load
        // there is nothing to drop, and a load still under way counts as live so that the bindings
        // are kept.
        if (cache is not null) live = !cache.IsDeleted && pending is not { IsDeleted: true };
        else if (pending is not null) live = !pending.IsDeleted;
        else if (load is null)
        {
            Volatile.Write(ref _cachesInvalidated, false);
            return;
        }
        else live = true;
        // Such a load may have read storage before the wipe, so its result cannot be kept although
        // the bindings can.
        bool loadWithoutData = load is not null && cache is null;
        if (live && !loadWithoutData)
        {
            Volatile.Write(ref _cachesInvalidated, false);
            DailyRewardsLogger.Service.Info("Storage was invalidated, but the Daily Rewards caches were loaded after the wipe and are still live; keeping the current bindings.");
            return;
        }
        // The generation rises before the flag falls. The other way round, a running load could
        // see the old number and a lowered flag, and publish stale data.
        Interlocked.Increment(ref _cacheGeneration);
        Volatile.Write(ref _cachesInvalidated, false);
        DropCaches();
        if (live)
        {
            DailyRewardsLogger.Service.Info("Storage was invalidated while a Daily Rewards cache load was in flight; that load is discarded and retried.");
            return;
        }
        DropAllBindings();
        // An expected step of an account link or switch: the module's post-login work binds the new account's containers.
        DailyRewardsLogger.Service.Info("The account's synced storage was replaced (account link or switch): the Daily Rewards caches of the previous account were dropped with their bindings; "
            + "the module binds the signed-in account's again.");
        // Raised last, when caches and bindings are already gone, so that subscribers see the
        // emptied state.
        DailyRewardEvents.Raise(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");
    }

    /// <summary>
    /// Forgets the load task as well, or the next caller would await a finished load whose caches
    /// are no longer there.
    /// </summary>
    void DropCaches()
    {
        Volatile.Write(ref _cache, null);
        Volatile.Write(ref _pendingCache, null);
        lock (_loadGate) _cacheLoad = null;
    }

    /// <summary>Completes once both caches are loaded and live; a cache that does not load fails the wait and is loaded again by the next caller.</summary>
    internal async Task EnsureCachesLoadedAsync()
    {
        int discarded = 0;
        while (true)
        {
            ApplyPendingInvalidation();
            if (Volatile.Read(ref _cachesInvalidated) && Volatile.Read(ref _bindDepth) > 0)
            {
                // The running bind holds the teardown back, so this waits for it, applies the
                // invalidation and starts over.
                await _binds.Last.WaitQuietlyAsync().ConfigureAwait(false);
                ApplyPendingInvalidation();
                continue;
            }
            Task load;
            lock (_loadGate) load = _cacheLoad ??= LoadCachesAsync();
            try
            {
                await load.ConfigureAwait(false);
            }
            catch
            {
                // Everyone awaiting this load gets its exception; forgetting the task lets the
                // next call try again.
                ForgetLoad(load);
                throw;
            }
            // A load can complete without publishing anything, when it found itself invalidated,
            // so the caches are checked and not just the task.
            if (Volatile.Read(ref _cache) is not null && Volatile.Read(ref _pendingCache) is not null) return;
            ForgetLoad(load);
            // A discard is not counted while a raised flag waits for a bind, because the next
            // round waits for that bind rather than loading at once.
            if (!Volatile.Read(ref _cachesInvalidated) || Volatile.Read(ref _bindDepth) == 0)
            {
                discarded++;
                if (discarded >= MaxCacheLoadAttempts)
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "Daily Rewards cache load was discarded by storage invalidations {0} times in a row; aborting. Retry once storage settles.", discarded));
            }
        }
    }

    void ForgetLoad(Task load)
    {
        // Several callers may give up the same load at different times; the comparison keeps a
        // late one from dropping a newer load that has since started.
        lock (_loadGate)
            if (ReferenceEquals(_cacheLoad, load)) _cacheLoad = null;
    }

    // A cache that does not read fails the load rather than being replaced by an empty object, which the
    // next write would store over what is on disk; the next caller tries again.
    async Task LoadCachesAsync()
    {
        // Taken before the first read, so that an invalidation at any point during the two reads
        // shows up as a difference.
        int generation = CurrentCacheGeneration;
        DailyRewardDataCache data = (await StoredCacheLoad.LoadAsync<DailyRewardDataCache>(_storage, DailyRewardsLogger.Service, "data cache",
            "Storage returned no daily rewards data cache.").ConfigureAwait(false))!;
        PendingDailyRewardClaimsCache pending = (await StoredCacheLoad.LoadAsync<PendingDailyRewardClaimsCache>(_storage, DailyRewardsLogger.Service, "pending claims cache",
            "Storage returned no daily rewards pending claims cache.").ConfigureAwait(false))!;
        if (CurrentCacheGeneration != generation || Volatile.Read(ref _cachesInvalidated))
        {
            DailyRewardsLogger.Service.Info("Discarding a cache load that started before a storage invalidation; the awaiting caller reloads it before returning.");
            return;
        }
        Volatile.Write(ref _cache, data);
        Volatile.Write(ref _pendingCache, pending);
        // Checked again after publishing, since an invalidation can fall between the check above
        // and the two writes.
        if (CurrentCacheGeneration == generation && !Volatile.Read(ref _cachesInvalidated) && !data.IsDeleted && !pending.IsDeleted) return;
        // Takes back just the objects this load published; caches that a newer load has put there
        // meanwhile stay.
        Interlocked.CompareExchange(ref _cache, null, data);
        Interlocked.CompareExchange(ref _pendingCache, null, pending);
        DailyRewardsLogger.Service.Info("Discarding a cache load invalidated while its result was being published; the awaiting caller reloads it before returning.");
    }

    /// <summary>
    /// Lets a bind notice that its caches were deleted or dropped under it. It raises the flag
    /// itself, because the teardown cannot run before the bind has ended.
    /// </summary>
    bool BindCachesAreGone()
    {
        if (Volatile.Read(ref _cache) is { IsDeleted: false } && Volatile.Read(ref _pendingCache) is { IsDeleted: false }) return false;
        Volatile.Write(ref _cachesInvalidated, true);
        DailyRewardsLogger.Service.Warn("BindContainerIds aborted: the Daily Rewards caches were deleted mid-bind (account link/switch). The teardown is applied on exit.");
        return true;
    }

    /// <summary>Drops the entries of containers not in <paramref name="distinct"/>; true when journal entries went, which the binding then writes at once.</summary>
    bool PruneCacheToBoundContainers(IReadOnlyList<string> distinct)
    {
        // An empty binding prunes nothing, so it does not wipe the caches by itself.
        if (distinct.Count == 0) return false;
        var bound = new HashSet<string>(distinct, StringComparer.Ordinal);
        int data = 0, claims = 0;
        if (Volatile.Read(ref _cache) is { } cache)
        {
            data = cache.RemoveAllExcept(bound);
            if (data > 0) DailyRewardsLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "Cache: pruned {0} stale container(s) no longer bound.", data));
        }
        if (Volatile.Read(ref _pendingCache) is { } pending)
        {
            claims = pending.RemoveWhere(c => !bound.Contains(c.ContainerId));
            if (claims > 0)
                DailyRewardsLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "PendingClaimsCache: pruned {0} stale pending claim(s) for unbound containers.", claims));
        }
        // The data cache is left to the background loop, while removed claims are reported to the
        // caller. With two claims and no data entry removed, no flush is requested here and the
        // result is true.
        if (data > 0) RequestDataCacheFlush();
        return claims > 0;
    }

    internal void RequestDataCacheFlush()
    {
        if (Volatile.Read(ref _cache) is null) return;
        lock (_flushGate)
        {
            _pendingDataFlush = true;
            ScheduleFlush();
        }
    }

    internal void RequestPendingCacheFlush()
    {
        if (Volatile.Read(ref _pendingCache) is null) return;
        lock (_flushGate)
        {
            _pendingPendingFlush = true;
            ScheduleFlush();
        }
    }

    internal bool HasPendingFlush()
    {
        // Tells of requests not yet picked up. The loop lowers the flags before it writes, so this
        // can be false during a write; await LastFlushTask for the end.
        lock (_flushGate) return _pendingDataFlush || _pendingPendingFlush;
    }

    /// <summary>Under the flush gate. The loop clears its running flag under the same gate, so no request falls between its last look and its end.</summary>
    void ScheduleFlush()
    {
        // A loop that is already running finds the new flag on its next pass, so there is no
        // second loop writing beside it.
        if (_flushRunning) return;
        _flushRunning = true;
        _currentFlush = FlushLoopAsync();
    }

    async Task FlushLoopAsync()
    {
        // Hands control back first, so the caller can store the task and leave the flush gate
        // before any storage write begins.
        await Task.Yield();
        while (true)
        {
            bool data, pending;
            lock (_flushGate)
            {
                // Flags are taken and lowered before the write. A request made during it raises
                // them again and earns another pass, so ten requests during one write lead to one
                // more write, not ten.
                data = _pendingDataFlush;
                pending = _pendingPendingFlush;
                _pendingDataFlush = false;
                _pendingPendingFlush = false;
                if (!data && !pending)
                {
                    _flushRunning = false;
                    return;
                }
            }
            if (data && Volatile.Read(ref _cache) is { } cache && !await WriteAsync(cache, "Data cache").ConfigureAwait(false)) return;
            if (pending && Volatile.Read(ref _pendingCache) is { } journal && !await WriteAsync(journal, "Pending-claims cache").ConfigureAwait(false)) return;
        }
    }

    /// <summary>False when the write was cancelled: the loop stops, and starts again at once for a request made meanwhile.</summary>
    async Task<bool> WriteAsync(IStorageObject target, string label)
    {
        try
        {
            await _storage.Flush(target, CancellationToken.None).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            DailyRewardsLogger.Service.Info(label + " flush cancelled; coordinator stops without retrying. Pending writes will be picked up by the next flush request.");
            lock (_flushGate)
            {
                // Lowered first, because ScheduleFlush does nothing while the loop counts as
                // running.
                _flushRunning = false;
                if (_pendingDataFlush || _pendingPendingFlush) ScheduleFlush();
            }
            return false;
        }
        catch (Exception e)
        {
            DailyRewardsLogger.Service.Warn(label + " flush failed: " + e.Message);
            // The loop goes on after a failed write but does not repeat it; the cache is written
            // again at the next request.
            return true;
        }
    }

    /// <summary>Writes the journal now; fails when it is not stored, so a claim is never sent unjournaled.</summary>
    internal async Task FlushPendingCacheImmediatelyAsync()
    {
        if (Volatile.Read(ref _pendingCache) is not { } pending) return;
        // Goes straight to storage rather than through the loop, so the caller learns the outcome.
        // LocalSavedRemoteFailed passes, as the journal is then kept locally; a missing result
        // counts as a failure.
        FlushResult result = await _storage.Flush(pending, CancellationToken.None).ConfigureAwait(false);
        // Skipped: what is stored already equals the journal.
        if (result?.Status is not (FlushStatus.Success or FlushStatus.SuccessLocalOnly or FlushStatus.SuccessAfterSync or FlushStatus.LocalSavedRemoteFailed
            or FlushStatus.Skipped))
            throw new IOException("The pending daily-reward claims could not be written (" + (result?.Status.ToString() ?? "no result") + "): "
                + (result?.ErrorMessage ?? result?.Exception?.Message ?? "no detail"), result?.Exception);
    }

    public async Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        ApplyPendingInvalidation();
        if (_isShutDown) return;
        cancellationToken.ThrowIfCancellationRequested();
        await EnsureCachesLoadedAsync().ConfigureAwait(false);
        // Asked again because a shutdown may have happened during the load, whose caches would
        // otherwise remain in a stopped service.
        if (_isShutDown)
        {
            DropCaches();
            return;
        }
        DisablePeriodicSync();
        // A deleted or already empty cache needs no write. The journal of pending claims is not
        // cleared here.
        if (Volatile.Read(ref _cache) is not { IsDeleted: false } cache || cache.Count == 0) return;
        cache.Clear();
        // Written without the caller's token, so a cancelled login does not cut off the write
        // after memory has been cleared.
        await _storage.Flush(cache, CancellationToken.None).ConfigureAwait(false);
    }
}
