/*
 * Joins the service families into one server through three lists that must agree. SchemaFamilies
 * goes to SchemaMigrator when ServerFoundation prepares the database, AddFamilies fills the
 * service container, and MapFamilies puts the gRPC services on the built application. A family
 * missing from the first has its tables left out of that migration, and one missing from the last
 * has no endpoints mapped, so a new family belongs in all three.
 */
using Bastionfray.Server.BattlePass;
using Bastionfray.Server.Config;
using Bastionfray.Server.Core;
using Bastionfray.Server.Data;
using Bastionfray.Server.DailyRewards;
using Bastionfray.Server.Gifts;
using Bastionfray.Server.LavaQuest;
using Bastionfray.Server.StreakTournament;
using Bastionfray.Server.Inventory;
using Bastionfray.Server.LiveOps;
using Bastionfray.Server.Players;
using Bastionfray.Server.Push;
using Bastionfray.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.Hosting.Composition;

/// <summary>Every service family of the server: its tables, its stores and rules, its gRPC services.</summary>
internal static class ServerComposition
{
    /// <summary>
    /// Built once, when the class is first used. The spreads flatten each family's schemas into a
    /// single list, core first, and the migrator receives them in this order.
    /// </summary>
    public static IReadOnlyList<SchemaFamily> SchemaFamilies { get; } =
    [
        CoreSchema.Family,
        .. PlayersFamily.Schemas,
        .. ConfigFamily.Schemas,
        .. InventoryFamily.Schemas,
        .. PushFamily.Schemas,
        .. StorageFamily.Schemas,
        .. BattlePassFamily.Schemas,
        .. LiveOpsFamily.Schemas,
        .. GiftsFamily.Schemas,
        .. DailyRewardsFamily.Schemas,
        .. LavaQuestFamily.Schemas,
        .. StreakTournamentFamily.Schemas,
    ];

    public static void AddFamilies(IServiceCollection services)
    {
        ServiceSettings.Add(services);
        services.AddSingleton<TokenService>();
        services.AddSingleton<IdentitySealer>();
        services.AddSingleton<ProviderTokens>();
        services.AddSingleton<IAccountStore, SqlAccountStore>();
        services.AddSingleton<ISessionStore, SqlSessionStore>();
        services.AddSingleton<IDatabaseProbe, DatabaseProbe>();
        // Made by a factory because it takes RefreshGrace, a bare value out of the options, beside
        // its services. The factory runs at the first request for the service, so the order of
        // registrations here does not matter to it.
        services.AddSingleton(s => new SessionService(
            s.GetRequiredService<TokenService>(), s.GetRequiredService<ISessionStore>(), s.GetRequiredService<TimeProvider>(), s.GetRequiredService<GameServerOptions>().RefreshGrace));
        services.AddSingleton<AccountIdentities>();
        services.AddSingleton<AccountView>();
        services.AddSingleton<EmailOutbox>();
        services.AddSingleton<EmailCodes>();
        services.AddSingleton<AuthInterceptor>();
        // gRPC takes a service type from the container when it is registered there, and otherwise
        // makes one per call. As singletons, one instance of these serves concurrent calls, so any
        // state in it must bear that.
        services.AddSingleton<NakamaApi>();
        services.AddSingleton<AccountApi>();
        services.AddSingleton<UserApi>();
        PlayersFamily.Add(services);
        ConfigFamily.Add(services);
        InventoryFamily.Add(services);
        PushFamily.Add(services);
        StorageFamily.Add(services);
        BattlePassFamily.Add(services);
        LiveOpsFamily.Add(services);
        GiftsFamily.Add(services);
        DailyRewardsFamily.Add(services);
        LavaQuestFamily.Add(services);
        StreakTournamentFamily.Add(services);
    }

    /// <summary>
    /// Runs on the built application, so after AddFamilies: the container can take no more services
    /// by then.
    /// </summary>
    public static void MapFamilies(WebApplication app)
    {
        app.MapGrpcService<NakamaApi>();
        app.MapGrpcService<AccountApi>();
        app.MapGrpcService<UserApi>();
        PlayersFamily.Map(app);
        ConfigFamily.Map(app);
        InventoryFamily.Map(app);
        PushFamily.Map(app);
        StorageFamily.Map(app);
        BattlePassFamily.Map(app);
        LiveOpsFamily.Map(app);
        GiftsFamily.Map(app);
        DailyRewardsFamily.Map(app);
        LavaQuestFamily.Map(app);
        StreakTournamentFamily.Map(app);
    }
}
