using System.Globalization;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

// Becoming master: wait out another device's lock, settle every key against the server's copy,
// and hand the result back with CompleteSync.
public sealed partial class StorageService
{
    const int _minSyncDeadlineMS = 1000;
    const int _maxSyncDeadlineMS = 60000;
    const string _notSynced = "IStorageService is not synced. Call SynchronizeAsync() first.";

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
            NotifySyncFailed(e);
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
            if (answer.ActiveSyncData is null)
                throw new InvalidOperationException("No active sync data returned from server");
            if (waits >= _settings.MaxSyncWaitRetries)
                throw new InvalidOperationException(
                    string.Format(CultureInfo.InvariantCulture, "Aborting synchronization after {0} OtherDeviceSyncing waits ", waits)
                    + string.Format(CultureInfo.InvariantCulture, "(limit {0}); another device held the sync lock too long", _settings.MaxSyncWaitRetries));
            int waitMs = SyncWaitMs(answer.ActiveSyncData.DeadlineUnix, _clock);
            waits++;
            waitedMs += waitMs;
            await Task.Delay(TimeSpan.FromMilliseconds(waitMs), _clock, token).ConfigureAwait(false);
        }
        if (waits > 0)
            _trackerRegistry.NotifySyncWaitCompleted(answer.ActiveSyncData?.SyncingInstallationId ?? "", waits, (int)Math.Min(int.MaxValue, waitedMs));

        if (answer.Status != SynchronizeStatus.AlreadyMaster)
        {
            bool becoming = answer.Status == SynchronizeStatus.DeviceBecomingMaster;
            if (becoming)
                await ResolveAndApplySyncConflictsAsync(answer.Objects, answer.ServerOverrides, token, forceApplyRemote: answer.Objects.Count == 0).ConfigureAwait(false);
            else
                await ApplyRemoteChangesAsync(null, answer.ServerOverrides, token).ConfigureAwait(false);
            var tokens = answer.ServerOverrides.ToDictionary(p => p.Key, p => p.Value.Token, StringComparer.Ordinal);
            var handed = new List<(StorageObjectDefinition Definition, IStorageObject Object)>();
            foreach (var definition in _typeRegistry.Values.Where(d => !d.LocalOnly && d.Type is not null))
            {
                try
                {
                    var obj = await CurrentObjectAsync(definition, token).ConfigureAwait(false);
                    // A default goes up only for a key the server has never held: its copy is never replaced by an empty object.
                    if (obj is null && becoming && !answer.Objects.ContainsKey(definition.Key) && !answer.ServerOverrides.ContainsKey(definition.Key))
                    {
                        obj = (IStorageObject)Activator.CreateInstance(definition.Type!)!;
                        obj.Sequence = 1;
                        obj.OnLoaded();
                    }
                    if (obj is null) continue;
                    // CompleteSync stores one below what is sent. Content that differs from the server's
                    // copy must land above that copy's sequence, or other devices would take it for the old one.
                    if (becoming && answer.Objects.TryGetValue(definition.Key, out var server)
                        && !string.Equals(StorageAncestorHash.Compute(server.Data, definition.Type), StorageAncestorHash.Compute(obj), StringComparison.Ordinal))
                        obj.Sequence = Math.Max(obj.Sequence, server.Sequence + 2);
                    handed.Add((definition, obj));
                }
                catch (Exception e) when (!PassesThrough(e))
                {
                    CloudStorageLogger.Service.Exception(e, "Failed to prepare object for sync: " + definition.Key);
                }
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
        List<TaskCompletionSource<SyncWaitResult>> waiters;
        lock (_onSyncedLock)
        {
            Interlocked.Exchange(ref _isInitialized, 1);
            synced = _onSynced;
            (waiters, _syncWaiters) = (_syncWaiters, []);
        }
        foreach (var waiter in waiters) waiter.TrySetResult(SyncWaitResult.Synced);
        RaiseSafely(synced, h => h(), "OnSynced subscriber threw");
    }

    public Task ReSynchronizeAsync()
    {
        if (!IsSynced) throw new InvalidOperationException(_notSynced);
        return ReSynchronizeAsyncCore(CancellationToken.None);
    }

    public Task EnsureSyncedAsync(CancellationToken cancellationToken = default) =>
        IsSynced ? ReSynchronizeAsyncCore(cancellationToken) : SynchronizeAsync(cancellationToken);

    async Task ReSynchronizeAsyncCore(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ReaderWriterLockExecutor? retired;
        lock (_onSyncedLock)
        {
            Interlocked.Exchange(ref _isInitialized, 0);
            retired = Interlocked.Exchange(ref _rwLock, null);
        }
        if (retired is not null) await retired.ShutdownAsync().ConfigureAwait(false);
        cancellationToken.ThrowIfCancellationRequested();
        await SynchronizeAsync(cancellationToken).ConfigureAwait(false);
        CloudStorageLogger.Service.Info("Re-initialization complete.");
    }

    public Task<SyncWaitResult> WaitUntilSyncedAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<SyncWaitResult>(cancellationToken);
        TaskCompletionSource<SyncWaitResult> waiter;
        lock (_onSyncedLock)
        {
            if (_disposed) return Task.FromCanceled<SyncWaitResult>(new CancellationToken(true));
            if (IsSynced) return Task.FromResult(SyncWaitResult.Synced);
            waiter = new TaskCompletionSource<SyncWaitResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            _syncWaiters.Add(waiter);
        }
        if (cancellationToken.CanBeCanceled)
        {
            var registration = cancellationToken.Register(() => waiter.TrySetCanceled(cancellationToken));
            waiter.Task.ContinueWith(_ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return waiter.Task;
    }

    /// <summary>The waiters for the next sync, replaced by an empty list; null when nobody waits.</summary>
    List<TaskCompletionSource<SyncWaitResult>>? DrainSyncWaiters()
    {
        lock (_onSyncedLock)
        {
            if (_syncWaiters.Count == 0) return null;
            var waiters = _syncWaiters;
            _syncWaiters = [];
            return waiters;
        }
    }

    void NotifySyncFailed(Exception error)
    {
        foreach (var waiter in DrainSyncWaiters() ?? []) waiter.TrySetResult(SyncWaitResult.Failed);
        OnSyncFailedDelegate? failed;
        lock (_onSyncFailedLock) failed = _onSyncFailed;
        RaiseSafely(failed, h => h(error), "OnSyncFailed subscriber threw");
    }

    /// <summary>How long to wait for another device's sync lock: its deadline from now, within 1 s to 60 s.</summary>
    internal static int SyncWaitMs(long deadlineUnix, TimeProvider clock)
    {
        long ms = deadlineUnix * 1000L - clock.GetUtcNow().ToUnixTimeMilliseconds();
        return (int)Math.Clamp(ms, _minSyncDeadlineMS, _maxSyncDeadlineMS);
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
