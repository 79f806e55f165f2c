using System.Collections.Concurrent;
using Bastionfray.Server.Core;
using Bastionfray.Server.Hosting.Auth;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Limits.Connections;
using Bastionfray.Server.Hosting.Logging;
using Bastionfray.Server.Hosting.Transport;
using Grpc.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// What one address's calls may hold at once: their places (at most
/// <see cref="GameServerOptions.MaxCallsPerAddress"/> in flight) and their share of the calls' budget
/// (<see cref="CallBudget"/>); how many calls of one account run at once (the others wait their turn);
/// how long a request may take to arrive, and how long any call may run, so a client that never
/// finishes its requests or never reads its answers holds their buffers for a bounded time only. Each
/// call is a <see cref="ServerCall"/> from here on.
/// </summary>
internal sealed class AddressLimits(GameServerOptions options, CallSummaries summaries)
{
    private const string GrpcTimeoutHeader = "grpc-timeout";

    // Looked up by every call of a player: no call waits on another account's, nor on a lock of them all.
    private readonly ConcurrentDictionary<string, AccountGate> _accounts = new(StringComparer.Ordinal);

    public GameServerOptions Options => options;

    /// <summary>Where each call's line goes once its answer is done.</summary>
    public CallLog CallLog { get; private set; } = null!;

    /// <summary>Where the lines of calls refused or ended early are counted instead.</summary>
    public CallSummaries Summaries => summaries;

    public CallDeadlines Deadlines { get; private set; } = null!;

    public CallBudget Budget { get; private set; } = null!;

    public void Use(WebApplication app, ConnectionBound bound, ResponseBacklog backlog, CallBudget budget)
    {
        Budget = budget;
        var tokens = app.Services.GetRequiredService<TokenService>();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        CallLog = new CallLog(loggers.CreateLogger<CallLogInterceptor>());
        summaries.Use(loggers);
        var deadlines = Deadlines = new CallDeadlines(options.CallTimeLimit, TimeProvider.System);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            deadlines.Dispose();
            Summaries.Dispose();
        });
        app.Use((context, next) =>
        {
            long started = TimeProvider.System.GetTimestamp();
            backlog.Count(context);
            // A call holds its places until its answer is done, not only until its service returns: one
            // larger than a stream's buffer is done once it has gone out (or was dropped at the time limit).
            var call = new ServerCall(this, ConnectionBound.Of(context), context, started);
            call.Begin();
            context.Response.OnCompleted(static state => ((ServerCall)state).EndAsync(), call);
            if (!call.TryEnterAddress(options.MaxCallsPerAddress))
            {
                // The address's places are taken: for a call of a connection that keeps within its share, the
                // call waiting longest for its request on one with more such calls gives its place up.
                if (call.Connection?.KeepsWithinItsShare(ownCall: true) != true || !Budget.EndLongestStalled(call.Address!))
                {
                    return Refuse(context, call, CallSummaries.Kind.TooManyInFlight,
                        $"too many calls in flight from this address (at most {options.MaxCallsPerAddress}); try again shortly");
                }
                call.EnterAddressPastItsPlaces();
            }
            if (!Budget.TryTake(call))
                return Refuse(context, call, CallSummaries.Kind.OverBudget, "the server holds as many calls as it may, and this address its share of them; try again shortly");
            call.Connection?.Taken();
            call.Admitted();
            // The server's time limit is every call's deadline, its wait for a turn included. A client that
            // gives up sooner resets its stream, which ends the call as well.
            context.Request.Headers.Remove(GrpcTimeoutHeader);
            deadlines.Add(call, call.FirstLook(deadlines));
            if (BearerAccount.Of(context, tokens, options.Clock) is { } account)
            {
                call.Account = account;
                call.Gate = Gate(account);
                // Most calls find a turn free at once and go on without a pause of their own.
                if (!call.Gate.Turns.Wait(0))
                    return AfterTurnAsync(call, context, next);
                call.TookTurn = true;
            }
            return RunAsync(context, next);
        });

        // A connection that keeps bringing calls past its address's places is cut once it has brought as
        // many in a row as it may have open: a client that heeds its answers is hardly ever refused at all.
        Task Refuse(HttpContext context, ServerCall call, CallSummaries.Kind kind, string detail)
        {
            call.Refusal = kind;
            if (call.Connection is { } connection && connection.Refused() == options.MaxStreamsPerConnection)
                bound.Penalties.CloseRefusing(connection);
            return GrpcRefusal.WriteAsync(context, StatusCode.ResourceExhausted, detail);
        }

        Task RunAsync(HttpContext context, RequestDelegate next)
        {
            var answered = next(context);
            return answered.IsCompletedSuccessfully ? backlog.DeliveredAsync(context) : DeliverAfterAsync(answered, context);
        }

        async Task DeliverAfterAsync(Task answered, HttpContext context)
        {
            await answered;
            await backlog.DeliveredAsync(context);
        }

        async Task AfterTurnAsync(ServerCall call, HttpContext context, RequestDelegate next)
        {
            try
            {
                await call.Gate!.Turns.WaitAsync(context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // Its client has gone or its time is up: it never runs.
                await ServerCall.AnswerEndedAsync(context);
                return;
            }
            call.TurnCame();
            await RunAsync(context, next);
        }
    }

    /// <summary>The account's turns, held for the call until <see cref="Release"/>: the gate there is, or a new one.</summary>
    private AccountGate Gate(string account)
    {
        while (true)
        {
            var gate = _accounts.GetOrAdd(account, static (_, turns) => new AccountGate(new SemaphoreSlim(turns)), options.MaxCallsPerAccount);
            if (gate.TryHold())
                return gate;
            // Its last holder is taking it away just now: the next look finds a new gate, or makes one.
            _accounts.TryRemove(new KeyValuePair<string, AccountGate>(account, gate));
        }
    }

    public void Release(string account, AccountGate gate, bool tookTurn)
    {
        if (tookTurn)
            gate.Turns.Release();
        if (gate.Leave())
            _accounts.TryRemove(new KeyValuePair<string, AccountGate>(account, gate));
    }

    /// <summary>
    /// An account's turns; it lives while a call of the account holds or waits for one. Once its last
    /// holder has left it is closed for good, and the account's next call makes another.
    /// </summary>
    internal sealed class AccountGate(SemaphoreSlim turns)
    {
        private HoldCount _holders;

        public SemaphoreSlim Turns { get; } = turns;

        /// <summary>One more call holds it; false once it has closed.</summary>
        public bool TryHold() => _holders.TryHold();

        /// <summary>A call that held it has ended; true when that was the last, and it is closed now.</summary>
        public bool Leave() => _holders.Leave();
    }
}
