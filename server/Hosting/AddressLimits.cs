using System.Collections.Concurrent;
using System.Net;
using Bastionfray.Server.Core;
using Grpc.Core;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// What one address may hold at once: its connections and its calls in flight; how many calls of one
/// account run at once (the others wait their turn); and how long any call may run, so a client that
/// never reads its answers holds their buffers for a bounded time only.
/// </summary>
internal sealed class AddressLimits(GameServerOptions options)
{
    private readonly ConcurrentDictionary<IPAddress, int> m_connections = new();
    private readonly ConcurrentDictionary<IPAddress, int> m_calls = new();
    private readonly Dictionary<string, AccountGate> m_accounts = new(StringComparer.Ordinal);

    /// <summary>Kestrel's connection step: a connection over the address's cap is closed at once.</summary>
    public ConnectionDelegate Connections(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null)
        {
            await next(connection);
            return;
        }
        if (!TryEnter(m_connections, address, options.MaxConnectionsPerAddress))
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
            Leave(m_connections, address);
        }
    };

    public void Use(WebApplication app, ResponseBacklog backlog)
    {
        var tokens = app.Services.GetRequiredService<TokenService>();
        var deadlines = new CallDeadlines(options.CallTimeLimit, TimeProvider.System);
        app.Lifetime.ApplicationStopped.Register(deadlines.Dispose);
        app.Use((context, next) =>
        {
            long started = TimeProvider.System.GetTimestamp();
            backlog.Count(context);
            var address = context.Connection.RemoteIpAddress;
            if (address is not null && !TryEnter(m_calls, address, options.MaxCallsPerAddress))
            {
                return GrpcRefusal.WriteAsync(context, StatusCode.ResourceExhausted,
                    $"too many calls in flight from this address (at most {options.MaxCallsPerAddress}); try again shortly");
            }
            // A call holds its place until its answer has gone out, not only until its handler returns:
            // an answer that a client does not read stays buffered in the server until then.
            var call = new Call(this, address, context);
            context.Response.OnCompleted(static state => ((Call)state).EndAsync(), call);
            if (BearerAccount.Of(context, tokens, options.Clock) is { } account)
            {
                call.Account = account;
                call.Gate = Gate(account);
                // Most calls find a turn free at once and go on without a pause of their own.
                if (!call.Gate.Turns.Wait(0))
                    return AfterTurnAsync(call.Gate.Turns.WaitAsync(options.CallTimeLimit, context.RequestAborted), call, context, next, started);
                call.TookTurn = true;
            }
            // Aborting resets the stream, which frees what it still buffers; gRPC sees it as cancelled.
            deadlines.Add(call, started);
            return next(context);
        });

        async Task AfterTurnAsync(Task<bool> turn, Call call, HttpContext context, RequestDelegate next, long started)
        {
            try
            {
                if (!await turn)
                {
                    await RefuseTurn(context);
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            call.TookTurn = true;
            deadlines.Add(call, started);
            await next(context);
        }

        static Task RefuseTurn(HttpContext context) =>
            GrpcRefusal.WriteAsync(context, StatusCode.ResourceExhausted, "too many calls of this account at once; try again shortly");
    }

    /// <summary>One call's places (its address's, its account's turn) and its time limit, given back when its answer is done.</summary>
    private sealed class Call(AddressLimits owner, IPAddress? address, HttpContext context) : CallDeadlines.CallInFlight
    {
        public string? Account { get; set; }

        public AccountGate? Gate { get; set; }

        public bool TookTurn { get; set; }

        public override void Expire() => context.Abort();

        public Task EndAsync()
        {
            CallDeadlines.Remove(this);
            if (Gate is not null)
                owner.Release(Account!, Gate, TookTurn);
            if (address is not null)
                Leave(owner.m_calls, address);
            return Task.CompletedTask;
        }
    }

    private AccountGate Gate(string account)
    {
        lock (m_accounts)
        {
            if (!m_accounts.TryGetValue(account, out var gate))
                m_accounts[account] = gate = new AccountGate(new SemaphoreSlim(options.MaxCallsPerAccount));
            gate.Holders++;
            return gate;
        }
    }

    private void Release(string account, AccountGate gate, bool tookTurn)
    {
        if (tookTurn)
            gate.Turns.Release();
        lock (m_accounts)
        {
            if (--gate.Holders == 0)
            {
                m_accounts.Remove(account);
                gate.Turns.Dispose();
            }
        }
    }

    /// <summary>An account's turns; it lives while a call of the account holds or waits for one.</summary>
    private sealed class AccountGate(SemaphoreSlim turns)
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
