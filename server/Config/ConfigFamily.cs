using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.Config;

/// <summary>The update check and the remote configuration: their tables, stores and services.</summary>
internal static class ConfigFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [UpdateCheckStore.Schema, DravelleStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<IUpdateCheckStore, UpdateCheckStore>();
        services.AddSingleton<IDravelleStore, DravelleStore>();
        services.AddSingleton<UpdateCheckService>();
        services.AddSingleton<DravelleService>();
    }

    public static void Map(WebApplication app)
    {
        app.MapGrpcService<UpdateCheckService>();
        app.MapGrpcService<DravelleService>();
    }
}
