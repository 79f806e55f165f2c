using Grpc.Core;

namespace Bastionfray.Backend.Transport;

/// <summary>Whether a failure of a call is its cancellation, however the call surfaced it.</summary>
public static class GrpcCallCancellation
{
    public static bool IsCancellation(Exception? exception) => exception switch
    {
        OperationCanceledException => true,
        RpcException { StatusCode: StatusCode.Cancelled } => true,
        AggregateException { InnerExceptions.Count: 1 } aggregate => IsCancellation(aggregate.InnerException),
        _ => false,
    };
}
