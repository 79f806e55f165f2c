/*
 * Loads the season pass for the signed-in account and tells the caller whether it became ready.
 * InitializeAsync starts a load or joins the one already running, while RefreshFeaturesAsync waits
 * for a running load and then asks for a fresh schedule. InitializeCoreAsync does the work under
 * _operationGate and compares the account again between backend calls, since a sign-out or switch
 * can happen during an await. Failures end in its catch blocks, which set LastError and return
 * false instead of throwing. A failure after a save swap also schedules a delayed retry.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.LiveOps.BattlePass.Module;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.SeasonPass;

// From started to ready for the signed-in account: under the gate, bind the season passes of the
// schedule (or the fixed bindings), choose the active one, sync it and the others, rebuild the cache.
public sealed partial class BattlePassManager
{
    /// <summary>
    /// Returns false without loading when the mode is off or no user's cloud save is ready. In the
    /// second case the request is still remembered in _initializationRequested, and the account
    /// events are attached.
    /// </summary>
    public Task<bool> InitializeAsync(bool refreshFeatureInstances)
    {
        if (!SeasonPassMode) return Task.FromResult(false);
        _initializationRequested = true;
        AttachAccountEvents();
        Interlocked.Exchange(ref _pendingProgressSync, 1);
        string ready = CloudSaveReadyUser();
        if (!string.IsNullOrEmpty(ready))
        {
            // A call made during a load gets the running task, so its own refreshFeatureInstances
            // value has no effect. A completed task is replaced, whether it succeeded or failed.
            if (_initializationTask is null or { IsCompleted: true }) _initializationTask = InitializeCoreAsync(refreshFeatureInstances);
            return _initializationTask;
        }
        return Task.FromResult(false);
    }

    /// <summary>
    /// Waits first because InitializeAsync would otherwise join the running load and lose the
    /// forced refresh. An exception from that earlier load is logged and does not stop this one,
    /// but a cancellation passes on to the caller.
    /// </summary>
    public async Task<bool> RefreshFeaturesAsync()
    {
        if (_initializationTask is { IsCompleted: false } running)
        {
            try
            {
                await running;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Exception(e);
            }
        }
        return await InitializeAsync(true);
    }

    async Task<bool> InitializeCoreAsync(bool refreshFeatureInstances)
    {
        CancellationToken token = DestroyCancellationToken;
        // Gives the caller its task back first. Without this, a free gate would let the body run
        // on inside InitializeAsync before _initializationTask is assigned, and a re-entrant call
        // could start a second load.
        await Task.Yield();
        string? fetchingUserId = null;
        bool entered = false;
        try
        {
            await _operationGate.WaitAsync(token);
            entered = true;
            // A swap of the save while this runs makes another load due; this one stands for what it began with.
            long swaps = _swaps?.Count ?? 0;
            LastError = null;
            _features.LastFeatureLoadError = null;
            _features.AssignmentsLog = "No feature list received from the backend during this initialization yet.";
            if (GetAuthenticatedApi() is not { UserId: { Length: > 0 } userId } api)
                throw new BattlePassFeatures.InitializationFailure("Battle pass requires an authenticated account.");
            fetchingUserId = userId;
            // Compares the live account with the id captured at the start, so both a sign-out and
            // a switch make it false.
            bool SameUser() => api.IsUserAuthenticated && string.Equals(api.UserId, userId, StringComparison.Ordinal);
            // State of another account is dropped before anything is fetched. Reloading the same
            // account skips this and leaves _initialized as it was.
            if (!string.Equals(LocalSaveUserId, userId, StringComparison.Ordinal))
            {
                LocalSaveUserId = null;
                _initialized = false;
                _discardedPaidUnlocks = [];
                _features.ForgetFeatureIds();
            }
            BattlePassFeatureCache cache = _features.Cache!;
            cache.SelectUser(userId);
            _observedUserId = userId;
            if (!BattlePassModule.TryGetApi(out IBattlePassService? resolved) || resolved is null)
                throw new BattlePassFeatures.InitializationFailure("Enable Battle Pass in Devozo > Nakama > Battle Pass settings.");
            AttachService(resolved);

            FeatureInstanceListResult? assignments = null;
            // Fixed bindings replace the schedule. The assignments variable then stays null, which
            // skips the empty-schedule exit further down.
            if (containerBindings.Count > 0)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                // Add returns false for a repeated container, so bindings for s1, s2, s1 are
                // refused at the third. The comparison is ordinal, so ids that differ in case
                // count as different.
                foreach (ContainerBinding? binding in containerBindings)
                    if (binding is null || string.IsNullOrWhiteSpace(binding.ContainerId) || string.IsNullOrWhiteSpace(binding.InstanceId) || !seen.Add(binding.ContainerId))
                        BattlePassFeatures.Fail("Bindings require unique, non-empty container and instance IDs.");
                if (string.IsNullOrWhiteSpace(activeContainerId) || !seen.Contains(activeContainerId))
                    BattlePassFeatures.Fail("Select an active container from the configured bindings.");
                await resolved.BindContainerIds([.. containerBindings.Select(b => (b.ContainerId, b.InstanceId))]);
            }
            else
            {
                if (_host.Value?.FeatureInstances is not { } schedule)
                    throw new BattlePassFeatures.InitializationFailure("Feature Instance is required to load battle pass features.");
                if (refreshFeatureInstances) schedule.InvalidateListCache();
                var listed = await schedule.List(token);
                token.ThrowIfCancellationRequested();
                // Checked before the result is used, so a list fetched for the previous account is
                // not recorded under the new one.
                if (!SameUser()) BattlePassFeatures.Fail("Account changed while fetching battle pass features.");
                if (listed.IsFailure) BattlePassFeatures.Fail("Battle pass feature list failed: " + listed.Error);
                assignments = listed.Value;
                _features.RecordFeatureAssignments(assignments);
                await _features.BindSeasonPassFeaturesAsync(assignments, userId, token);
            }
            token.ThrowIfCancellationRequested();
            if (!SameUser()) BattlePassFeatures.Fail("Account changed while initializing the battle pass.");
            IReadOnlyList<BattlePassDiscardedUnlock> discarded = await resolved.GetDiscardedPaidUnlocksAsync();
            if (!SameUser()) BattlePassFeatures.Fail("Account changed while loading discarded purchases.");
            // Set after the account check, so a switch during the call cannot file one account's
            // discarded purchases under another. The next load compares this id to decide whether
            // to drop state.
            LocalSaveUserId = userId;
            _discardedPaidUnlocks = discarded;

            // A list without battle passes is a valid answer, not a failure: the cache is emptied
            // as authoritative, and false is returned without setting LastError.
            if (assignments is not null && !BattlePassFeatures.HasBattlePassAssignments(assignments))
            {
                cache.ReplaceFromFetch(userId, [], GetFeatureUtcNow(), null, authoritativeEmpty: true);
                return false;
            }
            if (!string.IsNullOrWhiteSpace(activeContainerId) && !string.Equals(activeContainerId, resolved.ActiveContainerId, StringComparison.Ordinal))
                resolved.SetActiveContainerId(activeContainerId);
            if (!HasActiveContainer) BattlePassFeatures.Fail("No battle pass instance is bound for the active season.");

            var freshlyFetched = new HashSet<string>(StringComparer.Ordinal);
            Result<BattlePassSyncResult, BattlePassError> synced = await resolved.SyncAsync(null, token);
            token.ThrowIfCancellationRequested();
            if (!HasLoadedAccount) BattlePassFeatures.Fail("Account changed while syncing the battle pass.");
            if (synced.IsFailure) BattlePassFeatures.Fail("Battle pass sync failed: " + synced.Error);
            // Cached data is refused because the container is next entered in freshlyFetched,
            // which must stand for a server answer.
            if (synced.Value.FromCache) BattlePassFeatures.Fail("Battle pass fetch returned cached data instead of a server response.");
            freshlyFetched.Add(resolved.ActiveContainerId!);
            ObserveContainers();
            await _features.SyncOtherContainersAsync(token, freshlyFetched, null);
            token.ThrowIfCancellationRequested();
            if (!HasLoadedAccount) BattlePassFeatures.Fail("Account changed while loading battle pass features.");
            await _features.CacheFetchedFeaturesAsync(token, assignments, freshlyFetched, preserveUnfetched: true);
            _initialized = HasActiveContainer && ServiceHasSynced(resolved.ActiveContainerId);
            // Stores the count from the start, not the current one. With 3 swaps then and 4 now, 3
            // is stored and the fourth still counts as not loaded.
            Interlocked.Exchange(ref _swapsLoaded, swaps);
            if (IsReady)
                Log.Info("Season pass ready: container '" + resolved.ActiveContainerId + "', " + _tokens.Tokens.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " tokens, premium " + (_features.TryGetTrack(PremiumTrackId, out BattlePassTrackData? premium) && premium is { Locked: false } ? "unlocked" : "locked") + ".");
            return IsReady;
        }
        catch (OperationCanceledException)
        {
            // Teardown leaves the cache alone. A cancellation from elsewhere is handled like a
            // failed fetch, so the cached features are retained.
            if (!_destroyed && !token.IsCancellationRequested) _features.RetainCachedFeaturesAfterFetchFailure(fetchingUserId, null);
            LastError = "Battle pass initialization was cancelled.";
            return false;
        }
        catch (Exception e)
        {
            _features.RetainCachedFeaturesAfterFetchFailure(fetchingUserId, null);
            LastError = e.Message;
            Log.Warning(e.Message);
            if (SaveSwappedSinceLoad && !_destroyed) RetryLoadAfterSwap();
            return false;
        }
        finally
        {
            if (entered) _operationGate.Release();
            // Notifies after the gate is released, so a listener that starts another operation
            // does not wait on this one.
            if (!_destroyed) NotifyStateChanged();
        }
    }

    /// <summary>Seconds before a pass that failed to load after a save swap is asked for again.</summary>
    public const float SwapReloadRetrySeconds = 30f;

    /// <summary>
    /// Held in a field because CancelInvoke needs the same delegate instance to find the waiting
    /// call.
    /// </summary>
    [NoClone] Action? _reloadCall;

    // Until the pass of the account's new save has loaded it sells and pays nothing, so a failed load is tried again.
    void RetryLoadAfterSwap()
    {
        _reloadCall ??= () =>
        {
            // Another load may have succeeded during the wait, and then there is nothing to retry.
            if (!SaveSwappedSinceLoad) return;
            _swapsRequested = -1;
            RequestStateProcessing(false);
        };
        // Cancelling first keeps one retry waiting and restarts its delay: failures at 0 and 20
        // seconds lead to one retry at 50.
        CancelInvoke(_reloadCall);
        Invoke(_reloadCall, SwapReloadRetrySeconds);
    }
}
