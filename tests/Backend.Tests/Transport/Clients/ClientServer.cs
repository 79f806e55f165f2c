using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Profiling;
using Bastionfray.Tests.ServerHarness;
using Nakama.Api;

namespace Bastionfray.Backend.Tests.Transport.Clients;

/// <summary>
/// A game server on 127.0.0.1 and one server connection to it over real HTTP/2, carrying the
/// clients under test and, when asked, a request tracker; logged in as a fresh device.
/// </summary>
internal sealed class ClientServer : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    ClientServer(TestServer server, NakamaServer connection, FakeSession session)
    {
        Server = server;
        Connection = connection;
        Session = session;
    }

    public TestServer Server { get; }

    public NakamaServer Connection { get; }

    public FakeSession Session { get; }

    public string UserId => Session.UserId!;

    public static async Task<ClientServer> StartAsync(Action<NakamaServer> register, GrpcRequestTracker? tracker = null)
    {
        TestServer server = await TestServer.StartAsync();
        Session login = await server.LogInDeviceAsync().WaitAsync(Bound);
        var session = FakeSession.Of(login.UserId, login.Token);
        var connection = new NakamaServer(new GrpcChannelFactory(), new FixedClock(1_780_000_000), "1.0.0");
        connection.SetSessionProvider(session);
        if (tracker != null) connection.AddInterceptor(tracker);
        register(connection);
        await connection.InitializeAsync(new NakamaEnvironmentDefinition { host = server.Server.Address, serverKey = TestServer.ServerKey }).WaitAsync(Bound);
        server.Faults.Clear();
        return new ClientServer(server, connection, session);
    }

    public static async Task<(ClientServer Server, TClient Client)> StartAsync<TClient>(TClient client, GrpcRequestTracker? tracker = null)
        where TClient : class, INakamaClient
    {
        ClientServer server = await StartAsync(c => c.RegisterClient(client), tracker);
        return (server, client);
    }

    public async ValueTask DisposeAsync()
    {
        await Connection.ShutdownAsync().WaitAsync(Bound);
        await Server.DisposeAsync();
    }
}
