using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.Storage;

/// <summary>Synced storage: its tables, store and service.</summary>
internal static class StorageFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [SyncedStorageStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<SyncedStorageStore>();
        services.AddSingleton<ISyncedStorageStore>(s => s.GetRequiredService<SyncedStorageStore>());
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<SyncedStorageStore>());
        services.AddSingleton<StorageReads>();
        services.AddSingleton<SyncedStorageService>();
    }

    public static void Map(WebApplication app) => app.MapGrpcService<SyncedStorageService>();
}
