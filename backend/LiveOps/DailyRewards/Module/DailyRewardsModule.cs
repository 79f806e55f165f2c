using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.LiveOps.DailyRewards;

/// <summary>The daily rewards package's entry, on the service scope this code runs in.</summary>
public static class DailyRewardsModule
{
    public const string FeatureId = DailyRewardsModuleInstance.FeatureId;

    public static IDailyRewardsService Api => DevozoVezarServices.Get<IDailyRewardsService>();

    public static bool TryGetApi(out IDailyRewardsService? service) => DevozoVezarServices.TryGet(out service);

    public static void Initialize() => DailyRewardsModuleInstance.In(DevozoVezarServices.Current).Initialize();

    public static Task Shutdown() => DailyRewardsModuleInstance.In(DevozoVezarServices.Current).Shutdown();

    public static Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken) =>
        DailyRewardsModuleInstance.In(DevozoVezarServices.Current).InitializeAfterAuthenticationAsync(userId, cancellationToken);
}

/// <summary>The daily rewards as the backend package starts and stops them, with the other live-ops modules; they need synced storage.</summary>
public sealed class DailyRewardsNakamaModule(ServiceScope services) : INakamaModule
{
    public string Name => "DailyRewardsModule";

    public NakamaModuleStage Stage => NakamaModuleStage.LiveOps;

    public void Initialize()
    {
        if (!services.IsRegistered<IStorageService>())
        {
            DailyRewardsLogger.Service.Info("No synced storage to keep its caches in; the daily rewards do not start.");
            return;
        }
        DailyRewardsModuleInstance.In(services).Initialize();
    }

    public Task Shutdown() => DailyRewardsModuleInstance.In(services).Shutdown();
}
