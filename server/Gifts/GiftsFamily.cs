using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.Gifts;

/// <summary>The gift inbox per player and the debug reward items: tables, store and service.</summary>
internal static class GiftsFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [GiftStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<GiftStore>();
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<GiftStore>());
        services.AddSingleton<GiftsService>();
    }

    public static void Map(WebApplication app) => app.MapGrpcService<GiftsService>();
}
