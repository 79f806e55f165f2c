namespace Bastionfray.Backend.Storage.Tracking;

/// <summary>An analytics sink for storage reads, writes, conflicts and incidents.</summary>
public interface IStorageEventTracker
{
    void TrackReadResult(string objectType, int durationMs, int sizeBytes, bool notFound, bool success);
    void TrackWriteResult(string objectType, int durationMs, int sizeBytes, bool success);
    void TrackConflictOnWrite(string objectType, long attemptSequence, long serverSequence, int retryIndex);
    void TrackCriticalError(string errorType, string errorMessage, string stackTrace, bool userDataSafe);
    void TrackSyncWaitCompleted(string syncingInstallationId, int totalRetries, int totalWaitMs);
}

/// <summary>The optional second face of a tracker: how conflicts ended.</summary>
public interface IStorageConflictEventTracker
{
    void TrackConflictAutoResolved(string objectType, string reason, int retryIndex);
    void TrackConflictResolved(string objectType, Conflicts.ConflictResolution resolution, int retryIndex);
}
