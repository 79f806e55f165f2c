using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.LiveOps.StreakTournament;

/// <summary>
/// The streak tournament module of one service scope: builds and publishes the package's objects and, when its
/// settings ask for it, runs the post-login work in the background after every login, one run per user.
/// </summary>
public sealed class StreakTournamentModuleInstance
{
    public const string FeatureId = StreakTournamentContainerHandler.FeatureId;
    public const string SettingsMenuPath = "Devozo > Nakama > Streak Tournament";
    public const string SettingsDisplayName = "StreakTournamentSettings";

    readonly ServiceScope _services;
    readonly InFlightTaskGuard _inFlightInitAfterAuth = new();
    StreakTournamentFeatureInstanceAssociationCache? _associationCache;
    bool _postAuthenticationSubscribed;

    StreakTournamentModuleInstance(ServiceScope services) => _services = services;

    public static StreakTournamentModuleInstance In(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet(out StreakTournamentModuleInstance? module)) return module!;
        services.TryAdd(new StreakTournamentModuleInstance(services));
        return services.Get<StreakTournamentModuleInstance>();
    }

    /// <summary>The sync round's deadline after a login.</summary>
    public TimeSpan SyncRoundTimeout { get; set; } = StreakTournamentPostAuthInitializationRunner.DefaultSyncRoundTimeout;

    public void Initialize()
    {
        if (_services.IsRegistered<IStreakTournamentService>())
        {
            StreakTournamentLogger.Service.Info("Module already initialized, skipping");
            return;
        }
        StreakTournamentSettingsAsset? settings = _services.Get<SettingsCache>().Load<StreakTournamentSettingsAsset>();
        SettingsLoadGuard.ThrowIfNull(settings, typeof(StreakTournamentSettingsAsset), SettingsMenuPath, SettingsDisplayName);
        if (!settings!.Enabled)
        {
            StreakTournamentLogger.Service.Info("Module disabled via settings, skipping initialization");
            return;
        }
        INakamaServer server = _services.Get<INakamaServer>();
        var client = new GrpcStreakTournamentClient();
        server.RegisterClient<IStreakTournamentClient>(client);
#if DEBUG
        var debugClient = new GrpcStreakTournamentDebugClient();
        server.RegisterClient<IStreakTournamentDebugClient>(debugClient);
#endif
        IStorageService storage = _services.Get<IStorageService>();
        IConnectivityService connectivity = _services.Get<IConnectivityService>();
        if (!_services.TryGet(out ITrustedTimeService? trustedTime))
            throw new InvalidOperationException("Streak Tournament requires ITrustedTimeService (io.devozo.vezar.core) for cycle timers. "
                + "Ensure Vezar trusted-time is initialized before NakamaPackage.Initialize().");
        var associationCache = new StreakTournamentFeatureInstanceAssociationCache();
        Volatile.Write(ref _associationCache, associationCache);
        var registry = new StreakTournamentTrackerRegistry();
        var service = new StreakTournamentService(client, server, storage, trustedTime!, connectivity, registry, associationCache);
        _services.Add<IStreakTournamentService>(service);
        _services.Add<IStreakTournamentFeatureInstanceAssociationCache>(associationCache);
        _services.Add<IStreakTournamentTrackerRegistry>(registry);
        _services.Add<IStreakTournamentImpressionApi>(new StreakTournamentImpressionApi(registry, associationCache,
            () => _services.TryGet(out IStreakTournamentService? registered) ? registered : null,
            () => string.IsNullOrEmpty(server.UserId) ? null : server.UserId, service.TryGetLastSyncAnchorUtc));
#if DEBUG
        _services.Add<IStreakTournamentDebugService>(new StreakTournamentDebugService(debugClient, service, () => server.IsAuthenticated && debugClient.IsReady));
#endif
        if (settings.AutoInitializeOnAuth)
        {
            if (_services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events)
            {
                events.OnPostAuthentication -= OnPostAuthenticationCompleted;
                events.OnPostAuthentication += OnPostAuthenticationCompleted;
                _postAuthenticationSubscribed = true;
            }
            else
            {
                StreakTournamentLogger.Service.Warn("Auto Initialize On Auth is enabled but INakamaApiService is not registered; skipping post-authentication subscription.");
            }
        }
        StreakTournamentLogger.Service.Debug("Module registered");
    }

    public async Task Shutdown()
    {
        if (_postAuthenticationSubscribed)
        {
            if (_services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events) events.OnPostAuthentication -= OnPostAuthenticationCompleted;
            _postAuthenticationSubscribed = false;
        }
        if (_services.IsRegistered<IStreakTournamentImpressionApi>()) _services.Remove<IStreakTournamentImpressionApi>();
        if (_services.IsRegistered<IStreakTournamentTrackerRegistry>()) _services.Remove<IStreakTournamentTrackerRegistry>();
        if (_services.IsRegistered<IStreakTournamentFeatureInstanceAssociationCache>()) _services.Remove<IStreakTournamentFeatureInstanceAssociationCache>();
        Volatile.Write(ref _associationCache, null);
        if (_services.TryGet(out IStreakTournamentService? service))
        {
            await service!.ShutdownAsync().ConfigureAwait(false);
            _services.Remove<IStreakTournamentService>();
#if DEBUG
            if (_services.IsRegistered<IStreakTournamentDebugService>()) _services.Remove<IStreakTournamentDebugService>();
#endif
            StreakTournamentLogger.Service.Debug("Module shut down");
        }
        if (_services.TryGet(out INakamaServer? server))
        {
            server!.UnregisterClient<IStreakTournamentClient>();
#if DEBUG
            server.UnregisterClient<IStreakTournamentDebugClient>();
#endif
        }
    }

    /// <summary>Starts the post-login work in the background; the login never waits for it.</summary>
    public Task OnPostAuthenticationCompleted(string userId, bool recovered, CancellationToken sessionToken)
    {
        PostAuthBackgroundRun.Start(StreakTournamentLogger.Service, userId, sessionToken, InitializeAfterAuthenticationAsync);
        return Task.CompletedTask;
    }

    public Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(userId)) return Task.FromException(new ArgumentException("A non-empty user id is required.", nameof(userId)));
        return _inFlightInitAfterAuth.RunOrJoin(userId, cancellationToken, () => RunAsync(userId, cancellationToken));
    }

    Task RunAsync(string userId, CancellationToken cancellationToken)
    {
        if (!_services.TryGet(out IStreakTournamentService? service))
        {
            StreakTournamentLogger.Service.Warn("InitializeAfterAuthenticationAsync skipped: IStreakTournamentService is not registered (Streak Tournament disabled, StreakTournamentModule.Initialize was not run, or StreakTournamentModule.Shutdown was called).");
            return Task.CompletedTask;
        }
        if (Volatile.Read(ref _associationCache) is not { } associationCache)
        {
            StreakTournamentLogger.Service.Warn("InitializeAfterAuthenticationAsync skipped: feature instance association cache is null. Call Initialize first, or re-initialize after Shutdown.");
            return Task.CompletedTask;
        }
        _services.TryGet(out IFeatureInstanceService? featureInstances);
        Func<bool>? isCurrentUser = _services.TryGet(out INakamaApiService? api) ? () => string.Equals(api!.UserId, userId, StringComparison.Ordinal) : null;
        return StreakTournamentPostAuthInitializationRunner.RunAsync(service!, featureInstances, associationCache, FeatureId, userId, cancellationToken, isCurrentUser, SyncRoundTimeout);
    }
}

/// <summary>The streak tournament as the backend package starts and stops it, with the other live-ops modules; it needs synced storage.</summary>
public sealed class StreakTournamentNakamaModule(ServiceScope services) : INakamaModule
{
    public string Name => "StreakTournamentModule";

    public NakamaModuleStage Stage => NakamaModuleStage.LiveOps;

    public void Initialize()
    {
        if (!services.IsRegistered<IStorageService>())
        {
            StreakTournamentLogger.Service.Info("No synced storage to keep its cache in; the streak tournament does not start.");
            return;
        }
        StreakTournamentModuleInstance.In(services).Initialize();
    }

    public Task Shutdown() => StreakTournamentModuleInstance.In(services).Shutdown();
}

/// <summary>The streak tournament package's entry, on the service scope this code runs in.</summary>
public static class StreakTournamentModule
{
    public const string FeatureId = StreakTournamentModuleInstance.FeatureId;

    public static IStreakTournamentService Api => DevozoVezarServices.Get<IStreakTournamentService>();

    public static bool TryGetApi(out IStreakTournamentService? service) => DevozoVezarServices.TryGet(out service);

    public static void Initialize() => StreakTournamentModuleInstance.In(DevozoVezarServices.Current).Initialize();

    public static Task Shutdown() => StreakTournamentModuleInstance.In(DevozoVezarServices.Current).Shutdown();

    public static Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken) =>
        StreakTournamentModuleInstance.In(DevozoVezarServices.Current).InitializeAfterAuthenticationAsync(userId, cancellationToken);
}
