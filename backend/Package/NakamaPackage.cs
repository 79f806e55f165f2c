using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.LiveOps.BattlePass.Module;
using Bastionfray.Backend.LiveOps.DailyRewards.Module;
using Bastionfray.Backend.LiveOps.Gifts.Module;
using Bastionfray.Backend.LiveOps.LavaQuest.Module;
using Bastionfray.Backend.LiveOps.StreakTournament.Module;
using Bastionfray.Backend.Push;
using Bastionfray.Backend.LiveOps.FeatureInstances;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Players;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Backend.Transport.Clients.Config;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Backend.Transport.Profiling;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.Package;

/// <summary>
/// The composition root of the backend client: builds the server connection and the services
/// over it, registers them in the service registry as its own, and starts the storage and live-ops
/// modules. Its teardown removes exactly the registrations it made, and only while its lifecycle
/// generation is still the current one.
/// </summary>
public sealed partial class NakamaPackage : IPackage
{
    public const int BootPriority = 100;

    readonly Func<INakamaSettings?> _loadSettings;
    readonly ServiceScope _services;
    readonly NakamaPackageLifecycle _lifecycle;
    readonly IReadOnlyList<INakamaModule> _modules;
    readonly TimeProvider _clock;
    readonly List<IOwnedServiceRegistration> _ownedServiceRegistrations = [];

    NakamaServer? _server;
    PresenceService? _presenceService;
    FcmTokenLifecycle? _pushTokens;
    bool _shutdownStarted;
    bool _initializing;
    bool _shutdownRequestedWhileInitializing;
    int _ownedLifecycleGeneration;

    /// <summary>The build's backend settings and the modules it ships.</summary>
    public NakamaPackage()
        : this(NakamaSettings.Load, BuiltInModules(DevozoVezarServices.Current))
    {
    }

    /// <summary>The modules this build ships, for <paramref name="services"/>: synced storage, the schedule, then the live-ops packages.</summary>
    public static IReadOnlyList<INakamaModule> BuiltInModules(ServiceScope services) => [new StorageNakamaModule(services), new FeatureInstanceModule(services), new DailyRewardsNakamaModule(services), new BattlePassNakamaModule(services), new LavaQuestNakamaModule(services), new StreakTournamentNakamaModule(services), new GiftsNakamaModule(services)];

    /// <param name="loadSettings">Reads the backend settings; null when the build has none.</param>
    /// <param name="modules">Started storage first, then the live-ops modules, each in the order given.</param>
    /// <param name="clock">Bounds the stages of the teardown and clocks the request tracker.</param>
    public NakamaPackage(Func<INakamaSettings?> loadSettings, IReadOnlyList<INakamaModule>? modules = null, TimeProvider? clock = null)
    {
        _loadSettings = loadSettings ?? throw new ArgumentNullException(nameof(loadSettings));
        _services = DevozoVezarServices.Current;
        _lifecycle = NakamaPackageLifecycle.In(_services);
        _modules = modules ?? [];
        _clock = clock ?? TimeProvider.System;
    }

    public string Name => PackageInfo.Name;
    public string DisplayName => PackageInfo.DisplayName;
    public Version Version => PackageInfo.Version;
    public int Priority => BootPriority;

    /// <summary>Completes when the last teardown of this scope's package has finished; await it before initialising again.</summary>
    public static Task ShutdownCompletion
    {
        get
        {
            NakamaPackageLifecycle lifecycle = NakamaPackageLifecycle.Current;
            lock (lifecycle.Gate) return lifecycle.ShutdownCompletion;
        }
    }

    public static bool IsCurrentLifecycleGeneration(int generation) => NakamaPackageLifecycle.Current.IsCurrentGeneration(generation);

    /// <summary>The load-time hook: forgets what an earlier load left and adds the package to the SDK's registry when it holds none,
    /// with the identity package it needs, which starts before every other.</summary>
    public static void RegisterPackage()
    {
        IdentityPackage.RegisterPackage();
        NakamaPackageLifecycle lifecycle = NakamaPackageLifecycle.Current;
        lifecycle.Reset();
        lifecycle.AutoAuthEnabled = null;
        if (!DevozoVezarServices.TryGet(out IPackageRegistry? registry) || registry is null) return;
        if (!registry.TryGetPackage(out NakamaPackage? _)) registry.AddPackage(new NakamaPackage());
        SyncAutoAuthPackage(registry, lifecycle);
    }

    /// <summary>Adds the automatic-login package once, when the settings (read once per load) ask for it.</summary>
    static void SyncAutoAuthPackage(IPackageRegistry registry, NakamaPackageLifecycle lifecycle)
    {
        if (registry.TryGetPackage(out AutoAuthNakamaPackage? _)) return;
        lifecycle.AutoAuthEnabled ??= NakamaSettings.Load()?.AutoAuth ?? false;
        if (lifecycle.AutoAuthEnabled == true) registry.AddPackage(new AutoAuthNakamaPackage());
    }

    public void Initialize()
    {
        lock (_lifecycle.Gate)
        {
            if (_lifecycle.RegistrationOwner is { } owner)
                throw new InvalidOperationException(ReferenceEquals(owner, this)
                    ? "This NakamaPackage instance is already initializing or initialized."
                    : "A NakamaPackage instance is already initializing or initialized.");
            if (!_lifecycle.ShutdownCompletion.IsCompleted)
                throw new InvalidOperationException("Nakama shutdown is still running. Await NakamaPackage.ShutdownCompletion before reinitializing.");
            _lifecycle.RegistrationOwner = this;
            _shutdownStarted = false;
            _shutdownRequestedWhileInitializing = false;
            _initializing = true;
            _ownedLifecycleGeneration = ++_lifecycle.Generation;
        }
        _ownedServiceRegistrations.Clear();

        try
        {
            NakamaLogger.Server.Debug("Initializing");
            SynchronizationContext? mainThread = SynchronizationContext.Current;
            INakamaSettings? settings = _loadSettings();
            SettingsLoadGuard.ThrowIfNull(settings, typeof(NakamaSettingsAsset), "Devozo > Nakama", "NakamaSettings");
            BuildServices(settings!, mainThread);
            InitializeModules();
        }
        catch
        {
            lock (_lifecycle.Gate) _initializing = false;
            BeginOwnedShutdown();
            throw;
        }

        bool shutdownWaiting;
        lock (_lifecycle.Gate)
        {
            _shutdownStarted = false;
            _initializing = false;
            shutdownWaiting = _shutdownRequestedWhileInitializing && ReferenceEquals(_lifecycle.RegistrationOwner, this);
            _shutdownRequestedWhileInitializing = false;
        }
        if (shutdownWaiting)
        {
            NakamaLogger.Server.Info("NakamaPackage.Shutdown asked for during initialization; tearing down now.");
            BeginOwnedShutdown();
        }
    }

    /// <summary>The server connection over the trusted clock with its service clients, and the
    /// targeting parameters read on this (the main) thread.</summary>
    void BuildServices(INakamaSettings settings, SynchronizationContext? mainThread)
    {
        ITrustedTimeService trustedTime = TrustedTime();
        var server = new NakamaServer(new GrpcChannelFactory(), trustedTime);
        var accountClient = new GrpcAccountClient();
        var apiClient = new GrpcNakamaApiClient();
        var userClient = new GrpcUserClient();
        var dravelleClient = new GrpcDravelleClient();
        var updateCheckClient = new GrpcUpdateCheckClient();
        var playerProfileClient = new GrpcPlayerProfileClient();
        var presenceClient = new GrpcPresenceClient();
        var trackers = new NakamaTrackerRegistry();
        AddOwnedService(trackers);
        IApplicationInfo? application = _services.TryGet(out IApplicationInfo? info) ? info : null;
        var dvParams = new DvParamsFactory(
            _services.TryGet(out IZoParamsBridge? bridge) ? bridge : null,
            CallHeaders.PlatformValue, application?.Version ?? server.ApplicationVersion, application?.Identifier);
        dvParams.SetMainThreadContext(mainThread);
        server.SetDvParamsFactory(async userId => (DvParams?)await dvParams.GetZOParamsAsync(userId).ConfigureAwait(false));

        var profiles = new PlayerProfileService(playerProfileClient, settings, _clock);
        NakamaAuthenticationHandler? handler = null;
        if (_services.TryGet(out IIdentityService? identity) && identity is not null && _services.TryGet(out IKeychainService? keychain) && keychain is not null)
        {
            handler = new NakamaAuthenticationHandler(server, settings, identity, keychain, trackers,
                _services.TryGet(out IConnectivityService? connectivity) ? connectivity : null,
                customAuthenticators: null, profiles, _clock, LegacyAccountMigration.Factory);
            server.SetSessionProvider(handler);
            AddOwnedService(handler);
            var apiService = new NakamaApiService(server, settings, identity, apiClient, accountClient, updateCheckClient, handler,
                connectivity, profiles, _clock);
            AddOwnedService<INakamaApiService>(apiService);
            AddOwnedService<ISessionRecovery>(apiService);
            AddOwnedService<ISessionRecoveryDebugService>(apiService);
            AddDebugServices(apiService);
            _presenceService = new PresenceService(presenceClient, identity, settings, apiService, _clock);
            AddOwnedService<IPresenceService>(_presenceService);
            _pushTokens = BuildPushTokenLifecycle(server, apiService);
        }
        else NakamaLogger.Server.Info("No identity or keychain service is registered; the device does not log in.");
        AddOwnedService<INakamaServer>(server);
        _server = server;
        // The game registers a profiler when its on-screen table is switched on.
        INakamaProfiler? profiler = _services.TryGet(out INakamaProfiler? registered) ? registered : null;
        if (profiler is not null || settings.EnableProfiler || settings.EnableTraceLogs)
            server.AddInterceptor(new GrpcRequestTracker(profiler, settings.EnableTraceLogs, _clock));
        if (handler is not null)
        {
            server.AddInterceptor(new SessionRecoveryInterceptor(handler, handler, handler.Recovery.TryStartSessionReplay,
                () => CallHeaders.FormatSentAt(trustedTime.Timestamp), NakamaSettings.ResolveInitTimeoutMs(settings.InitTimeoutMs),
                handler.Recovery.BeginReplayDebug, _clock));
        }

        server.RegisterClient<IAccountClient>(accountClient);
        server.RegisterClient<INakamaApiClient>(apiClient);
        server.RegisterClient<IUserClient>(userClient);
        server.RegisterClient<IDravelleClient>(dravelleClient);
        server.RegisterClient<IUpdateCheckClient>(updateCheckClient);
        server.RegisterClient<IPlayerProfileClient>(playerProfileClient);
        server.RegisterClient<IPresenceClient>(presenceClient);

        BuildPlayerServices(server, accountClient, profiles, application);
        if (handler is not null) handler.UpdateCheck = _services.TryGet(out UpdateCheckRunner? runner) ? runner : null;

        if (settings.EnableFcm)
            NakamaLogger.Fcm.Warn("'Enable FCM' is on in NakamaSettings but WITH_FIREBASE_MESSAGING is not defined for this build; the FCM services are not compiled in");
    }

    ITrustedTimeService TrustedTime()
    {
        if (_services.TryGet(out ITrustedTimeService? trusted) && trusted is not null) return trusted;
        NakamaLogger.Server.Info("No trusted time service registered; the call headers carry the device clock.");
        return new DeviceTrustedTimeService(_clock);
    }

    /// <summary>Publishes the storage types the storage module builds on, then starts storage and the live-ops modules.</summary>
    void InitializeModules()
    {
        AddOwnedService<IStorageTypeRegistry>(new StorageTypeRegistry());
        foreach (INakamaModule module in _modules.Where(m => m.Stage == NakamaModuleStage.Storage)) module.Initialize();
        foreach (INakamaModule module in _modules.Where(m => m.Stage == NakamaModuleStage.LiveOps)) module.Initialize();
    }

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/> as this package's own.</summary>
    internal void AddOwnedService<T>(T service) where T : class
    {
        _services.Add(service);
        _ownedServiceRegistrations.Add(new OwnedServiceRegistration<T>(_services, _lifecycle, service, _ownedLifecycleGeneration));
    }

    /// <summary>The server connection while this instance is live.</summary>
    internal INakamaServer? Server => _server;

    internal int OwnedLifecycleGeneration => _ownedLifecycleGeneration;

    /// <summary>Called under the lifecycle gate by a reset of the lifecycle.</summary>
    internal void ClearLifecycleFlags()
    {
        _shutdownStarted = false;
        _initializing = false;
        _shutdownRequestedWhileInitializing = false;
    }
}
