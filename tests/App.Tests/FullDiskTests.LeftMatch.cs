using System.Globalization;
using System.Text.RegularExpressions;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.App.Tests;

/// <summary>
/// A match left on a full disk: killed outright once a turn began, it is booked as lost at the next start, with its
/// notice kept, in the save and in the cloud copy.
/// </summary>
public sealed partial class FullDiskTests
{
    // A player in arena 2 on a streak of four wins, where a loss costs trophies.
    static void OnAStreakInArenaTwo(ProgressSave progress)
    {
        progress.PlayerInfo!.VictoryPoints = progress.PlayerInfo.MaxTrophies = progress.PreviousVictoryPoints = 200;
        progress.PlayerInfo.PlayerLevel = 2;
        progress.TrackingStatData!.pvpstreak = 4;
    }

    [SkippableTheory]
    [InlineData(1, true)]
    [InlineData(2, true)]    // killed in a later turn
    [InlineData(1, false)]   // started again on the disk still full, then once there is room
    public void AMatchKilledOnAFullDiskOnceATurnBegan_IsBookedAsLostAtTheNextStart_WithItsNoticeKept(int killedInTurn, bool roomBeforeTheStart)
    {
        AppProcess.Running game = StartOnASmallFolder("1", OnAStreakInArenaTwo);
        ProgressSave before = AppProcess.SavedSection<ProgressSave>(_dir + "-seed", ProgressSave.SAVE_KEY);
        string played = "";
        AppProcess.KeepOnFailure(_dir + "-seed", $"{nameof(FullDiskTests)}-left-{killedInTurn}{(roomBeforeTheStart ? "" : "-full")}", () => KeepRun(_dir + "-seed", played.Length > 0 ? played : game.Output), () =>
        {
            using (game)
            {
                game.WaitFor("The match's turns begin");
                FolderFaults.Fill(_dir);
                game.WaitFor($"Turn {killedInTurn} begins");
                game.Kill();
                played = game.Output;
            }
            Assert.DoesNotContain("[EXCEPTION]", played, StringComparison.Ordinal);

            if (!roomBeforeTheStart)
            {
                FolderFaults.Fill(_dir, "filler-2");
                using AppProcess.Running full = Start(null);
                // The start cannot write the save: it stops, and books nothing it could lose.
                full.WaitFor("Free some disk space or make the data folder writable, then restart.");
                played += full.Output;
                Assert.DoesNotContain("The match the last run", full.Output, StringComparison.Ordinal);
                full.Kill();
            }

            foreach (string filler in Directory.GetFiles(_dir, "filler*")) File.Delete(filler);
            using AppProcess.Running next = Start(null);
            next.WaitFor("The match the last run left is booked as lost");
            Match booked = LeftAndLost().Match(next.Output);
            Assert.True(booked.Success, next.Output);
            int trophies = int.Parse(booked.Groups["trophies"].Value, CultureInfo.InvariantCulture);
            Assert.True(trophies < 0, next.Output);
            Assert.True(next.WaitUntil(() => next.Output.Contains("The player's name reached the account.", StringComparison.Ordinal)
                    && AppProcess.ServerPlayedMatches(_dir) == before.PlayedMatches + 1, AppProcess.Ceiling),
                $"the cloud copy holds {AppProcess.ServerPlayedMatches(_dir)?.ToString(CultureInfo.InvariantCulture) ?? "no save"} matches\n{next.Output}");
            ProgressSave saved = AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY);
            Assert.Equal((before.PlayedMatches + 1, before.PlayerInfo!.VictoryPoints + trophies, -1),
                (saved.PlayedMatches, saved.PlayerInfo!.VictoryPoints, saved.TrackingStatData!.pvpstreak));
            // Kept in the booking's own save until the player has seen it.
            Assert.Contains(saved.PendingNotices, n => n.Phrase == "LastMatchLeftLostX" && n.Values.SequenceEqual([booked.Groups["trophies"].Value]));
            Assert.DoesNotContain("[EXCEPTION]", next.Output, StringComparison.Ordinal);
            Assert.Equal(0, next.Quit());
        });
    }

    [GeneratedRegex(@"The match the last run left is booked as lost \((?<trophies>-?\d+) trophies\)\.")]
    private static partial Regex LeftAndLost();
}
