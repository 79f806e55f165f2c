/*
 * Passes each storage notification to the registered trackers, one after another on the calling
 * thread. The Notify methods wrap their arguments in a lambda and hand it to Each, which runs it
 * per tracker and logs what a tracker throws, so failing analytics does not break the storage work
 * that reports to it. Trackers may be registered while a notification runs, since they sit in a
 * concurrent bag.
 */
using System.Collections.Concurrent;
using Bastionfray.Backend.Storage.Conflicts;

namespace Bastionfray.Backend.Storage.Tracking;

public interface IStorageTrackerRegistry
{
    void Register(IStorageEventTracker tracker);
}

/// <summary>Fans storage notifications out to every registered tracker; a throwing tracker is logged and skipped.</summary>
public sealed class StorageTrackerRegistry : IStorageTrackerRegistry
{
    /// <summary>
    /// The bag promises no order and keeps duplicates: a tracker registered twice is notified
    /// twice. Nothing here removes a tracker again.
    /// </summary>
    readonly ConcurrentBag<IStorageEventTracker> _trackers = [];

    public void Register(IStorageEventTracker tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        _trackers.Add(tracker);
    }

    public void NotifyReadResult(string objectType, int durationMs, int sizeBytes, bool notFound, bool success) =>
        Each(nameof(IStorageEventTracker.TrackReadResult), t => t.TrackReadResult(objectType, durationMs, sizeBytes, notFound, success));

    public void NotifyWriteResult(string objectType, int durationMs, int sizeBytes, bool success) =>
        Each(nameof(IStorageEventTracker.TrackWriteResult), t => t.TrackWriteResult(objectType, durationMs, sizeBytes, success));

    public void NotifyConflictOnWrite(string objectType, long attemptSequence, long serverSequence, int retryIndex) =>
        Each(nameof(IStorageEventTracker.TrackConflictOnWrite), t => t.TrackConflictOnWrite(objectType, attemptSequence, serverSequence, retryIndex));

    public void NotifyCriticalError(string errorType, string errorMessage, string stackTrace, bool userDataSafe) =>
        Each(nameof(IStorageEventTracker.TrackCriticalError), t => t.TrackCriticalError(errorType, errorMessage, stackTrace, userDataSafe));

    public void NotifySyncWaitCompleted(string syncingInstallationId, int totalRetries, int totalWaitMs) =>
        Each(nameof(IStorageEventTracker.TrackSyncWaitCompleted), t => t.TrackSyncWaitCompleted(syncingInstallationId, totalRetries, totalWaitMs));

    /// <summary>
    /// A tracker without the optional conflict interface is skipped silently: the cast yields null
    /// and no call is made.
    /// </summary>
    public void NotifyConflictAutoResolved(string objectType, string reason, int retryIndex) =>
        Each(nameof(IStorageConflictEventTracker.TrackConflictAutoResolved), t => (t as IStorageConflictEventTracker)?.TrackConflictAutoResolved(objectType, reason, retryIndex));

    public void NotifyConflictResolved(string objectType, ConflictResolution resolution, int retryIndex) =>
        Each(nameof(IStorageConflictEventTracker.TrackConflictResolved), t => (t as IStorageConflictEventTracker)?.TrackConflictResolved(objectType, resolution, retryIndex));

    void Each(string operation, Action<IStorageEventTracker> notify)
    {
        // Loops over a snapshot, so a tracker registered meanwhile is first reached by the next
        // notification.
        foreach (var tracker in _trackers.ToArray())
        {
            try
            {
                notify(tracker);
            }
            catch (Exception e)
            {
                CloudStorageLogger.Service.Exception(e, "StorageEventTracker failed on " + operation);
            }
        }
    }
}
