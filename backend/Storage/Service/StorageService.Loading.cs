using Bastionfray.Backend.Core.Files;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

public sealed partial class StorageService
{
    public bool IsLoaded<T>() where T : IStorageObject => _store.Objects.ContainsKey(typeof(T));

    public bool IsLoaded(Type type)
    {
        CheckStorageType(type);
        return _store.Objects.ContainsKey(type);
    }

    public async Task<T> LoadAsync<T>(CancellationToken cancellationToken = default) where T : class, IStorageObject =>
        (T)await LoadCachedAsync(typeof(T), cancellationToken).ConfigureAwait(false);

    public Task<IStorageObject> LoadAsync(Type type, CancellationToken cancellationToken = default)
    {
        CheckStorageType(type);
        return LoadCachedAsync(type, cancellationToken);
    }

    Task<IStorageObject> LoadCachedAsync(Type type, CancellationToken cancellationToken)
    {
        var definition = GetDefinitionByType(type);
        return AcquireRwLock().ExecuteWriteAsync(async token =>
        {
            await _ownership.EnsureLocalDataOwnedByCurrentUserAsync(token).ConfigureAwait(false);
            var entry = _store.Objects.GetOrAdd(type, _ => new Lazy<Task<IStorageObject>>(() => LoadAsyncInternal(definition, token)));
            try
            {
                return await entry.Value.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _store.Objects.TryRemove(new KeyValuePair<Type, Lazy<Task<IStorageObject>>>(type, entry));
                CloudStorageLogger.Service.ErrorFormat("Failed to load object {0}: {1}", type, e.Message);
                throw;
            }
            finally
            {
                if (!_store.ObjectCacheEnabled)
                    _store.Objects.TryRemove(new KeyValuePair<Type, Lazy<Task<IStorageObject>>>(type, entry));
            }
        }, cancellationToken: cancellationToken);
    }

    public Task<Dictionary<Type, IStorageObject>> LoadsAsync(IEnumerable<Type> types, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(types);
        var list = types.ToList();
        if (list.Count == 0) throw new ArgumentException("Types list cannot be empty", nameof(types));
        var pairs = new List<(Type Type, StorageObjectDefinition Definition)>();
        foreach (var type in list)
        {
            if (type is null || !typeof(IStorageObject).IsAssignableFrom(type))
                throw new ArgumentException("Type " + (type?.FullName ?? "null") + " must implement IStorageObject", nameof(types));
            pairs.Add((type, GetDefinitionByType(type)));
        }
        return AcquireRwLock().ExecuteWriteAsync(async token =>
        {
            await _ownership.EnsureLocalDataOwnedByCurrentUserAsync(token).ConfigureAwait(false);
            var result = new Dictionary<Type, IStorageObject>();
            var needsRemoteFetch = new List<(Type Type, StorageObjectDefinition Definition, LoadResult Local)>();
            // A file that cannot be read is never replaced by a default that a later flush would write over it.
            string? unreadable = null;
            foreach (var (type, definition) in pairs)
            {
                if (result.ContainsKey(type)) continue;
                if (_store.ObjectCacheEnabled && _store.Objects.TryGetValue(type, out var cached))
                {
                    try
                    {
                        result[type] = await cached.Value.ConfigureAwait(false);
                        continue;
                    }
                    catch (Exception e) when (e is not ReentrantLockException)
                    {
                        _store.Objects.TryRemove(new KeyValuePair<Type, Lazy<Task<IStorageObject>>>(type, cached));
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

            if (needsRemoteFetch.Count > 0 && IsSynced)
            {
                var candidates = needsRemoteFetch.Where(n => !n.Definition.LocalOnly).ToList();
                if (candidates.Count > 0)
                {
                    try
                    {
                        var remote = await GetClient().GetObjectsAsync(candidates.Select(c => c.Definition.Key).ToList(), token, null).ConfigureAwait(false);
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
        if (_store.ObjectCacheEnabled)
            _store.Objects.TryAdd(type, new Lazy<Task<IStorageObject>>(Task.FromResult(obj)));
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
    internal async Task<LoadResult> LoadAsyncInternalWithResult(StorageObjectDefinition definition, CancellationToken cancellationToken, bool tryRemote)
    {
        string key = definition.Key;
        long started = _clock.GetTimestamp();
        string localPath = _store.PathOf(key);
        bool localCorrupted = false;

        if (_store.Exists(localPath))
        {
            try
            {
                string text = await _store.ReadTextAsync(localPath, cancellationToken).ConfigureAwait(false);
                if (!string.IsNullOrWhiteSpace(text))
                {
                    _store.SetJsonHash(key, ComputeJsonHash(text));
                    var obj = (IStorageObject)SyncedStorageSerializer.Deserialize(definition.Type!, text)!;
                    obj.OnLoaded();
                    CloudStorageLogger.Service.Info("Local data for " + key + " loaded successfully");
                    _trackerRegistry.NotifyReadResult(key, ElapsedMs(started), text.Length, false, true);
                    return new LoadResult { Status = LoadStatus.Success, Object = obj };
                }
            }
            catch (Exception e) when (PassesThrough(e))
            {
                throw;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloudStorageLogger.Service.Exception(e, "Unrecoverable I/O error loading local data for " + key);
                _trackerRegistry.NotifyReadResult(key, ElapsedMs(started), 0, false, false);
                _trackerRegistry.NotifyCriticalError("UnrecoverableLocalError", e.Message, e.StackTrace ?? "", false);
                return new LoadResult { Status = LoadStatus.UnrecoverableLocalError, ErrorMessage = "Unrecoverable I/O error: " + e.Message };
            }
            catch (Exception e)
            {
                localCorrupted = true;
                KeepCorruptAside(localPath, key, e);
            }
        }

        if (tryRemote && !definition.LocalOnly && IsSynced)
        {
            try
            {
                var remote = await GetClient().GetObjectAsync(key, cancellationToken, null).ConfigureAwait(false);
                if (remote?.Data is not null)
                {
                    var obj = (IStorageObject)SyncedStorageSerializer.Deserialize(definition.Type!, remote.Data)!;
                    obj.Sequence = remote.Sequence + 1;
                    obj.OnLoaded();
                    await WriteRecoveredAsync(definition, obj, cancellationToken).ConfigureAwait(false);
                    CloudStorageLogger.Service.Info("Data for " + key + " recovered from remote storage" + (localCorrupted ? " due to local corruption" : ""));
                    _trackerRegistry.NotifyReadResult(key, ElapsedMs(started), remote.Data.ToJsonString().Length, false, true);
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
        CloudStorageLogger.Service.Info("No valid data for " + key + ", creating default.");
        _trackerRegistry.NotifyReadResult(key, ElapsedMs(started), 0, !localCorrupted, !localCorrupted);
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
            await _store.WriteAsync(_store.PathOf(definition.Key), jsonToStore, definition.Encryption, cancellationToken).ConfigureAwait(false);
            _store.SetJsonHash(definition.Key, ComputeJsonHash(jsonToStore));
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.Exception(e, "Failed to write recovered data to local storage for " + definition.Key);
        }
    }

    static void CheckStorageType(Type type)
    {
        if (type is null) throw new ArgumentNullException(nameof(type), "Type cannot be null");
        if (!typeof(IStorageObject).IsAssignableFrom(type)) throw new ArgumentException("Type must implement ICloudStorageObject", nameof(type));
    }

    int ElapsedMs(long started) => (int)Math.Min(int.MaxValue, _clock.GetElapsedTime(started).TotalMilliseconds);
}
