/*
 * Keeps the battle pass state of one container and reconciles it with the server. SyncAsync
 * recovers pending unlocks, reports the local claims, takes back the refused ones, merges the
 * remaining claims into the returned snapshot and publishes that snapshot before raising events.
 * When the server cannot be used, the sync answers from the shared cache if it has an entry.
 * ProcessDataUpdate enters the same apply path without a request. CurrentData and the cache entry
 * for ContainerId normally refer to one mutable object, so a change made through one shows in the
 * other.
 */
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass.Analytics;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.LiveOps.BattlePass.Handler;

/// <summary>
/// The rules of one bound battle pass container. Claims are local-first: they change the local data
/// at once and reach the server with the next sync, and a server snapshot never revokes a claim.
/// Claims need one completed sync. Every change of the shared caches happens under
/// <see cref="BattlePassCacheGate.Gate"/>; events are raised outside it.
/// </summary>
public sealed partial class BattlePassContainerHandler : IBattlePassContainer
{
    public const string FeatureId = "battle_pass";
    public const string DefaultLiveOpsName = "battle_pass";
    public const string NotReadyMessage = "Battle Pass is not ready. Initialize the module and authenticate before syncing.";
    const string DataUpdatedLabel = "OnDataUpdated subscriber threw; continuing.";

    readonly IBattlePassClient _client;
    readonly Func<bool> _isOnlineReady;
    readonly BattlePassDataCache _cache;
    readonly Action _requestFlush;
    readonly Func<IBattlePassPaymentProvider?> _getPaymentProvider;
    readonly IConnectivityService? _connectivityService;
    readonly ITrustedTimeService? _trustedTimeService;
    readonly BattlePassTrackerRegistry? _trackerRegistry;
    readonly IBattlePassFeatureInstanceAssociationCache? _featureInstanceCache;
    readonly BattlePassPendingUnlockCache _pendingUnlockCache;
    readonly Func<Task<bool>> _flushPendingUnlockCacheImmediately;
    readonly Func<int, TimeSpan> _delayBeforeAttempt;
    readonly Action<BattlePassDiscardedUnlock> _reportDiscardedPaidUnlock;
    readonly TimeProvider _clock;
    readonly LiveOpsContainerCalls<BattlePassError> _calls;
    /// <summary>
    /// Not readonly: when the constructor received null, TryGetSeasonTiming looks the service up
    /// later and remembers it here.
    /// </summary>
    IFeatureInstanceService? _featureInstanceService;
    /// <summary>
    /// Limits the missing-service warning to one per handler, since season timing may be asked for
    /// repeatedly.
    /// </summary>
    bool _featureInstanceServiceMissingLoggedForContainer;
    readonly string _premiumId;
    /// <summary>
    /// Backing list of OnDataUpdated. It is read with Volatile and swapped with CompareExchange, so
    /// subscribing needs no lock.
    /// </summary>
    Action<BattlePassData>? _onDataUpdated;
    /// <summary>
    /// Use the CurrentData property instead of this field, so that each access stays volatile.
    /// </summary>
    BattlePassData? _currentData;

    /// <param name="flushPendingUnlockCacheImmediately">Writes the pending-unlock cache now; true once it is on disk.</param>
    public BattlePassContainerHandler(
        string containerId,
        string? instanceId,
        IBattlePassClient client,
        Func<bool> isOnlineReady,
        BattlePassDataCache cache,
        Action requestFlush,
        Func<IBattlePassPaymentProvider?> getPaymentProvider,
        IConnectivityService? connectivityService,
        ITrustedTimeService? trustedTimeService,
        BattlePassPendingUnlockCache pendingUnlockCache,
        Func<Task<bool>> flushPendingUnlockCacheImmediately,
        Action<BattlePassDiscardedUnlock> reportDiscardedPaidUnlock,
        BattlePassTrackerRegistry? trackerRegistry,
        IBattlePassFeatureInstanceAssociationCache? featureInstanceCache,
        IFeatureInstanceService? featureInstanceService,
        Func<int, TimeSpan>? delayBeforeAttempt,
        string? premiumTrackId = null,
        TimeProvider? clock = null)
    {
        ContainerId = containerId ?? throw new ArgumentNullException(nameof(containerId));
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _isOnlineReady = isOnlineReady ?? throw new ArgumentNullException(nameof(isOnlineReady));
        _cache = cache ?? throw new ArgumentNullException(nameof(cache));
        _requestFlush = requestFlush ?? throw new ArgumentNullException(nameof(requestFlush));
        _getPaymentProvider = getPaymentProvider ?? throw new ArgumentNullException(nameof(getPaymentProvider));
        _pendingUnlockCache = pendingUnlockCache ?? throw new ArgumentNullException(nameof(pendingUnlockCache));
        _flushPendingUnlockCacheImmediately = flushPendingUnlockCacheImmediately ?? throw new ArgumentNullException(nameof(flushPendingUnlockCacheImmediately));
        _reportDiscardedPaidUnlock = reportDiscardedPaidUnlock ?? throw new ArgumentNullException(nameof(reportDiscardedPaidUnlock));
        // Two identifiers are in play: caches are keyed by ContainerId, while server requests
        // carry BackendInstanceId. Without an instance id both hold the same text.
        BackendInstanceId = instanceId ?? containerId;
        _connectivityService = connectivityService;
        _trustedTimeService = trustedTimeService;
        _trackerRegistry = trackerRegistry;
        _featureInstanceCache = featureInstanceCache;
        _featureInstanceService = featureInstanceService;
        _delayBeforeAttempt = delayBeforeAttempt ?? BattlePassUnlockRetryPolicy.GetInlineDelayBeforeAttempt;
        _clock = clock ?? TimeProvider.System;
        // Must follow the assignments of ContainerId, _delayBeforeAttempt and _clock, because
        // their values are passed in here. The logger goes in as a delegate and is looked up when
        // needed.
        _calls = new LiveOpsContainerCalls<BattlePassError>(ContainerId, () => BattlePassLogger.Service, BattlePassError.Cancelled, BattlePassError.RequestFailed,
            _delayBeforeAttempt, BattlePassUnlockRetryPolicy.IsTransient, _clock);
        // An explicit track id avoids loading settings. Otherwise the resolver gets the settings,
        // or null when they could not be loaded.
        _premiumId = premiumTrackId ?? BattlePassStepReachedPayloadBuilder.ResolvePremiumTrackId(TryLoadSettings());
        // Adopts an existing cache entry, so local claims are usable as merge input before the
        // first sync of this handler. No event is raised, as nobody can have subscribed yet.
        lock (BattlePassCacheGate.Gate)
            if (_cache.LiveData.TryGetValue(ContainerId, out BattlePassData? cached) && cached is not null) _currentData = cached;
    }

    public string ContainerId { get; }

    public string BackendInstanceId { get; }

    /// <summary>
    /// Volatile access publishes the reference, not the contents. The object is changed in place,
    /// so code that edits it, or needs several values that belong together, has to hold the gate.
    /// </summary>
    public BattlePassData? CurrentData
    {
        get => Volatile.Read(ref _currentData);
        private set => Volatile.Write(ref _currentData, value);
    }

    /// <summary>
    /// The flag lives in the shared cache under ContainerId, not in this handler. It therefore
    /// outlasts Shutdown, and a new handler for the same container sees it. A missing entry counts
    /// as false.
    /// </summary>
    public bool HasSyncedOnce
    {
        get
        {
            lock (BattlePassCacheGate.Gate) return _cache.LiveSyncedOnce.TryGetValue(ContainerId, out bool synced) && synced;
        }
    }

    /// <summary>
    /// Both parts are needed: after Shutdown the synced flag is still set while CurrentData is
    /// null, and the pass must then count as uninitialized.
    /// </summary>
    public bool IsInitialized => HasSyncedOnce && CurrentData is not null;

    public event Action<BattlePassData> OnDataUpdated
    {
        add
        {
            Action<BattlePassData>? seen, next;
            do
            {
                // The combined list is stored if the field still holds the list read here. When
                // two threads add at once, the slower one finds the other's list in place and
                // combines again, so neither subscription is lost.
                seen = Volatile.Read(ref _onDataUpdated);
                next = (Action<BattlePassData>?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref _onDataUpdated, next, seen) != seen);
        }
        remove
        {
            Action<BattlePassData>? seen, next;
            do
            {
                // Same retry scheme as add. Delegate.Remove takes out the last matching
                // subscription, returns null when none remain, and leaves the list as it is when
                // the handler was not subscribed.
                seen = Volatile.Read(ref _onDataUpdated);
                next = (Action<BattlePassData>?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref _onDataUpdated, next, seen) != seen);
        }
    }

    /// <summary>
    /// Raised by SyncAsync after the snapshot has been applied, so OnDataUpdated comes first and
    /// this event then names the claims that were taken back.
    /// </summary>
    public event Action<BattlePassRefusedClaims>? OnClaimsRefused;

    public Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken) =>
        SyncAsync(balance, null, cancellationToken);

    public async Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance,
        IReadOnlyList<BattlePassTokenDelivery>? deliveries, CancellationToken cancellationToken)
    {
        // Cancellation is reported as a Cancelled result instead of an exception, here before any
        // work has started.
        if (cancellationToken.IsCancellationRequested)
            return new Error<BattlePassError>(BattlePassError.Cancelled, new OperationCanceledException(cancellationToken));
        // Recovery runs ahead of the readiness check, so it is also attempted while offline.
        // Cancellation by the caller becomes a Cancelled result; the filter lets other exceptions
        // pass on to the caller.
        try
        {
            await RecoverPendingUnlocksAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (LiveOpsCallerCancellation.IsCallerCancellation(e, cancellationToken))
        {
            return new Error<BattlePassError>(BattlePassError.Cancelled, e);
        }
        // Not being ready is still a success when cached data exists, marked as coming from the
        // cache. NotReady is returned when there is nothing to fall back on.
        if (!_isOnlineReady())
        {
            return TryApplyCachedDataFallback(out Result<BattlePassSyncResult, BattlePassError> fallback)
                ? fallback
                : new Error<BattlePassError>(BattlePassError.NotReady, NotReadyMessage);
        }
        BattlePassLogger.Service.Debug("Syncing battle pass container '" + ContainerId + "'");
        // With cached data a failed request still has an answer, so the limit is 1. Without it the
        // limit is 2, because a failure would reach the caller as an error.
        int attempts = HasWarmDataCache() ? 1 : 2;
        Result<BattlePassSyncReply?, BattlePassError> answer = await _calls.RunAsync<BattlePassSyncReply?>("Sync",
            token =>
            {
                // The request is built inside the callback, so an attempt reports the claims as
                // they stand when it starts, including those made since SyncAsync was called.
                BattlePassData? current = CurrentData;
                IReadOnlyList<BattlePassClaimedMilestoneRef> claimed;
                int count;
                // The gate covers copying the claims and the count, and is released before the
                // client is called, so other users of the caches do not wait for the network.
                lock (BattlePassCacheGate.Gate)
                {
                    claimed = CollectLocalClaimedMilestones();
                    count = current?.InfiniteClaimCount ?? 0;
                }
                return _client.SyncAsync(BackendInstanceId, balance, claimed, count, deliveries, token);
            },
            data => data is not null, attempts, "Battle Pass sync was cancelled.", cancellationToken).ConfigureAwait(false);
        if (answer.IsSuccess)
        {
            BattlePassRefusedClaims? refused;
            // Has to happen before ApplySyncedData. The merge there copies each local Claimed
            // status into the snapshot, so a refused claim that was still marked Claimed would
            // come straight back.
            lock (BattlePassCacheGate.Gate) refused = TakeBackRefusedClaims(answer.Value!);
            Result<BattlePassSyncResult, BattlePassError> applied = ApplySyncedData(answer.Value!.Data, claimsWereReported: true, stampLastSyncTrustedAt: true);
            // Runs after the gate has been released and even when applying the snapshot failed,
            // because the local claims have already been changed.
            if (refused is not null) RaiseClaimsRefused(refused);
            // FromServer knows nothing of the deliveries, so their outcome is copied over from the
            // reply.
            return applied.IsSuccess ? applied.Value with { RecordedDeliveries = answer.Value.RecordedDeliveries, DeliveriesHeld = answer.Value.DeliveriesHeld } : applied;
        }
        // A cancelled sync must not turn into a success from cached data, so it leaves before the
        // fallback.
        if (answer.Error.Code == BattlePassError.Cancelled) return answer.Error;
        BattlePassData? cachedData = CachedData();
        if (cachedData is not null)
            return ReturnCachedSyncFallback(cachedData, "Sync failed for container '" + ContainerId + "', using cached data as fallback: " + answer.Error.Exception?.Message);
        return answer.Error;
    }

    public Task<Result<Dictionary<string, BattlePassConfig?>, BattlePassError>> GetConfigsAsync(CancellationToken cancellationToken)
    {
        // Unlike SyncAsync there is no cached fallback: configs come from the server or the call
        // fails. A null answer becomes an empty dictionary, so a successful result is never null.
        if (!_isOnlineReady())
            return Task.FromResult<Result<Dictionary<string, BattlePassConfig?>, BattlePassError>>(new Error<BattlePassError>(BattlePassError.NotReady, NotReadyMessage));
        return _calls.RunAsync("GetConfigs",
            async token => await _client.GetConfigsAsync([BackendInstanceId], token).ConfigureAwait(false) ?? new Dictionary<string, BattlePassConfig?>(StringComparer.Ordinal),
            _ => true, 2, "Battle Pass config fetch was cancelled.", cancellationToken);
    }

    public bool TryGetSeasonTiming(out FeatureInstanceTiming timing)
    {
        IFeatureInstanceService? service = _featureInstanceService;
        // The lookup is repeated on each call until the service is found, so one registered after
        // this handler was built is still picked up.
        if (service is null && DevozoVezarServices.TryGet(out IFeatureInstanceService? registered)) service = _featureInstanceService = registered;
        if (service is not null) return service.TryGetTiming(ContainerId, out timing);
        if (!_featureInstanceServiceMissingLoggedForContainer)
        {
            _featureInstanceServiceMissingLoggedForContainer = true;
            BattlePassLogger.Service.Warn("TryGetSeasonTiming on '" + ContainerId + "': IFeatureInstanceService is not registered. Season timing is unavailable for this session.");
        }
        timing = default;
        return false;
    }

    /// <summary>Applies a snapshot received elsewhere; claims are forced silently.</summary>
    public Result<BattlePassError> ProcessDataUpdate(BattlePassData? data) =>
        TryApplyServerSnapshot(data, false, false, out Error<BattlePassError> error) ? Result<BattlePassError>.Success() : error;

    /// <summary>
    /// Drops the state and subscribers of this handler but leaves the shared caches alone, so a
    /// later handler for the same ContainerId starts from the last snapshot.
    /// </summary>
    public void Shutdown()
    {
        CurrentData = null;
        Volatile.Write(ref _onDataUpdated, null);
        OnClaimsRefused = null;
    }

    /// <summary>
    /// CurrentData can be read after success because applying the snapshot has just set it. The
    /// result thus shows the merged data, with local claims included.
    /// </summary>
    Result<BattlePassSyncResult, BattlePassError> ApplySyncedData(BattlePassData? data, bool claimsWereReported, bool stampLastSyncTrustedAt) =>
        TryApplyServerSnapshot(data, claimsWereReported, stampLastSyncTrustedAt, out Error<BattlePassError> error)
            ? BattlePassSyncResult.FromServer(CurrentData!)
            : error;

    /// <summary>
    /// Turns a null snapshot or an exception during applying into RequestFailed. On true the error
    /// is only a default value, so callers must test the return value first.
    /// </summary>
    bool TryApplyServerSnapshot(BattlePassData? serverData, bool claimsWereReported, bool stampLastSyncTrustedAt, out Error<BattlePassError> error)
    {
        error = default;
        if (serverData is null)
        {
            error = new Error<BattlePassError>(BattlePassError.RequestFailed, "Server returned null battle pass data.");
            return false;
        }
        try
        {
            ApplyServerSnapshot(serverData, claimsWereReported, stampLastSyncTrustedAt);
            return true;
        }
        catch (Exception e)
        {
            error = new Error<BattlePassError>(BattlePassError.RequestFailed, e);
            return false;
        }
    }

    /// <summary>
    /// Takes over serverData: the merge edits it in place, and it then becomes both CurrentData and
    /// the cache entry. Callers should not go on using it as their own copy.
    /// </summary>
    void ApplyServerSnapshot(BattlePassData serverData, bool claimsWereReported, bool stampLastSyncTrustedAt)
    {
        lock (BattlePassCacheGate.Gate)
        {
            // Must come before the assignment below, since the old object is the source of the
            // local claims.
            if (CurrentData is { } local) MergeNeverRevoke(local, serverData, claimsWereReported);
            CurrentData = serverData;
            _cache.LiveData[ContainerId] = serverData;
            // Set for each applied snapshot, also one from ProcessDataUpdate or one restored from
            // the cache, and not only after a request.
            _cache.LiveSyncedOnce[ContainerId] = true;
            // Only a server answer to a sync moves the last sync time. Restored and pushed
            // snapshots leave the old value, as does a missing time service.
            if (stampLastSyncTrustedAt && _trustedTimeService is not null)
                _cache.LiveLastSync[ContainerId] = DateTimeOffset.FromUnixTimeSeconds(_trustedTimeService.Timestamp).UtcDateTime;
            // Forgets remembered steps of tracks that the snapshot no longer has. With steps for A
            // and B and a snapshot holding only A, B is removed. ToList finishes reading the keys
            // before the dictionary changes. A snapshot without Tracks removes nothing.
            if (_cache.LiveSteps.TryGetValue(ContainerId, out Dictionary<string, int>? steps) && steps is { Count: > 0 } && serverData.Tracks is not null)
                foreach (string trackId in steps.Keys.Where(id => !serverData.Tracks.ContainsKey(id)).ToList()) steps.Remove(trackId);
        }
        // The gate is free from here on. The step event and the flush request go through
        // RunContinuing so that a failure in either does not keep subscribers from hearing about
        // the new data.
        BattlePassLogger.Service.RunContinuing(TryEmitLiveOpsStepReachedBattlePass, "live_ops_step_reached_battlepass emission failed; continuing with flush and OnDataUpdated.");
        BattlePassLogger.Service.RunContinuing(_requestFlush, "Battle Pass cache flush scheduling failed after applying server data; continuing with OnDataUpdated.");
        RaiseDataUpdated();
    }

    /// <summary>Carries the local claims and a higher local claim count into <paramref name="server"/>; nothing else.</summary>
    static void MergeNeverRevoke(BattlePassData local, BattlePassData server, bool claimsWereReported)
    {
        // The higher count wins: local 5 against server 3 gives 5, while local 3 against server 5
        // stays 5.
        if (server.InfiniteClaimCount < local.InfiniteClaimCount)
        {
            // A lower server count is worth a warning only if the server had been told of the
            // claims. For a pushed or cached snapshot, lagging behind is expected.
            if (claimsWereReported)
                BattlePassLogger.Service.WarnFormat("Never-revoke: server reported InfiniteClaimCount={0} below local {1}; keeping local. "
                    + "Persistent divergence means the server is not applying the reported count.", server.InfiniteClaimCount, local.InfiniteClaimCount);
            server.InfiniteClaimCount = local.InfiniteClaimCount;
        }
        if (local.Tracks is null || server.Tracks is null) return;
        foreach (var (trackId, localTrack) in local.Tracks)
        {
            // The server decides which tracks and milestones exist. A local claim on one that the
            // snapshot lacks is dropped, not recreated.
            if (localTrack?.Milestones is null || !server.Tracks.TryGetValue(trackId, out BattlePassTrackData? serverTrack) || serverTrack?.Milestones is null) continue;
            foreach (var (number, milestone) in localTrack.Milestones)
            {
                if (milestone is not { Status: BattlePassMilestoneStatus.Claimed }) continue;
                if (!serverTrack.Milestones.TryGetValue(number, out BattlePassMilestoneData? serverMilestone) || serverMilestone is null) continue;
                if (claimsWereReported && serverMilestone.Status != BattlePassMilestoneStatus.Claimed)
                    BattlePassLogger.Service.WarnFormat("Never-revoke: server still reports track='{0}' milestone={1} as Unclaimed after it was reported Claimed; keeping local Claimed.",
                        trackId, number);
                // The assignment happens whether or not a warning was logged, and does nothing
                // when the server already says Claimed.
                serverMilestone.Status = BattlePassMilestoneStatus.Claimed;
            }
        }
    }

    /// <summary>
    /// A claim the server refused is not kept: the never-revoke rule holds for accepted claims only.
    /// Answers what was taken back, none when nothing was.
    /// </summary>
    BattlePassRefusedClaims? TakeBackRefusedClaims(BattlePassSyncReply reply)
    {
        // Null means the count was not touched. Zero is a real outcome, for example when a local
        // count of 2 is taken back to 0, and must still be announced.
        int? count = null;
        // Only ever lowers the count: with local 5 and server 3 it becomes 3, and the later merge
        // then finds nothing to raise. An equal or higher server count needs no correction.
        if (reply.InfiniteClaimsRefused && CurrentData is { } local && local.InfiniteClaimCount > reply.Data.InfiniteClaimCount)
        {
            BattlePassLogger.Service.WarnFormat("Server refused repeatable-reward claims: keeping its InfiniteClaimCount={0} over local {1}.",
                reply.Data.InfiniteClaimCount, local.InfiniteClaimCount);
            local.InfiniteClaimCount = reply.Data.InfiniteClaimCount;
            count = reply.Data.InfiniteClaimCount;
        }
        var milestones = new List<BattlePassClaimedMilestoneRef>();
        foreach (BattlePassClaimedMilestoneRef claim in reply.RefusedClaims)
        {
            // Passes over claims whose track or milestone is unknown locally or not marked
            // Claimed. A claim listed twice is therefore reported once, as the first pass has
            // already set it to Unclaimed.
            if (CurrentData?.Tracks?.GetValueOrDefault(claim.TrackId)?.Milestones?.GetValueOrDefault(claim.MilestoneNum) is not { Status: BattlePassMilestoneStatus.Claimed } milestone) continue;
            // Edits the object shared with the cache, which is why the caller must hold the gate.
            milestone.Status = BattlePassMilestoneStatus.Unclaimed;
            milestones.Add(claim);
            BattlePassLogger.Service.Warn("Server refused the claim of track='" + claim.TrackId + "' milestone="
                + claim.MilestoneNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; taking it back.");
        }
        return milestones.Count > 0 || count is not null ? new BattlePassRefusedClaims(ContainerId, BackendInstanceId, milestones, count) : null;
    }

    void RaiseClaimsRefused(BattlePassRefusedClaims refused) =>
        BattlePassLogger.Service.RunContinuing(() => OnClaimsRefused?.Invoke(refused), "OnClaimsRefused subscriber threw; continuing.");

    /// <summary>
    /// The spread builds the list at once, so the request keeps its own copy when milestones change
    /// after the gate is released.
    /// </summary>
    List<BattlePassClaimedMilestoneRef> CollectLocalClaimedMilestones() =>
        [.. BattlePassDataInspection.GetMilestonesByStatus(CurrentData, null, BattlePassMilestoneStatus.Claimed).Select(m => new BattlePassClaimedMilestoneRef(m.TrackId, m.MilestoneNum))];

    /// <summary>
    /// Hands out the cached object itself, not a copy. The gate protects the lookup, not later use
    /// of the result.
    /// </summary>
    BattlePassData? CachedData()
    {
        lock (BattlePassCacheGate.Gate) return _cache.LiveData.GetValueOrDefault(ContainerId);
    }

    bool HasWarmDataCache() => CachedData() is not null;

    bool TryApplyCachedDataFallback(out Result<BattlePassSyncResult, BattlePassError> result)
    {
        if (CachedData() is not { } cached)
        {
            result = default;
            return false;
        }
        result = ReturnCachedSyncFallback(cached, "Sync skipped for container '" + ContainerId + "' (not ready); using cached data as fallback.");
        return true;
    }

    Result<BattlePassSyncResult, BattlePassError> ReturnCachedSyncFallback(BattlePassData cached, string logMessage)
    {
        BattlePassLogger.Service.Warn(logMessage);
        // If the cached object is already current, nothing is applied: no event, no flush. It
        // differs, for instance, after Shutdown has cleared CurrentData, and is then applied as a
        // snapshot that neither reported claims nor counts as a new sync time.
        if (!ReferenceEquals(cached, CurrentData) && !TryApplyServerSnapshot(cached, false, false, out Error<BattlePassError> error)) return error;
        // Falls back to the cached object in case CurrentData is cleared by a Shutdown running at
        // the same time.
        return BattlePassSyncResult.FromCachedData(CurrentData ?? cached);
    }

    void RaiseDataUpdated()
    {
        // Stays silent without data. The subscriber list is read once, and delegates are
        // immutable, so subscribing or unsubscribing during the raise does not affect it.
        if (CurrentData is { } data) RaiseEventSafely(Volatile.Read(ref _onDataUpdated), data, DataUpdatedLabel);
    }

    static void RaiseEventSafely(Action<BattlePassData>? snapshot, BattlePassData arg, string subscriberFailureLabel) =>
        BattlePassService.RaiseEventSafely(snapshot, arg, subscriberFailureLabel);

    static IBattlePassSettings? TryLoadSettings()
    {
        // Settings are optional here: a missing settings cache or one of the listed load failures
        // gives null, so the constructor can go on. Other exceptions reach whoever creates the
        // handler.
        try
        {
            return DevozoVezarServices.TryGet(out Core.Settings.SettingsCache? settings) ? settings!.Load<BattlePassSettingsAsset>() : null;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
