using Bastionfray.Backend.Core.Results;
using Grpc.Core;

namespace Bastionfray.Backend.LiveOps;

/// <summary>Tells the caller's own cancellation apart from a failed call: it is never retried nor reported as a failure.</summary>
public static class LiveOpsCallerCancellation
{
    public static bool IsCallerCancellation(Exception? exception, CancellationToken cancellationToken) =>
        cancellationToken.IsCancellationRequested && exception is OperationCanceledException or RpcException { StatusCode: StatusCode.Cancelled };

    /// <summary>When the token is cancelled, the cancelled error wrapping <paramref name="exception"/>.</summary>
    public static bool TryMapCancelledAfterAttemptFailure<TCode>(Exception? exception, CancellationToken cancellationToken, string message,
        TCode cancelledCode, out Error<TCode> error) where TCode : struct, Enum
    {
        if (!cancellationToken.IsCancellationRequested)
        {
            error = default;
            return false;
        }
        OperationCanceledException cancelled = exception is null
            ? new OperationCanceledException(cancellationToken)
            : new OperationCanceledException(message, exception, cancellationToken);
        error = new Error<TCode>(cancelledCode, cancelled);
        return true;
    }
}
