/*
 * Plays three runs in a row on the same kept files to check how an unfinished match is settled.
 * The first run starts a match and closes in the middle of it, the second books and announces it,
 * and the third must find nothing left to report. CloseAndKeep hands the files of one run to the
 * next, and every run is disposed before another starts, since the managers are reached through
 * static instances.
 */
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>A match left by closing the window, as the next starts see it.</summary>
public sealed class AbandonedMatchTests : IDisposable
{
    /// <summary>
    /// The random name keeps the two cases of the theory from sharing a folder.
    /// </summary>
    readonly string _kept = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "kept-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made also ends up here, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_kept, true); } catch (IOException) { }
    }

    /// <summary>Closes the run as the window's close button does, and keeps what it left on disk.</summary>
    void CloseAndKeep(StartupFixture run)
    {
        // Shutting down comes first, so that whatever the game writes on closing is among the
        // files kept.
        run.Host.Shutdown();
        run.KeepFilesIn(_kept);
    }

    StartupFixture StartOnTheKeptFolder() => StartupFixture.OnFilesOf(_kept, GameEntry.FirstScene);

    /// <summary>
    /// With 5 matches played before, the abandoned one counts and makes 6; with 2 it is dropped and
    /// the count stays 2.
    /// </summary>
    [Theory]
    [InlineData(5, true, "The match the last run left is booked as lost (0 trophies).", "Your last battle was left before it ended and counts as a loss: 0 trophies.")]
    [InlineData(2, false, "The match the last run left does not count.", "Your last battle was left before it ended. It does not count.")]
    public void AMatchLeftByClosingTheWindow_IsReportedAndBookedOnceAtTheNextStart_AsALossFromTheFifthMatch(int playedBefore, bool lost, string line, string notice)
    {
        using (var first = new StartupFixture(GameEntry.FirstScene))
        {
            first.RunUntilLoaded();
            TutorialManager.Instance!.CompleteMultipleTutorials([TutorialID.INTRO, TutorialID.SEC_FIGHT, TutorialID.SWITCH_HERO, TutorialID.UPGRADE_HERO, TutorialID.UPGRADE_CASTLE]);
            Assert.True(first.RunUntil(() => first.Services.Get<ModeManager>() is not null, 600), "did not happen: first.Services.Get<ModeManager>() is not null");
            ProgressManager.Instance!.SetPlayedMatches(playedBefore);
            OWKEventManager.TriggerEvent(EventName.StartMatch);
            // Waits for the first turn, so that the run is closed inside a match that has really
            // begun.
            Assert.True(first.RunUntil(() => first.Services.Get<TurnManager>() is { CurrentTurnNumber: >= 1 }, 3000), "did not happen: first.Services.Get<TurnManager>() is { CurrentTurnNumber: >= 1 }");
            CloseAndKeep(first);
        }

        using (var second = StartOnTheKeptFolder())
        {
            second.RunUntilLoaded();
            var announced = new List<string>();
            OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args =>
            {
                // Only messages with the flag set are collected, so other floating texts can't
                // upset the exact comparison below.
                if (args[0].valueBool) announced.Add(args[0].valueString);
            });
            Assert.Equal(playedBefore + (lost ? 1 : 0), ProgressManager.Instance!.GetPlayedMatches());
            Assert.Single(second.Logged, l => l.Message == line);
            // The player is told too, with a notice that waits its turn rather than being dropped.
            Assert.True(second.RunUntil(() => announced.Count > 0, 600), "no notice of the match the last run left");
            Assert.Equal([notice], announced);
            CloseAndKeep(second);
        }

        using var third = StartOnTheKeptFolder();
        third.RunUntilLoaded();
        // Still 6 or 2, as after the second run: a match booked twice would show here as 7.
        Assert.Equal(playedBefore + (lost ? 1 : 0), ProgressManager.Instance!.GetPlayedMatches());
        Assert.DoesNotContain(third.Logged, l => l.Message.StartsWith("The match the last run left", StringComparison.Ordinal));
    }
}
