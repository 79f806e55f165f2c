/*
 * Fetches storage objects straight from the server, apart from the normal load and sync path. Each
 * public read checks its arguments and looks up definitions, then runs as one operation of the
 * shared executor slot. The answer's data is deserialized and returned by type or by user id. Only
 * a persisting GetObjectsAsync changes the object cache, the local files and the JSON hashes, and
 * so it takes a write operation; the other reads hand out instances that the store does not know.
 */
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;

using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// Reads straight from the server: this account's objects under another session, and other players'
/// public objects (only keys the server lists as public come back).
/// </summary>
internal sealed class StorageRemoteReads(
    StorageDefinitions definitions, LocalObjectStore store, StorageServer server, StorageExecutorSlot executorSlot, SyncStatus status)
{
    const string NotInitialized = "Storage service is not initialized";

    /// <summary>This account's objects fetched from the server; with persist they also replace the local files and the shared instances.</summary>
    public Task<Dictionary<Type, IStorageObject>> GetObjectsAsync(IEnumerable<Type> types, bool persist, bool createDefaultIfMissing, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(types);
        if (!status.IsSynced) throw new InvalidOperationException(SyncStatus.NotSyncedMessage);
        // ToList runs the lookups now, so a type that ByType refuses fails before anything is
        // queued, and later changes to the caller's sequence have no effect.
        var pairs = types.Select(t => (Type: t, Definition: definitions.ByType(t))).ToList();
        return persist
            ? executorSlot.WriteAsync(token => GetObjectsAsyncInternal(pairs, true, createDefaultIfMissing, token), offloadToThreadPool: true, cancellationToken: cancellationToken)
            : executorSlot.ReadAsync(token => GetObjectsAsyncInternal(pairs, false, createDefaultIfMissing, token), cancellationToken);
    }

    /// <summary>
    /// Works in two phases: first each requested type is turned into an object, then the collected
    /// writes are carried out. An exception in the first phase leaves the local files as they were.
    /// </summary>
    async Task<Dictionary<Type, IStorageObject>> GetObjectsAsyncInternal(List<(Type Type, StorageObjectDefinition Definition)> typeDefinitions, bool persist, bool createDefaultIfMissing, CancellationToken cancellationToken)
    {
        // The sync state may have changed while this operation waited for its turn, so the outer
        // check is repeated.
        if (!status.IsSynced) throw new InvalidOperationException(SyncStatus.NotSyncedMessage);
        var loadedObjects = new Dictionary<Type, IStorageObject>();
        if (typeDefinitions.Count == 0) return loadedObjects;
        // Types may repeat or share a key, so each key is requested once; the loop serves each
        // pair from the same answer.
        var keys = typeDefinitions.Select(p => p.Definition.Key).Distinct(StringComparer.Ordinal).ToList();
        var answer = await server.Client.GetObjectsAsync(keys, cancellationToken, null).ConfigureAwait(false);
        var writes = persist ? new List<WriteRequest>() : null;
        foreach (var (type, definition) in typeDefinitions)
        {
            IStorageObject? obj = null;
            if (answer.Objects.TryGetValue(definition.Key, out var entry) && entry?.Data is not null)
            {
                try
                {
                    obj = (IStorageObject?)SyncedStorageSerializer.Deserialize(type, entry.Data)
                        ?? throw new InvalidOperationException("Could not deserialize cloud object for type " + type.FullName);
                    // The object is numbered one past the server's copy: an entry with sequence 7
                    // gives Sequence 8.
                    obj.Sequence = entry.Sequence + 1;
                    // Runs before the hash is taken, so the ancestor hash is computed from the
                    // object as this hook leaves it.
                    obj.OnLoaded();
                    obj.AncestorHash = StorageAncestorHash.Compute(obj);
                    // Added last, so an object that failed in a step above leaves no write behind,
                    // and the default that replaces it is not written to disk here.
                    writes?.Add(new WriteRequest(type, store.PathOf(definition.Key), definition.Key, definition.Encryption, obj));
                }
                catch (Exception e) when (createDefaultIfMissing && e is not ReentrantLockException)
                {
                    // With defaults allowed, unreadable data counts as missing. Otherwise the
                    // filter is false and the exception reaches the caller, as a
                    // ReentrantLockException does in either case.
                    obj = null;
                }
            }
            if (obj is null)
            {
                if (!createDefaultIfMissing) throw new FileNotFoundException("No cloud object found for type " + type.FullName);
                obj = NewDefault(type);
                // TryAdd keeps an instance that is already cached, so the default becomes the
                // shared one only when the type had no entry.
                if (persist && store.ObjectCacheEnabled)
                {
                    var made = obj;
                    store.Objects.TryAdd(type, new Lazy<Task<IStorageObject>>(() => Task.FromResult(made)));
                }
            }
            loadedObjects[type] = obj;
        }
        // The writes run side by side. WhenAll waits for all of them even when one fails, so each
        // has finished or rolled back its own cache entry before the exception goes on; writes
        // that succeeded stay.
        if (writes is { Count: > 0 })
            await Task.WhenAll(writes.Select(w => WriteAndCacheAsync(w, cancellationToken)).ToList()).ConfigureAwait(false);
        return loadedObjects;

        // Puts the fetched object in the cache, then writes its file. If serializing or writing
        // fails, the cache gets its former entry back and does not offer an object that was not
        // saved.
        async Task WriteAndCacheAsync(WriteRequest request, CancellationToken token)
        {
            bool cacheWasReplaced = false;
            Lazy<Task<IStorageObject>>? previousCacheEntry = null;
            if (store.ObjectCacheEnabled)
            {
                // Kept for the rollback; null means the type had no entry, and the rollback then
                // removes the new one.
                store.Objects.TryGetValue(request.Type, out previousCacheEntry);
                var fetched = request.Object;
                store.Objects[request.Type] = new Lazy<Task<IStorageObject>>(() => Task.FromResult(fetched));
                cacheWasReplaced = true;
            }
            try
            {
                string localJson = SyncedStorageSerializer.SerializeForLocal(request.Object);
                await store.WriteAsync(request.Path, localJson, request.Encrypt, token).ConfigureAwait(false);
                // Recorded only after the write has succeeded and from the very text that was
                // written, so the hash matches the JSON in the file.
                store.SetJsonHash(request.Key, StorageAncestorHash.ComputeJsonHash(localJson));
            }
            catch
            {
                if (cacheWasReplaced)
                {
                    if (previousCacheEntry is not null) store.Objects[request.Type] = previousCacheEntry;
                    else store.Objects.TryRemove(request.Type, out _);
                }
                throw;
            }
        }
    }

    readonly record struct WriteRequest(Type Type, string Path, string Key, bool Encrypt, IStorageObject Object);

    /// <summary>
    /// Passes the caller's session token to the client, where GetObjectsAsync passes null. It does
    /// not ask for IsSynced, leaves cache and files alone and does not call OnLoaded.
    /// </summary>
    public Task<Dictionary<Type, IStorageObject>> GetRemoteObjectsAsync(string sessionToken, IEnumerable<Type> types, bool createDefaultIfMissing, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(sessionToken)) throw new ArgumentNullException(nameof(sessionToken));
        ArgumentNullException.ThrowIfNull(types);
        var client = server.Client;
        var pairs = types.Select(t => (Type: t, Definition: definitions.ByType(t))).ToList();
        return executorSlot.ReadAsync(async token =>
        {
            var result = new Dictionary<Type, IStorageObject>();
            if (pairs.Count == 0) return result;
            var answer = await client.GetObjectsAsync(pairs.Select(p => p.Definition.Key).Distinct(StringComparer.Ordinal).ToList(), token, sessionToken).ConfigureAwait(false);
            foreach (var (type, definition) in pairs)
            {
                IStorageObject? obj = null;
                if (answer.Objects.TryGetValue(definition.Key, out var entry) && entry?.Data is not null)
                {
                    try
                    {
                        // A null result joins the missing case below. An exception is swallowed
                        // only when defaults are allowed, and obj is then still null.
                        obj = (IStorageObject?)SyncedStorageSerializer.Deserialize(type, entry.Data);
                    }
                    catch (Exception) when (createDefaultIfMissing)
                    {
                    }
                }
                if (obj is null && !createDefaultIfMissing) throw new FileNotFoundException("No cloud object found for type " + type.FullName);
                obj ??= (IStorageObject)Activator.CreateInstance(type)!;
                // Reset on fetched and default objects alike, so a copy read under another session
                // carries no sync bookkeeping.
                obj.Sequence = 0;
                obj.AncestorHash = null;
                result[type] = obj;
            }
            return result;
        }, cancellationToken: cancellationToken);
    }

    /// <summary>
    /// Returns null when the server has nothing to show for this user and key. A deserialization
    /// failure reaches the caller, unlike in the list reads, which can log it and go on.
    /// </summary>
    public Task<T?> GetUserObjectAsync<T>(string userId, CancellationToken cancellationToken) where T : class
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (userId.Length == 0) throw new ArgumentException("userId cannot be empty.", nameof(userId));
        if (!status.IsSynced) throw new InvalidOperationException(NotInitialized);
        var definition = definitions.UserByType(typeof(T));
        return executorSlot.ReadAsync(async token =>
        {
            var userObject = await server.Client.GetUserObjectAsync(userId, definition.Key, token).ConfigureAwait(false);
            if (userObject is not null) return SyncedStorageSerializer.Deserialize<T>(userObject.Data);
            // An unwritten object and a key that is not public look the same from here, so the
            // message names both causes.
            CloudStorageLogger.Service.Info("GetUserObjectAsync<" + typeof(T).Name + "> found nothing for user " + SecretLogFormat.Describe(userId)
                + ": either no object has been written yet for this key, or key '" + definition.Key
                + "' is not in the server's PublicReadKeys config (cross-user reads require the key to be allow-listed server-side).");
            return null;
        }, cancellationToken: cancellationToken);
    }

    /// <summary>
    /// Users without a readable object have no entry in the result, so callers must expect ids to
    /// be missing from it.
    /// </summary>
    public Task<Dictionary<string, List<IStorageObject>>> GetUserObjectsAsync(IEnumerable<string> userIds, Type type, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        ArgumentNullException.ThrowIfNull(type);
        if (!status.IsSynced) throw new InvalidOperationException(NotInitialized);
        var definition = definitions.UserByType(type);
        return executorSlot.ReadAsync(async token =>
        {
            var result = new Dictionary<string, List<IStorageObject>>(StringComparer.Ordinal);
            // The sequence is enumerated when the operation runs, not when the method is called,
            // so it has to stay valid and unchanged until then. Null and empty ids are dropped; if
            // none is left, no request is sent.
            var ids = userIds.Where(id => !string.IsNullOrEmpty(id)).Select(id => new UserObjectId { UserId = id, Key = definition.Key }).ToList();
            if (ids.Count == 0) return result;
            var received = await server.Client.GetUserObjectsAsync(ids, token).ConfigureAwait(false);
            LogMissingUserObjects(ids, received);
            foreach (var (userId, objects) in received)
            {
                var list = new List<IStorageObject>();
                foreach (var userObject in objects ?? [])
                {
                    if (userObject?.Data is null) continue;
                    AddUserObject(list, type, definition.Key, userObject.Data);
                }
                if (list.Count > 0) result[userId] = list;
            }
            return result;
        }, cancellationToken: cancellationToken);
    }

    /// <summary>
    /// Asks for several types per user in one request. The answer identifies objects by key, so
    /// each type is found again through the user definitions. The input is read before queueing,
    /// unlike in the overload above.
    /// </summary>
    public Task<Dictionary<string, List<IStorageObject>>> GetUserObjectsAsync(IEnumerable<(string userId, List<Type> types)> userIdTypes, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(userIdTypes);
        if (!status.IsSynced) throw new InvalidOperationException(NotInitialized);
        var ids = new List<UserObjectId>();
        foreach (var (userId, types) in userIdTypes)
        {
            if (types is null || types.Count == 0 || string.IsNullOrEmpty(userId)) continue;
            foreach (var type in types)
            {
                if (type is null) continue;
                ids.Add(new UserObjectId { UserId = userId, Key = definitions.UserByType(type).Key });
            }
        }
        return executorSlot.ReadAsync(async token =>
        {
            var result = new Dictionary<string, List<IStorageObject>>(StringComparer.Ordinal);
            if (ids.Count == 0) return result;
            var received = await server.Client.GetUserObjectsAsync(ids, token).ConfigureAwait(false);
            LogMissingUserObjects(ids, received);
            foreach (var (userId, objects) in received)
            {
                if (objects is null || objects.Count == 0) continue;
                var list = new List<IStorageObject>();
                foreach (var userObject in objects)
                {
                    // Without a key the type cannot be determined, so such an object is left out.
                    if (userObject?.Data is null || userObject.Id?.Key is not { Length: > 0 } key) continue;
                    if (!definitions.TryUserByKey(key, out var definition))
                    {
                        CloudStorageLogger.Service.Warn("No user type registered for key " + key);
                        continue;
                    }
                    AddUserObject(list, definition!.Type, key, userObject.Data);
                }
                if (list.Count > 0) result[userId] = list;
            }
            return result;
        }, cancellationToken: cancellationToken);
    }

    /// <summary>Another player's object, when it reads as <paramref name="type"/>; one that does not is logged and left out.</summary>
    static void AddUserObject(List<IStorageObject> into, Type type, string key, System.Text.Json.Nodes.JsonObject data)
    {
        try
        {
            // A null result fails the type pattern and is left out without a log entry; only
            // exceptions are logged.
            if (SyncedStorageSerializer.Deserialize(type, data) is IStorageObject obj) into.Add(obj);
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.Exception(e, "Failed to deserialize user object for key " + key);
        }
    }

    static void LogMissingUserObjects(List<UserObjectId> requested, Dictionary<string, List<UserObject>> received)
    {
        var returned = new HashSet<(string, string)>();
        foreach (var (userId, objects) in received)
        {
            foreach (var userObject in objects ?? [])
            {
                // An object without an id cannot be matched to a key, so all keys requested for
                // that user count as returned. If keys a and b were requested and one such object
                // arrives, neither is reported missing.
                if (userObject?.Id is { } id) returned.Add((userId, id.Key));
                else returned.UnionWith(requested.Where(r => string.Equals(r.UserId, userId, StringComparison.Ordinal)).Select(r => (r.UserId, r.Key)));
            }
        }
        var missing = requested.Where(r => !returned.Contains((r.UserId, r.Key))).ToList();
        if (missing.Count == 0) return;
        // Pairs are counted, but keys are listed once: if two of three users lack key k, the
        // message says 2 of 3 and names k a single time.
        CloudStorageLogger.Service.Info(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "GetUserObjectsAsync found nothing for {0} of {1} requested user/key ", missing.Count, requested.Count)
            + "pairs (either no object written yet, or the key isn't on the server's PublicReadKeys allow-list); affected key(s): "
            + string.Join(", ", missing.Select(m => m.Key).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)));
    }
}
