using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.LavaQuest.Analytics;
using Bastionfray.Backend.LiveOps.LavaQuest.Client;
using Bastionfray.Backend.LiveOps.LavaQuest.Handler;
using Bastionfray.Backend.LiveOps.LavaQuest.Service;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Module;

/// <summary>The lava quest module of one service scope: its clients, its service and the objects around it.</summary>
public sealed class LavaQuestModuleInstance
    : LiveOpsFeatureModuleInstance<ILavaQuestService, LavaQuestSettingsAsset, LavaQuestFeatureInstanceAssociationCache>, ILiveOpsFeatureModuleInstance<LavaQuestModuleInstance>
{
    public const string FeatureId = LavaQuestContainerHandler.FeatureId;
    public const string SettingsMenuPath = "Devozo > Nakama > Lava Quest";
    public const string SettingsDisplayName = "LavaQuestSettings";

    LavaQuestModuleInstance(ServiceScope services)
        : base(services, () => LavaQuestLogger.Service, new(LavaQuestPostAuthInitializationRunner.ModuleName, "LavaQuestModule", SettingsMenuPath, SettingsDisplayName))
    {
    }

    public static LavaQuestModuleInstance In(ServiceScope services) => In(services, scope => new LavaQuestModuleInstance(scope));

    /// <summary>The sync round's deadline after a login.</summary>
    public TimeSpan SyncRoundTimeout { get; set; } = LavaQuestPostAuthInitializationRunner.DefaultSyncRoundTimeout;

    protected override bool Build(LavaQuestSettingsAsset settings, LavaQuestFeatureInstanceAssociationCache associationCache)
    {
        INakamaServer server = Services.Get<INakamaServer>();
        var client = RegisterClient<ILavaQuestClient>(server, new GrpcLavaQuestClient());
#if DEBUG
        var debugClient = RegisterClient<ILavaQuestDebugClient>(server, new GrpcLavaQuestDebugClient());
#endif
        IStorageService storage = Services.Get<IStorageService>();
        IConnectivityService connectivity = Services.Get<IConnectivityService>();
        if (!Services.TryGet(out ITrustedTimeService? trustedTime))
            throw new InvalidOperationException("Lava Quest requires ITrustedTimeService (io.devozo.vezar.core) for cooldown and cycle timers. "
                + "Ensure Vezar trusted-time is initialized before NakamaPackage.Initialize().");
        var registry = new LavaQuestTrackerRegistry();
        var service = new LavaQuestService(client, server, storage, trustedTime!, connectivity, registry, associationCache);
        Publish<ILavaQuestService>(service);
        Publish<ILavaQuestTrackerRegistry>(registry);
        Publish<ILavaQuestFeatureInstanceAssociationCache>(associationCache);
        Publish<ILavaQuestImpressionApi>(new LavaQuestImpressionApi(registry, associationCache,
            () => Services.TryGet(out ILavaQuestService? registered) ? registered : null));
#if DEBUG
        Publish<ILavaQuestDebugService>(new LavaQuestDebugService(debugClient, service));
#endif
        return true;
    }

    protected override Task RunAfterAuthenticationAsync(ILavaQuestService service, IFeatureInstanceService? featureInstances,
        LavaQuestFeatureInstanceAssociationCache associationCache, string userId, Func<bool>? isCurrentUser, CancellationToken cancellationToken) =>
        LavaQuestPostAuthInitializationRunner.RunAsync(service, featureInstances, associationCache, FeatureId, userId, cancellationToken, isCurrentUser, SyncRoundTimeout);

    protected override int BoundContainers(ILavaQuestService service) => service.Containers.Count;

    protected override Task ShutdownServiceAsync(ILavaQuestService service) => service.ShutdownAsync();
}

/// <summary>The lava quest as the backend package starts and stops it, with the other live-ops modules; it needs synced storage.</summary>
public sealed class LavaQuestNakamaModule(ServiceScope services) : LiveOpsNakamaModule<LavaQuestModuleInstance>(services, "LavaQuestModule",
    () => LavaQuestLogger.Service, "No synced storage to keep its cache in; the lava quest does not start.");

/// <summary>The lava quest package's entry, on the service scope this code runs in.</summary>
public sealed class LavaQuestModule : LiveOpsFeatureModuleEntry<LavaQuestModuleInstance, ILavaQuestService>
{
    public const string FeatureId = LavaQuestModuleInstance.FeatureId;

    LavaQuestModule()
    {
    }
}
