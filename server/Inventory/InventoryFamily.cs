using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.Inventory;

/// <summary>Item types, owned items and waiting deliveries: their tables, store and service.</summary>
internal static class InventoryFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [InventoryStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<InventoryStore>();
        services.AddSingleton<IInventoryStore>(s => s.GetRequiredService<InventoryStore>());
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<InventoryStore>());
        services.AddSingleton<InventoryService>();
    }

    public static void Map(WebApplication app) => app.MapGrpcService<InventoryService>();
}
