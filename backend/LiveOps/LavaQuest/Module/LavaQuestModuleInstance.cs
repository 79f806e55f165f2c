using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.LiveOps.LavaQuest;

/// <summary>
/// The lava quest module of one service scope: builds and publishes the package's objects and, when its
/// settings ask for it, runs the post-login work in the background after every login, one run per user.
/// </summary>
public sealed class LavaQuestModuleInstance
{
    public const string FeatureId = LavaQuestContainerHandler.FeatureId;
    public const string SettingsMenuPath = "Devozo > Nakama > Lava Quest";
    public const string SettingsDisplayName = "LavaQuestSettings";

    readonly ServiceScope _services;
    readonly InFlightTaskGuard _inFlightInitAfterAuth = new();
    LavaQuestFeatureInstanceAssociationCache? _associationCache;
    bool _postAuthenticationSubscribed;

    LavaQuestModuleInstance(ServiceScope services) => _services = services;

    public static LavaQuestModuleInstance In(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet(out LavaQuestModuleInstance? module)) return module!;
        services.TryAdd(new LavaQuestModuleInstance(services));
        return services.Get<LavaQuestModuleInstance>();
    }

    /// <summary>The sync round's deadline after a login.</summary>
    public TimeSpan SyncRoundTimeout { get; set; } = LavaQuestPostAuthInitializationRunner.DefaultSyncRoundTimeout;

    public void Initialize()
    {
        if (_services.IsRegistered<ILavaQuestService>())
        {
            LavaQuestLogger.Service.Info("Module already initialized, skipping");
            return;
        }
        LavaQuestSettingsAsset? settings = _services.Get<SettingsCache>().Load<LavaQuestSettingsAsset>();
        SettingsLoadGuard.ThrowIfNull(settings, typeof(LavaQuestSettingsAsset), SettingsMenuPath, SettingsDisplayName);
        if (!settings!.Enabled)
        {
            LavaQuestLogger.Service.Info("Module disabled via settings, skipping initialization");
            return;
        }
        INakamaServer server = _services.Get<INakamaServer>();
        var client = new GrpcLavaQuestClient();
        server.RegisterClient<ILavaQuestClient>(client);
#if DEBUG
        var debugClient = new GrpcLavaQuestDebugClient();
        server.RegisterClient<ILavaQuestDebugClient>(debugClient);
#endif
        IStorageService storage = _services.Get<IStorageService>();
        IConnectivityService connectivity = _services.Get<IConnectivityService>();
        if (!_services.TryGet(out ITrustedTimeService? trustedTime))
            throw new InvalidOperationException("Lava Quest requires ITrustedTimeService (io.devozo.vezar.core) for cooldown and cycle timers. "
                + "Ensure Vezar trusted-time is initialized before NakamaPackage.Initialize().");
        var registry = new LavaQuestTrackerRegistry();
        var associationCache = new LavaQuestFeatureInstanceAssociationCache();
        Volatile.Write(ref _associationCache, associationCache);
        var service = new LavaQuestService(client, server, storage, trustedTime!, connectivity, registry, associationCache);
        _services.Add<ILavaQuestService>(service);
        _services.Add<ILavaQuestTrackerRegistry>(registry);
        _services.Add<ILavaQuestFeatureInstanceAssociationCache>(associationCache);
        _services.Add<ILavaQuestImpressionApi>(new LavaQuestImpressionApi(registry, associationCache,
            () => _services.TryGet(out ILavaQuestService? registered) ? registered : null));
#if DEBUG
        _services.Add<ILavaQuestDebugService>(new LavaQuestDebugService(debugClient, service));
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
                LavaQuestLogger.Service.Warn("Auto Initialize On Auth is enabled but INakamaApiService is not registered; skipping post-authentication subscription.");
            }
        }
        LavaQuestLogger.Service.Debug("Module registered");
    }

    public async Task Shutdown()
    {
        if (_postAuthenticationSubscribed)
        {
            if (_services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events) events.OnPostAuthentication -= OnPostAuthenticationCompleted;
            _postAuthenticationSubscribed = false;
        }
        if (_services.IsRegistered<ILavaQuestImpressionApi>()) _services.Remove<ILavaQuestImpressionApi>();
        if (_services.IsRegistered<ILavaQuestTrackerRegistry>()) _services.Remove<ILavaQuestTrackerRegistry>();
        if (_services.IsRegistered<ILavaQuestFeatureInstanceAssociationCache>()) _services.Remove<ILavaQuestFeatureInstanceAssociationCache>();
        Volatile.Write(ref _associationCache, null);
        if (_services.TryGet(out ILavaQuestService? service))
        {
            await service!.ShutdownAsync().ConfigureAwait(false);
            _services.Remove<ILavaQuestService>();
#if DEBUG
            if (_services.IsRegistered<ILavaQuestDebugService>()) _services.Remove<ILavaQuestDebugService>();
#endif
            LavaQuestLogger.Service.Debug("Module shut down");
        }
        if (_services.TryGet(out INakamaServer? server))
        {
            server!.UnregisterClient<ILavaQuestClient>();
#if DEBUG
            server.UnregisterClient<ILavaQuestDebugClient>();
#endif
        }
    }

    /// <summary>Starts the post-login work in the background; the login never waits for it.</summary>
    public Task OnPostAuthenticationCompleted(string userId, bool recovered, CancellationToken sessionToken)
    {
        PostAuthBackgroundRun.Start(LavaQuestLogger.Service, userId, sessionToken, InitializeAfterAuthenticationAsync);
        return Task.CompletedTask;
    }

    public Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(userId)) return Task.FromException(new ArgumentException("A non-empty user id is required.", nameof(userId)));
        return _inFlightInitAfterAuth.RunOrJoin(userId, cancellationToken, () => RunAsync(userId, cancellationToken));
    }

    Task RunAsync(string userId, CancellationToken cancellationToken)
    {
        if (!_services.TryGet(out ILavaQuestService? service))
        {
            LavaQuestLogger.Service.Warn("InitializeAfterAuthenticationAsync skipped: ILavaQuestService is not registered (Lava Quest disabled, LavaQuestModule.Initialize was not run, or LavaQuestModule.Shutdown was called).");
            return Task.CompletedTask;
        }
        if (Volatile.Read(ref _associationCache) is not { } associationCache)
        {
            LavaQuestLogger.Service.Warn("InitializeAfterAuthenticationAsync skipped: feature instance association cache is null. Call Initialize first, or re-initialize after Shutdown.");
            return Task.CompletedTask;
        }
        _services.TryGet(out IFeatureInstanceService? featureInstances);
        Func<bool>? isCurrentUser = _services.TryGet(out INakamaApiService? api) ? () => string.Equals(api!.UserId, userId, StringComparison.Ordinal) : null;
        return LavaQuestPostAuthInitializationRunner.RunAsync(service!, featureInstances, associationCache, FeatureId, userId, cancellationToken, isCurrentUser, SyncRoundTimeout);
    }
}

/// <summary>The lava quest as the backend package starts and stops it, with the other live-ops modules; it needs synced storage.</summary>
public sealed class LavaQuestNakamaModule(ServiceScope services) : INakamaModule
{
    public string Name => "LavaQuestModule";

    public NakamaModuleStage Stage => NakamaModuleStage.LiveOps;

    public void Initialize()
    {
        if (!services.IsRegistered<IStorageService>())
        {
            LavaQuestLogger.Service.Info("No synced storage to keep its cache in; the lava quest does not start.");
            return;
        }
        LavaQuestModuleInstance.In(services).Initialize();
    }

    public Task Shutdown() => LavaQuestModuleInstance.In(services).Shutdown();
}

/// <summary>The lava quest package's entry, on the service scope this code runs in.</summary>
public static class LavaQuestModule
{
    public const string FeatureId = LavaQuestModuleInstance.FeatureId;

    public static ILavaQuestService Api => DevozoVezarServices.Get<ILavaQuestService>();

    public static bool TryGetApi(out ILavaQuestService? service) => DevozoVezarServices.TryGet(out service);

    public static void Initialize() => LavaQuestModuleInstance.In(DevozoVezarServices.Current).Initialize();

    public static Task Shutdown() => LavaQuestModuleInstance.In(DevozoVezarServices.Current).Shutdown();

    public static Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken) =>
        LavaQuestModuleInstance.In(DevozoVezarServices.Current).InitializeAfterAuthenticationAsync(userId, cancellationToken);
}
