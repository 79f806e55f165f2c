using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Online.Login;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Tests;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Game.Tests.Architecture;

public sealed partial class CreationCensusTests
{
    /// <summary>A seasoned player's start logged in to a real server over HTTP/2, as the game logs in to its own: the
    /// login, the platform sign-in, the play lease, the cloud save and the season pass, then the menu.</summary>
    static Walk OnlinePlayer(TestServer server) => new("online player", GameEntry.FirstScene, f =>
    {
        try
        {
            f.RunUntilLoaded();
            Until(f, () => f.Services.Get<BackendLogin>() is { IsLoggedIn: true }, "the login reached the server");
            Until(f, () => LoadingManager.Instance?.IsDevozoComplete == true, "the start-up's cloud step ended");
            Until(f, () => BattlePassManager.Instance is { ActiveFeature: not null }, "the season pass found its season");
            SettleInMenu(f, Director(f)!, "the menu was up online", startup: true);
        }
        finally
        {
            // What the executable does once the game's world has ended.
            Assert.True(Task.Run(() => BackendWiring.StopAsync(f.Host.World)).Wait(HeadlessFixture.WallCeiling), "the login did not stop");
        }
    }, SeasonedSave, host => BackendWiring.Configure(host.World, BackendChoice.Embedded, (_, _) => Task.FromResult<IEmbeddedServer>(new Harness(server))));

    /// <summary>The test's server in the place of the one the game would start inside itself; the test stops it.</summary>
    sealed class Harness(TestServer server) : IEmbeddedServer
    {
        public string Address => server.Server.Address;
        public string ServerKey => TestServer.ServerKey;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
