/*
 * Presses play in a fully started game and checks whether a match begins or a floating text
 * refuses it. Each test loads the game with the INTRO tutorial done, waits for the main menu, sets
 * up its conditions and calls StartLevel directly. A listener on SpawnFloatingUIText collects the
 * refusals, and IsInMainMenu tells whether the menu was left. The listener is added once the menu
 * is reached, so messages from the start-up are not counted.
 */
using Bastionfray.Engine.Devices;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The play button past the castle tutorial needs the network; before it, and online, it starts the match. On a
/// disk without room for a match's booking it starts none.</summary>
public sealed class MenuPlayRefusalTests
{
    /// <summary>
    /// Unknown is treated like a working connection: a refusal needs both a network known to be
    /// disconnected and a finished castle tutorial, so one of the four cases is refused.
    /// </summary>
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
        // The network state is replaced after the menu has settled, so it bears on the press and
        // not on the start-up.
        Devices.Connectivity = new ScriptedConnectivity(network);
        var shown = new List<string?>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, a => shown.Add(a[0].valueString));

        ((MainMenueUI)director.MainMenueUI!).StartLevel();

        Assert.Equal(refused ? [LocaHelper.GetPhrase("NoConnectionPleaseConnectToTheInternet")] : [], shown);
        Assert.Equal(refused, director.IsInMainMenu);
        // Were the phrase absent and its key returned instead, the comparison of the shown text
        // would still hold; this rules that out.
        Assert.NotEqual("NoConnectionPleaseConnectToTheInternet", LocaHelper.GetPhrase("NoConnectionPleaseConnectToTheInternet"));
    }

    [Fact]
    public void Play_WhileTheHeroUpgradeIsDue_IsRefusedSayingWhatToDoFirst()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager tutorials = TutorialManager.Instance!;
        // With these three tutorials done and three matches played, the hero upgrade is what the
        // game waits for. IsMatchStartBlocked is asserted before the press to show that this block
        // is in force.
        foreach (int id in new[] { TutorialID.INTRO, TutorialID.SEC_FIGHT, TutorialID.SWITCH_HERO }) tutorials.AddCompletedTutorialIndex(id);
        ProgressManager.Instance!.SetPlayedMatches(3);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        // The menu can be up while the start-up sequence still runs or blocks navigation, so the
        // wait covers all three conditions.
        Assert.True(f.RunUntil(() => director.IsInMainMenu && SequenceManager.Instance is { IsStartupSequenceRunning: false, IsStartupNavigationBlocked: false }, 1200),
            "the start-up did not end in the menu");
        Assert.True(tutorials.IsMatchStartBlocked);
        var shown = new List<string?>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, a => shown.Add(a[0].valueString));

        ((MainMenueUI)director.MainMenueUI!).StartLevel();

        Assert.Equal([LocaHelper.GetPhrase("UpgradeAHeroFirst")], shown);
        Assert.NotEqual("UpgradeAHeroFirst", shown[0]);
        Assert.True(director.IsInMainMenu);
    }

    [FullDiskFact]
    public void Play_OnAFullDiskWhoseReserveASpentMatchTook_IsRefusedSayingWhatToFree_InThePlayersLanguage_AndStartsOnceThereIsRoom()
    {
        // Declared outside the try so that the mount can be undone even if the fixture fails while
        // starting. The fixture itself lives inside the try, so it is disposed before the finally
        // block unmounts its folder.
        string? dataDir = null;
        try
        {
            // The seed callback mounts a small file system on the data folder, so the disk can be
            // filled up without using up the machine's own.
            using var f = new StartupFixture(GameEntry.FirstScene, seed: dir => FolderFaults.MountSmall(dataDir = dir, "8m"));
            f.RunUntilLoaded();
            TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
            var director = (UIDirector)f.Services.Get<IUiDirector>()!;
            Assert.True(f.RunUntil(() => director.IsInMainMenu, 600), "did not happen: director.IsInMainMenu");
            BookingReserve reserve = f.Services.Get<BookingReserve>()!;
            Assert.True(f.RunUntil(() => reserve.IsHeld, 600), "the reserve was not made");
            LocaHelper.Store.CurrentLanguage = "German";
            var shown = new List<string?>();
            OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, a => shown.Add(a[0].valueString));
            // A match decided on the full disk took the reserve, and the disk is full still.
            foreach (string piece in reserve.Paths) File.Delete(piece);
            // The filler has to come after the reserve's pieces are deleted. The other way round,
            // their room would be left free and the disk would not be full.
            FolderFaults.Fill(f.DataDir);

            ((MainMenueUI)director.MainMenueUI!).StartLevel();

            string refusal = Assert.Single(shown)!;
            // The German sentence proves that the player's language is used, and the amount has to
            // begin with 1 to 9, so a refusal asking for 0 MB would fail.
            Assert.Matches(@"^Der Speicher ist voll: Gib [1-9]\d* MB frei, um ein Match zu spielen\. Dein Fortschritt bleibt erhalten\.$", refusal);
            Assert.True(director.IsInMainMenu);
            Assert.Contains(f.Warnings, w => w == "No match starts while the disk has no room for its booking: " + refusal);

            // With the filler gone the same press goes through: no second text appears, the menu
            // is left, and the reserve is held again.
            File.Delete(Path.Combine(f.DataDir, "filler"));
            ((MainMenueUI)director.MainMenueUI!).StartLevel();

            Assert.Single(shown);
            Assert.False(director.IsInMainMenu);
            Assert.True(reserve.IsHeld);
        }
        finally
        {
            if (dataDir is not null) FolderFaults.Unmount(dataDir);
        }
    }
}
