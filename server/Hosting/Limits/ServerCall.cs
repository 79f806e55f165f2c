using System.Globalization;
using Bastionfray.Server.Core;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Limits.Connections;
using Bastionfray.Server.Hosting.Logging;
using Bastionfray.Server.Hosting.Transport;
using Grpc.Core;
using Microsoft.AspNetCore.Http.Features;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// One call from the moment it comes in until its answer is done or dropped: the places it holds (its
/// address's, its share of the calls' budget, its account's turn; its connection counts as busy once
/// its request has arrived), its time limits, and its one line in the call log (method, status,
/// duration, the user's fingerprint), written at its end with the status its client got, or counted
/// in its address's summary when it was refused or ended early. It stands in for the request's
/// lifetime feature, so the token every step of the call waits on ends when the client goes, when
/// its time is up, and when it is ended to make room; and for the request's body, which it watches
/// arrive.
/// </summary>
internal sealed class ServerCall(AddressLimits owner, TrackedConnection? connection, HttpContext context, long startedTimestamp)
    : CallDeadlines.CallInFlight, IHttpRequestLifetimeFeature
{
    /// <summary>How fast a request must keep arriving once <see cref="GameServerOptions.RequestBodyTimeout"/> has passed: 16 KB a second.</summary>
    public const long MinRequestBytesPerSecond = 16 << 10;

    private readonly IHttpRequestLifetimeFeature _stream = context.Features.Get<IHttpRequestLifetimeFeature>()!;
    private CancellationTokenSource? _ended;
    private CancellationTokenRegistration _streamEnded;
    private WaitingPlace? _waitingPlace;
    private WatchedBody? _body;
    private int _finished;
    private int _spared;
    private int _reason;
    private int _waiting;
    private int _enteredAddress;
    private long _budgeted;
    private long _requestBytes;
    private bool _tookTurn;
    private int _readCutOff;
    // When its request began to be read, once its turn came after a wait; 0 while that is its start.
    private long _readFrom;

    /// <summary>Why the server ended a call before its time; none while it runs as it should.</summary>
    public enum EndReason { None, TimeLimit, RequestTooSlow, MadeRoom }

    public string? Account { get; set; }

    public AddressLimits.AccountGate? Gate { get; set; }

    /// <summary>Whether it holds its account's turn; its request is read only once it does.</summary>
    public bool TookTurn
    {
        get => Volatile.Read(ref _tookTurn);
        set => Volatile.Write(ref _tookTurn, value);
    }

    /// <summary>The connection it came on, and so its address; none outside Kestrel's connections.</summary>
    public TrackedConnection? Connection => connection;

    public ClientAddress? Address => connection?.Address;

    /// <summary>Why it ended before its service could answer, for its line; none for a call that ran.</summary>
    public string? EndedDetail { get; set; }

    /// <summary>Set by the step that refused it at the door: its line is summarised with the others of its kind from its address.</summary>
    public CallSummaries.Kind? Refusal { get; set; }

    /// <summary>Why the server ended it, if it did.</summary>
    public EndReason Reason => (EndReason)Volatile.Read(ref _reason);

    /// <summary>Whether a time limit of the server ended the call (rather than its client leaving, or making room).</summary>
    public bool TimedOut => Reason is EndReason.TimeLimit or EndReason.RequestTooSlow;

    /// <summary>Its client has gone, its time is up or it was ended to make room; asked without making the call's own token.</summary>
    public bool HasEnded => Reason != EndReason.None || _stream.RequestAborted.IsCancellationRequested;

    /// <summary>Whether its whole request has arrived (or it had none).</summary>
    public bool Arrived => Volatile.Read(ref _waiting) == 0;

    /// <summary>The most bytes of its request the server held at once: the whole request, once it has arrived.</summary>
    public long RequestBytes => Interlocked.Read(ref _requestBytes);

    /// <summary>
    /// A read of its request failed as its stream or connection ended, before or after all of it had come: what gRPC
    /// makes of that failure is no fault of its bytes, even while the stream's own token has yet to say it ended.
    /// </summary>
    public bool ReadCutOff => Volatile.Read(ref _readCutOff) != 0;

    /// <summary>A read of its request failed as its stream or connection ended.</summary>
    public void ReadWasCutOff() => Volatile.Write(ref _readCutOff, 1);

    /// <summary>The call a gRPC step runs in; none outside the server's own pipeline.</summary>
    public static ServerCall? Of(ServerCallContext context) => Of(context.GetHttpContext());

    public static ServerCall? Of(HttpContext context) => context.Features.Get<IHttpRequestLifetimeFeature>() as ServerCall;

    /// <summary>
    /// Takes over the request's lifetime feature and, with it, the token of every step that follows,
    /// and its body, to see it arrive. A request that can have no body has arrived already.
    /// </summary>
    public void Begin()
    {
        context.Features.Set<IHttpRequestLifetimeFeature>(this);
        connection?.CallBegan();
        Volatile.Write(ref _waiting, 1);
        if (context.Features.Get<IHttpRequestBodyDetectionFeature>() is { CanHaveBody: false })
            RequestArrived();
        else if (context.Features.Get<IRequestBodyPipeFeature>() is { } body)
            context.Features.Set<IRequestBodyPipeFeature>(_body = new WatchedBody(body.Reader, this));
    }

    /// <summary>
    /// Waits until its request has arrived, or enough of it that reading it cannot stall: its whole
    /// first message, or <see cref="WatchedBody.HandOverBytes"/> of it (its client waits for the window
    /// a read opens). False when the call ended first: its client reset its stream or left, or the
    /// server ended it. A call ended while gRPC's read waited would fail that read, and every step of
    /// gRPC's above it would throw its exception again; one ended here is answered by the caller.
    /// </summary>
    public ValueTask<bool> RequestReadableAsync() => Arrived || _body is null ? new(true) : _body.ReadableAsync();

    /// <summary>Takes a place among its address's calls in flight, unless it holds <paramref name="cap"/> already.</summary>
    public bool TryEnterAddress(int cap)
    {
        if (Address is { } address && !address.TryEnterCall(cap))
            return false;
        Volatile.Write(ref _enteredAddress, 1);
        return true;
    }

    /// <summary>Takes a place among its address's calls in flight past their cap: another call of the address gave its place up for it.</summary>
    public void EnterAddressPastItsPlaces()
    {
        Address?.EnterCall();
        Volatile.Write(ref _enteredAddress, 1);
    }

    /// <summary>Taken into the budget: until its request arrives, it is among its address's calls that may be ended to make room.</summary>
    public void Admitted()
    {
        if (!Arrived && Address is { } address)
        {
            // Set with a fence before its request is looked at again, as the request's arrival looks at the place after it marks itself.
            var place = address.StartWaiting(this);
            Interlocked.Exchange(ref _waitingPlace, place);
            // It arrived while the place was being taken.
            if (Arrived)
                address.StopWaiting(place);
        }
    }

    /// <summary>Holds <paramref name="bytes"/> more of the calls' budget; what it holds in all.</summary>
    public long Budget(long bytes) => Interlocked.Add(ref _budgeted, bytes);

    /// <summary>Gives back all it holds of the budget; what that was.</summary>
    public long ReleaseBudget() => Interlocked.Exchange(ref _budgeted, 0);

    /// <summary>The time its deadlines first look at it: when its request must have arrived, or its time limit.</summary>
    public long FirstLook(CallDeadlines deadlines) => startedTimestamp + (Arrived ? deadlines.LimitTicks : Math.Min(BodyTicks(deadlines, 0), deadlines.LimitTicks));

    /// <summary>Its account's turn came after a wait: its request is read from now, and has its time to arrive from now.</summary>
    public void TurnCame()
    {
        Volatile.Write(ref _readFrom, TimeProvider.System.GetTimestamp());
        TookTurn = true;
    }

    /// <summary>The status the client gets when the call ends early: the time limit's, the budget's, or nobody's when the client has gone.</summary>
    public StatusCode EndedStatus => Reason switch
    {
        EndReason.TimeLimit or EndReason.RequestTooSlow => StatusCode.DeadlineExceeded,
        EndReason.MadeRoom => StatusCode.ResourceExhausted,
        _ => StatusCode.Cancelled,
    };

    /// <summary>What the client is told when the call ends early.</summary>
    public string EndedMessage => Reason switch
    {
        EndReason.TimeLimit => TimeLimitDetail,
        EndReason.RequestTooSlow => string.Create(CultureInfo.InvariantCulture,
            $"the request did not arrive within the server's {owner.Options.RequestBodyTimeout.TotalSeconds:0.###} s, nor at {MinRequestBytesPerSecond >> 10} KB a second after"),
        EndReason.MadeRoom => "the server holds as many calls as it may, and this call's address held the most; try again shortly",
        _ => "the call was cancelled",
    };

    /// <summary>Answers a call that ended before its service ran: with its status, unless its client has gone.</summary>
    public static Task AnswerEndedAsync(HttpContext context) => Of(context) is { Reason: not EndReason.None } call
        ? GrpcRefusal.WriteAsync(context, call.EndedStatus, call.EndedMessage)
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
    /// Its deadlines looked at it. A request still on its way past <see cref="GameServerOptions.RequestBodyTimeout"/>
    /// after it began to be read, and slower than <see cref="MinRequestBytesPerSecond"/> since, ends it; past its time limit it ends
    /// in any case. Ending it stops every step waiting on the call's token, so a service still running
    /// ends with DeadlineExceeded and a call still waiting for its turn or its request is answered so.
    /// One sweep later an answer still not taken is dropped: the stream is reset, which frees what it
    /// still buffers.
    /// </summary>
    public override long Expire(long now)
    {
        var deadlines = owner.Deadlines;
        if (Reason != EndReason.None)
        {
            // A call ended before its request arrived is answered with its status alone, which needs no
            // window of its client's: it gets one sweep more before its stream is reset.
            if (!Arrived && Interlocked.Exchange(ref _spared, 1) == 0)
                return now + deadlines.PeriodTicks;
            _stream.Abort();
            return 0;
        }
        long limit = startedTimestamp + deadlines.LimitTicks;
        if (now < limit)
        {
            if (Arrived)
                return limit;
            // Waiting for its account's turn, nothing reads its request yet: its time to arrive begins with the turn.
            if (Gate is not null && !TookTurn)
                return Math.Min(now + BodyTicks(deadlines, 0), limit);
            long readFrom = Volatile.Read(ref _readFrom);
            long due = (readFrom == 0 ? startedTimestamp : readFrom) + BodyTicks(deadlines, RequestBytes);
            if (now < due)
                return Math.Min(due, limit);
        }
        End(Arrived || now >= limit ? EndReason.TimeLimit : EndReason.RequestTooSlow);
        return now + deadlines.PeriodTicks;
    }

    /// <summary>
    /// Ends a call whose request has not arrived, for the budget to make room: its client is answered
    /// ResourceExhausted, and its stream reset at a later sweep if it is still not done. False when it had ended already.
    /// </summary>
    public bool EndToMakeRoom()
    {
        if (!End(EndReason.MadeRoom))
            return false;
        owner.Deadlines.LookSoon(this);
        return true;
    }

    private bool End(EndReason reason)
    {
        if (Interlocked.CompareExchange(ref _reason, (int)reason, (int)EndReason.None) != (int)EndReason.None)
            return false;
        // The steps waiting on it go on elsewhere, never on the ender's thread.
        _ = Volatile.Read(ref _ended)?.CancelAsync();
        // A read of its request waits on no token: it is cancelled, so the call is answered with its
        // status on its own stream, and its connection goes on. Never once the call is done, when
        // Kestrel may have given the stream's body to another call.
        if (!Arrived)
        {
            lock (this)
            {
                try
                {
                    if (Volatile.Read(ref _finished) == 0)
                        _body?.CancelPendingRead();
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
                {
                    // Its stream has ended already: nothing reads its request any more.
                }
            }
        }
        return true;
    }

    /// <summary>The clock's ticks from the call's start by which <paramref name="bytes"/> of its request must have arrived.</summary>
    private long BodyTicks(CallDeadlines deadlines, long bytes)
    {
        double seconds = owner.Options.RequestBodyTimeout.TotalSeconds + (double)bytes / MinRequestBytesPerSecond;
        return (long)Math.Min(seconds * deadlines.Clock.TimestampFrequency, long.MaxValue / 4);
    }

    /// <summary>More of the request came: <paramref name="held"/> bytes of it at once, all of it when <paramref name="complete"/>.</summary>
    public void Received(long held, bool complete)
    {
        long before = Interlocked.Read(ref _requestBytes);
        if (held > before && Interlocked.CompareExchange(ref _requestBytes, held, before) == before)
            owner.Budget.Grow(this, held - before);
        if (complete)
            RequestArrived();
    }

    private void RequestArrived()
    {
        if (Interlocked.Exchange(ref _waiting, 0) == 0)
            return;
        connection?.Arrived();
        if (_waitingPlace is { } place)
            Address?.StopWaiting(place);
    }

    public Task EndAsync()
    {
        // An ending under way finishes cancelling its read first (see End).
        Interlocked.Exchange(ref _finished, 1);
        if (Reason != EndReason.None)
        {
            lock (this)
            {
            }
        }
        CallDeadlines.Remove(this);
        _streamEnded.Dispose();
        bool arrived = Interlocked.Exchange(ref _waiting, 0) == 0;
        if (!arrived && _waitingPlace is { } place)
            Address?.StopWaiting(place);
        connection?.CallEnded(arrived);
        owner.Budget.Release(this);
        if (Gate is not null)
            owner.Release(Account!, Gate, TookTurn);
        if (Volatile.Read(ref _enteredAddress) != 0)
            Address?.LeaveCall();
        if (context.Request.ContentType?.StartsWith("application/grpc", StringComparison.Ordinal) == true)
        {
            var outcome = Outcome();
            var kind = Refusal ?? EndedKind(outcome);
            string method = context.Request.Path.Value ?? "";
            if (kind is null ? owner.Summaries.TakeCallLine(Address, method, outcome) : owner.Summaries.TakeLine(Address, kind.Value))
                owner.CallLog.Write(method, outcome, TimeProvider.System.GetElapsedTime(startedTimestamp), Caller.Of(context)?.UserId, EndedDetail);
        }
        return Task.CompletedTask;
    }

    /// <summary>How a call that ended early is summarised; none for one whose service answered it.</summary>
    private CallSummaries.Kind? EndedKind(StatusCode outcome) => Reason switch
    {
        EndReason.TimeLimit => CallSummaries.Kind.TimeLimit,
        EndReason.RequestTooSlow => CallSummaries.Kind.RequestTooSlow,
        EndReason.MadeRoom => CallSummaries.Kind.MadeRoom,
        _ => _stream.RequestAborted.IsCancellationRequested && outcome == StatusCode.Cancelled ? CallSummaries.Kind.ClientLeft : null,
    };

    /// <summary>
    /// Made on first use: a call that never waits on it never pays for it. Made while the call is
    /// being ended, it is cancelled here or by <see cref="End"/>, whichever sees the other.
    /// </summary>
    private CancellationTokenSource Ended()
    {
        if (Volatile.Read(ref _ended) is { } ended)
            return ended;
        var made = new CancellationTokenSource();
        if (Interlocked.CompareExchange(ref _ended, made, null) is { } other)
            return other;
        _streamEnded = _stream.RequestAborted.UnsafeRegister(static s => ((CancellationTokenSource)s!).Cancel(), made);
        if (Reason != EndReason.None)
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
