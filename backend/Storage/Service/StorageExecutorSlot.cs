using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// The reader-writer executor every load, flush and sync runs on. A shutdown or a re-sync retires it;
/// the next sync makes a new one, and a run that finds another in its place knows it was superseded.
/// </summary>
internal sealed class StorageExecutorSlot
{
    const string LockName = "ISyncedStorageClient";

    readonly TimeProvider _clock;
    ReaderWriterLockExecutor? _rwLock;

    public StorageExecutorSlot(TimeProvider clock)
    {
        _clock = clock;
        _rwLock = new ReaderWriterLockExecutor(LockName, detectReentrance: true, _clock);
    }

    /// <summary>The executor in place; null once retired.</summary>
    public ReaderWriterLockExecutor? Current => Volatile.Read(ref _rwLock);

    public ReaderWriterLockExecutor Acquire() =>
        Volatile.Read(ref _rwLock) ?? throw new InvalidOperationException("Storage service has been shut down. Call SynchronizeAsync to re-initialize.");

    public void Recreate()
    {
        Interlocked.Exchange(ref _rwLock, new ReaderWriterLockExecutor(LockName, detectReentrance: true, _clock))?.Dispose();
        CloudStorageLogger.Service.Debug("ReaderWriterLockExecutor recreated after shutdown");
    }

    /// <summary>Takes the executor out of the slot; the caller shuts it down.</summary>
    public ReaderWriterLockExecutor? Retire() => Interlocked.Exchange(ref _rwLock, null);

    /// <summary>Empties the slot if it still holds <paramref name="executor"/>.</summary>
    public void RetireIfCurrent(ReaderWriterLockExecutor executor) => Interlocked.CompareExchange(ref _rwLock, null, executor);
}
