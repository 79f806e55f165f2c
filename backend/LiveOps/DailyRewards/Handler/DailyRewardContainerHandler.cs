/*
 * Runs the player's calls for one container and returns failures as error results. The constructor
 * starts from the cached snapshot if there is one; otherwise SyncAsync must succeed before claims,
 * forfeits and resurrects pass Guards. Those actions follow one path: check, call the client,
 * apply the returned snapshot through TryProcess, then sync again if AutoSyncAfterAction is set.
 * SyncAsync can answer from the cache when the server can't be used, while GetConfigsAsync only
 * reads and leaves the snapshot alone.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;
using Bastionfray.Backend.LiveOps.DailyRewards.Client;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Handler;

/// <summary>
/// One bound container: its last snapshot from the server (or the cache), the player's operations and
/// the events found by comparing each new snapshot with the previous one. A claim is journaled and the
/// journal written before the claim is sent; the entry leaves the journal once a snapshot shows the goal
/// claimed, so a claim whose answer was lost is still reported.
/// </summary>
public sealed partial class DailyRewardContainerHandler : IDailyRewardContainer
{
    public const string NotAuthenticatedMessage = "User is not authenticated to Nakama. Authenticate before using Daily Rewards.";
    public const string ClientNotReadyMessage = "IDailyRewardsClient is not initialized. Initialize the Daily Rewards module first.";
    const string ApplyContext = "Failed to apply synced data";

    readonly IDailyRewardsClient _client;
    readonly Func<bool> _isAuthenticated;
    readonly DailyRewardDataCache _cache;
    /// <summary>
    /// Shared by containers, so each use passes or filters by ContainerId.
    /// </summary>
    readonly PendingDailyRewardClaimsCache _pendingCache;
    readonly Action _requestDataCacheFlush;
    readonly Action _requestPendingCacheFlush;
    /// <summary>
    /// Awaited before a claim is sent, unlike the two request delegates above, which return nothing
    /// to wait for.
    /// </summary>
    readonly Func<Task> _flushPendingCacheImmediately;
    /// <summary>
    /// These fields are volatile because continuations after ConfigureAwait(false) may run on other
    /// threads, which must see the latest values.
    /// </summary>
    volatile DailyRewardData? _currentData;
    volatile bool _isInitialized;
    volatile bool _initializedEventFired;

    public DailyRewardContainerHandler(string containerId, IDailyRewardsClient client, Func<bool> isAuthenticated, DailyRewardDataCache cache,
        PendingDailyRewardClaimsCache pendingCache, Action requestDataCacheFlush, Action requestPendingCacheFlush, Func<Task> flushPendingCacheImmediately)
    {
        ContainerId = containerId ?? throw new ArgumentNullException(nameof(containerId));
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _isAuthenticated = isAuthenticated ?? throw new ArgumentNullException(nameof(isAuthenticated));
        _cache = cache ?? throw new ArgumentNullException(nameof(cache));
        _pendingCache = pendingCache ?? throw new ArgumentNullException(nameof(pendingCache));
        _requestDataCacheFlush = requestDataCacheFlush ?? throw new ArgumentNullException(nameof(requestDataCacheFlush));
        _requestPendingCacheFlush = requestPendingCacheFlush ?? throw new ArgumentNullException(nameof(requestPendingCacheFlush));
        _flushPendingCacheImmediately = flushPendingCacheImmediately ?? throw new ArgumentNullException(nameof(flushPendingCacheImmediately));
        // A cached snapshot makes the container usable before its first sync, and that sync is
        // compared with it, so changes since the last session raise events. _initializedEventFired
        // stays false: nobody can have subscribed yet, and the first applied sync still raises
        // OnFirstInitialized.
        if (_cache.Get(containerId) is { } cached)
        {
            _currentData = cached;
            _isInitialized = true;
        }
    }

    public string ContainerId { get; }

    public bool IsInitialized => _isInitialized;

    public DailyRewardData? CurrentData => _currentData;

    public bool AutoSyncAfterAction { get; set; }

    /// <summary>
    /// Asks the cache, not CurrentData; SyncAsync uses it to decide whether a retry is worthwhile.
    /// </summary>
    public bool HasWarmDataCache => _cache.Get(ContainerId) is not null;

    public event Action<DailyRewardData>? OnDataUpdated;
    /// <summary>
    /// The string in the goal and track events is the track id.
    /// </summary>
    public event Action<string, DailyRewardTrackGoal>? OnGoalBecameClaimable;
    public event Action<string, DailyRewardTrackGoal>? OnGoalClaimed;
    public event Action<string>? OnTrackCompleted;
    public event Action<DailyRewardStreakData>? OnStreakStatusChanged;
    /// <summary>
    /// Raised by the first snapshot SyncAsync applies, even if the constructor had already
    /// initialized the container from the cache; a snapshot from a claim does not raise it.
    /// </summary>
    public event Action? OnFirstInitialized;

    public async Task<Result<DailyRewardData, DailyRewardError>> SyncAsync(CancellationToken cancellationToken = default)
    {
        if (Readiness() is { } notReady)
        {
            // A cached snapshot turns "not ready" into a success, so a successful result doesn't
            // prove that the server was reached.
            if (_cache.Get(ContainerId) is { } cached)
            {
                DailyRewardsLogger.Service.Warn("Sync skipped for container '" + ContainerId + "' (not ready); using cached data as fallback.");
                return ApplySnapshot(cached, "cache fallback");
            }
            return notReady;
        }
        DailyRewardsLogger.Service.Debug("Syncing container '" + ContainerId + "'");
        // With a cached snapshot to fall back on, one attempt is enough; without one, a failed
        // call is tried a second time, with no delay between.
        int attempts = HasWarmDataCache ? 1 : 2;
        Exception? last = null;
        for (int attempt = 1; attempt <= attempts; attempt++)
        {
            DailyRewardData? answer;
            try
            {
                answer = await _client.SyncAsync(ContainerId, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Cancellation ends the sync at once: no retry, and no cached snapshot passed off
                // as a result.
                if (CancelledError(e, cancellationToken, "Daily Rewards sync was cancelled.") is { } cancelled) return cancelled;
                last = e;
                if (attempt < attempts) DailyRewardsLogger.Service.Warn("Sync failed for container '" + ContainerId + "' (" + e.Message + "). Retrying once.");
                else if (attempts > 1) DailyRewardsLogger.Service.Warn("Sync retry failed for container '" + ContainerId + "' (" + e.Message + ").");
                // After the final attempt this leaves the loop, and the cache fallback below takes
                // over.
                continue;
            }
            // An answer without data changes nothing: the snapshot and its cache entry stay as they are.
            if (answer is null)
                return new Error<DailyRewardError>(DailyRewardError.RequestFailed,
                    new LiveOpsInvalidResultException("Daily Rewards sync answered no data for container '" + ContainerId + "'."));
            return ApplySnapshot(answer, "gRPC");
        }
        // The token may have been cancelled since the check in the loop, so it is looked at again
        // before falling back to the cache.
        if (DailyRewardCallerCancellation.TryMapCancelledAfterAttemptFailure(last, cancellationToken, "Daily Rewards sync was cancelled.", out var afterCancel))
            return afterCancel;
        if (_cache.Get(ContainerId) is { } fallback)
        {
            DailyRewardsLogger.Service.Warn("Sync failed for container '" + ContainerId + "', using cached data as fallback: " + last?.Message);
            // The cached snapshot goes through the same update as a fresh one, so OnDataUpdated is
            // raised for it as well and the claim journal is checked against it.
            return ApplySnapshot(fallback, "cache fallback");
        }
        // Reached only after failed attempts, so last holds the exception of the final one.
        return new Error<DailyRewardError>(DailyRewardError.RequestFailed, last);
    }

    Result<DailyRewardData, DailyRewardError> ApplySnapshot(DailyRewardData snapshot, string source)
    {
        // The update comes first, so a snapshot that fails to apply doesn't mark the container
        // initialized. It also means that on a container without cached data, IsInitialized is
        // still false while OnDataUpdated subscribers run.
        if (TryProcess(snapshot) is { } failed) return failed;
        if (!_isInitialized)
        {
            _isInitialized = true;
            DailyRewardsLogger.Service.Debug("Container '" + ContainerId + "' initialized (" + source + ")");
        }
        if (!_initializedEventFired)
        {
            // Set before the event is raised, so a subscriber that syncs from its handler doesn't
            // trigger the event a second time.
            _initializedEventFired = true;
            DailyRewardEvents.Raise(OnFirstInitialized, "OnFirstInitialized subscriber threw; continuing.");
        }
        return snapshot;
    }

    /// <summary>The data update inside the guard: null when it went through, else the failure to answer.</summary>
    Error<DailyRewardError>? TryProcess(DailyRewardData data)
    {
        // Throwing subscribers are already logged and skipped when events are raised; this catch
        // covers the rest of the update, such as the cache write, and turns it into an error
        // result that names the container.
        try
        {
            ProcessDataUpdate(data);
            return null;
        }
        catch (Exception e)
        {
            return new Error<DailyRewardError>(DailyRewardError.RequestFailed,
                new InvalidOperationException(ApplyContext + " for container '" + ContainerId + "': " + e.Message, e));
        }
    }

    public async Task<Result<DailyRewardClaimResult, DailyRewardError>> ClaimAsync(string trackId, int stepNum, CancellationToken cancellationToken = default)
    {
        if (Guards() is { } refused) return refused;
        const string cancelled = "Daily Rewards claim was cancelled.";
        // The order matters: journal the claim, wait for the write, then send. If the process dies
        // after the server accepted the claim, the entry survives and a later snapshot showing the
        // goal claimed settles it.
        SavePendingClaim(trackId, stepNum);
        try
        {
            await _flushPendingCacheImmediately().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The journal could not be written, so the claim is not sent.
            return MapFailure(e, cancellationToken, cancelled);
        }
        DailyRewardClaimResult answer;
        try
        {
            answer = await _client.ClaimAsync(trackId, stepNum, ContainerId, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The journal entry is kept on purpose, because a failed call doesn't tell whether the
            // server took the claim. If step 3 was claimed but the answer got lost, the next
            // snapshot shows step 3 as Claimed, OnGoalClaimed is raised and the entry goes.
            return MapFailure(e, cancellationToken, cancelled);
        }
        // On success the entry is left for the snapshot to clear; if the answer has no data, it
        // waits for a later one. A refused claim has nothing to recover, so its entry is removed
        // here.
        if (answer.Success)
            DailyRewardsLogger.Claims.Info(string.Format(CultureInfo.InvariantCulture, "Claimed track={0} step={1} container={2}", trackId, stepNum, ContainerId));
        else
            RemovePendingClaim(trackId, stepNum);
        // A snapshot that can't be applied makes the result an error even though the server has
        // answered the claim.
        if (answer.Data is { } data && TryProcess(data) is { } failed) return failed;
        await AutoSyncAsync(cancellationToken).ConfigureAwait(false);
        return answer;
    }

    public async Task<Result<DailyRewardClaimAllPendingRewardsResult, DailyRewardError>> ClaimAllPendingRewardsAsync(CancellationToken cancellationToken = default)
    {
        // Nothing is journaled for this call; claims it makes are found by comparing the returned
        // snapshot with the previous one.
        if (Guards() is { } refused) return refused;
        DailyRewardClaimAllPendingRewardsResult answer;
        try
        {
            answer = await _client.ClaimAllPendingRewardsAsync(ContainerId, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return MapFailure(e, cancellationToken, "Daily Rewards claim-all was cancelled.");
        }
        if (answer.Data is { } data)
        {
            DailyRewardsLogger.Claims.Info(string.Format(CultureInfo.InvariantCulture, "Claimed all pending rewards for container={0} (reward keys: {1})",
                ContainerId, answer.Rewards?.Count ?? 0));
            // The journal is emptied before the snapshot is applied, so the recovery pass finds no
            // entries and OnGoalClaimed comes from the comparison alone.
            ClearAllPendingClaimsForContainer();
            if (TryProcess(data) is { } failed) return failed;
        }
        else
        {
            // Still returned as a success, but the journal is left untouched because no snapshot
            // confirms what was claimed.
            DailyRewardsLogger.Claims.Warn("ClaimAllPendingRewards returned no data for container=" + ContainerId);
        }
        await AutoSyncAsync(cancellationToken).ConfigureAwait(false);
        return answer;
    }

    public async Task<Result<DailyRewardForfeitResult, DailyRewardError>> ForfeitAsync(CancellationToken cancellationToken = default)
    {
        if (Guards() is { } refused) return refused;
        DailyRewardForfeitResult answer;
        try
        {
            answer = await _client.ForfeitAsync(ContainerId, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return MapFailure(e, cancellationToken, "Daily Rewards forfeit was cancelled.");
        }
        if (answer.Success) DailyRewardsLogger.Streaks.Info("Forfeited streak for container '" + ContainerId + "'");
        // Data is applied whatever Success says; OnStreakStatusChanged follows from the status
        // differing from the previous snapshot, not from this method.
        if (answer.Data is { } data && TryProcess(data) is { } failed) return failed;
        await AutoSyncAsync(cancellationToken).ConfigureAwait(false);
        return answer;
    }

    public async Task<Result<DailyRewardResurrectResult, DailyRewardError>> ResurrectAsync(CancellationToken cancellationToken = default)
    {
        if (Guards() is { } refused) return refused;
        DailyRewardResurrectResult answer;
        try
        {
            answer = await _client.ResurrectAsync(ContainerId, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return MapFailure(e, cancellationToken, "Daily Rewards resurrect was cancelled.");
        }
        if (answer.Success) DailyRewardsLogger.Streaks.Info("Resurrected streak for container '" + ContainerId + "'");
        // Same path as a forfeit: the snapshot, not the Success flag, drives the streak event.
        if (answer.Data is { } data && TryProcess(data) is { } failed) return failed;
        await AutoSyncAsync(cancellationToken).ConfigureAwait(false);
        return answer;
    }

    public async Task<Result<DailyRewardConfig, DailyRewardError>> GetConfigsAsync(CancellationToken cancellationToken = default)
    {
        // Only Readiness is checked, since configs can be fetched before the container has a
        // snapshot.
        if (Readiness() is { } notReady) return notReady;
        const string cancelled = "Daily Rewards config fetch was cancelled.";
        Exception? last = null;
        // Configs are not cached here, so the call is always given a second attempt, unless the
        // caller cancels.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            try
            {
                // A null answer becomes an empty config, so callers get an object whenever the
                // result is a success.
                return await _client.GetConfigsAsync(ContainerId, cancellationToken).ConfigureAwait(false) ?? new DailyRewardConfig();
            }
            catch (Exception e)
            {
                if (CancelledError(e, cancellationToken, cancelled) is { } stop) return stop;
                last = e;
                DailyRewardsLogger.Service.Warn(attempt == 1
                    ? "GetConfigs failed for container '" + ContainerId + "' (" + e.Message + "). Retrying once."
                    : "GetConfigs retry failed for container '" + ContainerId + "' (" + e.Message + ").");
            }
        }
        if (DailyRewardCallerCancellation.TryMapCancelledAfterAttemptFailure(last, cancellationToken, cancelled, out var afterCancel)) return afterCancel;
        return new Error<DailyRewardError>(DailyRewardError.RequestFailed, last);
    }

    async Task AutoSyncAsync(CancellationToken cancellationToken)
    {
        if (!AutoSyncAfterAction) return;
        // The action has already been answered by the server, so a failed or cancelled sync is
        // only logged and doesn't change its result.
        Result<DailyRewardData, DailyRewardError> synced = await SyncAsync(cancellationToken).ConfigureAwait(false);
        if (synced.IsFailure)
            DailyRewardsLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "Auto-sync after action failed for container '{0}': {1}", ContainerId, synced.Error.Code));
    }

    Error<DailyRewardError>? Readiness()
    {
        // Checked before the client, so a signed-out player gets the authentication message even
        // when the client isn't ready either.
        if (!_isAuthenticated()) return new Error<DailyRewardError>(DailyRewardError.NotReady, NotAuthenticatedMessage);
        if (!_client.IsReady) return new Error<DailyRewardError>(DailyRewardError.NotReady, ClientNotReadyMessage);
        return null;
    }

    Error<DailyRewardError>? Guards()
    {
        // Comes first so that the caller is told to sync. SyncAsync itself uses only Readiness,
        // otherwise an uninitialized container could never be initialized.
        if (!_isInitialized) return new Error<DailyRewardError>(DailyRewardError.NotReady, "Container '" + ContainerId + "' is not initialized. Call SyncAsync first.");
        return Readiness();
    }

    /// <summary>The caller's own cancellation, or a failure after the caller cancelled; null for an ordinary failure.</summary>
    static Error<DailyRewardError>? CancelledError(Exception e, CancellationToken cancellationToken, string message)
    {
        if (LiveOpsCallerCancellation.IsCallerCancellation(e, cancellationToken)) return new Error<DailyRewardError>(DailyRewardError.Cancelled, e);
        // Covers a call that failed with some other exception while the token was already
        // cancelled; callers get Cancelled rather than RequestFailed.
        if (DailyRewardCallerCancellation.TryMapCancelledAfterAttemptFailure(e, cancellationToken, message, out var cancelled)) return cancelled;
        return null;
    }

    static Error<DailyRewardError> MapFailure(Exception e, CancellationToken cancellationToken, string message) =>
        CancelledError(e, cancellationToken, message) ?? new Error<DailyRewardError>(DailyRewardError.RequestFailed, e);
}
