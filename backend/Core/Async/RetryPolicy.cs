using System.Net.Sockets;
using Grpc.Core;

namespace Bastionfray.Backend.Core.Async;

/// <summary>
/// How a failed call is tried again: how many attempts in all, the wait before each retry (attempt
/// index 1 onwards; none before the first) and which failures a later attempt may not meet.
/// </summary>
public sealed class RetryPolicy
{
    // OK, InvalidArgument, NotFound, AlreadyExists, PermissionDenied, FailedPrecondition, OutOfRange,
    // Unimplemented, Unauthenticated: the server would answer the same again.
    public static readonly IReadOnlySet<StatusCode> PermanentGrpcStatuses = new HashSet<StatusCode>
    {
        StatusCode.OK, StatusCode.InvalidArgument, StatusCode.NotFound, StatusCode.AlreadyExists, StatusCode.PermissionDenied,
        StatusCode.FailedPrecondition, StatusCode.OutOfRange, StatusCode.Unimplemented, StatusCode.Unauthenticated,
    };

    readonly Func<int, TimeSpan> _delayBeforeAttempt;
    readonly Func<Exception, bool> _isTransient;

    /// <param name="delayBeforeAttempt">The wait before attempt n (n ≥ 1); none when null.</param>
    /// <param name="isTransient">Whether a failure is worth another attempt; every one when null.</param>
    public RetryPolicy(int maxAttempts, Func<int, TimeSpan>? delayBeforeAttempt = null, Func<Exception, bool>? isTransient = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxAttempts, 1);
        MaxAttempts = maxAttempts;
        _delayBeforeAttempt = delayBeforeAttempt ?? (_ => TimeSpan.Zero);
        _isTransient = isTransient ?? (_ => true);
    }

    public int MaxAttempts { get; }

    public int MaxRetries => MaxAttempts - 1;

    /// <summary>
    /// Doubling from <paramref name="baseDelay"/>, capped at <paramref name="maxDelay"/>, plus a fixed
    /// spread of (n × 73) mod 200 ms so that clients failing together do not retry together.
    /// </summary>
    public static RetryPolicy Doubling(int maxAttempts, TimeSpan baseDelay, TimeSpan maxDelay, IReadOnlySet<StatusCode> permanentStatuses) =>
        new(maxAttempts, index =>
        {
            double ms = Math.Min(baseDelay.TotalMilliseconds * Math.Pow(2, Math.Min(index - 1, 10)), maxDelay.TotalMilliseconds);
            return TimeSpan.FromMilliseconds(ms + unchecked(index * 73) % 200);
        }, e => IsTransientFailure(e, permanentStatuses));

    /// <summary>
    /// The n-th retry waits a whole number of milliseconds drawn uniformly between half the base delay
    /// and base × 2^(n-1), capped at the maximum; the base is at least 2 ms, the maximum at least the base.
    /// </summary>
    public static RetryPolicy Jittered(int maxRetries, int baseDelayMs, int maxDelayMs, Random rng)
    {
        if (maxRetries < 0) throw new ArgumentOutOfRangeException(nameof(maxRetries), maxRetries, "maxRetries must be >= 0.");
        ArgumentNullException.ThrowIfNull(rng);
        int baseMs = Math.Max(baseDelayMs, 2);
        int maxMs = Math.Max(maxDelayMs, baseMs);
        int minMs = baseMs / 2;
        // A retry count at the int limit would overflow the count of attempts.
        return new RetryPolicy(Math.Min(maxRetries, int.MaxValue - 1) + 1, index =>
        {
            double exponential = baseMs * Math.Pow(2, index - 1);
            int upper = (int)Math.Clamp(exponential, minMs, maxMs);
            return TimeSpan.FromMilliseconds(rng.Next(minMs, upper + 1));
        });
    }

    /// <summary>The wait before attempt <paramref name="attemptIndex"/>; zero before the first.</summary>
    public TimeSpan DelayBeforeAttempt(int attemptIndex) => attemptIndex < 1 ? TimeSpan.Zero : _delayBeforeAttempt(attemptIndex);

    public bool IsTransient(Exception? failure) => failure is not null && _isTransient(failure);

    /// <summary>True when the failure or any exception inside it is one a later attempt may not meet.</summary>
    public static bool IsTransientFailure(Exception? failure, IReadOnlySet<StatusCode> permanentStatuses)
    {
        for (Exception? e = failure; e is not null; e = e.InnerException)
        {
            if (e is OperationCanceledException or TimeoutException or HttpRequestException or IOException or SocketException) return true;
            if (e is RpcException rpc && !permanentStatuses.Contains(rpc.StatusCode)) return true;
        }
        return false;
    }
}
