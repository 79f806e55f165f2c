using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Tracking;
using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// Removing an object from this device and from the server: the local side goes first, so a failed
/// server call still leaves it gone here and the error with the caller.
/// </summary>
internal sealed class StorageDeletion(LocalObjectStore store, DirtyTracker dirty, StorageServer server)
{
    public async Task DeleteAsyncInternal(StorageObjectDefinition definition, CancellationToken token)
    {
        string localPath = store.PathOf(definition.Key);
        var type = definition.Type!;
        if (store.Objects.TryRemove(type, out var entry))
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
        dirty.Clear(type);
        store.DeleteIfExists(localPath);
        store.EvictJsonHash(definition.Key);
        try
        {
            await server.Client.DeleteObjectsAsync(server.InstallationId, [definition.Key], token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            CloudStorageLogger.Service.Exception(e, "Failed to delete '" + definition.Key + "' from remote storage");
            throw;
        }
    }
}
