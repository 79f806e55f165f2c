using System.Globalization;
using System.Net;
using Bastionfray.Server.Core;
using Grpc.Core;
using Microsoft.AspNetCore.Http.Features;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// One call from the moment it comes in until its answer is done or dropped: the places it holds (its
/// address's, its account's turn; its connection counts as busy meanwhile), its time limit, and its one line in the call log (method, status,
/// duration, the user's fingerprint), written at its end with the status its client got. It stands in
/// for the request's lifetime feature, so the token every step of the call waits on ends both when
/// the client goes and when the time is up.
/// </summary>
internal sealed class ServerCall(AddressLimits owner, IPAddress? address, HttpContext context, long startedTimestamp)
    : CallDeadlines.CallInFlight, IHttpRequestLifetimeFeature
{
    private readonly IHttpRequestLifetimeFeature _stream = context.Features.Get<IHttpRequestLifetimeFeature>()!;
    private readonly ConnectionBound.Tracked? _connection = ConnectionBound.Of(context);
    private CancellationTokenSource? _ended;
    private CancellationTokenRegistration _streamEnded;
    private int _timedOut;

    public string? Account { get; set; }

    public AddressLimits.AccountGate? Gate { get; set; }

    public bool TookTurn { get; set; }

    /// <summary>Why it ended before its service could answer, for its line; none for a call that ran.</summary>
    public string? EndedDetail { get; set; }

    /// <summary>Whether the server's time limit ended the call (rather than its client leaving).</summary>
    public bool TimedOut => Volatile.Read(ref _timedOut) != 0;

    /// <summary>Its client has gone or its time is up; asked without making the call's own token.</summary>
    public bool HasEnded => TimedOut || _stream.RequestAborted.IsCancellationRequested;

    /// <summary>The call a gRPC step runs in; none outside the server's own pipeline.</summary>
    public static ServerCall? Of(ServerCallContext context) => Of(context.GetHttpContext());

    public static ServerCall? Of(HttpContext context) => context.Features.Get<IHttpRequestLifetimeFeature>() as ServerCall;

    /// <summary>Takes over the request's lifetime feature and, with it, the token of every step that follows.</summary>
    public void Begin()
    {
        context.Features.Set<IHttpRequestLifetimeFeature>(this);
        _connection?.CallBegan();
    }

    /// <summary>The status the client gets when the call ends early: the time limit's, or nobody's when the client has gone.</summary>
    public StatusCode EndedStatus => TimedOut ? StatusCode.DeadlineExceeded : StatusCode.Cancelled;

    /// <summary>Answers a call that ended before its service ran: DeadlineExceeded at its time limit; nothing for a client that has gone.</summary>
    public static Task AnswerEndedAsync(HttpContext context) => Of(context) is { TimedOut: true } call
        ? GrpcRefusal.WriteAsync(context, StatusCode.DeadlineExceeded, call.TimeLimitDetail)
        : Task.CompletedTask;

    public string TimeLimitDetail => string.Create(CultureInfo.InvariantCulture,
        $"the call ran past the server's time limit of {owner.Options.CallTimeLimit.TotalSeconds:0.###} s");

    CancellationToken IHttpRequestLifetimeFeature.RequestAborted
    {
        get => Ended().Token;
        set => throw new NotSupportedException("the call's token is its own");
    }

    void IHttpRequestLifetimeFeature.Abort() => _stream.Abort();

    /// <summary>
    /// First its time is up: every step waiting on the call's token stops, so a service still running
    /// ends with DeadlineExceeded and a call still waiting for its turn is answered so. One sweep later
    /// an answer still not taken is dropped: the stream is reset, which frees what it still buffers.
    /// </summary>
    public override bool Expire()
    {
        if (Interlocked.Exchange(ref _timedOut, 1) != 0)
        {
            _stream.Abort();
            return false;
        }
        // The steps waiting on it go on elsewhere, never on the sweep's thread.
        _ = Volatile.Read(ref _ended)?.CancelAsync();
        return true;
    }

    public Task EndAsync()
    {
        CallDeadlines.Remove(this);
        _streamEnded.Dispose();
        _connection?.CallEnded();
        if (Gate is not null)
            owner.Release(Account!, Gate, TookTurn);
        if (address is not null)
            owner.LeaveCall(address);
        if (context.Request.ContentType?.StartsWith("application/grpc", StringComparison.Ordinal) == true)
            owner.CallLog.Write(context.Request.Path.Value ?? "", Outcome(), TimeProvider.System.GetElapsedTime(startedTimestamp), Caller.Of(context)?.UserId, EndedDetail);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Made on first use: a call that never waits on it never pays for it. Made while the time runs
    /// out, it is cancelled here or by <see cref="Expire"/>, whichever sees the other.
    /// </summary>
    private CancellationTokenSource Ended()
    {
        if (Volatile.Read(ref _ended) is { } ended)
            return ended;
        var made = new CancellationTokenSource();
        if (Interlocked.CompareExchange(ref _ended, made, null) is { } other)
            return other;
        _streamEnded = _stream.RequestAborted.UnsafeRegister(static s => ((CancellationTokenSource)s!).Cancel(), made);
        if (TimedOut)
            made.Cancel();
        return made;
    }

    /// <summary>
    /// What the client got: nothing when the stream was reset before the answer was done, else the
    /// answer's own status. An answer larger than the stream's send buffer is done only once it has
    /// gone out; a smaller one is done once handed to the connection, whether or not its client reads it.
    /// </summary>
    private StatusCode Outcome()
    {
        if (_stream.RequestAborted.IsCancellationRequested)
            return EndedStatus;
        var trailers = context.Features.Get<IHttpResponseTrailersFeature>()?.Trailers;
        string? status = trailers is not null && trailers.TryGetValue("grpc-status", out var value) ? value : context.Response.Headers["grpc-status"];
        return int.TryParse(status, NumberStyles.None, CultureInfo.InvariantCulture, out int code) ? (StatusCode)code : EndedStatus;
    }
}
