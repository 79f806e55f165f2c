using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.LiveOps.BattlePass;

/// <summary>The battle pass package's entry, on the service scope this code runs in.</summary>
public static class BattlePassModule
{
    public const string DefaultFeatureId = BattlePassModuleInstance.DefaultFeatureId;

    public static void Initialize() => BattlePassModuleInstance.In(DevozoVezarServices.Current).Initialize();

    public static Task Shutdown() => BattlePassModuleInstance.In(DevozoVezarServices.Current).Shutdown();

    public static IBattlePassService Api => DevozoVezarServices.Get<IBattlePassService>();

    public static bool TryGetApi(out IBattlePassService? service) => DevozoVezarServices.TryGet(out service);

    public static Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken) =>
        BattlePassModuleInstance.In(DevozoVezarServices.Current).InitializeAfterAuthenticationAsync(userId, cancellationToken);
}

/// <summary>The battle pass as the backend package starts and stops it, with the other live-ops modules; it needs synced storage.</summary>
public sealed class BattlePassNakamaModule(ServiceScope services) : INakamaModule
{
    public string Name => "BattlePassModule";

    public NakamaModuleStage Stage => NakamaModuleStage.LiveOps;

    public void Initialize()
    {
        if (!services.IsRegistered<IStorageService>())
        {
            BattlePassLogger.Service.Info("No synced storage to keep its caches in; the battle pass does not start.");
            return;
        }
        BattlePassModuleInstance.In(services).Initialize();
    }

    public Task Shutdown() => BattlePassModuleInstance.In(services).Shutdown();
}
