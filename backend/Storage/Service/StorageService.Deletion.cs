/*
 * Deletes one of this account's objects by type, as a write operation of the executor.
 */
using Bastionfray.Backend.Storage.Objects;

namespace Bastionfray.Backend.Storage.Service;

public sealed partial class StorageService
{
    public Task DeleteAsync<T>(CancellationToken cancellationToken = default) where T : IStorageObject =>
        DeleteAsync(typeof(T), cancellationToken);

    public Task DeleteAsync(Type type, CancellationToken cancellationToken = default)
    {
        // Thrown from the call itself, before the definition lookup and before anything is queued.
        if (!IsSynced) throw new InvalidOperationException(_notSynced);
        var definition = GetDefinitionByType(type);
        return AcquireRwLock().ExecuteWriteAsync(token => _deletion.DeleteAsyncInternal(definition, token), cancellationToken: cancellationToken);
    }
}
