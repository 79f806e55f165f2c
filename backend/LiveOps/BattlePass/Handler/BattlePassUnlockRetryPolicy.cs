using System.Net.Sockets;
using Grpc.Core;

namespace Bastionfray.Backend.LiveOps.BattlePass;

/// <summary>The retry constants, the delay formula and the transient-failure test of every battle pass call.</summary>
public static class BattlePassUnlockRetryPolicy
{
    public const int MaxInlineUnlockAttempts = 2;
    public const int MaxRecoverAttemptsPerSync = 5;
    public static readonly TimeSpan RecoverBaseDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan RecoverMaxDelay = TimeSpan.FromSeconds(8);
    public static readonly TimeSpan RecoverMaxElapsed = TimeSpan.FromSeconds(30);

    // OK, InvalidArgument, NotFound, AlreadyExists, PermissionDenied, FailedPrecondition, OutOfRange, Unimplemented, Unauthenticated.
    const int NonTransientStatusMask = 0x11AE9;

    /// <summary>Doubling from one second, capped at eight, plus a jitter of (index × 73) mod 200 ms; zero before the first retry.</summary>
    public static TimeSpan GetInlineDelayBeforeAttempt(int attemptIndex)
    {
        if (attemptIndex < 1) return TimeSpan.Zero;
        double ms = Math.Min(RecoverBaseDelay.TotalMilliseconds * Math.Pow(2, Math.Min(attemptIndex - 1, 10)), RecoverMaxDelay.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms + unchecked(attemptIndex * 73) % 200);
    }

    public static TimeSpan GetRecoverDelayBeforeAttempt(int recoverAttemptIndex) => GetInlineDelayBeforeAttempt(recoverAttemptIndex);

    /// <summary>True when the failure or any exception inside it is one a later attempt may not meet.</summary>
    public static bool IsTransient(Exception? exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is OperationCanceledException or TimeoutException or HttpRequestException or IOException or SocketException) return true;
            if (e is RpcException rpc)
            {
                uint code = (uint)rpc.StatusCode;
                if (code > 16 || (NonTransientStatusMask & (1 << (int)code)) == 0) return true;
            }
        }
        return false;
    }
}
