/*
 * Merges server data into local state in a fixed order: read the local JSON, merge the server
 * copy, merge the override on top, compute the ancestor hash, write the file.
 * ApplyRemoteChangeAsync does this for one key and touches only the file and its hash. Refreshing
 * the shared instance and clearing the dirty mark are left to the caller, which
 * ApplyRemoteChangesAsync does for a whole batch. A null result means nothing was applied, and
 * such a key keeps its dirty mark. The static helpers work out the merge and the hash that later
 * conflict checks compare against.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;
using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>Merges the server's copies and overrides over this device's objects: the files, then the shared instances.</summary>
internal sealed class RemoteChangeApplier(StorageDefinitions definitions, LocalObjectStore store, DirtyTracker dirty)
{
    /// <summary>Merges server copies and overrides over the local objects, then refreshes the cached instances.</summary>
    public async Task ApplyRemoteChangesAsync(IReadOnlyDictionary<string, SyncedStorageObject>? remoteObjects, IReadOnlyDictionary<string, OverrideObject>? serverOverrides, CancellationToken token)
    {
        // The union gives a key with both a server copy and an override a single apply, so the two
        // merge in order instead of racing to write one file.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (remoteObjects is not null) keys.UnionWith(remoteObjects.Keys);
        if (serverOverrides is not null) keys.UnionWith(serverOverrides.Keys);
        // ToList starts each apply once; left as a lazy query, WhenAll and the loop below would
        // each enumerate it and run the applies twice.
        var applies = keys.Select(key => ApplyRemoteChangeAsync(key,
            remoteObjects?.GetValueOrDefault(key), serverOverrides?.GetValueOrDefault(key), token)).ToList();
        await Task.WhenAll(applies).ConfigureAwait(false);
        foreach (var apply in applies)
        {
            if (await apply.ConfigureAwait(false) is not { } applied) continue;
            await RefreshObjectCacheAsync(applied.Definition, applied.Object).ConfigureAwait(false);
            dirty.Clear(applied.Definition.Type!);
        }
    }

    /// <summary>
    /// Callers must refresh the shared instance and clear the dirty mark themselves when this
    /// returns a value. Null covers unknown keys, unreadable server data and logged failures;
    /// exceptions that PassesThrough accepts still reach the caller.
    /// </summary>
    public async Task<(StorageObjectDefinition Definition, IStorageObject Object)?> ApplyRemoteChangeAsync(
        string key, SyncedStorageObject? remoteObject, OverrideObject? serverOverride, CancellationToken token)
    {
        try
        {
            if (!definitions.TryByKey(key, out var definition) || definition!.Type is null)
            {
                CloudStorageLogger.Service.Info("Skipping remote apply for unknown key " + key);
                return null;
            }
            if (definition.LocalOnly && remoteObject is null && serverOverride is null)
            {
                CloudStorageLogger.Service.Info("Skipping remote apply for LocalOnly key " + key + " — no remote data");
                return null;
            }
            var type = definition.Type;
            string? localJson = await ReadLocalJsonAsync(definition, token).ConfigureAwait(false);
            // Parsed before localJson is overwritten below, because the ancestor hash depends on
            // what this device held before the merge.
            var preMergeLocal = TryParseLocalSnapshot(localJson, type);
            IStorageObject? result = null;
            if (remoteObject is not null)
            {
                result = TryDeserializeAndMergeResilient(type, localJson, remoteObject.Data, key, "remote data");
                if (result is null)
                {
                    CloudStorageLogger.Service.Warn("Could not deserialize remote object for key " + key);
                    return null;
                }
                // The local copy stands one above the server's: server sequence 7 gives 8, and an
                // override applied on top makes it 9. An override without a server copy raises the
                // merged object's own sequence by one.
                result.Sequence = remoteObject.Sequence + 1;
                if (remoteObject.BroughtBack.Length > 0) result.BroughtBack = remoteObject.BroughtBack;
                // The merged object becomes the base for the override, so the override's values
                // win over the server copy's.
                localJson = SyncedStorageSerializer.SerializeForLocal(result);
            }
            if (serverOverride is not null)
            {
                result = TryDeserializeAndMergeResilient(type, localJson, serverOverride.Data, key, "server override");
                if (result is null)
                {
                    CloudStorageLogger.Service.Warn("Could not deserialize server override for key " + key);
                    return null;
                }
                result.Sequence += 1;
            }
            if (result is null)
            {
                CloudStorageLogger.Service.Warn("No changes to apply for key " + key);
                return null;
            }
            // Has to be set before serializing, since the next conflict check reads the hash back
            // from the stored object.
            result.AncestorHash = ComputeAncestorHashAfterServerApply(preMergeLocal, result, remoteObject?.Data, serverOverride?.Data, type);
            string local = SyncedStorageSerializer.SerializeForLocal(result);
            await store.WriteAsync(store.PathOf(key), local, definition.Encryption, token).ConfigureAwait(false);
            // Recorded after the write, so a failed write does not leave a hash for content that
            // never reached the file.
            store.SetJsonHash(key, StorageAncestorHash.ComputeJsonHash(local));
            return (definition, result);
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.FileFailure(e, "Failed to apply remote changes for " + key);
            return null;
        }
    }

    /// <summary>
    /// Prefers the shared instance, which may hold changes not yet in the file. When its load
    /// failed, the file is read instead; null means neither exists.
    /// </summary>
    public async Task<string?> ReadLocalJsonAsync(StorageObjectDefinition definition, CancellationToken token)
    {
        if (store.Objects.TryGetValue(definition.Type!, out var entry))
        {
            try
            {
                return SyncedStorageSerializer.SerializeForLocal(await entry.Value.ConfigureAwait(false));
            }
            catch (Exception e) when (!PassesThrough(e))
            {
                CloudStorageLogger.Service.Exception(e, "Failed to get in-memory object for " + definition.Key);
            }
        }
        string path = store.PathOf(definition.Key);
        return store.Exists(path) ? await store.ReadTextAsync(path, token).ConfigureAwait(false) : null;
    }

    /// <summary>
    /// Hands the new values to the instance already shared instead of replacing the entry, so code
    /// holding that instance keeps the current one. A type not loaded yet needs nothing here.
    /// </summary>
    public async Task RefreshObjectCacheAsync(StorageObjectDefinition definition, IStorageObject deserialized)
    {
        if (!store.Objects.TryGetValue(definition.Type!, out var entry)) return;
        try
        {
            SyncedStorageSerializer.RefreshCachedInstance(await entry.Value.ConfigureAwait(false), deserialized);
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.Exception(e, "Failed to update cached object for " + definition.Key);
        }
    }

    /// <summary>The merge over the local JSON, else the server data alone; null when neither reads.</summary>
    public static IStorageObject? TryDeserializeAndMergeResilient(Type type, string? localJson, JsonObject? data, string key, string what)
    {
        try
        {
            return (IStorageObject?)SyncedStorageSerializer.DeserializeAndMerge(type, localJson, data);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            CloudStorageLogger.Service.WarnFormat("Could not merge {0} over local data for {1}; trying {0} alone. Error: {2}", what, key, e.Message);
        }
        try
        {
            // With no local JSON the result rests on the server data alone, so values found only
            // in the local copy are dropped.
            return (IStorageObject?)SyncedStorageSerializer.DeserializeAndMerge(type, null, data);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            CloudStorageLogger.Service.WarnFormat("Could not read {0} for {1}. Error: {2}", what, key, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Picks the hash of the last state agreed with the server. If the local copy had no edits, the
    /// merged object is that state. If it had edits, hashing the merge could pass them off as
    /// agreed, so the server's payload is hashed instead. With only an override, an edited local
    /// copy keeps its old hash, and a missing one gives null because the full server content is not
    /// known.
    /// </summary>
    public static string? ComputeAncestorHashAfterServerApply(IStorageObject? preMergeLocal, IStorageObject? mergedObj, JsonObject? remoteData, JsonObject? overrideData, Type clrType)
    {
        if (mergedObj is null) return null;
        if (preMergeLocal is not null && StorageAncestorHash.LocalUnchanged(preMergeLocal)) return StorageAncestorHash.Compute(mergedObj);
        if (remoteData is not null)
            return ComputeAncestorHashFromWirePayload(FoldServerWirePayload(remoteData, overrideData), clrType) ?? StorageAncestorHash.Compute(mergedObj);
        if (overrideData is not null && preMergeLocal is null) return null;
        if (preMergeLocal is not null) return preMergeLocal.AncestorHash;
        return StorageAncestorHash.Compute(mergedObj);
    }

    /// <summary>
    /// Override properties replace whole top-level values: {a:1, b:{x:1, y:2}} with {b:{x:5}} gives
    /// {a:1, b:{x:5}}, without y. Values are cloned because a JSON node can have only one parent,
    /// and the inputs stay unchanged.
    /// </summary>
    public static JsonObject FoldServerWirePayload(JsonObject remoteData, JsonObject? overrideData)
    {
        var folded = remoteData.DeepClone().AsObject();
        if (overrideData is not null)
        {
            foreach (var (name, value) in overrideData)
                folded[name] = value?.DeepClone();
        }
        return folded;
    }

    /// <summary>
    /// Goes through the typed object so that the hash is computed the same way as for local objects
    /// and the two can be compared.
    /// </summary>
    public static string? ComputeAncestorHashFromWirePayload(JsonObject? wirePayload, Type? clrType)
    {
        if (wirePayload is null || clrType is null) return null;
        return SyncedStorageSerializer.Deserialize(clrType, wirePayload) is IStorageObject obj ? StorageAncestorHash.Compute(obj) : null;
    }

    /// <summary>
    /// Missing, blank or malformed JSON gives null, which the hash choice treats as having no local
    /// copy.
    /// </summary>
    public static IStorageObject? TryParseLocalSnapshot(string? localJson, Type? type)
    {
        if (string.IsNullOrWhiteSpace(localJson) || type is null) return null;
        try
        {
            return SyncedStorageSerializer.Deserialize(type, localJson) as IStorageObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
