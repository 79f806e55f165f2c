using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// The local folder belongs to one account at a time: the owner marker names it, and data found under
/// another account's marker is wiped before anyone reads it. A wipe tells OnStorageInvalidated which
/// types it dropped, once the last of the wipes in flight is done.
/// </summary>
internal sealed class StorageOwnership
{
    const string UserIdKey = "nakama.storage.userId";
    const string UnreadableOwner = "\0unreadable";

    readonly IStorageSession _apiService;
    readonly ICompressedFileSystem _files;
    readonly LocalObjectStore _store;
    readonly DirtyTracker _dirty;
    readonly AccountConflictResolver _resolver;
    readonly ConflictNotificationQueue _notifications;
    readonly IStoredPreferences _preferences;
    readonly string _ownerMarkerPath;
    volatile string? _ownershipVerifiedUserId;
    int _invalidationDepth;
    readonly Lock _invalidatedUnionLock = new();
    readonly HashSet<Type> _invalidatedUnion = [];
    readonly Lock _onStorageInvalidatedLock = new();
    OnStorageInvalidatedDelegate? _onStorageInvalidated;

    public StorageOwnership(IStorageSession apiService, ICompressedFileSystem files, LocalObjectStore store, DirtyTracker dirty,
        AccountConflictResolver resolver, ConflictNotificationQueue notifications, IStoredPreferences preferences)
    {
        _apiService = apiService;
        _files = files;
        _store = store;
        _dirty = dirty;
        _resolver = resolver;
        _notifications = notifications;
        _preferences = preferences;
        _ownerMarkerPath = Path.Combine(store.Folder, ".owner");
    }

    public bool IsInvalidating => Volatile.Read(ref _invalidationDepth) > 0;

    public void AddInvalidated(OnStorageInvalidatedDelegate? value)
    {
        lock (_onStorageInvalidatedLock) _onStorageInvalidated += value;
    }

    public void RemoveInvalidated(OnStorageInvalidatedDelegate? value)
    {
        lock (_onStorageInvalidatedLock) _onStorageInvalidated -= value;
    }

    public void ClearInvalidatedSubscribers()
    {
        lock (_onStorageInvalidatedLock) _onStorageInvalidated = null;
    }

    /// <summary>The user whose data the files held at the last completed sync; null when none is noted.</summary>
    public string? LastSyncedUserId()
    {
        string previous = _preferences.GetString(UserIdKey, "");
        return string.IsNullOrEmpty(previous) ? null : previous;
    }

    public void RememberSyncedUser(string userId)
    {
        _preferences.SetString(UserIdKey, userId);
        _preferences.Save();
    }

    void RaiseStorageInvalidated(IReadOnlyList<Type> invalidatedTypes)
    {
        OnStorageInvalidatedDelegate? snapshot;
        lock (_onStorageInvalidatedLock) snapshot = _onStorageInvalidated;
        if (snapshot is not null)
            _ = Task.Run(() => StorageSubscribers.RaiseSafely(snapshot, h => h(invalidatedTypes), "OnStorageInvalidated subscriber threw"));
    }

    /// <summary>The owner the marker names; null when there is none. A marker that cannot be read names
    /// <see cref="UnreadableOwner"/>, which is no one's: the folder is wiped before it is stamped again.</summary>
    async Task<string?> ReadStorageOwnerAsync(CancellationToken cancellationToken)
    {
        try
        {
            if (!_files.Exists(_ownerMarkerPath) && !Directory.Exists(_ownerMarkerPath)) return null;
            return await _files.ReadTextAsync(_ownerMarkerPath, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            CloudStorageLogger.Service.Warn($"The storage owner marker does not read ({e.GetType().Name}: {e.Message}); the local data is treated as another account's.");
            return UnreadableOwner;
        }
    }

    /// <param name="afterWipe">The folder was just emptied: whatever marker stood there went with it.</param>
    async Task WriteStorageOwnerAsync(string? userId, CancellationToken cancellationToken, bool afterWipe = false)
    {
        if (string.IsNullOrWhiteSpace(userId)) return;
        try
        {
            string? current = afterWipe ? null : await ReadStorageOwnerAsync(cancellationToken).ConfigureAwait(false);
            if (string.IsNullOrWhiteSpace(current) || string.Equals(current, userId, StringComparison.Ordinal))
                await _files.WriteTextAsync(_ownerMarkerPath, userId, CompressionAlgo.None, false, cancellationToken).ConfigureAwait(false);
            else
                CloudStorageLogger.Service.Warn("Refusing to overwrite the storage owner marker for a different user without a wipe; residual data must be cleared first (CWE-459).");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            CloudStorageLogger.Service.FileFailure(e, "Failed to write storage owner marker");
        }
    }

    public async Task EnsureLocalDataOwnedByCurrentUserAsync(CancellationToken cancellationToken)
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

    /// <summary>Whether the folder holds the data of an account other than <paramref name="authenticatedUserId"/>.</summary>
    public static bool HeldByAnotherAccount(string? markerUserId, string authenticatedUserId) =>
        !string.IsNullOrWhiteSpace(markerUserId) && !string.Equals(markerUserId, authenticatedUserId, StringComparison.Ordinal);

    public async Task InvalidatePreviousUserInternalAsync(string? markerUserId, string authenticatedUserId, CancellationToken cancellationToken)
    {
        if (HeldByAnotherAccount(markerUserId, authenticatedUserId))
        {
            await ClearPersistentDataInternalAsync().ConfigureAwait(false);
            _preferences.DeleteKey(UserIdKey);
            _preferences.Save();
        }
        await EnsureLocalDataOwnedByCurrentUserAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task ClearPersistentDataInternalAsync()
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
            if (Directory.Exists(_store.Folder))
                Directory.Delete(_store.Folder, recursive: true);
            Directory.CreateDirectory(_store.Folder);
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
        _dirty.ClearAll();
        CloudStorageLogger.Service.Info("Serialization cache cleared");
    }
}
