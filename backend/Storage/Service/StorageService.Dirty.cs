using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

public sealed partial class StorageService
{
    readonly DirtyTracker _dirty = new();
    readonly FlushNowCoalescer _flushNow;

    public void MarkDirty(IStorageObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ThrowIfShutDown();
        var type = obj.GetType();
        if (obj.IsDeleted) throw new InvalidOperationException("Cannot mark deleted object as dirty: " + type.FullName);
        GetDefinitionByType(type);
        EnsureDirtyTrackingEnabled();
        ThrowIfInvalidating();
#pragma warning disable RS0030 // read only once the load has completed
        if (_store.Objects.TryGetValue(type, out var entry) && entry.IsValueCreated && entry.Value.IsCompletedSuccessfully
            && !ReferenceEquals(entry.Value.Result, obj))
#pragma warning restore RS0030
            throw new InvalidOperationException("Cannot mark object as dirty: supplied instance is not the cached instance for type " + type.FullName);
        SetDirty(type);
    }

    public void MarkDirty<T>() where T : IStorageObject
    {
        ThrowIfShutDown();
        GetDefinitionByType(typeof(T));
        EnsureDirtyTrackingEnabled();
        ThrowIfInvalidating();
        SetDirty(typeof(T));
    }

    public bool IsDirty<T>() where T : IStorageObject => IsDirty(typeof(T));

    public bool IsDirty(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _store.ObjectCacheEnabled && _dirty.Contains(type);
    }

    internal int DirtyVersion(Type type) => _dirty.Version(type);

    void EnsureDirtyTrackingEnabled()
    {
        if (!_store.ObjectCacheEnabled)
            throw new InvalidOperationException("Dirty tracking requires object cache to be enabled (EnableObjectCache = true).");
    }

    void SetDirty(Type type) => _dirty.Set(type);

    void ClearDirty(Type type) => _dirty.Clear(type);

    void ClearAllDirty() => _dirty.ClearAll();

    void ClearDirtyForSuccessfulFlush(FlushOperation operation, FlushResult result)
    {
        if (IsSuccessfulFlushStatus(result.Status))
            _dirty.ClearFlushed(operation.Objects, operation.DirtyVersionsAtStart);
    }

    bool ShouldRetryRemoteDespiteLocalSkip(Type type, StorageObjectDefinition definition, bool wasInitialized, Core.Async.BackOff? backOff, IStorageObject obj)
    {
        if (definition.LocalOnly || !wasInitialized) return false;
        if (backOff is not null && backOff.RetryCount > 0) return true;
        return _dirty.Contains(type) && !StorageAncestorHash.LocalUnchanged(obj);
    }

    public async Task<FlushResult> FlushDirty(CancellationToken cancellationToken = default)
    {
        ThrowIfShutDown();
        var snapshot = _dirty.Snapshot();
        if (snapshot.Length == 0) return new FlushResult { Status = FlushStatus.Skipped };
        var versionsAtStart = new Dictionary<Type, int>();
        var objects = new List<IStorageObject>();
        foreach (var (type, version) in snapshot)
        {
            versionsAtStart[type] = version;
            if (!_store.Objects.TryGetValue(type, out var entry))
            {
                ClearDirty(type);
                CloudStorageLogger.Service.Warn("Skipping dirty flush for " + type.FullName + ": type is not present in the object cache.");
                continue;
            }
            var obj = await entry.Value.ConfigureAwait(false);
            if (obj.IsDeleted)
            {
                ClearDirty(type);
                CloudStorageLogger.Service.Warn("Skipping dirty flush for " + type.FullName + ": cached instance is deleted.");
                continue;
            }
            objects.Add(obj);
        }
        objects.Sort((a, b) => string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName));
        if (objects.Count == 0) return new FlushResult { Status = FlushStatus.Skipped };
        if (_settings.EnableFlushBatching)
            return await FlushManyInBatchesAsync(objects, cancellationToken, versionsAtStart).ConfigureAwait(false);
        FlushResult? merged = null;
        foreach (var obj in objects)
            merged = MergeFlushResults(merged, await Flush(obj, cancellationToken).ConfigureAwait(false));
        return merged ?? new FlushResult { Status = FlushStatus.Skipped };
    }

    /// <summary>Requests during a running pass share one trailing pass; none gets the result of a pass that began before it.</summary>
    public Task<FlushResult> FlushDirtyNow()
    {
        AcquireRwLock();
        return _flushNow.Request();
    }
}
