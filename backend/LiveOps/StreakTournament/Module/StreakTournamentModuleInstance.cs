using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.StreakTournament.Analytics;
using Bastionfray.Backend.LiveOps.StreakTournament.Client;
using Bastionfray.Backend.LiveOps.StreakTournament.Handler;
using Bastionfray.Backend.LiveOps.StreakTournament.Service;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Module;

/// <summary>The streak tournament module of one service scope: its clients, its service and the objects around it.</summary>
public sealed class StreakTournamentModuleInstance
    : LiveOpsFeatureModuleInstance<IStreakTournamentService, StreakTournamentSettingsAsset, StreakTournamentFeatureInstanceAssociationCache>,
        ILiveOpsFeatureModuleInstance<StreakTournamentModuleInstance>
{
    public const string FeatureId = StreakTournamentContainerHandler.FeatureId;
    public const string SettingsMenuPath = "Devozo > Nakama > Streak Tournament";
    public const string SettingsDisplayName = "StreakTournamentSettings";

    StreakTournamentModuleInstance(ServiceScope services)
        : base(services, () => StreakTournamentLogger.Service,
            new(StreakTournamentPostAuthInitializationRunner.ModuleName, "StreakTournamentModule", SettingsMenuPath, SettingsDisplayName))
    {
    }

    public static StreakTournamentModuleInstance In(ServiceScope services) => In(services, scope => new StreakTournamentModuleInstance(scope));

    /// <summary>The sync round's deadline after a login.</summary>
    public TimeSpan SyncRoundTimeout { get; set; } = StreakTournamentPostAuthInitializationRunner.DefaultSyncRoundTimeout;

    protected override bool Build(StreakTournamentSettingsAsset settings, StreakTournamentFeatureInstanceAssociationCache associationCache)
    {
        INakamaServer server = Services.Get<INakamaServer>();
        var client = RegisterClient<IStreakTournamentClient>(server, new GrpcStreakTournamentClient());
#if DEBUG
        var debugClient = RegisterClient<IStreakTournamentDebugClient>(server, new GrpcStreakTournamentDebugClient());
#endif
        IStorageService storage = Services.Get<IStorageService>();
        IConnectivityService connectivity = Services.Get<IConnectivityService>();
        if (!Services.TryGet(out ITrustedTimeService? trustedTime))
            throw new InvalidOperationException("Streak Tournament requires ITrustedTimeService (io.devozo.vezar.core) for cycle timers. "
                + "Ensure Vezar trusted-time is initialized before NakamaPackage.Initialize().");
        var registry = new StreakTournamentTrackerRegistry();
        var service = new StreakTournamentService(client, server, storage, trustedTime!, connectivity, registry, associationCache);
        Publish<IStreakTournamentService>(service);
        Publish<IStreakTournamentFeatureInstanceAssociationCache>(associationCache);
        Publish<IStreakTournamentTrackerRegistry>(registry);
        Publish<IStreakTournamentImpressionApi>(new StreakTournamentImpressionApi(registry, associationCache,
            () => Services.TryGet(out IStreakTournamentService? registered) ? registered : null,
            () => string.IsNullOrEmpty(server.UserId) ? null : server.UserId, service.TryGetLastSyncAnchorUtc));
#if DEBUG
        Publish<IStreakTournamentDebugService>(new StreakTournamentDebugService(debugClient, service, () => server.IsAuthenticated && debugClient.IsReady));
#endif
        return true;
    }

    protected override Task RunAfterAuthenticationAsync(IStreakTournamentService service, IFeatureInstanceService? featureInstances,
        StreakTournamentFeatureInstanceAssociationCache associationCache, string userId, Func<bool>? isCurrentUser, CancellationToken cancellationToken) =>
        StreakTournamentPostAuthInitializationRunner.RunAsync(service, featureInstances, associationCache, FeatureId, userId, cancellationToken, isCurrentUser,
            SyncRoundTimeout);

    protected override int BoundContainers(IStreakTournamentService service) => service.Containers.Count;

    protected override Task ShutdownServiceAsync(IStreakTournamentService service) => service.ShutdownAsync();
}

/// <summary>The streak tournament as the backend package starts and stops it, with the other live-ops modules; it needs synced storage.</summary>
public sealed class StreakTournamentNakamaModule(ServiceScope services) : LiveOpsNakamaModule<StreakTournamentModuleInstance>(services, "StreakTournamentModule",
    () => StreakTournamentLogger.Service, "No synced storage to keep its cache in; the streak tournament does not start.");

/// <summary>The streak tournament package's entry, on the service scope this code runs in.</summary>
public sealed class StreakTournamentModule : LiveOpsFeatureModuleEntry<StreakTournamentModuleInstance, IStreakTournamentService>
{
    public const string FeatureId = StreakTournamentModuleInstance.FeatureId;

    StreakTournamentModule()
    {
    }
}
