using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// What the synced storage says between frames, on any thread: it synchronised (the account's cloud
/// copy may have changed), or it dropped its objects. Each is marked here and taken by a later frame.
/// </summary>
internal sealed class CloudStorageEvents
{
    int _synced;
    int _invalidated;

    public bool SyncedPending
    {
        get => Volatile.Read(ref _synced) != 0;
        set => Interlocked.Exchange(ref _synced, value ? 1 : 0);
    }

    public bool InvalidatedPending
    {
        get => Volatile.Read(ref _invalidated) != 0;
        set => Interlocked.Exchange(ref _invalidated, value ? 1 : 0);
    }

    /// <summary>Listens to <paramref name="storage"/>, once however often it is asked.</summary>
    public void Listen(IStorageService storage)
    {
        storage.OnSynced -= OnSynced;
        storage.OnStorageInvalidated -= OnInvalidated;
        storage.OnSynced += OnSynced;
        storage.OnStorageInvalidated += OnInvalidated;
    }

    public void StopListening()
    {
        if (!StorageModule.TryGetApi(out IStorageService? storage) || storage is null) return;
        storage.OnSynced -= OnSynced;
        storage.OnStorageInvalidated -= OnInvalidated;
    }

    void OnSynced() => SyncedPending = true;

    void OnInvalidated(IReadOnlyList<Type> invalidatedTypes)
    {
        InvalidatedPending = true;
        CloudSaveTestDiagnostics.Record("StorageInvalidated");
    }
}
