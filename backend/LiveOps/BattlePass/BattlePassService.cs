/*
 * Keeps the binding between containers and backend instances, and with it the handlers, the active
 * container and the events. A bind waits for the previous one, loads the caches, settles blank
 * instance ids, prunes what is no longer bound, builds new handlers and publishes them as a
 * read-only map; SetActiveContainerId and a sync come after it. The semaphore serializes whole
 * operations, while the monitor on _handlers covers short accesses to the map. When storage is
 * replaced, ApplyPendingInvalidation drops the old account's state; entry points call it first,
 * and it holds off while a bind is in progress.
 */
using Bastionfray.Backend.LiveOps.BattlePass.Analytics;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.LiveOps.BattlePass.Module;
using Bastionfray.Backend.LiveOps.PostAuth;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.BattlePass;

/// <summary>
/// The battle pass of the player: one handler per bound container, one of them active. Bind, sync,
/// claims, unlocks and changes of the active container run one at a time under one async lock, so
/// the post-login run and the game's own start cannot interleave; events raised while the lock is
/// held may call back into the service on the same flow.
/// </summary>
public sealed partial class BattlePassService : IBattlePassService, IBattlePassServiceHooks, IEmptyOnlineSnapshotApplier
{
    public const int MaxCacheLoadAttempts = BattlePassCaches.MaxLoadAttempts;
    public const string NotReadyMessage = "User is not authenticated to Nakama or the Battle Pass client is not ready.";
    public const string NoActiveHandlerMessage = "No battle pass instance is bound. Call BindContainerIds + SetActiveContainerId first.";
    public const string DroppedBindingSnapshotMessage =
        "SyncAllAsync finished after the Battle Pass bindings were dropped (account link/switch or shutdown); OnInitialized / OnSynced are not raised for the previous owner.";

    readonly IBattlePassClient _client;
    readonly INakamaServer _server;
    readonly BattlePassCaches _caches;
    readonly Core.Platform.IConnectivityService? _connectivityService;
    readonly ITrustedTimeService? _trustedTimeService;
    readonly BattlePassTrackerRegistry? _trackerRegistry;
    readonly IBattlePassFeatureInstanceAssociationCache? _featureInstanceCache;
    readonly Func<int, TimeSpan> _delayBeforeAttempt;
    readonly IFeatureInstanceService? _featureInstanceService;
    readonly TimeProvider _clock;
    /// <summary>
    /// The bound handlers by container id. The object is also the monitor for this map and for the
    /// queueing of binds in BindContainerIds.
    /// </summary>
    readonly Dictionary<string, BattlePassContainerHandler> _handlers = new(StringComparer.Ordinal);
    /// <summary>
    /// SemaphoreSlim is not re-entrant: a second wait on the same flow would block, which is why
    /// _lockHeldHere is checked before each wait.
    /// </summary>
    readonly SemaphoreSlim _lock = new(1, 1);
    /// <summary>
    /// True while this flow holds _lock. An AsyncLocal follows the flow across awaits and thread
    /// changes, which a thread-bound flag could not do.
    /// </summary>
    readonly AsyncLocal<bool> _lockHeldHere = new();
    /// <summary>
    /// The view that readers take without a lock. A published map is not modified; it is replaced
    /// whole through Volatile.Write.
    /// </summary>
    IReadOnlyDictionary<string, IBattlePassContainer> _readOnlyContainers = new Dictionary<string, IBattlePassContainer>(StringComparer.Ordinal);
    /// <summary>
    /// Containers whose OnActiveContainerReady has been raised since the handlers were last built;
    /// replaced by an empty set whenever the handlers are dropped.
    /// </summary>
    HashSet<string> _readyContainerIds = new(StringComparer.Ordinal);
    IBattlePassPaymentProvider? _paymentProvider;
    /// <summary>
    /// Limits OnInitialized to one raise per set of bindings; a rebind, a teardown or a shutdown
    /// resets it.
    /// </summary>
    bool _initializedEventFired;
    string _activeContainerId = "";
    /// <summary>
    /// The pairs of the last completed bind, compared in order with the next request to skip a bind
    /// that changes nothing.
    /// </summary>
    List<(string ContainerId, string InstanceId)> _boundMappings = [];
    /// <summary>
    /// The tail of the chain of binds; each new bind awaits the one stored here.
    /// </summary>
    Task _currentBind = Task.CompletedTask;
    /// <summary>
    /// Above zero while a bind is in its critical part. ApplyPendingInvalidation then does nothing,
    /// and the bind applies the teardown itself when it leaves.
    /// </summary>
    int _bindDepth;
    string? _lastBlankInstanceIdSignature;

    public BattlePassService(IBattlePassClient client, INakamaServer server, IStorageService storage, Core.Platform.IConnectivityService? connectivityService,
        ITrustedTimeService? trustedTimeService, BattlePassTrackerRegistry? trackerRegistry, IBattlePassFeatureInstanceAssociationCache? featureInstanceCache,
        IFeatureInstanceService? featureInstanceService, Func<int, TimeSpan>? delayBeforeAttempt = null, TimeProvider? clock = null)
    {
        _featureInstanceService = featureInstanceService;
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _caches = new BattlePassCaches(storage ?? throw new ArgumentNullException(nameof(storage)), ApplyPendingInvalidation);
        _connectivityService = connectivityService;
        _trustedTimeService = trustedTimeService;
        _trackerRegistry = trackerRegistry;
        _featureInstanceCache = featureInstanceCache;
        _delayBeforeAttempt = delayBeforeAttempt ?? BattlePassUnlockRetryPolicy.GetInlineDelayBeforeAttempt;
        _clock = clock ?? TimeProvider.System;
        // Subscribed last, because ApplyPendingInvalidation, handed to the caches above, reads
        // _caches and the other fields, and these must be assigned first.
        _caches.SubscribeToStorageInvalidation();
    }

    /// <summary>Builds the service from what the module hands it.</summary>
    public static BattlePassService Create(BattlePassServiceParts parts) =>
        new(parts.Client, parts.Server, parts.Storage, parts.Connectivity, parts.TrustedTime, parts.TrackerRegistry, parts.AssociationCache, parts.FeatureInstances);

    public event Action? OnInitialized;
    public event Action? OnActiveContainerReady;
    public event Action? OnSynced;
    public event Action<string, int, BattlePassClaimResult>? OnRewardClaimed;
    public event Action<BattlePassInfiniteClaimResult>? OnInfiniteRewardClaimed;
    public event Action<string>? OnTrackUnlocked;
    public event Action? OnInstanceBound;
    public event Action? OnContainersChanged;
    public event Action<BattlePassDiscardedUnlock>? OnPendingUnlockDiscarded;
    public event Action<BattlePassData>? OnFinishedBattlePassDetected;

    /// <summary>
    /// The returned map is a snapshot: a caller that keeps it goes on seeing the old handlers after
    /// a rebind, so read the property again after OnContainersChanged.
    /// </summary>
    public IReadOnlyDictionary<string, IBattlePassContainer> Containers
    {
        get
        {
            ApplyPendingInvalidation();
            return Volatile.Read(ref _readOnlyContainers);
        }
    }

    /// <summary>
    /// A null id is treated like an unbound one and throws KeyNotFoundException, not an argument
    /// exception.
    /// </summary>
    public IBattlePassContainer GetContainer(string containerId)
    {
        ApplyPendingInvalidation();
        if (containerId is not null && Volatile.Read(ref _readOnlyContainers).TryGetValue(containerId, out IBattlePassContainer? container)) return container;
        throw new KeyNotFoundException("Battle pass container '" + containerId + "' is not bound. Call BindContainerIds first.");
    }

    public string? ActiveContainerId
    {
        get
        {
            ApplyPendingInvalidation();
            return _activeContainerId;
        }
    }

    public BattlePassData? CurrentData
    {
        get
        {
            ApplyPendingInvalidation();
            return GetActiveHandlerOrNull()?.CurrentData;
        }
    }

    public bool IsInitialized
    {
        get
        {
            ApplyPendingInvalidation();
            return IsActiveReady();
        }
    }

    /// <summary>
    /// Works for any bound container. Null, empty and unbound ids give false, where GetContainer
    /// would throw.
    /// </summary>
    public bool HasSyncedOnce(string? containerId)
    {
        ApplyPendingInvalidation();
        return !string.IsNullOrEmpty(containerId) && Volatile.Read(ref _readOnlyContainers).TryGetValue(containerId, out IBattlePassContainer? container)
            && container.HasSyncedOnce;
    }

    public string ActiveInstanceId => GetActiveHandlerOrNull()?.BackendInstanceId ?? "";

    public BattlePassContainerHandler GetActiveHandler() => GetActiveHandlerOrNull() ?? throw new InvalidOperationException(NoActiveHandlerMessage);

    internal BattlePassContainerHandler? GetActiveHandlerOrNull()
    {
        // Read once into a local, as a teardown on another thread can reset the field between the
        // length test and the lookup.
        string active = _activeContainerId;
        if (active.Length == 0) return null;
        lock (_handlers) return _handlers.TryGetValue(active, out BattlePassContainerHandler? handler) ? handler : null;
    }

    /// <summary>
    /// Invalidation is applied before the lookup, so an operation does not start on a handler whose
    /// storage has already been replaced; after such a teardown this throws.
    /// </summary>
    BattlePassContainerHandler EnsureBound()
    {
        ApplyPendingInvalidation();
        return GetActiveHandlerOrNull() ?? throw new InvalidOperationException(NoActiveHandlerMessage);
    }

    public void EnsureAuthenticated()
    {
        if (!_server.IsAuthenticated) throw new InvalidOperationException("User is not authenticated to Nakama. Authenticate before using BattlePassService.");
    }

    public void EnsureInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("BattlePassService is not initialized. Call SyncAsync first.");
    }

    /// <summary>
    /// Both conditions count: a handler that has synced but holds no data is not ready.
    /// </summary>
    bool IsActiveReady() => GetActiveHandlerOrNull() is { } handler && handler.HasSyncedOnce && handler.CurrentData is not null;

    /// <summary>
    /// Makes a bound container the active one, without syncing it. Null, empty and unbound ids
    /// throw different exceptions and leave the active container as it was. Choosing the current
    /// container again raises OnInstanceBound again.
    /// </summary>
    public void SetActiveContainerId(string containerId)
    {
        WithLock(() =>
        {
            ApplyPendingInvalidation();
            ArgumentNullException.ThrowIfNull(containerId);
            if (containerId.Length == 0) throw new ArgumentException("Container id must not be empty.", nameof(containerId));
            lock (_handlers)
                if (!_handlers.ContainsKey(containerId)) throw new KeyNotFoundException("Battle pass container '" + containerId + "' is not bound.");
            _activeContainerId = containerId;
            BattlePassLogger.Service.Debug("Active battle pass container: " + containerId);
            RaiseEventSafely(OnInstanceBound, "OnInstanceBound subscriber threw; continuing.");
            // Raises the ready event only if the container already has data, for example after
            // SyncAllAsync; otherwise its first successful sync raises it.
            RaiseActiveContainerReadyIfApplicable();
            // WithLock needs a return value; nobody reads this one.
            return true;
        });
    }

    /// <summary>Binds exactly these pairs, after every bind asked for before it; an empty list unbinds all.</summary>
    public Task BindContainerIds(IReadOnlyList<(string ContainerId, string InstanceId)> mappings)
    {
        // Done before queueing, so a null list throws straight to the caller and later edits of
        // the caller's list do not reach the waiting bind.
        List<(string ContainerId, string InstanceId)> distinct = NormalizeContainerMappings(mappings);
        // Reading the tail and replacing it must be one step, or two callers could chain to the
        // same predecessor. BindAfterAsync runs inside this lock up to its first incomplete await;
        // that works because a monitor is re-entrant for its thread.
        lock (_handlers)
        {
            Task previous = _currentBind;
            Task bind = BindAfterAsync(previous, distinct);
            _currentBind = bind;
            return bind;
        }
    }

    async Task BindAfterAsync(Task previous, List<(string ContainerId, string InstanceId)> distinct)
    {
        try
        {
            // Awaited only for order. A failed predecessor must not stop the binds queued behind
            // it.
            await previous.ConfigureAwait(false);
        }
        catch
        {
            // The earlier caller sees its own failure.
        }
        // No token is passed on, so a queued bind cannot be cancelled while it waits for the lock.
        await WithLockAsync(async () =>
        {
            await BindContainerIdsCore(distinct).ConfigureAwait(false);
            return true;
        }, CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>
    /// Drops empty container ids and keeps the first pair for each id. For example (a,1), (a,2),
    /// (b,null) becomes (a,1), (b,b), as a null instance id falls back to the container id. A blank
    /// but non-null instance id passes through and is settled by ResolveBlankInstanceIds.
    /// </summary>
    public static List<(string ContainerId, string InstanceId)> NormalizeContainerMappings(IReadOnlyList<(string ContainerId, string InstanceId)> mappings)
    {
        ArgumentNullException.ThrowIfNull(mappings);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var distinct = new List<(string, string)>();
        foreach ((string containerId, string instanceId) in mappings)
            if (!string.IsNullOrEmpty(containerId) && seen.Add(containerId)) distinct.Add((containerId, instanceId ?? containerId));
        return distinct;
    }

    /// <summary>
    /// Performs one bind under the service's lock. Each await is a point where the caches can be
    /// deleted or released, so their state is checked again before they are used.
    /// </summary>
    async Task BindContainerIdsCore(List<(string ContainerId, string InstanceId)> distinct)
    {
        await EnsureCachesLoadedAsync().ConfigureAwait(false);
        // From here to the finally block invalidation is postponed, so handlers and mappings are
        // not torn down halfway through.
        Interlocked.Increment(ref _bindDepth);
        try
        {
            (List<(string ContainerId, string InstanceId)> bindable, HashSet<string>? preserved, List<(string, string)>? substituted) = ResolveBlankInstanceIds(distinct);
            LogBlankInstanceIdDecisionsOnce(substituted, preserved);
            // Equal pairs in equal order leave handlers and their sync state alone. A pending
            // unlock whose container is neither bound nor preserved still forces the full path,
            // since only the prune below moves it out.
            if (!PendingUnlockLosesContainer(bindable, preserved) && _boundMappings.SequenceEqual(bindable)) return;
            _initializedEventFired = false;
            try
            {
                // Lets the data cache's running writes finish before the prune changes that cache.
                await LastFlushTask.ConfigureAwait(false);
            }
            catch
            {
                // The flush loop logs its own failures.
            }
            if (BindCachesAreGone()) return;
            // Removes cached state outside the new bindings, except for preserved containers, and
            // returns the pending unlocks it had to set aside.
            IReadOnlyList<BattlePassDiscardedUnlock> quarantined = _caches.PruneToBound(bindable, preserved);
            bool quarantineIsDurable = true;
            if (quarantined.Count > 0)
            {
                try
                {
                    // Stores the set-aside unlocks before they are announced. A failed or throwing
                    // write does not stop the bind; it only suppresses the events at the end.
                    quarantineIsDurable = await FlushPendingUnlockCacheImmediatelyAsync().ConfigureAwait(false);
                }
                catch
                {
                    quarantineIsDurable = false;
                }
            }
            // Checked again because the flush above awaited. No await lies between this test and
            // RebuildHandlers, which needs both caches present.
            if (BindCachesAreGone()) return;
            RebuildHandlers(bindable);
            _boundMappings = bindable;
            // An active container that is still bound stays active, now with a new handler; one
            // that was left out is deselected.
            lock (_handlers)
                if (_activeContainerId.Length > 0 && !_handlers.ContainsKey(_activeContainerId)) _activeContainerId = "";
            BattlePassLogger.Service.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "BindContainerIds: handlers={0} active='{1}'",
                _handlers.Count, _activeContainerId));
            // Raised after the new map, mappings and active id are in place, so a subscriber
            // reading the service sees the finished bind.
            RaiseContainersChanged();
            if (quarantineIsDurable)
                foreach (BattlePassDiscardedUnlock discarded in quarantined) RaisePendingUnlockDiscarded(discarded);
        }
        finally
        {
            // Runs on early returns and exceptions too. If a subscriber started a nested bind, the
            // inner one leaves the depth at 1 and the postponed teardown waits for the outer one.
            if (Interlocked.Decrement(ref _bindDepth) <= 0)
            {
                Volatile.Write(ref _bindDepth, 0);
                ApplyPendingInvalidation();
            }
        }
    }

    (List<(string, string)> Bindable, HashSet<string>? Preserved, List<(string, string)>? Substituted) ResolveBlankInstanceIds(
        List<(string ContainerId, string InstanceId)> distinct)
    {
        // Decides what to do with each blank instance id. Say a and b are blank and the cache has
        // i7 recorded for a: a is bound as (a,i7) and listed as substituted, while b goes to
        // preserved, stays unbound and keeps its cached data in the prune. The two optional
        // results stay null when unused.
        var bindable = new List<(string, string)>();
        HashSet<string>? preserved = null;
        List<(string, string)>? substituted = null;
        foreach ((string containerId, string instanceId) in distinct)
        {
            if (!string.IsNullOrWhiteSpace(instanceId))
            {
                bindable.Add((containerId, instanceId));
                continue;
            }
            string? recorded = null;
            if (_caches.Data is { } cache)
                lock (BattlePassCacheGate.Gate) cache.LiveInstances.TryGetValue(containerId, out recorded);
            if (!string.IsNullOrWhiteSpace(recorded))
            {
                bindable.Add((containerId, recorded));
                (substituted ??= []).Add((containerId, recorded));
            }
            else (preserved ??= new HashSet<string>(StringComparer.Ordinal)).Add(containerId);
        }
        return (bindable, preserved, substituted);
    }

    /// <summary>
    /// Logs these decisions only when they differ from the last ones, so repeated binds in the same
    /// state do not fill the log. A bind without blank ids forgets the signature, and a later
    /// recurrence is logged again.
    /// </summary>
    void LogBlankInstanceIdDecisionsOnce(List<(string ContainerId, string InstanceId)>? substituted, HashSet<string>? preserved)
    {
        if (substituted is null && preserved is null)
        {
            _lastBlankInstanceIdSignature = null;
            return;
        }
        // For a substituted by i7 and b skipped, the signature is "sub:a=i7;skip:b;". The skipped
        // ids are sorted because a HashSet promises no order.
        string signature = string.Concat((substituted ?? []).Select(s => "sub:" + s.ContainerId + "=" + s.InstanceId + ";"))
            + string.Concat((preserved ?? []).Order(StringComparer.Ordinal).Select(p => "skip:" + p + ";"));
        if (string.Equals(signature, _lastBlankInstanceIdSignature, StringComparison.Ordinal)) return;
        _lastBlankInstanceIdSignature = signature;
        foreach ((string containerId, string instanceId) in substituted ?? [])
            BattlePassLogger.Service.Info("BindContainerIds: container '" + containerId + "' resolved with a blank instance id; substituting last recorded '" + instanceId + "'.");
        foreach (string containerId in preserved ?? [])
            BattlePassLogger.Service.Warn("BindContainerIds: container '" + containerId
                + "' resolved with a blank instance id and none is recorded; container NOT bound this round (cached data preserved). Containers/GetContainer will not expose it until a real instance id arrives.");
    }

    /// <summary>
    /// True when at least one pending unlock names a container that is neither bindable nor
    /// preserved. With unlocks for a and c, a bindable and nothing preserved, c makes it true.
    /// Without a pending cache it is false.
    /// </summary>
    bool PendingUnlockLosesContainer(List<(string ContainerId, string InstanceId)> bindable, HashSet<string>? preserved)
    {
        if (_caches.Pending is not { } pending) return false;
        lock (BattlePassCacheGate.Gate)
            return pending.LiveUnlocks.Any(u => !bindable.Any(b => string.Equals(b.ContainerId, u.ContainerId, StringComparison.Ordinal))
                && preserved?.Contains(u.ContainerId) != true);
    }

    /// <summary>
    /// Not a plain test: when the caches are gone it also marks them invalidated, so that the
    /// ApplyPendingInvalidation call in the bind's finally block has a teardown to apply.
    /// </summary>
    bool BindCachesAreGone()
    {
        if (_caches.AreLive) return false;
        _caches.MarkInvalidated();
        BattlePassLogger.Service.Warn("BindContainerIds aborted: the Battle Pass caches were deleted or released mid-bind (account link/switch or shutdown). The teardown is applied on exit.");
        return true;
    }

    /// <summary>
    /// Replaces every handler, including those of containers that stay bound, since each is built
    /// around the current cache objects. Both caches must be loaded and live when this is called.
    /// </summary>
    void RebuildHandlers(List<(string ContainerId, string InstanceId)> mappings)
    {
        var containers = new Dictionary<string, IBattlePassContainer>(StringComparer.Ordinal);
        lock (_handlers)
        {
            foreach (BattlePassContainerHandler old in _handlers.Values) old.Shutdown();
            _handlers.Clear();
            _readyContainerIds = new HashSet<string>(StringComparer.Ordinal);
            foreach ((string containerId, string instanceId) in mappings)
            {
                var handler = new BattlePassContainerHandler(containerId, instanceId, _client, IsOnlineReady, _caches.Data!, RequestCacheFlush, () => Volatile.Read(ref _paymentProvider),
                    _connectivityService, _trustedTimeService, _caches.Pending!, FlushPendingUnlockCacheImmediatelyAsync, RaisePendingUnlockDiscarded,
                    _trackerRegistry, _featureInstanceCache, _featureInstanceService, _delayBeforeAttempt, clock: _clock);
                _handlers[containerId] = handler;
                containers[containerId] = handler;
            }
        }
        // Published only once filled, so a reader sees either the old set or the complete new one.
        Volatile.Write(ref _readOnlyContainers, containers);
    }

    void RaiseActiveContainerReadyIfApplicable()
    {
        // Readiness is tested first, so an id is not recorded before its event can fire. Add
        // returns false for an id already announced, which limits the event to once per container
        // and bind.
        if (!IsActiveReady() || !_readyContainerIds.Add(_activeContainerId)) return;
        RaiseEventSafely(OnActiveContainerReady, "OnActiveContainerReady subscriber threw; continuing.");
    }

    /// <summary>
    /// Raises OnInitialized, OnActiveContainerReady and OnSynced in that order, the first two only
    /// when the active container is ready and not yet announced. Callers pass false for cached
    /// results to hold back OnSynced.
    /// </summary>
    void RaiseInitAndSyncedAfterActiveUpdate(bool raiseSynced)
    {
        if (IsActiveReady())
        {
            if (!_initializedEventFired)
            {
                // Set before the event is raised, so a subscriber that syncs from inside its
                // callback does not trigger OnInitialized a second time.
                _initializedEventFired = true;
                RaiseEventSafely(OnInitialized, "OnInitialized subscriber threw; continuing.");
            }
            RaiseActiveContainerReadyIfApplicable();
        }
        if (raiseSynced) RaiseEventSafely(OnSynced, "OnSynced subscriber threw; continuing.");
    }

    void RaiseContainersChanged() => RaiseEventSafely(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");

    void RaisePendingUnlockDiscarded(BattlePassDiscardedUnlock discarded) =>
        RaiseEventSafely(OnPendingUnlockDiscarded, discarded, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "OnPendingUnlockDiscarded subscriber threw for {0}. The entitlement stays in GetDiscardedPaidUnlocksAsync until acknowledged.", discarded));

    public static void RaiseEventSafely(Action? subscribers, string label) => BattlePassLogger.Events.Raise(subscribers, label);

    /// <summary>Runs <paramref name="body"/> under the service's lock; a flow that holds it already (a subscriber calling back) runs it at once.</summary>
    async Task<T> WithLockAsync<T>(Func<Task<T>> body, CancellationToken cancellationToken)
    {
        if (_lockHeldHere.Value) return await body().ConfigureAwait(false);
        // Kept outside the try block: a cancelled wait has not taken the semaphore, so it must not
        // release it.
        await _lock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            _lockHeldHere.Value = true;
            return await body().ConfigureAwait(false);
        }
        finally
        {
            // Cleared before the release. While it is true, later calls on this flow would skip
            // the wait and run without the lock.
            _lockHeldHere.Value = false;
            _lock.Release();
        }
    }

    /// <summary>How long a synchronous operation waits for a bind or sync in flight before it gives up.</summary>
    public static readonly TimeSpan SynchronousLockTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The blocking twin of WithLockAsync for synchronous members. It ties up the calling thread:
    /// if a sync holds the lock for 12 seconds, the caller gets a TimeoutException after 10 and
    /// body has not run.
    /// </summary>
    T WithLock<T>(Func<T> body)
    {
        if (_lockHeldHere.Value) return body();
        if (!_lock.Wait(SynchronousLockTimeout))
            throw new TimeoutException("The battle pass is still busy with a bind or sync after " + SynchronousLockTimeout.TotalSeconds + " s; try again.");
        try
        {
            _lockHeldHere.Value = true;
            return body();
        }
        finally
        {
            _lockHeldHere.Value = false;
            _lock.Release();
        }
    }

    /// <summary>
    /// SyncAllCoreAsync passes this to its sync pass as a delegate, so that the pass can compare
    /// generations while it runs.
    /// </summary>
    public int CurrentCacheGeneration => _caches.Generation;

    /// <summary>The data cache's flush loop; completes once every requested write is done.</summary>
    public Task LastFlushTask => _caches.LastFlushTask;

    /// <summary>Loads both caches once, shared by every caller; a load that fails is forgotten so the next caller tries again.</summary>
    public Task EnsureCachesLoadedAsync() => _caches.EnsureLoadedAsync();

    /// <summary>Coalesces writes of the data cache: requests made while a flush runs lead to one more flush after it.</summary>
    public void RequestCacheFlush() => _caches.RequestFlush();

    /// <summary>Writes the pending-unlock cache now; true once it is stored.</summary>
    public Task<bool> FlushPendingUnlockCacheImmediatelyAsync() => _caches.FlushPendingNowAsync();

    /// <summary>
    /// Resets the active container and clears the data cache, leaving handlers and bindings in
    /// place. Cancellation is honoured only on entry; once the work has begun it runs to the end.
    /// </summary>
    public async Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        await EnsureCachesLoadedAsync().ConfigureAwait(false);
        try
        {
            // Pending writes are awaited first, so that clearing starts after the flush loop has
            // finished its requested work.
            await LastFlushTask.ConfigureAwait(false);
        }
        catch
        {
            // The flush loop logs its own failures.
        }
        _activeContainerId = "";
        await _caches.ClearDataAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Applies an invalidation noted by the caches and does nothing when none is waiting or a bind
    /// is running. It is cheap enough to open most entry points, and it can raise
    /// OnContainersChanged from what looks like a simple property read.
    /// </summary>
    void ApplyPendingInvalidation()
    {
        if (Volatile.Read(ref _bindDepth) > 0 || !_caches.TryDropInvalidated(out bool deleted)) return;
        _lastBlankInstanceIdSignature = null;
        // When the caches were dropped but not deleted, the bindings and handlers stay. Only a
        // deletion goes on to the full teardown.
        if (!deleted) return;
        _boundMappings = [];
        lock (_handlers)
        {
            foreach (var handler in _handlers.Values) handler.Shutdown();
            _handlers.Clear();
            _readyContainerIds = new HashSet<string>(StringComparer.Ordinal);
        }
        Volatile.Write(ref _readOnlyContainers, new Dictionary<string, IBattlePassContainer>(StringComparer.Ordinal));
        _activeContainerId = "";
        // Lets OnInitialized fire again once the next bindings have synced.
        _initializedEventFired = false;
        // An expected step of an account link or switch: the module's post-login work binds the new account's containers.
        BattlePassLogger.Service.Info("The account's synced storage was replaced (account link or switch): the Battle Pass caches of the previous account were dropped with their bindings; the module binds the signed-in account's again.");
        // Raised last, so subscribers find an empty container map and no active container.
        RaiseContainersChanged();
    }
}
