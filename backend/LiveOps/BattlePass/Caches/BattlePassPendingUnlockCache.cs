using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Caches;

/// <summary>
/// Paid unlocks awaiting the server, and discarded ones awaiting the game; local only, encrypted.
/// The public members hand out copies; the handlers change the live lists under
/// <see cref="BattlePassCacheGate.Gate"/>, so a write always holds both lists as of one moment.
/// </summary>
[StorageObject("battlepasspendingunlock", true, true)]
public sealed class BattlePassPendingUnlockCache : StorageObject<BattlePassPendingUnlockCache>, IJsonOnSerializing, IJsonOnSerialized
{
    readonly ThreadLocal<(List<PendingTrackUnlock> Unlocks, List<BattlePassDiscardedUnlock> Discarded)?> _writing = new();

    List<PendingTrackUnlock> _unlocks = [];
    List<BattlePassDiscardedUnlock> _discarded = [];

    /// <summary>Oldest first.</summary>
    public List<PendingTrackUnlock> Unlocks
    {
        get => _writing.Value?.Unlocks ?? Copy().Unlocks;
        set { lock (BattlePassCacheGate.Gate) _unlocks = [.. value ?? []]; }
    }

    /// <summary>Oldest first; kept until the game acknowledges them.</summary>
    public List<BattlePassDiscardedUnlock> Discarded
    {
        get => _writing.Value?.Discarded ?? Copy().Discarded;
        set { lock (BattlePassCacheGate.Gate) _discarded = [.. value ?? []]; }
    }

    // The live lists; only under the gate. Entries are never changed once added.
    internal List<PendingTrackUnlock> LiveUnlocks => _unlocks;
    internal List<BattlePassDiscardedUnlock> LiveDiscarded => _discarded;

    /// <summary>The transactions whose receipts the server turned down in this run for what they are, not for a fault on the way
    /// (a server without the store's key, say): the next start asks again, not every sync of this one. Only under the gate; not kept.</summary>
    internal HashSet<string> LiveRefused { get; } = new(StringComparer.Ordinal);

    /// <summary>One replay of the pending entries at a time, across the handlers a rebind makes: a sync that meets one under way
    /// waits for it and then sees what it left, so a start's overlapping syncs ask the server once.</summary>
    internal SemaphoreSlim ReplayGate { get; } = new(1, 1);

    (List<PendingTrackUnlock> Unlocks, List<BattlePassDiscardedUnlock> Discarded) Copy()
    {
        lock (BattlePassCacheGate.Gate) return ([.. _unlocks], [.. _discarded]);
    }

    void IJsonOnSerializing.OnSerializing() => _writing.Value = Copy();

    void IJsonOnSerialized.OnSerialized() => _writing.Value = null;
}
