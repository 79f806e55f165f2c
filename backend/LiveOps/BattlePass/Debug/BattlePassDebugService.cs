#if DEBUG
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Debug;

public interface IBattlePassDebugService
{
    Task<Result<BattlePassData, BattlePassError>> ResetAsync(CancellationToken cancellationToken = default);
    Task<Result<BattlePassError>> ClearLocalCacheAsync(CancellationToken cancellationToken = default);
    Task<Result<BattlePassData, BattlePassError>> SetTokensAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken = default);
    Task<Result<BattlePassData, BattlePassError>> SetMilestoneStatusAsync(string? trackId, int milestoneNum, BattlePassMilestoneStatus status, CancellationToken cancellationToken = default);
    Task<Result<BattlePassData, BattlePassError>> SetTrackLockedAsync(string? trackId, bool locked, CancellationToken cancellationToken = default);
    Task<Result<BattlePassData, BattlePassError>> SetInfiniteClaimCountAsync(int infiniteClaimCount, CancellationToken cancellationToken = default);
    Task<Result<BattlePassData, BattlePassError>> UnlockTrackAsync(string? trackId, CancellationToken cancellationToken = default);
}

/// <summary>
/// QA changes to the active container: first on the local state, then on the server through the
/// debug calls (admin sessions only), whose answer is applied. An unreachable server leaves the
/// local change standing.
/// </summary>
public sealed class BattlePassDebugService : IBattlePassDebugService, IBattlePassDataInspection
{
    readonly IBattlePassDebugClient _debugClient;
    readonly IBattlePassServiceHooks _hooks;
    readonly BattlePassCurrentDataInspection _inspection;

    public BattlePassDebugService(IBattlePassDebugClient debugClient, IBattlePassService service, IBattlePassServiceHooks hooks)
    {
        _debugClient = debugClient ?? throw new ArgumentNullException(nameof(debugClient));
        _inspection = new BattlePassCurrentDataInspection(service ?? throw new ArgumentNullException(nameof(service)));
        _hooks = hooks ?? throw new ArgumentNullException(nameof(hooks));
    }

    public Task<Result<BattlePassData, BattlePassError>> ResetAsync(CancellationToken cancellationToken = default) =>
        RunMutationAsync(h => h.DebugApplyLocalReset(), "Reset", (id, t) => _debugClient.ResetAsync(id, t), cancellationToken);

    public Task<Result<BattlePassError>> ClearLocalCacheAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromResult<Result<BattlePassError>>(new Error<BattlePassError>(BattlePassError.Cancelled, new OperationCanceledException(cancellationToken)));
        _hooks.GetActiveHandler().DebugApplyLocalReset();
        return Task.FromResult(Result<BattlePassError>.Success());
    }

    public Task<Result<BattlePassData, BattlePassError>> SetTokensAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken = default)
    {
        if (balance is null) return Task.FromResult<Result<BattlePassData, BattlePassError>>(new Error<BattlePassError>(BattlePassError.InvalidArgument, "balance must not be null."));
        return RunMutationAsync(h => h.DebugApplyLocalSetTokens(balance), "SetTokens", (id, t) => _debugClient.SetTokensAsync(id, balance, t), cancellationToken);
    }

    public Task<Result<BattlePassData, BattlePassError>> SetMilestoneStatusAsync(string? trackId, int milestoneNum, BattlePassMilestoneStatus status,
        CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromResult(Cancelled(cancellationToken));
        BattlePassContainerHandler handler = _hooks.GetActiveHandler();
        if (ValidateTrack(handler, trackId) is { } invalid) return Task.FromResult(invalid);
        if (handler.CurrentData!.Tracks[trackId!].Milestones?.ContainsKey(milestoneNum) != true)
            return Task.FromResult(Invalid(string.Format(CultureInfo.InvariantCulture, "Milestone {0} not found on track '{1}'.", milestoneNum, trackId)));
        return RunMutationAsync(h => h.DebugApplyLocalSetMilestoneStatus(trackId!, milestoneNum, status), "SetMilestoneStatus",
            (id, t) => _debugClient.SetMilestoneStatusAsync(id, trackId, milestoneNum, status, t), cancellationToken, handler);
    }

    public Task<Result<BattlePassData, BattlePassError>> SetTrackLockedAsync(string? trackId, bool locked, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromResult(Cancelled(cancellationToken));
        BattlePassContainerHandler handler = _hooks.GetActiveHandler();
        if (ValidateTrack(handler, trackId) is { } invalid) return Task.FromResult(invalid);
        return RunMutationAsync(h => h.DebugApplyLocalSetTrackLocked(trackId!, locked), "SetTrackLocked",
            (id, t) => _debugClient.SetTrackLockedAsync(id, trackId, locked, t), cancellationToken, handler);
    }

    public Task<Result<BattlePassData, BattlePassError>> SetInfiniteClaimCountAsync(int infiniteClaimCount, CancellationToken cancellationToken = default) =>
        RunMutationAsync(h => h.DebugApplyLocalSetInfiniteClaimCount(infiniteClaimCount), "SetInfiniteClaimCount",
            (id, t) => _debugClient.SetInfiniteClaimCountAsync(id, infiniteClaimCount, t), cancellationToken);

    public Task<Result<BattlePassData, BattlePassError>> UnlockTrackAsync(string? trackId, CancellationToken cancellationToken = default) =>
        SetTrackLockedAsync(trackId, false, cancellationToken);

    public IReadOnlyList<(string TrackId, int MilestoneNum, BattlePassMilestoneData Milestone)> GetMilestonesByStatus(string? trackId, BattlePassMilestoneStatus status) =>
        _inspection.GetMilestonesByStatus(trackId, status);

    public int? GetNextUnclaimedMilestone(string? trackId) => _inspection.GetNextUnclaimedMilestone(trackId);

    public int? GetHighestSatisfiedMilestoneByTokens(string? trackId, IReadOnlyDictionary<string, int>? balance) =>
        _inspection.GetHighestSatisfiedMilestoneByTokens(trackId, balance);

    public IReadOnlyList<string> ListBlockingReasonsForClaim(string? trackId, int milestoneNum) => _inspection.ListBlockingReasonsForClaim(trackId, milestoneNum);

    async Task<Result<BattlePassData, BattlePassError>> RunMutationAsync(Action<BattlePassContainerHandler> applyLocal, string label,
        Func<string, CancellationToken, Task<BattlePassData?>> serverAction, CancellationToken cancellationToken, BattlePassContainerHandler? validatedHandler = null)
    {
        if (cancellationToken.IsCancellationRequested) return Cancelled(cancellationToken);
        BattlePassContainerHandler handler = validatedHandler ?? _hooks.GetActiveHandler();
        applyLocal(handler);
        Result<BattlePassError> server = await TryServerSyncAsync(label, async token =>
        {
            string instanceId = handler.BackendInstanceId;
            BattlePassData? data = await serverAction(instanceId, token).ConfigureAwait(false);
            _hooks.ProcessDataUpdate(instanceId, data);
        }, cancellationToken).ConfigureAwait(false);
        if (server.IsFailure) return server.Error;
        return handler.CurrentData is { } current ? current : new Error<BattlePassError>(BattlePassError.NotReady, "Container has no battle pass data. Sync first.");
    }

    static async Task<Result<BattlePassError>> TryServerSyncAsync(string label, Func<CancellationToken, Task> action, CancellationToken cancellationToken)
    {
        try
        {
            await action(cancellationToken).ConfigureAwait(false);
            return Result<BattlePassError>.Success();
        }
        catch (Exception e) when (LiveOpsCallerCancellation.IsCallerCancellation(e, cancellationToken))
        {
            return new Error<BattlePassError>(BattlePassError.Cancelled, e);
        }
        catch (Exception e) when (cancellationToken.IsCancellationRequested)
        {
            return new Error<BattlePassError>(BattlePassError.Cancelled, new OperationCanceledException("Battle Pass debug RPC was cancelled.", e, cancellationToken));
        }
        catch (Exception e)
        {
            BattlePassLogger.Service.Info("Debug " + label + ": server unreachable, local-only (" + e.Message + ")");
            return Result<BattlePassError>.Success();
        }
    }

    static Result<BattlePassData, BattlePassError>? ValidateTrack(BattlePassContainerHandler handler, string? trackId)
    {
        if (string.IsNullOrEmpty(trackId)) return Invalid("trackId must not be null or empty.");
        if (handler.CurrentData?.Tracks?.ContainsKey(trackId) != true) return Invalid("Track '" + trackId + "' not found. Sync first.");
        return null;
    }

    static Result<BattlePassData, BattlePassError> Invalid(string message) => new Error<BattlePassError>(BattlePassError.InvalidArgument, message);

    static Result<BattlePassData, BattlePassError> Cancelled(CancellationToken token) =>
        new Error<BattlePassError>(BattlePassError.Cancelled, new OperationCanceledException(token));
}
#endif
