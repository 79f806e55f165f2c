using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>
/// A game server on 127.0.0.1 and the client's connection to it over HTTP/2 with the account client;
/// an identity service whose games sign-in hands out provider tokens the server trusts, as the desktop's does.
/// </summary>
internal sealed class AuthServer : IAsyncDisposable
{
    AuthServer(IdentityWorld world, TestServer server, ClientSide client, GrpcAccountClient accounts, ScriptedSignIn signIn)
    {
        World = world;
        Server = server;
        Client = client;
        Accounts = accounts;
        SignIn = signIn;
        Identity = world.Service(selector: new UserAuthProviderSelector());
    }

    public IdentityWorld World { get; }
    public TestServer Server { get; }
    public ClientSide Client { get; }
    public GrpcAccountClient Accounts { get; }
    public ScriptedSignIn SignIn { get; }
    public IdentityService Identity { get; }

    /// <summary>The outside identity the sign-in's tokens name.</summary>
    public string GoogleSubject { get; set; } = "google-" + Guid.NewGuid().ToString("N");

    /// <param name="world">Made by the test itself, so that its service scope is the test's.</param>
    public static async Task<AuthServer> StartAsync(IdentityWorld world)
    {
        TestServer server = await TestServer.StartAsync();
        var accounts = new GrpcAccountClient();
        ClientSide client = await ClientSide.ConnectAsync(server, configure: c => c.RegisterClient<IAccountClient>(accounts));
        var signIn = new ScriptedSignIn();
        DevozoVezarServices.Add<IPlatformSignIn>(signIn);
        var auth = new AuthServer(world, server, client, accounts, signIn);
        signIn.Credential = () => server.ProviderToken("google", auth.GoogleSubject);
        return auth;
    }

    public async ValueTask DisposeAsync()
    {
        await Client.DisposeAsync();
        await Server.DisposeAsync();
    }
}
