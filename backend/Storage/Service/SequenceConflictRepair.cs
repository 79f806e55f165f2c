/*
 * Repairs a flush whose put was refused over sequence numbers. It fetches the server's copies of
 * the affected objects, classifies each against the local one, and sorts them into three paths:
 * raise the sequence and push again, adopt the server's copy, or ask for a resolution. Adoption
 * goes through RemoteChangeApplier and then clears the dirty mark. Local objects are changed in
 * place, and the returned operation holds those still to be pushed, so the caller must continue
 * with it and not with the one it passed in.
 */
using System.Text.Json;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;
using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// A put refused because another device wrote first: adopt the server's copy, or keep ours under the
/// server's sequence + 1 so the flush's next pass pushes it again.
/// </summary>
internal sealed class SequenceConflictRepair(
    StorageDefinitions definitions, StorageServer server, SyncConflictResolution conflicts, RemoteChangeApplier applier,
    DirtyTracker dirty, ConflictNotificationQueue notifications, StorageTrackerRegistry trackerRegistry)
{
    /// <summary>
    /// ConflictInfo is set only for a real conflict and is null for a fast-forward.
    /// SequenceMismatch is the number the local sequence is raised above if the local copy is kept.
    /// </summary>
    sealed record SequenceConflictCandidate(
        StorageObjectDefinition Definition, IStorageObject LocalObject, SyncedStorageObject RemoteDto, ConflictInfo? ConflictInfo, long SequenceMismatch);

    /// <summary>Settles a refused put; answers the flush operation to run again (adopted objects leave it).</summary>
    public async Task<FlushOperation> RetrySequenceOutOfOrderAsync(FlushOperation operation, FlushResult result, BackOff backOff, CancellationToken token)
    {
        CloudStorageLogger.Service.Info("Retrying flush immediately due to sequence conflict");
        // Null or empty mismatches mean no key was named, so each object that is not deleted
        // counts as affected.
        var mismatches = result.SequenceMismatches is { Count: > 0 } m ? m : null;
        var affected = operation.Objects
            .Where(o => !o.IsDeleted && (mismatches is null || mismatches.ContainsKey(definitions.ByType(o.GetType()).Key)))
            .ToList();
        if (affected.Count == 0) return operation;

        // Stays empty when the fetch fails, so the lookups miss and the objects get only a
        // corrected sequence.
        IReadOnlyDictionary<string, SyncedStorageObject> remoteByKey = new Dictionary<string, SyncedStorageObject>(StringComparer.Ordinal);
        try
        {
            var answer = await server.Client.GetObjectsAsync(affected.Select(o => definitions.ByType(o.GetType()).Key).ToList(), token).ConfigureAwait(false);
            if (answer?.Objects is not null) remoteByKey = answer.Objects;
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.Exception(e, "Failed to fetch remote content for sequence-conflict resolution; falling back to sequence-only correction");
        }

        int retry = backOff.RetryCount;
        var fastForwards = new List<SequenceConflictCandidate>();
        var diverged = new List<SequenceConflictCandidate>();
        // Compares by reference, so the filter at the end removes exactly the instances adopted
        // here, even if another object equals one of them.
        var adopted = new HashSet<IStorageObject>(ReferenceEqualityComparer.Instance);
        foreach (var obj in affected)
        {
            var definition = definitions.ByType(obj.GetType());
            // A reported sequence of 9 makes the local one 10 when the local copy is kept. Without
            // a report the object's own number is the base, so 5 becomes 6.
            long mismatch = mismatches is not null && mismatches.TryGetValue(definition.Key, out var server) ? server : obj.Sequence;
            trackerRegistry.NotifyConflictOnWrite(definition.Key, obj.Sequence, mismatch, retry);
            if (!TryCreateSequenceConflictCandidate(definition, obj, remoteByKey, mismatch, out var candidate, out var classification))
            {
                // There is no readable server copy to compare with, so the local content is kept
                // and only its sequence moves.
                obj.Sequence = mismatch + 1;
                continue;
            }
            if (StorageConflictClassifier.TryGetTrackingReason(classification, out var reason))
                trackerRegistry.NotifyConflictAutoResolved(definition.Key, reason!, retry);
            switch (classification)
            {
                // The server holds nothing this device lacks: its content is the same, or is the
                // state the local copy went on from. Pushing again loses nothing.
                case StorageConflictClassification.ContentIdentical or StorageConflictClassification.RemoteUnchangedSinceAncestor:
                    obj.Sequence = mismatch + 1;
                    break;
                case StorageConflictClassification.AncestorFastForward:
                    fastForwards.Add(candidate!);
                    break;
                case StorageConflictClassification.RealConflict:
                    diverged.Add(candidate!);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(classification));
            }
        }

        foreach (var candidate in fastForwards)
        {
            // Checked again because the local object may have changed since it was classified, and
            // adopting would then overwrite those changes. If it no longer qualifies, the local
            // copy is kept and pushed.
            if (await conflicts.StillQualifiesForFastForwardAsync(candidate.Definition, candidate.RemoteDto, token).ConfigureAwait(false))
            {
                if (await TryAdoptRemoteChangeAsync(candidate, token).ConfigureAwait(false)) adopted.Add(candidate.LocalObject);
            }
            else
            {
                CloudStorageLogger.Service.Info("Fast-forward classification for " + candidate.Definition.Key + " went stale during flush retry; falling back to sequence-bump-and-repush.");
                candidate.LocalObject.Sequence = candidate.SequenceMismatch + 1;
            }
        }

        if (diverged.Count > 0)
        {
            // One answer covers all diverged objects, so they are collected first and resolved in
            // a single call.
            var resolution = await conflicts.ResolveConflictAsync(diverged.Select(c => c.ConflictInfo!).ToList(), token).ConfigureAwait(false);
            var appliedKeys = new List<string>();
            foreach (var candidate in diverged)
            {
                trackerRegistry.NotifyConflictResolved(candidate.Definition.Key, resolution, retry);
                if (resolution == ConflictResolution.UseRemote)
                {
                    // A failed adoption leaves the object in the operation and its key out of the
                    // notification, which lists only keys where the choice took effect.
                    if (!await TryAdoptRemoteChangeAsync(candidate, token).ConfigureAwait(false)) continue;
                    adopted.Add(candidate.LocalObject);
                }
                else
                {
                    candidate.LocalObject.Sequence = candidate.SequenceMismatch + 1;
                }
                appliedKeys.Add(candidate.Definition.Key);
            }
            if (appliedKeys.Count > 0)
                notifications.Enqueue(resolution, appliedKeys, 0);
        }
        // Adopted objects now hold the server's content and need no push. The record is copied, so
        // the operation passed in keeps its full list.
        return adopted.Count == 0 ? operation : operation with { Objects = operation.Objects.Where(o => !adopted.Contains(o)).ToList() };
    }

    /// <summary>
    /// False means no comparison was possible. True can still come with a null candidate, when the
    /// classification needs only a new sequence; a candidate is built just for fast-forwards and
    /// real conflicts.
    /// </summary>
    static bool TryCreateSequenceConflictCandidate(StorageObjectDefinition definition, IStorageObject localObj,
        IReadOnlyDictionary<string, SyncedStorageObject> remoteByKey, long sequenceMismatch,
        out SequenceConflictCandidate? candidate, out StorageConflictClassification classification)
    {
        candidate = null;
        classification = StorageConflictClassification.Unknown;
        if (!remoteByKey.TryGetValue(definition.Key, out var entry) || entry?.Data is null) return false;
        IStorageObject? remote;
        try
        {
            remote = SyncedStorageSerializer.Deserialize(definition.Type!, entry.Data) as IStorageObject;
        }
        catch (JsonException e)
        {
            CloudStorageLogger.Service.Warn("Cannot deserialize remote payload for " + definition.Key + " during sequence-conflict resolution; falling back to sequence-only correction. Error: " + e.Message);
            return false;
        }
        if (remote is null)
        {
            CloudStorageLogger.Service.Warn("Could not deserialize remote object for key " + definition.Key + " during sequence-conflict resolution");
            return false;
        }
        // Must come before classifying: a server copy at the local sequence, say both at 8, can be
        // recognized as this device's own unanswered write, and that check compares the two
        // numbers.
        remote.Sequence = entry.Sequence;
        classification = OwnWrites.ClassifyAgainstOwnWrites(localObj, remote);
        if (classification is not (StorageConflictClassification.RealConflict or StorageConflictClassification.AncestorFastForward)) return true;
        var info = classification == StorageConflictClassification.RealConflict
            ? new ConflictInfo { Key = definition.Key, LocalObject = localObj, RemoteObject = remote, LocalSequence = localObj.Sequence, RemoteSequence = entry.Sequence, RemoteUpdatedAtUnix = entry.UpdatedAtUnix }
            : null;
        candidate = new SequenceConflictCandidate(definition, localObj, entry, info, sequenceMismatch);
        return true;
    }

    /// <summary>
    /// Writes the file first, then refreshes the shared instance, then clears the dirty mark. When
    /// the apply yields nothing, it returns false with the instance and its mark untouched, so the
    /// local changes still count as pending.
    /// </summary>
    async Task<bool> TryAdoptRemoteChangeAsync(SequenceConflictCandidate candidate, CancellationToken token)
    {
        if (await applier.ApplyRemoteChangeAsync(candidate.Definition.Key, candidate.RemoteDto, null, token).ConfigureAwait(false) is not { } applied) return false;
        await applier.RefreshObjectCacheAsync(candidate.Definition, applied.Object).ConfigureAwait(false);
        dirty.Clear(candidate.Definition.Type!);
        return true;
    }
}
