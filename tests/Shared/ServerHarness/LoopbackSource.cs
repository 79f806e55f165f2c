using System.Net;
using System.Net.Sockets;
using Bastionfray.Server.Hosting.Composition;
using Grpc.Net.Client;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>Clients that connect from a loopback address of their own (any 127.x on Linux), as players behind other addresses do.</summary>
public static class LoopbackSource
{
    /// <summary>A channel to the server at <paramref name="address"/> whose every connection comes from <paramref name="from"/>,
    /// <paramref name="connecting"/> told of each.</summary>
    public static GrpcChannel Channel(string address, IPAddress from, Action? connecting = null) => GrpcChannel.ForAddress(address, new GrpcChannelOptions
    {
        MaxReceiveMessageSize = GameServer.MaxMessageBytes,
        HttpHandler = Handler(from, connecting),
    });

    /// <summary>A handler whose every connection comes from <paramref name="from"/>, <paramref name="connecting"/> told of each.</summary>
    public static SocketsHttpHandler Handler(IPAddress from, Action? connecting = null) => new()
    {
        ConnectCallback = (context, token) =>
        {
            connecting?.Invoke();
            return ConnectAsync(from, context.DnsEndPoint, token);
        },
    };

    public static async ValueTask<Stream> ConnectAsync(IPAddress from, DnsEndPoint to, CancellationToken cancellationToken)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(to, cancellationToken);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
