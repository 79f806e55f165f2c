/*
 * Plays the game through four consecutive starts to follow one forfeit notice from its booking to
 * the tap that removes it. The files in the _kept directory link the starts: the first fills it
 * after a match is left unfinished, and StartOnTheKeptFiles copies its contents into the data
 * directory of each later start. ListenForNotices records what is announced through the event
 * manager, while SavedNotices reads what the save still holds, so the test can compare both with
 * what the panel shows. The order of the starts matters, because each one relies on what the one
 * before left on disk.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>A notice about the player's progress in the running game, with the cards that come over it.</summary>
public sealed class ProgressNoticeTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own directory, so runs side by side do not mix their
    /// saves.
    /// </summary>
    readonly string _kept = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "kept-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // An IOException is swallowed, which covers a directory that was not created because the
        // test failed before its first copy.
        try { Directory.Delete(_kept, true); } catch (IOException) { }
    }

    /// <summary>
    /// The seed callback receives the new start's data directory and overwrites files of the same
    /// name there.
    /// </summary>
    StartupFixture StartOnTheKeptFiles() => new(GameEntry.FirstScene, seed: dir =>
    {
        foreach (string file in Directory.GetFiles(_kept)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)), true);
    });

    /// <summary>
    /// Only events whose first argument has valueBool set are collected; other floating texts pass
    /// by unrecorded. The returned list keeps growing as frames run, so callers can poll it.
    /// </summary>
    static List<string> ListenForNotices()
    {
        var announced = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args =>
        {
            if (args[0].valueBool) announced.Add(args[0].valueString);
        });
        return announced;
    }

    /// <summary>
    /// Goes through the save on disk, not the live ProgressManager. Single throws if the section is
    /// missing or stored twice.
    /// </summary>
    static List<ProgressNotice> SavedNotices(StartupFixture run) =>
        SaveSectionJson.Deserialize<ProgressSave>(StartupFixture.ReadModel(run.SavePath).StringData.Single(i => i.Key == ProgressSave.SAVE_KEY).Value).PendingNotices;

    [Fact]
    public void AForfeitNotice_OutlivesAStartEndedBeforeItShowed_WaitsBehindTheDailyLoginCard_AndStaysUntilATap_ThenNeverShowsAgain()
    {
        using (var first = new StartupFixture(GameEntry.FirstScene))
        {
            first.RunUntilLoaded();
            // With the tutorials marked complete, the start can go on to an ordinary match.
            TutorialManager.Instance!.CompleteMultipleTutorials([TutorialID.INTRO, TutorialID.SEC_FIGHT, TutorialID.SWITCH_HERO, TutorialID.UPGRADE_HERO, TutorialID.UPGRADE_CASTLE]);
            Assert.True(first.RunUntil(() => first.Services.Get<ModeManager>() is not null, 600), "the match's manager did not come up");
            // Past the daily login's unlock, so that its card opens at the next start.
            ProgressManager.Instance!.SetPlayedMatches(ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1);
            OWKEventManager.TriggerEvent(EventName.StartMatch);
            // The pattern also rejects null, so polling may begin before a TurnManager exists.
            Assert.True(first.RunUntil(() => first.Services.Get<TurnManager>() is { CurrentTurnNumber: >= 1 }, 3000), "the match did not begin");
            // Shutting down with a turn running is what makes the next start see a match that was
            // left.
            first.Host.Shutdown();
            Directory.CreateDirectory(_kept);
            foreach (string file in Directory.GetFiles(first.DataDir)) File.Copy(file, Path.Combine(_kept, Path.GetFileName(file)), true);
        }

        // The start that books the forfeit ends with the booking on disk, before its notice showed.
        int played;
        using (StartupFixture booking = StartOnTheKeptFiles())
        {
            booking.RunUntilLoaded();
            // Read after loading, when the forfeit is already counted, so the comparison in the
            // next start would expose a second booking.
            played = ProgressManager.Instance!.GetPlayedMatches();
            Assert.Single(SavedNotices(booking));
            booking.KeepFilesIn(_kept);
        }

        using (StartupFixture second = StartOnTheKeptFiles())
        {
            var input = new ScriptedInput();
            Input.SetBackend(input);
            // Listening starts before loading, so an announcement made during the load is caught.
            List<string> announced = ListenForNotices();
            second.RunUntilLoaded();
            UIDirector director = UIDirector.Instance!;
            FloatingTextPanel notices = director.GetComponentInChildren<FloatingTextPanel>(true)!;
            Assert.True(second.RunUntil(() => director.GetCurrentActivePanel() is DailyRewardsUI && announced.Count > 0, 1200),
                $"panel {director.GetCurrentActivePanel()?.SceneObject.Name}, notices [{string.Join(" | ", announced)}]");
            // Single returns the one text, which later checks compare against instead of a fixed
            // phrase.
            string forfeit = Assert.Single(announced);

            // However long the card stays, the notice waits behind it.
            second.Host.RunSeconds(20f);
            // Nothing is shown and one notice is queued, although it was announced twenty seconds
            // ago.
            Assert.Equal((null, 1), (notices.ShownAnnouncement, notices.PendingAnnouncements));

            var login = (DailyRewardsUI)director.GetCurrentActivePanel()!;
            login.Cards.First(c => c.State == DailyRewardVisualState.Claimable).OnClaimButton();
            // Claiming may either enable the close button or close the card itself, hence the
            // second check of the panel before pressing.
            Assert.True(second.RunUntil(() => login.closeButton is { IsActiveAndEnabled: true } || director.GetCurrentActivePanel() is not DailyRewardsUI, 1200),
                "the login card offered no way out after its claim");
            if (director.GetCurrentActivePanel() is DailyRewardsUI) login.closeButton!.Press();
            Assert.True(second.RunUntil(() => notices.ShownAnnouncement == forfeit, 600), $"after the card: panel {director.GetCurrentActivePanel()?.SceneObject.Name}");

            // Up far longer than a short notice, until the player taps.
            second.Host.RunSeconds(30f);
            Assert.Equal(forfeit, notices.ShownAnnouncement);
            // Being on screen is not enough to leave the save; the entry stays until the tap.
            Assert.Single(SavedNotices(second));
            input.Press(new Vector2(Screen.Width / 2f, Screen.Height * 0.2f));
            second.Frame();
            input.Release();
            Assert.True(second.RunUntil(() => notices.ShownAnnouncement is null, 60), "a tap did not take the notice away");
            Assert.Equal(0, notices.PendingAnnouncements);
            Assert.Single(second.Logged, l => l.Message == "Notice shown: " + forfeit);
            // Booked once; seen, it is no longer in the save.
            Assert.Equal(played, ProgressManager.Instance!.GetPlayedMatches());
            Assert.Empty(SavedNotices(second));
            second.KeepFilesIn(_kept);
        }

        using StartupFixture third = StartOnTheKeptFiles();
        // A notice left in the save would be announced again during this load or the ten seconds
        // after it.
        List<string> again = ListenForNotices();
        third.RunUntilLoaded();
        third.Host.RunSeconds(10f);
        Assert.Empty(again);
    }
}
