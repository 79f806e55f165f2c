/*
 * Outcomes of loading, flushing and syncing stored objects, and the delegates that announce a
 * sync, its failure or invalidated types. A status enum names the case and the result class adds
 * optional detail. Success is 0 in each enum, so a new result object reads as success until its
 * Status is set.
 */
namespace Bastionfray.Backend.Core.Contracts;

public enum LoadStatus
{
    Success = 0,
    LocalCorruptedRecoveredFromRemote = 1,
    LocalCorruptedRemoteFailedUsingDefault = 2,
    NoDataUsingDefault = 3,
    RemoteFailedUsingLocal = 4,
    UnrecoverableLocalError = 5,
}

public sealed class LoadResult
{
    public LoadStatus Status { get; set; }
    /// <summary>
    /// Nullable whatever the status, so check it before use.
    /// </summary>
    public IStorageObject? Object { get; set; }
    public string? ErrorMessage { get; set; }
}

/// <summary>
/// Three values stand for success; comparing with Success alone misses SuccessLocalOnly and
/// SuccessAfterSync.
/// </summary>
public enum FlushStatus
{
    Success = 0,
    SuccessLocalOnly = 1,
    SuccessAfterSync = 2,
    LocalSavedRemoteFailed = 3,
    SequenceOutOfOrder = 4,
    Skipped = 5,
    Failed = 6,
}

public sealed class FlushResult
{
    public FlushStatus Status { get; set; }
    public string? ErrorMessage { get; set; }
    public Exception? Exception { get; set; }
    /// <summary>
    /// Null rather than empty unless it is filled in, so check before enumerating.
    /// </summary>
    public Dictionary<string, long>? SequenceMismatches { get; set; }
}

/// <summary>A flush could not write an object's local file; nothing of it reached the server.</summary>
public sealed class FailedToSaveLocalError(string message, StorageObjectDefinition definition, Exception innerException)
    : Exception(message, innerException)
{
    public StorageObjectDefinition Definition { get; set; } = definition;
}

/// <summary>How a wait for the next sync ended.</summary>
public enum SyncWaitResult
{
    Synced = 0,
    Failed = 1,
}

public delegate void OnSyncedDelegate();

public delegate void OnSyncFailedDelegate(Exception error);

public delegate void OnStorageInvalidatedDelegate(IReadOnlyList<Type> invalidatedTypes);
