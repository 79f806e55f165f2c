using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

// The plain road of a synchronisation: become master by taking the server's copies (and overrides)
// and handing over what only this device has. Conflict classification and the retry of the first
// call come with the conflict handling.
public sealed partial class StorageService
{
    const int _minSyncDeadlineMS = 1000;
    const int _maxSyncDeadlineMS = 60000;

    public bool IsSynced => Volatile.Read(ref _isInitialized) == 1;

    public async Task SynchronizeAsync(CancellationToken cancellationToken = default)
    {
        if (Volatile.Read(ref _rwLock) is null) RecreateRwLock();
        string previous = _preferences.GetString(_userIdKey, "");
        string? userId = _apiService.UserId;
        try
        {
            await AcquireRwLock().ExecuteWriteAsync(async token =>
            {
                if (!string.IsNullOrWhiteSpace(userId))
                    await InvalidatePreviousUserInternalAsync(previous, userId, token).ConfigureAwait(false);
                await SynchronizeInternalAsync(token).ConfigureAwait(false);
            }, cancellationToken: cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            CloudStorageLogger.Service.Exception(e, "Synchronization failed");
            _trackerRegistry.NotifyCriticalError("SynchronizationFailed", e.Message, e.StackTrace ?? "", true);
            OnSyncFailedDelegate? failed;
            lock (_onSyncFailedLock) failed = _onSyncFailed;
            RaiseSafely(failed, h => h(e), "OnSyncFailed subscriber threw");
            throw;
        }
    }

    /// <summary>Runs inside a write operation of the lock.</summary>
    async Task SynchronizeInternalAsync(CancellationToken token)
    {
        await EnsureLocalDataOwnedByCurrentUserAsync(token).ConfigureAwait(false);
        var client = GetClient();
        SynchronizeResult answer;
        int waits = 0;
        long waitedMs = 0;
        while (true)
        {
            answer = await client.SynchronizeAsync(InstallationId, token).ConfigureAwait(false);
            if (answer.Status != SynchronizeStatus.OtherDeviceSyncing) break;
            if (++waits > _settings.MaxSyncWaitRetries)
                throw new InvalidOperationException("Another device is synchronizing; gave up after " + _settings.MaxSyncWaitRetries + " waits");
            long deadlineMs = (answer.ActiveSyncData?.DeadlineUnix ?? 0) * 1000L - _clock.GetUtcNow().ToUnixTimeMilliseconds();
            int waitMs = (int)Math.Clamp(deadlineMs, _minSyncDeadlineMS, _maxSyncDeadlineMS);
            waitedMs += waitMs;
            await Task.Delay(TimeSpan.FromMilliseconds(waitMs), _clock, token).ConfigureAwait(false);
        }
        if (waits > 0)
            _trackerRegistry.NotifySyncWaitCompleted(answer.ActiveSyncData?.SyncingInstallationId ?? "", waits, (int)Math.Min(int.MaxValue, waitedMs));

        if (answer.Status != SynchronizeStatus.AlreadyMaster)
        {
            var remote = answer.Status == SynchronizeStatus.DeviceBecomingMaster ? answer.Objects : null;
            await ApplyRemoteChangesAsync(remote, answer.ServerOverrides, token).ConfigureAwait(false);
            var tokens = answer.ServerOverrides.ToDictionary(p => p.Key, p => p.Value.Token, StringComparer.Ordinal);
            var handed = new List<(StorageObjectDefinition Definition, IStorageObject Object)>();
            foreach (var definition in _typeRegistry.Values.Where(d => !d.LocalOnly && d.Type is not null))
            {
                var obj = await CurrentObjectAsync(definition, token).ConfigureAwait(false);
                if (obj is not null) handed.Add((definition, obj));
            }
            var sent = handed.Select(h => new SyncedStorageObject { Key = h.Definition.Key, Sequence = h.Object.Sequence, Data = SyncedStorageSerializer.SerializeForRemote(h.Object) }).ToList();
            var complete = await client.CompleteSyncAsync(InstallationId, tokens, sent, token).ConfigureAwait(false);
            if (complete.Status != CompleteSyncStatus.Success)
                throw new InvalidOperationException("Complete sync failed with status: " + complete.Status);
            foreach (var (definition, obj) in handed)
            {
                obj.AncestorHash = StorageAncestorHash.Compute(obj);
                string local = SyncedStorageSerializer.SerializeForLocal(obj);
                await _compressedFileSystem.WriteTextAsync(GetLocalPath(definition.Key), local, _compressionAlgo, ShouldEncrypt(definition), token).ConfigureAwait(false);
                SetJsonHash(definition.Key, ComputeJsonHash(local));
            }
        }

        if (_apiService.UserId is { Length: > 0 } userId)
        {
            _preferences.SetString(_userIdKey, userId);
            _preferences.Save();
        }
        OnSyncedDelegate? synced;
        List<TaskCompletionSource<bool>> waiters;
        lock (_onSyncedLock)
        {
            Interlocked.Exchange(ref _isInitialized, 1);
            synced = _onSynced;
            (waiters, _syncWaiters) = (_syncWaiters, []);
        }
        foreach (var waiter in waiters) waiter.TrySetResult(true);
        RaiseSafely(synced, h => h(), "OnSynced subscriber threw");
    }

    /// <summary>The cached instance, else the local file's object; none for a file that cannot be read.</summary>
    async Task<IStorageObject?> CurrentObjectAsync(StorageObjectDefinition definition, CancellationToken token)
    {
        if (_objectCache.TryGetValue(definition.Type!, out var entry))
        {
            try
            {
                return await entry.Value.ConfigureAwait(false);
            }
            catch (Exception e) when (!PassesThrough(e))
            {
                _objectCache.TryRemove(new KeyValuePair<Type, Lazy<Task<IStorageObject>>>(definition.Type!, entry));
            }
        }
        if (!_compressedFileSystem.Exists(GetLocalPath(definition.Key))) return null;
        var loaded = await LoadAsyncInternalWithResult(definition, token, tryRemote: false).ConfigureAwait(false);
        return loaded.Status == LoadStatus.UnrecoverableLocalError ? null : loaded.Object;
    }
}
