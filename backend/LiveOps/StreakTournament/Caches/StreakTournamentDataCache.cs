/*
 * Keeps each container's tournament data and sync anchor in two maps under one lock, and makes
 * them storable as a consistent whole. Before serialisation, OnSerializing takes one snapshot of
 * everything; the property getters then answer from it until OnSerialized drops it. The internal
 * methods work on the live maps instead, and those that remove a container's entries do so in both
 * maps under a single lock.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Caches;

/// <summary>
/// What the streak tournament knows of each container: its last data and the anchor of its cycle
/// timing; local only, encrypted. The maps are changed only under <see cref="Gate"/>, and a write
/// serialises copies taken under it.
/// </summary>
[StorageObject("streaktournamentdatacache", true, true)]
public sealed class StreakTournamentDataCache : StorageObject<StreakTournamentDataCache>, IJsonOnSerializing, IJsonOnSerialized
{
    public const int CurrentSchemaVersion = 1;

    sealed record State(int SchemaVersion, Dictionary<string, StreakTournamentData> Data, Dictionary<string, DateTime> LastSync);

    /// <summary>
    /// The snapshot belongs to the serialising thread, so other threads do not see it. It works
    /// only while the getters run on the thread that called OnSerializing.
    /// </summary>
    readonly ThreadLocal<State?> _writing = new();
    int _schemaVersion = CurrentSchemaVersion;
    Dictionary<string, StreakTournamentData> _data = new(StringComparer.Ordinal);
    Dictionary<string, DateTime> _lastSync = new(StringComparer.Ordinal);

    internal object Gate { get; } = new();

    public int SchemaVersion
    {
        get => _writing.Value?.SchemaVersion ?? _schemaVersion;
        set => _schemaVersion = value;
    }

    public Dictionary<string, StreakTournamentData> DataByContainerId
    {
        // Outside a write this is a deep copy made for each read, so changing the result does not
        // change the cache; use SetData for that.
        get => _writing.Value?.Data ?? Copy().Data;
        // Null becomes an empty map, and the entries move to a new dictionary so that key
        // comparison is ordinal whatever the given one used.
        set { lock (Gate) _data = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, DateTime> LastSyncTrustedAtUtcByContainerId
    {
        get => _writing.Value?.LastSync ?? Copy().LastSync;
        set { lock (Gate) _lastSync = new(value ?? [], StringComparer.Ordinal); }
    }

    internal StreakTournamentData? GetData(string containerId)
    {
        // Hands out the stored object itself, not a copy, so in-place changes to it show up in the
        // cache.
        lock (Gate) return _data.GetValueOrDefault(containerId);
    }

    internal void SetData(string containerId, StreakTournamentData? data)
    {
        lock (Gate)
        {
            if (data is null) _data.Remove(containerId);
            else _data[containerId] = data;
        }
    }

    internal DateTime? GetAnchor(string containerId)
    {
        // Null tells an absent anchor apart from a stored default DateTime.
        lock (Gate) return _lastSync.TryGetValue(containerId, out DateTime at) ? at : null;
    }

    internal void SetAnchor(string containerId, DateTime at)
    {
        lock (Gate) _lastSync[containerId] = at;
    }

    internal void Remove(string containerId)
    {
        lock (Gate)
        {
            _data.Remove(containerId);
            _lastSync.Remove(containerId);
        }
    }

    /// <summary>Drops the data and anchor of every container with data that is not in <paramref name="kept"/>; the number dropped.</summary>
    internal int PruneTo(IReadOnlySet<string> kept)
    {
        lock (Gate)
        {
            // With data for A, B and C and only B kept, A and C are dropped and 2 is returned. A
            // container that has just an anchor is neither removed nor counted.
            List<string> stale = [.. _data.Keys.Where(id => !kept.Contains(id))];
            foreach (string id in stale)
            {
                _data.Remove(id);
                _lastSync.Remove(id);
            }
            return stale.Count;
        }
    }

    internal bool IsEmpty
    {
        // An anchor without data is enough to make the cache non-empty.
        get { lock (Gate) return _data.Count + _lastSync.Count == 0; }
    }

    internal void Clear()
    {
        lock (Gate)
        {
            _data.Clear();
            _lastSync.Clear();
        }
    }

    // The data are deep-copied: the handler changes its current data in place.
    State Copy()
    {
        lock (Gate)
            return new State(_schemaVersion, _data.ToDictionary(e => e.Key, e => CopyOf(e.Value), StringComparer.Ordinal), new(_lastSync, StringComparer.Ordinal));
    }

    /// <summary>
    /// Copies by a JSON round trip, so only what the serialiser writes and reads survives. A null
    /// entry comes back as an empty StreakTournamentData.
    /// </summary>
    internal static StreakTournamentData CopyOf(StreakTournamentData data) =>
        JsonSerializer.Deserialize<StreakTournamentData>(JsonSerializer.SerializeToUtf8Bytes(data)) ?? new StreakTournamentData();

    void IJsonOnSerializing.OnSerializing() => _writing.Value = Copy();

    /// <summary>
    /// Without this reset, later reads on the same thread would keep answering from the old
    /// snapshot.
    /// </summary>
    void IJsonOnSerialized.OnSerialized() => _writing.Value = null;
}
