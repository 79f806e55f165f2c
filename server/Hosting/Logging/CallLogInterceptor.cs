using Bastionfray.Server.Core;
using Bastionfray.Server.Data;
using Bastionfray.Server.Hosting.Limits;
using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Bastionfray.Server.Hosting.Logging;

/// <summary>
/// The outermost step of every call: turns any failure into a status a client can act on (never
/// Unknown), for the client and the call's line in the log (<see cref="ServerCall"/> writes it when
/// the answer is done); runs no service for a call whose client has gone or whose time is up, and
/// sends no answer for one that ended while its service ran.
/// Given the credential check, it runs that itself next, one step of the call fewer; without it
/// (a fault script goes between them) the check is a step of its own.
/// </summary>
internal sealed class CallLogInterceptor(ILogger<CallLogInterceptor> log, AuthInterceptor? credentials) : Interceptor
{
    public override Task<TResponse> UnaryServerHandler<TRequest, TResponse>(
        TRequest request, ServerCallContext context, UnaryServerMethod<TRequest, TResponse> continuation)
    {
        var call = ServerCall.Of(context);
        if (HasEnded(call, context))
            return Task.FromException<TResponse>(Ended(call));
        Task<TResponse> answer;
        try
        {
            answer = credentials is null ? continuation(request, context) : credentials.UnaryServerHandler(request, context, continuation);
        }
        catch (Exception e)
        {
            answer = Task.FromException<TResponse>(e);
        }
        // Answered at once (Echo, a cached read): no task of this step's own.
        if (answer.IsCompletedSuccessfully && !HasEnded(call, context))
            return answer;
        return CheckedAsync(answer, call, context);
    }

    private async Task<TResponse> CheckedAsync<TResponse>(Task<TResponse> answer, ServerCall? call, ServerCallContext context)
    {
        try
        {
            var response = await answer;
            // An answer nobody waits for any more is not sent: its client has gone, or had its DeadlineExceeded.
            if (HasEnded(call, context))
                throw Ended(call);
            return response;
        }
        catch (RpcException e) when (e.StatusCode != StatusCode.Unknown)
        {
            throw;
        }
        catch (StoreUnavailableException e)
        {
            log.LogWarning("database failure in {Method}: {Reason}", context.Method, e.Message);
            throw new RpcException(new Status(StatusCode.Unavailable, "the database is not available; nothing was changed"));
        }
        catch (StoreConflictException)
        {
            throw new RpcException(new Status(StatusCode.Aborted, "another call changed the same data at once; try again"));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && HasEnded(call, context))
        {
            throw Ended(call);
        }
        catch (Exception e)
        {
            log.LogError("{Method} failed with {Type}: {Reason}", context.Method, e.GetType().Name, e.Message);
            throw new RpcException(new Status(StatusCode.Internal, "the server failed to handle the call"));
        }
    }

    private static bool HasEnded(ServerCall? call, ServerCallContext context) => call?.HasEnded ?? context.CancellationToken.IsCancellationRequested;

    private static RpcException Ended(ServerCall? call) => call is { Reason: not ServerCall.EndReason.None }
        ? new RpcException(new Status(call.EndedStatus, call.EndedMessage))
        : new RpcException(new Status(StatusCode.Cancelled, "the call was cancelled"));
}
