using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.LavaQuest;

/// <summary>The lava quest per player and container: table, store and service.</summary>
internal static class LavaQuestFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [LavaQuestStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<LavaQuestStore>();
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<LavaQuestStore>());
        services.AddSingleton<LavaQuestService>();
    }

    public static void Map(WebApplication app) => app.MapGrpcService<LavaQuestService>();
}
