using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.LiveOps.BattlePass.Analytics;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.Transport;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass.Debug;
#endif

namespace Bastionfray.Backend.LiveOps.BattlePass.Module;

/// <summary>The battle pass module of one service scope: its clients, its service and the objects around it.</summary>
public sealed class BattlePassModuleInstance
    : LiveOpsFeatureModuleInstance<IBattlePassService, BattlePassSettingsAsset, BattlePassFeatureInstanceAssociationCache>,
        ILiveOpsFeatureModuleInstance<BattlePassModuleInstance>
{
    public const string DefaultFeatureId = "battle_pass";
    public const string SettingsMenuPath = "Devozo > Nakama > Battle Pass";
    public const string SettingsDisplayName = "BattlePassSettings";

    BattlePassModuleInstance(ServiceScope services)
        : base(services, () => BattlePassLogger.Service, new("Battle Pass", "BattlePassModule", SettingsMenuPath, SettingsDisplayName))
    {
    }

    public static BattlePassModuleInstance In(ServiceScope services) => In(services, scope => new BattlePassModuleInstance(scope));

    /// <summary>Builds the battle pass service from the module's parts; none leaves the service (and what needs it) unregistered.</summary>
    public Func<BattlePassServiceParts, IBattlePassService>? CreateService { get; set; } = BattlePassService.Create;

    protected override bool Build(BattlePassSettingsAsset settings, BattlePassFeatureInstanceAssociationCache associationCache)
    {
        INakamaServer server = Services.Get<INakamaServer>();
        IStorageService storage = Services.Get<IStorageService>();
        IBattlePassClient client = RegisterClient<IBattlePassClient>(server, new GrpcBattlePassClient(), keepRegistered: true);
#if DEBUG
        IBattlePassDebugClient debugClient = RegisterClient<IBattlePassDebugClient>(server, new GrpcBattlePassDebugClient(), keepRegistered: true);
#endif
        IConnectivityService connectivity = Services.Get<IConnectivityService>();
        Services.TryGet(out ITrustedTimeService? trustedTime);
        var trackerRegistry = new BattlePassTrackerRegistry();
        Services.TryGet(out IFeatureInstanceService? featureInstances);

        IBattlePassService? service = CreateService?.Invoke(new BattlePassServiceParts(client, server, storage, connectivity, trustedTime,
            trackerRegistry, associationCache, featureInstances));
        if (service is not null) Publish(service);
        else BattlePassLogger.Service.Info("No battle pass service is built in; the pass's clients, trackers and impressions are registered without it.");

        Publish<IBattlePassTrackerRegistry>(trackerRegistry);
        Publish(trackerRegistry);
        Publish<IBattlePassFeatureInstanceAssociationCache>(associationCache);
        Publish<IBattlePassImpressionApi>(new BattlePassImpressionApi(trackerRegistry, associationCache,
            () => Services.TryGet(out IBattlePassService? registered) ? registered : null, () => settings));
        if (service is null) return false;  // a login would have nothing to bind
#if DEBUG
        if (service is IBattlePassServiceHooks hooks)
        {
            var debug = new BattlePassDebugService(debugClient, service, hooks);
            Publish<IBattlePassDebugService>(debug);
            Publish<IBattlePassDataInspection>(debug);
            return true;
        }
#endif
        Publish<IBattlePassDataInspection>(new BattlePassCurrentDataInspection(service));
        return true;
    }

    /// <summary>The login never waits for the battle pass.</summary>
    protected override void StartAfterAuthentication(string userId, CancellationToken sessionToken) =>
        InitializeAfterAuthenticationInBackgroundAsync(userId, sessionToken).Forget();

    public async Task InitializeAfterAuthenticationInBackgroundAsync(string userId, CancellationToken sessionToken)
    {
        BattlePassLogger.Service.Debug("Post-auth: resolving battle pass for user " + SecretLogFormat.Describe(userId));
        try
        {
            await InitializeAfterAuthenticationAsync(userId, sessionToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (sessionToken.IsCancellationRequested)
        {
            BattlePassLogger.Service.Info("Post-auth sync abandoned: user " + SecretLogFormat.Describe(userId) + " is no longer the authenticated account.");
        }
        catch (OperationCanceledException)
        {
            // The package is shutting down (the game quits): nothing to report.
            BattlePassLogger.Service.Info("Post-auth sync abandoned: the backend is shutting down.");
        }
        catch (Exception e)
        {
            BattlePassLogger.Service.Warn("Post-auth sync failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    protected override Task RunAfterAuthenticationAsync(IBattlePassService service, IFeatureInstanceService? featureInstances,
        BattlePassFeatureInstanceAssociationCache associationCache, string userId, Func<bool>? isCurrentUser, CancellationToken cancellationToken) =>
        BattlePassPostAuthInitializationRunner.RunAsync(service, featureInstances, associationCache, DefaultFeatureId, userId, cancellationToken, isCurrentUser);

    protected override int BoundContainers(IBattlePassService service) => service.Containers.Count;

    protected override Task ShutdownServiceAsync(IBattlePassService service) => service.ShutdownAsync();
}
