using Bastionfray.Backend.Core.Async;
using System.Globalization;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Contracts;

using Bound = Bastionfray.Backend.LiveOps.LiveOpsBindings<Bastionfray.Backend.LiveOps.LavaQuest.LavaQuestContainerHandler, Bastionfray.Backend.LiveOps.LavaQuest.ILavaQuestContainer>;

namespace Bastionfray.Backend.LiveOps.LavaQuest;

public interface ILavaQuestService
{
    IReadOnlyDictionary<string, ILavaQuestContainer> Containers { get; }
    ILavaQuestContainer GetContainer(string containerId);
    LavaQuestData? CurrentData { get; }
    Task BindContainerIds(IReadOnlyList<string> containerIds);
    Task<Result<LavaQuestSyncAllResult, LavaQuestError>> SyncAllAsync(CancellationToken cancellationToken = default);
    Task<Result<Dictionary<string, LavaQuestConfig>, LavaQuestError>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken = default);
    Task<Result<LavaQuestStartResult, LavaQuestError>> StartAsync(string? containerId = null, CancellationToken cancellationToken = default);
    LavaQuestLevelWinResult LevelWin(string? containerId = null);
    LavaQuestLevelWinResult ProgressTo(int targetStepNum, string? containerId = null);
    LavaQuestLevelLoseResult LevelLose(string? containerId = null);
    LavaQuestResurrectResult Resurrect(string? containerId = null);
    LavaQuestClaimResult Claim(string? containerId = null);
    bool IsInitialized { get; }
    event Action? OnInitialized;
    event Action? OnAllSynced;
    event Action? OnContainersChanged;
    Task LastFlushTask { get; }
    Task ShutdownAsync();
}

/// <summary>
/// The lava quest of the player: one handler per bound container, bindings run one after another in
/// call order, and the one cache all handlers share, written by a single flush loop.
/// </summary>
public sealed class LavaQuestService : ILavaQuestService, IEmptyOnlineSnapshotApplier
#if DEBUG
    , ILavaQuestServiceHooks
#endif
{
    public const string NotReadyMessage = "User is not authenticated to Nakama or the Lava Quest client is not ready.";

    readonly ILavaQuestClient _client;
    readonly INakamaServer _server;
    readonly IStorageService _storage;
    readonly LiveOpsCacheKeeper<LavaQuestDataCache> _caches;
    readonly ITrustedTimeService _trustedTime;
    readonly IConnectivityService? _connectivity;
    readonly LavaQuestTrackerRegistry? _trackerRegistry;
    readonly ILavaQuestFeatureInstanceAssociationCache? _featureInstanceCache;
    readonly Func<int, TimeSpan>? _delayBeforeAttempt;
    readonly TimeProvider _retryClock;
    Bound _bound = Bound.Empty;
    readonly RunsInCallOrder _binds = new();
    int _bindDepth;
    volatile bool _initializedEventFired;

    public LavaQuestService(ILavaQuestClient client, INakamaServer server, IStorageService storage, ITrustedTimeService trustedTimeService,
        IConnectivityService? connectivityService = null, LavaQuestTrackerRegistry? trackerRegistry = null,
        ILavaQuestFeatureInstanceAssociationCache? featureInstanceCache = null, Func<int, TimeSpan>? delayBeforeAttempt = null, TimeProvider? retryClock = null)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _storage = storage ?? throw new ArgumentNullException(nameof(storage));
        _trustedTime = trustedTimeService ?? throw new ArgumentNullException(nameof(trustedTimeService));
        _connectivity = connectivityService;
        _trackerRegistry = trackerRegistry;
        _featureInstanceCache = featureInstanceCache;
        _delayBeforeAttempt = delayBeforeAttempt;
        _retryClock = retryClock ?? TimeProvider.System;
        _caches = new LiveOpsCacheKeeper<LavaQuestDataCache>(_storage, () => LavaQuestLogger.Service, "Lava Quest", ConcernsCache, ApplyPendingInvalidation);
        _caches.SubscribeToStorageInvalidation();
    }

    public event Action? OnInitialized;
    public event Action? OnAllSynced;
    public event Action? OnContainersChanged;

    public IReadOnlyDictionary<string, ILavaQuestContainer> Containers
    {
        get
        {
            ApplyPendingInvalidation();
            return Volatile.Read(ref _bound).Containers;
        }
    }

    public ILavaQuestContainer GetContainer(string containerId)
    {
        ApplyPendingInvalidation();
        return Volatile.Read(ref _bound).GetContainer(containerId);
    }

    public LavaQuestContainerHandler GetContainerHandler(string containerId)
    {
        ApplyPendingInvalidation();
        return Volatile.Read(ref _bound).GetHandler(containerId);
    }

    public IReadOnlyList<string> BoundContainerIds => Volatile.Read(ref _bound).Ids;

    public LavaQuestData? CurrentData
    {
        get
        {
            ApplyPendingInvalidation();
            return Volatile.Read(ref _bound).Primary.CurrentData;
        }
    }

    public bool IsInitialized
    {
        get
        {
            ApplyPendingInvalidation();
            return Volatile.Read(ref _bound).Handlers.Values.Any(h => h.IsInitialized);
        }
    }

    bool IsOnlineReady() => _server.IsAuthenticated && _client.IsReady;

    public Task BindContainerIds(IReadOnlyList<string> containerIds)
    {
        ArgumentNullException.ThrowIfNull(containerIds);
        return _binds.Enqueue(() => BindCoreAsync(containerIds));
    }

    async Task BindCoreAsync(IReadOnlyList<string> containerIds)
    {
        ApplyPendingInvalidation();
        LavaQuestRpcTrace.Log(string.Format(CultureInfo.InvariantCulture, "BindContainerIds rawCount={0}", containerIds.Count));
        _initializedEventFired = false;
        List<string> ids = [.. containerIds.Where(id => !string.IsNullOrEmpty(id)).Distinct(StringComparer.Ordinal)];
        LavaQuestRpcTrace.Log(string.Format(CultureInfo.InvariantCulture, "BindContainerIds normalizedCount={0} ids=[{1}]", ids.Count, string.Join(", ", ids)));
        ShutDownHandlers(Interlocked.Exchange(ref _bound, Bound.Empty));
        await LastFlushTask.WaitQuietlyAsync().ConfigureAwait(false);
        await EnsureCacheLoadedAsync().ConfigureAwait(false);
        Interlocked.Increment(ref _bindDepth);
        try
        {
            if (_caches.Cache is not { IsDeleted: false } cache)
            {
                _caches.MarkInvalidated();
                LavaQuestLogger.Service.Warn("BindContainerIds aborted: the Lava Quest cache was deleted or released mid-bind (account link/switch or shutdown). The teardown is applied on exit.");
                return;
            }
            PruneCacheToBoundContainers(cache, ids);
            var handlers = new Dictionary<string, LavaQuestContainerHandler>(StringComparer.Ordinal);
            foreach (string id in ids)
                handlers[id] = new LavaQuestContainerHandler(id, _client, cache, RequestCacheFlush, _trustedTime, _connectivity, _trackerRegistry, _featureInstanceCache,
                    _delayBeforeAttempt, IsOnlineReady, _retryClock);
            Volatile.Write(ref _bound, new Bound(ids, handlers));
            LavaQuestLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Bound {0} container(s): [{1}]", ids.Count, string.Join(", ", ids)));
            RaiseEventSafely(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");
        }
        finally
        {
            if (Interlocked.Decrement(ref _bindDepth) <= 0)
            {
                Interlocked.Exchange(ref _bindDepth, 0);
                ApplyPendingInvalidation();
            }
        }
    }

    void PruneCacheToBoundContainers(LavaQuestDataCache cache, List<string> ids)
    {
        if (ids.Count == 0) return;
        int pruned;
        lock (cache.Gate) pruned = cache.PruneTo(new HashSet<string>(ids, StringComparer.Ordinal));
        if (pruned > 0) LavaQuestLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "Cache: pruned {0} stale container(s) no longer bound.", pruned));
        RequestCacheFlush();
    }

    static void ShutDownHandlers(Bound bound)
    {
        foreach (LavaQuestContainerHandler handler in bound.Handlers.Values) handler.Shutdown();
    }

    public async Task<Result<LavaQuestSyncAllResult, LavaQuestError>> SyncAllAsync(CancellationToken cancellationToken = default)
    {
        ApplyPendingInvalidation();
        Bound bound = Volatile.Read(ref _bound);
        LavaQuestRpcTrace.Log(string.Format(CultureInfo.InvariantCulture, "SyncAllAsync boundContainerCount={0}", bound.Ids.Count));
        if (bound.Ids.Count == 0)
        {
            LavaQuestLogger.Service.Warn("SyncAllAsync called with no containers bound. Call BindContainerIds first.");
            return LavaQuestSyncAllResult.AllSucceeded([], []);
        }
        int generation = _caches.Generation;
        var synced = new List<string>();
        var cached = new List<string>();
        var failures = new List<LavaQuestSyncFailure>();
        bool anySucceeded = false;
        foreach (string id in bound.Ids)
        {
            ApplyPendingInvalidation();
            if (_caches.Generation != generation) return LavaQuestSyncAllResult.BindingsDropped(synced, failures, cached);
            Result<LavaQuestSyncResult, LavaQuestError> result = await bound.Handlers[id].SyncAsync(cancellationToken).ConfigureAwait(false);
            if (result.IsFailure)
            {
                if (result.Error.Code == LavaQuestError.Cancelled)
                {
                    if (anySucceeded) RaiseAfterRound(raiseAllSynced: false);
                    return result.Error;
                }
                failures.Add(new LavaQuestSyncFailure(id, result.Error));
                continue;
            }
            synced.Add(id);
            anySucceeded = true;
            if (result.Value.FromCache) cached.Add(id);
        }
        ApplyPendingInvalidation();
        if (_caches.Generation != generation) return LavaQuestSyncAllResult.BindingsDropped(synced, failures, cached);
        if (anySucceeded) RaiseAfterRound(raiseAllSynced: failures.Count == 0 && cached.Count == 0);
        if (failures.Count > 0)
            return synced.Count > 0 ? LavaQuestSyncAllResult.PartialFailure(synced, failures, cached) : failures[0].Error;
        return LavaQuestSyncAllResult.AllSucceeded(synced, cached);
    }

    void RaiseAfterRound(bool raiseAllSynced)
    {
        if (IsInitialized && !_initializedEventFired)
        {
            _initializedEventFired = true;
            RaiseEventSafely(OnInitialized, "OnInitialized subscriber threw; continuing.");
        }
        if (raiseAllSynced) RaiseEventSafely(OnAllSynced, "OnAllSynced subscriber threw; continuing.");
    }

    public async Task<Result<Dictionary<string, LavaQuestConfig>, LavaQuestError>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken = default)
    {
        if (!IsOnlineReady()) return new Error<LavaQuestError>(LavaQuestError.NotReady, NotReadyMessage);
        LavaQuestRpcTrace.Log(containerIds is null ? "GetConfigsAsync containerIds=null (all)" : "GetConfigsAsync containerIds=[" + string.Join(", ", containerIds) + "]");
        return await LiveOpsRetry.ExecuteAsync(async token => await _client.GetConfigsAsync(containerIds, token).ConfigureAwait(false) ?? [], _ => true,
            LiveOpsRetry.InlineCall.MaxAttempts, cancellationToken, "Lava Quest config fetch was cancelled.", LavaQuestError.Cancelled, LavaQuestError.RequestFailed,
            "GetConfigs", _delayBeforeAttempt ?? LiveOpsRetry.InlineCall.DelayBeforeAttempt, LiveOpsRetry.InlineCall.IsTransient,
            (_, e) => LavaQuestLogger.Service.Warn("GetConfigs failed (" + e.Message + "). Retrying once."), _retryClock).ConfigureAwait(false);
    }

    public Task<Result<LavaQuestStartResult, LavaQuestError>> StartAsync(string? containerId = null, CancellationToken cancellationToken = default)
    {
        ApplyPendingInvalidation();
        if (!IsOnlineReady()) return Task.FromResult(Result<LavaQuestStartResult, LavaQuestError>.Failure(new Error<LavaQuestError>(LavaQuestError.NotReady, NotReadyMessage)));
        try
        {
            return Resolve(containerId).StartAsync(cancellationToken);
        }
        catch (Exception e)
        {
            return Task.FromException<Result<LavaQuestStartResult, LavaQuestError>>(e);
        }
    }

    public LavaQuestLevelWinResult LevelWin(string? containerId = null) => Resolve(containerId).LevelWin();

    public LavaQuestLevelWinResult ProgressTo(int targetStepNum, string? containerId = null) => Resolve(containerId).ProgressTo(targetStepNum);

    public LavaQuestLevelLoseResult LevelLose(string? containerId = null) => Resolve(containerId).LevelLose();

    public LavaQuestResurrectResult Resurrect(string? containerId = null) => Resolve(containerId).Resurrect();

    public LavaQuestClaimResult Claim(string? containerId = null) => Resolve(containerId).Claim();

    LavaQuestContainerHandler Resolve(string? containerId)
    {
        ApplyPendingInvalidation();
        return Volatile.Read(ref _bound).Resolve(containerId, " Use GetContainer(\"id\") to access a specific container instead.");
    }

    public async Task ShutdownAsync()
    {
        LavaQuestLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Shutdown: containers={0}", Volatile.Read(ref _bound).Ids.Count));
        ShutDownHandlers(Interlocked.Exchange(ref _bound, Bound.Empty));
        _initializedEventFired = false;
        await _caches.ReleaseAsync().ConfigureAwait(false);
    }

    static void RaiseEventSafely(Action? subscribers, string label)
    {
        if (subscribers is null) return;
        foreach (Action subscriber in subscribers.GetInvocationList().Cast<Action>())
        {
            try
            {
                subscriber();
            }
            catch (Exception e)
            {
                LavaQuestLogger.Service.Exception(e, label);
            }
        }
    }

    public const int MaxCacheLoadAttempts = LiveOpsCacheKeeper<LavaQuestDataCache>.MaxLoadAttempts;

    public Task LastFlushTask => _caches.LastFlushTask;

    internal LavaQuestDataCache? DataCache => _caches.Cache;

    static bool ConcernsCache(IReadOnlyList<Type> invalidatedTypes) => true;

    void ApplyPendingInvalidation()
    {
        if (Volatile.Read(ref _bindDepth) > 0 || !_caches.TryDropInvalidated()) return;
        ShutDownHandlers(Interlocked.Exchange(ref _bound, Bound.Empty));
        _initializedEventFired = false;
        // An expected step of an account link or switch: the login that follows binds the new account's containers.
        LavaQuestLogger.Service.Info("The account's synced storage was replaced (account link or switch): the Lava Quest cache of the previous account was dropped with its bindings; "
            + "the next login binds it again.");
        RaiseEventSafely(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");
    }

    Task EnsureCacheLoadedAsync() => _caches.EnsureLoadedAsync();

    internal void RequestCacheFlush() => _caches.RequestFlush();

    public async Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ApplyPendingInvalidation();
        await EnsureCacheLoadedAsync().ConfigureAwait(false);
        if (_caches.Cache is not { IsDeleted: false } cache || cache.IsEmpty) return;
        cache.Clear();
        await _caches.FlushNowAsync(cache).ConfigureAwait(false);
    }
}
