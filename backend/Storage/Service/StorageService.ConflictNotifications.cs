/*
 * Queues notifications about conflict decisions and hands them, in order, to a resolver that
 * implements IConflictResolutionObserver. Each is stored with the id of its sync attempt; once
 * that attempt is marked completed, a drain can deliver it from the head of the queue. The queue
 * and the set of completed attempts are guarded by _onSyncedLock, and an interlocked flag allows
 * one drain at a time.
 */
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

// Telling an observing resolver what its decisions did, once they count: after the sync run that
// made them has completed, or at once for decisions made while synced.
public sealed partial class StorageService
{
    /// <summary>
    /// SyncAttemptId 0 means the decision is not tied to a sync run; only then does
    /// QueuedWhileNotSynced matter.
    /// </summary>
    sealed record ConflictNotification(ConflictResolution Resolution, IReadOnlyList<string> Keys, bool QueuedWhileNotSynced, long SyncAttemptId);

    readonly Queue<ConflictNotification> _pendingConflictNotifications = new();
    /// <summary>
    /// An id stays here only while the queue still holds entries of that attempt, so the set does
    /// not grow with each run.
    /// </summary>
    readonly HashSet<long> _completedConflictNotificationSyncAttempts = [];
    int _conflictNotificationDrainRunning;

    void EnqueueConflictResolutionNotification(ConflictResolution resolution, IReadOnlyList<string>? keys, long syncAttemptId)
    {
        lock (_onSyncedLock)
            _pendingConflictNotifications.Enqueue(new ConflictNotification(resolution, keys ?? [], !IsSynced, syncAttemptId));
    }

    void ClearPendingConflictNotifications()
    {
        lock (_onSyncedLock)
        {
            _pendingConflictNotifications.Clear();
            _completedConflictNotificationSyncAttempts.Clear();
        }
    }

    void ClearPendingConflictNotificationsForAttempt(long syncAttemptId)
    {
        if (syncAttemptId == 0) return;
        lock (_onSyncedLock)
        {
            // One turn through the queue. The count is fixed at the start because kept entries go
            // to the back, which also preserves their order: removing attempt 5 from 5, 7, 5
            // leaves 7.
            for (int n = _pendingConflictNotifications.Count; n > 0; n--)
            {
                var entry = _pendingConflictNotifications.Dequeue();
                if (entry.SyncAttemptId != syncAttemptId) _pendingConflictNotifications.Enqueue(entry);
            }
            _completedConflictNotificationSyncAttempts.Remove(syncAttemptId);
        }
    }

    /// <summary>Called with <see cref="_onSyncedLock"/> held, by the run that just flipped the service to synced.</summary>
    void MarkConflictNotificationAttemptCompleted(long syncAttemptId)
    {
        _completedConflictNotificationSyncAttempts.Add(syncAttemptId);
        if (!ConflictNotificationQueueContainsAttempt(syncAttemptId))
            _completedConflictNotificationSyncAttempts.Remove(syncAttemptId);
    }

    /// <summary>Called with <see cref="_onSyncedLock"/> held.</summary>
    bool ConflictNotificationQueueContainsAttempt(long syncAttemptId) =>
        _pendingConflictNotifications.Any(e => e.SyncAttemptId == syncAttemptId);

    /// <summary>Called with <see cref="_onSyncedLock"/> held. Only the head counts: it holds back everything behind it.</summary>
    bool IsHeadDeliverable(out ConflictNotification? head)
    {
        if (!_pendingConflictNotifications.TryPeek(out head)) return false;
        // An entry with attempt 0 goes at once if queued while synced, and otherwise waits for
        // IsSynced; one with attempt 9 waits until 9 is in the completed set.
        return head.SyncAttemptId == 0
            ? !head.QueuedWhileNotSynced || IsSynced
            : _completedConflictNotificationSyncAttempts.Contains(head.SyncAttemptId);
    }

    bool HasDeliverableConflictNotification
    {
        get
        {
            lock (_onSyncedLock) return IsHeadDeliverable(out _);
        }
    }

    bool TryDequeueDeliverableConflictNotification(out ConflictNotification? entry)
    {
        lock (_onSyncedLock)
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

    async Task TryDrainConflictNotificationsAsync(CancellationToken cancellationToken)
    {
        if (Interlocked.CompareExchange(ref _conflictNotificationDrainRunning, 1, 0) != 0) return;
        try
        {
            while (TryDequeueDeliverableConflictNotification(out var entry))
            {
                // Read again for each entry, as the resolver can be reset between deliveries.
                // Without a resolver or observer the entry is dropped and the next one gets its
                // turn.
                var resolver = _conflictResolverInstance;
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
            // The flag is lowered before the queue is checked again. An entry that became
            // deliverable after the last dequeue may have had its own drain turned away by the
            // flag; this second look picks it up, free of the first caller's token.
            Interlocked.Exchange(ref _conflictNotificationDrainRunning, 0);
            if (HasDeliverableConflictNotification)
                _ = TryDrainConflictNotificationsAsync(CancellationToken.None);
        }
    }
}
