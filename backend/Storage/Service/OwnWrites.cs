using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Serialization;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// The contents this device sent at an object's sequence without hearing back. A server copy that is
/// one of them is this device's own write, whose answer was lost.
/// </summary>
internal static class OwnWrites
{
    const int MaxUnansweredHashes = 16;

    /// <summary>Notes the content about to be sent at the object's sequence; true when the note is new, so the local file must take it.</summary>
    public static bool NoteSending(IStorageObject obj, JsonObject remoteJson, Type type)
    {
        string hash = StorageAncestorHash.Compute(remoteJson, type)!;
        if (obj.Unanswered is not { } sent || sent.Sequence != obj.Sequence)
        {
            obj.Unanswered = new UnansweredWrites { Sequence = obj.Sequence };
            // An object that keeps no notes has nothing to write.
            if (obj.Unanswered is not { } kept) return false;
            sent = kept;
        }
        if (sent.Hashes.Contains(hash)) return false;
        sent.Hashes.Add(hash);
        if (sent.Hashes.Count > MaxUnansweredHashes) sent.Hashes.RemoveAt(0);
        return true;
    }

    /// <summary>Whether this device sent the content hashed <paramref name="hash"/> at its current sequence without an answer.</summary>
    public static bool SentUnanswered(IStorageObject obj, string? hash) =>
        hash is not null && obj.Unanswered is { } sent && sent.Sequence == obj.Sequence && sent.Hashes.Contains(hash);

    /// <summary>
    /// The three-way comparison, where a server copy at this device's own sequence that this device
    /// sent (its answer lost) is the last agreed state: the local copy only went on from it.
    /// </summary>
    public static StorageConflictClassification ClassifyAgainstOwnWrites(IStorageObject local, IStorageObject remote)
    {
        var classification = StorageConflictClassifier.Classify(local, remote);
        return classification == StorageConflictClassification.RealConflict && remote.Sequence == local.Sequence
            && SentUnanswered(local, StorageAncestorHash.Compute(remote))
                ? StorageConflictClassification.RemoteUnchangedSinceAncestor
                : classification;
    }
}
