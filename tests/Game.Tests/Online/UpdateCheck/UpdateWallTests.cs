using System.Diagnostics;
using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Online.Keychain;
using Bastionfray.Game.Online.Login;
using Bastionfray.Game.Online.Platform;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Tests.ServerHarness;
using Nakama.Api;

namespace Bastionfray.Game.Tests.Online.UpdateCheck;

/// <summary>
/// The game logged in through its own wiring to a real server whose admin added an update rule for
/// the Android build of this version: the desktop asks as that build, and the game's prompt answers.
/// The test thread is the world's main thread, so the test runs frames while it waits and awaits
/// nothing unfinished on it.
/// </summary>
public sealed class UpdateWallTests : IDisposable
{
    const string StoreUrl = "https://store.example/bastionfray";
    const string DeviceLogin = "/nakama.api.Nakama/AuthenticateDevice";
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    readonly GameFixture _game = new();
    readonly IDisposable _scope = DevozoVezarServices.UseIsolatedScope();
    readonly ScriptedUrlOpener _opener = new();
    readonly UpdatePrompt _prompt;
    readonly TestServer _server;
    BackendLogin? _login;

    public UpdateWallTests()
    {
        Devices.UrlOpener = _opener;
        Devices.Connectivity = new ScriptedConnectivity();
        OnlinePlatform.Install();
        DesktopKeychain.Install();
        _prompt = new UpdatePrompt(_game.Services);
        _game.Services.Set<IUpdatePrompt>(_prompt);
        _server = Off(() => TestServer.StartAsync(adjust: o => o with { AndroidUpdateUrl = StoreUrl }));
    }

    public void Dispose()
    {
        if (_login is { } login) Off(async () => { await login.DisposeAsync(); return true; });
        Off(async () => { await _server.DisposeAsync(); return true; });
        _scope.Dispose();
        _game.Dispose();
    }

    /// <summary>Runs server work off the main thread and waits for it, bounded.</summary>
    static T Off<T>(Func<Task<T>> work)
    {
        Task<T> task = Task.Run(work);
        Assert.True(task.Wait(s_bound), "The server work did not finish in time.");
        return task.FinishedResult();
    }

    void AddRule(UpdateCheckAction action)
    {
        var rule = new UpdateCheckRuleRequest { Platform = MobilePlatform.Android, VersionStart = Application.Version, VersionEnd = Application.Version, Action = action };
        Assert.True(Off(async () =>
        {
            var admin = TestServer.Bearer(await _server.AdminTokenAsync());
            return (await new Nakama.Api.UpdateCheck.UpdateCheckClient(_server.Invoker).AddUpdateCheckRuleAsync(rule, admin)).Value;
        }));
    }

    sealed class Started(TestServer server) : IEmbeddedServer
    {
        public string Address => server.Server.Address;
        public string ServerKey => TestServer.ServerKey;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    /// <summary>Inside a frame, as the start scene does, so the login's awaits come back to the main thread.</summary>
    void LogIn()
    {
        MainThread.Enqueue(() => _login = BackendWiring.Attach(_game.Host.World, BackendChoice.Embedded,
            (_, _) => Task.FromResult<IEmbeddedServer>(new Started(_server))));
        _game.Frame();
        Assert.NotNull(_login);
    }

    void FramesUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < s_bound, "Timed out waiting until " + what + ":\n" + string.Join("\n", _game.Logged.Select(l => l.Message)));
            _game.Frame();
            Thread.Yield();
        }
    }

    bool Logged(string text)
    {
        lock (_game.Logged) return _game.Logged.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    static void Press(SceneObject card, string button) => UIPanel.FindDescendant(card, button)!.GetComponent<Button>()!.Press();

    [Fact]
    public void AForcedUpdate_PutsUpAWallThatStays_OpensTheStoreOnUpdate_AndTheDeviceNeverLogsIn()
    {
        AddRule(UpdateCheckAction.Force);

        LogIn();
        FramesUntil(() => _prompt.IsRequired && Logged("the update wall stays"), "the wall is up and the login has ended");

        UpdateCheckRequest asked = Assert.Single(_server.Faults.CallsTo("/nakama.api.UpdateCheck/UpdateCheck")).RequestAs(UpdateCheckRequest.Parser);
        Assert.Equal((MobilePlatform.Android, Application.Version), (asked.Platform, asked.CurrentVersion));
        Assert.Equal(0, _server.Faults.CountOf(DeviceLogin));
        SceneObject card = _prompt.Card!.SceneObject;
        Assert.False(UIPanel.FindDescendant(card, "BTN_Later")!.ActiveInHierarchy);

        Press(card, "BTN_Update");
        Press(card, "BTN_Update");
        _game.Frame(5);

        Assert.Equal([StoreUrl, StoreUrl], _opener.Opened);
        Assert.True(_prompt.IsRequired);
        Assert.Equal(0, _server.Faults.CountOf(DeviceLogin));
        Assert.DoesNotContain(_game.Logged, l => l.Message.Contains("Playing offline", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecommendedUpdate_AsksThePlayer_LaterLogsIn_AndTheAnswerIsKeptForThisVersion()
    {
        AddRule(UpdateCheckAction.Recommend);

        LogIn();
        FramesUntil(() => _prompt.IsShowing, "the prompt shows");

        Assert.False(_prompt.IsRequired);
        Assert.Equal(0, _server.Faults.CountOf(DeviceLogin));
        Press(_prompt.Card!.SceneObject, "BTN_Later");
        FramesUntil(() => Logged("Logged in to the server as user"), "the device logs in");

        Assert.False(_prompt.IsShowing);
        Assert.Equal(1, _server.Faults.CountOf(DeviceLogin));
        Assert.Empty(_opener.Opened);
        Assert.Equal((Application.Version, (int)Backend.Core.Model.UpdateCheckAction.Recommend, StoreUrl),
            (Prefs.GetString(UpdateCheckCache.VersionKey), Prefs.GetInt(UpdateCheckCache.ActionKey), Prefs.GetString(UpdateCheckCache.UrlKey)));
    }
}
