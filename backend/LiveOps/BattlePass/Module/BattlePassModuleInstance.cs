using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.LiveOps.BattlePass;

/// <summary>
/// The battle pass module of one service scope: builds the package's objects, publishes them, and
/// after every login runs the post-login initialisation in the background, one run per user.
/// </summary>
public sealed class BattlePassModuleInstance
{
    public const string DefaultFeatureId = "battle_pass";
    public const string SettingsMenuPath = "Devozo > Nakama > Battle Pass";
    public const string SettingsDisplayName = "BattlePassSettings";

    readonly ServiceScope _services;
    readonly InFlightTaskGuard _inFlightInitAfterAuth = new();
    BattlePassFeatureInstanceAssociationCache? _associationCache;
    bool _postAuthenticationSubscribed;

    BattlePassModuleInstance(ServiceScope services) => _services = services;

    public static BattlePassModuleInstance In(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet(out BattlePassModuleInstance? module)) return module!;
        services.TryAdd(new BattlePassModuleInstance(services));
        return services.Get<BattlePassModuleInstance>();
    }

    /// <summary>Builds the battle pass service from the module's parts; none leaves the service (and what needs it) unregistered.</summary>
    public Func<BattlePassServiceParts, IBattlePassService>? CreateService { get; set; } = BattlePassService.Create;

    public BattlePassFeatureInstanceAssociationCache? AssociationCache => Volatile.Read(ref _associationCache);

    public void Initialize()
    {
        if (_services.IsRegistered<IBattlePassService>() || _associationCache is not null)
        {
            BattlePassLogger.Service.Info("Module already initialized, skipping");
            return;
        }
        BattlePassSettingsAsset? settings = _services.Get<SettingsCache>().Load<BattlePassSettingsAsset>();
        SettingsLoadGuard.ThrowIfNull(settings, typeof(BattlePassSettingsAsset), SettingsMenuPath, SettingsDisplayName);
        if (!settings!.Enabled)
        {
            BattlePassLogger.Service.Info("Module disabled via settings, skipping initialization");
            return;
        }
        INakamaServer server = _services.Get<INakamaServer>();
        IStorageService storage = _services.Get<IStorageService>();
        var client = new GrpcBattlePassClient();
        if (!server.HasClient<IBattlePassClient>()) server.RegisterClient<IBattlePassClient>(client);
#if DEBUG
        var debugClient = new GrpcBattlePassDebugClient();
        if (!server.HasClient<IBattlePassDebugClient>()) server.RegisterClient<IBattlePassDebugClient>(debugClient);
#endif
        IConnectivityService connectivity = _services.Get<IConnectivityService>();
        _services.TryGet(out ITrustedTimeService? trustedTime);
        var associationCache = new BattlePassFeatureInstanceAssociationCache();
        Volatile.Write(ref _associationCache, associationCache);
        var trackerRegistry = new BattlePassTrackerRegistry();
        _services.TryGet(out IFeatureInstanceService? featureInstances);

        IBattlePassService? service = CreateService?.Invoke(new BattlePassServiceParts(server.GetClient<IBattlePassClient>(), server, storage, connectivity, trustedTime,
            trackerRegistry, associationCache, featureInstances));
        if (service is not null) _services.Add(service);
        else BattlePassLogger.Service.Info("No battle pass service is built in; the pass's clients, trackers and impressions are registered without it.");

        _services.Add<IBattlePassTrackerRegistry>(trackerRegistry);
        _services.Add<BattlePassTrackerRegistry>(trackerRegistry);
        _services.Add<IBattlePassFeatureInstanceAssociationCache>(associationCache);
        _services.Add<IBattlePassImpressionApi>(new BattlePassImpressionApi(trackerRegistry, associationCache,
            () => _services.TryGet(out IBattlePassService? registered) ? registered : null, () => settings));
        if (service is not null)
        {
#if DEBUG
            if (service is IBattlePassServiceHooks hooks)
            {
                var debug = new BattlePassDebugService(server.GetClient<IBattlePassDebugClient>(), service, hooks);
                _services.Add<IBattlePassDebugService>(debug);
                _services.Add<IBattlePassDataInspection>(debug);
            }
            else
#endif
            _services.Add<IBattlePassDataInspection>(new BattlePassCurrentDataInspection(service));
        }

        // Without a service a login would have nothing to bind.
        if (settings.AutoInitializeOnAuth && service is not null)
        {
            if (_services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events)
            {
                events.OnPostAuthentication -= OnPostAuthenticationCompleted;
                events.OnPostAuthentication += OnPostAuthenticationCompleted;
                _postAuthenticationSubscribed = true;
            }
            else
            {
                BattlePassLogger.Service.Warn("Auto Initialize On Auth is enabled but INakamaApiService is not registered; skipping post-authentication subscription.");
            }
        }
        BattlePassLogger.Service.Debug("Module registered");
    }

    public async Task Shutdown()
    {
        if (_postAuthenticationSubscribed)
        {
            if (_services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events) events.OnPostAuthentication -= OnPostAuthenticationCompleted;
            _postAuthenticationSubscribed = false;
        }
        RemoveIfRegistered<IBattlePassImpressionApi>();
        RemoveIfRegistered<IBattlePassTrackerRegistry>();
        RemoveIfRegistered<BattlePassTrackerRegistry>();
        RemoveIfRegistered<IBattlePassFeatureInstanceAssociationCache>();
        Volatile.Write(ref _associationCache, null);
        _inFlightInitAfterAuth.Reset();
        if (_services.TryGet(out IBattlePassService? service))
        {
            await service!.ShutdownAsync().ConfigureAwait(false);
            RemoveIfRegistered<IBattlePassService>();
#if DEBUG
            RemoveIfRegistered<IBattlePassDebugService>();
#endif
            RemoveIfRegistered<IBattlePassDataInspection>();
        }
        if (_services.TryGet(out INakamaServer? server))
        {
            server!.UnregisterClient<IBattlePassClient>();
#if DEBUG
            server.UnregisterClient<IBattlePassDebugClient>();
#endif
        }
    }

    /// <summary>Starts the post-login run in the background; the login never waits for the battle pass.</summary>
    public Task OnPostAuthenticationCompleted(string userId, bool recovered, CancellationToken sessionToken)
    {
        InitializeAfterAuthenticationInBackgroundAsync(userId, sessionToken).Forget();
        return Task.CompletedTask;
    }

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

    /// <summary>Runs, or joins the run in flight for the same user.</summary>
    public Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(userId)) return Task.FromException(new ArgumentException("A non-empty user id is required.", nameof(userId)));
        return _inFlightInitAfterAuth.RunOrJoin(userId, cancellationToken, () => RunInitializeAfterAuthenticationAsync(userId, cancellationToken));
    }

    Task RunInitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken)
    {
        if (!_services.TryGet(out IBattlePassService? service))
        {
            BattlePassLogger.Service.Warn("InitializeAfterAuthenticationAsync skipped: IBattlePassService is not registered (Battle Pass disabled, BattlePassModule.Initialize was not run, or BattlePassModule.Shutdown was called).");
            return Task.CompletedTask;
        }
        if (AssociationCache is not { } associationCache)
        {
            BattlePassLogger.Service.Warn("InitializeAfterAuthenticationAsync skipped: feature instance association cache is null. Call Initialize first, or re-initialize after Shutdown.");
            return Task.CompletedTask;
        }
        _services.TryGet(out IFeatureInstanceService? featureInstances);
        Func<bool>? isCurrentUser = _services.TryGet(out INakamaApiService? api) ? () => string.Equals(api!.UserId, userId, StringComparison.Ordinal) : null;
        return BattlePassPostAuthInitializationRunner.RunAsync(service!, featureInstances, associationCache, DefaultFeatureId, userId, cancellationToken, isCurrentUser);
    }

    void RemoveIfRegistered<T>() where T : class
    {
        if (_services.IsRegistered<T>()) _services.Remove<T>();
    }
}
