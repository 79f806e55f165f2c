using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Auth;

/// <summary>What the last recovery and the last replay did, for the debug view. Sequence numbers drop late reports of retired flights.</summary>
public sealed partial class SessionRecovery
{
    long _debugNextRecoverySequence;
    long _debugCurrentRecoverySequence;
    bool _debugCurrentRecoveryRunning;
    SessionRecoveryDebugPath _debugPendingRecoveryPath;
    string? _debugPendingRecoveryFailure;
    SessionRecoveryDebugPath _debugLastRecoveryPath;
    string? _debugLastRecoveryFailure;
    long _debugNextReplaySequence;
    long _debugCurrentReplaySequence;
    string? _debugLastReplayMethod;
    SessionReplayDebugResult _debugLastReplayResult;
    string? _debugLastReplayFailure;
    bool _debugAccessTokenInvalidated;

    public SessionRecoveryDebugSnapshot RecoveryDebugSnapshot
    {
        get
        {
            Session? session = _owner.ReadInstalled().Session;
            lock (_lock)
                return new SessionRecoveryDebugSnapshot(_debugCurrentRecoveryRunning, ReadExpiration(session?.Token),
                    ReadExpiration(session?.RefreshToken), session is not null && _debugAccessTokenInvalidated, _debugLastRecoveryPath,
                    _debugLastRecoveryFailure, _debugLastReplayMethod, _debugLastReplayResult, _debugLastReplayFailure);
        }
    }

    /// <summary>The interceptor's reporter for one replay; a newer replay silences the older one's reports.</summary>
    public SessionReplayReport BeginReplayDebug(string method)
    {
        long sequence;
        lock (_lock)
            sequence = _debugCurrentReplaySequence = ++_debugNextReplaySequence;
        return (result, failure) => RecordReplayDebug(sequence, method, result, failure);
    }

    /// <summary>Called by the owner on reset and logout: reports of flights and replays in progress are dropped from now on.</summary>
    public void ClearRecoveryDiagnostics()
    {
        lock (_lock)
        {
            _recoveryTask = null;
            _debugCurrentRecoveryRunning = false;
            _debugPendingRecoveryPath = _debugLastRecoveryPath = SessionRecoveryDebugPath.None;
            _debugPendingRecoveryFailure = _debugLastRecoveryFailure = _debugLastReplayMethod = _debugLastReplayFailure = null;
            _debugLastReplayResult = SessionReplayDebugResult.None;
            _debugCurrentRecoverySequence = ++_debugNextRecoverySequence;
            _debugCurrentReplaySequence = ++_debugNextReplaySequence;
        }
    }

    /// <summary>Called by the owner whenever a login installs a session.</summary>
    public void RecordSessionInstalledForDebug()
    {
        lock (_lock) RecordSessionInstalledForDebugLocked();
    }

    void RecordReplayDebug(long sequence, string method, SessionReplayDebugResult result, string? failure)
    {
        lock (_lock)
        {
            if (sequence != _debugCurrentReplaySequence) return;
            _debugLastReplayMethod = method;
            _debugLastReplayResult = result;
            _debugLastReplayFailure = failure;
        }
    }

    long RecordRecoveryStartedForDebugLocked()
    {
        _debugCurrentRecoverySequence = ++_debugNextRecoverySequence;
        _debugCurrentRecoveryRunning = true;
        _debugPendingRecoveryPath = _debugLastRecoveryPath = SessionRecoveryDebugPath.None;
        _debugPendingRecoveryFailure = _debugLastRecoveryFailure = null;
        return _debugCurrentRecoverySequence;
    }

    void RecordRecoveryOutcomeForDebug(long sequence, SessionRecoveryDebugPath path, string? failure)
    {
        lock (_lock)
        {
            if (sequence != _debugCurrentRecoverySequence) return;
            _debugPendingRecoveryPath = path;
            _debugPendingRecoveryFailure = failure;
        }
    }

    void RecordRecoveryFinishedForDebug(long sequence)
    {
        lock (_lock)
        {
            if (sequence != _debugCurrentRecoverySequence) return;
            _debugLastRecoveryPath = _debugPendingRecoveryPath;
            _debugLastRecoveryFailure = _debugPendingRecoveryFailure;
            _debugCurrentRecoveryRunning = false;
        }
    }

    void RecordSessionInstalledForDebugLocked() => _debugAccessTokenInvalidated = false;

    void RecordRecoveryDetachedForDebugLocked() => _debugCurrentRecoveryRunning = false;

    static long? ReadExpiration(string? token) => JwtTokenExpiry.TryGetExpirationUnixTimeSeconds(token, out long seconds) ? seconds : null;

#if DEBUG
    public bool TryInvalidateAccessTokenForDebug(out string? failureReason) => TryInvalidateTokensForDebug(false, out failureReason);

    public bool TryInvalidateAccessAndRefreshTokensForDebug(out string? failureReason) => TryInvalidateTokensForDebug(true, out failureReason);

    /// <summary>Breaks the installed tokens' signatures in memory so that the next call fails with Unauthenticated.</summary>
    public bool TryInvalidateTokensForDebug(bool invalidateRefresh, out string? failureReason)
    {
        Session? session = _owner.ReadInstalled().Session;
        lock (_lock)
        {
            failureReason = session is null ? "No authenticated session."
                : _debugCurrentRecoveryRunning ? "A session recovery is already running."
                : _owner.IsInitializing ? "Initialization is already running."
                : null;
            if (failureReason is not null) return false;
            if (!TryBreakJwtSignature(session!.Token, out string? brokenAccess))
            {
                failureReason = "The access token is not a three-part JWT.";
                return false;
            }
            string? brokenRefresh = session.RefreshToken;
            if (invalidateRefresh && !TryBreakJwtSignature(session.RefreshToken, out brokenRefresh))
            {
                failureReason = "The refresh token is not a three-part JWT.";
                return false;
            }
            if (!_owner.TryReplaceInstalledForDebug(session, new Session { Token = brokenAccess, RefreshToken = brokenRefresh, UserId = session.UserId }))
            {
                failureReason = "No authenticated session.";
                return false;
            }
            _debugAccessTokenInvalidated = true;
            return true;
        }
    }
#endif

    /// <summary>The token with "x" added to its signature: header and payload stay readable.</summary>
    public static bool TryBreakJwtSignature(string? jwt, out string? broken)
    {
        broken = null;
        if (jwt is null) return false;
        string[] parts = jwt.Split('.');
        if (parts.Length != 3 || parts[2].Length == 0) return false;
        parts[2] += "x";
        broken = string.Join('.', parts);
        return true;
    }
}
