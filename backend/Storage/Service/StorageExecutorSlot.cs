using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// The reader-writer executor every load, flush and sync runs on. A re-sync replaces it: the new one
/// is in place at once with the re-sync's run first in line, so work that arrives meanwhile waits
/// behind that run, and work the retired one cancelled runs again on the new one. A shutdown retires
/// it until the next sync makes a new one; a run that finds another in its place knows it was superseded.
/// </summary>
internal sealed class StorageExecutorSlot
{
    const string LockName = "ISyncedStorageClient";

    readonly TimeProvider _clock;
    ReaderWriterLockExecutor? _rwLock;
    int _shutdowns;

    public StorageExecutorSlot(TimeProvider clock)
    {
        _clock = clock;
        _rwLock = NewExecutor();
    }

    /// <summary>The executor in place; null once retired.</summary>
    public ReaderWriterLockExecutor? Current => Volatile.Read(ref _rwLock);

    public ReaderWriterLockExecutor Acquire() =>
        Volatile.Read(ref _rwLock) ?? throw new InvalidOperationException("Storage service has been shut down. Call SynchronizeAsync to re-initialize.");

    public ReaderWriterLockExecutor NewExecutor() => new(LockName, detectReentrance: true, _clock);

    public void Recreate()
    {
        Interlocked.Exchange(ref _rwLock, NewExecutor())?.Dispose();
        CloudStorageLogger.Service.Debug("ReaderWriterLockExecutor recreated after shutdown");
    }

    /// <summary>Puts <paramref name="next"/> in place for a re-sync and hands back the one it replaces, which the caller shuts down.</summary>
    public ReaderWriterLockExecutor? Replace(ReaderWriterLockExecutor next) => Interlocked.Exchange(ref _rwLock, next);

    /// <summary>A shutdown begins: what it cancels stays cancelled, whatever executor a later sync makes.</summary>
    public void BeginShutdown() => Interlocked.Increment(ref _shutdowns);

    /// <summary>Ends the work of the executor in place for good, none of it to run again on a later one, and empties the slot.</summary>
    public async Task RetireAsync()
    {
        BeginShutdown();
        if (Current is not { } executor) return;
        await executor.ShutdownAsync().ConfigureAwait(false);
        Interlocked.CompareExchange(ref _rwLock, null, executor);
    }

    public Task<T> WriteAsync<T>(Func<CancellationToken, Task<T>> action, bool offloadToThreadPool = false, CancellationToken cancellationToken = default) =>
        RunAsync(e => e.ExecuteWriteAsync(action, null, offloadToThreadPool, cancellationToken), cancellationToken);

    public Task WriteAsync(Func<CancellationToken, Task> action, CancellationToken cancellationToken = default) =>
        RunAsync(async e =>
        {
            await e.ExecuteWriteAsync(action, cancellationToken: cancellationToken).ConfigureAwait(false);
            return true;
        }, cancellationToken);

    public Task<T> ReadAsync<T>(Func<CancellationToken, Task<T>> action, CancellationToken cancellationToken = default) =>
        RunAsync(e => e.ExecuteReadAsync(action, cancellationToken: cancellationToken), cancellationToken);

    /// <summary>Runs on the executor in place (a shut-down slot refuses at once); work that a re-sync's
    /// replacement cancelled or turned away runs again on the new executor, and work that failed by itself does not.</summary>
    Task<T> RunAsync<T>(Func<ReaderWriterLockExecutor, Task<T>> run, CancellationToken cancellationToken)
    {
        int shutdowns = Volatile.Read(ref _shutdowns);
        ReaderWriterLockExecutor executor = Acquire();
        return RunAgainOnReplacementAsync(run, executor, shutdowns, cancellationToken);
    }

    async Task<T> RunAgainOnReplacementAsync<T>(Func<ReaderWriterLockExecutor, Task<T>> run, ReaderWriterLockExecutor executor, int shutdowns,
        CancellationToken cancellationToken)
    {
        while (true)
        {
            try
            {
                return await run(executor).ConfigureAwait(false);
            }
            catch (Exception e) when (executor.EndedByShutdown(e) && !cancellationToken.IsCancellationRequested
                && Volatile.Read(ref _shutdowns) == shutdowns && Current is { } next && !ReferenceEquals(next, executor))
            {
                CloudStorageLogger.Service.Debug("A storage operation the re-sync interrupted runs again on the new executor.");
                executor = next;
            }
        }
    }
}
