using System.Collections.Concurrent;
using System.Net;
using Bastionfray.Server.Core;
using Grpc.Core;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// What one address may hold at once: its connections and its calls in flight; how many calls of one
/// account run at once (the others wait their turn); and how long any call may run, so a client that
/// never reads its answers holds their buffers for a bounded time only. Each call is a
/// <see cref="ServerCall"/> from here on.
/// </summary>
internal sealed class AddressLimits(GameServerOptions options)
{
    private const string GrpcTimeoutHeader = "grpc-timeout";

    private readonly ConcurrentDictionary<IPAddress, int> _connections = new();
    private readonly ConcurrentDictionary<IPAddress, int> _calls = new();
    private readonly Dictionary<string, AccountGate> _accounts = new(StringComparer.Ordinal);

    /// <summary>Kestrel's connection step: a connection over the address's cap is closed at once.</summary>
    public ConnectionDelegate Connections(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null)
        {
            await next(connection);
            return;
        }
        if (!TryEnter(_connections, address, options.MaxConnectionsPerAddress))
        {
            connection.Abort(new ConnectionAbortedException("too many connections from one address"));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(_connections, address);
        }
    };

    public GameServerOptions Options => options;

    /// <summary>Where each call's line goes once its answer is done.</summary>
    public CallLog CallLog { get; private set; } = null!;

    public void Use(WebApplication app, ResponseBacklog backlog)
    {
        var tokens = app.Services.GetRequiredService<TokenService>();
        CallLog = new CallLog(app.Services.GetRequiredService<ILogger<CallLogInterceptor>>());
        var deadlines = new CallDeadlines(options.CallTimeLimit, TimeProvider.System);
        app.Lifetime.ApplicationStopped.Register(deadlines.Dispose);
        app.Use((context, next) =>
        {
            long started = TimeProvider.System.GetTimestamp();
            backlog.Count(context);
            var address = context.Connection.RemoteIpAddress;
            if (address is not null && !TryEnter(_calls, address, options.MaxCallsPerAddress))
            {
                return GrpcRefusal.WriteAsync(context, StatusCode.ResourceExhausted,
                    $"too many calls in flight from this address (at most {options.MaxCallsPerAddress}); try again shortly");
            }
            // A call holds its places until its answer is done, not only until its service returns: one
            // larger than a stream's buffer is done once it has gone out (or was dropped at the time limit).
            var call = new ServerCall(this, address, context, started);
            call.Begin();
            context.Response.OnCompleted(static state => ((ServerCall)state).EndAsync(), call);
            // The server's time limit is every call's deadline, its wait for a turn included. A client that
            // gives up sooner resets its stream, which ends the call as well.
            context.Request.Headers.Remove(GrpcTimeoutHeader);
            deadlines.Add(call, started);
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
            call.TookTurn = true;
            await RunAsync(context, next);
        }
    }

    public void LeaveCall(IPAddress address) => Leave(_calls, address);

    private AccountGate Gate(string account)
    {
        lock (_accounts)
        {
            if (!_accounts.TryGetValue(account, out var gate))
                _accounts[account] = gate = new AccountGate(new SemaphoreSlim(options.MaxCallsPerAccount));
            gate.Holders++;
            return gate;
        }
    }

    public void Release(string account, AccountGate gate, bool tookTurn)
    {
        if (tookTurn)
            gate.Turns.Release();
        lock (_accounts)
        {
            if (--gate.Holders == 0)
            {
                _accounts.Remove(account);
                gate.Turns.Dispose();
            }
        }
    }

    /// <summary>An account's turns; it lives while a call of the account holds or waits for one.</summary>
    internal sealed class AccountGate(SemaphoreSlim turns)
    {
        public SemaphoreSlim Turns { get; } = turns;

        public int Holders { get; set; }
    }

    private static bool TryEnter(ConcurrentDictionary<IPAddress, int> counts, IPAddress address, int cap)
    {
        while (true)
        {
            int current = counts.GetOrAdd(address, 0);
            if (current >= cap)
                return false;
            if (counts.TryUpdate(address, current + 1, current))
                return true;
        }
    }

    private static void Leave(ConcurrentDictionary<IPAddress, int> counts, IPAddress address)
    {
        while (true)
        {
            int current = counts[address];
            if (current == 1 ? counts.TryRemove(new KeyValuePair<IPAddress, int>(address, 1)) : counts.TryUpdate(address, current - 1, current))
                return;
        }
    }
}
