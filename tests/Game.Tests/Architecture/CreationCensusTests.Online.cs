using Bastionfray.Engine.Hosting;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Online.Login;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Tests;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Game.Tests.Architecture;

public sealed partial class CreationCensusTests
{
    /// <summary>A seasoned player's start logged in to a real server over HTTP/2, as the game logs in to its own: the server's
    /// recommended update put off, the login, the platform sign-in, the play lease, the cloud save and the season pass, then the menu.</summary>
    static Walk OnlinePlayer(TestServer server) => new("online player", GameEntry.FirstScene, f =>
    {
        try
        {
            // The server recommends an update of this build; the player taps Later and the login goes on.
            Until(f, () => f.Services.Get<IUpdatePrompt>() is UpdatePrompt { IsShowing: true }, "the server's update was recommended");
            Tap(f, ButtonNamed(((UpdatePrompt)f.Services.Get<IUpdatePrompt>()!).Card!.SceneObject, "BTN_Later"));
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

    /// <summary>What the server's operator does when a build is out of date: it recommends the update to this version.</summary>
    static void RecommendAnUpdate(TestServer server)
    {
        var rule = new UpdateCheckRuleRequest
        {
            Platform = MobilePlatform.Android, VersionStart = Application.Version, VersionEnd = Application.Version, Action = UpdateCheckAction.Recommend,
        };
        Assert.True(Off(async () =>
        {
            Metadata admin = TestServer.Bearer(await server.AdminTokenAsync());
            return (await new Nakama.Api.UpdateCheck.UpdateCheckClient(server.Invoker).AddUpdateCheckRuleAsync(rule, admin)).Value;
        }), "the server took no update rule");
    }

    /// <summary>The test's server in the place of the one the game would start inside itself; the test stops it.</summary>
    sealed class Harness(TestServer server) : IEmbeddedServer
    {
        public string Address => server.Server.Address;
        public string ServerKey => TestServer.ServerKey;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
