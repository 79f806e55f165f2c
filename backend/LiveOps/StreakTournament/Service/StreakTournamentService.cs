using System.Globalization;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.PostAuth;
using Bastionfray.Backend.LiveOps.StreakTournament.Analytics;
using Bastionfray.Backend.LiveOps.StreakTournament.Caches;
using Bastionfray.Backend.LiveOps.StreakTournament.Client;
using Bastionfray.Backend.LiveOps.StreakTournament.Handler;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bound = Bastionfray.Backend.LiveOps.LiveOpsBindings<Bastionfray.Backend.LiveOps.StreakTournament.Handler.StreakTournamentContainerHandler, Bastionfray.Backend.LiveOps.StreakTournament.Handler.IStreakTournamentContainer>;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Service;

public interface IStreakTournamentService : ILiveOpsContainers<IStreakTournamentContainer, StreakTournamentData>
{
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
    event Action<bool>? OnAllSynced;
}

/// <summary>
/// The streak tournament of the player: one handler per bound container, bindings run one after another in
/// call order, and the one cache all handlers share, written by a single flush loop.
/// </summary>
public sealed class StreakTournamentService : LiveOpsContainerService<StreakTournamentContainerHandler, IStreakTournamentContainer, StreakTournamentDataCache>, IStreakTournamentService, IEmptyOnlineSnapshotApplier
#if DEBUG
    , IStreakTournamentServiceHooks
#endif
{
    public const string NotReadyMessage = "User is not authenticated to Nakama or the Streak Tournament client is not ready.";

    readonly IStreakTournamentClient _client;
    readonly StreakTournamentTrackerRegistry? _trackerRegistry;
    readonly IStreakTournamentFeatureInstanceAssociationCache? _featureInstanceCache;
    bool _isShutDown;

    public StreakTournamentService(IStreakTournamentClient client, INakamaServer server, IStorageService storage, ITrustedTimeService trustedTimeService,
        IConnectivityService? connectivityService = null, StreakTournamentTrackerRegistry? trackerRegistry = null,
        IStreakTournamentFeatureInstanceAssociationCache? featureInstanceCache = null, Func<int, TimeSpan>? delayBeforeAttempt = null, TimeProvider? retryClock = null)
        : base(client, server, storage, trustedTimeService, connectivityService, delayBeforeAttempt, retryClock, () => StreakTournamentLogger.Service, "Streak Tournament", ConcernsCache)
    {
        _client = client;
        _trackerRegistry = trackerRegistry;
        _featureInstanceCache = featureInstanceCache;
    }

    public event Action<bool>? OnAllSynced;

    public StreakTournamentData? CurrentData => Current.Primary.CurrentData;

    public Task BindContainerIds(IReadOnlyList<string> containerIds, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(containerIds);
        List<string> ids = [.. containerIds.Where(id => !string.IsNullOrEmpty(id)).Distinct(StringComparer.Ordinal)];
        return Binds.Enqueue(() => BindCoreAsync(ids, cancellationToken));
    }

    async Task BindCoreAsync(List<string> ids, CancellationToken cancellationToken)
    {
        if (Volatile.Read(ref _isShutDown))
        {
            StreakTournamentLogger.Service.Warn("BindContainerIds ignored: the Streak Tournament service has shut down. Initialize the module again to get a new service.");
            return;
        }
        cancellationToken.ThrowIfCancellationRequested();
        if (!Caches.IsInvalidationPending && Bindings.Ids.SequenceEqual(ids, StringComparer.Ordinal)) return;
        await EnsureCacheLoadedAsync(cancellationToken).ConfigureAwait(false);
        await WhileBindingAsync(async () =>
        {
            await LastFlushTask.WaitQuietlyAsync().ConfigureAwait(false);
            cancellationToken.ThrowIfCancellationRequested();
            if (Caches.Cache is not { IsDeleted: false } cache)
            {
                Caches.MarkInvalidated();
                StreakTournamentLogger.Service.Warn("BindContainerIds aborted: the Streak Tournament cache was deleted mid-bind (account link/switch). The teardown is applied on exit.");
                return;
            }
            Bound old = Bindings;
            foreach (StreakTournamentContainerHandler handler in old.Handlers.Values) handler.StopAcceptingUpdates();
            var handlers = new Dictionary<string, StreakTournamentContainerHandler>(ids.Count, StringComparer.Ordinal);
            foreach (string id in ids)
                handlers[id] = new StreakTournamentContainerHandler(id, _client, cache, RequestCacheFlush, TrustedTime, IsOnlineReady, Connectivity, _trackerRegistry,
                    _featureInstanceCache, () => Server.UserId, DelayBeforeAttempt, RetryClock);
            PruneCacheToBoundContainers(cache, ids);
            Publish(new Bound(ids, handlers));
            InitializedEventFired = false;
            ShutDownHandlers(old);
            Caches.NextGeneration();
            StreakTournamentLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Bound {0} container(s): [{1}]", ids.Count, string.Join(", ", ids)));
            RaiseContainersChanged();
            foreach (StreakTournamentContainerHandler handler in handlers.Values)
                StreakTournamentLogger.Service.RunContinuing(handler.EmitPendingRaceFinishedIfNeeded, "EmitPendingRaceFinishedIfNeeded threw; continuing.");
        }).ConfigureAwait(false);
    }

    void PruneCacheToBoundContainers(StreakTournamentDataCache cache, List<string> ids)
    {
        if (ids.Count == 0) return;
        if (cache.PruneTo(new HashSet<string>(ids, StringComparer.Ordinal)) > 0) RequestCacheFlush();
    }

    public async Task<Result<StreakTournamentSyncAllResult, StreakTournamentError>> SyncAllAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return StreakTournamentResultMapping.Cancelled(cancellationToken);
        ApplyPendingInvalidation();
        Bound bound = Bindings;
        if (bound.Ids.Count == 0)
        {
            StreakTournamentLogger.Service.Warn("SyncAllAsync called with no containers bound. Call BindContainerIds first.");
            return StreakTournamentSyncAllResult.AllSucceeded([], [], []);
        }
        var pass = new LiveOpsSyncPass<StreakTournamentSyncFailure>(() => Caches.Generation, ApplyPendingInvalidation);
        var cached = new List<string>();
        var onlineRequired = new List<string>();
        bool anyOnline = false;
        Result<bool, StreakTournamentError> ran = await pass.RunAsync(bound.Ids, (id, token) => bound.Handlers[id].SyncAsync(token), StreakTournamentError.Cancelled,
            (id, error) => new StreakTournamentSyncFailure(id, error), (id, result) =>
            {
                if (result.FromCache) cached.Add(id);
                else if (result.Status == StreakTournamentSyncStatus.OnlineRequired) onlineRequired.Add(id);
                else anyOnline = true;
            }, cancellationToken).ConfigureAwait(false);
        List<string> synced = pass.Synced;
        List<StreakTournamentSyncFailure> failures = pass.Failures;
        if (ran.IsFailure)
        {
            ApplyPendingInvalidation();
            bool initialized = IsInitialized;
            if (synced.Count > 0 && pass.OnSameCache) RaiseRoundEvents(initialized, anyOnline, allSynced: false);
            return ran.Error;
        }
        if (!ran.Value) return Dropped(synced, failures, cached, onlineRequired);
        bool isInitialized = IsInitialized;
        if (!pass.OnSameCache) return Dropped(synced, failures, cached, onlineRequired);
        if (synced.Count > 0) RaiseRoundEvents(isInitialized, anyOnline, allSynced: failures.Count == 0);
        if (failures.Count > 0)
            return synced.Count > 0 ? StreakTournamentSyncAllResult.PartialFailure(synced, failures, cached, onlineRequired) : failures[0].Error;
        return StreakTournamentSyncAllResult.AllSucceeded(synced, cached, onlineRequired);
    }

    StreakTournamentSyncAllResult Dropped(List<string> synced, List<StreakTournamentSyncFailure> failures, List<string> cached, List<string> onlineRequired)
    {
        StreakTournamentLogger.Service.Warn(Bindings.Ids.Count > 0
            ? "SyncAllAsync finished after the bound container set was replaced by a concurrent BindContainerIds; OnInitialized / OnAllSynced are not raised for the previous binding."
            : "SyncAllAsync finished after the Streak Tournament bindings were dropped (account link/switch or shutdown); OnInitialized / OnAllSynced are not raised for the previous owner.");
        return StreakTournamentSyncAllResult.BindingsDropped(synced, failures, cached, onlineRequired);
    }

    void RaiseRoundEvents(bool isInitialized, bool anyOnline, bool allSynced)
    {
        if (!InitializedEventFired && isInitialized && anyOnline)
        {
            InitializedEventFired = true;
            RaiseInitialized();
        }
        if (allSynced) StreakTournamentLogger.Events.Raise(OnAllSynced, anyOnline, "OnAllSynced subscriber threw; continuing.");
    }

    public async Task<Result<Dictionary<string, StreakTournamentConfig>, StreakTournamentError>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return StreakTournamentResultMapping.Cancelled(cancellationToken);
        if (!IsOnlineReady()) return new Error<StreakTournamentError>(StreakTournamentError.NotReady, NotReadyMessage);
        if (Connectivity is { CurrentState: NetworkState.Disconnected })
            return new Error<StreakTournamentError>(StreakTournamentError.RequestFailed, "Streak Tournament config fetch requires network connectivity.");
        return await FetchConfigsAsync(token => _client.GetConfigsAsync(containerIds, token), StreakTournamentError.Cancelled, StreakTournamentError.RequestFailed, cancellationToken)
            .ConfigureAwait(false);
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
        string.IsNullOrEmpty(containerId) || Caches.Cache is not { } cache ? null : cache.GetAnchor(containerId);

    public int CurrentCacheGeneration => Caches.Generation;

    StreakTournamentContainerHandler Resolve(string? containerId)
    {
        ApplyPendingInvalidation();
        return Bindings.Resolve(containerId);
    }

    public async Task ShutdownAsync()
    {
        Volatile.Write(ref _isShutDown, true);
        await Binds.Last.WaitQuietlyAsync().ConfigureAwait(false);
        StreakTournamentLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Shutdown: containers={0}", Bindings.Ids.Count));
        DropBindings();
        InitializedEventFired = false;
        await Caches.ReleaseAsync().ConfigureAwait(false);
        Caches.NextGeneration();
    }

    static bool ConcernsCache(IReadOnlyList<Type> invalidatedTypes) =>
        invalidatedTypes is null || invalidatedTypes.Count == 0 || invalidatedTypes.Contains(typeof(StreakTournamentDataCache));

    Task EnsureCacheLoadedAsync(CancellationToken cancellationToken = default) => Caches.EnsureLoadedAsync(cancellationToken);

    private protected override void OnCacheLoaded(StreakTournamentDataCache cache)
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

    public async Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        ApplyPendingInvalidation();
        if (Volatile.Read(ref _isShutDown)) return;
        cancellationToken.ThrowIfCancellationRequested();
        await EnsureCacheLoadedAsync(cancellationToken).ConfigureAwait(false);
        if (Caches.Cache is not { IsDeleted: false } cache || cache.IsEmpty) return;
        cache.Clear();
        await Caches.FlushNowAsync(cache).ConfigureAwait(false);
    }
}
