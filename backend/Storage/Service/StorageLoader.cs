using Bastionfray.Backend.Core.Files;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;
using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// Loading objects into the shared instances: the local file, else the server's copy (when synced,
/// written back here), else a default. A file that cannot be read is kept aside, never overwritten.
/// </summary>
internal sealed class StorageLoader(
    StorageDefinitions definitions, LocalObjectStore store, StorageServer server, StorageExecutorSlot executor, SyncStatus status,
    StorageOwnership ownership, StorageTrackerRegistry trackerRegistry, TimeProvider clock)
{
    public Task<IStorageObject> LoadCachedAsync(Type type, CancellationToken cancellationToken)
    {
        var definition = definitions.ByType(type);
        return executor.WriteAsync(async token =>
        {
            await ownership.EnsureLocalDataOwnedByCurrentUserAsync(token).ConfigureAwait(false);
            var entry = store.Objects.GetOrAdd(type, _ => new Lazy<Task<IStorageObject>>(() => LoadAsyncInternal(definition, token)));
            try
            {
                return await entry.Value.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                store.Objects.TryRemove(new KeyValuePair<Type, Lazy<Task<IStorageObject>>>(type, entry));
                CloudStorageLogger.Service.ErrorFormat("Failed to load object {0}: {1}", type, e.Message);
                throw;
            }
            finally
            {
                if (!store.ObjectCacheEnabled)
                    store.Objects.TryRemove(new KeyValuePair<Type, Lazy<Task<IStorageObject>>>(type, entry));
            }
        }, cancellationToken: cancellationToken);
    }

    public Task<Dictionary<Type, IStorageObject>> LoadManyAsync(List<(Type Type, StorageObjectDefinition Definition)> pairs, CancellationToken cancellationToken)
    {
        return executor.WriteAsync(async token =>
        {
            await ownership.EnsureLocalDataOwnedByCurrentUserAsync(token).ConfigureAwait(false);
            var result = new Dictionary<Type, IStorageObject>();
            var needsRemoteFetch = new List<(Type Type, StorageObjectDefinition Definition, LoadResult Local)>();
            // A file that cannot be read is never replaced by a default that a later flush would write over it.
            string? unreadable = null;
            foreach (var (type, definition) in pairs)
            {
                if (result.ContainsKey(type)) continue;
                if (store.ObjectCacheEnabled && store.Objects.TryGetValue(type, out var cached))
                {
                    try
                    {
                        result[type] = await cached.Value.ConfigureAwait(false);
                        continue;
                    }
                    catch (Exception e) when (e is not ReentrantLockException)
                    {
                        store.Objects.TryRemove(new KeyValuePair<Type, Lazy<Task<IStorageObject>>>(type, cached));
                    }
                }
                var loadResult = await LoadAsyncInternalWithResult(definition, token, tryRemote: false).ConfigureAwait(false);
                if (loadResult.Status == LoadStatus.UnrecoverableLocalError)
                    unreadable ??= loadResult.ErrorMessage;
                else if (loadResult.Status == LoadStatus.Success)
                    Keep(result, type, loadResult.Object!);
                else
                    needsRemoteFetch.Add((type, definition, loadResult));
            }

            if (needsRemoteFetch.Count > 0 && status.IsSynced)
            {
                var candidates = needsRemoteFetch.Where(n => !n.Definition.LocalOnly).ToList();
                if (candidates.Count > 0)
                {
                    try
                    {
                        var remote = await server.Client.GetObjectsAsync(candidates.Select(c => c.Definition.Key).ToList(), token, null).ConfigureAwait(false);
                        foreach (var (type, definition, local) in candidates)
                        {
                            if (remote.Objects.TryGetValue(definition.Key, out var found) && found?.Data is not null)
                            {
                                var obj = (IStorageObject)SyncedStorageSerializer.Deserialize(definition.Type!, found.Data)!;
                                obj.Sequence = found.Sequence + 1;
                                obj.OnLoaded();
                                await WriteRecoveredAsync(definition, obj, token).ConfigureAwait(false);
                                Keep(result, type, obj);
                            }
                            else if (local.Status == LoadStatus.LocalCorruptedRemoteFailedUsingDefault)
                            {
                                Keep(result, type, local.Object!);
                            }
                            else
                            {
                                AddLoadsAsyncDefault(result, type, definition, local);
                            }
                        }
                    }
                    catch (Exception e) when (e is not ReentrantLockException)
                    {
                        CloudStorageLogger.Service.Exception(e, "Failed to batch fetch objects from remote");
                        foreach (var (type, definition, local) in candidates)
                        {
                            if (!result.ContainsKey(type)) AddLoadsAsyncDefault(result, type, definition, local);
                        }
                    }
                }
            }
            foreach (var (type, definition, local) in needsRemoteFetch)
            {
                if (!result.ContainsKey(type)) AddLoadsAsyncDefault(result, type, definition, local);
            }
            return unreadable is null ? result : throw new InvalidOperationException(unreadable);
        }, cancellationToken: cancellationToken);
    }

    void Keep(Dictionary<Type, IStorageObject> result, Type type, IStorageObject obj)
    {
        result[type] = obj;
        if (store.ObjectCacheEnabled)
            store.Objects.TryAdd(type, new Lazy<Task<IStorageObject>>(Task.FromResult(obj)));
    }

    void AddLoadsAsyncDefault(Dictionary<Type, IStorageObject> result, Type type, StorageObjectDefinition definition, LoadResult localResult)
    {
        var obj = localResult.Object ?? (IStorageObject)Activator.CreateInstance(definition.Type!)!;
        if (obj.Sequence == 0)
        {
            obj.Sequence = 1;
            obj.OnLoaded();
        }
        Keep(result, type, obj);
    }

    async Task<IStorageObject> LoadAsyncInternal(StorageObjectDefinition definition, CancellationToken cancellationToken)
    {
        var result = await LoadAsyncInternalWithResult(definition, cancellationToken, tryRemote: true).ConfigureAwait(false);
        return result.Status == LoadStatus.UnrecoverableLocalError
            ? throw new InvalidOperationException(result.ErrorMessage)
            : result.Object!;
    }

    /// <summary>One load: the local file, else the server copy (when synced), else a default.</summary>
    public async Task<LoadResult> LoadAsyncInternalWithResult(StorageObjectDefinition definition, CancellationToken cancellationToken, bool tryRemote)
    {
        string key = definition.Key;
        long started = clock.GetTimestamp();
        string localPath = store.PathOf(key);
        bool localCorrupted = false;

        if (store.Exists(localPath))
        {
            try
            {
                string text = await store.ReadTextAsync(localPath, cancellationToken).ConfigureAwait(false);
                if (!string.IsNullOrWhiteSpace(text))
                {
                    store.SetJsonHash(key, StorageAncestorHash.ComputeJsonHash(text));
                    var obj = (IStorageObject)SyncedStorageSerializer.Deserialize(definition.Type!, text)!;
                    obj.OnLoaded();
                    CloudStorageLogger.Service.Debug("Local data for " + key + " loaded successfully");
                    trackerRegistry.NotifyReadResult(key, ElapsedMs(clock, started), text.Length, false, true);
                    return new LoadResult { Status = LoadStatus.Success, Object = obj };
                }
            }
            catch (Exception e) when (PassesThrough(e))
            {
                throw;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloudStorageLogger.Service.FileFailure(e, "Unrecoverable I/O error loading local data for " + key);
                trackerRegistry.NotifyReadResult(key, ElapsedMs(clock, started), 0, false, false);
                trackerRegistry.NotifyCriticalError("UnrecoverableLocalError", e.Message, e.StackTrace ?? "", false);
                return new LoadResult { Status = LoadStatus.UnrecoverableLocalError, ErrorMessage = "Unrecoverable I/O error: " + e.Message };
            }
            catch (Exception e)
            {
                localCorrupted = true;
                KeepCorruptAside(localPath, key, e);
            }
        }

        if (tryRemote && !definition.LocalOnly && status.IsSynced)
        {
            try
            {
                var remote = await server.Client.GetObjectAsync(key, cancellationToken, null).ConfigureAwait(false);
                if (remote?.Data is not null)
                {
                    var obj = (IStorageObject)SyncedStorageSerializer.Deserialize(definition.Type!, remote.Data)!;
                    obj.Sequence = remote.Sequence + 1;
                    obj.OnLoaded();
                    await WriteRecoveredAsync(definition, obj, cancellationToken).ConfigureAwait(false);
                    CloudStorageLogger.Service.Info("Data for " + key + " recovered from remote storage" + (localCorrupted ? " due to local corruption" : ""));
                    trackerRegistry.NotifyReadResult(key, ElapsedMs(clock, started), remote.Data.ToJsonString().Length, false, true);
                    return new LoadResult { Status = localCorrupted ? LoadStatus.LocalCorruptedRecoveredFromRemote : LoadStatus.Success, Object = obj };
                }
            }
            catch (Exception e) when (PassesThrough(e))
            {
                throw;
            }
            catch (Exception e)
            {
                CloudStorageLogger.Service.Exception(e, "Failed to load remote data for " + key);
            }
        }

        var created = NewDefault(definition.Type!);
        CloudStorageLogger.Service.Debug("No valid data for " + key + ", creating default.");
        trackerRegistry.NotifyReadResult(key, ElapsedMs(clock, started), 0, !localCorrupted, !localCorrupted);
        return new LoadResult { Status = localCorrupted ? LoadStatus.LocalCorruptedRemoteFailedUsingDefault : LoadStatus.NoDataUsingDefault, Object = created };
    }

    /// <summary>A local file that does not read as its object is kept for a look, never overwritten: one warning.</summary>
    static void KeepCorruptAside(string localPath, string key, Exception reason)
    {
        try
        {
            string aside = LocalFileKind.KeepAside(localPath);
            CloudStorageLogger.Service.Warn($"Local data for {key} does not read ({reason.GetType().Name}: {reason.Message}); kept aside as {Path.GetFileName(aside)}, loading it from the server or its default.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloudStorageLogger.Service.Warn($"Local data for {key} does not read ({reason.GetType().Name}: {reason.Message}) and could not be kept aside ({e.Message}); loading it from the server or its default.");
        }
    }

    async Task WriteRecoveredAsync(StorageObjectDefinition definition, IStorageObject obj, CancellationToken cancellationToken)
    {
        try
        {
            var remoteJson = SyncedStorageSerializer.SerializeForRemote(obj);
            obj.AncestorHash = StorageAncestorHash.Compute(remoteJson, definition.Type);
            string jsonToStore = SyncedStorageSerializer.SerializeForLocal(obj);
            await store.WriteAsync(store.PathOf(definition.Key), jsonToStore, definition.Encryption, cancellationToken).ConfigureAwait(false);
            store.SetJsonHash(definition.Key, StorageAncestorHash.ComputeJsonHash(jsonToStore));
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.FileFailure(e, "Failed to write recovered data to local storage for " + definition.Key);
        }
    }

    /// <summary>The cached instance, else the local file's object; none for a file that cannot be read.</summary>
    public async Task<IStorageObject?> CurrentObjectAsync(StorageObjectDefinition definition, CancellationToken token)
    {
        if (store.Objects.TryGetValue(definition.Type!, out var entry))
        {
            try
            {
                return await entry.Value.ConfigureAwait(false);
            }
            catch (Exception e) when (!PassesThrough(e))
            {
                store.Objects.TryRemove(new KeyValuePair<Type, Lazy<Task<IStorageObject>>>(definition.Type!, entry));
            }
        }
        if (!store.Exists(store.PathOf(definition.Key))) return null;
        var loaded = await LoadAsyncInternalWithResult(definition, token, tryRemote: false).ConfigureAwait(false);
        return loaded.Status == LoadStatus.UnrecoverableLocalError ? null : loaded.Object;
    }
}
