using Bastionfray.Server.Core;
using Bastionfray.Server.Data;
using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// The outermost step of every call: turns any failure into a status a client can act on (never
/// Unknown) and writes one line per call: method, status, duration and the user's fingerprint.
/// Given the credential check, it runs that itself next, one step of the call fewer; without it
/// (a fault script goes between them) the check is a step of its own.
/// </summary>
internal sealed class CallLogInterceptor(ILogger<CallLogInterceptor> log, AuthInterceptor? credentials) : Interceptor
{
    private static readonly EventId s_callEvent = new(1, "CallLine");

    public override Task<TResponse> UnaryServerHandler<TRequest, TResponse>(
        TRequest request, ServerCallContext context, UnaryServerMethod<TRequest, TResponse> continuation)
    {
        // Durations come from the machine's clock even when the server's clock is a test's.
        var started = TimeProvider.System.GetTimestamp();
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
        if (answer.IsCompletedSuccessfully)
        {
            WriteLine(context, StatusCode.OK, started);
            return answer;
        }
        return LoggedAsync(answer, context, started);
    }

    private async Task<TResponse> LoggedAsync<TResponse>(Task<TResponse> answer, ServerCallContext context, long started)
    {
        var status = StatusCode.OK;
        try
        {
            return await answer;
        }
        catch (RpcException e) when (e.StatusCode != StatusCode.Unknown)
        {
            status = e.StatusCode;
            throw;
        }
        catch (StoreUnavailableException e)
        {
            status = StatusCode.Unavailable;
            log.LogWarning("database failure in {Method}: {Reason}", context.Method, e.Message);
            throw new RpcException(new Status(StatusCode.Unavailable, "the database is not available; nothing was changed"));
        }
        catch (StoreConflictException)
        {
            status = StatusCode.Aborted;
            throw new RpcException(new Status(StatusCode.Aborted, "another call changed the same data at once; try again"));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.CancellationToken.IsCancellationRequested)
        {
            status = StatusCode.Cancelled;
            throw new RpcException(new Status(StatusCode.Cancelled, "the call was cancelled"));
        }
        catch (Exception e)
        {
            status = StatusCode.Internal;
            log.LogError("{Method} failed with {Type}: {Reason}", context.Method, e.GetType().Name, e.Message);
            throw new RpcException(new Status(StatusCode.Internal, "the server failed to handle the call"));
        }
        finally
        {
            WriteLine(context, status, started);
        }
    }

    private void WriteLine(ServerCallContext context, StatusCode status, long started)
    {
        if (log.IsEnabled(LogLevel.Information))
            log.Log(LogLevel.Information, s_callEvent, new CallLine(context.Method, status, TimeProvider.System.GetElapsedTime(started).TotalMilliseconds, Caller.Of(context)?.UserId), null, CallLine.Format);
    }
}
