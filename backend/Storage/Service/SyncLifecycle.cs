using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Tracking;
using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// Sync runs: the first of a login, and a re-sync that replaces the executor and runs again. Only a
/// run that still owns the service's executor when it ends may mark the service synced.
/// </summary>
internal sealed class SyncLifecycle(
    IStorageSession apiService, StorageServer server, StorageExecutorSlot executorSlot, SyncStatus status,
    ConflictNotificationQueue notifications, StorageOwnership ownership, ServerSyncRound round)
{
    readonly CancellationTokenSource _stopped = new();

    public void Stop() => _stopped.Cancel();

    public Task SynchronizeAsync(CancellationToken cancellationToken)
    {
        if (status.IsSynced)
        {
            CloudStorageLogger.Service.Warn("Already initialized.");
            return Task.CompletedTask;
        }
        CheckCanSynchronize();
        return SynchronizeAsyncCore(cancellationToken, replace: false);
    }

    void CheckCanSynchronize()
    {
        _stopped.Token.ThrowIfCancellationRequested();
        _ = server.Client;
        if (!apiService.IsUserAuthenticated)
            throw new InvalidOperationException("Server is not authenticated, ensure to connect to Nakama first!");
        if (string.IsNullOrWhiteSpace(apiService.UserId))
            throw new InvalidOperationException("Authenticated session has no user id; refusing to synchronize to avoid cross-account local data leaks.");
    }

    public Task ReSynchronizeAsync()
    {
        if (!status.IsSynced) throw new InvalidOperationException(SyncStatus.NotSyncedMessage);
        return ReSynchronizeAsyncCore(CancellationToken.None);
    }

    public Task EnsureSyncedAsync(CancellationToken cancellationToken) =>
        status.IsSynced ? ReSynchronizeAsyncCore(cancellationToken) : SynchronizeAsync(cancellationToken);

    /// <summary>The executor to run on, the user whose data the files held at the last sync, and the user logged in now.</summary>
    (ReaderWriterLockExecutor Executor, string? PreviousUserId, string? CurrentUserId) PrepareSyncPrologue()
    {
        if (executorSlot.Current is null) executorSlot.Recreate();
        return (executorSlot.Acquire(), ownership.LastSyncedUserId(), apiService.UserId);
    }

    /// <param name="replace">A re-sync: the run takes the first place on a new executor before that one is put in
    /// place, and begins by shutting down the one it replaces, so that whatever arrives meanwhile waits behind it.</param>
    async Task SynchronizeAsyncCore(CancellationToken cancellationToken, bool replace)
    {
        ReaderWriterLockExecutor executor;
        string? previousUserId, currentUserId;
        if (replace) (executor, previousUserId, currentUserId) = (executorSlot.NewExecutor(), ownership.LastSyncedUserId(), apiService.UserId);
        else (executor, previousUserId, currentUserId) = PrepareSyncPrologue();
        // The replaced executor's work has ended (its run cancelled) before this run touches anything.
        var replacedDrained = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!replace) replacedDrained.SetResult(Task.CompletedTask);
        long attempt = notifications.NextSyncAttemptId();
        using var stoppable = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stopped.Token);
        try
        {
            Task run = executor.ExecuteWriteAsync(async token =>
            {
                await (await replacedDrained.Task.ConfigureAwait(false)).ConfigureAwait(false);
                await ownership.InvalidatePreviousUserInternalAsync(previousUserId, currentUserId!, token).ConfigureAwait(false);
                await round.SynchronizeInternalAsync(token, false, attempt).ConfigureAwait(false);
            }, cancellationToken: stoppable.Token);
            if (replace) replacedDrained.SetResult(executorSlot.Replace(executor)?.ShutdownAsync() ?? Task.CompletedTask);
            await run.ConfigureAwait(false);
            ownership.RememberSyncedUser(currentUserId!);
        }
        catch (Exception e)
        {
            notifications.ClearForAttempt(attempt);
            _ = notifications.TryDrainAsync(CancellationToken.None);
            if (!PassesThrough(e)) status.NotifySyncFailed(e);
            throw;
        }

        bool superseded;
        OnSyncedDelegate? synced = null;
        lock (status.Gate)
        {
            superseded = !ReferenceEquals(executorSlot.Current, executor);
            if (!superseded)
            {
                status.SetSynced(true);
                notifications.MarkAttemptCompleted(attempt);
                synced = status.SyncedSubscribers;
            }
        }
        if (superseded)
        {
            CloudStorageLogger.Service.Warn("SynchronizeAsync completed against a superseded executor; concurrent ShutdownAsync/ReSynchronizeAsync took precedence. Skipping flip and subscriber invocation. Dropping pending conflict-resolution notifications.");
            notifications.ClearForAttempt(attempt);
            _ = notifications.TryDrainAsync(CancellationToken.None);
            return;
        }
        foreach (var waiter in status.DrainSyncWaiters() ?? []) waiter.TrySetResult(SyncWaitResult.Synced);
        StorageSubscribers.RaiseSafely(synced, h => h(), "OnSynced subscriber threw");
        await notifications.TryDrainAsync(CancellationToken.None).ConfigureAwait(false);
        CloudStorageLogger.Service.Debug("Initialization complete.");
    }

    async Task ReSynchronizeAsyncCore(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        MarkUnsynced();
        CheckCanSynchronize();
        await SynchronizeAsyncCore(cancellationToken, replace: true).ConfigureAwait(false);
        CloudStorageLogger.Service.Debug("Re-initialization complete.");
    }

    void MarkUnsynced()
    {
        lock (status.Gate)
        {
            status.SetSynced(false);
            notifications.ClearHeld();
        }
    }

    /// <summary>After a login: wipes another account's local data, then stamps the folder for this one.</summary>
    /// <remarks>The other account's loads and flushes end first, and none of them runs again: one of them may be
    /// the very call whose refused session brought this login about, waiting on it while it holds the executor.</remarks>
    public async Task InvalidatePreviousUserDataAsync(CancellationToken cancellationToken)
    {
        if (!apiService.IsUserAuthenticated)
            throw new InvalidOperationException("Server is not authenticated, ensure to connect to Nakama first!");
        string? userId = apiService.UserId;
        if (string.IsNullOrWhiteSpace(userId))
            throw new InvalidOperationException("Authenticated session has no user id; refusing to invalidate to avoid cross-account local data leaks.");
        string? previous = ownership.LastSyncedUserId();
        if (StorageOwnership.HeldByAnotherAccount(previous, userId))
        {
            MarkUnsynced();
            await executorSlot.RetireAsync().ConfigureAwait(false);
        }
        var (executor, _, _) = PrepareSyncPrologue();
        await executor.ExecuteWriteAsync(token => ownership.InvalidatePreviousUserInternalAsync(previous, userId, token), cancellationToken: cancellationToken)
            .ConfigureAwait(false);
    }
}
