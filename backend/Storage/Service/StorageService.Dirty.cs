/*
 * Records which object types have unsaved changes and passes dirty flushes on. MarkDirty runs its
 * guards and then sets a mark by type, not by instance. FlushDirty goes straight to the flusher,
 * while FlushDirtyNow goes through the coalescer.
 */
using Bastionfray.Backend.Storage.Objects;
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
        // IsValueCreated avoids starting a lazy load, and the completion check keeps Result from
        // blocking. Without a finished load the type is marked with no instance comparison.
        if (_store.Objects.TryGetValue(type, out var entry) && entry.IsValueCreated && entry.Value.IsCompletedSuccessfully
            && !ReferenceEquals(entry.Value.Result, obj))
#pragma warning restore RS0030
            throw new InvalidOperationException("Cannot mark object as dirty: supplied instance is not the cached instance for type " + type.FullName);
        SetDirty(type);
    }

    /// <summary>
    /// There is no object to examine here, so the deleted and same-instance checks do not apply.
    /// </summary>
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
        // False while the cache is off, whatever the tracker holds.
        return _store.ObjectCacheEnabled && _dirty.Contains(type);
    }

    internal int DirtyVersion(Type type) => _dirty.Version(type);

    void EnsureDirtyTrackingEnabled()
    {
        if (!_store.ObjectCacheEnabled)
            throw new InvalidOperationException("Dirty tracking requires object cache to be enabled (EnableObjectCache = true).");
    }

    void SetDirty(Type type) => _dirty.Set(type);

    public Task<FlushResult> FlushDirty(CancellationToken cancellationToken = default) => _flusher.FlushDirty(cancellationToken);

    /// <summary>Requests during a running pass share one trailing pass; none gets the result of a pass that began before it.</summary>
    public Task<FlushResult> FlushDirtyNow()
    {
        // Only the check made by acquiring matters; the returned executor is not used.
        AcquireRwLock();
        return _flushNow.Request();
    }
}
