using System.Collections.Concurrent;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

public sealed partial class StorageService
{
    readonly ConcurrentDictionary<Type, int> _dirtyTypes = new();
    readonly Lock _flushNowLock = new();
    Task<FlushResult>? _flushNowChain;
    bool _flushNowRearm;
    bool _flushNowInTrailingPass;
    TaskCompletionSource<FlushResult>? _flushNowNext;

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
        if (_objectCache.TryGetValue(type, out var entry) && entry.IsValueCreated && entry.Value.IsCompletedSuccessfully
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
        return ObjectCacheEnabled && _dirtyTypes.ContainsKey(type);
    }

    internal int DirtyVersion(Type type) => _dirtyTypes.TryGetValue(type, out int version) ? version : 0;

    void EnsureDirtyTrackingEnabled()
    {
        if (!ObjectCacheEnabled)
            throw new InvalidOperationException("Dirty tracking requires object cache to be enabled (EnableObjectCache = true).");
    }

    void SetDirty(Type type) => _dirtyTypes.AddOrUpdate(type, 1, (_, version) => version + 1);

    void ClearDirty(Type type) => _dirtyTypes.TryRemove(type, out _);

    void ClearDirtyIfUnchanged(Type type, int versionAtStart) =>
        _dirtyTypes.TryRemove(new KeyValuePair<Type, int>(type, versionAtStart));

    void ClearAllDirty() => _dirtyTypes.Clear();

    void ClearDirtyForSuccessfulFlush(FlushOperation operation, FlushResult result)
    {
        if (!IsSuccessfulFlushStatus(result.Status)) return;
        foreach (var obj in operation.Objects)
        {
            if (obj.IsDeleted) continue;
            var type = obj.GetType();
            if (operation.DirtyVersionsAtStart is { } versions && versions.TryGetValue(type, out int version))
                ClearDirtyIfUnchanged(type, version);
            else
                ClearDirty(type);
        }
    }

    bool ShouldRetryRemoteDespiteLocalSkip(Type type, StorageObjectDefinition definition, bool wasInitialized, Core.Async.BackOff? backOff, IStorageObject obj)
    {
        if (definition.LocalOnly || !wasInitialized) return false;
        if (backOff is not null && backOff.RetryCount > 0) return true;
        return _dirtyTypes.ContainsKey(type) && !StorageAncestorHash.LocalUnchanged(obj);
    }

    public async Task<FlushResult> FlushDirty(CancellationToken cancellationToken = default)
    {
        ThrowIfShutDown();
        var snapshot = _dirtyTypes.ToArray();
        if (snapshot.Length == 0) return new FlushResult { Status = FlushStatus.Skipped };
        var versionsAtStart = new Dictionary<Type, int>();
        var objects = new List<IStorageObject>();
        foreach (var (type, version) in snapshot)
        {
            versionsAtStart[type] = version;
            if (!_objectCache.TryGetValue(type, out var entry))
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
        TaskCompletionSource<FlushResult> source;
        lock (_flushNowLock)
        {
            if (_flushNowChain is not null)
            {
                if (_flushNowInTrailingPass)
                {
                    _flushNowNext ??= new TaskCompletionSource<FlushResult>(TaskCreationOptions.RunContinuationsAsynchronously);
                    return _flushNowNext.Task;
                }
                _flushNowRearm = true;
                return _flushNowChain;
            }
            source = new TaskCompletionSource<FlushResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            _flushNowChain = source.Task;
        }
        _ = RunFlushDirtyNowChainAsync(source);
        return source.Task;
    }

    async Task RunFlushDirtyNowChainAsync(TaskCompletionSource<FlushResult> source)
    {
        TaskCompletionSource<FlushResult>? next = null;
        try
        {
            bool ranTrailingPass = false;
            while (true)
            {
                FlushResult result;
                try
                {
                    result = await FlushDirty().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    CloudStorageLogger.Service.Exception(e, "FlushDirtyNow failed (non-fatal); dirty flags kept for the next checkpoint.");
                    result = new FlushResult { Status = FlushStatus.Failed, ErrorMessage = e.Message, Exception = e };
                }
                bool trailing;
                lock (_flushNowLock)
                {
                    trailing = _flushNowRearm && !ranTrailingPass;
                    _flushNowRearm = false;
                    if (!trailing)
                    {
                        next = _flushNowNext;
                        _flushNowInTrailingPass = false;
                        _flushNowNext = null;
                        _flushNowChain = next?.Task;
                    }
                    else
                    {
                        _flushNowInTrailingPass = true;
                    }
                }
                if (!trailing)
                {
                    source.TrySetResult(result);
                    break;
                }
                ranTrailingPass = true;
            }
            if (next is not null)
                _ = RunFlushDirtyNowChainAsync(next);
        }
        catch (Exception e)
        {
            CloudStorageLogger.Service.Exception(e, "FlushDirtyNow chain faulted unexpectedly.");
            lock (_flushNowLock)
            {
                if (_flushNowChain == source.Task) _flushNowChain = null;
                next = _flushNowNext;
                _flushNowRearm = false;
                _flushNowInTrailingPass = false;
                _flushNowNext = null;
            }
            var failed = new FlushResult { Status = FlushStatus.Failed, ErrorMessage = e.Message, Exception = e };
            source.TrySetResult(failed);
            next?.TrySetResult(failed);
        }
    }
}
