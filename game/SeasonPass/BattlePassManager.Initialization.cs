using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.SeasonPass;

// From started to ready for the signed-in account: under the gate, bind the season passes of the
// schedule (or the fixed bindings), choose the active one, sync it and the others, rebuild the cache.
public sealed partial class BattlePassManager
{
    public Task<bool> InitializeAsync(bool refreshFeatureInstances)
    {
        if (!SeasonPassMode) return Task.FromResult(false);
        initializationRequested = true;
        AttachAccountEvents();
        Interlocked.Exchange(ref pendingProgressSync, 1);
        string ready = CloudSaveReadyUser();
        if (!string.IsNullOrEmpty(ready))
        {
            if (initializationTask is null or { IsCompleted: true }) initializationTask = InitializeCoreAsync(refreshFeatureInstances);
            return initializationTask;
        }
        return Task.FromResult(false);
    }

    public async Task<bool> RefreshFeaturesAsync()
    {
        if (initializationTask is { IsCompleted: false } running)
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

    sealed class InitializationFailure(string message) : Exception(message);

    static void Fail(string message) => throw new InitializationFailure(message);

    async Task<bool> InitializeCoreAsync(bool refreshFeatureInstances)
    {
        CancellationToken token = DestroyCancellationToken;
        await Task.Yield();
        string? fetchingUserId = null;
        bool entered = false;
        try
        {
            await operationGate.WaitAsync(token);
            entered = true;
            LastError = null;
            LastFeatureLoadError = null;
            lastFeatureAssignmentsLog = "No feature list received from the backend during this initialization yet.";
            if (GetAuthenticatedApi() is not { UserId: { Length: > 0 } userId } api)
                throw new InitializationFailure("Battle pass requires an authenticated account.");
            fetchingUserId = userId;
            bool SameUser() => api.IsUserAuthenticated && string.Equals(api.UserId, userId, StringComparison.Ordinal);
            if (!string.Equals(LocalSaveUserId, userId, StringComparison.Ordinal))
            {
                LocalSaveUserId = null;
                initialized = false;
                discardedPaidUnlocks = [];
                featureIdsByContainer.Clear();
            }
            featureCache!.SelectUser(userId);
            observedUserId = userId;
            if (!BattlePassModule.TryGetApi(out IBattlePassService? resolved) || resolved is null)
                throw new InitializationFailure("Enable Battle Pass in Devozo > Nakama > Battle Pass settings.");
            AttachService(resolved);

            FeatureInstanceListResult? assignments = null;
            if (containerBindings.Count > 0)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (ContainerBinding? binding in containerBindings)
                    if (binding is null || string.IsNullOrWhiteSpace(binding.ContainerId) || string.IsNullOrWhiteSpace(binding.InstanceId) || !seen.Add(binding.ContainerId))
                        Fail("Bindings require unique, non-empty container and instance IDs.");
                if (string.IsNullOrWhiteSpace(activeContainerId) || !seen.Contains(activeContainerId))
                    Fail("Select an active container from the configured bindings.");
                await resolved.BindContainerIds([.. containerBindings.Select(b => (b.ContainerId, b.InstanceId))]);
            }
            else
            {
                if (m_FeatureInstances.Value?.Value is not { } schedule)
                    throw new InitializationFailure("Feature Instance is required to load battle pass features.");
                if (refreshFeatureInstances) schedule.InvalidateListCache();
                var listed = await schedule.List(token);
                token.ThrowIfCancellationRequested();
                if (!SameUser()) Fail("Account changed while fetching battle pass features.");
                if (listed.IsFailure) Fail("Battle pass feature list failed: " + listed.Error);
                assignments = listed.Value;
                RecordFeatureAssignments(assignments);
                await BindSeasonPassFeaturesAsync(assignments, userId, token);
            }
            token.ThrowIfCancellationRequested();
            if (!SameUser()) Fail("Account changed while initializing the battle pass.");
            IReadOnlyList<BattlePassDiscardedUnlock> discarded = await resolved.GetDiscardedPaidUnlocksAsync();
            if (!SameUser()) Fail("Account changed while loading discarded purchases.");
            LocalSaveUserId = userId;
            discardedPaidUnlocks = discarded;

            if (assignments is not null && !HasBattlePassAssignments(assignments))
            {
                featureCache.ReplaceFromFetch(userId, [], GetFeatureUtcNow(), null, authoritativeEmpty: true);
                return false;
            }
            if (!string.IsNullOrWhiteSpace(activeContainerId) && !string.Equals(activeContainerId, resolved.ActiveContainerId, StringComparison.Ordinal))
                resolved.SetActiveContainerId(activeContainerId);
            if (!HasActiveContainer) Fail("No battle pass instance is bound for the active season.");

            var freshlyFetched = new HashSet<string>(StringComparer.Ordinal);
            Result<BattlePassSyncResult, BattlePassError> synced = await resolved.SyncAsync(null, token);
            token.ThrowIfCancellationRequested();
            if (!HasLoadedAccount) Fail("Account changed while syncing the battle pass.");
            if (synced.IsFailure) Fail("Battle pass sync failed: " + synced.Error);
            if (synced.Value.FromCache) Fail("Battle pass fetch returned cached data instead of a server response.");
            freshlyFetched.Add(resolved.ActiveContainerId!);
            ObserveContainers();
            await SyncOtherContainersAsync(token, freshlyFetched, null);
            token.ThrowIfCancellationRequested();
            if (!HasLoadedAccount) Fail("Account changed while loading battle pass features.");
            await CacheFetchedFeaturesAsync(token, assignments, freshlyFetched, preserveUnfetched: true);
            initialized = HasActiveContainer && ServiceHasSynced(resolved.ActiveContainerId);
            if (IsReady) Log.Info("Season pass ready: container '" + resolved.ActiveContainerId + "', " + Tokens.ToString(System.Globalization.CultureInfo.InvariantCulture) + " tokens.");
            return IsReady;
        }
        catch (OperationCanceledException)
        {
            if (!destroyed && !token.IsCancellationRequested) RetainCachedFeaturesAfterFetchFailure(fetchingUserId, null);
            LastError = "Battle pass initialization was cancelled.";
            return false;
        }
        catch (Exception e)
        {
            RetainCachedFeaturesAfterFetchFailure(fetchingUserId, null);
            LastError = e.Message;
            Log.Warning(e.Message);
            return false;
        }
        finally
        {
            if (entered) operationGate.Release();
            if (!destroyed) NotifyStateChanged();
        }
    }

    /// <summary>A running or permanent pass beats a finished one, which beats one not started; among equals the first, unless the active one is among them.</summary>
    static int Rank(FeatureInstanceContainerEntry entry) =>
        entry.IsPermanent || entry.StateKind == FeatureState.Running ? 0 : entry.StateKind == FeatureState.Finished ? 1 : 2;

    async Task BindSeasonPassFeaturesAsync(FeatureInstanceListResult assignments, string userId, CancellationToken token)
    {
        var kept = new List<FeatureInstanceContainerEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, entry) in EnumerateSeasonPassFeatures(assignments))
            if (seen.Add(entry.ContainerId)) kept.Add(entry);
        await service!.BindContainerIds([.. kept.Select(e => (e.ContainerId, e.InstanceId))]);
        token.ThrowIfCancellationRequested();
        if (GetAuthenticatedApi() is not { } api || !string.Equals(api.UserId, userId, StringComparison.Ordinal))
            Fail("Account changed while binding season pass features.");
        int best = int.MaxValue;
        string? chosen = null;
        foreach (FeatureInstanceContainerEntry entry in kept)
        {
            if (!service.Containers.ContainsKey(entry.ContainerId)) continue;
            int rank = Rank(entry);
            if (rank < best) (chosen, best) = (entry.ContainerId, rank);
            else if (rank == best && string.Equals(entry.ContainerId, service.ActiveContainerId, StringComparison.Ordinal)) chosen = entry.ContainerId;
        }
        if (chosen is not null) service.SetActiveContainerId(chosen);
    }

    /// <summary>Syncs every bound container but the active one; one that fails keeps its cached feature and does not stop the rest.</summary>
    async Task SyncOtherContainersAsync(CancellationToken token, ISet<string> freshlyFetched, IReadOnlySet<string>? onlyContainers)
    {
        foreach (var (id, container) in service!.Containers.ToList())
        {
            token.ThrowIfCancellationRequested();
            if (!HasLoadedAccount) Fail("Account changed while loading battle pass features.");
            if (string.Equals(id, service.ActiveContainerId, StringComparison.Ordinal) || (onlyContainers is not null && !onlyContainers.Contains(id))
                || !service.Containers.TryGetValue(id, out IBattlePassContainer? still) || !ReferenceEquals(still, container))
                continue;
            try
            {
                var result = await container.SyncAsync(null, token);
                if (result.IsFailure) throw new InvalidOperationException(result.Error.ToString());
                if (result.Value.FromCache) throw new InvalidOperationException("Fetch returned cached data instead of a server response.");
                freshlyFetched.Add(id);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LastFeatureLoadError = "Battle pass '" + id + "' could not be synced: " + e.Message;
                Log.Warning(LastFeatureLoadError);
            }
        }
    }
}
