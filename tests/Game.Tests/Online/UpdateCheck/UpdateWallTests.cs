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
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    readonly GameFixture m_Game = new();
    readonly IDisposable m_Scope = DevozoVezarServices.UseIsolatedScope();
    readonly ScriptedUrlOpener m_Opener = new();
    readonly UpdatePrompt m_Prompt;
    readonly TestServer m_Server;
    BackendLogin? m_Login;

    public UpdateWallTests()
    {
        Devices.UrlOpener = m_Opener;
        Devices.Connectivity = new ScriptedConnectivity();
        OnlinePlatform.Install();
        DesktopKeychain.Install();
        m_Prompt = new UpdatePrompt(m_Game.Services);
        m_Game.Services.Set<IUpdatePrompt>(m_Prompt);
        m_Server = Off(() => TestServer.StartAsync(adjust: o => o with { AndroidUpdateUrl = StoreUrl }));
    }

    public void Dispose()
    {
        if (m_Login is { } login) Off(async () => { await login.DisposeAsync(); return true; });
        Off(async () => { await m_Server.DisposeAsync(); return true; });
        m_Scope.Dispose();
        m_Game.Dispose();
    }

    /// <summary>Runs server work off the main thread and waits for it, bounded.</summary>
    static T Off<T>(Func<Task<T>> work)
    {
        Task<T> task = Task.Run(work);
        Assert.True(task.Wait(Bound), "The server work did not finish in time.");
        return task.FinishedResult();
    }

    void AddRule(UpdateCheckAction action)
    {
        var rule = new UpdateCheckRuleRequest { Platform = MobilePlatform.Android, VersionStart = Application.Version, VersionEnd = Application.Version, Action = action };
        Assert.True(Off(async () =>
        {
            var admin = TestServer.Bearer(await m_Server.AdminTokenAsync());
            return (await new Nakama.Api.UpdateCheck.UpdateCheckClient(m_Server.Invoker).AddUpdateCheckRuleAsync(rule, admin)).Value;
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
        MainThread.Enqueue(() => m_Login = BackendWiring.Attach(m_Game.Services, BackendChoice.Embedded,
            (_, _) => Task.FromResult<IEmbeddedServer>(new Started(m_Server))));
        m_Game.Frame();
        Assert.NotNull(m_Login);
    }

    void FramesUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Bound, "Timed out waiting until " + what + ":\n" + string.Join("\n", m_Game.Logged.Select(l => l.Message)));
            m_Game.Frame();
            Thread.Yield();
        }
    }

    bool Logged(string text)
    {
        lock (m_Game.Logged) return m_Game.Logged.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    static void Press(SceneObject card, string button) => UIPanel.FindDescendant(card, button)!.GetComponent<Button>()!.Press();

    [Fact]
    public void AForcedUpdate_PutsUpAWallThatStays_OpensTheStoreOnUpdate_AndTheDeviceNeverLogsIn()
    {
        AddRule(UpdateCheckAction.Force);

        LogIn();
        FramesUntil(() => m_Prompt.IsRequired && Logged("the update wall stays"), "the wall is up and the login has ended");

        UpdateCheckRequest asked = Assert.Single(m_Server.Faults.CallsTo("/nakama.api.UpdateCheck/UpdateCheck")).RequestAs(UpdateCheckRequest.Parser);
        Assert.Equal((MobilePlatform.Android, Application.Version), (asked.Platform, asked.CurrentVersion));
        Assert.Equal(0, m_Server.Faults.CountOf(DeviceLogin));
        SceneObject card = m_Prompt.Card!.SceneObject;
        Assert.False(UIPanel.FindDescendant(card, "BTN_Later")!.ActiveInHierarchy);

        Press(card, "BTN_Update");
        Press(card, "BTN_Update");
        m_Game.Frame(5);

        Assert.Equal([StoreUrl, StoreUrl], m_Opener.Opened);
        Assert.True(m_Prompt.IsRequired);
        Assert.Equal(0, m_Server.Faults.CountOf(DeviceLogin));
        Assert.DoesNotContain(m_Game.Logged, l => l.Message.Contains("Playing offline", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecommendedUpdate_AsksThePlayer_LaterLogsIn_AndTheAnswerIsKeptForThisVersion()
    {
        AddRule(UpdateCheckAction.Recommend);

        LogIn();
        FramesUntil(() => m_Prompt.IsShowing, "the prompt shows");

        Assert.False(m_Prompt.IsRequired);
        Assert.Equal(0, m_Server.Faults.CountOf(DeviceLogin));
        Press(m_Prompt.Card!.SceneObject, "BTN_Later");
        FramesUntil(() => Logged("Logged in to the server as user"), "the device logs in");

        Assert.False(m_Prompt.IsShowing);
        Assert.Equal(1, m_Server.Faults.CountOf(DeviceLogin));
        Assert.Empty(m_Opener.Opened);
        Assert.Equal((Application.Version, (int)Backend.Core.Model.UpdateCheckAction.Recommend, StoreUrl),
            (Prefs.GetString(UpdateCheckCache.VersionKey), Prefs.GetInt(UpdateCheckCache.ActionKey), Prefs.GetString(UpdateCheckCache.UrlKey)));
    }
}
