using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Client;

/// <summary>The calls of the synced-storage service; a null session token means the current session's.</summary>
public interface ISyncedStorageClient : INakamaClient
{
    Task<PutObjectResult> PutObjectAsync(string installationId, SyncedStorageObject obj, CancellationToken cancellationToken = default);

    Task<PutObjectsAtomicResult> PutObjectsAtomicAsync(string installationId, IEnumerable<SyncedStorageObject> objects, CancellationToken cancellationToken = default);

    Task<SyncedStorageObject?> GetObjectAsync(string key, CancellationToken cancellationToken = default, string? sessionToken = null);

    Task<GetObjectsResult> GetObjectsAsync(IEnumerable<string> keys, CancellationToken cancellationToken = default, string? sessionToken = null);

    Task<DeleteObjectsResult> DeleteObjectsAsync(string installationId, IEnumerable<string> keys, CancellationToken cancellationToken = default);

    Task<UserObject?> GetUserObjectAsync(string userId, string key, CancellationToken cancellationToken = default);

    Task<Dictionary<string, List<UserObject>>> GetUserObjectsAsync(IEnumerable<UserObjectId?> ids, CancellationToken cancellationToken = default);

    Task<SynchronizeResult> SynchronizeAsync(string installationId, CancellationToken cancellationToken = default);

    Task<CompleteSyncResult> CompleteSyncAsync(string installationId, IReadOnlyDictionary<string, string> overrideTokens, IEnumerable<SyncedStorageObject> objects, CancellationToken cancellationToken = default);
}
