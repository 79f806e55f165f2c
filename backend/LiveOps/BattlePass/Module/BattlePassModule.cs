using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.LiveOps.BattlePass.Module;

/// <summary>The battle pass package's entry, on the service scope this code runs in.</summary>
public sealed class BattlePassModule : LiveOpsFeatureModuleEntry<BattlePassModuleInstance, IBattlePassService>
{
    public const string DefaultFeatureId = BattlePassModuleInstance.DefaultFeatureId;

    BattlePassModule()
    {
    }
}

/// <summary>The battle pass as the backend package starts and stops it, with the other live-ops modules; it needs synced storage.</summary>
public sealed class BattlePassNakamaModule(ServiceScope services) : LiveOpsNakamaModule<BattlePassModuleInstance>(services, "BattlePassModule",
    () => BattlePassLogger.Service, "No synced storage to keep its caches in; the battle pass does not start.");
