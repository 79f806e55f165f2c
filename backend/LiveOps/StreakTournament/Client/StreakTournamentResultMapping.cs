/*
 * Builds the error values the container returns in place of exceptions, and sorts a caught
 * exception into cancelled or request-failed.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Client;

/// <summary>Failures of the package's server calls as its errors.</summary>
public static class StreakTournamentResultMapping
{
    /// <summary>
    /// Cancellation is tested first, using the caller's token as well as the exception; whatever
    /// the helper does not claim becomes RequestFailed with the exception kept as its cause.
    /// </summary>
    public static Error<StreakTournamentError> MapException(Exception exception, CancellationToken cancellationToken, string operation) =>
        LiveOpsCallerCancellation.TryMapCancelledAfterAttemptFailure(exception, cancellationToken, operation + " was cancelled.", StreakTournamentError.Cancelled, out var cancelled)
            ? cancelled : new Error<StreakTournamentError>(StreakTournamentError.RequestFailed, exception);

    /// <summary>
    /// Serves calls whose token was cancelled before any work began, so the exception is created
    /// here without being thrown.
    /// </summary>
    public static Error<StreakTournamentError> Cancelled(CancellationToken cancellationToken) =>
        new(StreakTournamentError.Cancelled, new OperationCanceledException(cancellationToken));

    public static Error<StreakTournamentError> NotReady(string message) => new(StreakTournamentError.NotReady, message);

    public static Error<StreakTournamentError> InvalidArgument(string message) => new(StreakTournamentError.InvalidArgument, message);
}
