/*
 * Plain data carriers for the synced storage calls: the stored objects and their ids, the server's
 * overrides, and the result types that pair a status with the data or sync state belonging to it.
 * They hold no logic and check nothing. Strings and dictionaries start empty, while nested records
 * are nullable and start as null, so a reader must test those before use.
 */
using System.Text.Json.Nodes;

namespace Bastionfray.Backend.Storage.Client;

public sealed class SyncedStorageObject
{
    public string Key { get; set; } = "";
    public long Sequence { get; set; }
    public JsonObject? Data { get; set; }
    public long UpdatedAtUnix { get; set; }

    /// <summary>The mark of the bring-back that put this object back on the server (an operator's), else empty.</summary>
    public string BroughtBack { get; set; } = "";
}

public sealed class OverrideObject
{
    public string Key { get; set; } = "";
    public string Token { get; set; } = "";
    public JsonObject? Data { get; set; }
}

public sealed class UserObjectId
{
    public string UserId { get; set; } = "";
    public string Key { get; set; } = "";
}

public sealed class UserObject
{
    public UserObjectId? Id { get; set; }
    /// <summary>
    /// Starts as an empty object, unlike Data in SyncedStorageObject and OverrideObject, where null
    /// can be told apart from an object without fields.
    /// </summary>
    public JsonObject Data { get; set; } = [];
}

public sealed class ObjectMetadata
{
    public long Sequence { get; set; }
    public bool Override { get; set; }
}

/// <summary>
/// A new instance reads as Master with an empty installation id, because Master is the enum's zero.
/// </summary>
public sealed class SyncStatus
{
    public SyncLockStatus LockStatus { get; set; }
    public string MasterInstallationId { get; set; } = "";
}

public sealed class ActiveSyncData
{
    public string SyncingInstallationId { get; set; } = "";
    public int DeadlineUnix { get; set; }
}

/// <summary>
/// Status starts at zero, which is Success, so whoever builds a result has to set it on every
/// failing path.
/// </summary>
public sealed class PutObjectResult
{
    public PutObjectStatus Status { get; set; }
    public SyncStatus? SyncStatus { get; set; }
}

public sealed class PutObjectsAtomicResult
{
    public PutObjectStatus Status { get; set; }
    public SyncStatus? SyncStatus { get; set; }
    public Dictionary<string, long> SequenceMismatches { get; set; } = [];
}

public sealed class GetObjectsResult
{
    public Dictionary<string, SyncedStorageObject> Objects { get; set; } = [];
}

/// <summary>
/// Success starts as false, so here an unset result reads as a failure, the reverse of the put
/// results.
/// </summary>
public sealed class DeleteObjectsResult
{
    public bool Success { get; set; }
    public SyncStatus? SyncStatus { get; set; }
}

public sealed class SynchronizeResult
{
    public SynchronizeStatus Status { get; set; }
    public Dictionary<string, ObjectMetadata> Metadata { get; set; } = [];
    public Dictionary<string, OverrideObject> ServerOverrides { get; set; } = [];
    public Dictionary<string, SyncedStorageObject> Objects { get; set; } = [];
    public ActiveSyncData? ActiveSyncData { get; set; }
}

public sealed class CompleteSyncResult
{
    public CompleteSyncStatus Status { get; set; }
    public SyncStatus? SyncStatus { get; set; }
}
