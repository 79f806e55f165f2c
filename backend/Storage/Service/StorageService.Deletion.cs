using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

// Removing an object from this device and from the server: the local side goes first, so a failed
// server call still leaves it gone here and the error with the caller.
public sealed partial class StorageService
{
    public Task DeleteAsync<T>(CancellationToken cancellationToken = default) where T : IStorageObject =>
        DeleteAsync(typeof(T), cancellationToken);

    public Task DeleteAsync(Type type, CancellationToken cancellationToken = default)
    {
        if (!IsSynced) throw new InvalidOperationException(_notSynced);
        var definition = GetDefinitionByType(type);
        return AcquireRwLock().ExecuteWriteAsync(token => DeleteAsyncInternal(definition, token), cancellationToken: cancellationToken);
    }

    async Task DeleteAsyncInternal(StorageObjectDefinition definition, CancellationToken token)
    {
        string localPath = _store.PathOf(definition.Key);
        var type = definition.Type!;
        if (_store.Objects.TryRemove(type, out var entry))
        {
            try
            {
                (await entry.Value.ConfigureAwait(false)).SetAsDeleted();
            }
            catch (Exception e) when (!PassesThrough(e))
            {
                // A load that failed handed out no instance to mark.
            }
        }
        ClearDirty(type);
        _store.DeleteIfExists(localPath);
        _store.EvictJsonHash(definition.Key);
        try
        {
            await GetClient().DeleteObjectsAsync(InstallationId, [definition.Key], token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            CloudStorageLogger.Service.Exception(e, "Failed to delete '" + definition.Key + "' from remote storage");
            throw;
        }
    }
}
