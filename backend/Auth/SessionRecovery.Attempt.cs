/*
 * Runs the body of one recovery flight: it exchanges the refresh token for a new session and logs
 * the device in when there is no such token or the server answers Unauthenticated. The generation
 * read at the flight's start goes through every step and is compared with the owner's after waits;
 * a mismatch turns the result into the superseded outcome. Both paths install through
 * InstallRecoveredSession. The RecoveryOutcome goes back to CompleteRecoveryAsync, which resolves
 * the waiting calls.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

public sealed partial class SessionRecovery
{
    public const string AutoAuthSuppressedReason = "Auto-auth is suppressed until explicit login.";
    public const string LegacyMigrationPendingReason = "Legacy device migration is pending; recovery will not device-auth.";
    public const string NoPlatformAuthenticatorReason = "No platform authenticator for device-auth fallback.";
    public const string DrainTimedOutReason = "A previous device authentication is still finishing; retry later.";
    public const string UnusableRefreshReason = "Session refresh returned an unusable session.";
    public const string UnusableDeviceAuthReason = "Device authentication returned an unusable session.";

    /// <summary>The server's detail for a refresh token of a session it ended.</summary>
    public const string EndedSessionDetail = "the session has ended";

    /// <summary>One attempt: the refresh-token exchange, else (no refresh token, or a rejected one) a device login.</summary>
    async Task<RecoveryOutcome> RecoverSessionCoreAsync(int generation, string? tokenAtFlightStart, bool autoAuthSuppressed)
    {
        try
        {
            CancellationToken lifetimeToken = _owner.LifetimeToken;
            InstalledSessionView start = _owner.ReadInstalled();
            // The start may have been posted to another context, so the session can have changed
            // since the flight was created.
            if (start.Generation != generation)
                return SupersededOutcome(tokenAtFlightStart);
            // The installed session's refresh token goes first; the stored one is read only when
            // that is missing or empty.
            string refreshToken = start.Session?.RefreshToken ?? "";
            if (refreshToken.Length == 0)
                refreshToken = _owner.ReadStoredRefreshToken() ?? "";
            if (refreshToken.Length > 0)
            {
                RecoveryOutcome? refreshed = await TryRefreshAsync(generation, tokenAtFlightStart, refreshToken, lifetimeToken);
                // Null means the token was rejected and a device login is next. Any other outcome,
                // a failure included, ends the attempt.
                if (refreshed is { } done)
                    return done;
            }
            return await FallBackToDeviceAuthAsync(generation, tokenAtFlightStart, autoAuthSuppressed, lifetimeToken);
        }
        catch (Exception e)
        {
            // A replaced session outranks the exception: the waiting calls get the newer session,
            // if any, and no failure is reported.
            if (!IsRecoveryCurrent(generation))
                return SupersededOutcome(tokenAtFlightStart);
            NakamaLogger.Auth.Warn("Session recovery failed: " + e.Message);
            return RecoveryOutcome.Failed(e.Message);
        }
    }

    /// <returns>None when the server rejected the refresh token and the device login is next.</returns>
    async Task<RecoveryOutcome?> TryRefreshAsync(int generation, string? tokenAtFlightStart, string refreshToken, CancellationToken lifetimeToken)
    {
        Session? session;
        try
        {
            session = await _owner.RefreshSessionAsync(refreshToken, lifetimeToken);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unauthenticated)
        {
            // When the owner does not forget the token for this generation, the attempt ends as
            // superseded instead of going on to a device login.
            if (!_owner.TryForgetRefreshToken(generation))
                return SupersededOutcome(tokenAtFlightStart);
            // A session the server ended (an operator's bring-back or expire-sessions, an account joined away) is expected: the
            // device logs in again. Any other refusal is worth a warning.
            if (e.Status.Detail == EndedSessionDetail) NakamaLogger.Auth.Info("Session recovery refresh was rejected (" + e.Status.Detail + "); the device logs in again.");
            else NakamaLogger.Auth.Warn("Session recovery refresh was rejected (" + e.Status.Detail + ").");
            return null;
        }
        catch (Exception e)
        {
            // Failures other than Unauthenticated say nothing final about the refresh token, so it
            // is not forgotten here and no device login follows.
            if (!IsRecoveryCurrent(generation))
                return SupersededOutcome(tokenAtFlightStart);
            string reason = _owner.DescribeFailure(e);
            NakamaLogger.Auth.Warn("Session recovery refresh failed: " + reason);
            return RecoveryOutcome.Failed(reason);
        }
        if (IsUsableSession(session))
        {
            // Must come before the install: a reply without a refresh token would otherwise leave
            // a session that cannot be refreshed next time.
            CarryRefreshTokenIfOmitted(session, refreshToken);
            return InstallRecoveredSession(generation, tokenAtFlightStart, session!, SessionRecoveryDebugPath.Refresh);
        }
        if (!IsRecoveryCurrent(generation))
            return SupersededOutcome(tokenAtFlightStart);
        NakamaLogger.Auth.Warn("Session recovery refresh failed: " + UnusableRefreshReason);
        return RecoveryOutcome.Failed(UnusableRefreshReason);
    }

    /// <summary>
    /// Passes the guards in order, waits for earlier device logins to settle, checks again, and
    /// only then logs in. Each guard that stops it gives its own reason.
    /// </summary>
    async Task<RecoveryOutcome> FallBackToDeviceAuthAsync(int generation, string? tokenAtFlightStart, bool autoAuthSuppressed,
        CancellationToken lifetimeToken)
    {
        // Swaps an outcome for the superseded one when the generation has moved on, so a stale
        // attempt does not report a failure.
        RecoveryOutcome CurrentOr(RecoveryOutcome outcome) => IsRecoveryCurrent(generation) ? outcome : SupersededOutcome(tokenAtFlightStart);

        if (!IsRecoveryCurrent(generation))
            return SupersededOutcome(tokenAtFlightStart);
        if (GetDeviceAuthBlockedOutcome(autoAuthSuppressed) is { } blocked)
            return CurrentOr(blocked);
        if (_owner.IsLegacyMigrationPending)
        {
            if (!IsRecoveryCurrent(generation))
                return SupersededOutcome(tokenAtFlightStart);
            NakamaLogger.Auth.Warn("Session recovery will not device-auth while a legacy migration is pending; leaving it to the next boot.");
            return RecoveryOutcome.Failed(LegacyMigrationPendingReason);
        }
        if (!_owner.HasPlatformAuthenticator)
            return CurrentOr(RecoveryOutcome.Failed(NoPlatformAuthenticatorReason));
        try
        {
            // An earlier device login must settle first; on false no second one is started beside
            // it.
            if (!await _owner.SettleDeviceLoginsAsync(lifetimeToken))
            {
                if (!IsRecoveryCurrent(generation))
                    return SupersededOutcome(tokenAtFlightStart);
                NakamaLogger.Auth.Warn("Session recovery device-auth drain timed out: an earlier device authentication is still running.");
                return RecoveryOutcome.Failed(DrainTimedOutReason);
            }
            if (!IsRecoveryCurrent(generation))
                return SupersededOutcome(tokenAtFlightStart);
            // A logout or a suppression can begin during the wait above, so the same check is made
            // again right before the login.
            if (GetDeviceAuthBlockedOutcome(autoAuthSuppressed) is { } blockedNow)
                return CurrentOr(blockedNow);
            NakamaLogger.Auth.Info("Session recovery could not refresh; trying device authentication.");
            Session? session = await TrackRecoveryDeviceAuthAsync(() => _owner.AuthenticateDeviceAsync(lifetimeToken));
            return IsUsableSession(session)
                ? InstallRecoveredSession(generation, tokenAtFlightStart, session!, SessionRecoveryDebugPath.DeviceAuthentication)
                : CurrentOr(RecoveryOutcome.Failed(UnusableDeviceAuthReason));
        }
        catch (Exception e)
        {
            if (!IsRecoveryCurrent(generation))
                return SupersededOutcome(tokenAtFlightStart);
            NakamaLogger.Auth.Warn("Session recovery device auth failed: " + e.Message);
            return RecoveryOutcome.Failed(e.Message);
        }
    }

    /// <summary>
    /// Null lets the login go ahead. Suppression gives a failure with a reason, while a logout
    /// block gives None, which ends the flight with no session and no failure event.
    /// </summary>
    RecoveryOutcome? GetDeviceAuthBlockedOutcome(bool autoAuthSuppressed)
    {
        // Either value is enough: lifting the suppression during a flight that started suppressed
        // does not enable the login for that flight.
        if (autoAuthSuppressed || _owner.IsAutoAuthSuppressedLoaded)
            return GetAutoAuthSuppressedOutcome(true);
        if (Volatile.Read(ref _recoveryDeviceAuthBlockCount) > 0)
        {
            NakamaLogger.Auth.Info("Session recovery skipped device authentication during logout teardown.");
            return RecoveryOutcome.None;
        }
        return null;
    }

    static RecoveryOutcome? GetAutoAuthSuppressedOutcome(bool suppressed) =>
        suppressed ? RecoveryOutcome.Failed(AutoAuthSuppressedReason) : null;

    /// <summary>
    /// Publishes a task that completes when the login ends, whether it succeeded or threw, so a
    /// drain can wait for it without seeing its result or exception.
    /// </summary>
    async Task<Session?> TrackRecoveryDeviceAuthAsync(Func<Task<Session?>> startDeviceAuth)
    {
        var published = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Published before the login starts, so a drain that looks during the login's first
        // synchronous part already finds it.
        Volatile.Write(ref _recoveryDeviceAuthTask, published.Task);
        try
        {
            return await startDeviceAuth();
        }
        finally
        {
            // Clears the field only if it still holds this login's task, and does so before
            // completing it, so a woken waiter does not read the finished task again.
            _ = Interlocked.CompareExchange(ref _recoveryDeviceAuthTask, null, published.Task);
            published.TrySetResult(true);
        }
    }

    RecoveryOutcome InstallRecoveredSession(int generation, string? tokenAtFlightStart, Session session, SessionRecoveryDebugPath debugPath)
    {
        // The owner gets the flight's generation to check against; 0 means the session was not
        // installed.
        int installedGeneration = _owner.TryInstallRecovered(generation, session, out string? previousUserId);
        if (installedGeneration == 0)
            return SupersededOutcome(tokenAtFlightStart);
        lock (_lock) RecordSessionInstalledForDebugLocked();
        // With no previous user the ids differ too: null against "u1" gives true, and the new user
        // is announced before the waiting calls get the session.
        bool userChanged = !string.Equals(previousUserId, session.UserId, StringComparison.Ordinal);
        // The callback lets the owner ask later whether exactly this session, under this
        // generation, is still installed.
        if (userChanged)
            _owner.OnRecoveredUserChanged(previousUserId, session, () => IsInstalledSessionCurrent(session, installedGeneration));
        NakamaLogger.Auth.Info("Session recovered for user: " + SecretLogFormat.Describe(session.UserId));
        return new RecoveryOutcome(session, userChanged, installedGeneration, null, debugPath);
    }

    /// <summary>
    /// A refresh token is not required, and expiry is not looked at.
    /// </summary>
    static bool IsUsableSession(Session? session) => !string.IsNullOrEmpty(session?.Token) && !string.IsNullOrEmpty(session.UserId);

    static void CarryRefreshTokenIfOmitted(Session? session, string previousRefreshToken)
    {
        if (session is not null && string.IsNullOrEmpty(session.RefreshToken))
            session.RefreshToken = previousRefreshToken;
    }
}
