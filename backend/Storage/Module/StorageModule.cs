using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Storage.Module;

/// <summary>
/// The entry of the synced storage: the backend package initialises it once its facade exists and
/// shuts it down after the live-ops modules. It works on the service scope this code runs in; each
/// scope has its own module (<see cref="StorageModuleInstance"/>).
/// </summary>
public static class StorageModule
{
    /// <summary>Builds the storage client, tracker registry and service over the storage types the package registered, publishes them and follows the account's logins and logouts.</summary>
    public static void Initialize() => StorageModuleInstance.In(DevozoVezarServices.Current).Initialize();

    /// <summary>Unsubscribes, stops the service (its local files stay) and removes what <see cref="Initialize"/> published; safe when it never ran.</summary>
    public static Task Shutdown() => StorageModuleInstance.In(DevozoVezarServices.Current).Shutdown();

    /// <summary>The registered storage service; fails when none is registered.</summary>
    public static IStorageService Api => DevozoVezarServices.Get<IStorageService>();

    public static bool TryGetApi(out IStorageService? service) => DevozoVezarServices.TryGet(out service);

    /// <summary>Removes the registration of <typeparamref name="T"/> when there is one.</summary>
    public static void RemoveIfRegistered<T>() where T : class => RemoveIfRegistered<T>(DevozoVezarServices.Current);

    internal static void RemoveIfRegistered<T>(ServiceScope services) where T : class
    {
        if (services.IsRegistered<T>()) services.Remove<T>();
    }

    /// <summary>The login's synchronisation; its failure or cancellation is logged, never passed on.</summary>
    public static Task EnsureSyncedInBackgroundAsync(CancellationToken sessionToken) =>
        StorageModuleInstance.In(DevozoVezarServices.Current).EnsureSyncedInBackgroundAsync(sessionToken);
}
