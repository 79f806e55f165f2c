/*
 * Offers the synced storage through one object and wires up the collaborators behind it. A call is
 * checked here where needed, then goes to the loader, flusher, lifecycle, remote reads or
 * deletion, which work on shared instances of the local store, sync status and dirty tracker.
 * Loads go through the store's object cache, MarkDirty notes a type whose object has changed, and
 * a dirty flush takes up those marks. ShutdownAsync retires the executor and releases waiting
 * callers; Dispose drops the state held in memory.
 */
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// The one way into the synced storage. Every load, flush and sync is one operation of a
/// reader-writer lock executor; the local folder belongs to one account at a time (the owner marker).
/// The work is done by the collaborators composed here; this class checks the calls and hands them on.
/// </summary>
public sealed class StorageService : IStorageService, IDisposable
{
    /// <summary>
    /// Points at the flusher's own limit, so both agree on one number. As a constant it is copied
    /// into calling assemblies when they are compiled.
    /// </summary>
    public const int MaxFlushBatchSize = StorageFlusher.MaxFlushBatchSize;
    const string NotSynced = SyncStatus.NotSyncedMessage;

    readonly StorageExecutorSlot _executor;
    readonly StorageServer _server;
    readonly LocalObjectStore _store;
    readonly StorageDefinitions _definitions;
    /// <summary>
    /// Handed to the change applier, ownership, sequence repair, flusher and deletion, so they all
    /// work on the same marks that MarkDirty sets.
    /// </summary>
    readonly DirtyTracker _dirty = new();
    readonly FlushNowCoalescer _flushNow;
    readonly AccountConflictResolver _resolver;
    /// <summary>
    /// Has its own lock, Gate; ShutdownAsync takes it before it calls ShutDown.
    /// </summary>
    readonly SyncStatus _status = new();
    readonly ConflictNotificationQueue _notifications;
    readonly StorageOwnership _ownership;
    readonly StorageLoader _loader;
    readonly SyncLifecycle _lifecycle;
    readonly StorageFlusher _flusher;
    readonly StorageDeletion _deletion;
    readonly StorageRemoteReads _reads;

    /// <summary>
    /// Creates the collaborators in order of dependence, so a new one must come after everything it
    /// takes as an argument. Only connectivityService and clock may be null.
    /// </summary>
    public StorageService(
        IStorageSession apiService, ISyncedStorageClient client, Func<string> installationId, ICompressedFileSystem compressedFileSystem,
        IStorageTypeRegistry storageTypeRegistry, ICloudStorageSettings settings, StorageTrackerRegistry trackerRegistry,
        IConnectivityService? connectivityService, IDataFolder dataFolder, IStoredPreferences preferences, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(apiService);
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(installationId);
        ArgumentNullException.ThrowIfNull(compressedFileSystem);
        ArgumentNullException.ThrowIfNull(storageTypeRegistry);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(trackerRegistry);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(preferences);
        // The same clock goes to the executor, loader, sync round and flusher, so they agree on
        // the time.
        clock ??= TimeProvider.System;

        _executor = new StorageExecutorSlot(clock);
        _server = new StorageServer(client, installationId);
        // Local data lies in the CloudStorage folder under the data path. The last argument
        // decides whether there is a shared object cache, without which dirty marks are refused.
        _store = new LocalObjectStore(compressedFileSystem, Path.Combine(dataFolder.PersistentDataPath, "CloudStorage"), settings.Compression, settings.EnableObjectCache);
        _definitions = new StorageDefinitions(storageTypeRegistry);
        // The lambda reads _flusher only when a flush is requested, so the coalescer can be
        // created before the flusher. It must not be used inside this constructor.
        _flushNow = new FlushNowCoalescer(() => FlushDirty());
        _resolver = new AccountConflictResolver(storageTypeRegistry);
        _notifications = new ConflictNotificationQueue(_status, _resolver);
        // One applier serves conflict resolution, sequence repair and the sync round, so they
        // apply changes to the same store and dirty marks.
        var applier = new RemoteChangeApplier(_definitions, _store, _dirty);
        _ownership = new StorageOwnership(apiService, compressedFileSystem, _store, _dirty, _resolver, _notifications, preferences);
        _loader = new StorageLoader(_definitions, _store, _server, _executor, _status, _ownership, trackerRegistry, clock);
        var conflicts = new SyncConflictResolution(_definitions, _store, applier, _resolver, _notifications, trackerRegistry);
        var sequences = new SequenceConflictRepair(_definitions, _server, conflicts, applier, _dirty, _notifications, trackerRegistry);
        // Both the lifecycle and the flusher get this same round.
        var round = new ServerSyncRound(_definitions, _store, _server, _ownership, _loader, conflicts, applier, settings, trackerRegistry, connectivityService, clock);
        _lifecycle = new SyncLifecycle(apiService, _server, _executor, _status, _notifications, _ownership, round);
        _flusher = new StorageFlusher(_definitions, _store, _dirty, _server, _executor, _status, _ownership, round, sequences,
            _notifications, settings, trackerRegistry, connectivityService, clock);
        _deletion = new StorageDeletion(_store, _dirty, _server);
        _reads = new StorageRemoteReads(_definitions, _store, _server, _executor, _status);
    }

    public bool ObjectCacheEnabled => _store.ObjectCacheEnabled;

    public string InstallationId => _server.InstallationId;

    public bool IsInvalidating => _ownership.IsInvalidating;

    public string LocalStoragePath => _store.Folder;

    /// <summary>The resolver of this account's conflicts, fetched once per owner.</summary>
    internal IConflictResolver ConflictResolver => _resolver.Get();

    // ---- definition tables ----

    public IReadOnlyCollection<StorageObjectDefinition> Definitions => _definitions.All;

    public StorageObjectDefinition GetDefinitionByKey(string key) => _definitions.ByKey(key);

    public bool TryGetDefinitionByKey(string key, out StorageObjectDefinition? definition) => _definitions.TryByKey(key, out definition);

    public StorageObjectDefinition GetDefinitionByType(Type type) => _definitions.ByType(type);

    public UserObjectDefinition GetUserDefinitionByKey(string key) => _definitions.UserByKey(key);

    public UserObjectDefinition GetUserDefinitionByType(Type type) => _definitions.UserByType(type);

    // ---- files ----

    public string GetLocalPath(string key) => _store.PathOf(key);

    public static bool ShouldEncrypt(StorageObjectDefinition definition) => definition.Encryption;

    public static string? ComputeJsonHash(string? json) => Serialization.StorageAncestorHash.ComputeJsonHash(json);

    // ---- guards ----

    ReaderWriterLockExecutor AcquireRwLock() => _executor.Acquire();

    /// <summary>
    /// Called only for the check that Acquire makes; the returned executor is dropped.
    /// </summary>
    void ThrowIfShutDown() => AcquireRwLock();

    /// <summary>
    /// During an ownership wipe the instances that callers hold become stale, so a mark set now
    /// would refer to data that is being removed.
    /// </summary>
    void ThrowIfInvalidating()
    {
        if (IsInvalidating)
            throw new InvalidOperationException("Storage is being invalidated (ownership wipe in progress). Drop stale IStorageObject references and reload after OnStorageInvalidated before marking objects dirty.");
    }

    // ---- sync ----

    public bool IsSynced => _status.IsSynced;

    public Task SynchronizeAsync(CancellationToken cancellationToken = default) => _lifecycle.SynchronizeAsync(cancellationToken);

    public Task ReSynchronizeAsync() => _lifecycle.ReSynchronizeAsync();

    public Task EnsureSyncedAsync(CancellationToken cancellationToken = default) => _lifecycle.EnsureSyncedAsync(cancellationToken);

    /// <summary>For a teardown: ends the sync under way and refuses every later one with a cancellation; loads and flushes go on.</summary>
    public void StopSyncing() => _lifecycle.Stop();

    /// <summary>
    /// ShutdownAsync and Dispose cancel the waiters still pending, so a caller must be ready for a
    /// cancellation as well as a result.
    /// </summary>
    public Task<SyncWaitResult> WaitUntilSyncedAsync(CancellationToken cancellationToken = default) =>
        _status.WaitUntilSyncedAsync(cancellationToken);

    /// <summary>How long to wait for another device's sync lock: its deadline from now, within 1 s to 60 s.</summary>
    internal static int SyncWaitMs(long deadlineUnix, TimeProvider clock) => ServerSyncRound.SyncWaitMs(deadlineUnix, clock);

    // ---- loads ----

    public bool IsLoaded<T>() where T : IStorageObject => _store.Objects.ContainsKey(typeof(T));

    /// <summary>
    /// Looks only for a cache entry. The entry may hold a load that has not finished, so true does
    /// not promise a ready object.
    /// </summary>
    public bool IsLoaded(Type type)
    {
        CheckStorageType(type);
        return _store.Objects.ContainsKey(type);
    }

    /// <summary>
    /// The constraint on T does the work of CheckStorageType. The loader deals in IStorageObject,
    /// hence the cast.
    /// </summary>
    public async Task<T> LoadAsync<T>(CancellationToken cancellationToken = default) where T : class, IStorageObject =>
        (T)await _loader.LoadCachedAsync(typeof(T), cancellationToken).ConfigureAwait(false);

    public Task<IStorageObject> LoadAsync(Type type, CancellationToken cancellationToken = default)
    {
        CheckStorageType(type);
        return _loader.LoadCachedAsync(type, cancellationToken);
    }

    /// <summary>
    /// Checks the whole list before the loader is called, so one bad type means that nothing is
    /// loaded. An empty list is an error, whereas GetObjectsAsync answers it with an empty
    /// dictionary.
    /// </summary>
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
        return _loader.LoadManyAsync(pairs, cancellationToken);
    }

    /// <summary>One load as the cache would make it; tests reach the outcome this way.</summary>
    internal Task<LoadResult> LoadAsyncInternalWithResult(StorageObjectDefinition definition, CancellationToken cancellationToken, bool tryRemote) =>
        _loader.LoadAsyncInternalWithResult(definition, cancellationToken, tryRemote);

    /// <summary>
    /// Rejects a null or unsuitable type before the cache or the loader is asked about it.
    /// </summary>
    static void CheckStorageType(Type type)
    {
        if (type is null) throw new ArgumentNullException(nameof(type), "Type cannot be null");
        if (!typeof(IStorageObject).IsAssignableFrom(type)) throw new ArgumentException("Type must implement ICloudStorageObject", nameof(type));
    }

    // ---- flushes and dirty marks ----

    public Task<FlushResult> Flush(IStorageObject obj, CancellationToken cancellationToken = default) => _flusher.Flush(obj, cancellationToken);

    public Task<FlushResult> FlushMany(IEnumerable<IStorageObject> objects, CancellationToken cancellationToken = default) =>
        _flusher.FlushMany(objects, cancellationToken);

    /// <summary>
    /// Marks the object's runtime type for the next dirty flush. The mark is set last, so a
    /// rejected call leaves none behind.
    /// </summary>
    public void MarkDirty(IStorageObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ThrowIfShutDown();
        var type = obj.GetType();
        if (obj.IsDeleted) throw new InvalidOperationException("Cannot mark deleted object as dirty: " + type.FullName);
        // Only the lookup matters, not its result: if ByType throws for this type, no mark is set.
        GetDefinitionByType(type);
        EnsureDirtyTrackingEnabled();
        ThrowIfInvalidating();
#pragma warning disable RS0030 // read only once the load has completed
        // Marks are kept by type, so a mark meant for a foreign instance would be taken to mean
        // the cached one. IsValueCreated keeps this check from starting a load, and
        // IsCompletedSuccessfully keeps Result from blocking or throwing. With no entry, or with a
        // load still running, the mark is accepted.
        if (_store.Objects.TryGetValue(type, out var entry) && entry.IsValueCreated && entry.Value.IsCompletedSuccessfully
            && !ReferenceEquals(entry.Value.Result, obj))
#pragma warning restore RS0030
            throw new InvalidOperationException("Cannot mark object as dirty: supplied instance is not the cached instance for type " + type.FullName);
        SetDirty(type);
    }

    /// <summary>
    /// No instance is given, so there is nothing to compare with the cache; the type is marked even
    /// if it is not loaded.
    /// </summary>
    public void MarkDirty<T>() where T : IStorageObject
    {
        ThrowIfShutDown();
        GetDefinitionByType(typeof(T));
        EnsureDirtyTrackingEnabled();
        ThrowIfInvalidating();
        SetDirty(typeof(T));
    }

    public bool IsDirty<T>() where T : IStorageObject => IsDirty(typeof(T));

    /// <summary>
    /// With the object cache off the answer is false, in step with MarkDirty, which throws in that
    /// case.
    /// </summary>
    public bool IsDirty(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _store.ObjectCacheEnabled && _dirty.Contains(type);
    }

    /// <summary>
    /// A mark names a type and not an instance, so it needs the cache to lead back to the changed
    /// object.
    /// </summary>
    void EnsureDirtyTrackingEnabled()
    {
        if (!_store.ObjectCacheEnabled)
            throw new InvalidOperationException("Dirty tracking requires object cache to be enabled (EnableObjectCache = true).");
    }

    void SetDirty(Type type) => _dirty.Set(type);

    public Task<FlushResult> FlushDirty(CancellationToken cancellationToken = default) => _flusher.FlushDirty(cancellationToken);

    /// <summary>Requests during a running pass share one trailing pass; none gets the result of a pass that began before it.</summary>
    public Task<FlushResult> FlushDirtyNow()
    {
        // Makes the shutdown check before the request reaches the coalescer; the executor itself
        // is not used here.
        AcquireRwLock();
        return _flushNow.Request();
    }

    // ---- reads from the server, deletion ----

    /// <summary>This account's objects fetched from the server; with persist they also replace the local files and the shared instances.</summary>
    public Task<Dictionary<Type, IStorageObject>> GetObjectsAsync(IEnumerable<Type> types, bool persist, bool createDefaultIfMissing, CancellationToken cancellationToken = default) =>
        _reads.GetObjectsAsync(types, persist, createDefaultIfMissing, cancellationToken);

    /// <summary>
    /// Works without a completed sync, unlike the other server reads here.
    /// </summary>
    public Task<Dictionary<Type, IStorageObject>> GetRemoteObjectsAsync(string sessionToken, IEnumerable<Type> types, bool createDefaultIfMissing, CancellationToken cancellationToken = default) =>
        _reads.GetRemoteObjectsAsync(sessionToken, types, createDefaultIfMissing, cancellationToken);

    /// <summary>
    /// T must be a class with a user definition but need not implement IStorageObject, the type
    /// that the list reads return.
    /// </summary>
    public Task<T?> GetUserObjectAsync<T>(string userId, CancellationToken cancellationToken = default) where T : class =>
        _reads.GetUserObjectAsync<T>(userId, cancellationToken);

    public Task<Dictionary<string, List<IStorageObject>>> GetUserObjectsAsync(IEnumerable<string> userIds, Type type, CancellationToken cancellationToken = default) =>
        _reads.GetUserObjectsAsync(userIds, type, cancellationToken);

    /// <summary>
    /// Each user can have their own set of types. One list in the result can mix them, so callers
    /// tell objects apart by runtime type.
    /// </summary>
    public Task<Dictionary<string, List<IStorageObject>>> GetUserObjectsAsync(IEnumerable<(string userId, List<Type> types)> userIdTypes, CancellationToken cancellationToken = default) =>
        _reads.GetUserObjectsAsync(userIdTypes, cancellationToken);

    public Task DeleteAsync<T>(CancellationToken cancellationToken = default) where T : IStorageObject =>
        DeleteAsync(typeof(T), cancellationToken);

    public Task DeleteAsync(Type type, CancellationToken cancellationToken = default)
    {
        if (!IsSynced) throw new InvalidOperationException(NotSynced);
        var definition = GetDefinitionByType(type);
        // Runs as a write operation, so loads and flushes that go through the executor do not
        // overlap with the delete.
        return _executor.WriteAsync(token => _deletion.DeleteAsyncInternal(definition, token), cancellationToken);
    }

    // ---- events ----

    public event OnSyncedDelegate OnSynced
    {
        add => _status.AddSynced(value);
        remove => _status.RemoveSynced(value);
    }

    public event OnSyncFailedDelegate OnSyncFailed
    {
        // The subscribers live in the status object, where ShutdownAsync removes them when it also
        // clears the data.
        add => _status.AddFailed(value);
        remove => _status.RemoveFailed(value);
    }

    public event OnStorageInvalidatedDelegate OnStorageInvalidated
    {
        add => _ownership.AddInvalidated(value);
        remove => _ownership.RemoveInvalidated(value);
    }

    /// <summary>After a login: wipes another account's local data, then stamps the folder for this one.</summary>
    public Task InvalidatePreviousUserDataAsync(CancellationToken cancellationToken = default) =>
        _lifecycle.InvalidatePreviousUserDataAsync(cancellationToken);

    /// <summary>
    /// Retires the executor first and only then takes down the queue, the waiters and, with
    /// clearData, the persistent data. Without clearData the local files are not cleared here.
    /// </summary>
    public async Task ShutdownAsync(bool clearData)
    {
        await _executor.RetireAsync().ConfigureAwait(false);
        List<TaskCompletionSource<SyncWaitResult>> waiters;
        _notifications.Clear();
        // The waiters are collected under the lock but cancelled after it is released, so their
        // continuations do not run while Gate is held.
        lock (_status.Gate) waiters = _status.ShutDown(clearData);
        foreach (var waiter in waiters) waiter.TrySetCanceled();
        if (clearData)
        {
            // Subscribers go before the data, so clearing it cannot call them.
            _ownership.ClearInvalidatedSubscribers();
            _status.ClearFailedSubscribers();
            CloudStorageLogger.Service.Info("Clearing data during shutdown...");
            await _ownership.ClearPersistentDataInternalAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Drops the cached objects, the hashes and the waiters but deletes no files; that is left to
    /// ShutdownAsync with clearData.
    /// </summary>
    public void Dispose()
    {
        // Null from the status ends the method before the executor or the cache is touched.
        if (_status.Dispose() is not { } waiters) return;
        // The slot need not hold an executor at this point, hence the null check.
        _executor.Current?.Dispose();
        _store.ClearJsonHashes();
        _store.Objects.Clear();
        // TrySetCanceled does not throw for a waiter that has already finished, so the loop
        // reaches the rest.
        foreach (var waiter in waiters) waiter.TrySetCanceled();
    }
}
