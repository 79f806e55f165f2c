using Bastionfray.Backend.Core.Contracts;

using static Bastionfray.Backend.Storage.Service.StorageSubscribers;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// Whether the service is synced, and who hears of it: OnSynced and OnSyncFailed subscribers and the
/// callers waiting for the next sync. <see cref="Gate"/> guards the flag's flip together with the
/// subscribers and waiters; others whose state must change in the same step take it too.
/// </summary>
internal sealed class SyncStatus
{
    public const string NotSyncedMessage = "IStorageService is not synced. Call SynchronizeAsync() first.";

    readonly Lock _onSyncFailedLock = new();
    int _isInitialized;
    bool _disposed;
    OnSyncedDelegate? _onSynced;
    OnSyncFailedDelegate? _onSyncFailed;
    List<TaskCompletionSource<SyncWaitResult>> _syncWaiters = [];

    public Lock Gate { get; } = new();

    public bool IsSynced => Interlocked.CompareExchange(ref _isInitialized, 0, 0) == 1;

    public bool IsDisposed => _disposed;

    /// <summary>Called with <see cref="Gate"/> held.</summary>
    public void SetSynced(bool synced) => Interlocked.Exchange(ref _isInitialized, synced ? 1 : 0);

    /// <summary>Called with <see cref="Gate"/> held.</summary>
    public OnSyncedDelegate? SyncedSubscribers => _onSynced;

    public void AddSynced(OnSyncedDelegate? value)
    {
        if (value is null) return;
        bool synced;
        lock (Gate)
        {
            _onSynced += value;
            synced = IsSynced;
        }
        if (synced)
            RaiseSafely(value, h => h(), "OnSynced subscriber threw");
    }

    public void RemoveSynced(OnSyncedDelegate? value)
    {
        lock (Gate) _onSynced -= value;
    }

    public void AddFailed(OnSyncFailedDelegate? value)
    {
        lock (_onSyncFailedLock) _onSyncFailed += value;
    }

    public void RemoveFailed(OnSyncFailedDelegate? value)
    {
        lock (_onSyncFailedLock) _onSyncFailed -= value;
    }

    public void ClearFailedSubscribers()
    {
        lock (_onSyncFailedLock) _onSyncFailed = null;
    }

    public Task<SyncWaitResult> WaitUntilSyncedAsync(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<SyncWaitResult>(cancellationToken);
        if (_disposed) return Task.FromCanceled<SyncWaitResult>(new CancellationToken(true));
        TaskCompletionSource<SyncWaitResult> waiter;
        lock (Gate)
        {
            if (IsSynced) return Task.FromResult(SyncWaitResult.Synced);
            waiter = new TaskCompletionSource<SyncWaitResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            _syncWaiters.Add(waiter);
        }
        if (_disposed) waiter.TrySetCanceled();
        if (cancellationToken.CanBeCanceled)
        {
            var registration = cancellationToken.Register(() => waiter.TrySetCanceled(cancellationToken));
            waiter.Task.ContinueWith(_ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return waiter.Task;
    }

    /// <summary>The waiters for the next sync, replaced by an empty list; null when nobody waits.</summary>
    public List<TaskCompletionSource<SyncWaitResult>>? DrainSyncWaiters()
    {
        lock (Gate)
        {
            if (_syncWaiters.Count == 0) return null;
            var waiters = _syncWaiters;
            _syncWaiters = [];
            return waiters;
        }
    }

    public void NotifySyncFailed(Exception error)
    {
        foreach (var waiter in DrainSyncWaiters() ?? []) waiter.TrySetResult(SyncWaitResult.Failed);
        OnSyncFailedDelegate? failed;
        lock (_onSyncFailedLock) failed = _onSyncFailed;
        RaiseSafely(failed, h => h(error), "OnSyncFailed subscriber threw");
    }

    /// <summary>Called with <see cref="Gate"/> held, on a shutdown: not synced; with clearData also no OnSynced subscribers. Answers the waiters to cancel.</summary>
    public List<TaskCompletionSource<SyncWaitResult>> ShutDown(bool clearData)
    {
        List<TaskCompletionSource<SyncWaitResult>> waiters = [];
        SetSynced(false);
        if (clearData)
        {
            _onSynced = null;
            (waiters, _syncWaiters) = (_syncWaiters, []);
        }
        return waiters;
    }

    /// <summary>Marks the status disposed; the waiters to cancel, or null when it already was.</summary>
    public List<TaskCompletionSource<SyncWaitResult>>? Dispose()
    {
        List<TaskCompletionSource<SyncWaitResult>> waiters;
        lock (Gate)
        {
            if (_disposed) return null;
            _disposed = true;
            (waiters, _syncWaiters) = (_syncWaiters, []);
        }
        return waiters;
    }
}
