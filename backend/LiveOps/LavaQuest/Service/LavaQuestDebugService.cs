#if DEBUG
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.LavaQuest.Client;
using Bastionfray.Backend.LiveOps.LavaQuest.Handler;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Service;

public interface ILavaQuestServiceHooks
{
    LavaQuestContainerHandler GetContainerHandler(string containerId);
}

/// <summary>Developer control over one bound container: local rewrites of the run and the server's debug calls; debug builds only.</summary>
public interface ILavaQuestDebugService
{
    Task<Result<LavaQuestData, LavaQuestError>> ResetAsync(string containerId, CancellationToken cancellationToken = default);
    Task<Result<LavaQuestData, LavaQuestError>> SetStateAsync(string containerId, LavaQuestRunState state, CancellationToken cancellationToken = default);
    Task<Result<LavaQuestData, LavaQuestError>> SetSurvivorsAsync(string containerId, IReadOnlyList<int>? survivorsPerStep, CancellationToken cancellationToken = default);
    Task<Result<LavaQuestStartResult, LavaQuestError>> ForceStartAsync(string containerId, CancellationToken cancellationToken = default);
    Task<Result<LavaQuestData, LavaQuestError>> ResetRunAsync(string containerId, CancellationToken cancellationToken = default);
    Task<Result<LavaQuestData, LavaQuestError>> ClearRunAsync(string containerId, CancellationToken cancellationToken = default);
    Task<Result<LavaQuestStartResult, LavaQuestError>> StartAsync(string containerId, CancellationToken cancellationToken = default);
    Task ClearCooldownLocalAsync(string containerId, CancellationToken cancellationToken = default);
    LavaQuestCooldownDebugInfo GetCooldownDebugInfo(string containerId);
}

public sealed class LavaQuestDebugService : ILavaQuestDebugService
{
    readonly ILavaQuestDebugClient _debugClient;
    readonly ILavaQuestServiceHooks _hooks;

    public LavaQuestDebugService(ILavaQuestDebugClient debugClient, ILavaQuestServiceHooks hooks)
    {
        _debugClient = debugClient ?? throw new ArgumentNullException(nameof(debugClient));
        _hooks = hooks ?? throw new ArgumentNullException(nameof(hooks));
    }

    public Task<Result<LavaQuestData, LavaQuestError>> ResetAsync(string containerId, CancellationToken cancellationToken = default) =>
        RunMutationAsync(containerId, handler =>
        {
            LavaQuestRpcTrace.Log("LavaQuestDebugService.ResetAsync containerId=" + containerId + " (local)");
            handler.DebugApplyLocalReset();
        }, null, null, cancellationToken);

    public Task<Result<LavaQuestData, LavaQuestError>> SetStateAsync(string containerId, LavaQuestRunState state, CancellationToken cancellationToken = default) =>
        RunMutationAsync(containerId, handler =>
        {
            LavaQuestRpcTrace.Log(string.Format(CultureInfo.InvariantCulture, "LavaQuestDebugService.SetStateAsync containerId={0} state={1} (local)", containerId, state));
            handler.DebugApplyLocalSetState(state);
        }, null, null, cancellationToken);

    public Task<Result<LavaQuestData, LavaQuestError>> SetSurvivorsAsync(string containerId, IReadOnlyList<int>? survivorsPerStep, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Done(Cancelled(null, cancellationToken));
        if (survivorsPerStep is null) return Done(new Error<LavaQuestError>(LavaQuestError.InvalidArgument, "survivorsPerStep must not be null."));
        if (survivorsPerStep.Count == 0) return Done(new Error<LavaQuestError>(LavaQuestError.InvalidArgument, "survivorsPerStep must contain at least one value."));
        LavaQuestContainerHandler? target = null;
        return RunMutationAsync(containerId, handler =>
        {
            target = handler;
            LavaQuestRpcTrace.Log(string.Format(CultureInfo.InvariantCulture, "LavaQuestDebugService.SetSurvivorsAsync containerId={0} steps={1}", containerId, survivorsPerStep.Count));
            handler.DebugApplyLocalSetSurvivors(survivorsPerStep);
        }, "SetSurvivors", async token =>
        {
            if (await _debugClient.SetSurvivorsAsync(containerId, survivorsPerStep, token).ConfigureAwait(false) is { } data)
                target!.ApplyServerSnapshot(data, updateTrustedTimeCycleAnchor: true);
        }, cancellationToken);
    }

    public async Task<Result<LavaQuestStartResult, LavaQuestError>> ForceStartAsync(string containerId, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Cancelled(null, cancellationToken);
        if (Resolve(containerId, out LavaQuestContainerHandler? handler) is { } error) return error;
        LavaQuestRpcTrace.Log("LavaQuestDebugService.ForceStartAsync containerId=" + containerId + " (local prep + Start RPC)");
        handler!.DebugApplyForceStartPrepLocal();
        return await handler.StartAsyncForceForDebugAsync(cancellationToken).ConfigureAwait(false);
    }

    public Task<Result<LavaQuestData, LavaQuestError>> ResetRunAsync(string containerId, CancellationToken cancellationToken = default) =>
        RunServerRpcAsync(containerId, "ResetRun", token => _debugClient.ResetRunAsync(containerId, token), cancellationToken);

    public Task<Result<LavaQuestData, LavaQuestError>> ClearRunAsync(string containerId, CancellationToken cancellationToken = default) =>
        RunServerRpcAsync(containerId, "ClearRun", token => _debugClient.ClearRunAsync(containerId, token), cancellationToken);

    public async Task<Result<LavaQuestStartResult, LavaQuestError>> StartAsync(string containerId, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Cancelled(null, cancellationToken);
        if (Resolve(containerId, out LavaQuestContainerHandler? handler) is { } error) return error;
        LavaQuestRpcTrace.Log(string.Format(CultureInfo.InvariantCulture, "LavaQuestDebugService.StartAsync containerId={0} canStart={1} isRunActive={2}", containerId,
            handler!.CanStartLocal, handler.IsRunActive));
        if (!handler.CanStartLocal && handler.IsRunActive) return await handler.StartAsyncIgnoringCanStartLocalForDebugAsync(cancellationToken).ConfigureAwait(false);
        return await handler.StartAsync(cancellationToken).ConfigureAwait(false);
    }

    public Task ClearCooldownLocalAsync(string containerId, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        LavaQuestContainerHandler handler = ResolveOrThrow(containerId);
        LavaQuestLogger.Service.Info("LavaQuestDebugService.ClearCooldownLocalAsync containerId=" + containerId);
        handler.DebugApplyClearCooldownSidecars();
        return Task.CompletedTask;
    }

    public LavaQuestCooldownDebugInfo GetCooldownDebugInfo(string containerId) => ResolveOrThrow(containerId).DebugBuildCooldownInfo();

    LavaQuestContainerHandler ResolveOrThrow(string containerId) =>
        Resolve(containerId, out LavaQuestContainerHandler? handler) is null ? handler! : throw new KeyNotFoundException("Container '" + containerId + "' is not bound.");

    Error<LavaQuestError>? Resolve(string containerId, out LavaQuestContainerHandler? handler)
    {
        handler = null;
        try
        {
            handler = _hooks.GetContainerHandler(containerId);
        }
        catch (KeyNotFoundException e)
        {
            return new Error<LavaQuestError>(LavaQuestError.InvalidArgument, e.Message);
        }
        try
        {
            handler.EnsureInitialized();
        }
        catch (InvalidOperationException e)
        {
            return new Error<LavaQuestError>(LavaQuestError.NotReady, e.Message, e);
        }
        return null;
    }

    async Task<Result<LavaQuestData, LavaQuestError>> RunMutationAsync(string containerId, Action<LavaQuestContainerHandler> applyLocal, string? serverLabel,
        Func<CancellationToken, Task>? serverAction, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return Cancelled(null, cancellationToken);
        if (Resolve(containerId, out LavaQuestContainerHandler? handler) is { } error) return error;
        applyLocal(handler!);
        if (serverAction is not null)
        {
            try
            {
                await serverAction(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (CancelledAfter(e, cancellationToken) is { } cancelled) return cancelled;
                LavaQuestLogger.Service.Info("Debug " + serverLabel + ": server unreachable, local-only (" + e.Message + ")");
            }
        }
        return Data(handler!);
    }

    async Task<Result<LavaQuestData, LavaQuestError>> RunServerRpcAsync(string containerId, string label, Func<CancellationToken, Task<LavaQuestData?>> rpc,
        CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return Cancelled(null, cancellationToken);
        if (Resolve(containerId, out LavaQuestContainerHandler? handler) is { } error) return error;
        LavaQuestRpcTrace.Log("LavaQuestDebugService." + label + "Async containerId=" + containerId + " (RPC)");
        try
        {
            if (await rpc(cancellationToken).ConfigureAwait(false) is { } data) handler!.ApplyServerSnapshot(data, updateTrustedTimeCycleAnchor: true);
            return Data(handler!);
        }
        catch (Exception e)
        {
            return CancelledAfter(e, cancellationToken) ?? new Error<LavaQuestError>(LavaQuestError.RequestFailed, e);
        }
    }

    static Result<LavaQuestData, LavaQuestError> Data(LavaQuestContainerHandler handler) =>
        handler.CurrentData is { } data ? data
            : new Error<LavaQuestError>(LavaQuestError.NotReady, "Container '" + handler.ContainerId + "' has no snapshot. Bind, Start, or Sync first.");

    static Error<LavaQuestError>? CancelledAfter(Exception e, CancellationToken cancellationToken)
    {
        if (LiveOpsCallerCancellation.IsCallerCancellation(e, cancellationToken)) return new Error<LavaQuestError>(LavaQuestError.Cancelled, e);
        return LiveOpsCallerCancellation.TryMapCancelledAfterAttemptFailure(e, cancellationToken, "Lava Quest debug RPC was cancelled.", LavaQuestError.Cancelled, out var mapped)
            ? mapped : null;
    }

    static Error<LavaQuestError> Cancelled(Exception? e, CancellationToken cancellationToken) =>
        new(LavaQuestError.Cancelled, e ?? new OperationCanceledException(cancellationToken));

    static Task<Result<LavaQuestData, LavaQuestError>> Done(Error<LavaQuestError> error) => Task.FromResult(Result<LavaQuestData, LavaQuestError>.Failure(error));
}
#endif
