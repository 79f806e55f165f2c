using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.StreakTournament;

/// <summary>The streak tournament per player and container: table, store and service.</summary>
internal static class StreakTournamentFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [StreakTournamentStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<StreakTournamentStore>();
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<StreakTournamentStore>());
        services.AddSingleton<StreakTournamentService>();
    }

    public static void Map(WebApplication app) => app.MapGrpcService<StreakTournamentService>();
}
