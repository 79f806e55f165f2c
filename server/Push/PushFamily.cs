using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.Push;

/// <summary>Push registrations and push records: their tables, store and service.</summary>
internal static class PushFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [FcmStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<FcmStore>();
        services.AddSingleton<IFcmStore>(s => s.GetRequiredService<FcmStore>());
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<FcmStore>());
        services.AddSingleton<FcmService>();
    }

    public static void Map(WebApplication app) => app.MapGrpcService<FcmService>();
}
