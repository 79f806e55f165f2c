#if DEBUG
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.DailyRewards.Client;
using Bastionfray.Backend.LiveOps.DailyRewards.Handler;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Debug;

/// <summary>Developer control over a container: the server's debug calls, applied locally as a sync would; debug builds only.</summary>
public interface IDailyRewardsDebugService
{
    Task<Result<DailyRewardData, DailyRewardError>> ForceAdvanceAsync(string containerId, int stepCount, CancellationToken cancellationToken = default);
    Task<Result<DailyRewardData, DailyRewardError>> ResetContainerAsync(string containerId, CancellationToken cancellationToken = default);
    Task<Result<DailyRewardError>> ClearLocalCacheAsync(string containerId, CancellationToken cancellationToken = default);
    Task<Result<DailyRewardError>> ClearLocalCacheIncludingPendingClaimsAsync(string containerId, CancellationToken cancellationToken = default);
    Task<Result<DailyRewardData, DailyRewardError>> SetStreakStatusAsync(string containerId, DailyRewardStreakStatus status, CancellationToken cancellationToken = default);
    Task<Result<DailyRewardData, DailyRewardError>> ForceClaimAsync(string trackId, string? containerId = null, CancellationToken cancellationToken = default);
    Task<Result<DailyRewardData, DailyRewardError>> SetCurrentStepAsync(string trackId, int stepNum, string? containerId = null, CancellationToken cancellationToken = default);
    Task<Result<DailyRewardData, DailyRewardError>> ForceCompleteTrackAsync(string trackId, string? containerId = null, CancellationToken cancellationToken = default);
}

public sealed class DailyRewardsDebugService : IDailyRewardsDebugService
{
    public const string NotReadyMessage = "IDailyRewardsDebugClient is not initialized. Initialize the Daily Rewards module first.";

    readonly IDailyRewardsDebugClient _debugClient;
    readonly IDailyRewardsService _service;
    readonly IDailyRewardsServiceHooks _hooks;

    public DailyRewardsDebugService(IDailyRewardsDebugClient debugClient, IDailyRewardsService service, IDailyRewardsServiceHooks hooks)
    {
        _debugClient = debugClient ?? throw new ArgumentNullException(nameof(debugClient));
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _hooks = hooks ?? throw new ArgumentNullException(nameof(hooks));
    }

    public Task<Result<DailyRewardData, DailyRewardError>> ForceAdvanceAsync(string containerId, int stepCount, CancellationToken cancellationToken = default)
    {
        DailyRewardContainerHandler handler = _hooks.GetContainerHandler(containerId);
        return RunRpcAsync(handler, token => _debugClient.ForceAdvanceAsync(containerId, stepCount, token), cancellationToken);
    }

    public Task<Result<DailyRewardData, DailyRewardError>> ResetContainerAsync(string containerId, CancellationToken cancellationToken = default)
    {
        DailyRewardContainerHandler handler = _hooks.GetContainerHandler(containerId);
        return RunRpcAsync(handler, token => _debugClient.ResetContainerAsync(containerId, token), cancellationToken);
    }

    public Task<Result<DailyRewardData, DailyRewardError>> SetStreakStatusAsync(string containerId, DailyRewardStreakStatus status, CancellationToken cancellationToken = default)
    {
        DailyRewardContainerHandler handler = _hooks.GetContainerHandler(containerId);
        return RunRpcAsync(handler, token => _debugClient.SetStreakStatusAsync(containerId, status, token), cancellationToken);
    }

    public Task<Result<DailyRewardError>> ClearLocalCacheAsync(string containerId, CancellationToken cancellationToken = default) =>
        RunLocal(containerId, handler => handler.DebugClearLocalCache(), cancellationToken);

    public Task<Result<DailyRewardError>> ClearLocalCacheIncludingPendingClaimsAsync(string containerId, CancellationToken cancellationToken = default) =>
        RunLocal(containerId, handler =>
        {
            handler.DebugClearLocalCache();
            handler.ClearAllPendingClaimsForContainer();
        }, cancellationToken);

    public Task<Result<DailyRewardData, DailyRewardError>> ForceClaimAsync(string trackId, string? containerId = null, CancellationToken cancellationToken = default) =>
        AdvanceTrackAsync(trackId, containerId, _ => (1, null), cancellationToken);

    public Task<Result<DailyRewardData, DailyRewardError>> SetCurrentStepAsync(string trackId, int stepNum, string? containerId = null,
        CancellationToken cancellationToken = default) =>
        AdvanceTrackAsync(trackId, containerId, track => (stepNum - track.CurrentStep, string.Format(CultureInfo.InvariantCulture,
            "Target step {0} must be greater than the current step {1} on track '{2}'.", stepNum, track.CurrentStep, trackId)), cancellationToken);

    public Task<Result<DailyRewardData, DailyRewardError>> ForceCompleteTrackAsync(string trackId, string? containerId = null, CancellationToken cancellationToken = default) =>
        AdvanceTrackAsync(trackId, containerId, track => (track.Steps.Count - track.CurrentStep, string.Format(CultureInfo.InvariantCulture,
            "Track '{0}' is already complete (currentStep={1}, totalSteps={2}).", trackId, track.CurrentStep, track.Steps.Count)), cancellationToken);

    async Task<Result<DailyRewardData, DailyRewardError>> AdvanceTrackAsync(string trackId, string? containerId, Func<DailyRewardTrack, (int Steps, string? Refusal)> plan,
        CancellationToken cancellationToken)
    {
        await Task.Yield();
        string id;
        if (!string.IsNullOrEmpty(containerId)) id = containerId;
        else
        {
            List<string> bound = [.. _service.Containers.Keys];
            if (bound.Count == 0) return new Error<DailyRewardError>(DailyRewardError.InvalidArgument, "No containers are bound. Call BindContainerIds first.");
            if (bound.Count > 1)
                return new Error<DailyRewardError>(DailyRewardError.InvalidArgument,
                    "containerId is required when multiple containers are bound. Currently bound: [" + string.Join(", ", bound) + "]");
            id = bound[0];
        }
        DailyRewardContainerHandler handler = _hooks.GetContainerHandler(id);
        if (!handler.IsInitialized) return NotInitialized(id);
        DailyRewardTrack? track = handler.CurrentData?.Tracks?.FirstOrDefault(t => string.Equals(t.TrackId, trackId, StringComparison.Ordinal));
        if (track is null)
            return new Error<DailyRewardError>(DailyRewardError.InvalidArgument, "Track '" + trackId + "' not found in container '" + handler.ContainerId + "'. Sync first.");
        (int steps, string? refusal) = plan(track);
        if (steps < 1) return new Error<DailyRewardError>(DailyRewardError.InvalidArgument, refusal ?? "Nothing to advance.");
        return await ForceAdvanceAsync(id, steps, cancellationToken).ConfigureAwait(false);
    }

    async Task<Result<DailyRewardData, DailyRewardError>> RunRpcAsync(DailyRewardContainerHandler handler, Func<CancellationToken, Task<DailyRewardData?>> call,
        CancellationToken cancellationToken)
    {
        if (!handler.IsInitialized) return NotInitialized(handler.ContainerId);
        if (!_debugClient.IsReady) return new Error<DailyRewardError>(DailyRewardError.NotReady, NotReadyMessage);
        try
        {
            // An answer without data is refused before the container or its caches change.
            DailyRewardData data = await call(cancellationToken).ConfigureAwait(false)
                ?? throw new LiveOpsInvalidResultException("The Daily Rewards debug call answered no data for container '" + handler.ContainerId + "'.");
            handler.ProcessDataUpdate(data);
            return data;
        }
        catch (Exception e)
        {
            if (LiveOpsCallerCancellation.IsCallerCancellation(e, cancellationToken)) return new Error<DailyRewardError>(DailyRewardError.Cancelled, e);
            if (DailyRewardCallerCancellation.TryMapCancelledAfterAttemptFailure(e, cancellationToken, "Daily Rewards debug RPC was cancelled.", out var cancelled))
                return cancelled;
            return new Error<DailyRewardError>(DailyRewardError.RequestFailed, e);
        }
    }

    Task<Result<DailyRewardError>> RunLocal(string containerId, Action<DailyRewardContainerHandler> action, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromResult(Result<DailyRewardError>.Failure(new Error<DailyRewardError>(DailyRewardError.Cancelled, new OperationCanceledException(cancellationToken))));
        DailyRewardContainerHandler handler = _hooks.GetContainerHandler(containerId);
        try
        {
            action(handler);
            return Task.FromResult(Result<DailyRewardError>.Success());
        }
        catch (Exception e)
        {
            return Task.FromResult(Result<DailyRewardError>.Failure(new Error<DailyRewardError>(DailyRewardError.RequestFailed, e)));
        }
    }

    static Error<DailyRewardError> NotInitialized(string containerId) =>
        new(DailyRewardError.NotReady, "Container '" + containerId + "' is not initialized. Call SyncAsync first.");
}
#endif
