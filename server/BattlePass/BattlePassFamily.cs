using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.BattlePass;

/// <summary>The battle pass per player and instance, and the store receipts used: tables, store and service.</summary>
internal static class BattlePassFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [BattlePassStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<BattlePassStore>();
        services.AddSingleton<IBattlePassStore>(s => s.GetRequiredService<BattlePassStore>());
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<BattlePassStore>());
        services.AddSingleton<BattlePassService>();
    }

    public static void Map(WebApplication app) => app.MapGrpcService<BattlePassService>();
}
