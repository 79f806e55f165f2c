using Bastionfray.Backend.Transport.Profiling;
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.Backend.Tests.Transport.Clients;

/// <summary>
/// A game server on 127.0.0.1 and the client's connection to it over real HTTP/2, wired as the
/// backend package wires it, carrying the clients under test (and, when given, a request tracker
/// inside the session recovery); logged in as a fresh device.
/// </summary>
internal sealed class ClientServer : IAsyncDisposable
{
    public static readonly TimeSpan Bound = ClientSide.Bound;

    ClientServer(TestServer server, ClientSide client)
    {
        Server = server;
        Client = client;
    }

    public TestServer Server { get; }

    public ClientSide Client { get; }

    public string UserId => Client.Session.Current!.UserId!;

    public static async Task<(ClientServer Server, TClient Client)> StartAsync<TClient>(TClient client, GrpcRequestTracker? tracker = null,
        Func<GameServerOptions, GameServerOptions>? adjust = null)
        where TClient : class, INakamaClient
    {
        TestServer server = await TestServer.StartAsync(adjust: adjust);
        ClientSide side = await ClientSide.ConnectAsync(server, configure: connection =>
        {
            connection.RegisterClient(client);
            if (tracker != null) connection.AddInterceptor(tracker);
        });
        await side.LoginAsync("device-" + Guid.NewGuid().ToString("N"));
        server.Faults.Clear();
        return (new ClientServer(server, side), client);
    }

    public async ValueTask DisposeAsync()
    {
        await Client.DisposeAsync();
        await Server.DisposeAsync();
    }
}
