using System.Collections.Concurrent;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>The types marked dirty, each with a version that every mark raises, so a flush clears only what it saw.</summary>
internal sealed class DirtyTracker
{
    readonly ConcurrentDictionary<Type, int> _dirtyTypes = new();

    public bool Contains(Type type) => _dirtyTypes.ContainsKey(type);

    public int Version(Type type) => _dirtyTypes.TryGetValue(type, out int version) ? version : 0;

    public KeyValuePair<Type, int>[] Snapshot() => _dirtyTypes.ToArray();

    public void Set(Type type) => _dirtyTypes.AddOrUpdate(type, 1, (_, version) => version + 1);

    public void Clear(Type type) => _dirtyTypes.TryRemove(type, out _);

    public void ClearIfUnchanged(Type type, int versionAtStart) =>
        _dirtyTypes.TryRemove(new KeyValuePair<Type, int>(type, versionAtStart));

    public void ClearAll() => _dirtyTypes.Clear();

    /// <summary>After a flush that succeeded: each flushed type is clean again unless it was marked after the flush began.</summary>
    public void ClearFlushed(IEnumerable<IStorageObject> objects, IReadOnlyDictionary<Type, int>? versionsAtStart)
    {
        foreach (var obj in objects)
        {
            if (obj.IsDeleted) continue;
            var type = obj.GetType();
            if (versionsAtStart is { } versions && versions.TryGetValue(type, out int version))
                ClearIfUnchanged(type, version);
            else
                Clear(type);
        }
    }
}
