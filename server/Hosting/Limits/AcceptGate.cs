using System.Net;
using Bastionfray.Server.Hosting.Limits.Connections;
using Microsoft.AspNetCore.Connections;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// Kestrel's listener, wrapped: it accepts no connection while the server holds <see cref="Cap"/>
/// sockets, from their accepting until they are closed. Kestrel accepts a connection before any of
/// the server's steps sees it, and a server too busy to take connections as fast as they come would
/// otherwise hold every descriptor its limit of open files allows, and fail wherever it next opens one.
/// The cap lies past the connections' bound (<see cref="ConnectionBound"/>), halfway into the room kept
/// for what else the process opens, or a quarter of the bound past it (at least 512) where that is
/// less, as where the memory budget bounds the connections: sockets on their way in or out hold
/// memory too. Below it the bound decides; at it, new connections wait in the
/// system's queue, and are refused there once that is full. A connection from an address that holds
/// more than its share of a spent memory budget (<see cref="ConnectionBound.RefusesAtTheDoor"/>) is
/// reset here, before Kestrel has spent anything on it: such addresses open them as fast as they can.
/// Its socket closes at once, and the rest of its ending goes on beside the next accept, which never
/// waits for it. One from an address that waits out a penalty is taken, to show its kind
/// (<see cref="StreamLimit"/>): the penalty keeps out only the kind of client that earned it.
/// </summary>
internal sealed class AcceptGate(IConnectionListenerFactory inner, ConnectionBound bound) : IConnectionListenerFactory
{
    /// <summary>Sockets the server may hold at once.</summary>
    public int Cap { get; } = (int)Math.Min(int.MaxValue, bound.Bound + Math.Min((bound.OpenFileLimit - bound.Bound) / 2, Math.Max(512, bound.Bound / 4)));

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken), Cap, bound);

    private sealed class Listener(IConnectionListener inner, int cap, ConnectionBound bound) : IConnectionListener
    {
        private readonly SemaphoreSlim _room = new(cap);

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                await _room.WaitAsync(cancellationToken);
                ConnectionContext? connection;
                try
                {
                    connection = await inner.AcceptAsync(cancellationToken);
                }
                catch
                {
                    _room.Release();
                    throw;
                }
                if (connection is null)
                {
                    _room.Release();
                    return null;
                }
                if (connection.RemoteEndPoint is IPEndPoint { Address: var ip } && bound.RefusesAtTheDoor(ip))
                {
                    ConnectionBound.Refuse(connection, "refused at the door");
                    _room.Release();
                    _ = EndRefusedAsync(connection);
                    continue;
                }
                connection.ConnectionClosed.UnsafeRegister(static room => ((SemaphoreSlim)room!).Release(), _room);
                return connection;
            }
        }

        /// <summary>What is left of a refused connection once its socket has closed: its transport's loops, ending by themselves.</summary>
        private static async Task EndRefusedAsync(ConnectionContext connection)
        {
            try
            {
                await connection.DisposeAsync();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or System.Net.Sockets.SocketException)
            {
                // Gone already, which is what was asked.
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        // The room is left as it is: the connections still open give theirs back as they close.
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
