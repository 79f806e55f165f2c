using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.SeasonPass;

// The gate: one piece of the season pass's backend work at a time, each checked against the account
// (and the active container) it was started for, every outcome turned into a result.
public sealed partial class BattlePassManager
{
    public async Task<Result<T, BattlePassError>> RunAsync<T>(Func<CancellationToken, Task<Result<T, BattlePassError>>> operation,
        CancellationToken cancellationToken, bool requireActiveContainer, bool updateFeatureCache, bool isFeatureFetch)
    {
        if (!SeasonPassMode) return BattlePassError.NotReady;
        string? userId = LocalSaveUserId;
        string? containerId = _service?.ActiveContainerId;
        bool entered = false;
        CancellationToken destruction = _destroyed ? new CancellationToken(true) : DestroyCancellationToken;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, destruction);
        CancellationToken token = linked.Token;
        string? retainFor = requireActiveContainer ? containerId : null;
        try
        {
            await _operationGate.WaitAsync(token);
            entered = true;
            bool SameAccount() => HasLoadedAccount && string.Equals(LocalSaveUserId, userId, StringComparison.Ordinal);
            if (!SameAccount()) return BattlePassError.NotReady;
            if (requireActiveContainer && (!HasActiveContainer || !string.Equals(_service!.ActiveContainerId, containerId, StringComparison.Ordinal)))
                return BattlePassError.NotReady;
            Result<T, BattlePassError> result = await operation(token);
            token.ThrowIfCancellationRequested();
            if (!SameAccount()) return BattlePassError.NotReady;
            var freshlyFetched = new HashSet<string>(StringComparer.Ordinal);
            if (isFeatureFetch)
            {
                if (result.IsFailure) _features.RetainCachedFeaturesAfterFetchFailure(userId, retainFor);
                else if (result.Value is BattlePassSyncResult sync)
                {
                    if (sync.FromCache) _features.RetainCachedFeaturesAfterFetchFailure(userId, containerId);
                    else if (containerId is not null) freshlyFetched.Add(containerId);
                }
                else if (result.Value is BattlePassSyncAllResult all)
                {
                    foreach (BattlePassSyncFailure failure in all.Failures) _features.RetainCachedFeaturesAfterFetchFailure(userId, failure.ContainerId);
                    var synced = new HashSet<string>(all.SyncedContainerIds, StringComparer.Ordinal);
                    if (_service!.ActiveContainerId is { } active && synced.Contains(active))
                    {
                        Result<BattlePassSyncResult, BattlePassError> again = await _service.SyncAsync(null, token);
                        if (again.IsFailure || again.Value.FromCache) _features.RetainCachedFeaturesAfterFetchFailure(userId, active);
                        else freshlyFetched.Add(active);
                    }
                    await _features.SyncOtherContainersAsync(token, freshlyFetched, synced);
                }
            }
            if (updateFeatureCache && result.IsSuccess) await _features.CacheFetchedFeaturesAsync(token, null, freshlyFetched, isFeatureFetch);
            token.ThrowIfCancellationRequested();
            if (!SameAccount()) return BattlePassError.NotReady;
            LastError = result.IsFailure ? result.Error.ToString() : null;
            return result;
        }
        catch (OperationCanceledException)
        {
            if (isFeatureFetch && entered && !_destroyed && !destruction.IsCancellationRequested) _features.RetainCachedFeaturesAfterFetchFailure(userId, retainFor);
            return BattlePassError.Cancelled;
        }
        catch (Exception e)
        {
            if (isFeatureFetch && entered) _features.RetainCachedFeaturesAfterFetchFailure(userId, retainFor);
            LastError = e.Message;
            Log.Warning("Battle pass operation failed: " + LastError);
            return new Error<BattlePassError>(BattlePassError.RequestFailed, e);
        }
        finally
        {
            if (entered) _operationGate.Release();
            if (!_destroyed) NotifyStateChanged();
        }
    }
}
