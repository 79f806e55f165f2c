using System.Collections.Concurrent;
using System.Net;
using Grpc.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// What one address may hold at once: its connections and its calls in flight; and how long any call
/// may run, so a client that never reads its answers holds their buffers for a bounded time only.
/// </summary>
internal sealed class AddressLimits(GameServerOptions options)
{
    private readonly ConcurrentDictionary<IPAddress, int> m_connections = new();
    private readonly ConcurrentDictionary<IPAddress, int> m_calls = new();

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

    public void Use(WebApplication app) => app.Use(async (context, next) =>
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is not null && !TryEnter(m_calls, address, options.MaxCallsPerAddress))
        {
            await GrpcRefusal.WriteAsync(context, StatusCode.ResourceExhausted,
                $"too many calls in flight from this address (at most {options.MaxCallsPerAddress}); try again shortly");
            return;
        }
        try
        {
            using var limit = new CancellationTokenSource(options.CallTimeLimit, TimeProvider.System);
            // Aborting resets the stream, which frees what it still buffers; gRPC sees it as cancelled.
            using var abort = limit.Token.UnsafeRegister(static state => ((HttpContext)state!).Abort(), context);
            await next(context);
        }
        finally
        {
            if (address is not null)
                Leave(m_calls, address);
        }
    });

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
