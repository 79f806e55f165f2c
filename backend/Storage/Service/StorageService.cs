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
    public const int MaxFlushBatchSize = 30;
    const string _userIdKey = "nakama.storage.userId";

    readonly IStorageSession _apiService;
    readonly ICompressedFileSystem _compressedFileSystem;
    readonly ICloudStorageSettings _settings;
    readonly StorageTrackerRegistry _trackerRegistry;
    readonly IConnectivityService? _connectivityService;
    readonly IStoredPreferences _preferences;
    readonly TimeProvider _clock;
    readonly string _localStoragePath;
    readonly string _ownerMarkerPath;
    volatile string? _ownershipVerifiedUserId;

    readonly StorageDefinitions _definitions;

    readonly LocalObjectStore _store;
    readonly RemoteChangeApplier _applier;
    readonly IStorageTypeRegistry _storageTypeRegistry;
    readonly AccountConflictResolver _resolver;

    readonly StorageExecutorSlot _executor;
    readonly StorageServer _server;
    int _invalidationDepth;

    readonly SyncStatus _status = new();
    readonly ConflictNotificationQueue _notifications;
    readonly Lock _onStorageInvalidatedLock = new();
    OnStorageInvalidatedDelegate? _onStorageInvalidated;

    public StorageService(
        IStorageSession apiService, ISyncedStorageClient client, Func<string> installationId, ICompressedFileSystem compressedFileSystem,
        IStorageTypeRegistry storageTypeRegistry, ICloudStorageSettings settings, StorageTrackerRegistry trackerRegistry,
        IConnectivityService? connectivityService, IDataFolder dataFolder, IStoredPreferences preferences, TimeProvider? clock = null)
    {
        _apiService = apiService ?? throw new ArgumentNullException(nameof(apiService));
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(installationId);
        _compressedFileSystem = compressedFileSystem ?? throw new ArgumentNullException(nameof(compressedFileSystem));
        _storageTypeRegistry = storageTypeRegistry ?? throw new ArgumentNullException(nameof(storageTypeRegistry));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _trackerRegistry = trackerRegistry ?? throw new ArgumentNullException(nameof(trackerRegistry));
        ArgumentNullException.ThrowIfNull(dataFolder);
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _connectivityService = connectivityService;
        _clock = clock ?? TimeProvider.System;

        _localStoragePath = Path.Combine(dataFolder.PersistentDataPath, "CloudStorage");
        _ownerMarkerPath = Path.Combine(_localStoragePath, ".owner");
        _executor = new StorageExecutorSlot(_clock);
        _server = new StorageServer(client, installationId);
        _store = new LocalObjectStore(compressedFileSystem, _localStoragePath, settings.Compression, settings.EnableObjectCache);

        _definitions = new StorageDefinitions(storageTypeRegistry);
        _flushNow = new FlushNowCoalescer(() => FlushDirty());
        _resolver = new AccountConflictResolver(storageTypeRegistry);
        _notifications = new ConflictNotificationQueue(_status, _resolver);
        _applier = new RemoteChangeApplier(_definitions, _store, _dirty);
    }

    public bool ObjectCacheEnabled => _store.ObjectCacheEnabled;

    public string InstallationId => _server.InstallationId;

    public bool IsInvalidating => Volatile.Read(ref _invalidationDepth) > 0;

    public string LocalStoragePath => _localStoragePath;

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
        add { lock (_onStorageInvalidatedLock) _onStorageInvalidated += value; }
        remove { lock (_onStorageInvalidatedLock) _onStorageInvalidated -= value; }
    }

    void RaiseStorageInvalidated(IReadOnlyList<Type> invalidatedTypes)
    {
        OnStorageInvalidatedDelegate? snapshot;
        lock (_onStorageInvalidatedLock) snapshot = _onStorageInvalidated;
        if (snapshot is not null)
            _ = Task.Run(() => StorageSubscribers.RaiseSafely(snapshot, h => h(invalidatedTypes), "OnStorageInvalidated subscriber threw"));
    }

    // ---- owner marker ----

    /// <summary>The owner the marker names; null when there is none. A marker that cannot be read names
    /// <see cref="UnreadableOwner"/>, which is no one's: the folder is wiped before it is stamped again.</summary>
    async Task<string?> ReadStorageOwnerAsync(CancellationToken cancellationToken)
    {
        try
        {
            if (!_compressedFileSystem.Exists(_ownerMarkerPath) && !Directory.Exists(_ownerMarkerPath)) return null;
            return await _compressedFileSystem.ReadTextAsync(_ownerMarkerPath, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            CloudStorageLogger.Service.Warn($"The storage owner marker does not read ({e.GetType().Name}: {e.Message}); the local data is treated as another account's.");
            return UnreadableOwner;
        }
    }

    const string UnreadableOwner = "\0unreadable";

    /// <param name="afterWipe">The folder was just emptied: whatever marker stood there went with it.</param>
    async Task WriteStorageOwnerAsync(string? userId, CancellationToken cancellationToken, bool afterWipe = false)
    {
        if (string.IsNullOrWhiteSpace(userId)) return;
        try
        {
            string? current = afterWipe ? null : await ReadStorageOwnerAsync(cancellationToken).ConfigureAwait(false);
            if (string.IsNullOrWhiteSpace(current) || string.Equals(current, userId, StringComparison.Ordinal))
                await _compressedFileSystem.WriteTextAsync(_ownerMarkerPath, userId, CompressionAlgo.None, false, cancellationToken).ConfigureAwait(false);
            else
                CloudStorageLogger.Service.Warn("Refusing to overwrite the storage owner marker for a different user without a wipe; residual data must be cleared first (CWE-459).");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            CloudStorageLogger.Service.Exception(e, "Failed to write storage owner marker");
        }
    }

    async Task EnsureLocalDataOwnedByCurrentUserAsync(CancellationToken cancellationToken)
    {
        string? currentUserId = _apiService.UserId;
        if (string.IsNullOrWhiteSpace(currentUserId) || string.Equals(currentUserId, _ownershipVerifiedUserId, StringComparison.Ordinal))
            return;
        string? marker = await ReadStorageOwnerAsync(cancellationToken).ConfigureAwait(false);
        bool wiped = false;
        if (!string.IsNullOrWhiteSpace(marker) && !string.Equals(marker, currentUserId, StringComparison.Ordinal))
        {
            CloudStorageLogger.Service.Warn("Local storage owner mismatch detected; wiping residual data before access under the current user (CWE-459).");
            await ClearPersistentDataInternalAsync().ConfigureAwait(false);
            wiped = true;
        }
        await WriteStorageOwnerAsync(currentUserId, cancellationToken, afterWipe: wiped).ConfigureAwait(false);
        _resolver.Reset();
        _notifications.Clear();
        _ownershipVerifiedUserId = currentUserId;
    }

    /// <summary>After a login: wipes another account's local data, then stamps the folder for this one.</summary>
    public Task InvalidatePreviousUserDataAsync(CancellationToken cancellationToken = default)
    {
        if (!_apiService.IsUserAuthenticated)
            throw new InvalidOperationException("Server is not authenticated, ensure to connect to Nakama first!");
        string? userId = _apiService.UserId;
        if (string.IsNullOrWhiteSpace(userId))
            throw new InvalidOperationException("Authenticated session has no user id; refusing to invalidate to avoid cross-account local data leaks.");
        var (executor, previous, _) = PrepareSyncPrologue();
        return executor.ExecuteWriteAsync(token => InvalidatePreviousUserInternalAsync(previous, userId, token), cancellationToken: cancellationToken);
    }

    async Task InvalidatePreviousUserInternalAsync(string? markerUserId, string authenticatedUserId, CancellationToken cancellationToken)
    {
        if (!string.IsNullOrWhiteSpace(markerUserId) && !string.Equals(markerUserId, authenticatedUserId, StringComparison.Ordinal))
        {
            await ClearPersistentDataInternalAsync().ConfigureAwait(false);
            _preferences.DeleteKey(_userIdKey);
            _preferences.Save();
        }
        await EnsureLocalDataOwnedByCurrentUserAsync(cancellationToken).ConfigureAwait(false);
    }

    // ---- wipe, caches, shutdown ----

    readonly Lock _invalidatedUnionLock = new();
    readonly HashSet<Type> _invalidatedUnion = [];

    async Task ClearPersistentDataInternalAsync()
    {
        Interlocked.Increment(ref _invalidationDepth);
        bool succeeded = false;
        try
        {
            var entries = _store.Objects.ToArray();
            lock (_invalidatedUnionLock)
            {
                foreach (var (type, _) in entries) _invalidatedUnion.Add(type);
            }
            await Task.WhenAll(entries.Select(entry => Task.Run(async () =>
            {
                try
                {
                    ((IStorageObject)await entry.Value.Value.ConfigureAwait(false)).SetAsDeleted();
                }
                catch (Exception e) when (e is not ReentrantLockException)
                {
                    // A failed load left nothing to mark.
                }
            }))).ConfigureAwait(false);
            if (Directory.Exists(_localStoragePath))
                Directory.Delete(_localStoragePath, recursive: true);
            Directory.CreateDirectory(_localStoragePath);
            _ownershipVerifiedUserId = null;
            _resolver.Reset();
            _notifications.Clear();
            ClearCaches();
            succeeded = true;
        }
        finally
        {
            if (Interlocked.Decrement(ref _invalidationDepth) == 0)
            {
                Type[] union;
                lock (_invalidatedUnionLock)
                {
                    union = [.. _invalidatedUnion];
                    _invalidatedUnion.Clear();
                }
                if (succeeded)
                    RaiseStorageInvalidated(union);
            }
            else
            {
                CloudStorageLogger.Service.Debug("ClearPersistentDataInternalAsync finished with another wipe still in flight; this call's OnStorageInvalidated is not raised here.");
            }
        }
    }

    void ClearCaches()
    {
        _store.ClearJsonHashes();
        _store.Objects.Clear();
        ClearAllDirty();
        CloudStorageLogger.Service.Info("Serialization cache cleared");
    }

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
            lock (_onStorageInvalidatedLock) _onStorageInvalidated = null;
            _status.ClearFailedSubscribers();
            CloudStorageLogger.Service.Info("Clearing data during shutdown...");
            await ClearPersistentDataInternalAsync().ConfigureAwait(false);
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
