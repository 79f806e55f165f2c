using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Transport;

/// <summary>One attempt the fake channel was asked to make, and how it will end.</summary>
internal sealed class FakeAttempt
{
    public required CallOptions Options { get; init; }
    public TaskCompletionSource<StringValue> Response { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Status Status { get; set; } = Status.DefaultSuccess;
    public Metadata Trailers { get; } = [];
    public bool Disposed { get; set; }

    public void Succeed(string text)
    {
        Trailers.Add("attempt", text);
        Response.TrySetResult(new StringValue { Value = text });
    }

    public RpcException Fail(StatusCode code, string detail = "")
    {
        Status = new Status(code, detail);
        var error = new RpcException(Status);
        Response.TrySetException(error);
        return error;
    }
}

/// <summary>The next invoker behind the interceptor: each call becomes an attempt the test ends by hand.</summary>
internal sealed class FakeContinuation
{
    public static readonly Method<Empty, StringValue> GetAccount = Method("nakama.api.AccountService", "GetAccount");

    public List<FakeAttempt> Attempts { get; } = [];

    /// <summary>Ends each new attempt as soon as it is made; null leaves it running.</summary>
    public Action<FakeAttempt, int>? OnAttempt { get; set; }

    public static Method<Empty, StringValue> Method(string service, string name) =>
        new(MethodType.Unary, service, name,
            Marshallers.Create<Empty>(m => m.ToByteArray(), Empty.Parser.ParseFrom),
            Marshallers.Create<StringValue>(m => m.ToByteArray(), StringValue.Parser.ParseFrom));

    public AsyncUnaryCall<StringValue> Invoke(Empty request, Grpc.Core.Interceptors.ClientInterceptorContext<Empty, StringValue> context)
    {
        var attempt = new FakeAttempt { Options = context.Options };
        int index;
        lock (Attempts)
        {
            Attempts.Add(attempt);
            index = Attempts.Count - 1;
        }
        context.Options.CancellationToken.Register(() => attempt.Response.TrySetCanceled());
        OnAttempt?.Invoke(attempt, index);
        return new AsyncUnaryCall<StringValue>(attempt.Response.Task, Task.FromResult(new Metadata { { "attempt-headers", index.ToString(System.Globalization.CultureInfo.InvariantCulture) } }),
            () => attempt.Status, () => attempt.Trailers, () => attempt.Disposed = true);
    }
}

/// <summary>A shared recovery the test completes by hand; every caller joins the one running.</summary>
internal sealed class FakeRecovery : ISessionRecovery
{
    TaskCompletionSource<Session?> _current = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Calls;
    public TaskCompletionSource Waiting { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public event OnSessionRecoveryFailedDelegate? OnSessionRecoveryFailed { add { } remove { } }

    public Task<Session?> EnsureFreshSessionAsync(CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref Calls);
        Waiting.TrySetResult();
        return _current.Task.WaitAsync(cancellationToken);
    }

    public void Recover(Session? session) => _current.TrySetResult(session);

    public void Fail(Exception error) => _current.TrySetException(error);
}

internal sealed class ReportLog
{
    readonly List<(string Method, SessionReplayDebugResult Result, string? Failure)> _entries = [];

    public IReadOnlyList<(string Method, SessionReplayDebugResult Result, string? Failure)> Entries { get { lock (_entries) return [.. _entries]; } }

    public IEnumerable<SessionReplayDebugResult> Results => Entries.Select(e => e.Result);

    public Bastionfray.Backend.Transport.SessionReplayReport Begin(string method) =>
        (result, failure) => { lock (_entries) _entries.Add((method, result, failure)); };
}
