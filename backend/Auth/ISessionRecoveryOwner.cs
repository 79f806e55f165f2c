using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Auth;

/// <summary>The installed session and the recovery generation it belongs to, read together.</summary>
public readonly record struct InstalledSessionView(Session? Session, int Generation);

/// <summary>
/// What the session recovery needs of the session's owner. The owner raises its generation whenever it
/// replaces or drops the session, and then calls <see cref="SessionRecovery.OnSessionReplaced"/> outside its lock.
/// </summary>
public interface ISessionRecoveryOwner
{
    InstalledSessionView ReadInstalled();

    /// <summary>Installs <paramref name="session"/> and its tokens while <paramref name="generation"/> is current.</summary>
    /// <returns>The new generation, or 0 when the generation had moved on and nothing was installed.</returns>
    int TryInstallRecovered(int generation, Session session, out string? previousUserId);

    /// <summary>After a rejected refresh: deletes the stored tokens and drops the refresh token from the
    /// installed session, while <paramref name="generation"/> is current.</summary>
    bool TryForgetRefreshToken(int generation);

    /// <summary>The refresh token kept in the secure store; empty when none.</summary>
    string ReadStoredRefreshToken();

    /// <summary>Ends with the server work of the current initialisation.</summary>
    CancellationToken LifetimeToken { get; }

    /// <summary>The refresh-token exchange, bounded by the initialisation time-out.</summary>
    Task<Session?> RefreshSessionAsync(string refreshToken, CancellationToken lifetimeToken);

    /// <summary>The classifier's summary of a likely transient network failure, else the message.</summary>
    string DescribeFailure(Exception error);

    /// <summary>The in-memory auto-login suppression, when it is already loaded; never reads storage.</summary>
    bool IsAutoAuthSuppressedLoaded { get; }

    bool IsLegacyMigrationPending { get; }

    bool HasPlatformAuthenticator { get; }

    /// <summary>Waits for the device-login loop and drains earlier device logins.</summary>
    /// <returns>False when an earlier device login is still finishing.</returns>
    Task<bool> SettleDeviceLoginsAsync(CancellationToken lifetimeToken);

    /// <summary>A device login with the platform authenticator; installs nothing.</summary>
    Task<Session?> AuthenticateDeviceAsync(CancellationToken lifetimeToken);

    /// <summary>Clears what belonged to the previous user (installation id, profile cache) and tells the trackers.</summary>
    void OnRecoveredUserChanged(string? previousUserId, Session session, Func<bool> isStillCurrent);

    /// <summary>Starts the session-init report and announces the recovered user like a login does.</summary>
    Task AnnounceRecoveredUserAsync(Session session);

    /// <summary>Drops the session locally, keeping the device identity.</summary>
    void LogoutLocally();

#if DEBUG
    bool IsInitializing { get; }

    /// <summary>Swaps <paramref name="broken"/> in for <paramref name="expected"/> in memory only; the stored tokens stay.</summary>
    bool TryReplaceInstalledForDebug(Session expected, Session broken);
#endif
}
