using System.Globalization;
using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Transport;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Owns the player's backend session and the backend's start: at most one initialisation run at a
/// time, each numbered, its result published once and cached while it is a success. It is also the
/// owner of the session its recovery refreshes, and the local half of the logout. The work is done
/// by the collaborators composed here.
/// </summary>
public sealed class NakamaAuthenticationHandler : ISessionProvider, ISessionRecovery, ISessionRecoveryOwner, ILogoutSessionOwner
{
    public const int DefaultRecoveryDispatchTimeoutMs = 60000;
    public const string TokenKey = "nakama.token";
    public const string RefreshTokenKey = "nakama.refresh_token";
    public const string TokenCreatedAtKey = "nakama.token_created_at";
    public const int WarmupTimeoutMs = 5000;
    public const int DefaultStickyIdReadyTimeoutMs = 10000;
    public const int DefaultPostAuthWatchdogMs = 30000;

    readonly IIdentityService _identityService;
    readonly NakamaTrackerRegistry _trackerRegistry;
    readonly IConnectivityService? _connectivityService;
    readonly SynchronizationContext? _mainThreadContext;
    readonly ILegacyAccountMigration _legacyMigration;
    readonly TimeProvider _clock;

    readonly ReconnectRetry _reconnectRetry;
    readonly InitTimeout _initTimeout;
    readonly NativeDeviceAuthTracker _nativeDeviceAuth;
    readonly AuthenticatorCatalog _authenticators;
    readonly SessionSlot _sessionSlot;
    readonly PostAuthAnnouncer _postAuth;
    readonly ReadyApiClient _apiClient;
    readonly DeviceLoginLoop _loginLoop;
    readonly DeviceLogin _deviceLogin;
    readonly StartupRun _startup;
    readonly InitializationRuns _inits;
    readonly SessionRecoveryHooks _recoveryHooks;

    public NakamaAuthenticationHandler(INakamaServer server, INakamaSettings settings, IIdentityService identityService,
        IKeychainService keychainService, NakamaTrackerRegistry trackerRegistry, IConnectivityService? connectivityService,
        IEnumerable<INakamaAuthenticator>? customAuthenticators, IPlayerProfileService? playerProfileService, LegacyAccountMigrationFactory legacyMigration)
        : this(server, settings, identityService, keychainService, trackerRegistry, connectivityService, customAuthenticators,
            playerProfileService, TimeProvider.System, legacyMigration)
    {
    }

    public NakamaAuthenticationHandler(INakamaServer server, INakamaSettings settings, IIdentityService identityService,
        IKeychainService keychainService, NakamaTrackerRegistry trackerRegistry, IConnectivityService? connectivityService,
        IEnumerable<INakamaAuthenticator>? customAuthenticators, IPlayerProfileService? playerProfileService, TimeProvider clock,
        LegacyAccountMigrationFactory legacyMigration)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(settings);
        _identityService = identityService ?? throw new ArgumentNullException(nameof(identityService));
        ArgumentNullException.ThrowIfNull(keychainService);
        _trackerRegistry = trackerRegistry ?? throw new ArgumentNullException(nameof(trackerRegistry));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _connectivityService = connectivityService;
        _mainThreadContext = SynchronizationContext.Current;
        _sessionSlot = new SessionSlot(keychainService);
        _initTimeout = new InitTimeout(settings, clock);
        _postAuth = new PostAuthAnnouncer(_sessionSlot, _mainThreadContext, clock);
        _nativeDeviceAuth = new NativeDeviceAuthTracker(settings, clock, _initTimeout);
        NakamaAutoAuthSuppress.Prime();
        if (_connectivityService is not null && _mainThreadContext is null)
            NakamaLogger.Auth.Warn("NakamaAuthenticationHandler was built without a synchronization context while a connectivity service is registered; "
                + "reconnect retries may run off the main thread. Build the handler on the main thread.");
        _authenticators = new AuthenticatorCatalog(settings, identityService, customAuthenticators is null ? null : [.. customAuthenticators],
            new UnservedSignIns(keychainService, () => settings.EnvironmentDefinition.host, () => UserId));
        _reconnectRetry = new ReconnectRetry(_connectivityService, _mainThreadContext, () => IsUserAuthenticated, () => IsInitializing,
            () => NakamaAutoAuthSuppress.IsSuppressed, () => InitializeAsync());
        _apiClient = new ReadyApiClient(server);
        _loginLoop = new DeviceLoginLoop(settings, clock, trackerRegistry, _connectivityService, _reconnectRetry, _authenticators, _apiClient,
            _nativeDeviceAuth, RaiseAuthenticationFailed, SetInitFinished, () => _deviceLogin?.StopStopwatch());
        ArgumentNullException.ThrowIfNull(legacyMigration);
        _legacyMigration = legacyMigration(server, settings, identityService, AuthenticateLegacyMigrationDeviceOperationAsync);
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
    public ILegacyAccountMigration LegacyMigration => _legacyMigration;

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

    // ---- session ----

    public string? UserId => _sessionSlot.Current?.UserId;
    public string? AuthToken => _sessionSlot.Current?.Token;
    public string? RefreshToken => _sessionSlot.Current?.RefreshToken;
    public bool IsAuthenticated => IsUserAuthenticated;

    /// <summary>Installs <paramref name="session"/> (none empties the slot) and stores its tokens.</summary>
    public void SaveSessionInfo(Session? session) => SaveSessionInfoCore(session, ownsAnnouncement: false);

    void SaveSessionInfoCore(Session? session, bool ownsAnnouncement)
    {
        if (session is not null) NakamaAutoAuthSuppress.SetSuppressed(false);
        _sessionSlot.Save(session, ownsAnnouncement);
        StartSessionInitReport();
    }

    /// <summary>Swaps a session in without announcing it; another user's ends the post-authentication scope.</summary>
    public void ReplaceSession(Session? session)
    {
        if (session is null)
        {
            NakamaLogger.Auth.Warn("ReplaceSession ignored: null session (ambient session kept).");
            return;
        }
        if (_sessionSlot.Replace(session)) CancelPostAuthScope();
    }

    public bool IsAmbientSession(Session? session) => session is not null && ReferenceEquals(_sessionSlot.Current, session);

    public bool IsAmbientUser(string? userId) =>
        _sessionSlot.Current is { } installed && string.Equals(installed.UserId, userId, StringComparison.Ordinal);

    public void ClearStoredTokens() => _sessionSlot.ClearStoredTokens();

    /// <summary>The session-init report goes out only with an installed token (the server would refuse it without one)
    /// and with targeting parameters to carry.</summary>
    void StartSessionInitReport()
    {
        if (!IsUserAuthenticated) return;
        if (!DevozoVezarServices.TryGet(out IZoParamsBridge? _))
        {
            NakamaLogger.Auth.Debug("No targeting parameters are registered; the session-init report is skipped.");
            return;
        }
        ReportSessionInitAsync().Forget();
    }

    public Task InitSessionAsync() => GetApiClient().OnSessionInitAsync();

    /// <summary>The session-init report, whose failure is only logged. A stored session the server no longer takes
    /// (an account joined into another, a server that lost its data) is refused here too; the session recovery
    /// installs another, which reports again.</summary>
    async Task ReportSessionInitAsync()
    {
        try
        {
            await InitSessionAsync().ConfigureAwait(false);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unauthenticated)
        {
            NakamaLogger.Auth.Info("The server refused the session-init report (" + e.Status.Detail + "); the session that replaces this one reports again.");
        }
    }

    // ---- authenticators ----

    public NakamaLoginType PlatformLoginType => NakamaAuthenticatorBuilder.GetPlatformLoginType();

    public bool AreAuthenticatorsReady => TryGetProviderManager() is not null;

    /// <summary>The authenticator manager, built at the first use once the device id exists.</summary>
    public NakamaAuthProviderManager? TryGetProviderManager() => _authenticators.TryGet();

    public bool IsLoginTypeSupported(NakamaLoginType loginType) =>
        TryGetProviderManager() is { } manager ? manager.IsSupported(loginType) : NakamaAuthProviderManager.IsLoginTypeSupportedForPlatform(loginType);

    public IReadOnlyList<string> GetAvailableAuthenticatorIds() =>
        TryGetProviderManager()?.GetAvailableAuthenticatorIds()
        ?? _authenticators.PlatformAuthenticatorIds;

    public INakamaApiClient GetApiClient() => _apiClient.Get();

    public INakamaAuthenticator? GetAuthenticator(NakamaLoginType loginType) => TryGetProviderManager()?.GetAuthenticator(loginType);

    public INakamaAuthenticator? GetAuthenticator(string authenticatorId) => TryGetProviderManager()?.GetAuthenticator(authenticatorId);

    public INakamaAuthenticator? GetPlatformAuthenticator() => TryGetProviderManager()?.GetPlatformAuthenticator();

    /// <summary>A login with a credential the caller obtained; the session is returned, not installed.</summary>
    public Task<Session?> AuthenticateWithPlatformAsync(NakamaLoginType loginType, string platformToken, CancellationToken cancellationToken = default) =>
        AuthenticateWithAsync(loginType, new NakamaAuthenticatorInfo { Token = platformToken }, cancellationToken);

    public Task<Session?> AuthenticateWithPlatformAsync(string platformToken, CancellationToken cancellationToken = default) =>
        AuthenticateWithPlatformAsync(PlatformLoginType, platformToken, cancellationToken);

    public Task<Session?> AuthenticateWithPlatformAsyncFromAuthInfo(NakamaAuthenticatorInfo authInfo, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(authInfo);
        return AuthenticateWithAsync(authInfo.LoginType, authInfo, cancellationToken);
    }

    Task<Session?> AuthenticateWithAsync(NakamaLoginType loginType, NakamaAuthenticatorInfo info, CancellationToken cancellationToken)
    {
        INakamaAuthenticator authenticator = GetAuthenticator(loginType)
            ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Authenticator for {0} is not available.", loginType));
        return authenticator.AuthenticateAsync(GetApiClient(), info, cancellationToken);
    }

    // ---- time-out ----

    /// <summary>Runs one start-up or login step under the initialisation time-out: a step that outlives it is abandoned, not stopped.</summary>
    public Task<T> AwaitWithInitTimeoutAsync<T>(Func<CancellationToken, Task<T>> action, CancellationToken cancellationToken,
        Action<Task<T>>? onAbandoned = null) => _initTimeout.RunAsync(action, cancellationToken, onAbandoned);

    public Task AwaitWithInitTimeoutAsync(Func<CancellationToken, Task> action, CancellationToken cancellationToken) =>
        _initTimeout.RunAsync(action, cancellationToken);

    // ---- device logins ----

    /// <summary>An earlier device login the handler stopped waiting for is still running after the bound.</summary>
    public sealed class NativeDeviceAuthDrainTimeoutException(int timeoutMs)
        : TimeoutException(string.Format(CultureInfo.InvariantCulture, "Native device-auth drain timed out after {0}ms.", timeoutMs));

    /// <summary>One device login under the initialisation time-out, recorded from before it starts until its native call ends.</summary>
    internal Task<Session?> AuthenticateDeviceOperationAsync(Func<CancellationToken, Task<Session?>> operation, CancellationToken token) =>
        _nativeDeviceAuth.AuthenticateDeviceOperationAsync(operation, token);

    /// <summary>The device login the session recovery started, which the next drain also waits for.</summary>
    internal void TrackRecoveryDeviceAuth(Task task) => _nativeDeviceAuth.TrackRecoveryDeviceAuth(task);

    /// <summary>Waits, within the initialisation time-out, until no recorded device login is running.</summary>
    internal Task DrainNativeDeviceAuthAsync(CancellationToken token) => _nativeDeviceAuth.DrainNativeDeviceAuthAsync(token);

    /// <summary>Ends once every device login recorded so far has ended.</summary>
    internal Task NativeDeviceAuthsEnded() => _nativeDeviceAuth.RecordedLoginsEnded();

    Task<Session?> AuthenticateWithDeviceAsync(INakamaAuthenticator authenticator, CancellationToken token) =>
        _nativeDeviceAuth.AuthenticateWithDeviceAsync(authenticator, GetApiClient(), token);

    async Task<Session?> AuthenticateLegacyMigrationDeviceOperationAsync(Func<CancellationToken, Task<Session?>> operation, CancellationToken token)
    {
        try
        {
            return await AuthenticateDeviceOperationAsync(operation, token);
        }
        catch (TimeoutException e) when (e is not NativeDeviceAuthDrainTimeoutException)
        {
            throw new LegacyDeviceAuthenticationTimeoutException(e);
        }
    }

    // ---- device login ----

    public int StickyIdReadyTimeoutMs
    {
        get => _deviceLogin.StickyIdReadyTimeoutMs;
        set => _deviceLogin.StickyIdReadyTimeoutMs = value;
    }

    /// <summary>Logs the device in, or joins the login already running; completes once a session is installed and announced.</summary>
    public Task StartAuthentificationForDevice(CancellationToken cancellationToken = default) =>
        _deviceLogin.StartAuthentificationForDevice(cancellationToken);

    void RaiseAuthenticationFailed(string message) => RaiseGuarded(OnAuthenticationFailed, h => h(message), "OnAuthenticationFailed");

    void RaiseLegacyMigrationAttempted(LegacyMigrationDiagnostics attempt) =>
        RaiseGuarded(OnLegacyMigrationAttempted, h => h(attempt), "OnLegacyMigrationAttempted");

    // ---- post-authentication ----

    public event OnPostAuthenticationDelegate? OnPostAuthentication
    {
        add => _postAuth.OnPostAuthentication += value;
        remove => _postAuth.OnPostAuthentication -= value;
    }

    public event OnAuthenticationCompletedDelegate? OnAuthenticationCompleted
    {
        add => _postAuth.OnAuthenticationCompleted += value;
        remove => _postAuth.OnAuthenticationCompleted -= value;
    }

    public int PostAuthWatchdogMs
    {
        get => _postAuth.PostAuthWatchdogMs;
        set => _postAuth.PostAuthWatchdogMs = value;
    }

    /// <summary>Ends the post-authentication scope: its subscribers' token is cancelled.</summary>
    public void CancelPostAuthScope() => _postAuth.CancelPostAuthScope();

    Task NotifyPostAuthenticationAsync(bool recovered, Session? expectedSession) => _postAuth.NotifyPostAuthenticationAsync(recovered, expectedSession);

    // ---- account merge ----

    internal Session? CurrentSession => _sessionSlot.Current;

    internal NakamaTrackerRegistry TrackerRegistry => _trackerRegistry;

    /// <summary>The authenticator manager when one was built, without building it.</summary>
    internal NakamaAuthProviderManager? BuiltProviderManager => _authenticators.Built;

    /// <summary>Installs the surviving account's session, stores its tokens and announces it as a new login.</summary>
    internal Task AnnounceMergedSessionAsync(Session session) => _deviceLogin.ProcessAuthenticationResultCoreAsync(session, recovered: false, null, expectedSession: null);

    // ---- session recovery and logout ----

    SessionRecovery? _sessionRecovery;

    public SessionRecovery Recovery =>
        LazyInitializer.EnsureInitialized(ref _sessionRecovery, () => new SessionRecovery(this, _mainThreadContext, _clock));

    public Task<Session?> EnsureFreshSessionAsync(CancellationToken cancellationToken = default) => Recovery.EnsureFreshSessionAsync(cancellationToken);

    public Task<Session?> EnsureFreshSessionAfterRefusalAsync(string? refusedToken, CancellationToken cancellationToken = default) =>
        Recovery.EnsureFreshSessionAfterRefusalAsync(refusedToken, cancellationToken);

    public event OnSessionRecoveryFailedDelegate OnSessionRecoveryFailed
    {
        add => Recovery.OnSessionRecoveryFailed += value;
        remove => Recovery.OnSessionRecoveryFailed -= value;
    }

    /// <summary>Drops the session, stored tokens and installation id; on request also rotates the sticky id.</summary>
    public void Logout(bool resetDeviceIdentity) => LogoutSequence.ClearLocally(this, _identityService, resetDeviceIdentity);

    InstalledSessionView ISessionRecoveryOwner.ReadInstalled() => _sessionSlot.ReadInstalled();

    int ISessionRecoveryOwner.TryInstallRecovered(int generation, Session session, out string? previousUserId) =>
        _sessionSlot.TryInstallRecovered(generation, session, out previousUserId);

    bool ISessionRecoveryOwner.TryForgetRefreshToken(int generation) => _sessionSlot.TryForgetRefreshToken(generation);

    string ISessionRecoveryOwner.ReadStoredRefreshToken() => _sessionSlot.ReadStoredRefreshToken();

    CancellationToken ISessionRecoveryOwner.LifetimeToken => GetInitializeLifetimeToken();

    Task<Session?> ISessionRecoveryOwner.RefreshSessionAsync(string refreshToken, CancellationToken lifetimeToken) =>
        AwaitWithInitTimeoutAsync(ct => GetApiClient().SessionRefreshAsync(refreshToken, ct), lifetimeToken);

    string ISessionRecoveryOwner.DescribeFailure(Exception error) =>
        AuthNetworkFailureClassifier.IsLikelyTransientNetworkFailure(error) || AuthNetworkFailureClassifier.IsTransientHttpHandlerCleanupFailure(error)
            ? AuthNetworkFailureClassifier.Summarize(error)
            : error.Message;

    bool ISessionRecoveryOwner.IsAutoAuthSuppressedLoaded => NakamaAutoAuthSuppress.TryPeekSuppressed(out bool suppressed) && suppressed;

    bool ISessionRecoveryOwner.IsLegacyMigrationPending => _legacyMigration.IsPending;

    bool ISessionRecoveryOwner.HasPlatformAuthenticator => GetPlatformAuthenticator() is not null;

    Task<bool> ISessionRecoveryOwner.SettleDeviceLoginsAsync(CancellationToken lifetimeToken) => _recoveryHooks.SettleDeviceLoginsAsync(lifetimeToken);

    Task<Session?> ISessionRecoveryOwner.AuthenticateDeviceAsync(CancellationToken lifetimeToken) =>
        GetPlatformAuthenticator() is { } authenticator
            ? AuthenticateWithDeviceAsync(authenticator, lifetimeToken)
            : Task.FromResult<Session?>(null);

    void ISessionRecoveryOwner.OnRecoveredUserChanged(string? previousUserId, Session session, Func<bool> isStillCurrent) =>
        _recoveryHooks.OnRecoveredUserChanged(previousUserId, session, isStillCurrent);

    async Task ISessionRecoveryOwner.AnnounceRecoveredUserAsync(Session session)
    {
        ReportSessionInitAsync().Forget();
        if (!IsInitializing) SetInitFinished();
        await NotifyPostAuthenticationAsync(recovered: true, session);
    }

    void ISessionRecoveryOwner.LogoutLocally() => Logout(resetDeviceIdentity: false);

#if DEBUG
    bool ISessionRecoveryOwner.TryReplaceInstalledForDebug(Session expected, Session broken) =>
        _sessionSlot.TryReplaceInstalledForDebug(expected, broken);
#endif

    void ILogoutSessionOwner.StopDeviceLoginLoop() => _deviceLogin.Stop();

    void ILogoutSessionOwner.DropSession()
    {
        _sessionSlot.Drop();
        Recovery.ClearRecoveryDiagnostics();
    }

    void ILogoutSessionOwner.ResetInitialization() => Reset();

    void ILogoutSessionOwner.NoteLogoutToLegacyMigration() => _legacyMigration.NoteLogout();

    void ILogoutSessionOwner.ForgetAuthenticatorManager() => _authenticators.Forget();
}
