using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Tracking;
using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// Sync runs: the first of a login, and a re-sync that retires the executor and runs again. Only a
/// run that still owns the service's executor when it ends may mark the service synced.
/// </summary>
internal sealed class SyncLifecycle(
    IStorageSession apiService, StorageServer server, StorageExecutorSlot executorSlot, SyncStatus status,
    ConflictNotificationQueue notifications, StorageOwnership ownership, ServerSyncRound round)
{
    public Task SynchronizeAsync(CancellationToken cancellationToken)
    {
        if (status.IsSynced)
        {
            CloudStorageLogger.Service.Warn("Already initialized.");
            return Task.CompletedTask;
        }
        _ = server.Client;
        if (!apiService.IsUserAuthenticated)
            throw new InvalidOperationException("Server is not authenticated, ensure to connect to Nakama first!");
        if (string.IsNullOrWhiteSpace(apiService.UserId))
            throw new InvalidOperationException("Authenticated session has no user id; refusing to synchronize to avoid cross-account local data leaks.");
        return SynchronizeAsyncCore(cancellationToken);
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

    async Task SynchronizeAsyncCore(CancellationToken cancellationToken)
    {
        var (executor, previousUserId, currentUserId) = PrepareSyncPrologue();
        long attempt = notifications.NextSyncAttemptId();
        try
        {
            await executor.ExecuteWriteAsync(async token =>
            {
                await ownership.InvalidatePreviousUserInternalAsync(previousUserId, currentUserId!, token).ConfigureAwait(false);
                await round.SynchronizeInternalAsync(token, false, attempt).ConfigureAwait(false);
            }, cancellationToken: cancellationToken).ConfigureAwait(false);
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
        ReaderWriterLockExecutor? retired;
        lock (status.Gate)
        {
            status.SetSynced(false);
            notifications.ClearHeld();
            retired = executorSlot.Retire();
        }
        if (retired is not null) await retired.ShutdownAsync().ConfigureAwait(false);
        cancellationToken.ThrowIfCancellationRequested();
        await SynchronizeAsync(cancellationToken).ConfigureAwait(false);
        CloudStorageLogger.Service.Debug("Re-initialization complete.");
    }

    /// <summary>After a login: wipes another account's local data, then stamps the folder for this one.</summary>
    public Task InvalidatePreviousUserDataAsync(CancellationToken cancellationToken)
    {
        if (!apiService.IsUserAuthenticated)
            throw new InvalidOperationException("Server is not authenticated, ensure to connect to Nakama first!");
        string? userId = apiService.UserId;
        if (string.IsNullOrWhiteSpace(userId))
            throw new InvalidOperationException("Authenticated session has no user id; refusing to invalidate to avoid cross-account local data leaks.");
        var (executor, previous, _) = PrepareSyncPrologue();
        return executor.ExecuteWriteAsync(token => ownership.InvalidatePreviousUserInternalAsync(previous, userId, token), cancellationToken: cancellationToken);
    }
}
