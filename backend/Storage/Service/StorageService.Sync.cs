/*
 * Exposes the sync state and the calls that bring it about: the lifecycle runs the syncs, while
 * the status object holds the result and serves those who wait for it.
 */
using Bastionfray.Backend.Storage.Objects;

namespace Bastionfray.Backend.Storage.Service;

public sealed partial class StorageService
{
    /// <summary>
    /// DeleteAsync throws with this text, which is shared with the status class.
    /// </summary>
    const string _notSynced = SyncStatus.NotSyncedMessage;

    public bool IsSynced => _status.IsSynced;

    public Task SynchronizeAsync(CancellationToken cancellationToken = default) => _lifecycle.SynchronizeAsync(cancellationToken);

    public Task ReSynchronizeAsync() => _lifecycle.ReSynchronizeAsync();

    public Task EnsureSyncedAsync(CancellationToken cancellationToken = default) => _lifecycle.EnsureSyncedAsync(cancellationToken);

    public Task<SyncWaitResult> WaitUntilSyncedAsync(CancellationToken cancellationToken = default) =>
        _status.WaitUntilSyncedAsync(cancellationToken);

    /// <summary>How long to wait for another device's sync lock: its deadline from now, within 1 s to 60 s.</summary>
    internal static int SyncWaitMs(long deadlineUnix, TimeProvider clock) => ServerSyncRound.SyncWaitMs(deadlineUnix, clock);
}
