/*
 * Decides from content hashes which side of a local and server pair has moved. Classify hashes
 * both copies and compares them with the ancestor hash carried by the local object; the two
 * helpers then turn its answer into a yes or no and a reason text. Nothing is stored or changed
 * here.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Serialization;

namespace Bastionfray.Backend.Storage.Conflicts;

/// <summary>
/// Classify never returns Unknown; it is the value of an unset field.
/// </summary>
public enum StorageConflictClassification { Unknown = 0, ContentIdentical = 1, AncestorFastForward = 2, RemoteUnchangedSinceAncestor = 3, RealConflict = 4 }

/// <summary>A three-way comparison of a local and a server copy against the last state both agreed on.</summary>
public static class StorageConflictClassifier
{
    public static StorageConflictClassification Classify(IStorageObject localObject, IStorageObject remoteObject)
    {
        ArgumentNullException.ThrowIfNull(localObject);
        ArgumentNullException.ThrowIfNull(remoteObject);
        string? localHash = StorageAncestorHash.Compute(localObject);
        string? remoteHash = StorageAncestorHash.Compute(remoteObject);
        // Tested before the ancestor, since both sides may have made the same change: with
        // ancestor A and both copies at B there is nothing to resolve.
        if (string.Equals(localHash, remoteHash, StringComparison.Ordinal)) return StorageConflictClassification.ContentIdentical;
        string? ancestor = localObject.AncestorHash;
        // Without an agreed state nobody can tell which side moved, so differing copies count as a
        // conflict.
        if (string.IsNullOrEmpty(ancestor)) return StorageConflictClassification.RealConflict;
        // Ancestor A, local A, remote B: the server alone moved.
        if (string.Equals(ancestor, localHash, StringComparison.Ordinal)) return StorageConflictClassification.AncestorFastForward;
        if (string.Equals(ancestor, remoteHash, StringComparison.Ordinal)) return StorageConflictClassification.RemoteUnchangedSinceAncestor;
        return StorageConflictClassification.RealConflict;
    }

    /// <summary>
    /// RemoteUnchangedSinceAncestor is left out because there the local copy holds the change, and
    /// taking the server's would lose it.
    /// </summary>
    public static bool IsFastForwardable(StorageConflictClassification classification) =>
        classification is StorageConflictClassification.ContentIdentical or StorageConflictClassification.AncestorFastForward;

    /// <summary>
    /// Unknown and RealConflict have no reason, so they give false and null.
    /// </summary>
    public static bool TryGetTrackingReason(StorageConflictClassification classification, out string? reason)
    {
        reason = classification switch
        {
            StorageConflictClassification.ContentIdentical => "ContentIdentical",
            StorageConflictClassification.AncestorFastForward => "AncestorFastForward",
            StorageConflictClassification.RemoteUnchangedSinceAncestor => "RemoteUnchangedSinceAncestor",
            _ => null,
        };
        return reason is not null;
    }
}
