/*
 * Sorts the server's objects into groups by comparing each with the device's copy, then applies
 * the groups one after another through RemoteChangeApplier or KeepLocalWithRemoteSequenceAsync.
 * Two working maps, one of objects and one of overrides, start as full copies and shrink as keys
 * are settled; whatever remains follows a single final decision, taken by the conflict resolver if
 * there were real conflicts and in the server's favour otherwise. LoadLocalSideAsync supplies the
 * device's side both for the first sorting and for the second check made just before a
 * fast-forward.
 */
using System.Text.Json;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;
using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>Deciding, key by key, between the server's copy and this device's when the server hands over the lock.</summary>
internal sealed class SyncConflictResolution(
    StorageDefinitions definitions, LocalObjectStore store, RemoteChangeApplier applier, AccountConflictResolver resolverCache,
    ConflictNotificationQueue notifications, StorageTrackerRegistry trackerRegistry)
{
    public async Task ResolveAndApplySyncConflictsAsync(
        IReadOnlyDictionary<string, SyncedStorageObject>? remoteObjects, IReadOnlyDictionary<string, OverrideObject>? serverOverrides,
        CancellationToken token, bool forceApplyRemote, long syncAttemptId = 0)
    {
        // Copies, because settled keys are removed below and the caller's maps must stay as they
        // were. A key still present at the end is handled by the final step, so each branch that
        // settles a key has to remove it here.
        var filteredRemote = remoteObjects is null ? new Dictionary<string, SyncedStorageObject>(StringComparer.Ordinal) : new Dictionary<string, SyncedStorageObject>(remoteObjects, StringComparer.Ordinal);
        var filteredOverrides = serverOverrides is null ? new Dictionary<string, OverrideObject>(StringComparer.Ordinal) : new Dictionary<string, OverrideObject>(serverOverrides, StringComparer.Ordinal);
        // Forcing skips all comparison and the resolver. With no remote objects there is nothing
        // to compare, so only the overrides reach the applier.
        if (forceApplyRemote || remoteObjects is null)
        {
            await applier.ApplyRemoteChangesAsync(filteredRemote, filteredOverrides, token).ConfigureAwait(false);
            return;
        }

        var conflicts = new List<ConflictInfo>();
        var toIgnore = new HashSet<string>(StringComparer.Ordinal);
        var autoFastForward = new List<string>();
        var autoKeepLocal = new List<string>();
        var broughtBack = new List<string>();
        foreach (var (key, serverObject) in remoteObjects)
        {
            // Skipping a key here only keeps it out of the sorting. It stays in filteredRemote and
            // reaches the final step, as LocalOnly keys do.
            if (!definitions.TryByKey(key, out var definition) || definition!.Type is null)
            {
                CloudStorageLogger.Service.Info("Skipping conflict resolution for unknown key " + key);
                continue;
            }
            if (definition.LocalOnly)
            {
                CloudStorageLogger.Service.Info("Skipping conflict resolution for LocalOnly key " + key);
                continue;
            }
            try
            {
                var remote = SyncedStorageSerializer.Deserialize(definition.Type, serverObject.Data) as IStorageObject;
                var local = await LoadLocalSideAsync(definition, "Error preparing conflict for ", token).ConfigureAwait(false);
                // With one side missing there is nothing to compare; the key stays in
                // filteredRemote and follows the final decision.
                if (local is null || remote is null) continue;
                // The sequence that counts is the one on the server's envelope, so it replaces
                // whatever the payload carried before any comparison.
                remote.Sequence = serverObject.Sequence;
                // An operator put this copy back: it stands against this device's, whatever either holds; the game keeps its own aside.
                if (serverObject.BroughtBack.Length > 0 && !string.Equals(serverObject.BroughtBack, local.BroughtBack, StringComparison.Ordinal))
                {
                    // Tested ahead of the sequence check, so a brought-back copy wins even with a
                    // lower sequence. Once the local object carries the same marker the condition
                    // is false, and the key is compared like any other.
                    broughtBack.Add(key);
                    CloudStorageLogger.Service.Info("The server's copy of " + key + " was brought back by an operator; it replaces this device's.");
                    continue;
                }
                // Only a strictly lower sequence is ignored: remote 4 against local 5 stops here,
                // while 5 against 5 goes on to be classified by content.
                if (remote.Sequence < local.Sequence)
                {
                    toIgnore.Add(key);
                    CloudStorageLogger.Service.InfoFormat("Remote object for {0} is older than local (Remote: {1}, Local: {2}). Ignoring remote.", key, remote.Sequence, local.Sequence);
                    continue;
                }
                var classification = OwnWrites.ClassifyAgainstOwnWrites(local, remote);
                switch (classification)
                {
                    case StorageConflictClassification.ContentIdentical or StorageConflictClassification.AncestorFastForward:
                        autoFastForward.Add(key);
                        StorageConflictClassifier.TryGetTrackingReason(classification, out var reason);
                        trackerRegistry.NotifyConflictAutoResolved(key, reason!, 0);
                        break;
                    case StorageConflictClassification.RemoteUnchangedSinceAncestor:
                        autoKeepLocal.Add(key);
                        trackerRegistry.NotifyConflictAutoResolved(key, "RemoteUnchangedSinceAncestor", 0);
                        break;
                    case StorageConflictClassification.RealConflict:
                        conflicts.Add(new ConflictInfo
                        {
                            Key = key, LocalObject = local, RemoteObject = remote, LocalSequence = local.Sequence,
                            RemoteSequence = remote.Sequence, RemoteUpdatedAtUnix = serverObject.UpdatedAtUnix,
                        });
                        break;
                    default:
                        // The general catch below excludes this exception type, so a
                        // classification without a case ends the whole run instead of being logged
                        // as one key's failure.
                        throw new ArgumentOutOfRangeException(nameof(classification));
                }
            }
            catch (JsonException e)
            {
                // The key is in no group but still in filteredRemote, so the final step deals with
                // the payload. The general catch below leaves its key in the same state.
                CloudStorageLogger.Service.Warn("Cannot pre-deserialize payload for conflict gathering on " + key + "; deferring to resilient merge. Error: " + e.Message);
            }
            catch (Exception e) when (!PassesThrough(e) && e is not ArgumentOutOfRangeException)
            {
                CloudStorageLogger.Service.Exception(e, "Error preparing conflict for " + key);
            }
        }

        // Brought-back keys are applied one at a time and then removed, so a later choice to keep
        // local data can't reach them.
        foreach (var key in broughtBack)
        {
            await applier.ApplyRemoteChangesAsync(Single(remoteObjects, key), Single(serverOverrides, key), token).ConfigureAwait(false);
            filteredRemote.Remove(key);
            filteredOverrides.Remove(key);
        }
        foreach (var key in autoFastForward)
        {
            var one = Single(remoteObjects, key);
            var oneOverride = Single(serverOverrides, key);
            // Awaited work since the sorting may have let the local object change, so the
            // classification is checked again right before it would be overwritten.
            if (await StillQualifiesForFastForwardAsync(definitions.ByKey(key), remoteObjects[key], token).ConfigureAwait(false))
                await applier.ApplyRemoteChangesAsync(one, oneOverride, token).ConfigureAwait(false);
            else
            {
                CloudStorageLogger.Service.Info("Fast-forward classification for " + key + " went stale; preserving local content instead of force-applying remote.");
                await KeepLocalWithRemoteSequenceAsync(key, remoteObjects[key], oneOverride.GetValueOrDefault(key), token).ConfigureAwait(false);
            }
            filteredRemote.Remove(key);
            filteredOverrides.Remove(key);
        }
        foreach (var key in autoKeepLocal)
        {
            // The key is removed below even when this fails; otherwise the final step could put
            // the server's copy over the local content.
            if (!await KeepLocalWithRemoteSequenceAsync(key, remoteObjects[key], serverOverrides?.GetValueOrDefault(key), token).ConfigureAwait(false))
                CloudStorageLogger.Service.Warn("Failed to apply local-with-remote-sequence for remote-unchanged key " + key + "; local content is unaffected, sequence bookkeeping will retry on the next flush/sync.");
            filteredRemote.Remove(key);
            filteredOverrides.Remove(key);
        }

        // One decision covers every key still in the maps, not just the conflicting ones. Without
        // conflicts the resolver is not asked and the server's copies are applied.
        var resolution = ConflictResolution.UseRemote;
        List<string>? decidedKeys = null;
        if (conflicts.Count > 0)
        {
            resolution = await ResolveConflictAsync(conflicts, token).ConfigureAwait(false);
            decidedKeys = conflicts.Select(c => c.Key).ToList();
            foreach (var conflict in conflicts) trackerRegistry.NotifyConflictResolved(conflict.Key, resolution, 0);
        }
        // Only the object is dropped. An override for the same key stays in filteredOverrides and
        // is still applied by the final step.
        foreach (var key in toIgnore) filteredRemote.Remove(key);
        if (resolution == ConflictResolution.UseRemote)
        {
            await applier.ApplyRemoteChangesAsync(filteredRemote, filteredOverrides, token).ConfigureAwait(false);
        }
        else
        {
            // The union brings in keys that have an override but no object. Keys the device holds
            // nothing for are safe to pass here too, since KeepLocalWithRemoteSequenceAsync then
            // takes the server's copy.
            foreach (var key in filteredRemote.Keys.Union(filteredOverrides.Keys, StringComparer.Ordinal).ToList())
                await KeepLocalWithRemoteSequenceAsync(key, filteredRemote.GetValueOrDefault(key), filteredOverrides.GetValueOrDefault(key), token).ConfigureAwait(false);
        }
        // Queued after the changes are applied, and only if the resolver stage ran. The attempt id
        // ties the entry to its sync run, so that SyncLifecycle can clear a failed or superseded
        // run's entries by id.
        if (decidedKeys is not null)
            notifications.Enqueue(resolution, decidedKeys, syncAttemptId);
    }

    /// <summary>
    /// Narrows a map to one key so the applier touches nothing else; a null map or a missing key
    /// gives an empty map, not an error.
    /// </summary>
    static Dictionary<string, T> Single<T>(IReadOnlyDictionary<string, T>? map, string key) =>
        map is not null && map.TryGetValue(key, out var value) ? new(StringComparer.Ordinal) { [key] = value } : new(StringComparer.Ordinal);

    public async Task<ConflictResolution> ResolveConflictAsync(IReadOnlyList<ConflictInfo> conflicts, CancellationToken token)
    {
        // With no resolver available, the server's copies win.
        var resolver = resolverCache.Get();
        return resolver is null ? ConflictResolution.UseRemote : await resolver.Resolve(conflicts, token).ConfigureAwait(false);
    }

    /// <summary>Whether the local object still only trails the server's copy, checked again just before applying it.</summary>
    public async Task<bool> StillQualifiesForFastForwardAsync(StorageObjectDefinition definition, SyncedStorageObject? remoteStorageObject, CancellationToken token)
    {
        // Each doubtful case in this method answers false, which sends the caller down the path
        // that keeps local content.
        if (remoteStorageObject?.Data is null || definition.Type is null) return false;
        var local = await LoadLocalSideAsync(definition, "Error re-validating fast-forward classification for ", token).ConfigureAwait(false);
        if (local is null) return false;
        IStorageObject? remote;
        try
        {
            remote = SyncedStorageSerializer.Deserialize(definition.Type, remoteStorageObject.Data) as IStorageObject;
        }
        catch (JsonException e)
        {
            CloudStorageLogger.Service.Warn("Cannot deserialize remote payload for " + definition.Key + " while re-validating fast-forward classification. Error: " + e.Message);
            return false;
        }
        if (remote is null) return false;
        remote.Sequence = remoteStorageObject.Sequence;
        return StorageConflictClassifier.IsFastForwardable(StorageConflictClassifier.Classify(local, remote));
    }

    /// <summary>The cached instance, else the local file's object; none when neither reads.</summary>
    public async Task<IStorageObject?> LoadLocalSideAsync(StorageObjectDefinition definition, string failureLabel, CancellationToken token)
    {
        // Awaiting the cached entry also waits for a load still under way. If that load fails, the
        // error is logged and the file is tried instead.
        if (store.Objects.TryGetValue(definition.Type!, out var entry))
        {
            try
            {
                return await entry.Value.ConfigureAwait(false);
            }
            catch (Exception e) when (!PassesThrough(e))
            {
                CloudStorageLogger.Service.Exception(e, "Error finishing load for object: " + definition.Key);
            }
        }
        string path = store.PathOf(definition.Key);
        if (!store.Exists(path)) return null;
        try
        {
            return RemoteChangeApplier.TryParseLocalSnapshot(await store.ReadTextAsync(path, token).ConfigureAwait(false), definition.Type);
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.Exception(e, failureLabel + definition.Key);
            return null;
        }
    }

    /// <summary>
    /// Keeps this device's content under the server's sequence (an override merged over it), so the
    /// next write is accepted. False when the device holds nothing readable for the key: the server's
    /// copy then stays untouched on both sides.
    /// </summary>
    public async Task<bool> KeepLocalWithRemoteSequenceAsync(string key, SyncedStorageObject? remoteObject, OverrideObject? serverOverride, CancellationToken token)
    {
        try
        {
            if (!definitions.TryByKey(key, out var definition) || definition!.Type is null)
            {
                CloudStorageLogger.Service.Info("Skipping local apply for unknown key " + key);
                return false;
            }
            if (definition.LocalOnly)
            {
                // LocalOnly keys have no merge with local content here: the server's object or
                // override goes through the applier, and with neither there is nothing to do.
                if (remoteObject is null && serverOverride is null) return false;
                return await applier.ApplyRemoteChangeAsync(key, remoteObject, serverOverride, token).ConfigureAwait(false) is { } applied
                    && await RefreshedAsync(applied).ConfigureAwait(false);
            }
            string? localJson = await applier.ReadLocalJsonAsync(definition, token).ConfigureAwait(false);
            var preMergeLocal = RemoteChangeApplier.TryParseLocalSnapshot(localJson, definition.Type);
            if (preMergeLocal is null)
            {
                // Nothing of ours to keep: take the server's copy rather than send back an empty object.
                if (!string.IsNullOrWhiteSpace(localJson))
                {
                    // Text that is present but unreadable is left on disk, whereas blank or
                    // missing text falls through to the server's copy.
                    CloudStorageLogger.Service.Warn("Failed to deserialize local data for " + key + " on UseLocal path; preserving on-disk state and skipping.");
                    return false;
                }
                return await applier.ApplyRemoteChangeAsync(key, remoteObject, serverOverride, token).ConfigureAwait(false) is { } applied
                    && await RefreshedAsync(applied).ConfigureAwait(false);
            }
            var obj = preMergeLocal;
            // Going one past the server's sequence places the local content ahead of it: server 7
            // gives 8, and a merged override raises that to 9. Without a remote object the local
            // sequence is the base, so 5 with an override becomes 6.
            if (remoteObject is not null) obj.Sequence = remoteObject.Sequence + 1;
            if (serverOverride is not null)
            {
                // The merge works on serialized text and yields a separate object. If it fails,
                // nothing has been written yet, so file, hash and cache stay as they were.
                var merged = RemoteChangeApplier.TryDeserializeAndMergeResilient(definition.Type, SyncedStorageSerializer.SerializeForLocal(obj), serverOverride.Data, key, "server override");
                if (merged is null)
                {
                    CloudStorageLogger.Service.Warn("Could not deserialize server override for key " + key);
                    return false;
                }
                merged.Sequence = obj.Sequence + 1;
                // The ancestor hash is recomputed only when an override was merged; otherwise the
                // object keeps the value it was parsed with.
                merged.AncestorHash = RemoteChangeApplier.ComputeAncestorHashAfterServerApply(preMergeLocal, merged, null, serverOverride.Data, definition.Type);
                obj = merged;
            }
            string local = SyncedStorageSerializer.SerializeForLocal(obj);
            // The file is written first, then the hash of exactly that text is recorded, then the
            // cache is refreshed. A failed write therefore leaves the recorded hash and the cached
            // object unchanged.
            await store.WriteAsync(store.PathOf(key), local, definition.Encryption, token).ConfigureAwait(false);
            store.SetJsonHash(key, StorageAncestorHash.ComputeJsonHash(local));
            CloudStorageLogger.Service.Debug("Applied local data with remote sequence for " + key);
            await applier.RefreshObjectCacheAsync(definition, obj).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            // Returning false rather than throwing lets the callers' loops carry on with the
            // remaining keys; exceptions that PassesThrough accepts still end the run.
            CloudStorageLogger.Service.FileFailure(e, "Failed to apply local with remote sequence for " + key);
            return false;
        }
    }

    /// <summary>
    /// Always true, so that the refresh can stand as the right-hand side of the &amp;&amp; in the
    /// callers, where it runs only if the applier returned a result.
    /// </summary>
    async Task<bool> RefreshedAsync((StorageObjectDefinition Definition, IStorageObject Object) applied)
    {
        await applier.RefreshObjectCacheAsync(applied.Definition, applied.Object).ConfigureAwait(false);
        return true;
    }
}
