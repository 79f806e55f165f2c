using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Module;

/// <summary>The daily rewards package's entry, on the service scope this code runs in.</summary>
public sealed class DailyRewardsModule : LiveOpsFeatureModuleEntry<DailyRewardsModuleInstance, IDailyRewardsService>
{
    public const string FeatureId = DailyRewardsModuleInstance.FeatureId;

    DailyRewardsModule()
    {
    }
}

/// <summary>The daily rewards as the backend package starts and stops them, with the other live-ops modules; they need synced storage.</summary>
public sealed class DailyRewardsNakamaModule(ServiceScope services) : LiveOpsNakamaModule<DailyRewardsModuleInstance>(services, "DailyRewardsModule",
    () => DailyRewardsLogger.Service, "No synced storage to keep its caches in; the daily rewards do not start.");
