using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.DailyRewards.Analytics;
using Bastionfray.Backend.LiveOps.DailyRewards.Client;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;
using Bastionfray.Backend.Transport;
#if DEBUG
using Bastionfray.Backend.LiveOps.DailyRewards.Debug;
#endif

namespace Bastionfray.Backend.LiveOps.DailyRewards.Module;

/// <summary>The daily rewards module of one service scope: its clients, its service and the objects around it.</summary>
public sealed class DailyRewardsModuleInstance
    : LiveOpsFeatureModuleInstance<IDailyRewardsService, DailyRewardsSettingsAsset, DailyRewardFeatureInstanceAssociationCache>,
        ILiveOpsFeatureModuleInstance<DailyRewardsModuleInstance>
{
    public const string FeatureId = DailyRewardsPostAuthInitializationRunner.FeatureId;
    public const string SettingsMenuPath = "Devozo > Nakama > Daily Rewards";
    public const string SettingsDisplayName = "DailyRewardsSettings";

    DailyRewardsModuleInstance(ServiceScope services)
        : base(services, () => DailyRewardsLogger.Service, new("Daily Rewards", "DailyRewardsModule", SettingsMenuPath, SettingsDisplayName))
    {
    }

    public static DailyRewardsModuleInstance In(ServiceScope services) => In(services, scope => new DailyRewardsModuleInstance(scope));

    protected override bool Build(DailyRewardsSettingsAsset settings, DailyRewardFeatureInstanceAssociationCache associationCache)
    {
        INakamaServer server = Services.Get<INakamaServer>();
        var client = RegisterClient<IDailyRewardsClient>(server, new GrpcDailyRewardsClient());
#if DEBUG
        var debugClient = RegisterClient<IDailyRewardsDebugClient>(server, new GrpcDailyRewardsDebugClient());
#endif
        var service = new DailyRewardsService(client, server, Services.Get<IStorageService>());
        Publish<IDailyRewardsService>(service);
        var registry = new DailyRewardTrackerRegistry();
        Publish<IDailyRewardTrackerRegistry>(registry);
        Publish<IDailyRewardFeatureInstanceAssociationCache>(associationCache);
        Publish<IDailyRewardsImpressionApi>(new DailyRewardsImpressionApi(registry, associationCache,
            () => Services.TryGet(out IDailyRewardsService? registered) ? registered : null));
#if DEBUG
        Publish<IDailyRewardsDebugService>(new DailyRewardsDebugService(debugClient, service, service));
#endif
        Publish<IDailyRewardsInspection>(new DailyRewardsInspection(service, associationCache));
        return true;
    }

    protected override Task RunAfterAuthenticationAsync(IDailyRewardsService service, IFeatureInstanceService? featureInstances,
        DailyRewardFeatureInstanceAssociationCache associationCache, string userId, Func<bool>? isCurrentUser, CancellationToken cancellationToken) =>
        DailyRewardsPostAuthInitializationRunner.RunAsync(service, featureInstances, associationCache, userId, cancellationToken, isCurrentUser);

    protected override int BoundContainers(IDailyRewardsService service) => service.Containers.Count;

    protected override Task ShutdownServiceAsync(IDailyRewardsService service) => service.ShutdownAsync();
}
