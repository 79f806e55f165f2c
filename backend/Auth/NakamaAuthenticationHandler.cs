using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Owns the player's backend session and the backend's start: at most one initialisation run at a
/// time, each numbered, its result published once and cached while it is a success.
/// </summary>
public sealed partial class NakamaAuthenticationHandler : ISessionProvider
{
    public const int DefaultRecoveryDispatchTimeoutMs = 60000;
    public const string TokenKey = "nakama.token";
    public const string RefreshTokenKey = "nakama.refresh_token";
    public const string TokenCreatedAtKey = "nakama.token_created_at";
    public const int WarmupTimeoutMs = 5000;
    public const int DefaultStickyIdReadyTimeoutMs = 10000;
    public const int DefaultPostAuthWatchdogMs = 30000;

    readonly INakamaServer _server;
    readonly INakamaSettings _settings;
    readonly IIdentityService _identityService;
    readonly IKeychainService _keychainService;
    readonly NakamaTrackerRegistry _trackerRegistry;
    readonly IConnectivityService? _connectivityService;
    readonly IPlayerProfileService? _playerProfileService;
    readonly SynchronizationContext? _mainThreadContext;
    readonly LegacyAccountMigration _legacyMigration;
    readonly TimeProvider _clock;

    readonly ReconnectRetry _reconnectRetry;
    readonly InitTimeout _initTimeout;
    readonly NativeDeviceAuthTracker _nativeDeviceAuth;
    readonly AuthenticatorCatalog _authenticators;
    readonly SessionSlot _sessionSlot;
    readonly PostAuthAnnouncer _postAuth;
    readonly ReadyApiClient _apiClient;
    readonly DeviceLoginRetryLoop _loginLoop;
    readonly DeviceLogin _deviceLogin;
    readonly StartupRun _startup;
    readonly InitializationRuns _inits;
    readonly SessionRecoveryHooks _recoveryHooks;

    public NakamaAuthenticationHandler(INakamaServer server, INakamaSettings settings, IIdentityService identityService,
        IKeychainService keychainService, NakamaTrackerRegistry trackerRegistry, IConnectivityService? connectivityService,
        IEnumerable<INakamaAuthenticator>? customAuthenticators, IPlayerProfileService? playerProfileService)
        : this(server, settings, identityService, keychainService, trackerRegistry, connectivityService, customAuthenticators,
            playerProfileService, TimeProvider.System)
    {
    }

    public NakamaAuthenticationHandler(INakamaServer server, INakamaSettings settings, IIdentityService identityService,
        IKeychainService keychainService, NakamaTrackerRegistry trackerRegistry, IConnectivityService? connectivityService,
        IEnumerable<INakamaAuthenticator>? customAuthenticators, IPlayerProfileService? playerProfileService, TimeProvider clock)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _identityService = identityService ?? throw new ArgumentNullException(nameof(identityService));
        _keychainService = keychainService ?? throw new ArgumentNullException(nameof(keychainService));
        _trackerRegistry = trackerRegistry ?? throw new ArgumentNullException(nameof(trackerRegistry));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _connectivityService = connectivityService;
        _playerProfileService = playerProfileService;
        _mainThreadContext = SynchronizationContext.Current;
        _sessionSlot = new SessionSlot(keychainService);
        _initTimeout = new InitTimeout(settings, clock);
        _postAuth = new PostAuthAnnouncer(_sessionSlot, _mainThreadContext, clock);
        _nativeDeviceAuth = new NativeDeviceAuthTracker(settings, clock, _initTimeout);
        NakamaAutoAuthSuppress.Prime();
        if (_connectivityService is not null && _mainThreadContext is null)
            NakamaLogger.Auth.Warn("NakamaAuthenticationHandler was built without a synchronization context while a connectivity service is registered; "
                + "reconnect retries may run off the main thread. Build the handler on the main thread.");
        _authenticators = new AuthenticatorCatalog(settings, identityService, customAuthenticators is null ? null : [.. customAuthenticators]);
        _reconnectRetry = new ReconnectRetry(_connectivityService, _mainThreadContext, () => IsUserAuthenticated, () => IsInitializing,
            () => NakamaAutoAuthSuppress.IsSuppressed, () => InitializeAsync());
        _apiClient = new ReadyApiClient(server);
        _loginLoop = new DeviceLoginRetryLoop(settings, clock, trackerRegistry, _connectivityService, _reconnectRetry, _authenticators, _apiClient,
            _nativeDeviceAuth, RaiseAuthenticationFailed, SetInitFinished, () => _deviceLogin?.StopStopwatch());
        _legacyMigration = new LegacyAccountMigration(server, settings, identityService, AuthenticateLegacyMigrationDeviceOperationAsync);
        var storedSession = new StoredSessionRestore(_sessionSlot, _apiClient, _initTimeout, clock);
        _deviceLogin = new DeviceLogin(settings, identityService, keychainService, trackerRegistry, playerProfileService, _legacyMigration, _sessionSlot,
            _nativeDeviceAuth, _loginLoop, storedSession, _postAuth, SetInitFinished, SaveSessionInfoCore, ReplaceSession, RaiseLegacyMigrationAttempted);
        _startup = new StartupRun(settings, server, keychainService, _connectivityService, _reconnectRetry, _initTimeout, _apiClient, _sessionSlot, _deviceLogin, clock);
        _inits = new InitializationRuns(_startup, _reconnectRetry);
        _recoveryHooks = new SessionRecoveryHooks(_deviceLogin, _nativeDeviceAuth, identityService, playerProfileService, trackerRegistry);
    }

    public event OnInitFinishedDelegate? OnInitFinished { add => _inits.OnInitFinished += value; remove => _inits.OnInitFinished -= value; }
    public event Action<NakamaInitEventArgs>? OnInitCompletedEvent { add => _inits.OnInitCompletedEvent += value; remove => _inits.OnInitCompletedEvent -= value; }
    public event Action<NakamaInitEventArgs>? OnInitCompleted { add => OnInitCompletedEvent += value; remove => OnInitCompletedEvent -= value; }
    public event OnLegacyMigrationAttemptedDelegate? OnLegacyMigrationAttempted;
    public event OnAuthenticationFailedDelegate? OnAuthenticationFailed;

    public bool IsInitializing => _inits.IsInitializing;
    public int InitializationGeneration => _inits.InitializationGeneration;
    public int LastInitResultGeneration => _inits.LastInitResultGeneration;
    public bool IsInitFinished => _inits.IsInitFinished;
    public bool IsInitialized => _inits.IsInitialized;
    public NakamaInitEventArgs? LastInitResult => _inits.LastInitResult;
    public bool IsUserAuthenticated => !string.IsNullOrEmpty(_sessionSlot.Current?.Token);

    /// <summary>Asked before the device login whether this version may run; none skips the step.</summary>
    public UpdateCheckRunner? UpdateCheck
    {
        get => _startup.UpdateCheck;
        set => _startup.UpdateCheck = value;
    }

    public bool IsReconnectRetryArmed => _reconnectRetry.IsArmed;

    /// <summary>The legacy-account migration of this handler's logins.</summary>
    public LegacyAccountMigration LegacyMigration => _legacyMigration;

    public Task<NakamaInitEventArgs> InitializeAsync(CancellationToken cancellationToken = default) => _inits.InitializeAsync(cancellationToken);

    public void SetInitFinished() => _inits.SetInitFinished();

    public void SubscribeOnInitCompleted(Action<NakamaInitEventArgs>? callback) => _inits.SubscribeOnInitCompleted(callback);

    public void UnsubscribeOnInitCompleted(Action<NakamaInitEventArgs>? callback) => _inits.UnsubscribeOnInitCompleted(callback);

    public CancellationToken GetInitializeLifetimeToken() => _inits.GetInitializeLifetimeToken();

    public void CancelInFlightInitialize() => _inits.CancelInFlightInitialize();

    /// <summary>Forgets the initialisation, ends the post-authentication scope and cancels a run in flight.</summary>
    public void Reset()
    {
        CancelPostAuthScope();
        CancelInFlightInitialize();
        _reconnectRetry.DisarmReconnectRetry();
        UpdateCheck?.Reset();
        _inits.ForgetResult();
    }

    public static void ObserveTaskFault(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>Calls each subscriber on its own: one that throws is logged and the others still run.</summary>
    internal static void RaiseGuarded<THandler>(THandler? handlers, Action<THandler> invoke, string eventName) where THandler : Delegate
    {
        if (handlers is null) return;
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                invoke((THandler)handler);
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Exception(e, eventName + " subscriber threw");
            }
        }
    }
}
