using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.Players;

/// <summary>Player profiles and presence: their tables, stores and services.</summary>
internal static class PlayersFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [PresenceStore.Schema, ProfileStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<PresenceStore>();
        services.AddSingleton<IPresenceStore>(s => s.GetRequiredService<PresenceStore>());
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<PresenceStore>());
        services.AddSingleton<ProfileStore>();
        services.AddSingleton<IProfileStore>(s => s.GetRequiredService<ProfileStore>());
        services.AddSingleton<IUserRows>(s => s.GetRequiredService<ProfileStore>());
        services.AddSingleton<PresenceService>();
        services.AddSingleton<PlayerProfileService>();
    }

    public static void Map(WebApplication app)
    {
        app.MapGrpcService<PresenceService>();
        app.MapGrpcService<PlayerProfileService>();
    }
}
