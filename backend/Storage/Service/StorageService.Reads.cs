/*
 * Passes reads that go to the server on to the remote reader, adding only a default cancellation
 * token. Sync checks, definition lookups and locking happen there.
 */
using Bastionfray.Backend.Storage.Objects;

namespace Bastionfray.Backend.Storage.Service;

public sealed partial class StorageService
{
    /// <summary>This account's objects fetched from the server; with persist they also replace the local files and the shared instances.</summary>
    public Task<Dictionary<Type, IStorageObject>> GetObjectsAsync(IEnumerable<Type> types, bool persist, bool createDefaultIfMissing, CancellationToken cancellationToken = default) =>
        _reads.GetObjectsAsync(types, persist, createDefaultIfMissing, cancellationToken);

    /// <summary>
    /// Unlike the other reads here, this one does not require a completed sync.
    /// </summary>
    public Task<Dictionary<Type, IStorageObject>> GetRemoteObjectsAsync(string sessionToken, IEnumerable<Type> types, bool createDefaultIfMissing, CancellationToken cancellationToken = default) =>
        _reads.GetRemoteObjectsAsync(sessionToken, types, createDefaultIfMissing, cancellationToken);

    /// <summary>
    /// Null means that the server returned nothing for this user and key; it is not a failure.
    /// </summary>
    public Task<T?> GetUserObjectAsync<T>(string userId, CancellationToken cancellationToken = default) where T : class =>
        _reads.GetUserObjectAsync<T>(userId, cancellationToken);

    public Task<Dictionary<string, List<IStorageObject>>> GetUserObjectsAsync(IEnumerable<string> userIds, Type type, CancellationToken cancellationToken = default) =>
        _reads.GetUserObjectsAsync(userIds, type, cancellationToken);

    /// <summary>
    /// Users without a readable object are absent from the result.
    /// </summary>
    public Task<Dictionary<string, List<IStorageObject>>> GetUserObjectsAsync(IEnumerable<(string userId, List<Type> types)> userIdTypes, CancellationToken cancellationToken = default) =>
        _reads.GetUserObjectsAsync(userIdTypes, cancellationToken);
}
