using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Online.Platform;

namespace Bastionfray.Game.Tests.Online.Platform;

public sealed class OnlinePlatformTests : IDisposable
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    readonly GameFixture _game = new();
    readonly IDisposable _scope = DevozoVezarServices.UseIsolatedScope();

    public OnlinePlatformTests() => OnlinePlatform.Install();

    public void Dispose()
    {
        _scope.Dispose();
        _game.Dispose();
    }

    static void RunOnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        Assert.True(thread.Join(s_bound));
    }

    [Fact]
    public void BackendLog_ReachesTheLogOfTheWorldThatStartedTheWork_FromAWorkerThread()
    {
        RunOnAnotherThread(() => NakamaLogger.Server.Warn("pool line"));

        Assert.Contains("NakamaLogger.Server: pool line", _game.Warnings);
    }

    [Fact]
    public void Dispatcher_RunsPostedWorkOnTheMainThread_AtTheNextFrame()
    {
        var dispatcher = DevozoVezarServices.Get<IMainThreadDispatcher>();
        bool? ranOnMain = null;

        RunOnAnotherThread(() => dispatcher.Post(() => ranOnMain = dispatcher.IsMainThread));
        Assert.Null(ranOnMain);
        _game.Frame();

        Assert.True(ranOnMain);
    }

    [Fact]
    public void PreferencesAndDataFolder_AreTheEngines()
    {
        DevozoVezarServices.Get<IStoredPreferences>().SetInt("backend.key", 3);

        Assert.Equal(3, Prefs.GetInt("backend.key"));
        Assert.Equal(Application.PersistentDataPath, DevozoVezarServices.Get<IDataFolder>().PersistentDataPath);
    }

    [Fact]
    public void Connectivity_ForwardsTheEnginesChanges_UntilUnsubscribed()
    {
        var scripted = new ScriptedConnectivity(ConnectivityState.Connected);
        Devices.Connectivity = scripted;
        var connectivity = DevozoVezarServices.Get<IConnectivityService>();
        var seen = new List<NetworkState>();
        void OnChange(NetworkState state) => seen.Add(state);

        connectivity.OnConnectivityChanged += OnChange;
        scripted.Set(ConnectivityState.Disconnected);
        connectivity.OnConnectivityChanged -= OnChange;
        scripted.Set(ConnectivityState.Connected);

        Assert.Equal([NetworkState.Disconnected], seen);
        Assert.Equal(NetworkState.Connected, connectivity.CurrentState);
    }

    [Fact]
    public void Install_KeepsTheFirstFillIns_WhenRunAgain()
    {
        IStoredPreferences first = DevozoVezarServices.Get<IStoredPreferences>();

        OnlinePlatform.Install();

        Assert.Same(first, DevozoVezarServices.Get<IStoredPreferences>());
    }

    [Fact]
    public void BackendSettings_AreReadFromTheGamesContentFolder()
    {
        INakamaSettings? settings = NakamaSettings.Load();

        Assert.NotNull(settings);
        Assert.False(settings.EnvironmentDefinition.IsEmpty);
        Assert.Contains("CoreLogger.Core: Loading settings from NakamaSettings", _game.Logged.Select(l => l.Message));
        Assert.Empty(_game.Errors);
    }
}
