/*
 * Keeps six maps keyed by container id, guarded by one lock, and stores them as JSON. The public
 * properties are for the serialiser and outside readers: a getter returns a copy and a setter
 * replaces the whole map. Code that changes entries takes the gate and works on the live maps
 * instead. During a write, one copy of everything is parked for the writing thread, so all
 * properties in the stored document describe the same moment.
 */
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.LavaQuest.Analytics;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Caches;

/// <summary>
/// What the lava quest knows of each container: its last snapshot, the cooldown estimate after a loss
/// and the anchor of the cycle timing; local only, encrypted. The maps are changed only under
/// <see cref="Gate"/>, and a write serialises copies taken under it.
/// </summary>
[StorageObject("lavaquestdatacache", true, true)]
public sealed class LavaQuestDataCache : StorageObject<LavaQuestDataCache>, IJsonOnSerializing, IJsonOnSerialized
{
    /// <summary>
    /// One moment's view of the cache, with the maps copied together under a single hold of the
    /// gate.
    /// </summary>
    sealed record State(int SchemaVersion, Dictionary<string, LavaQuestData> Data, Dictionary<string, DateTime> LostAt, Dictionary<string, DateTime> TrueLossAt,
        Dictionary<string, double> CooldownSeconds, Dictionary<string, DateTime> LastSync, Dictionary<string, LavaQuestAnalyticsEmitState> Emitted);

    /// <summary>
    /// Set only between the two serialising callbacks. Being per thread, it leaves readers on other
    /// threads with fresh copies during a write, and it needs the callbacks and the getters to run
    /// on the same thread.
    /// </summary>
    readonly ThreadLocal<State?> _writing = new();
    /// <summary>
    /// A new cache starts at 3; loading a document that has the property overwrites it through the
    /// setter.
    /// </summary>
    int _schemaVersion = 3;
    Dictionary<string, LavaQuestData> _data = new(StringComparer.Ordinal);
    Dictionary<string, DateTime> _lostAt = new(StringComparer.Ordinal);
    Dictionary<string, DateTime> _trueLossAt = new(StringComparer.Ordinal);
    Dictionary<string, double> _cooldownSeconds = new(StringComparer.Ordinal);
    Dictionary<string, DateTime> _lastSync = new(StringComparer.Ordinal);
    Dictionary<string, LavaQuestAnalyticsEmitState> _emitted = new(StringComparer.Ordinal);

    /// <summary>
    /// Hold this across a change that touches several maps. The lock is re-entrant, so its holder
    /// may still call Clear, IsEmpty or a public getter.
    /// </summary>
    internal object Gate { get; } = new();

    public int SchemaVersion
    {
        get => _writing.Value?.SchemaVersion ?? _schemaVersion;
        set => _schemaVersion = value;
    }

    /// <summary>
    /// Changing the returned map doesn't change the cache. Outside a write each read copies all six
    /// maps, so keep the result rather than reading the property in a loop. The setter takes null
    /// as empty and makes a new ordinal map, but the snapshots in it remain the caller's objects.
    /// </summary>
    public Dictionary<string, LavaQuestData> DataByContainerId
    {
        get => _writing.Value?.Data ?? Copy().Data;
        set { lock (Gate) _data = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, DateTime> LostAtUtcByContainerId
    {
        get => _writing.Value?.LostAt ?? Copy().LostAt;
        set { lock (Gate) _lostAt = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, DateTime> TrueLossAtUtcByContainerId
    {
        get => _writing.Value?.TrueLossAt ?? Copy().TrueLossAt;
        set { lock (Gate) _trueLossAt = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, double> CooldownSecondsByContainerId
    {
        get => _writing.Value?.CooldownSeconds ?? Copy().CooldownSeconds;
        set { lock (Gate) _cooldownSeconds = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, DateTime> LastSyncTrustedAtUtcByContainerId
    {
        get => _writing.Value?.LastSync ?? Copy().LastSync;
        set { lock (Gate) _lastSync = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, LavaQuestAnalyticsEmitState> AnalyticsEmitStateByContainerId
    {
        get => _writing.Value?.Emitted ?? Copy().Emitted;
        set { lock (Gate) _emitted = new(value ?? [], StringComparer.Ordinal); }
    }

    // The live maps; only under the gate.
    internal Dictionary<string, LavaQuestData> LiveData => _data;
    /// <summary>
    /// A setter swaps in a new map, so don't keep a reference from these properties after releasing
    /// the gate.
    /// </summary>
    internal Dictionary<string, DateTime> LiveLostAt => _lostAt;
    internal Dictionary<string, DateTime> LiveTrueLossAt => _trueLossAt;
    internal Dictionary<string, double> LiveCooldownSeconds => _cooldownSeconds;
    internal Dictionary<string, DateTime> LiveLastSync => _lastSync;
    internal Dictionary<string, LavaQuestAnalyticsEmitState> LiveEmitted => _emitted;

    /// <summary>Under the gate: drops every entry of a container not in <paramref name="kept"/>; the number of snapshots dropped.</summary>
    internal int PruneTo(IReadOnlySet<string> kept)
    {
        // Listed before removing, which also gives the result. With snapshots for a and b, a loss
        // time for c, and only a kept, b and c both go but the result is 1.
        List<string> stale = [.. _data.Keys.Where(id => !kept.Contains(id))];
        foreach (string id in stale) _data.Remove(id);
        // The maps differ in value type; the non-generic interface lets one loop handle them all.
        foreach (var map in new System.Collections.IDictionary[] { _lostAt, _trueLossAt, _cooldownSeconds, _lastSync, _emitted })
            foreach (string id in map.Keys.Cast<string>().Where(id => !kept.Contains(id)).ToList()) map.Remove(id);
        return stale.Count;
    }

    internal bool IsEmpty
    {
        // One entry in any map is enough to make this false, even without a snapshot.
        get { lock (Gate) return _data.Count + _lostAt.Count + _trueLossAt.Count + _cooldownSeconds.Count + _lastSync.Count + _emitted.Count == 0; }
    }

    internal void Clear()
    {
        // Empties the maps in place and leaves the schema version as it is.
        lock (Gate)
        {
            _data.Clear();
            _lostAt.Clear();
            _trueLossAt.Clear();
            _cooldownSeconds.Clear();
            _lastSync.Clear();
            _emitted.Clear();
        }
    }

    // Snapshots are deep-copied: the handler changes its current snapshot in place.
    State Copy()
    {
        // Dates and numbers are plain values, so copying those maps is enough; snapshots and emit
        // states are objects and are copied one by one.
        lock (Gate)
            return new State(_schemaVersion, _data.ToDictionary(e => e.Key, e => LavaQuestDataCopy.Of(e.Value), StringComparer.Ordinal), new(_lostAt, StringComparer.Ordinal),
                new(_trueLossAt, StringComparer.Ordinal), new(_cooldownSeconds, StringComparer.Ordinal), new(_lastSync, StringComparer.Ordinal),
                _emitted.ToDictionary(e => e.Key, e => Copy(e.Value), StringComparer.Ordinal));
    }

    /// <summary>
    /// A property added to the emit state must be added here too, or it is lost from what the
    /// getters return and what is written.
    /// </summary>
    static LavaQuestAnalyticsEmitState Copy(LavaQuestAnalyticsEmitState state) => new()
    {
        StepReachedRunId = state.StepReachedRunId,
        StepReachedLiveOpsStep = state.StepReachedLiveOpsStep,
        StreakResurrectedRunId = state.StreakResurrectedRunId,
        StreakResurrectedResurrectCount = state.StreakResurrectedResurrectCount,
        StreakBrokenRunId = state.StreakBrokenRunId,
        StreakBrokenResurrectCount = state.StreakBrokenResurrectCount,
        StreakBrokenFailedAtStep = state.StreakBrokenFailedAtStep,
    };

    /// <summary>
    /// Must come before the first property is read, or each getter would take its own copy at a
    /// different moment.
    /// </summary>
    void IJsonOnSerializing.OnSerializing() => _writing.Value = Copy();

    /// <summary>
    /// Returns this thread's getters to current data; otherwise they would keep serving the written
    /// copy.
    /// </summary>
    void IJsonOnSerialized.OnSerialized() => _writing.Value = null;
}
