using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// Tells an observing resolver what its decisions did, once they count: after the sync run that made
/// them has completed, or at once for decisions made while synced. The queue is guarded by the sync
/// status's gate, so that a run's completion and the synced flag's flip are one step.
/// </summary>
internal sealed class ConflictNotificationQueue(SyncStatus status, AccountConflictResolver resolverCache)
{
    sealed record ConflictNotification(ConflictResolution Resolution, IReadOnlyList<string> Keys, bool QueuedWhileNotSynced, long SyncAttemptId);

    readonly Queue<ConflictNotification> _pendingConflictNotifications = new();
    readonly HashSet<long> _completedConflictNotificationSyncAttempts = [];
    int _conflictNotificationDrainRunning;
    long _nextConflictNotificationSyncAttemptId;

    /// <summary>A new sync run's id; decisions it makes wait for it to complete.</summary>
    public long NextSyncAttemptId() => Interlocked.Increment(ref _nextConflictNotificationSyncAttemptId);

    public void Enqueue(ConflictResolution resolution, IReadOnlyList<string>? keys, long syncAttemptId)
    {
        lock (status.Gate)
            _pendingConflictNotifications.Enqueue(new ConflictNotification(resolution, keys ?? [], !status.IsSynced, syncAttemptId));
    }

    public void Clear()
    {
        lock (status.Gate) ClearHeld();
    }

    /// <summary>Called with the gate held.</summary>
    public void ClearHeld()
    {
        _pendingConflictNotifications.Clear();
        _completedConflictNotificationSyncAttempts.Clear();
    }

    public void ClearForAttempt(long syncAttemptId)
    {
        if (syncAttemptId == 0) return;
        lock (status.Gate)
        {
            for (int n = _pendingConflictNotifications.Count; n > 0; n--)
            {
                var entry = _pendingConflictNotifications.Dequeue();
                if (entry.SyncAttemptId != syncAttemptId) _pendingConflictNotifications.Enqueue(entry);
            }
            _completedConflictNotificationSyncAttempts.Remove(syncAttemptId);
        }
    }

    /// <summary>Called with the gate held, by the run that just flipped the service to synced.</summary>
    public void MarkAttemptCompleted(long syncAttemptId)
    {
        _completedConflictNotificationSyncAttempts.Add(syncAttemptId);
        if (!ConflictNotificationQueueContainsAttempt(syncAttemptId))
            _completedConflictNotificationSyncAttempts.Remove(syncAttemptId);
    }

    /// <summary>Called with the gate held.</summary>
    bool ConflictNotificationQueueContainsAttempt(long syncAttemptId) =>
        _pendingConflictNotifications.Any(e => e.SyncAttemptId == syncAttemptId);

    /// <summary>Called with the gate held. Only the head counts: it holds back everything behind it.</summary>
    bool IsHeadDeliverable(out ConflictNotification? head)
    {
        if (!_pendingConflictNotifications.TryPeek(out head)) return false;
        return head.SyncAttemptId == 0
            ? !head.QueuedWhileNotSynced || status.IsSynced
            : _completedConflictNotificationSyncAttempts.Contains(head.SyncAttemptId);
    }

    bool HasDeliverableConflictNotification
    {
        get
        {
            lock (status.Gate) return IsHeadDeliverable(out _);
        }
    }

    bool TryDequeueDeliverableConflictNotification(out ConflictNotification? entry)
    {
        lock (status.Gate)
        {
            if (!IsHeadDeliverable(out var head))
            {
                entry = null;
                return false;
            }
            entry = _pendingConflictNotifications.Dequeue();
            if (head!.SyncAttemptId != 0 && !ConflictNotificationQueueContainsAttempt(head.SyncAttemptId))
                _completedConflictNotificationSyncAttempts.Remove(head.SyncAttemptId);
            return true;
        }
    }

    public async Task TryDrainAsync(CancellationToken cancellationToken)
    {
        if (Interlocked.CompareExchange(ref _conflictNotificationDrainRunning, 1, 0) != 0) return;
        try
        {
            while (TryDequeueDeliverableConflictNotification(out var entry))
            {
                var resolver = resolverCache.Current;
                if (resolver is null)
                {
                    CloudStorageLogger.Service.Debug("Dropped conflict-resolution notification: resolver cache is null (wiped/reset).");
                    continue;
                }
                if (resolver is not IConflictResolutionObserver observer) continue;
                try
                {
                    await observer.OnConflictResolutionApplied(entry!.Resolution, entry.Keys, cancellationToken).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    CloudStorageLogger.Service.Exception(e, "IConflictResolutionObserver threw");
                }
            }
        }
        finally
        {
            Interlocked.Exchange(ref _conflictNotificationDrainRunning, 0);
            if (HasDeliverableConflictNotification)
                _ = TryDrainAsync(CancellationToken.None);
        }
    }
}
