using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Auth;

/// <summary>The handler as the owner of the session that its recovery refreshes, and the local half of the logout.</summary>
public sealed partial class NakamaAuthenticationHandler : ISessionRecovery, ISessionRecoveryOwner, ILogoutSessionOwner
{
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
        InitSessionAsync().Forget();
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
