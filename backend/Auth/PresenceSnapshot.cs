/*
 * Keeps a status with a copied set of metadata pairs, so later changes to the caller's dictionary
 * don't reach it, and compares two snapshots by content.
 */
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Auth;

/// <summary>The presence the heartbeat repeats, with a private copy of the caller's pairs.</summary>
public sealed class PresenceSnapshot
{
    public PresenceSnapshot(PresenceStatus status, IReadOnlyDictionary<string, string>? metadata)
    {
        Status = status;
        if (metadata is null) return;
        var copy = new Dictionary<string, string>(metadata.Count);
        foreach (KeyValuePair<string, string> pair in metadata) copy[pair.Key] = pair.Value;
        Metadata = copy;
    }

    public PresenceStatus Status { get; }

    public IReadOnlyDictionary<string, string>? Metadata { get; }

    /// <summary>
    /// Null and empty metadata compare equal. The counts are compared first, so the lookup runs
    /// only when the other side has pairs too.
    /// </summary>
    public bool SameAs(PresenceSnapshot other) =>
        Status == other.Status && (Metadata?.Count ?? 0) == (other.Metadata?.Count ?? 0)
        && (Metadata is null || Metadata.All(pair => other.Metadata!.TryGetValue(pair.Key, out string? value) && value == pair.Value));
}
