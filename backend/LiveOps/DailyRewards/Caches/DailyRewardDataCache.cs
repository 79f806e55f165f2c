using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Caches;

/// <summary>
/// The last snapshot of every bound daily-rewards container; local only, encrypted. The map is
/// changed only under <see cref="Gate"/>, and a write serialises a copy taken under it, so a write
/// never sees a half-made change.
/// </summary>
[StorageObject("dailyrewarddatacache", true, true)]
public sealed class DailyRewardDataCache : StorageObject<DailyRewardDataCache>, IJsonOnSerializing, IJsonOnSerialized
{
    readonly ThreadLocal<Dictionary<string, DailyRewardData>?> _writing = new();
    Dictionary<string, DailyRewardData> _data = new(StringComparer.Ordinal);

    internal object Gate { get; } = new();

    public Dictionary<string, DailyRewardData> DataByContainerId
    {
        get => _writing.Value ?? Copy();
        set { lock (Gate) _data = new(value ?? [], StringComparer.Ordinal); }
    }

    internal DailyRewardData? Get(string containerId)
    {
        lock (Gate) return _data.GetValueOrDefault(containerId);
    }

    /// <summary>False when the entry already is this very snapshot.</summary>
    internal bool Set(string containerId, DailyRewardData data)
    {
        lock (Gate)
        {
            if (_data.TryGetValue(containerId, out DailyRewardData? kept) && ReferenceEquals(kept, data)) return false;
            _data[containerId] = data;
            return true;
        }
    }

    internal bool Remove(string containerId)
    {
        lock (Gate) return _data.Remove(containerId);
    }

    internal int RemoveAllExcept(IReadOnlySet<string> kept)
    {
        lock (Gate)
        {
            List<string> stale = [.. _data.Keys.Where(id => !kept.Contains(id))];
            foreach (string id in stale) _data.Remove(id);
            return stale.Count;
        }
    }

    internal int Count
    {
        get { lock (Gate) return _data.Count; }
    }

    internal void Clear()
    {
        lock (Gate) _data.Clear();
    }

    Dictionary<string, DailyRewardData> Copy()
    {
        lock (Gate) return new(_data, StringComparer.Ordinal);
    }

    void IJsonOnSerializing.OnSerializing() => _writing.Value = Copy();

    void IJsonOnSerialized.OnSerialized() => _writing.Value = null;
}

/// <summary>
/// The journal of daily-reward claims sent but not yet seen in a snapshot, of every container, in
/// insertion order; local only, encrypted. Changed only under <see cref="Gate"/>; a write serialises
/// a copy taken under it.
/// </summary>
[StorageObject("pendingdailyrewardclaims", true, true)]
public sealed class PendingDailyRewardClaimsCache : StorageObject<PendingDailyRewardClaimsCache>, IJsonOnSerializing, IJsonOnSerialized
{
    readonly ThreadLocal<List<PendingClaim>?> _writing = new();
    List<PendingClaim> _claims = [];

    internal object Gate { get; } = new();

    public List<PendingClaim> Claims
    {
        get => _writing.Value ?? Copy();
        set { lock (Gate) _claims = [.. value ?? []]; }
    }

    /// <summary>False when the claim is journaled already.</summary>
    internal bool Add(string containerId, string trackId, int stepNum)
    {
        lock (Gate)
        {
            if (_claims.Any(c => Matches(c, containerId, trackId, stepNum))) return false;
            _claims.Add(new PendingClaim { ContainerId = containerId, TrackId = trackId, StepNum = stepNum });
            return true;
        }
    }

    internal int Remove(string containerId, string trackId, int stepNum)
    {
        lock (Gate) return _claims.RemoveAll(c => Matches(c, containerId, trackId, stepNum));
    }

    internal int RemoveWhere(Predicate<PendingClaim> match)
    {
        lock (Gate) return _claims.RemoveAll(match);
    }

    internal List<PendingClaim> Of(string containerId)
    {
        lock (Gate) return [.. _claims.Where(c => string.Equals(c.ContainerId, containerId, StringComparison.Ordinal))];
    }

    static bool Matches(PendingClaim claim, string containerId, string trackId, int stepNum) =>
        claim.StepNum == stepNum && string.Equals(claim.ContainerId, containerId, StringComparison.Ordinal)
        && string.Equals(claim.TrackId, trackId, StringComparison.Ordinal);

    List<PendingClaim> Copy()
    {
        lock (Gate) return [.. _claims];
    }

    void IJsonOnSerializing.OnSerializing() => _writing.Value = Copy();

    void IJsonOnSerialized.OnSerialized() => _writing.Value = null;
}
