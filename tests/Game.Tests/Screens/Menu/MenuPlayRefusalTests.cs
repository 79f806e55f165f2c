using Bastionfray.Engine.Devices;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The play button past the castle tutorial needs the network; before it, and online, it starts the match.</summary>
public sealed class MenuPlayRefusalTests
{
    [Theory]
    [InlineData(true, ConnectivityState.Disconnected, true)]
    [InlineData(true, ConnectivityState.Connected, false)]
    [InlineData(true, ConnectivityState.Unknown, false)]
    [InlineData(false, ConnectivityState.Disconnected, false)]
    public void Play_IsRefusedWithTheNoConnectionText_OnlyOfflineAfterTheCastleTutorial(bool castleTutorialDone, ConnectivityState network, bool refused)
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        if (castleTutorialDone) TutorialManager.Instance.AddCompletedTutorialIndex(TutorialID.UPGRADE_CASTLE);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        Assert.True(f.RunUntil(() => director.IsInMainMenu, 600), "did not happen: director.IsInMainMenu");
        f.Frame(30);
        Devices.Connectivity = new ScriptedConnectivity(network);
        var shown = new List<string?>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, a => shown.Add(a[0].valueString));

        ((MainMenueUI)director.MainMenueUI!).StartLevel();

        Assert.Equal(refused ? [LocaHelper.GetPhrase("NoConnectionPleaseConnectToTheInternet")] : [], shown);
        Assert.Equal(refused, director.IsInMainMenu);
        Assert.NotEqual("NoConnectionPleaseConnectToTheInternet", LocaHelper.GetPhrase("NoConnectionPleaseConnectToTheInternet"));
    }
}
