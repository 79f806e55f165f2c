/*
 * Runs an asynchronous server call as a series of attempts and turns the outcome into a Result, so
 * callers read an error code rather than catch the call's exceptions. A RetryPolicy built from the
 * arguments decides the wait before a retry and whether a failure deserves one, while
 * LiveOpsCallerCancellation tells the caller's cancellation from a failed request. No state is
 * kept between calls.
 */
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps;

/// <summary>
/// The retry of every live-ops server call: up to a number of attempts with a wait before each
/// retry; an unusable answer counts as a failed attempt; the caller's cancellation always ends as
/// the cancelled code, never as a request failure.
/// </summary>
public static class LiveOpsRetry
{
    /// <summary>One retry of a transient failure, after about a second: every live-ops call but the battle pass's recovery.</summary>
    public static readonly RetryPolicy InlineCall = RetryPolicy.Doubling(2, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(8), RetryPolicy.PermanentGrpcStatuses);

    /// <summary>
    /// The index given to logRetry is that of the attempt that just failed, counted from 0: when
    /// three attempts are allowed and all fail transiently, it gets 0, then 1, and the third
    /// failure only travels in the returned error.
    /// </summary>
    public static async Task<Result<T, TCode>> ExecuteAsync<T, TCode>(
        Func<CancellationToken, Task<T>> attempt,
        Func<T, bool> isSuccess,
        int maxAttempts,
        CancellationToken cancellationToken,
        string cancelledMessage,
        TCode cancelledCode,
        TCode requestFailedCode,
        string? operationLabel = null,
        Func<int, TimeSpan>? delayBeforeAttempt = null,
        Func<Exception, bool>? shouldRetry = null,
        Action<int, Exception>? logRetry = null,
        TimeProvider? clock = null) where TCode : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(attempt);
        ArgumentNullException.ThrowIfNull(isSuccess);
        var policy = new RetryPolicy(maxAttempts, delayBeforeAttempt, shouldRetry);
        Exception? last = null;
        for (int index = 0; index < policy.MaxAttempts; index++)
        {
            try
            {
                // The wait sits inside the try so that a cancellation during it reaches the catch
                // below. Index 0 starts without a wait.
                if (index > 0 && policy.DelayBeforeAttempt(index) is var delay && delay > TimeSpan.Zero)
                    await Task.Delay(delay, clock ?? TimeProvider.System, cancellationToken).ConfigureAwait(false);
                T answer = await attempt(cancellationToken).ConfigureAwait(false);
                if (isSuccess(answer)) return Result<T, TCode>.Success(answer);
                // Turning the unusable answer into an exception lets the same transient test
                // decide on a retry and gives the final error a cause.
                last = new LiveOpsInvalidResultException(string.IsNullOrEmpty(operationLabel)
                    ? "Operation returned an invalid result." : operationLabel + " returned an invalid result.");
                if (index + 1 < policy.MaxAttempts && policy.IsTransient(last))
                {
                    logRetry?.Invoke(index, last);
                    continue;
                }
                break;
            }
            catch (Exception e)
            {
                if (LiveOpsCallerCancellation.IsCallerCancellation(e, cancellationToken))
                    return Result<T, TCode>.Failure(new Error<TCode>(cancelledCode, e));
                last = e;
                if (LiveOpsCallerCancellation.TryMapCancelledAfterAttemptFailure(e, cancellationToken, cancelledMessage, cancelledCode, out Error<TCode> cancelled))
                    return Result<T, TCode>.Failure(cancelled);
                if (index + 1 >= policy.MaxAttempts || !policy.IsTransient(e)) break;
                logRetry?.Invoke(index, e);
            }
        }
        // An unusable answer leaves the loop without a cancellation check, so the token is tested
        // here before the request is blamed.
        if (LiveOpsCallerCancellation.TryMapCancelledAfterAttemptFailure(last, cancellationToken, cancelledMessage, cancelledCode, out Error<TCode> late))
            return Result<T, TCode>.Failure(late);
        return Result<T, TCode>.Failure(new Error<TCode>(requestFailedCode, last));
    }
}
