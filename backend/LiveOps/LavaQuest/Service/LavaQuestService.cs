using System.Globalization;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.LavaQuest.Analytics;
using Bastionfray.Backend.LiveOps.LavaQuest.Caches;
using Bastionfray.Backend.LiveOps.LavaQuest.Client;
using Bastionfray.Backend.LiveOps.LavaQuest.Handler;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.LiveOps.PostAuth;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bound = Bastionfray.Backend.LiveOps.LiveOpsBindings<Bastionfray.Backend.LiveOps.LavaQuest.Handler.LavaQuestContainerHandler, Bastionfray.Backend.LiveOps.LavaQuest.Handler.ILavaQuestContainer>;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Service;

public interface ILavaQuestService : ILiveOpsContainers<ILavaQuestContainer, LavaQuestData>
{
    Task BindContainerIds(IReadOnlyList<string> containerIds);
    Task<Result<LavaQuestSyncAllResult, LavaQuestError>> SyncAllAsync(CancellationToken cancellationToken = default);
    Task<Result<Dictionary<string, LavaQuestConfig>, LavaQuestError>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken = default);
    Task<Result<LavaQuestStartResult, LavaQuestError>> StartAsync(string? containerId = null, CancellationToken cancellationToken = default);
    LavaQuestLevelWinResult LevelWin(string? containerId = null);
    LavaQuestLevelWinResult ProgressTo(int targetStepNum, string? containerId = null);
    LavaQuestLevelLoseResult LevelLose(string? containerId = null);
    LavaQuestResurrectResult Resurrect(string? containerId = null);
    LavaQuestClaimResult Claim(string? containerId = null);
    event Action? OnAllSynced;
}

/// <summary>
/// The lava quest of the player: one handler per bound container, bindings run one after another in
/// call order, and the one cache all handlers share, written by a single flush loop.
/// </summary>
public sealed class LavaQuestService : LiveOpsContainerService<LavaQuestContainerHandler, ILavaQuestContainer, LavaQuestDataCache>, ILavaQuestService, IEmptyOnlineSnapshotApplier
#if DEBUG
    , ILavaQuestServiceHooks
#endif
{
    public const string NotReadyMessage = "User is not authenticated to Nakama or the Lava Quest client is not ready.";

    readonly ILavaQuestClient _client;
    readonly LavaQuestTrackerRegistry? _trackerRegistry;
    readonly ILavaQuestFeatureInstanceAssociationCache? _featureInstanceCache;

    public LavaQuestService(ILavaQuestClient client, INakamaServer server, IStorageService storage, ITrustedTimeService trustedTimeService,
        IConnectivityService? connectivityService = null, LavaQuestTrackerRegistry? trackerRegistry = null,
        ILavaQuestFeatureInstanceAssociationCache? featureInstanceCache = null, Func<int, TimeSpan>? delayBeforeAttempt = null, TimeProvider? retryClock = null)
        : base(client, server, storage, trustedTimeService, connectivityService, delayBeforeAttempt, retryClock, () => LavaQuestLogger.Service, "Lava Quest", ConcernsCache)
    {
        _client = client;
        _trackerRegistry = trackerRegistry;
        _featureInstanceCache = featureInstanceCache;
    }

    public event Action? OnAllSynced;

    public LavaQuestData? CurrentData => Current.Primary.CurrentData;

    public Task BindContainerIds(IReadOnlyList<string> containerIds)
    {
        ArgumentNullException.ThrowIfNull(containerIds);
        return Binds.Enqueue(() => BindCoreAsync(containerIds));
    }

    async Task BindCoreAsync(IReadOnlyList<string> containerIds)
    {
        ApplyPendingInvalidation();
        LavaQuestRpcTrace.Log(string.Format(CultureInfo.InvariantCulture, "BindContainerIds rawCount={0}", containerIds.Count));
        InitializedEventFired = false;
        List<string> ids = [.. containerIds.Where(id => !string.IsNullOrEmpty(id)).Distinct(StringComparer.Ordinal)];
        LavaQuestRpcTrace.Log(string.Format(CultureInfo.InvariantCulture, "BindContainerIds normalizedCount={0} ids=[{1}]", ids.Count, string.Join(", ", ids)));
        DropBindings();
        await LastFlushTask.WaitQuietlyAsync().ConfigureAwait(false);
        await EnsureCacheLoadedAsync().ConfigureAwait(false);
        WhileBinding(() =>
        {
            if (Caches.Cache is not { IsDeleted: false } cache)
            {
                Caches.MarkInvalidated();
                LavaQuestLogger.Service.Warn("BindContainerIds aborted: the Lava Quest cache was deleted or released mid-bind (account link/switch or shutdown). The teardown is applied on exit.");
                return;
            }
            PruneCacheToBoundContainers(cache, ids);
            var handlers = new Dictionary<string, LavaQuestContainerHandler>(StringComparer.Ordinal);
            foreach (string id in ids)
                handlers[id] = new LavaQuestContainerHandler(id, _client, cache, RequestCacheFlush, TrustedTime, Connectivity, _trackerRegistry, _featureInstanceCache,
                    DelayBeforeAttempt, IsOnlineReady, RetryClock);
            Publish(new Bound(ids, handlers));
            LavaQuestLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Bound {0} container(s): [{1}]", ids.Count, string.Join(", ", ids)));
            RaiseContainersChanged();
        });
    }

    void PruneCacheToBoundContainers(LavaQuestDataCache cache, List<string> ids)
    {
        if (ids.Count == 0) return;
        int pruned;
        lock (cache.Gate) pruned = cache.PruneTo(new HashSet<string>(ids, StringComparer.Ordinal));
        if (pruned > 0) LavaQuestLogger.Service.Info(string.Format(CultureInfo.InvariantCulture, "Cache: pruned {0} stale container(s) no longer bound.", pruned));
        RequestCacheFlush();
    }

    public async Task<Result<LavaQuestSyncAllResult, LavaQuestError>> SyncAllAsync(CancellationToken cancellationToken = default)
    {
        ApplyPendingInvalidation();
        Bound bound = Bindings;
        LavaQuestRpcTrace.Log(string.Format(CultureInfo.InvariantCulture, "SyncAllAsync boundContainerCount={0}", bound.Ids.Count));
        if (bound.Ids.Count == 0)
        {
            LavaQuestLogger.Service.Warn("SyncAllAsync called with no containers bound. Call BindContainerIds first.");
            return LavaQuestSyncAllResult.AllSucceeded([], []);
        }
        var pass = new LiveOpsSyncPass<LavaQuestSyncFailure>(() => Caches.Generation, ApplyPendingInvalidation);
        var cached = new List<string>();
        Result<bool, LavaQuestError> ran = await pass.RunAsync(bound.Ids, (id, token) => bound.Handlers[id].SyncAsync(token), LavaQuestError.Cancelled,
            (id, error) => new LavaQuestSyncFailure(id, error), (id, result) =>
            {
                if (result.FromCache) cached.Add(id);
            }, cancellationToken).ConfigureAwait(false);
        List<string> synced = pass.Synced;
        List<LavaQuestSyncFailure> failures = pass.Failures;
        if (ran.IsFailure)
        {
            if (synced.Count > 0) RaiseAfterRound(raiseAllSynced: false);
            return ran.Error;
        }
        if (!ran.Value) return LavaQuestSyncAllResult.BindingsDropped(synced, failures, cached);
        if (synced.Count > 0) RaiseAfterRound(raiseAllSynced: failures.Count == 0 && cached.Count == 0);
        if (failures.Count > 0)
            return synced.Count > 0 ? LavaQuestSyncAllResult.PartialFailure(synced, failures, cached) : failures[0].Error;
        return LavaQuestSyncAllResult.AllSucceeded(synced, cached);
    }

    void RaiseAfterRound(bool raiseAllSynced)
    {
        if (IsInitialized && !InitializedEventFired)
        {
            InitializedEventFired = true;
            RaiseInitialized();
        }
        if (raiseAllSynced) RaiseEventSafely(OnAllSynced, "OnAllSynced subscriber threw; continuing.");
    }

    public async Task<Result<Dictionary<string, LavaQuestConfig>, LavaQuestError>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken = default)
    {
        if (!IsOnlineReady()) return new Error<LavaQuestError>(LavaQuestError.NotReady, NotReadyMessage);
        LavaQuestRpcTrace.Log(containerIds is null ? "GetConfigsAsync containerIds=null (all)" : "GetConfigsAsync containerIds=[" + string.Join(", ", containerIds) + "]");
        return await FetchConfigsAsync(token => _client.GetConfigsAsync(containerIds, token), LavaQuestError.Cancelled, LavaQuestError.RequestFailed, cancellationToken)
            .ConfigureAwait(false);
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
        return Bindings.Resolve(containerId, " Use GetContainer(\"id\") to access a specific container instead.");
    }

    public async Task ShutdownAsync()
    {
        LavaQuestLogger.Service.Debug(string.Format(CultureInfo.InvariantCulture, "Shutdown: containers={0}", Bindings.Ids.Count));
        DropBindings();
        InitializedEventFired = false;
        await Caches.ReleaseAsync().ConfigureAwait(false);
    }

    static bool ConcernsCache(IReadOnlyList<Type> invalidatedTypes) => true;

    Task EnsureCacheLoadedAsync() => Caches.EnsureLoadedAsync();

    public async Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ApplyPendingInvalidation();
        await EnsureCacheLoadedAsync().ConfigureAwait(false);
        if (Caches.Cache is not { IsDeleted: false } cache || cache.IsEmpty) return;
        cache.Clear();
        await Caches.FlushNowAsync(cache).ConfigureAwait(false);
    }
}
