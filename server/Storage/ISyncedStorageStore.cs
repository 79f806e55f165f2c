namespace Bastionfray.Server.Storage;

/// <summary>A stored object: the sequence of its last write and its data as JSON text; <paramref name="BroughtBack"/>, the mark of
/// the bring-back that put the key's save back (empty: none).</summary>
internal sealed record StoredObject(string Key, long Sequence, string Data, long UpdatedAtUnix, string BroughtBack = "");

/// <summary>A partial object the server forces onto a key until a sync confirms its token.</summary>
internal sealed record PendingOverride(string Key, string Token, string Data);

/// <summary>Who writes a user's storage: the master installation, and a sync in progress with its deadline.</summary>
internal sealed record SyncState(string Master, string SyncHolder, long SyncDeadlineUnix)
{
    public bool IsHeldByOther(string installationId, long nowUnix) =>
        SyncHolder.Length > 0 && SyncHolder != installationId && SyncDeadlineUnix > nowUnix;

    public bool IsHeldBy(string installationId, long nowUnix) =>
        SyncHolder == installationId && SyncDeadlineUnix > nowUnix;
}

/// <summary>An object as a write sends it: the sequence it carries and its data as JSON text.</summary>
internal sealed record SentObject(string Key, long Sequence, string Data);

internal enum PutOutcome { Success, SequenceOutOfOrder, SyncRequired }

internal sealed record PutAnswer(PutOutcome Outcome, IReadOnlyDictionary<string, long> Mismatches, SyncState State);

internal enum SyncOutcome { AlreadyMaster, AlreadyMasterApplyOverrides, DeviceBecomingMaster, OtherDeviceSyncing }

/// <summary>What a sync finds; <paramref name="More"/> when objects follow those of a page.</summary>
internal sealed record SyncAnswer(
    SyncOutcome Outcome, IReadOnlyList<StoredObject> Objects, IReadOnlyList<PendingOverride> Overrides, SyncState State, bool More = false);

internal enum CompleteOutcome { Success, OverrideTokenMismatch, NotSyncing }

/// <summary>
/// Each user's synced objects, pending overrides and sync lock. Every operation is one transaction
/// that first takes the user's state row, so two server processes on one database take turns per user.
/// </summary>
internal interface ISyncedStorageStore
{
    Task<PutAnswer> PutAtomicAsync(string userId, string installationId, IReadOnlyList<SentObject> objects, long nowUnix, CancellationToken cancellationToken);

    /// <summary>A sync; a device becoming master gets every object, or with <paramref name="pageChars"/> the
    /// first ones in key order whose data come to about as many characters.</summary>
    Task<SyncAnswer> SynchronizeAsync(string userId, string installationId, long nowUnix, long lockSeconds, long? pageChars, CancellationToken cancellationToken);

    /// <summary>The objects after <paramref name="afterKey"/> for the installation that holds the sync lock, which
    /// it then holds for longer; null when it no longer holds it.</summary>
    Task<SyncAnswer?> NextPageAsync(string userId, string installationId, string afterKey, long nowUnix, long lockSeconds, long pageChars, CancellationToken cancellationToken);

    /// <summary>Gives back the sync lock the installation took until <paramref name="deadlineUnix"/>, for a sync that failed
    /// after taking it; a lock taken since, by it or another, stays.</summary>
    Task ReleaseSyncAsync(string userId, string installationId, long deadlineUnix, CancellationToken cancellationToken);

    Task<(CompleteOutcome Outcome, SyncState State)> CompleteSyncAsync(
        string userId, string installationId, IReadOnlyDictionary<string, string> overrideTokens, IReadOnlyList<SentObject> objects,
        long nowUnix, CancellationToken cancellationToken);

    Task<SyncState> DeleteAsync(string userId, IReadOnlyCollection<string> keys, CancellationToken cancellationToken);

    Task<IReadOnlyList<StoredObject>> GetAsync(string userId, IReadOnlyCollection<string> keys, CancellationToken cancellationToken);

    /// <summary>Puts an override on a key, replacing one pending there (the operator's tool).</summary>
    Task AddOverrideAsync(string userId, PendingOverride pending, CancellationToken cancellationToken);
}
