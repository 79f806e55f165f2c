/*
 * Kills the real game around the end of a scripted match, starts it again on the same data folder
 * and checks that the result was booked exactly once. Both tests first make a save with a short
 * offline run and turn it into a veteran with five matches, so the scripted match is the sixth.
 * One test kills at the booking line, then checks coins and the save that reaches the server. The
 * other kills at several delays after the decision, each on its own copy of the veteran, and
 * compares the restarted game's save and analytics journal with the state before the match.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Sdk.Analytics;

namespace Bastionfray.App.Tests;

/// <summary>
/// A match decided, the game killed outright at moments from its decision to its result screen: the
/// result is on disk, booked once with its outcome, and the next start takes it to the game's own server.
/// </summary>
public sealed partial class MatchResultKillTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Empty in a build without scripted matches; both tests skip on that, as the game could not be
    /// made to win or lose on demand.
    /// </summary>
    const string ScriptVariable = AppProcess.ScriptedMatchVariable;

    AppProcess.Running Start(string? script) => Start(script, _dir);

    /// <summary>
    /// The config folder sits beside the data folder and takes its name, so parallel runs share
    /// neither. A null script gives the plain restart after a kill.
    /// </summary>
    static AppProcess.Running Start(string? script, string dir) =>
        new("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", dir, "--config-dir", dir + "-config"],
            new Dictionary<string, string?> { ["BASTIONFRAY_NETWORK"] = "online", [ScriptVariable] = script });

    int PlayedMatches() => AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY).PlayedMatches;

    /// <summary>
    /// An item missing from the inventory counts as 0 coins.
    /// </summary>
    int Coins() => AppProcess.SavedSection<InventoryData>(_dir, InventoryData.SAVE_KEY).SavedInventoryItems!.GetValueOrDefault((int)InventoryItemType.Coins);

    /// <summary>
    /// Null as long as the server holds no save for the player.
    /// </summary>
    int? ServerPlayedMatches() => AppProcess.ServerPlayedMatches(_dir);

    [SkippableFact]
    public void KilledTheMomentAWonMatchIsBooked_TheResultIsOnDisk_AndTheNextStartTakesItToTheServer()
    {
        Skip.If(ScriptVariable.Length == 0, "a release build has no scripted match to win.");
        AppProcess.KeepOnFailure(_dir, nameof(MatchResultKillTests), () => { }, () =>
        {
            // This run has to come first: it writes the save that MakeVeteran then edits.
            var (code, output) = AppProcess.Run("dotnet", [AppProcess.AppDll, "--headless", "--offline", "--frames", "300", "--data-dir", _dir],
                TimeSpan.FromSeconds(120));
            Assert.True(code == 0, output);
            AppProcess.MakeVeteran(_dir, played: 5);
            int coins = Coins();

            Match booked;
            using (AppProcess.Running playing = Start("win"))
            {
                Assert.True(playing.WaitUntil(() => Booked().IsMatch(playing.Output), TimeSpan.FromSeconds(180)), "no match result was booked\n" + playing.Output);
                playing.Kill();
                // Matched again after the kill, because the wait only reports that a match exists
                // and the groups are needed below.
                booked = Booked().Match(playing.Output);
            }
            Assert.Equal("won", booked.Groups["result"].Value);
            Assert.Equal(6, PlayedMatches());
            int chestCoins = booked.Groups["chest"].Success ? int.Parse(booked.Groups["chest"].Value, CultureInfo.InvariantCulture) : 0;
            Assert.True(booked.Groups["chest"].Success, "a win from the sixth match on opens the day's chest\n" + booked.Value);
            // With 200 coins before, 30 for the match and 50 from the chest, the save must hold
            // 280; a reward lost or booked twice breaks the sum.
            Assert.Equal(coins + int.Parse(booked.Groups["coins"].Value, CultureInfo.InvariantCulture) + chestCoins, Coins());

            // Once its cloud step is done, the next start has put the save on disk up (a slow machine may have let the killed run do it already).
            using AppProcess.Running next = Start(null);
            Assert.True(next.WaitUntil(() => next.Output.Contains("The player's name reached the account.", StringComparison.Ordinal) && ServerPlayedMatches() == 6,
                    TimeSpan.FromSeconds(90)),
                $"the server holds {ServerPlayedMatches()?.ToString(CultureInfo.InvariantCulture) ?? "no save"}, not the six matches on disk\n{next.Output}");
            next.Signal(AppProcess.SIGTERM);
            Assert.Equal(0, next.WaitForExit(TimeSpan.FromSeconds(60)));
        });
    }

    /// <summary>The match ends the analytics journal of <paramref name="dir"/> holds: each match's number and result.</summary>
    static List<(int Match, string Result)> GameplayEnds(string dir)
    {
        string journal = Path.Combine(dir, AnalyticsJournal.FileName);
        // No journal file means no recorded ends, so callers get an empty list instead of an
        // exception.
        if (!File.Exists(journal)) return [];
        return [.. File.ReadAllLines(journal).Select(l => JsonNode.Parse(l)!)
            .Where(e => (string?)e["name"] == "gameplay_end")
            .Select(e => ((int)e["params"]!["match_index"]!, (string)e["params"]!["pvpresult"]!))];
    }

    static ProgressSave Progress(string dir) => AppProcess.SavedSection<ProgressSave>(dir, ProgressSave.SAVE_KEY);

    // Moments after the decision: in its frame (the booking's save may be under way), as the castle
    // falls, in the victory cameras, as the result banner shows.
    static readonly int[] s_killAfterMs = [0, 40, 400, 2500];

    [SkippableTheory]
    [InlineData("win")]
    [InlineData("lose")]
    public void KilledAtMomentsBetweenAMatchsDecisionAndItsResultScreen_TheNextStartHoldsItBookedOnceWithItsOutcome(string script)
    {
        Skip.If(ScriptVariable.Length == 0, "a release build has no scripted match to end.");
        bool won = script == "win";
        string veteran = Path.Combine(_dir, "veteran");
        var (code, output) = AppProcess.Run("dotnet", [AppProcess.AppDll, "--headless", "--offline", "--frames", "300", "--data-dir", veteran],
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, output);
        AppProcess.MakeVeteran(veteran, played: 5);
        // Checkpoint and journal go before the copies are made, so every match end found later
        // comes from the killed run or its restart.
        File.Delete(Path.Combine(veteran, OWKAnalyticsManager.CheckpointFileName));
        File.Delete(Path.Combine(veteran, AnalyticsJournal.FileName));
        ProgressSave before = Progress(veteran);

        // Each moment on a copy of the player, all at once.
        Task[] kills = [.. s_killAfterMs.Select(ms => Task.Run(() => KillAndRestart(veteran, Path.Combine(_dir, "killed-" + ms), script, ms, won, before)))];
        // A failed run makes WaitAll throw; false means only that the eight minutes ran out.
        Assert.True(Task.WaitAll(kills, TimeSpan.FromMinutes(8)), "the runs did not end");
    }

    void KillAndRestart(string veteran, string dir, string script, int ms, bool won, ProgressSave before)
    {
        Directory.CreateDirectory(dir);
        // Copies the files at the top of the veteran's folder only; subfolders are left behind.
        foreach (string file in Directory.GetFiles(veteran)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        string killed = "";
        // The callback reads the captured variable when it is called, so it writes the killed
        // run's output once that has been set below.
        AppProcess.KeepOnFailure(dir, $"{nameof(MatchResultKillTests)}-{script}-{ms}ms", () => File.WriteAllText(Path.Combine(dir, "killed-run.txt"), killed), () =>
        {
            using (AppProcess.Running playing = Start(script, dir))
            {
                Assert.True(playing.WaitUntil(() => playing.Output.Contains("Match decided: ", StringComparison.Ordinal), TimeSpan.FromSeconds(180)),
                    "no match was decided\n" + playing.Output);
                // Lets the game play on for the chosen delay; at 0 the kill follows the decision
                // line directly.
                playing.RunFor(TimeSpan.FromMilliseconds(ms));
                playing.Kill();
                killed = playing.Output;
            }
            Assert.Contains(won ? "Match decided: won" : "Match decided: lost", killed);

            using AppProcess.Running next = Start(null, dir);
            Assert.True(next.WaitUntil(() => next.Output.Contains("Loading complete.", StringComparison.Ordinal), TimeSpan.FromSeconds(120)), "no start\n" + next.Output);
            string context = $"killed {ms} ms after the decision\n{killed}\n--- the next start ---\n{next.Output}";
            ProgressSave saved = Progress(dir);
            Assert.True(saved.PlayedMatches == before.PlayedMatches + 1, $"{saved.PlayedMatches} matches on disk, {before.PlayedMatches + 1} decided; {context}");
            Assert.Equal(before.OverallWonMatches + (won ? 1 : 0), saved.OverallWonMatches);
            int streak = before.TrackingStatData!.pvpstreak;
            // A win resets a losing streak before counting, and a loss a winning one: from -2 a
            // win gives 1 and a loss -3; from 3 a win gives 4 and a loss -1.
            Assert.Equal(won ? Math.Max(streak, 0) + 1 : Math.Min(streak, 0) - 1, saved.TrackingStatData!.pvpstreak);
            // A win's daily chest is booked with it, before the menu that shows it.
            Assert.Equal(before.DailyCollectedChest + (won ? 1 : 0), saved.DailyCollectedChest);
            // Booked with its outcome, by the killed run or by this start: never as a match left before its end.
            Assert.DoesNotContain("The match the last run left", next.Output);
            Assert.DoesNotContain(won ? "is booked as lost" : "is booked as won", next.Output);
            // The match index counts from zero, so after 5 played matches the sixth is number 5.
            // Distinct accepts the same end written more than once, but not a second outcome or
            // another match.
            Assert.Equal([(before.PlayedMatches, won ? "win" : "lose")], GameplayEnds(dir).Distinct());
            Assert.Equal(0, next.Quit());
            // Checked again after a clean quit, whose own save must not book the match a second
            // time.
            Assert.Equal(before.PlayedMatches + 1, Progress(dir).PlayedMatches);
        });
    }

    /// <summary>
    /// Trophies may be negative, as after a loss. The chest part is optional, so its group succeeds
    /// only when the line names a chest; callers must test Success before parsing it.
    /// </summary>
    [GeneratedRegex(@"Match result booked: (?<result>won|lost), -?\d+ trophies, (?<coins>\d+) coins, \d+ build materials(, the daily \w+ chest of (?<chest>\d+) coins)?")]
    private static partial Regex Booked();
}
