/*
 * Plugs the daily rewards into the server's schema list, service container and gRPC routes.
 */
using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.DailyRewards;

/// <summary>The daily rewards per player and container: table, store and service.</summary>
internal static class DailyRewardsFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [DailyRewardStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<DailyRewardStore>();
        // Resolves to the singleton registered above, so code working through IUserRows shares the
        // one DailyRewardStore.
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<DailyRewardStore>());
        services.AddSingleton<DailyRewardsService>();
    }

    public static void Map(WebApplication app) => app.MapGrpcService<DailyRewardsService>();
}
