namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The synced storage: one shared instance per object type, saved locally and to the server.</summary>
public interface IStorageService
{
    bool IsSynced { get; }
    event OnSyncedDelegate OnSynced;
    event OnSyncFailedDelegate OnSyncFailed;
    event OnStorageInvalidatedDelegate OnStorageInvalidated;
    bool IsInvalidating { get; }

    /// <summary>The first synchronisation of a login; a warning and nothing else when already synced.</summary>
    Task SynchronizeAsync(CancellationToken cancellationToken = default);

    /// <summary>Drops the synced state, retires the lock executor and synchronises again.</summary>
    Task ReSynchronizeAsync();

    /// <summary>Re-synchronises when synced, else synchronises: what a login runs.</summary>
    Task EnsureSyncedAsync(CancellationToken cancellationToken = default);

    /// <summary>Synced at once when synced; else the outcome of the next sync run.</summary>
    Task<SyncWaitResult> WaitUntilSyncedAsync(CancellationToken cancellationToken = default);

    bool IsLoaded<T>() where T : IStorageObject;
    bool IsLoaded(Type type);
    Task<T> LoadAsync<T>(CancellationToken cancellationToken = default) where T : class, IStorageObject;
    Task<IStorageObject> LoadAsync(Type type, CancellationToken cancellationToken = default);
    Task<Dictionary<Type, IStorageObject>> LoadsAsync(IEnumerable<Type> types, CancellationToken cancellationToken = default);
    Task<Dictionary<Type, IStorageObject>> GetObjectsAsync(IEnumerable<Type> types, bool persist, bool createDefaultIfMissing, CancellationToken cancellationToken = default);
    Task<Dictionary<Type, IStorageObject>> GetRemoteObjectsAsync(string sessionToken, IEnumerable<Type> types, bool createDefaultIfMissing, CancellationToken cancellationToken = default);

    Task<FlushResult> Flush(IStorageObject obj, CancellationToken cancellationToken = default);
    Task<FlushResult> FlushMany(IEnumerable<IStorageObject> objects, CancellationToken cancellationToken = default);

    void MarkDirty<T>() where T : IStorageObject;
    void MarkDirty(IStorageObject obj);
    bool IsDirty<T>() where T : IStorageObject;
    bool IsDirty(Type type);
    Task<FlushResult> FlushDirty(CancellationToken cancellationToken = default);
    Task<FlushResult> FlushDirtyNow();

    Task<T?> GetUserObjectAsync<T>(string userId, CancellationToken cancellationToken = default) where T : class;
    Task<Dictionary<string, List<IStorageObject>>> GetUserObjectsAsync(IEnumerable<(string userId, List<Type> types)> userIdTypes, CancellationToken cancellationToken = default);
    Task<Dictionary<string, List<IStorageObject>>> GetUserObjectsAsync(IEnumerable<string> userIds, Type type, CancellationToken cancellationToken = default);

    Task DeleteAsync(Type type, CancellationToken cancellationToken = default);
    Task DeleteAsync<T>(CancellationToken cancellationToken = default) where T : IStorageObject;

    Task ShutdownAsync(bool clearData);
}
