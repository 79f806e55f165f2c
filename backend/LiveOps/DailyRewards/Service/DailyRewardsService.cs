/*
 * Routes sync, claim, forfeit and resurrect calls to the handler of the right container and
 * manages the lifetime of those handlers. BindContainerIds comes first: it queues a rebuild that
 * loads the caches, creates the handlers and swaps in a new Binding. Operations apply a pending
 * storage invalidation, check readiness, then choose a handler from the published Binding. A sync
 * compares cache generations around its awaits to notice that its bindings were dropped meanwhile.
 * ShutdownAsync ends the periodic loop and the queued binds before it drops the bindings, and lets
 * the running flush end before it drops the caches.
 */
using Bastionfray.Backend.Core.Async;
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;
using Bastionfray.Backend.LiveOps.DailyRewards.Client;
using Bastionfray.Backend.LiveOps.DailyRewards.Handler;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.PostAuth;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Service;

/// <summary>
/// The daily rewards of the player: one handler per bound container, bindings run one after another
/// in call order, and the two caches the handlers share. The handler maps are published as one whole
/// object, so a reader sees either the old binding or the new one.
/// </summary>
public sealed partial class DailyRewardsService : IDailyRewardsService, IDailyRewardsServiceHooks, IEmptyOnlineSnapshotApplier
{
    public const string DroppedBindingSnapshotMessage =
        "SyncAllAsync finished after the Daily Rewards bindings were dropped (account link/switch or shutdown); OnInitialized / OnAllSynced are not raised for the previous owner.";
    public static readonly TimeSpan MinimumPeriodicSyncInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Both maps hold the same handler objects, one typed for internal use and one as the public
    /// interface. Ids keeps the caller's order, which decides the sync order and which container
    /// CurrentData reads.
    /// </summary>
    sealed record Binding(IReadOnlyDictionary<string, DailyRewardContainerHandler> Handlers, IReadOnlyDictionary<string, IDailyRewardContainer> Containers,
        IReadOnlyList<string> Ids)
    {
        public static readonly Binding Empty = new(new Dictionary<string, DailyRewardContainerHandler>(StringComparer.Ordinal),
            new Dictionary<string, IDailyRewardContainer>(StringComparer.Ordinal), []);
    }

    readonly IDailyRewardsClient _client;
    readonly INakamaServer _server;
    readonly IStorageService _storage;
    readonly TimeProvider _clock;
    /// <summary>
    /// Replaced through Interlocked.Exchange, which hands the old binding to exactly one replacer,
    /// so its handlers are shut down by that one alone.
    /// </summary>
    Binding _binding = Binding.Empty;
    readonly RunsInCallOrder _binds = new();
    int _bindDepth;
    volatile bool _isShutDown;
    /// <summary>
    /// Limits OnInitialized to one raise per binding; publishing or dropping a binding resets it.
    /// </summary>
    volatile bool _initializedEventFired;
    CancellationTokenSource? _periodicSyncCts;
    Task _periodicSyncLoopTask = Task.CompletedTask;
    readonly object _periodicGate = new();

    public DailyRewardsService(IDailyRewardsClient client, INakamaServer server, IStorageService storage, TimeProvider? clock = null)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _storage = storage ?? throw new ArgumentNullException(nameof(storage));
        _clock = clock ?? TimeProvider.System;
        // The storage service references this object through the subscription until ShutdownAsync
        // removes it.
        _storage.OnStorageInvalidated += HandleStorageInvalidated;
    }

    public event Action? OnInitialized;
    public event Action? OnAllSynced;
    public event Action? OnContainersChanged;

    public IReadOnlyDictionary<string, IDailyRewardContainer> Containers
    {
        get
        {
            ApplyPendingInvalidation();
            return Volatile.Read(ref _binding).Containers;
        }
    }

    public IReadOnlyList<string> BoundContainerIds => Volatile.Read(ref _binding).Ids;

    public IDailyRewardContainer GetContainer(string containerId)
    {
        ApplyPendingInvalidation();
        // A null id skips the lookup and ends in the same KeyNotFoundException as an unknown one,
        // whereas GetContainerHandler rejects null with ArgumentNullException.
        if (containerId is not null && Volatile.Read(ref _binding).Containers.TryGetValue(containerId, out IDailyRewardContainer? container)) return container;
        throw new KeyNotFoundException("Container '" + containerId + "' is not bound. Call BindContainerIds first.");
    }

    public DailyRewardContainerHandler GetContainerHandler(string containerId)
    {
        ArgumentNullException.ThrowIfNull(containerId);
        ApplyPendingInvalidation();
        return Volatile.Read(ref _binding).Handlers.TryGetValue(containerId, out DailyRewardContainerHandler? handler)
            ? handler
            : throw new KeyNotFoundException("Container '" + containerId + "' is not bound.");
    }

    /// <summary>
    /// Reads the first bound container only: with ids [a, b] the result is a's data, whatever b
    /// holds. Throws when nothing is bound.
    /// </summary>
    public DailyRewardData? CurrentData
    {
        get
        {
            ApplyPendingInvalidation();
            Binding binding = Volatile.Read(ref _binding);
            if (binding.Ids.Count == 0 || !binding.Handlers.TryGetValue(binding.Ids[0], out DailyRewardContainerHandler? primary))
                throw new InvalidOperationException("No containers are bound. Call BindContainerIds first.");
            return primary.CurrentData;
        }
    }

    /// <summary>
    /// One initialized handler is enough; with nothing bound the result is false.
    /// </summary>
    public bool IsInitialized
    {
        get
        {
            ApplyPendingInvalidation();
            return Volatile.Read(ref _binding).Handlers.Values.Any(h => h.IsInitialized);
        }
    }

    /// <summary>
    /// The ids are copied before queuing, so later changes to the caller's list have no effect.
    /// Null, empty and repeated ids are dropped and the first occurrence keeps its place: ["a", "",
    /// "b", "a"] binds [a, b].
    /// </summary>
    public Task BindContainerIds(IReadOnlyList<string> containerIds)
    {
        ArgumentNullException.ThrowIfNull(containerIds);
        var distinct = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string? id in containerIds)
            if (!string.IsNullOrEmpty(id) && seen.Add(id)) distinct.Add(id);
        return _binds.Enqueue(() => BindContainerIdsCore(distinct));
    }

    async Task BindContainerIdsCore(List<string> ids)
    {
        // Tested when the queued bind runs, not when it is requested, because shutdown may begin
        // while it waits its turn.
        if (_isShutDown)
        {
            DailyRewardsLogger.Service.Warn("BindContainerIds ignored: the Daily Rewards service has shut down. Initialize the module again to get a new service.");
            return;
        }
        await EnsureCachesLoadedAsync().ConfigureAwait(false);
        Interlocked.Increment(ref _bindDepth);
        try
        {
            await LastFlushTask.WaitQuietlyAsync().ConfigureAwait(false);
            // The caches can go away during an await, so this test follows each one in the block;
            // the null-forgiving reads of the cache fields below rely on it.
            if (BindCachesAreGone()) return;
            // When pruning reports a change, the pending cache is flushed before any new handler
            // starts to use it.
            if (PruneCacheToBoundContainers(ids))
            {
                await FlushPendingCacheImmediatelyAsync().ConfigureAwait(false);
                if (BindCachesAreGone()) return;
            }
            DailyRewardDataCache cache = _cache!;
            PendingDailyRewardClaimsCache pending = _pendingCache!;
            var handlers = new Dictionary<string, DailyRewardContainerHandler>(StringComparer.Ordinal);
            // Authentication is passed as a delegate so that a handler sees the state at the time
            // of its call, not the state at bind time.
            foreach (string id in ids)
                handlers[id] = new DailyRewardContainerHandler(id, _client, () => _server.IsAuthenticated, cache, pending, RequestDataCacheFlush,
                    RequestPendingCacheFlush, FlushPendingCacheImmediatelyAsync);
            // The new binding is published before the old handlers are shut down, so a caller
            // reading the field from here on does not pick up a handler that is being torn down.
            Binding previous = Interlocked.Exchange(ref _binding,
                new Binding(handlers, handlers.ToDictionary(h => h.Key, h => (IDailyRewardContainer)h.Value, StringComparer.Ordinal), ids));
            _initializedEventFired = false;
            ShutDownHandlers(previous);
            DailyRewardsLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Bound {0} container(s): [{1}]", ids.Count, string.Join(", ", ids)));
            // Raised after the swap, so subscribers that read Containers see the new binding. They
            // run inside the queued bind and must not block on another BindContainerIds, which
            // starts only after this one ends.
            DailyRewardEvents.Raise(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");
        }
        finally
        {
            // Runs on early returns and exceptions too. A lone bind takes the depth from 0 to 1
            // and back, then applies an invalidation that arrived meanwhile. A negative depth is
            // reset to 0 only if no other thread has changed it since.
            int depth = Interlocked.Decrement(ref _bindDepth);
            if (depth < 0) Interlocked.CompareExchange(ref _bindDepth, 0, depth);
            if (depth <= 0) ApplyPendingInvalidation();
        }
    }

    void DropAllBindings()
    {
        Binding previous = Interlocked.Exchange(ref _binding, Binding.Empty);
        _initializedEventFired = false;
        ShutDownHandlers(previous);
    }

    static void ShutDownHandlers(Binding binding)
    {
        // Each shutdown is guarded separately, so one throwing handler does not keep the rest
        // alive.
        foreach (DailyRewardContainerHandler handler in binding.Handlers.Values)
            DailyRewardsLogger.Service.RunContinuing(handler.Shutdown, "A Daily Rewards container handler threw during shutdown; continuing teardown.");
    }

    /// <summary>
    /// Null means ready. The argument completes the error message and so carries its own full stop.
    /// </summary>
    Error<DailyRewardError>? Readiness(string doing) =>
        _server.IsAuthenticated && _client.IsReady
            ? null
            : new Error<DailyRewardError>(DailyRewardError.NotReady, "Daily Rewards is not ready. Initialize the module and authenticate before " + doing);

    /// <summary>
    /// Syncs one container after another and stops at the first failure: with [a, b, c] and b
    /// failing, a stays synced, c is not tried and no event is raised.
    /// </summary>
    public async Task<Result<bool, DailyRewardError>> SyncAllAsync(CancellationToken cancellationToken = default)
    {
        ApplyPendingInvalidation();
        if (Readiness("syncing.") is { } notReady) return notReady;
        Binding binding = Volatile.Read(ref _binding);
        if (binding.Ids.Count == 0)
        {
            DailyRewardsLogger.Service.Warn("SyncAllAsync called with no containers bound. Call BindContainerIds first.");
            return true;
        }
        // A different value later means the caches, and the bindings with them, belong to an
        // earlier state, so raising events would report the previous owner's data.
        int generation = CurrentCacheGeneration;
        foreach (string id in binding.Ids)
        {
            if (CurrentCacheGeneration != generation) return Dropped();
            Result<DailyRewardData, DailyRewardError> synced = await binding.Handlers[id].SyncAsync(cancellationToken).ConfigureAwait(false);
            if (synced.IsFailure) return synced.Error;
        }
        // The loop compares generations only before each sync; this covers a drop during the last
        // one.
        ApplyPendingInvalidation();
        if (CurrentCacheGeneration != generation) return Dropped();
        // The IsInitialized getter applies a pending invalidation itself and may thereby cause a
        // drop, hence the further comparison after it.
        bool initialized = IsInitialized;
        if (CurrentCacheGeneration != generation) return Dropped();
        if (!_initializedEventFired && initialized)
        {
            // Set before raising, so a subscriber that starts another sync does not trigger the
            // event again.
            _initializedEventFired = true;
            DailyRewardEvents.Raise(OnInitialized, "OnInitialized subscriber threw; continuing.");
        }
        DailyRewardEvents.Raise(OnAllSynced, "OnAllSynced subscriber threw; continuing.");
        return true;

        // A drop is a successful result holding false, not an error, so callers must look at the
        // value as well.
        Result<bool, DailyRewardError> Dropped()
        {
            ApplyPendingInvalidation();
            DailyRewardsLogger.Service.Warn(DroppedBindingSnapshotMessage);
            return false;
        }
    }

    public async Task<Result<DailyRewardClaimResult, DailyRewardError>> ClaimAsync(string trackId, int stepNum, CancellationToken cancellationToken = default)
    {
        ApplyPendingInvalidation();
        if (Readiness("claiming.") is { } notReady) return notReady;
        Binding binding = Volatile.Read(ref _binding);
        // The owner is found by exact track id in the handlers' current snapshots. A container
        // without data cannot match, so a track is claimable only after a sync; no match or
        // several matches throw.
        List<string> owners = [.. binding.Ids.Where(id => binding.Handlers.TryGetValue(id, out var handler)
            && handler.CurrentData?.Tracks?.Any(t => string.Equals(t.TrackId, trackId, StringComparison.Ordinal)) == true)];
        if (owners.Count == 0) throw new InvalidOperationException("Track '" + trackId + "' not found in any synced container.");
        if (owners.Count > 1) throw new AmbiguousContainerException(trackId, owners);
        // Looked up in the binding as it is now, since a bind may have replaced the one searched
        // above.
        if (!Volatile.Read(ref _binding).Handlers.TryGetValue(owners[0], out DailyRewardContainerHandler? owner))
            throw new InvalidOperationException("Container '" + owners[0] + "' is no longer bound. Call BindContainerIds first.");
        return await owner.ClaimAsync(trackId, stepNum, cancellationToken).ConfigureAwait(false);
    }

    public async Task<Result<DailyRewardClaimAllPendingRewardsResult, DailyRewardError>> ClaimAllPendingRewardsAsync(string? containerId = null,
        CancellationToken cancellationToken = default)
    {
        ApplyPendingInvalidation();
        if (Readiness("claiming.") is { } notReady) return notReady;
        return await Resolve(containerId).ClaimAllPendingRewardsAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<Result<DailyRewardForfeitResult, DailyRewardError>> ForfeitAsync(string? containerId = null, CancellationToken cancellationToken = default)
    {
        ApplyPendingInvalidation();
        if (Readiness("forfeiting.") is { } notReady) return notReady;
        return await Resolve(containerId).ForfeitAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<Result<DailyRewardResurrectResult, DailyRewardError>> ResurrectAsync(string? containerId = null, CancellationToken cancellationToken = default)
    {
        ApplyPendingInvalidation();
        if (Readiness("resurrecting.") is { } notReady) return notReady;
        return await Resolve(containerId).ResurrectAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// An explicit id must be bound. Without one, the sole bound container is used; zero or several
    /// throw, because a guess could forfeit or claim in the wrong container.
    /// </summary>
    DailyRewardContainerHandler Resolve(string? containerId)
    {
        if (!string.IsNullOrEmpty(containerId)) return GetContainerHandler(containerId);
        Binding binding = Volatile.Read(ref _binding);
        return binding.Ids.Count switch
        {
            0 => throw new InvalidOperationException("No containers are bound. Call BindContainerIds first."),
            1 => binding.Handlers[binding.Ids[0]],
            _ => throw new InvalidOperationException("containerId is required when multiple containers are bound: [" + string.Join(", ", binding.Ids)
                + "]. Use GetContainer(\"id\").ClaimAllPendingRewardsAsync() / ForfeitAsync() / ResurrectAsync() instead."),
        };
    }

    public bool IsNewDay(CycleTiming? currentCycleTiming, int cycleDurationSecs, int elapsedSecondsSinceTimingCaptured) =>
        DailyRewardCycles.IsNewDay(currentCycleTiming, cycleDurationSecs, elapsedSecondsSinceTimingCaptured);

    public bool IsNewDay(CycleTiming? currentCycleTiming, int cycleDurationSecs, DateTime timingCapturedAtUtc, DateTime nowUtc) =>
        DailyRewardCycles.IsNewDay(currentCycleTiming, cycleDurationSecs, timingCapturedAtUtc, nowUtc);

    public async Task ShutdownAsync()
    {
        DailyRewardsLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Shutdown: containers={0}", Volatile.Read(ref _binding).Handlers.Count));
        // Set before the waits below, so binds still queued return without building handlers.
        _isShutDown = true;
        try
        {
            Task loop;
            // Taken before DisablePeriodicSync, so the loop being stopped is the one awaited.
            lock (_periodicGate) loop = _periodicSyncLoopTask;
            DisablePeriodicSync();
            await loop.WaitQuietlyAsync().ConfigureAwait(false);
            // Dropping earlier would let a bind in progress publish new handlers after the drop.
            await _binds.Last.WaitQuietlyAsync().ConfigureAwait(false);
            DropAllBindings();
            Task flush;
            lock (_flushGate)
            {
                // Flushes requested but not started are cancelled under the gate; the one already
                // running is awaited, so the caches are not dropped beneath it.
                _pendingDataFlush = false;
                _pendingPendingFlush = false;
                flush = _currentFlush;
            }
            await flush.WaitQuietlyAsync().ConfigureAwait(false);
            lock (_flushGate) _currentFlush = Task.CompletedTask;
            DropCaches();
            Volatile.Write(ref _cachesInvalidated, false);
        }
        finally
        {
            // Unsubscribes even when a teardown step throws.
            _storage.OnStorageInvalidated -= HandleStorageInvalidated;
        }
    }
}
