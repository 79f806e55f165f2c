using System.Globalization;
using Grpc.Core;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;

using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// Writing objects: the local file first, then the server's atomic put, retried with back-off; a put
/// refused for its sequence is repaired and sent again, one the server answers with SyncRequired
/// goes up with a sync, which the OnSynced subscribers hear of as of any other: it may have brought
/// down any object, not only those of the flush.
/// </summary>
internal sealed class StorageFlusher(
    StorageDefinitions definitions, LocalObjectStore store, DirtyTracker dirty, StorageServer server, StorageExecutorSlot executorSlot,
    SyncStatus status, StorageOwnership ownership, ServerSyncRound round, SequenceConflictRepair sequences,
    ConflictNotificationQueue notifications, ICloudStorageSettings settings, StorageTrackerRegistry trackerRegistry,
    IConnectivityService? connectivityService, TimeProvider clock)
{
    public const int MaxFlushBatchSize = 30;
    const int MaxSequenceRepairsPerFlush = 16;

    public Task<FlushResult> Flush(IStorageObject obj, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDeleted) throw new InvalidOperationException("Cannot flush deleted object: " + obj.GetType().FullName);
        definitions.ByType(obj.GetType());
        return RunFlushAsync([obj], null, cancellationToken);
    }

    public Task<FlushResult> FlushMany(IEnumerable<IStorageObject> objects, CancellationToken cancellationToken)
    {
        if (objects is null) throw new ArgumentNullException(nameof(objects), "Can not flush null objects");
        var array = objects as IStorageObject[] ?? objects.ToArray();
        if (array.Length == 0) throw new ArgumentException("Can not flush an empty array of objects", nameof(objects));
        if (array.Length > MaxFlushBatchSize && !settings.EnableFlushBatching)
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can not flush more than {0} objects at once", MaxFlushBatchSize), nameof(objects));
        foreach (var obj in array)
        {
            if (obj is null) throw new ArgumentNullException(nameof(objects), "Cannot flush a null storage object.");
            if (obj.IsDeleted) throw new InvalidOperationException("Cannot flush deleted object: " + obj.GetType().FullName);
            definitions.ByType(obj.GetType());
        }
        return array.Length > MaxFlushBatchSize
            ? FlushManyInBatchesAsync(array, cancellationToken, null)
            : RunFlushAsync(array, null, cancellationToken);
    }

    async Task<FlushResult> FlushManyInBatchesAsync(IReadOnlyList<IStorageObject> objects, CancellationToken cancellationToken, IReadOnlyDictionary<Type, int>? dirtyVersionsAtStart)
    {
        FlushResult? merged = null;
        for (int start = 0; start < objects.Count; start += MaxFlushBatchSize)
        {
            var batch = objects.Skip(start).Take(MaxFlushBatchSize).ToArray();
            merged = MergeFlushResults(merged, await RunFlushAsync(batch, dirtyVersionsAtStart, cancellationToken).ConfigureAwait(false));
        }
        return merged ?? new FlushResult { Status = FlushStatus.Skipped };
    }

    Task<FlushResult> RunFlushAsync(IReadOnlyList<IStorageObject> objects, IReadOnlyDictionary<Type, int>? dirtyVersionsAtStart, CancellationToken cancellationToken) =>
        FlushThenDrainAsync(executorSlot.WriteAsync(token =>
        {
            // A mark made after this point (during serialisation, say) must survive the flush.
            var operation = new FlushOperation(objects, dirtyVersionsAtStart
                ?? objects.Select(o => o.GetType()).Distinct().ToDictionary(t => t, dirty.Version));
            var backOff = new BackOff(settings.MaxFlushRetries, settings.RetryBaseDelayMs, settings.RetryMaxDelayMs, clock, null);
            return FlushInternalWithResult(operation, backOff, token);
        }, offloadToThreadPool: true, cancellationToken: cancellationToken));

    /// <summary>The flush's result or error, after the resolver has heard of the decisions the flush made, and the OnSynced
    /// subscribers of a sync it ran.</summary>
    async Task<FlushResult> FlushThenDrainAsync(Task<FlushResult> writeTask)
    {
        FlushResult? result = null;
        try
        {
            return result = await writeTask.ConfigureAwait(false);
        }
        finally
        {
            await notifications.TryDrainAsync(CancellationToken.None).ConfigureAwait(false);
            if (result is { Status: FlushStatus.SuccessAfterSync })
                StorageSubscribers.RaiseSafely(status.SyncedSubscribers, h => h(), "OnSynced subscriber threw");
        }
    }

    public static FlushResult MergeFlushResults(FlushResult? current, FlushResult next) =>
        current is null ? next : GetFlushStatusSeverity(current.Status) < GetFlushStatusSeverity(next.Status) ? next : current;

    public static int GetFlushStatusSeverity(FlushStatus status) => status switch
    {
        FlushStatus.Success or FlushStatus.SuccessLocalOnly or FlushStatus.SuccessAfterSync => 0,
        FlushStatus.LocalSavedRemoteFailed => 3,
        FlushStatus.SequenceOutOfOrder => 4,
        FlushStatus.Skipped => -1,
        FlushStatus.Failed => 5,
        _ => 1,
    };

    public static bool IsSuccessfulFlushStatus(FlushStatus status) =>
        status is FlushStatus.Success or FlushStatus.SuccessLocalOnly or FlushStatus.SuccessAfterSync or FlushStatus.Skipped;

    async Task<FlushResult> FlushInternalWithResult(FlushOperation operation, BackOff backOff, CancellationToken token)
    {
        await ownership.EnsureLocalDataOwnedByCurrentUserAsync(token).ConfigureAwait(false);
        FlushResult result;
        int sequenceRepairs = 0;
        bool repushing = false;
        while (true)
        {
            long started = clock.GetTimestamp();
            var forRemote = new List<SyncedStorageObject>();
            var keysToUpdate = new HashSet<string>(StringComparer.Ordinal);
            bool wrote = false;
            bool wasInitialized = status.IsSynced;

            foreach (var obj in operation.Objects)
            {
                if (obj.IsDeleted)
                {
                    CloudStorageLogger.Service.Warn("Cannot flush deleted object " + obj.GetType().FullName + ". Skipping.");
                    continue;
                }
                var type = obj.GetType();
                var definition = definitions.ByType(type);
                Lazy<Task<IStorageObject>>? previousEntry = null;
                if (store.ObjectCacheEnabled)
                {
                    store.Objects.TryGetValue(type, out previousEntry);
                    store.Objects[type] = new Lazy<Task<IStorageObject>>(Task.FromResult(obj));
                }
                try
                {
                    string key = definition.Key;
                    string localPath = store.PathOf(key);
                    long currentSequence = obj.Sequence;
                    obj.OnBeforeSave();
                    obj.InstallationId = wasInitialized ? server.InstallationId : "";
                    string localJson = SyncedStorageSerializer.SerializeForLocal(obj);
                    var remoteJson = SyncedStorageSerializer.SerializeForRemote(obj);
                    string localHash = StorageAncestorHash.ComputeJsonHash(localJson)!;

                    bool unchanged = await UnchangedAsync(key, localPath, localJson, localHash, token).ConfigureAwait(false);
                    bool push = !unchanged ? !definition.LocalOnly && wasInitialized
                        : repushing ? !definition.LocalOnly && wasInitialized && !StorageAncestorHash.LocalUnchanged(obj)
                        : ShouldRetryRemoteDespiteLocalSkip(type, definition, wasInitialized, backOff, obj);
                    // The local file notes what goes up before it goes, so that a put the server takes
                    // without an answer reaching us is known later, even after a restart, as our own write.
                    if (push && OwnWrites.NoteSending(obj, remoteJson, type))
                    {
                        localJson = SyncedStorageSerializer.SerializeForLocal(obj);
                        localHash = StorageAncestorHash.ComputeJsonHash(localJson)!;
                        unchanged = false;
                    }
                    if (!unchanged)
                    {
                        try
                        {
                            await store.WriteAsync(localPath, localJson, definition.Encryption, token).ConfigureAwait(false);
                        }
                        catch (Exception e) when (!PassesThrough(e))
                        {
                            string message = "Failed to save to local storage for " + key;
                            CloudStorageLogger.Service.FileFailure(e, message);
                            trackerRegistry.NotifyCriticalError("FailedToSaveLocal", e.Message, e.StackTrace ?? "", false);
                            throw new FailedToSaveLocalError(message + ": " + e.Message, definition, e);
                        }
                        wrote = true;
                        store.SetJsonHash(key, localHash);
                    }
                    if (push)
                    {
                        forRemote.Add(new SyncedStorageObject { Key = key, Data = remoteJson, Sequence = currentSequence });
                        keysToUpdate.Add(key);
                    }
                }
                catch
                {
                    if (store.ObjectCacheEnabled)
                    {
                        if (previousEntry is not null) store.Objects[type] = previousEntry;
                        else store.Objects.TryRemove(type, out _);
                    }
                    throw;
                }
            }

            if (forRemote.Count == 0 && repushing)
            {
                result = new FlushResult { Status = FlushStatus.Success };
            }
            else if (forRemote.Count == 0)
            {
                result = new FlushResult { Status = wrote ? FlushStatus.SuccessLocalOnly : FlushStatus.Skipped };
                CloudStorageLogger.Service.DebugFormat("Nothing pushed, all objects are stale or local only ({0})", result.Status);
            }
            else
            {
                result = await PushAsync(operation, forRemote, keysToUpdate, started, token).ConfigureAwait(false);
            }

            if (result.Status is FlushStatus.Success or FlushStatus.SuccessAfterSync)
                break;
            // A refused write whose content the server already holds (the answer to an earlier put was
            // lost) is adopted once; anything else is settled against the server's copy.
            if (result.Status == FlushStatus.SequenceOutOfOrder)
            {
                if (!repushing && await AdoptLandedWritesAsync(operation, result.SequenceMismatches, token).ConfigureAwait(false))
                {
                    repushing = true;
                    continue;
                }
                if (++sequenceRepairs > MaxSequenceRepairsPerFlush)
                {
                    CloudStorageLogger.Service.Error(string.Format(CultureInfo.InvariantCulture,
                        "Aborting flush after {0} sequence conflict retries", MaxSequenceRepairsPerFlush));
                    break;
                }
                operation = await sequences.RetrySequenceOutOfOrderAsync(operation, result, backOff, token).ConfigureAwait(false);
                if (operation.Objects.Count == 0)
                {
                    result = new FlushResult { Status = FlushStatus.Skipped };
                    break;
                }
                continue;
            }
            if (!await RetryFlush(result, backOff, token).ConfigureAwait(false))
                break;
        }
        ClearDirtyForSuccessfulFlush(operation, result);
        return result;
    }

    /// <summary>
    /// True when every refused key holds, at the sequence this device sent, this device's content or
    /// a content it sent at that sequence without an answer; the flush then pushes what is newer.
    /// </summary>
    async Task<bool> AdoptLandedWritesAsync(FlushOperation operation, Dictionary<string, long>? mismatches, CancellationToken token)
    {
        if (mismatches is not { Count: > 0 }) return false;
        var byKey = operation.Objects.Where(o => !o.IsDeleted).ToDictionary(o => definitions.ByType(o.GetType()).Key, StringComparer.Ordinal);
        if (!mismatches.Keys.All(byKey.ContainsKey)) return false;
        try
        {
            var stored = await server.Client.GetObjectsAsync(mismatches.Keys.ToList(), token, null).ConfigureAwait(false);
            var serverHashes = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (string key in mismatches.Keys)
            {
                var obj = byKey[key];
                var definition = definitions.ByType(obj.GetType());
                if (!stored.Objects.TryGetValue(key, out var server) || server.Sequence != obj.Sequence) return false;
                string? hash = StorageAncestorHash.Compute(server.Data, definition.Type);
                if (hash != StorageAncestorHash.Compute(obj) && !OwnWrites.SentUnanswered(obj, hash)) return false;
                serverHashes[key] = hash;
            }
            foreach (string key in mismatches.Keys)
            {
                var obj = byKey[key];
                var definition = definitions.ByType(obj.GetType());
                obj.Sequence += 1;
                obj.AncestorHash = serverHashes[key];
                obj.Unanswered = null;
                string localJson = SyncedStorageSerializer.SerializeForLocal(obj);
                await store.WriteAsync(store.PathOf(key), localJson, definition.Encryption, token).ConfigureAwait(false);
                store.SetJsonHash(key, StorageAncestorHash.ComputeJsonHash(localJson));
                CloudStorageLogger.Service.Info("Adopted the server's sequence for " + key + ": it already holds this device's write");
            }
            return true;
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.FileFailure(e, "Failed to check refused writes against the server");
            return false;
        }
    }

    async Task<bool> UnchangedAsync(string key, string localPath, string localJson, string localHash, CancellationToken token)
    {
        if (store.TryGetJsonHash(key, out var cached) && string.Equals(cached, localHash, StringComparison.Ordinal))
        {
            CloudStorageLogger.Service.Debug("Skipping save for " + key + " as object has not changed (hash cache)");
            return true;
        }
        try
        {
            if (store.Exists(localPath)
                && string.Equals(await store.ReadTextAsync(localPath, token).ConfigureAwait(false), localJson, StringComparison.Ordinal))
            {
                store.SetJsonHash(key, localHash);
                CloudStorageLogger.Service.Debug("Skipping save for " + key + " as object has not changed (disk compare)");
                return true;
            }
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.FileFailure(e, "Failed to compare local storage for " + key);
        }
        return false;
    }

    async Task<FlushResult> PushAsync(FlushOperation operation, List<SyncedStorageObject> forRemote, HashSet<string> keysToUpdate, long started, CancellationToken token)
    {
        var pushedDataByKey = forRemote.ToDictionary(o => o.Key, o => o.Data, StringComparer.Ordinal);
        try
        {
            var answer = await server.Client.PutObjectsAtomicAsync(server.InstallationId, forRemote, token).ConfigureAwait(false);
            switch (answer.Status)
            {
                case PutObjectStatus.SequenceOutOfOrder:
                    CloudStorageLogger.Service.Warn("Sequence out of order for one or more objects in atomic put.");
                    return new FlushResult { Status = FlushStatus.SequenceOutOfOrder, ErrorMessage = "Sequence out of order for one or more objects in atomic put.", SequenceMismatches = answer.SequenceMismatches };
                case PutObjectStatus.SyncRequired:
                    // A sync that hands the objects over carries this flush's content. One that finds this
                    // device still master (another device's lock ran out meanwhile) sends nothing: put again.
                    if (await round.SynchronizeInternalAsync(token).ConfigureAwait(false))
                        return new FlushResult { Status = FlushStatus.SuccessAfterSync };
                    CloudStorageLogger.Service.Info("The sync the server asked for sent nothing; the put goes again.");
                    return new FlushResult
                    {
                        Status = FlushStatus.LocalSavedRemoteFailed,
                        ErrorMessage = "The server asked for a sync and the sync sent nothing; data saved locally.",
                    };
            }
            foreach (var obj in operation.Objects)
            {
                var definition = definitions.ByType(obj.GetType());
                if (!keysToUpdate.Contains(definition.Key) || obj.IsDeleted) continue;
                try
                {
                    obj.Sequence += 1;
                    obj.Unanswered = null;
                    if (pushedDataByKey.TryGetValue(definition.Key, out var pushed))
                        obj.AncestorHash = StorageAncestorHash.Compute(pushed, definition.Type);
                    string localJson = SyncedStorageSerializer.SerializeForLocal(obj);
                    await store.WriteAsync(store.PathOf(definition.Key), localJson, definition.Encryption, token).ConfigureAwait(false);
                    store.SetJsonHash(definition.Key, StorageAncestorHash.ComputeJsonHash(localJson));
                }
                catch (Exception e) when (!PassesThrough(e))
                {
                    CloudStorageLogger.Service.FileFailure(e, "Failed to update local storage with new sequence for " + definition.Key);
                }
            }
            CloudStorageLogger.Service.DebugFormat("Saved {0} objects to remote storage atomically.", forRemote.Count);
            int elapsed = ElapsedMs(clock, started);
            foreach (var pushed in forRemote)
                trackerRegistry.NotifyWriteResult(pushed.Key, elapsed, pushed.Data?.ToJsonString().Length ?? 0, true);
            return new FlushResult { Status = FlushStatus.Success };
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            string keys = string.Join(", ", keysToUpdate);
            // A server that is away or answers that it cannot write now is the network's state, not a fault here.
            if (e is RpcException rpc)
                CloudStorageLogger.Service.Warn("Failed to save to remote storage for keys: " + keys + ": " + rpc.StatusCode + " (" + rpc.Status.Detail + "); kept locally.");
            else
                CloudStorageLogger.Service.Exception(e, "Failed to save to remote storage for keys: " + keys);
            int elapsed = ElapsedMs(clock, started);
            foreach (var pushed in forRemote)
                trackerRegistry.NotifyWriteResult(pushed.Key, elapsed, pushed.Data?.ToJsonString().Length ?? 0, false);
            return new FlushResult
            {
                Status = FlushStatus.LocalSavedRemoteFailed,
                Exception = e,
                ErrorMessage = "Failed to save to remote storage for keys: " + keys + ". Data saved locally.",
            };
        }
    }

    async Task<bool> RetryFlush(FlushResult result, BackOff backOff, CancellationToken token)
    {
        if (result.Status != FlushStatus.LocalSavedRemoteFailed)
            return false;
        if (!backOff.TryDelay(out var delay, out int delayMs, token))
        {
            if (backOff.RetryCount > 0)
                CloudStorageLogger.Service.ErrorFormat("Maximum retry attempts ({0}) reached, giving up", backOff.MaxRetries);
            return false;
        }
        var cycleDeadline = ConnectivityAwaiter.StartCycleDeadlineUtc(settings.RetryMaxDelayMs, clock);
        CloudStorageLogger.Service.InfoFormat("Retrying flush (attempt {0}/{1}) after {2}ms back-off", backOff.RetryCount, backOff.MaxRetries, delayMs);
        await delay!.ConfigureAwait(false);
        int remaining = ConnectivityAwaiter.RemainingMs(cycleDeadline, clock);
        if (connectivityService is { } connectivity && connectivity.CurrentState != NetworkState.Connected && remaining > 0)
        {
            CloudStorageLogger.Service.InfoFormat("Flush retry waiting on connectivity ({0}); up to {1}ms remaining in cycle budget (cap {2}ms).", connectivity.CurrentState, remaining, settings.RetryMaxDelayMs);
            await ConnectivityAwaiter.WaitForConnectedAsync(connectivity, remaining, token, clock).ConfigureAwait(false);
        }
        return true;
    }

    void ClearDirtyForSuccessfulFlush(FlushOperation operation, FlushResult result)
    {
        if (IsSuccessfulFlushStatus(result.Status))
            dirty.ClearFlushed(operation.Objects, operation.DirtyVersionsAtStart);
    }

    bool ShouldRetryRemoteDespiteLocalSkip(Type type, StorageObjectDefinition definition, bool wasInitialized, BackOff? backOff, IStorageObject obj)
    {
        if (definition.LocalOnly || !wasInitialized) return false;
        if (backOff is not null && backOff.RetryCount > 0) return true;
        return dirty.Contains(type) && !StorageAncestorHash.LocalUnchanged(obj);
    }

    public async Task<FlushResult> FlushDirty(CancellationToken cancellationToken = default)
    {
        executorSlot.Acquire();
        var snapshot = dirty.Snapshot();
        if (snapshot.Length == 0) return new FlushResult { Status = FlushStatus.Skipped };
        var versionsAtStart = new Dictionary<Type, int>();
        var objects = new List<IStorageObject>();
        foreach (var (type, version) in snapshot)
        {
            versionsAtStart[type] = version;
            if (!store.Objects.TryGetValue(type, out var entry))
            {
                dirty.Clear(type);
                CloudStorageLogger.Service.Warn("Skipping dirty flush for " + type.FullName + ": type is not present in the object cache.");
                continue;
            }
            var obj = await entry.Value.ConfigureAwait(false);
            if (obj.IsDeleted)
            {
                dirty.Clear(type);
                CloudStorageLogger.Service.Warn("Skipping dirty flush for " + type.FullName + ": cached instance is deleted.");
                continue;
            }
            objects.Add(obj);
        }
        objects.Sort((a, b) => string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName));
        if (objects.Count == 0) return new FlushResult { Status = FlushStatus.Skipped };
        if (settings.EnableFlushBatching)
            return await FlushManyInBatchesAsync(objects, cancellationToken, versionsAtStart).ConfigureAwait(false);
        FlushResult? merged = null;
        foreach (var obj in objects)
            merged = MergeFlushResults(merged, await Flush(obj, cancellationToken).ConfigureAwait(false));
        return merged ?? new FlushResult { Status = FlushStatus.Skipped };
    }
}
