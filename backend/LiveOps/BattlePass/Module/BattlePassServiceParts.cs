using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.LiveOps.BattlePass.Analytics;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.BattlePass.Module;

/// <summary>What the module hands the battle pass service it builds.</summary>
public sealed record BattlePassServiceParts(
    IBattlePassClient Client,
    INakamaServer Server,
    IStorageService Storage,
    IConnectivityService Connectivity,
    ITrustedTimeService? TrustedTime,
    BattlePassTrackerRegistry TrackerRegistry,
    BattlePassFeatureInstanceAssociationCache AssociationCache,
    IFeatureInstanceService? FeatureInstances);
