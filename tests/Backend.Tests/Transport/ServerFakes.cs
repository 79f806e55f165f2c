using Bastionfray.Backend.Transport;
using Grpc.Core;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Transport;

/// <summary>A channel that records its shutdown and hands out a call invoker that never connects.</summary>
internal sealed class FakeChannel(string target) : ChannelBase(target)
{
    public bool IsShutDown { get; private set; }

    public CallInvoker Invoker { get; } = new FakeInvoker();

    public override CallInvoker CreateCallInvoker() => Invoker;

    protected override Task ShutdownAsyncCore()
    {
        IsShutDown = true;
        return Task.CompletedTask;
    }

    sealed class FakeInvoker : CallInvoker
    {
        public override TResponse BlockingUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) => throw new NotSupportedException();
        public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) => throw new NotSupportedException();
        public override AsyncServerStreamingCall<TResponse> AsyncServerStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) => throw new NotSupportedException();
        public override AsyncClientStreamingCall<TRequest, TResponse> AsyncClientStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options) => throw new NotSupportedException();
        public override AsyncDuplexStreamingCall<TRequest, TResponse> AsyncDuplexStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options) => throw new NotSupportedException();
    }
}

internal sealed class FakeChannelFactory : INakamaChannelFactory
{
    readonly List<FakeChannel> _created = [];

    public IReadOnlyList<FakeChannel> Created { get { lock (_created) return [.. _created]; } }

    public ChannelBase CreateChannel(string serverUrl)
    {
        var channel = new FakeChannel(serverUrl);
        lock (_created) _created.Add(channel);
        return channel;
    }
}

internal sealed class FixedClock(long timestamp) : ITrustedTimeService
{
    public long Timestamp { get; set; } = timestamp;
}

internal sealed class FakeSession : ISessionProvider
{
    public string? UserId { get; set; }
    public string? AuthToken { get; set; }
    public string? RefreshToken { get; set; }
    public bool IsAuthenticated => !string.IsNullOrEmpty(AuthToken);

    public static FakeSession Of(string userId, string token) => new() { UserId = userId, AuthToken = token };

}

internal interface ITestClient : INakamaClient;

internal interface IOtherClient : INakamaClient;

/// <summary>A client that records what the connection did to it; its steps can be held or made to fail.</summary>
internal class RecordingClient : NakamaClientBase, ITestClient, IOtherClient, IInitializable, IDisposable
{
    public List<CallInvoker?> Channels { get; } = [];
    public Exception? InitializeError { get; set; }
    public bool Disposed { get; private set; }

    public virtual void Initialize(INakamaServer server)
    {
        if (InitializeError != null)
            throw InitializeError;
        lock (Channels) Channels.Add(server.Channel);
        MarkReady();
    }

    public void Dispose() => Disposed = true;
}

/// <summary>A client whose asynchronous initialisation waits until the test lets it go.</summary>
internal sealed class HeldClient : NakamaClientBase, ITestClient, IInitializableAsync
{
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource Entered { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task InitializeAsync(INakamaServer server)
    {
        Entered.TrySetResult();
        await Release.Task;
        MarkReady();
    }
}

internal sealed class PostInitClient : NakamaClientBase, IOtherClient, IPostInitializable
{
    public Exception? Error { get; set; }
    public int Runs { get; private set; }

    public Task PostInitializeAsync()
    {
        Runs++;
        return Error == null ? Task.CompletedTask : Task.FromException(Error);
    }
}

/// <summary>An interceptor that writes its name into a shared log when it sees a call, starts or stops.</summary>
internal sealed class NamedInterceptor(string name, List<string> log) : Grpc.Core.Interceptors.Interceptor, IInterceptor
{
    public void Start() => log.Add(name + " start");

    public void Stop() => log.Add(name + " stop");

    public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(TRequest request,
        Grpc.Core.Interceptors.ClientInterceptorContext<TRequest, TResponse> context,
        Grpc.Core.Interceptors.Interceptor.AsyncUnaryCallContinuation<TRequest, TResponse> continuation)
    {
        log.Add(name + " call");
        return continuation(request, context);
    }
}
