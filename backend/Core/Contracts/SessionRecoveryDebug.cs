/*
 * A fixed picture of session recovery: whether one is running, when the tokens expire, which path
 * the last recovery took and how the last replayed call ended. The two enums name that path and
 * that ending. The snapshot takes its values once, through the constructor, so a change of state
 * needs a new instance.
 */
namespace Bastionfray.Backend.Core.Contracts;

public enum SessionRecoveryDebugPath
{
    None = 0,
    Refresh = 1,
    DeviceAuthentication = 2,
    Superseded = 3,
    Failed = 4,
    Skipped = 5,
}

public enum SessionReplayDebugResult
{
    None = 0,
    WaitingForRecovery = 1,
    Replaying = 2,
    Succeeded = 3,
    Failed = 4,
    Skipped = 5,
    Abandoned = 6,
    RefusedIdentityMismatch = 7,
}

/// <summary>A read-only view of session recovery for the debug tools.</summary>
public sealed class SessionRecoveryDebugSnapshot(bool recoveryInProgress, long? accessTokenExpirationUnixTimeSeconds,
    long? refreshTokenExpirationUnixTimeSeconds, bool accessTokenInvalidated, SessionRecoveryDebugPath lastRecoveryPath,
    string? lastRecoveryFailure, string? lastReplayMethod, SessionReplayDebugResult lastReplayResult, string? lastReplayFailure)
{
    /// <summary>
    /// One instance can be shared by all readers because nothing in it can be set; it gives them
    /// something to show without a null check when nothing has been recorded.
    /// </summary>
    public static readonly SessionRecoveryDebugSnapshot Empty =
        new(false, null, null, false, SessionRecoveryDebugPath.None, null, null, SessionReplayDebugResult.None, null);

    public bool RecoveryInProgress { get; } = recoveryInProgress;
    /// <summary>
    /// Whole seconds since the Unix epoch, as DateTimeOffset.FromUnixTimeSeconds expects, and null
    /// when no expiry was given.
    /// </summary>
    public long? AccessTokenExpirationUnixTimeSeconds { get; } = accessTokenExpirationUnixTimeSeconds;
    public long? RefreshTokenExpirationUnixTimeSeconds { get; } = refreshTokenExpirationUnixTimeSeconds;
    public bool AccessTokenInvalidated { get; } = accessTokenInvalidated;
    public SessionRecoveryDebugPath LastRecoveryPath { get; } = lastRecoveryPath;
    public string? LastRecoveryFailure { get; } = lastRecoveryFailure;
    public string? LastReplayMethod { get; } = lastReplayMethod;
    public SessionReplayDebugResult LastReplayResult { get; } = lastReplayResult;
    public string? LastReplayFailure { get; } = lastReplayFailure;
}
