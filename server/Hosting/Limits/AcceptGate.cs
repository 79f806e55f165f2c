using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// The server's listener: it accepts the sockets itself and hands Kestrel those it takes, and it
/// accepts none while the server holds <see cref="Cap"/> sockets, from their accepting until they are
/// closed. Kestrel would accept a connection before any of the server's steps sees it, and a server
/// too busy to take connections as fast as they come would otherwise hold every descriptor its limit
/// of open files allows, and fail wherever it next opens one.
/// The cap lies past the connections' bound (<see cref="ConnectionBound"/>), halfway into the room kept
/// for what else the process opens, or a quarter of the bound past it (at least 512) where that is
/// less, as where the memory budget bounds the connections: sockets on their way in or out hold
/// memory too. Below it the bound decides; at it, new connections wait in the
/// system's queue, and are refused there once that is full. A socket from an address that waits
/// out a penalty, or holds more than its share of a spent memory budget
/// (<see cref="ConnectionBound.RefusesAtTheDoor"/>), is reset as it is accepted, before Kestrel has
/// built a connection for it: such addresses open them by the thousand a second, and a connection's
/// pipes, buffers and loops would be garbage the moment they were made.
/// </summary>
internal sealed class AcceptGate(SocketTransportOptions options, ILoggerFactory loggers, ConnectionBound bound) : IConnectionListenerFactory
{
    /// <summary>Sockets the server may hold at once.</summary>
    public int Cap { get; } = (int)Math.Min(int.MaxValue, bound.Bound + Math.Min((bound.OpenFileLimit - bound.Bound) / 2, Math.Max(512, bound.Bound / 4)));

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        Socket socket;
        try
        {
            socket = options.CreateBoundListenSocket(endpoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new AddressInUseException(e.Message, e);
        }
        try
        {
            socket.Listen(options.Backlog);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var connections = new SocketConnectionContextFactory(ConnectionOptions(options), loggers.CreateLogger<AcceptGate>());
        return ValueTask.FromResult<IConnectionListener>(new Listener(socket, connections, options.NoDelay, Cap, bound));
    }

    /// <summary>
    /// The connections' options, copied from the transport's as Kestrel's own listener copies them:
    /// with the server's buffer pool (<see cref="ServerMemoryPool"/>), which the options' public face
    /// has no place for. The copy is Kestrel's internal constructor; a Kestrel without it stops the
    /// server's start with a missing method.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern SocketConnectionFactoryOptions ConnectionOptions(SocketTransportOptions transport);

    private sealed class Listener(Socket socket, SocketConnectionContextFactory connections, bool noDelay, int cap, ConnectionBound bound) : IConnectionListener
    {
        private readonly SemaphoreSlim _room = new(cap);

        public EndPoint EndPoint { get; } = socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                await _room.WaitAsync(cancellationToken);
                (ConnectionContext? Connection, bool Unbound) taken;
                try
                {
                    taken = await TakeAsync(cancellationToken);
                }
                catch
                {
                    _room.Release();
                    throw;
                }
                if (taken.Connection is { } connection)
                {
                    connection.ConnectionClosed.UnsafeRegister(static room => ((SemaphoreSlim)room!).Release(), _room);
                    return connection;
                }
                _room.Release();
                if (taken.Unbound)
                    return null;
            }
        }

        /// <summary>The next socket as a connection for Kestrel; none when it was refused or already reset, or the listener was unbound.</summary>
        private async ValueTask<(ConnectionContext? Connection, bool Unbound)> TakeAsync(CancellationToken cancellationToken)
        {
            Socket accepted;
            try
            {
                accepted = await socket.AcceptAsync(cancellationToken);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException { SocketErrorCode: SocketError.OperationAborted })
            {
                return (null, true);
            }
            catch (SocketException)
            {
                // Its client reset it while it waited in the system's queue.
                return (null, false);
            }
            if (accepted.RemoteEndPoint is IPEndPoint { Address: var ip } && bound.RefusesAtTheDoor(ip))
            {
                Reset(accepted);
                return (null, false);
            }
            try
            {
                if (noDelay)
                    accepted.NoDelay = true;
                return (connections.Create(accepted), false);
            }
            catch (SocketException)
            {
                // Reset by its client as it was accepted.
                accepted.Dispose();
                return (null, false);
            }
        }

        /// <summary>
        /// Refuses a socket with a reset rather than a close: its client takes the end of the stream
        /// before the server's settings for a broken server, and a reset for a network failure it retries.
        /// </summary>
        private static void Reset(Socket accepted)
        {
            try
            {
                accepted.LingerState = new LingerOption(true, 0);
            }
            catch (SocketException)
            {
                // Its client reset it first.
            }
            accepted.Dispose();
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        // The room is left as it is: the connections still open give theirs back as they close.
        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            connections.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
