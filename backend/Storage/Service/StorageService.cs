using Bastionfray.Backend.Core.Files;
using System.Collections.Concurrent;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Caching;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// The one way into the synced storage. Every load, flush and sync is one operation of a
/// reader-writer lock executor; the local folder belongs to one account at a time (the owner marker).
/// </summary>
public sealed partial class StorageService : IStorageService, IDisposable
{
    public const int MaxFlushBatchSize = StorageFlusher.MaxFlushBatchSize;

    readonly IStorageSession _apiService;
    readonly ICloudStorageSettings _settings;
    readonly StorageTrackerRegistry _trackerRegistry;
    readonly IConnectivityService? _connectivityService;
    readonly TimeProvider _clock;

    readonly StorageDefinitions _definitions;

    readonly LocalObjectStore _store;
    readonly RemoteChangeApplier _applier;
    readonly AccountConflictResolver _resolver;

    readonly StorageExecutorSlot _executor;
    readonly StorageServer _server;

    readonly SyncStatus _status = new();
    readonly ConflictNotificationQueue _notifications;
    readonly StorageOwnership _ownership;
    readonly StorageLoader _loader;
    readonly SyncConflictResolution _conflicts;
    readonly SequenceConflictRepair _sequences;
    readonly ServerSyncRound _round;
    readonly SyncLifecycle _lifecycle;
    readonly StorageFlusher _flusher;
    readonly StorageDeletion _deletion;
    readonly StorageRemoteReads _reads;

    public StorageService(
        IStorageSession apiService, ISyncedStorageClient client, Func<string> installationId, ICompressedFileSystem compressedFileSystem,
        IStorageTypeRegistry storageTypeRegistry, ICloudStorageSettings settings, StorageTrackerRegistry trackerRegistry,
        IConnectivityService? connectivityService, IDataFolder dataFolder, IStoredPreferences preferences, TimeProvider? clock = null)
    {
        _apiService = apiService ?? throw new ArgumentNullException(nameof(apiService));
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(installationId);
        ArgumentNullException.ThrowIfNull(compressedFileSystem);
        ArgumentNullException.ThrowIfNull(storageTypeRegistry);
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _trackerRegistry = trackerRegistry ?? throw new ArgumentNullException(nameof(trackerRegistry));
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(preferences);
        _connectivityService = connectivityService;
        _clock = clock ?? TimeProvider.System;

        _executor = new StorageExecutorSlot(_clock);
        _server = new StorageServer(client, installationId);
        _store = new LocalObjectStore(compressedFileSystem, Path.Combine(dataFolder.PersistentDataPath, "CloudStorage"), settings.Compression, settings.EnableObjectCache);

        _definitions = new StorageDefinitions(storageTypeRegistry);
        _flushNow = new FlushNowCoalescer(() => FlushDirty());
        _resolver = new AccountConflictResolver(storageTypeRegistry);
        _notifications = new ConflictNotificationQueue(_status, _resolver);
        _applier = new RemoteChangeApplier(_definitions, _store, _dirty);
        _ownership = new StorageOwnership(apiService, compressedFileSystem, _store, _dirty, _resolver, _notifications, preferences);
        _loader = new StorageLoader(_definitions, _store, _server, _executor, _status, _ownership, _trackerRegistry, _clock);
        _conflicts = new SyncConflictResolution(_definitions, _store, _applier, _resolver, _notifications, _trackerRegistry);
        _sequences = new SequenceConflictRepair(_definitions, _server, _conflicts, _applier, _dirty, _notifications, _trackerRegistry);
        _round = new ServerSyncRound(_definitions, _store, _server, _ownership, _loader, _conflicts, _applier, settings, _trackerRegistry, _connectivityService, _clock);
        _lifecycle = new SyncLifecycle(apiService, _server, _executor, _status, _notifications, _ownership, _round);
        _flusher = new StorageFlusher(_definitions, _store, _dirty, _server, _executor, _status, _ownership, _round, _sequences,
            _notifications, settings, _trackerRegistry, _connectivityService, _clock);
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

    void ThrowIfShutDown() => AcquireRwLock();

    void ThrowIfInvalidating()
    {
        if (IsInvalidating)
            throw new InvalidOperationException("Storage is being invalidated (ownership wipe in progress). Drop stale IStorageObject references and reload after OnStorageInvalidated before marking objects dirty.");
    }

    ISyncedStorageClient GetClient() => _server.Client;

    static bool PassesThrough(Exception e) => StorageObjectRules.PassesThrough(e);

    static IStorageObject NewDefault(Type type) => StorageObjectRules.NewDefault(type);

    // ---- events ----

    public event OnSyncedDelegate OnSynced
    {
        add => _status.AddSynced(value);
        remove => _status.RemoveSynced(value);
    }

    public event OnSyncFailedDelegate OnSyncFailed
    {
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

    public async Task ShutdownAsync(bool clearData)
    {
        if (_executor.Current is { } executor)
        {
            await executor.ShutdownAsync().ConfigureAwait(false);
            _executor.RetireIfCurrent(executor);
        }
        List<TaskCompletionSource<SyncWaitResult>> waiters;
        _notifications.Clear();
        lock (_status.Gate) waiters = _status.ShutDown(clearData);
        foreach (var waiter in waiters) waiter.TrySetCanceled();
        if (clearData)
        {
            _ownership.ClearInvalidatedSubscribers();
            _status.ClearFailedSubscribers();
            CloudStorageLogger.Service.Info("Clearing data during shutdown...");
            await _ownership.ClearPersistentDataInternalAsync().ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        if (_status.Dispose() is not { } waiters) return;
        _executor.Current?.Dispose();
        _store.ClearJsonHashes();
        _store.Objects.Clear();
        foreach (var waiter in waiters) waiter.TrySetCanceled();
    }
}
