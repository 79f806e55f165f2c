using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Backend.Transport.Clients.Config;

namespace Bastionfray.Backend.Package;

/// <summary>
/// The one entry of the backend client for the game and the feature packages. It owns no session:
/// login, initialisation and recovery go to the authentication handler, the logout to its sequence,
/// linking and merging to their handlers.
/// </summary>
public sealed partial class NakamaApiService : INakamaApiService, INakamaApiEvents, ISessionRecovery, ISessionRecoveryDebugService
{
    readonly INakamaServer _server;
    readonly INakamaSettings _settings;
    readonly IIdentityService _identityService;
    readonly INakamaApiClient _nakamaApiClient;
    readonly IUpdateCheckClient _updateCheckClient;
    readonly NakamaAuthenticationHandler _authHandler;
    readonly IConnectivityService? _connectivityService;
    readonly IPlayerProfileService? _playerProfileService;
    readonly NakamaLinkingHandler _linking;
    readonly INakamaLinkingHandler _linkingHandler;
    readonly NakamaAccountMergeHandler _merge;
    readonly NakamaLinkOrMergeCoordinator _linkOrMerge;
    readonly Func<NakamaLoginType?> _googleProvider;
    readonly LogoutSequence _logout;

    public NakamaApiService(INakamaServer server, INakamaSettings settings, IIdentityService identityService, INakamaApiClient nakamaApiClient,
        IAccountClient accountClient, IUpdateCheckClient updateCheckClient, NakamaAuthenticationHandler authHandler,
        IConnectivityService? connectivityService, IPlayerProfileService? playerProfileService, TimeProvider? clock = null)
        : this(server, settings, identityService, nakamaApiClient, accountClient, updateCheckClient, authHandler, connectivityService,
            playerProfileService, clock, null, ActiveGoogleProvider)
    {
    }

    /// <param name="linkingHandler">Answers the Google provider move; when it is no linking handler of its own (a test's), a real one serves the other linking calls.</param>
    /// <param name="googleProvider">The build's Google provider, or null for a device-only build.</param>
    internal NakamaApiService(INakamaServer server, INakamaSettings settings, IIdentityService identityService, INakamaApiClient nakamaApiClient,
        IAccountClient accountClient, IUpdateCheckClient updateCheckClient, NakamaAuthenticationHandler authHandler,
        IConnectivityService? connectivityService, IPlayerProfileService? playerProfileService, TimeProvider? clock,
        INakamaLinkingHandler? linkingHandler, Func<NakamaLoginType?> googleProvider)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _identityService = identityService ?? throw new ArgumentNullException(nameof(identityService));
        _nakamaApiClient = nakamaApiClient ?? throw new ArgumentNullException(nameof(nakamaApiClient));
        ArgumentNullException.ThrowIfNull(accountClient);
        _updateCheckClient = updateCheckClient ?? throw new ArgumentNullException(nameof(updateCheckClient));
        _authHandler = authHandler ?? throw new ArgumentNullException(nameof(authHandler));
        _googleProvider = googleProvider ?? throw new ArgumentNullException(nameof(googleProvider));
        _linking = linkingHandler as NakamaLinkingHandler ?? new NakamaLinkingHandler(server, authHandler.TryGetProviderManager, authHandler.TrackerRegistry, clock,
            () => authHandler.BuiltProviderManager);
        _linkingHandler = linkingHandler ?? _linking;
        _merge = new NakamaAccountMergeHandler(server, new MergeSessionOwner(authHandler), _linking);
        _linkOrMerge = new NakamaLinkOrMergeCoordinator(server, settings, _linking, _merge);
        _connectivityService = connectivityService;
        _playerProfileService = playerProfileService;
        _logout = new LogoutSequence(authHandler, identityService, settings, accountClient, authHandler.Recovery, OnSessionEnded,
            NakamaAutoAuthSuppress.SetSuppressed, clock);
        _authHandler.OnAuthenticationCompleted += HandleAuthenticationCompletedForGoogleMigration;
    }

    internal NakamaLinkingHandler Linking => _linking;

    static NakamaLoginType? ActiveGoogleProvider() =>
        NakamaGoogleProviderConfig.TryGetActiveGoogleProvider(out NakamaLoginType provider) ? provider : null;

    public bool IsInitFinished => _authHandler.IsInitFinished;
    public bool IsInitializing => _authHandler.IsInitializing;
    public bool IsUserAuthenticated => _authHandler.IsUserAuthenticated;
    public string? AuthToken => _server.AuthToken;
    public NakamaInitEventArgs? LastInitResult => _authHandler.LastInitResult;
    public int InitializationGeneration => _authHandler.InitializationGeneration;
    public int LastInitResultGeneration => _authHandler.LastInitResultGeneration;
    public string? UserId => _authHandler.UserId;
    public NakamaLoginType PlatformLoginType => NakamaAuthenticatorBuilder.GetPlatformLoginType();
    public bool AreAuthenticatorsReady => _authHandler.AreAuthenticatorsReady;

    public bool IsLoginTypeSupported(NakamaLoginType loginType) => _authHandler.IsLoginTypeSupported(loginType);
    public INakamaAuthenticator? GetAuthenticator(string authenticatorId) => _authHandler.GetAuthenticator(authenticatorId);
    public IReadOnlyList<string> GetAvailableAuthenticatorIds() => _authHandler.GetAvailableAuthenticatorIds();
    public Task StartAuthentificationForDevice(CancellationToken cancellationToken = default) => _authHandler.StartAuthentificationForDevice(cancellationToken);

    public Task<Session?> AuthenticateWithPlatformAsync(NakamaLoginType loginType, string platformToken, CancellationToken cancellationToken = default) =>
        _authHandler.AuthenticateWithPlatformAsync(loginType, platformToken, cancellationToken);

    public Task<Session?> AuthenticateWithPlatformAsync(string platformToken, CancellationToken cancellationToken = default) =>
        _authHandler.AuthenticateWithPlatformAsync(PlatformLoginType, platformToken, cancellationToken);

    public Task LogoutAsync(CancellationToken cancellationToken = default, bool suppressAutoAuthUntilExplicitLogin = false, bool resetDeviceIdentity = false) =>
        _logout.LogoutAsync(cancellationToken, suppressAutoAuthUntilExplicitLogin, resetDeviceIdentity);

    public Task ClearAllLocalDataAsync(CancellationToken cancellationToken = default) => _logout.ClearAllLocalDataAsync(cancellationToken);
    public Task<UnlinkDeviceResult> ForceUnlinkDeviceAsync(CancellationToken cancellationToken = default) => _logout.ForceUnlinkDeviceAsync(cancellationToken);

    public Task<UnlinkDeviceResult> ForceUnlinkDeviceAsync(string deviceId, CancellationToken cancellationToken = default) =>
        _logout.ForceUnlinkDeviceAsync(deviceId, cancellationToken);

    public void Reset()
    {
        _authHandler.Reset();
        _server.PrepareForReinitialization();
        OnSessionEnded();
    }

    public Task<NakamaInitEventArgs> InitializeAsync(CancellationToken cancellationToken = default) => _authHandler.InitializeAsync(cancellationToken);
    public void SubscribeOnInitCompleted(Action<NakamaInitEventArgs> callback) => _authHandler.SubscribeOnInitCompleted(callback);
    public void UnsubscribeOnInitCompleted(Action<NakamaInitEventArgs> callback) => _authHandler.UnsubscribeOnInitCompleted(callback);

    public async Task<bool> IsServerReachableAsync(CancellationToken cancellationToken = default)
    {
        if (_connectivityService is { CurrentState: not NetworkState.Connected } connectivity)
        {
            NakamaLogger.Server.DebugFormat("IsServerReachableAsync short-circuited: connectivity is {0} (Echo skipped).", connectivity.CurrentState);
            return false;
        }
        try
        {
            return await GetApiClient().EchoAsync(cancellationToken) is not null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public Task<string> GetServerVersionAsync(CancellationToken cancellationToken = default) => GetApiClient().GetVersionAsync(cancellationToken);
    public Task<ServerTime> GetServerTimeAsync(CancellationToken cancellationToken = default) => GetApiClient().GetServerTimeAsync(cancellationToken);
    public void SaveSessionInfo(Session session) => _authHandler.SaveSessionInfo(session);

    public Task<UpdateCheckResponse> UpdateCheckAsync(MobilePlatform platform, string currentVersion, CancellationToken cancellationToken = default) =>
        (_updateCheckClient.IsReady ? _updateCheckClient : throw new InvalidOperationException("IUpdateCheckClient is not initialized."))
            .UpdateCheck(platform, currentVersion, cancellationToken);

    public Task<LinkResult> LinkAccountAsync(NakamaLoginType loginType, CancellationToken cancellationToken = default) => _linking.LinkAccountAsync(loginType, cancellationToken);
    public Task<LinkResult> LinkPlatformAccountAsync(CancellationToken cancellationToken = default) => _linking.LinkPlatformAccountAsync(cancellationToken);
    public Task<bool> UnlinkAccountAsync(NakamaLoginType loginType, CancellationToken cancellationToken = default) => _linking.UnlinkAccountAsync(loginType, cancellationToken);
    public Task<bool> UnlinkPlatformAccountAsync(CancellationToken cancellationToken = default) => _linking.UnlinkPlatformAccountAsync(cancellationToken);
    public Task<bool> IsLinkedAsync(NakamaLoginType loginType, CancellationToken cancellationToken = default) => _linking.IsLinkedAsync(loginType, cancellationToken);
    public Task<bool> IsPlatformLinkedAsync(CancellationToken cancellationToken = default) => _linking.IsPlatformLinkedAsync(cancellationToken);
    public bool IsLinked(NakamaLoginType loginType) => _linking.IsLinked(loginType);
    public bool IsPlatformLinked() => _linking.IsPlatformLinked;

    public Task<LinkedProvidersSnapshot> GetLinkedProvidersAsync(bool reconcileWithServer, CancellationToken cancellationToken = default) =>
        _linking.GetLinkedProvidersAsync(reconcileWithServer, cancellationToken);

    public LinkedProvidersSnapshot GetCachedLinkedProviders() => _linking.GetCachedLinkedProviders();
    public ProviderTransitionInfo GetProviderTransition(NakamaLoginType intendedProvider) => _linking.GetProviderTransition(intendedProvider);

    public Task<ProviderTransitionInfo> RefreshProviderTransitionAsync(NakamaLoginType intendedProvider, CancellationToken cancellationToken = default) =>
        _linking.RefreshProviderTransitionAsync(intendedProvider, cancellationToken);

    public NakamaLoginType GetConfiguredGoogleProvider() => NakamaGoogleProviderConfig.ActiveGoogleProvider;

    /// <summary>Runs a move the automatic one deferred, whatever was attempted before.</summary>
    public Task<GoogleMigrationResult> MigrateGoogleProviderAsync(CancellationToken cancellationToken = default) =>
        _googleProvider() is { } target
            ? _linkingHandler.MigrateGoogleProviderAsync(target, cancellationToken, GoogleMigrationTrigger.Manual)
            : Task.FromResult(GoogleMigrationResult.NotNeeded(null, NakamaLoginType.Device));

    public Task<LinkResult> LinkEmailAccountAsync(string email, string password, CancellationToken cancellationToken = default) =>
        _linking.LinkEmailAccountAsync(email, password, cancellationToken);

    public Task<bool> UnlinkEmailAccountAsync(string email, CancellationToken cancellationToken = default) => _linking.UnlinkEmailAccountAsync(email, cancellationToken);

    public Task RequestEmailAuthenticationCodeAsync(string email, CancellationToken cancellationToken = default)
    {
        if (_authHandler.GetAuthenticator(NakamaAuthenticatorIds.EmailCode) is not EmailCodeNakamaAuthenticator authenticator)
            throw new InvalidOperationException("Email code code-request APIs require EmailCodeNakamaAuthenticator (or a subclass). "
                + "A custom INakamaAuthenticator override of EmailCode supports AuthenticateAsync/LinkAsync only.");
        return authenticator.RequestAuthenticationCodeAsync(GetApiClient(), email, cancellationToken);
    }

    public Task<Session?> AuthenticateWithEmailCodeAsync(string email, string code, CancellationToken cancellationToken = default) =>
        _authHandler.AuthenticateWithPlatformAsyncFromAuthInfo(NakamaAuthenticatorInfo.ForEmailCode(email, code), cancellationToken);

    public Task RequestEmailLinkCodeAsync(string email, CancellationToken cancellationToken = default) => _linking.RequestEmailLinkCodeAsync(email, cancellationToken);

    public Task<LinkResult> LinkEmailAccountWithCodeAsync(string email, string code, CancellationToken cancellationToken = default) =>
        _linking.LinkEmailAccountWithCodeAsync(email, code, cancellationToken);

    public Task<LinkOrMergeResult> LinkOrMergePlatformAccountAsync(IAccountConflictResolver? resolver, CancellationToken cancellationToken = default) =>
        _linkOrMerge.LinkOrMergePlatformAccountAsync(resolver, cancellationToken);

    public Task<LinkOrMergeResult> LinkOrMergeAccountAsync(NakamaLoginType loginType, IAccountConflictResolver? resolver,
        CancellationToken cancellationToken = default) => _linkOrMerge.LinkOrMergeAccountAsync(loginType, resolver, cancellationToken);

    public Task<LinkOrMergeResult> LinkOrMergeEmailAccountAsync(string email, string password, IAccountConflictResolver? resolver,
        CancellationToken cancellationToken = default) => _linkOrMerge.LinkOrMergeEmailAccountAsync(email, password, resolver, cancellationToken);

    public Task<LinkOrMergeResult> LinkOrMergeEmailAccountWithCodeAsync(string email, IAccountConflictResolver? resolver, string code,
        CancellationToken cancellationToken = default) => _linkOrMerge.LinkOrMergeEmailAccountWithCodeAsync(email, resolver, code, cancellationToken);

    public async Task<AccountConflictIncomingPreview?> PreviewConflictingAccountAsync(CancellationToken cancellationToken = default) =>
        await _merge.PreviewConflictingAccountAsync(cancellationToken);

    public Task<AccountMergeResult> MergeAccountsAsync(INakamaAccountMergeHandler mergeHandler, string oldToken, CancellationToken cancellationToken = default) =>
        _merge.MergeAccountsAsync(mergeHandler, oldToken, cancellationToken);

    public Task<AccountMergeOption> WaitForMergeCompletedAsync(CancellationToken cancellationToken = default) => _merge.WaitForMergeCompletedAsync(cancellationToken);

    public void SignalMergeCompleted(AccountMergeOption option) => _merge.SignalMergeCompleted(option);

    public Task<Session?> EnsureFreshSessionAsync(CancellationToken cancellationToken = default) => _authHandler.EnsureFreshSessionAsync(cancellationToken);

    public Task<Session?> EnsureFreshSessionAfterRefusalAsync(string? refusedToken, CancellationToken cancellationToken = default) =>
        _authHandler.EnsureFreshSessionAfterRefusalAsync(refusedToken, cancellationToken);

    public SessionRecoveryDebugSnapshot Snapshot => _authHandler.Recovery.RecoveryDebugSnapshot;

#if DEBUG
    public bool TryInvalidateAccessToken(out string? failureReason) => _authHandler.Recovery.TryInvalidateTokensForDebug(false, out failureReason);

    public bool TryInvalidateAccessAndRefreshTokens(out string? failureReason) => _authHandler.Recovery.TryInvalidateTokensForDebug(true, out failureReason);
#else
    public bool TryInvalidateAccessToken(out string? failureReason) => Refuse(out failureReason);

    public bool TryInvalidateAccessAndRefreshTokens(out string? failureReason) => Refuse(out failureReason);

    static bool Refuse(out string? failureReason)
    {
        failureReason = "Token invalidation is available in debug builds only.";
        return false;
    }
#endif

    public event OnSessionRecoveryFailedDelegate OnSessionRecoveryFailed
    {
        add => _authHandler.OnSessionRecoveryFailed += value;
        remove => _authHandler.OnSessionRecoveryFailed -= value;
    }

    public event OnPostAuthenticationDelegate OnPostAuthentication { add => _authHandler.OnPostAuthentication += value; remove => _authHandler.OnPostAuthentication -= value; }
    public event OnInitFinishedDelegate OnInitFinished { add => _authHandler.OnInitFinished += value; remove => _authHandler.OnInitFinished -= value; }

    public event OnAuthenticationCompletedDelegate OnAuthenticationCompleted
    {
        add => _authHandler.OnAuthenticationCompleted += value;
        remove => _authHandler.OnAuthenticationCompleted -= value;
    }

    public event OnAuthenticationFailedDelegate OnAuthenticationFailed
    {
        add => _authHandler.OnAuthenticationFailed += value;
        remove => _authHandler.OnAuthenticationFailed -= value;
    }

    public event OnLegacyMigrationAttemptedDelegate OnLegacyMigrationAttempted
    {
        add => _authHandler.OnLegacyMigrationAttempted += value;
        remove => _authHandler.OnLegacyMigrationAttempted -= value;
    }

    public event OnAccountLinkedDelegate OnAccountLinked { add => _linking.OnAccountLinked += value; remove => _linking.OnAccountLinked -= value; }
    public event OnAccountUnlinkedDelegate OnAccountUnlinked { add => _linking.OnAccountUnlinked += value; remove => _linking.OnAccountUnlinked -= value; }
    public event OnAccountMergedDelegate OnAccountMerged { add => _merge.OnAccountMerged += value; remove => _merge.OnAccountMerged -= value; }
    public event OnPreLogoutDelegate OnPreLogout { add => _logout.OnPreLogout += value; remove => _logout.OnPreLogout -= value; }
    public event OnLogoutDelegate OnLogout { add => _logout.OnLogout += value; remove => _logout.OnLogout -= value; }
    public event OnClearLocalDataDelegate OnClearLocalData { add => _logout.OnClearLocalData += value; remove => _logout.OnClearLocalData -= value; }

    INakamaApiClient GetApiClient() =>
        _nakamaApiClient.IsReady ? _nakamaApiClient : throw new InvalidOperationException("INakamaApiClient is not initialized.");

    /// <summary>Ends what belonged to the session: the automatic Google move, the linking state and the profile cache.</summary>
    void OnSessionEnded()
    {
        ForgetAutoGoogleMigration();
        ResetSessionScopedState();
    }

    /// <summary>After a change of user and at the end of a session.</summary>
    void ResetSessionScopedState()
    {
        _linkingHandler.ResetSessionState();
        if (!ReferenceEquals(_linkingHandler, _linking)) _linking.ResetSessionState();
        _merge.ResetSessionState();
        _merge.CancelArmedWaitOnUserChange();
        _playerProfileService?.ClearCache();
    }
}
