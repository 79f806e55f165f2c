/*
 * Storage contract built around object types: callers load the shared instance of a type, change
 * it, mark it dirty, and then flush either the objects they name or whatever is marked.
 * Synchronizing with the server is a separate call, and its outcome is also announced through
 * events. Types can be given as a generic argument or as a Type value known at run time.
 */
using Bastionfray.Backend.Storage.Objects;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>The synced storage: one shared instance per object type, saved locally and to the server.</summary>
public interface IStorageService
{
    bool IsSynced { get; }
    event OnSyncedDelegate OnSynced;
    event OnSyncFailedDelegate OnSyncFailed;
    event OnStorageInvalidatedDelegate OnStorageInvalidated;
    bool IsInvalidating { get; }

    Task SynchronizeAsync(CancellationToken cancellationToken = default);

    bool IsLoaded<T>() where T : IStorageObject;
    bool IsLoaded(Type type);
    Task<T> LoadAsync<T>(CancellationToken cancellationToken = default) where T : class, IStorageObject;
    Task<IStorageObject> LoadAsync(Type type, CancellationToken cancellationToken = default);
    Task<Dictionary<Type, IStorageObject>> LoadsAsync(IEnumerable<Type> types, CancellationToken cancellationToken = default);

    Task<FlushResult> Flush(IStorageObject obj, CancellationToken cancellationToken = default);
    Task<FlushResult> FlushMany(IEnumerable<IStorageObject> objects, CancellationToken cancellationToken = default);

    void MarkDirty<T>() where T : IStorageObject;
    void MarkDirty(IStorageObject obj);
    bool IsDirty<T>() where T : IStorageObject;
    bool IsDirty(Type type);
    Task<FlushResult> FlushDirty(CancellationToken cancellationToken = default);
    /// <summary>
    /// Takes no token, so unlike FlushDirty the caller has no token with which to cancel it.
    /// </summary>
    Task<FlushResult> FlushDirtyNow();

    Task ShutdownAsync(bool clearData);
}
