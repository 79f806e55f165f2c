using Grpc.Core;

namespace Bastionfray.Backend.Auth;

public static class GrpcCallCancellation
{
    /// <summary>An operation-cancelled error, or a call ended with status Cancelled.</summary>
    public static bool IsCancellation(Exception? error) =>
        error is OperationCanceledException or RpcException { StatusCode: StatusCode.Cancelled };
}
