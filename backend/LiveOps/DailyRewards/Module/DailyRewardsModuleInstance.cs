using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.LiveOps.DailyRewards;

/// <summary>
/// The daily rewards module of one service scope: builds and publishes the package's objects and,
/// when its settings ask for it, runs the post-login work in the background after every login, one
/// run per user.
/// </summary>
public sealed class DailyRewardsModuleInstance
{
    public const string FeatureId = DailyRewardsPostAuthInitializationRunner.FeatureId;
    public const string SettingsMenuPath = "Devozo > Nakama > Daily Rewards";
    public const string SettingsDisplayName = "DailyRewardsSettings";

    readonly ServiceScope _services;
    readonly InFlightTaskGuard _inFlightInitAfterAuth = new();
    DailyRewardFeatureInstanceAssociationCache? _associationCache;
    bool _postAuthenticationSubscribed;

    DailyRewardsModuleInstance(ServiceScope services) => _services = services;

    public static DailyRewardsModuleInstance In(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet(out DailyRewardsModuleInstance? module)) return module!;
        services.TryAdd(new DailyRewardsModuleInstance(services));
        return services.Get<DailyRewardsModuleInstance>();
    }

    public DailyRewardFeatureInstanceAssociationCache? AssociationCache => Volatile.Read(ref _associationCache);

    public void Initialize()
    {
        if (_services.IsRegistered<IDailyRewardsService>())
        {
            DailyRewardsLogger.Service.Info("Module already initialized, skipping");
            return;
        }
        DailyRewardsSettingsAsset? settings = _services.Get<SettingsCache>().Load<DailyRewardsSettingsAsset>();
        SettingsLoadGuard.ThrowIfNull(settings, typeof(DailyRewardsSettingsAsset), SettingsMenuPath, SettingsDisplayName);
        if (!settings!.Enabled)
        {
            DailyRewardsLogger.Service.Info("Module disabled via settings, skipping initialization");
            return;
        }
        INakamaServer server = _services.Get<INakamaServer>();
        var client = new GrpcDailyRewardsClient();
        server.RegisterClient<IDailyRewardsClient>(client);
#if DEBUG
        var debugClient = new GrpcDailyRewardsDebugClient();
        server.RegisterClient<IDailyRewardsDebugClient>(debugClient);
#endif
        IStorageService storage = _services.Get<IStorageService>();
        var associationCache = new DailyRewardFeatureInstanceAssociationCache();
        Volatile.Write(ref _associationCache, associationCache);
        var service = new DailyRewardsService(client, server, storage);
        _services.Add<IDailyRewardsService>(service);
        var registry = new DailyRewardTrackerRegistry();
        var impressions = new DailyRewardsImpressionApi(registry, associationCache,
            () => _services.TryGet(out IDailyRewardsService? registered) ? registered : null);
        _services.Add<IDailyRewardTrackerRegistry>(registry);
        _services.Add<IDailyRewardFeatureInstanceAssociationCache>(associationCache);
        _services.Add<IDailyRewardsImpressionApi>(impressions);
#if DEBUG
        _services.Add<IDailyRewardsDebugService>(new DailyRewardsDebugService(debugClient, service, service));
#endif
        _services.Add<IDailyRewardsInspection>(new DailyRewardsInspection(service, associationCache));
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
                DailyRewardsLogger.Service.Warn("Auto Initialize On Auth is enabled but INakamaApiService is not registered; skipping post-authentication subscription.");
            }
        }
        DailyRewardsLogger.Service.Debug("Module registered");
    }

    public Task Shutdown()
    {
        if (_postAuthenticationSubscribed)
        {
            if (_services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events) events.OnPostAuthentication -= OnPostAuthenticationCompleted;
            _postAuthenticationSubscribed = false;
        }
        Task stopped = _services.TryGet(out IDailyRewardsService? service) ? service!.ShutdownAsync() : Task.CompletedTask;
        RemoveIfRegistered<IDailyRewardsImpressionApi>();
        RemoveIfRegistered<IDailyRewardTrackerRegistry>();
        RemoveIfRegistered<IDailyRewardFeatureInstanceAssociationCache>();
#if DEBUG
        RemoveIfRegistered<IDailyRewardsDebugService>();
#endif
        RemoveIfRegistered<IDailyRewardsInspection>();
        RemoveIfRegistered<IDailyRewardsService>();
        Volatile.Write(ref _associationCache, null);
        if (_services.TryGet(out INakamaServer? server))
        {
            server!.UnregisterClient<IDailyRewardsClient>();
#if DEBUG
            server.UnregisterClient<IDailyRewardsDebugClient>();
#endif
        }
        return stopped;
    }

    /// <summary>Starts the post-login work in the background; the login never waits for it.</summary>
    public Task OnPostAuthenticationCompleted(string userId, bool recovered, CancellationToken sessionToken)
    {
        PostAuthBackgroundRun.Start(DailyRewardsLogger.Service, userId, sessionToken, InitializeAfterAuthenticationAsync);
        return Task.CompletedTask;
    }

    /// <summary>Runs the post-login work for <paramref name="userId"/>, or joins the run in flight for the same user.</summary>
    public Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(userId)) return Task.FromException(new ArgumentException("A non-empty user id is required.", nameof(userId)));
        return _inFlightInitAfterAuth.RunOrJoin(userId, cancellationToken, () => RunAsync(userId, cancellationToken));
    }

    Task RunAsync(string userId, CancellationToken cancellationToken)
    {
        if (!_services.TryGet(out IDailyRewardsService? service))
        {
            DailyRewardsLogger.Service.Warn("InitializeAfterAuthenticationAsync skipped: IDailyRewardsService is not registered (Daily Rewards disabled, DailyRewardsModule.Initialize was not run, or DailyRewardsModule.Shutdown was called).");
            return Task.CompletedTask;
        }
        if (AssociationCache is not { } associationCache)
        {
            DailyRewardsLogger.Service.Warn("InitializeAfterAuthenticationAsync skipped: feature instance association cache is null. Call Initialize first, or re-initialize after Shutdown.");
            return Task.CompletedTask;
        }
        _services.TryGet(out IFeatureInstanceService? featureInstances);
        Func<bool>? isCurrentUser = _services.TryGet(out INakamaApiService? api) ? () => string.Equals(api!.UserId, userId, StringComparison.Ordinal) : null;
        return DailyRewardsPostAuthInitializationRunner.RunAsync(service!, featureInstances, associationCache, userId, cancellationToken, isCurrentUser);
    }

    void RemoveIfRegistered<T>() where T : class
    {
        if (_services.IsRegistered<T>()) _services.Remove<T>();
    }
}
