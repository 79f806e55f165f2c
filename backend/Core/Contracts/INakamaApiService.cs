using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The backend facade the game and the live-ops packages program against.</summary>
public interface INakamaApiService
{
    bool IsInitFinished { get; }
    bool IsInitializing { get; }
    bool IsUserAuthenticated { get; }
    string? AuthToken { get; }
    NakamaInitEventArgs? LastInitResult { get; }
    string? UserId { get; }
    NakamaLoginType PlatformLoginType { get; }
    bool IsLoginTypeSupported(NakamaLoginType loginType);
    INakamaAuthenticator? GetAuthenticator(string authenticatorId);
    IReadOnlyList<string> GetAvailableAuthenticatorIds();
    bool AreAuthenticatorsReady => true;
    Task StartAuthentificationForDevice(CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateWithPlatformAsync(NakamaLoginType loginType, string platformToken, CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateWithPlatformAsync(string platformToken, CancellationToken cancellationToken = default);
    Task LogoutAsync(CancellationToken cancellationToken = default, bool suppressAutoAuthUntilExplicitLogin = false, bool resetDeviceIdentity = false);
    Task ClearAllLocalDataAsync(CancellationToken cancellationToken = default);
    Task<UnlinkDeviceResult> ForceUnlinkDeviceAsync(CancellationToken cancellationToken = default);
    Task<UnlinkDeviceResult> ForceUnlinkDeviceAsync(string deviceId, CancellationToken cancellationToken = default);
    void Reset();
    Task<NakamaInitEventArgs> InitializeAsync(CancellationToken cancellationToken = default);
    void SubscribeOnInitCompleted(Action<NakamaInitEventArgs> callback);
    void UnsubscribeOnInitCompleted(Action<NakamaInitEventArgs> callback);
    Task<bool> IsServerReachableAsync(CancellationToken cancellationToken = default);
    Task<string> GetServerVersionAsync(CancellationToken cancellationToken = default);
    Task<ServerTime> GetServerTimeAsync(CancellationToken cancellationToken = default);
    void SaveSessionInfo(Session session);
    Task<UpdateCheckResponse> UpdateCheckAsync(MobilePlatform platform, string currentVersion, CancellationToken cancellationToken = default);
    Task<LinkResult> LinkAccountAsync(NakamaLoginType loginType, CancellationToken cancellationToken = default);
    Task<LinkResult> LinkPlatformAccountAsync(CancellationToken cancellationToken = default);
    Task<bool> UnlinkAccountAsync(NakamaLoginType loginType, CancellationToken cancellationToken = default);
    Task<bool> UnlinkPlatformAccountAsync(CancellationToken cancellationToken = default);
    Task<bool> IsLinkedAsync(NakamaLoginType loginType, CancellationToken cancellationToken = default);
    Task<bool> IsPlatformLinkedAsync(CancellationToken cancellationToken = default);
    bool IsLinked(NakamaLoginType loginType);
    bool IsPlatformLinked();
    Task<LinkedProvidersSnapshot> GetLinkedProvidersAsync(bool reconcileWithServer, CancellationToken cancellationToken = default);
    LinkedProvidersSnapshot GetCachedLinkedProviders();
    ProviderTransitionInfo GetProviderTransition(NakamaLoginType intendedProvider);
    Task<ProviderTransitionInfo> RefreshProviderTransitionAsync(NakamaLoginType intendedProvider, CancellationToken cancellationToken = default);
    NakamaLoginType GetConfiguredGoogleProvider();
    Task<GoogleMigrationResult> MigrateGoogleProviderAsync(CancellationToken cancellationToken = default);
    Task<LinkResult> LinkEmailAccountAsync(string email, string password, CancellationToken cancellationToken = default);
    Task<bool> UnlinkEmailAccountAsync(string email, CancellationToken cancellationToken = default);
    Task RequestEmailAuthenticationCodeAsync(string email, CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateWithEmailCodeAsync(string email, string code, CancellationToken cancellationToken = default);
    Task RequestEmailLinkCodeAsync(string email, CancellationToken cancellationToken = default);
    Task<LinkResult> LinkEmailAccountWithCodeAsync(string email, string code, CancellationToken cancellationToken = default);
    Task<LinkOrMergeResult> LinkOrMergePlatformAccountAsync(IAccountConflictResolver? resolver, CancellationToken cancellationToken = default);
    Task<LinkOrMergeResult> LinkOrMergeAccountAsync(NakamaLoginType loginType, IAccountConflictResolver? resolver, CancellationToken cancellationToken = default);
    Task<LinkOrMergeResult> LinkOrMergeEmailAccountAsync(string email, string password, IAccountConflictResolver? resolver, CancellationToken cancellationToken = default);
    Task<LinkOrMergeResult> LinkOrMergeEmailAccountWithCodeAsync(string email, IAccountConflictResolver? resolver, string code, CancellationToken cancellationToken = default);
    Task<AccountConflictIncomingPreview?> PreviewConflictingAccountAsync(CancellationToken cancellationToken = default);
    Task<AccountMergeResult> MergeAccountsAsync(INakamaAccountMergeHandler mergeHandler, string oldToken, CancellationToken cancellationToken = default);
    Task<AccountMergeOption> WaitForMergeCompletedAsync(CancellationToken cancellationToken = default);
    void SignalMergeCompleted(AccountMergeOption option);
}

/// <summary>The facade's events.</summary>
public interface INakamaApiEvents
{
    event OnPostAuthenticationDelegate OnPostAuthentication;
    event OnInitFinishedDelegate OnInitFinished;
    event OnAuthenticationCompletedDelegate OnAuthenticationCompleted;
    event OnAuthenticationFailedDelegate OnAuthenticationFailed;
    event OnAccountLinkedDelegate OnAccountLinked;
    event OnAccountUnlinkedDelegate OnAccountUnlinked;
    event OnAccountMergedDelegate OnAccountMerged;

    event OnLegacyMigrationAttemptedDelegate OnLegacyMigrationAttempted
    {
        add { }
        remove { }
    }

    event OnPreLogoutDelegate OnPreLogout;
    event OnLogoutDelegate OnLogout;
    event OnClearLocalDataDelegate OnClearLocalData;
}

public interface ILegacyMigrationDebugService
{
    bool IsLegacyMigrationComplete { get; }
    string? ConfiguredLegacyMigratorClass { get; }
    string? CurrentDeviceId { get; }
    string? SeededLegacyDeviceId { get; }
    LegacyMigrationDiagnostics? LastAttempt { get; }
    bool SetLegacyMigrationComplete(bool complete);
    bool SetLegacyDeviceId(string deviceId);
    Task<string?> EnsureAccountForDeviceIdAsync(string deviceId, CancellationToken cancellationToken = default);
    string? StickyTransitionArmedFor { get; }
    string? StickyMigratedTo { get; }
    string? PendingUnlinkLegacyId { get; }
    string? PendingUnlinkUserId => null;
    string? AbandonedUnlinkLegacyId => null;
    Task<IReadOnlyList<string>> GetLinkedDeviceIdsAsync(CancellationToken cancellationToken = default);
}
