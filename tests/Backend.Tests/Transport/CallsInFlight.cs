using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Bastionfray.Backend.Tests.Transport;

/// <summary>A client interceptor that counts each call as in flight until its answer is in, so a
/// <see cref="WaitedClock"/> does not move under a call the code is waiting for.</summary>
internal sealed class CallsInFlight(CallCounter calls) : Interceptor, IInterceptor
{
    public void Start() { }

    public void Stop() { }

    public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(
        TRequest request, ClientInterceptorContext<TRequest, TResponse> context, AsyncUnaryCallContinuation<TRequest, TResponse> continuation)
    {
        IDisposable call = calls.Begin();
        try
        {
            AsyncUnaryCall<TResponse> inner = continuation(request, context);
            _ = inner.ResponseAsync.ContinueWith(static (_, c) => ((IDisposable)c!).Dispose(), call, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return inner;
        }
        catch
        {
            call.Dispose();
            throw;
        }
    }

    public override TResponse BlockingUnaryCall<TRequest, TResponse>(
        TRequest request, ClientInterceptorContext<TRequest, TResponse> context, BlockingUnaryCallContinuation<TRequest, TResponse> continuation)
    {
        using IDisposable call = calls.Begin();
        return continuation(request, context);
    }
}
