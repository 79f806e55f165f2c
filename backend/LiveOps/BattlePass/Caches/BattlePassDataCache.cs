/*
 * Keeps five maps keyed by container id and lets them be serialised while handlers go on changing
 * them. Handlers edit the Live maps under the gate, whereas the public getters return copies.
 * Before serialising, OnSerializing stores one copy of the whole state for the current thread, the
 * getters then read from it, and OnSerialized removes it, so the written maps all date from the
 * same moment.
 */
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Caches;

/// <summary>
/// The last known battle pass data of every container with its side maps; local only, encrypted.
/// The public members hand out copies; the handlers change the live maps under
/// <see cref="BattlePassCacheGate.Gate"/>.
/// </summary>
[StorageObject("battlepassdatacache", true, true)]
public sealed class BattlePassDataCache : StorageObject<BattlePassDataCache>, IJsonOnSerializing, IJsonOnSerialized
{
    sealed record State(
        int SchemaVersion,
        Dictionary<string, BattlePassData> Data,
        Dictionary<string, string> Instances,
        Dictionary<string, bool> SyncedOnce,
        Dictionary<string, DateTime> LastSync,
        Dictionary<string, Dictionary<string, int>> Steps);

    /// <summary>
    /// Per thread, so other threads still get fresh copies during a write. The getters must
    /// therefore run on the thread that called OnSerializing.
    /// </summary>
    readonly ThreadLocal<State?> _writing = new();

    int _schemaVersion = 3;
    Dictionary<string, BattlePassData> _data = new(StringComparer.Ordinal);
    Dictionary<string, string> _instances = new(StringComparer.Ordinal);
    Dictionary<string, bool> _syncedOnce = new(StringComparer.Ordinal);
    Dictionary<string, DateTime> _lastSync = new(StringComparer.Ordinal);
    Dictionary<string, Dictionary<string, int>> _steps = new(StringComparer.Ordinal);

    public int SchemaVersion
    {
        get => _writing.Value?.SchemaVersion ?? _schemaVersion;
        set => _schemaVersion = value;
    }

    public Dictionary<string, BattlePassData> DataByContainerId
    {
        // Outside serialisation each read copies the entire state, so editing the result changes
        // nothing in the cache, and two successive reads may show different moments.
        get => _writing.Value?.Data ?? Copy().Data;
        // Null becomes an empty map, and rebuilding restores ordinal keys, which a deserialised
        // dictionary does not bring along. The BattlePassData objects themselves are taken over,
        // not cloned.
        set { lock (BattlePassCacheGate.Gate) _data = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, string> InstanceIdByContainerId
    {
        get => _writing.Value?.Instances ?? Copy().Instances;
        set { lock (BattlePassCacheGate.Gate) _instances = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, bool> HasSyncedOnceByContainerId
    {
        get => _writing.Value?.SyncedOnce ?? Copy().SyncedOnce;
        set { lock (BattlePassCacheGate.Gate) _syncedOnce = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, DateTime> LastSyncTrustedAtUtcByContainerId
    {
        get => _writing.Value?.LastSync ?? Copy().LastSync;
        set { lock (BattlePassCacheGate.Gate) _lastSync = new(value ?? [], StringComparer.Ordinal); }
    }

    public Dictionary<string, Dictionary<string, int>> LastStepReachedEmittedByContainerAndTrack
    {
        get => _writing.Value?.Steps ?? Copy().Steps;
        set
        {
            // The inner maps are rebuilt too, so neither level is shared with the caller and a
            // null inner map becomes empty.
            lock (BattlePassCacheGate.Gate)
                _steps = (value ?? []).ToDictionary(e => e.Key, e => new Dictionary<string, int>(e.Value ?? [], StringComparer.Ordinal), StringComparer.Ordinal);
        }
    }

    // The live maps; only under the gate.
    internal Dictionary<string, BattlePassData> LiveData => _data;
    internal Dictionary<string, string> LiveInstances => _instances;
    internal Dictionary<string, bool> LiveSyncedOnce => _syncedOnce;
    internal Dictionary<string, DateTime> LiveLastSync => _lastSync;
    internal Dictionary<string, Dictionary<string, int>> LiveSteps => _steps;

    /// <summary>
    /// Data objects are cloned and the step maps copied at both levels because they can change
    /// later. The other maps hold strings, booleans and dates, for which a copy of the map is
    /// enough.
    /// </summary>
    State Copy()
    {
        lock (BattlePassCacheGate.Gate)
            return new State(_schemaVersion,
                _data.ToDictionary(e => e.Key, e => e.Value?.Clone()!, StringComparer.Ordinal),
                new(_instances, StringComparer.Ordinal),
                new(_syncedOnce, StringComparer.Ordinal),
                new(_lastSync, StringComparer.Ordinal),
                _steps.ToDictionary(e => e.Key, e => new Dictionary<string, int>(e.Value ?? [], StringComparer.Ordinal), StringComparer.Ordinal));
    }

    void IJsonOnSerializing.OnSerializing() => _writing.Value = Copy();

    /// <summary>
    /// Without this reset, later reads on the same thread would keep returning the old snapshot.
    /// </summary>
    void IJsonOnSerialized.OnSerialized() => _writing.Value = null;
}
