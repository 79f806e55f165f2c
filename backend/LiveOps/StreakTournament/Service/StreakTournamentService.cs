using Bastionfray.Backend.Core.Async;
using System.Globalization;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Contracts;

using Bound = Bastionfray.Backend.LiveOps.LiveOpsBindings<Bastionfray.Backend.LiveOps.StreakTournament.StreakTournamentContainerHandler, Bastionfray.Backend.LiveOps.StreakTournament.IStreakTournamentContainer>;

namespace Bastionfray.Backend.LiveOps.StreakTournament;

public interface IStreakTournamentService
{
    IReadOnlyDictionary<string, IStreakTournamentContainer> Containers { get; }
    IStreakTournamentContainer GetContainer(string containerId);
    StreakTournamentData? CurrentData { get; }
    Task BindContainerIds(IReadOnlyList<string> containerIds, CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentSyncAllResult, StreakTournamentError>> SyncAllAsync(CancellationToken cancellationToken = default);
    Task<Result<Dictionary<string, StreakTournamentConfig>, StreakTournamentError>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken = default);
    StreakTournamentAddProgressResult AddProgress(int delta, string? containerId = null);
    StreakTournamentRecordProgressItemResult RecordProgressItem(string? itemId, int quantity, string? containerId = null);
    StreakTournamentStreakWinResult RecordStreakWin(string? containerId = null);
    StreakTournamentStreakLossResult RecordStreakLoss(string? containerId = null);
    StreakTournamentClaimMilestoneResult ClaimPersonalMilestone(int milestoneNum, string? containerId = null);
    Task<Result<StreakTournamentGetCurrentCycleResult, StreakTournamentError>> GetCurrentCycleAsync(string? containerId = null, CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentClaimLeaderboardRewardResult, StreakTournamentError>> ClaimLeaderboardRewardAsync(int cycleId, string? containerId = null,
        CancellationToken cancellationToken = default);
    bool IsInitialized { get; }
    event Action? OnInitialized;
    event Action<bool>? OnAllSynced;
    event Action? OnContainersChanged;
    Task LastFlushTask { get; }
    Task ShutdownAsync();
}

/// <summary>
/// The streak tournament of the player: one handler per bound container, bindings run one after another in
/// call order, and the one cache all handlers share, written by a single flush loop.
/// </summary>
public sealed class StreakTournamentService : IStreakTournamentService, IEmptyOnlineSnapshotApplier
#if DEBUG
    , IStreakTournamentServiceHooks
#endif
{
    public const string NotReadyMessage = "User is not authenticated to Nakama or the Streak Tournament client is not ready.";

    readonly IStreakTournamentClient _client;
    readonly INakamaServer _server;
    readonly IStorageService _storage;
    readonly LiveOpsCacheKeeper<StreakTournamentDataCache> _caches;
    readonly ITrustedTimeService _trustedTime;
    readonly IConnectivityService? _connectivity;
    readonly StreakTournamentTrackerRegistry? _trackerRegistry;
    readonly IStreakTournamentFeatureInstanceAssociationCache? _featureInstanceCache;
    readonly Func<int, TimeSpan>? _delayBeforeAttempt;
    readonly TimeProvider _retryClock;
    Bound _bound = Bound.Empty;
    readonly RunsInCallOrder _binds = new();
    int _bindDepth;
    volatile bool _initializedEventFired;
    bool _isShutDown;

    public StreakTournamentService(IStreakTournamentClient client, INakamaServer server, IStorageService storage, ITrustedTimeService trustedTimeService,
        IConnectivityService? connectivityService = null, StreakTournamentTrackerRegistry? trackerRegistry = null,
        IStreakTournamentFeatureInstanceAssociationCache? featureInstanceCache = null, Func<int, TimeSpan>? delayBeforeAttempt = null, TimeProvider? retryClock = null)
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
        _caches = new LiveOpsCacheKeeper<StreakTournamentDataCache>(_storage, () => StreakTournamentLogger.Service, "Streak Tournament", ConcernsCache, ApplyPendingInvalidation, MigrateSchema);
        _caches.SubscribeToStorageInvalidation();
    }

    public event Action? OnInitialized;
    public event Action<bool>? OnAllSynced;
    public event Action? OnContainersChanged;

    public IReadOnlyDictionary<string, IStreakTournamentContainer> Containers
    {
        get
        {
            ApplyPendingInvalidation();
            return Volatile.Read(ref _bound).Containers;
        }
    }

    public IStreakTournamentContainer GetContainer(string containerId)
    {
        ApplyPendingInvalidation();
        return Volatile.Read(ref _bound).GetContainer(containerId);
    }

    public StreakTournamentContainerHandler GetContainerHandler(string containerId)
    {
        ApplyPendingInvalidation();
        return Volatile.Read(ref _bound).GetHandler(containerId);
    }

    public IReadOnlyList<string> BoundContainerIds => Volatile.Read(ref _bound).Ids;

    public StreakTournamentData? CurrentData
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

    public Task BindContainerIds(IReadOnlyList<string> containerIds, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(containerIds);
        List<string> ids = [.. containerIds.Where(id => !string.IsNullOrEmpty(id)).Distinct(StringComparer.Ordinal)];
        return _binds.Enqueue(() => BindCoreAsync(ids, cancellationToken));
    }

    async Task BindCoreAsync(List<string> ids, CancellationToken cancellationToken)
    {
        if (Volatile.Read(ref _isShutDown))
        {
            StreakTournamentLogger.Service.Warn("BindContainerIds ignored: the Streak Tournament service has shut down. Initialize the module again to get a new service.");
            return;
        }
        cancellationToken.ThrowIfCancellationRequested();
        if (!_caches.IsInvalidationPending && Volatile.Read(ref _bound).Ids.SequenceEqual(ids, StringComparer.Ordinal)) return;
        await EnsureCacheLoadedAsync(cancellationToken).ConfigureAwait(false);
        Interlocked.Increment(ref _bindDepth);
        try
        {
            await LastFlushTask.WaitQuietlyAsync().ConfigureAwait(false);
            cancellationToken.ThrowIfCancellationRequested();
            if (_caches.Cache is not { IsDeleted: false } cache)
            {
                _caches.MarkInvalidated();
                StreakTournamentLogger.Service.Warn("BindContainerIds aborted: the Streak Tournament cache was deleted mid-bind (account link/switch). The teardown is applied on exit.");
                return;
            }
            Bound old = Volatile.Read(ref _bound);
            foreach (StreakTournamentContainerHandler handler in old.Handlers.Values) handler.StopAcceptingUpdates();
            var handlers = new Dictionary<string, StreakTournamentContainerHandler>(ids.Count, StringComparer.Ordinal);
            foreach (string id in ids)
                handlers[id] = new StreakTournamentContainerHandler(id, _client, cache, RequestCacheFlush, _trustedTime, IsOnlineReady, _connectivity, _trackerRegistry,
                    _featureInstanceCache, () => _server.UserId, _delayBeforeAttempt, _retryClock);
            PruneCacheToBoundContainers(cache, ids);
            Volatile.Write(ref _bound, new Bound(ids, handlers));
            _initializedEventFired = false;
            ShutDownHandlers(old);
            _caches.NextGeneration();
            StreakTournamentLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Bound {0} container(s): [{1}]", ids.Count, string.Join(", ", ids)));
            RaiseEventSafely(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");
            foreach (StreakTournamentContainerHandler handler in handlers.Values)
            {
                try
                {
                    handler.EmitPendingRaceFinishedIfNeeded();
                }
                catch (Exception e)
                {
                    StreakTournamentLogger.Service.Exception(e, "EmitPendingRaceFinishedIfNeeded threw; continuing.");
                }
            }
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

    void PruneCacheToBoundContainers(StreakTournamentDataCache cache, List<string> ids)
    {
        if (ids.Count == 0) return;
        if (cache.PruneTo(new HashSet<string>(ids, StringComparer.Ordinal)) > 0) RequestCacheFlush();
    }

    static void ShutDownHandlers(Bound bound)
    {
        foreach (StreakTournamentContainerHandler handler in bound.Handlers.Values)
        {
            try
            {
                handler?.Shutdown();
            }
            catch (Exception e)
            {
                StreakTournamentLogger.Service.Exception(e, "A Streak Tournament container handler threw during teardown; continuing.");
            }
        }
    }

    public async Task<Result<StreakTournamentSyncAllResult, StreakTournamentError>> SyncAllAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return StreakTournamentResultMapping.Cancelled(cancellationToken);
        ApplyPendingInvalidation();
        Bound bound = Volatile.Read(ref _bound);
        if (bound.Ids.Count == 0)
        {
            StreakTournamentLogger.Service.Warn("SyncAllAsync called with no containers bound. Call BindContainerIds first.");
            return StreakTournamentSyncAllResult.AllSucceeded([], [], []);
        }
        int generation = _caches.Generation;
        var synced = new List<string>();
        var cached = new List<string>();
        var onlineRequired = new List<string>();
        var failures = new List<StreakTournamentSyncFailure>();
        bool anySucceeded = false;
        bool anyOnline = false;
        foreach (string id in bound.Ids)
        {
            ApplyPendingInvalidation();
            if (_caches.Generation != generation) return Dropped(synced, failures, cached, onlineRequired);
            Result<StreakTournamentSyncResult, StreakTournamentError> result = await bound.Handlers[id].SyncAsync(cancellationToken).ConfigureAwait(false);
            if (result.IsFailure)
            {
                if (result.Error.Code == StreakTournamentError.Cancelled)
                {
                    ApplyPendingInvalidation();
                    bool initialized = IsInitialized;
                    if (anySucceeded && _caches.Generation == generation) RaiseRoundEvents(initialized, anyOnline, allSynced: false);
                    return result.Error;
                }
                failures.Add(new StreakTournamentSyncFailure(id, result.Error));
                continue;
            }
            synced.Add(id);
            anySucceeded = true;
            if (result.Value.FromCache) cached.Add(id);
            else if (result.Value.Status == StreakTournamentSyncStatus.OnlineRequired) onlineRequired.Add(id);
            else anyOnline = true;
        }
        ApplyPendingInvalidation();
        if (_caches.Generation != generation) return Dropped(synced, failures, cached, onlineRequired);
        bool isInitialized = IsInitialized;
        if (_caches.Generation != generation) return Dropped(synced, failures, cached, onlineRequired);
        if (anySucceeded) RaiseRoundEvents(isInitialized, anyOnline, allSynced: failures.Count == 0);
        if (failures.Count > 0)
            return synced.Count > 0 ? StreakTournamentSyncAllResult.PartialFailure(synced, failures, cached, onlineRequired) : failures[0].Error;
        return StreakTournamentSyncAllResult.AllSucceeded(synced, cached, onlineRequired);
    }

    StreakTournamentSyncAllResult Dropped(List<string> synced, List<StreakTournamentSyncFailure> failures, List<string> cached, List<string> onlineRequired)
    {
        StreakTournamentLogger.Service.Warn(Volatile.Read(ref _bound).Ids.Count > 0
            ? "SyncAllAsync finished after the bound container set was replaced by a concurrent BindContainerIds; OnInitialized / OnAllSynced are not raised for the previous binding."
            : "SyncAllAsync finished after the Streak Tournament bindings were dropped (account link/switch or shutdown); OnInitialized / OnAllSynced are not raised for the previous owner.");
        return StreakTournamentSyncAllResult.BindingsDropped(synced, failures, cached, onlineRequired);
    }

    void RaiseRoundEvents(bool isInitialized, bool anyOnline, bool allSynced)
    {
        if (!_initializedEventFired && isInitialized && anyOnline)
        {
            _initializedEventFired = true;
            RaiseEventSafely(OnInitialized, "OnInitialized subscriber threw; continuing.");
        }
        if (allSynced && OnAllSynced is { } subscribers)
            foreach (Action<bool> subscriber in subscribers.GetInvocationList().Cast<Action<bool>>())
            {
                try
                {
                    subscriber(anyOnline);
                }
                catch (Exception e)
                {
                    StreakTournamentLogger.Service.Exception(e, "OnAllSynced subscriber threw; continuing.");
                }
            }
    }

    public async Task<Result<Dictionary<string, StreakTournamentConfig>, StreakTournamentError>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return StreakTournamentResultMapping.Cancelled(cancellationToken);
        if (!IsOnlineReady()) return new Error<StreakTournamentError>(StreakTournamentError.NotReady, NotReadyMessage);
        if (_connectivity is { CurrentState: NetworkState.Disconnected })
            return new Error<StreakTournamentError>(StreakTournamentError.RequestFailed, "Streak Tournament config fetch requires network connectivity.");
        return await LiveOpsRetry.ExecuteAsync(async token => await _client.GetConfigsAsync(containerIds, token).ConfigureAwait(false) ?? [], _ => true,
            LiveOpsRetry.InlineCall.MaxAttempts, cancellationToken, "Streak Tournament config fetch was cancelled.", StreakTournamentError.Cancelled, StreakTournamentError.RequestFailed,
            "GetConfigs", _delayBeforeAttempt ?? LiveOpsRetry.InlineCall.DelayBeforeAttempt, LiveOpsRetry.InlineCall.IsTransient,
            (_, e) => StreakTournamentLogger.Service.Warn("GetConfigs failed (" + e.Message + "). Retrying once."), _retryClock).ConfigureAwait(false);
    }

    public StreakTournamentAddProgressResult AddProgress(int delta, string? containerId = null) => Resolve(containerId).AddProgress(delta);

    public StreakTournamentRecordProgressItemResult RecordProgressItem(string? itemId, int quantity, string? containerId = null) =>
        Resolve(containerId).RecordProgressItem(itemId, quantity);

    public StreakTournamentStreakWinResult RecordStreakWin(string? containerId = null) => Resolve(containerId).RecordStreakWin();

    public StreakTournamentStreakLossResult RecordStreakLoss(string? containerId = null) => Resolve(containerId).RecordStreakLoss();

    public StreakTournamentClaimMilestoneResult ClaimPersonalMilestone(int milestoneNum, string? containerId = null) => Resolve(containerId).ClaimPersonalMilestone(milestoneNum);

    public Task<Result<StreakTournamentGetCurrentCycleResult, StreakTournamentError>> GetCurrentCycleAsync(string? containerId = null,
        CancellationToken cancellationToken = default) => Resolve(containerId).GetCurrentCycleAsync(cancellationToken);

    public Task<Result<StreakTournamentClaimLeaderboardRewardResult, StreakTournamentError>> ClaimLeaderboardRewardAsync(int cycleId, string? containerId = null,
        CancellationToken cancellationToken = default) => Resolve(containerId).ClaimLeaderboardRewardAsync(cycleId, cancellationToken);

    public DateTime? TryGetLastSyncAnchorUtc(string? containerId) =>
        string.IsNullOrEmpty(containerId) || _caches.Cache is not { } cache ? null : cache.GetAnchor(containerId);

    public int CurrentCacheGeneration => _caches.Generation;

    StreakTournamentContainerHandler Resolve(string? containerId)
    {
        ApplyPendingInvalidation();
        return Volatile.Read(ref _bound).Resolve(containerId);
    }

    public async Task ShutdownAsync()
    {
        Volatile.Write(ref _isShutDown, true);
        await _binds.Last.WaitQuietlyAsync().ConfigureAwait(false);
        StreakTournamentLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Shutdown: containers={0}", Volatile.Read(ref _bound).Ids.Count));
        ShutDownHandlers(Interlocked.Exchange(ref _bound, Bound.Empty));
        _initializedEventFired = false;
        await _caches.ReleaseAsync().ConfigureAwait(false);
        _caches.NextGeneration();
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
                StreakTournamentLogger.Service.Exception(e, label);
            }
        }
    }

    public const int MaxCacheLoadAttempts = LiveOpsCacheKeeper<StreakTournamentDataCache>.MaxLoadAttempts;

    public Task LastFlushTask => _caches.LastFlushTask;

    internal StreakTournamentDataCache? DataCache => _caches.Cache;

    static bool ConcernsCache(IReadOnlyList<Type> invalidatedTypes) =>
        invalidatedTypes is null || invalidatedTypes.Count == 0 || invalidatedTypes.Contains(typeof(StreakTournamentDataCache));

    void ApplyPendingInvalidation()
    {
        if (Volatile.Read(ref _bindDepth) > 0 || !_caches.TryDropInvalidated()) return;
        ShutDownHandlers(Interlocked.Exchange(ref _bound, Bound.Empty));
        _initializedEventFired = false;
        // An expected step of an account link or switch: the login that follows binds the new account's containers.
        StreakTournamentLogger.Service.Info("The account's synced storage was replaced (account link or switch): the Streak Tournament cache of the previous account was dropped with its bindings; "
            + "the next login binds it again.");
        RaiseEventSafely(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");
    }

    Task EnsureCacheLoadedAsync(CancellationToken cancellationToken = default) => _caches.EnsureLoadedAsync(cancellationToken);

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

    internal void RequestCacheFlush() => _caches.RequestFlush();

    public async Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        ApplyPendingInvalidation();
        if (Volatile.Read(ref _isShutDown)) return;
        cancellationToken.ThrowIfCancellationRequested();
        await EnsureCacheLoadedAsync(cancellationToken).ConfigureAwait(false);
        if (_caches.Cache is not { IsDeleted: false } cache || cache.IsEmpty) return;
        cache.Clear();
        await _caches.FlushNowAsync(cache).ConfigureAwait(false);
    }
}
