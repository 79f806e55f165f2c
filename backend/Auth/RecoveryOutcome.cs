/*
 * Carries what an attempt produced: a FailureReason makes the flight report a failure, a null
 * session without one ends it quietly, and InstalledGeneration is non-zero only if the attempt
 * itself installed the session.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Auth;

/// <summary>How one recovery attempt ended.</summary>
public readonly record struct RecoveryOutcome(Session? Session, bool UserChanged, int InstalledGeneration, string? FailureReason,
    SessionRecoveryDebugPath DebugPath)
{
    public const string DefaultFailureReason = "Session recovery failed";

    public static RecoveryOutcome None { get; } = new(null, false, 0, null, SessionRecoveryDebugPath.Skipped);

    public static RecoveryOutcome SupersededNone { get; } = new(null, false, 0, null, SessionRecoveryDebugPath.Superseded);

    /// <summary>
    /// A null or empty reason becomes the default text.
    /// </summary>
    public static RecoveryOutcome Failed(string? reason) =>
        new(null, false, 0, string.IsNullOrEmpty(reason) ? DefaultFailureReason : reason, SessionRecoveryDebugPath.Failed);
}
