using System.Globalization;
using System.Text.RegularExpressions;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.App.Tests;

/// <summary>
/// A data folder that fills up during a match: the match decided takes the room the game keeps for it and is on
/// disk; once that room is spent, the player goes on from the result screen to the menu under a banner that says so,
/// where no next match starts until there is room again, and then every booked match is on disk, each once.
/// </summary>
public sealed partial class FullDiskTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));
    bool _mounted;

    public void Dispose()
    {
        if (_mounted) FolderFaults.Unmount(_dir);
        foreach (string dir in (string[])[_dir, _dir + "-seed", _dir + "-config"])
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A veteran's save on a small folder, played online with the game's own server there too, in a series of won
    /// matches or in one won or lost.</summary>
    AppProcess.Running StartOnASmallFolder(string script = "series", Action<ProgressSave>? shape = null)
    {
        PrepareASmallFolder(shape);
        return Start(script);
    }

    void PrepareASmallFolder(Action<ProgressSave>? shape = null)
    {
        Skip.If(AppProcess.ScriptedMatchVariable.Length == 0, "a release build has no scripted matches to play.");
        Skip.If(FolderFaults.WhyNoFullDisk is not null, FolderFaults.WhyNoFullDisk);
        string seed = _dir + "-seed";
        var (code, output) = AppProcess.Run("dotnet", [AppProcess.AppDll, "--headless", "--offline", "--frames", "300", "--data-dir", seed, "--config-dir", _dir + "-config"],
            AppProcess.Ceiling);
        Assert.True(code == 0, output);
        AppProcess.MakeVeteran(seed, played: 5, shape);
        Directory.CreateDirectory(_dir);
        FolderFaults.MountSmall(_dir, "8m");
        _mounted = true;
        foreach (string file in Directory.GetFiles(seed)) File.Copy(file, Path.Combine(_dir, Path.GetFileName(file)));
    }

    // With the routine lines, which say when each turn begins.
    AppProcess.Running Start(string? script) =>
        new("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", _dir, "--config-dir", _dir + "-config"],
            new Dictionary<string, string?> { ["BASTIONFRAY_NETWORK"] = "online", [AppProcess.ScriptedMatchVariable] = script, ["BASTIONFRAY_LOG"] = "debug" });

    const string ReserveGivenUp = "The disk is full: the decided match is written into the reserve's room.";

    /// <summary>The folder full from the first decided match on: its booking takes the reserve's room, which the
    /// folder is then filled past too, so that nothing more reaches the disk.</summary>
    void FillPastTheReserve(AppProcess.Running game)
    {
        game.WaitFor("Scripted match win.");
        FolderFaults.Fill(_dir);
        game.WaitFor(ReserveGivenUp);
        game.WaitFor("; saved.");
        FolderFaults.Fill(_dir, "filler-2");
        // The match's end record takes the last file of the reserve's room, and the folder is filled past what it left.
        game.WaitFor("The disk is full: the decided match's record is written into the reserve's room.");
        FolderFaults.Fill(_dir, "filler-3");
    }

    [SkippableTheory]
    [InlineData("win", false, false)]
    [InlineData("lose", false, false)]
    [InlineData("win", true, false)]   // killed the moment the booking is logged: it was on disk by then
    [InlineData("win", true, true)]    // another program takes every bit of room the disk frees, all match long
    public void AMatchDecidedWhileTheFolderIsFull_TakesTheReservesRoom_AndAQuitWhileStillFull_LosesNothing(string script, bool killed, bool appending)
    {
        AppProcess.Running game = StartOnASmallFolder(script);
        ProgressSave before = AppProcess.SavedSection<ProgressSave>(_dir + "-seed", ProgressSave.SAVE_KEY);
        string played = "";
        AppProcess.KeepOnFailure(_dir + "-seed", $"{nameof(FullDiskTests)}-{script}{(killed ? "-killed" : "")}{(appending ? "-appending" : "")}", () => KeepRun(_dir + "-seed", played), () =>
        {
            Match booked;
            using (game)
            {
                game.WaitFor("The match's turns begin");
                using (IDisposable? appender = appending ? FolderFaults.KeepFilling(_dir) : null)
                {
                    if (!appending) FolderFaults.Fill(_dir);
                    // The first turn takes a little of the reserve's room, which the folder is filled past too.
                    game.WaitFor("Turn 1 begins");
                    if (!appending) FolderFaults.Fill(_dir, "filler-2");
                    game.WaitFor("Match result booked: ");
                }
                booked = Booked().Match(game.Output);
                // Still full at the quit: whatever the reserve left is taken too.
                FolderFaults.Fill(_dir, "filler-3");
                if (killed) game.Kill();
                else Assert.Equal(0, game.Quit());
                played = game.Output;
            }
            Assert.True(booked.Success && booked.Groups["saved"].Success, "the decided match was not saved\n" + played);
            Assert.Contains(ReserveGivenUp, played);
            Assert.Equal(script == "win" ? "won" : "lost", booked.Groups["result"].Value);

            RemoveFillers();
            using AppProcess.Running next = Start(null);
            // With room again the game keeps its reserve once more, and the server gets the match the disk holds.
            next.WaitFor("A reserve of 1024 KiB is kept in the data folder");
            Assert.True(next.WaitUntil(() => next.Output.Contains("The player's name reached the account.", StringComparison.Ordinal)
                    && AppProcess.ServerPlayedMatches(_dir) == before.PlayedMatches + 1, AppProcess.Ceiling),
                $"the server holds {AppProcess.ServerPlayedMatches(_dir)?.ToString(CultureInfo.InvariantCulture) ?? "no save"} matches\n{next.Output}");
            ProgressSave saved = AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY);
            int trophies = int.Parse(booked.Groups["trophies"].Value, CultureInfo.InvariantCulture);
            Assert.Equal((before.PlayedMatches + 1, before.OverallWonMatches + (script == "win" ? 1 : 0), before.PlayerInfo!.VictoryPoints + trophies),
                (saved.PlayedMatches, saved.OverallWonMatches, saved.PlayerInfo!.VictoryPoints));
            // Booked in the run it was decided in: nothing is left for this start to book or tell.
            Assert.DoesNotContain("The match the last run", next.Output);
            Assert.DoesNotContain("[EXCEPTION]", played + next.Output, StringComparison.Ordinal);
            Assert.Equal(0, next.Quit());
        });
    }

    void RemoveFillers()
    {
        foreach (string filler in Directory.GetFiles(_dir, "filler*").Concat(Directory.GetFiles(_dir, "appender*"))) File.Delete(filler);
    }

    string ReservePath(string name) => Path.Combine(_dir, name);

    /// <summary>A reserve of holes (made by a truncate, or by a file system that stores zeros as nothing) holds no
    /// room: on a folder with room for the save's writes and not for a reserve no match starts, and once there is room
    /// the reserve is made with its blocks and the match starts.</summary>
    [SkippableFact]
    public void AReserveOfHoles_HoldsNoRoom_SoNoMatchStartsUntilOneWithItsBlocksIsMade()
    {
        PrepareASmallFolder();
        foreach (string name in BookingReserve.FileNames)
            using (var sparse = new FileStream(ReservePath(name), FileMode.Create)) sparse.SetLength(BookingReserve.MinimumBytes);
        Assert.All(BookingReserve.FileNames, name => Assert.Equal(0, RegularFile.AllocatedBytes(ReservePath(name))));
        FolderFaults.Fill(_dir);
        FolderFaults.Free(_dir, 256 << 10);
        AppProcess.Running game = Start("1");
        AppProcess.KeepOnFailure(_dir + "-seed", $"{nameof(FullDiskTests)}-sparse", () => KeepRun(_dir + "-seed", game.Output), () =>
        {
            using (game)
            {
                game.WaitFor("No match starts while the disk has no room for its booking: ");
                Assert.DoesNotContain("Scripted match start.", game.Output);

                RemoveFillers();
                game.WaitFor("Scripted match start.");
                Assert.Contains("A reserve of 1024 KiB is kept in the data folder", game.Output);
                long held = 0;
                foreach (string name in BookingReserve.FileNames)
                {
                    long length = new FileInfo(ReservePath(name)).Length, allocated = RegularFile.AllocatedBytes(ReservePath(name));
                    Assert.True(allocated >= length, $"{name} holds {allocated} of its {length} bytes");
                    held += allocated;
                }
                Assert.True(held >= BookingReserve.MinimumBytes, $"the reserve holds {held} bytes");
                Assert.Equal(0, game.Quit());
            }
            Assert.DoesNotContain("[EXCEPTION]", game.Output, StringComparison.Ordinal);
        });
    }

    /// <summary>The match's first turn on a folder that another program keeps filling reaches the disk in the reserve's
    /// own room, so the game killed after it books the match as lost at the next start.</summary>
    [SkippableFact]
    public void AFirstTurnWhileAnotherProgramKeepsFillingTheFolder_ReachesTheDisk_AndAKillAfterIt_IsBookedAsLostAtTheNextStart()
    {
        AppProcess.Running game = StartOnASmallFolder("1");
        ProgressSave before = AppProcess.SavedSection<ProgressSave>(_dir + "-seed", ProgressSave.SAVE_KEY);
        string output = "";
        AppProcess.KeepOnFailure(_dir + "-seed", $"{nameof(FullDiskTests)}-first-turn", () => KeepRun(_dir + "-seed", output), () =>
        {
            using (game)
            {
                game.WaitFor("Scripted match start.");
                using (FolderFaults.KeepFilling(_dir))
                {
                    game.WaitFor("The disk is full: the match's first turn is written into ");
                    Assert.True(game.WaitUntil(() => CheckpointTurns() >= 1, AppProcess.Ceiling), "the first turn's record is not on disk\n" + game.Output);
                    game.Kill();
                }
                output = game.Output;
            }
            RemoveFillers();
            using AppProcess.Running next = Start(null);
            next.WaitFor("The match the last run left is booked as lost");
            Assert.True(next.WaitUntil(() => SavedPlayedMatches() == before.PlayedMatches + 1, AppProcess.Ceiling), "the lost match is not in the save\n" + next.Output);
            Assert.Equal(0, next.Quit());
            output += next.Output;
            Assert.DoesNotContain("[EXCEPTION]", output, StringComparison.Ordinal);
        });
    }

    int CheckpointTurns()
    {
        try
        {
            using var checkpoint = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, OWKAnalyticsManager.CheckpointFileName)));
            return checkpoint.RootElement.GetProperty("Match").GetProperty("Turns").GetInt32();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return 0;   // not written yet, or being replaced
        }
    }

    int? SavedPlayedMatches()
    {
        try { return AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY).PlayedMatches; }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or NullReferenceException) { return null; }
    }

    /// <summary>Every line of Player.log is whole: none cut off where the disk refused it.</summary>
    string[] PlayerLogLines()
    {
        string[] lines = File.ReadAllLines(Path.Combine(_dir, "Player.log"));
        Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[(DEBUG|INFO|WARN|ERROR|EXCEPTION)\] ", l));
        return lines;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]   // killed while the next match is refused
    public void AFolderFullPastTheReserve_StartsNoMatch_SaysWhatToFree_AndPlaysOnOnceThereIsRoom(bool killed)
    {
        AppProcess.Running game = StartOnASmallFolder();
        int trophies = Trophies();
        AppProcess.KeepOnFailure(_dir + "-seed", $"{nameof(FullDiskTests)}-past{(killed ? "-killed" : "")}", () => KeepRun(_dir + "-seed", game.Output), () =>
        {
            using (game)
            {
                FillPastTheReserve(game);
                game.WaitFor("Saving banner shown: The disk is full: your progress is kept and will be saved as soon as there is room.");
                game.WaitFor("Scripted match: back in the menu.");
                // No match is decided that the disk could not take: Battle says so, and how much room to free.
                game.WaitFor("No match starts while the disk has no room for its booking: The disk is full: free ");
                Assert.Matches(@"The disk is full: free \d+ MB on it to play a match\. Your progress is kept\.", game.Output);
                Assert.Equal(1, Starts(game.Output));
                Assert.DoesNotContain(_dir, Banners(game.Output));

                if (killed) game.Kill();
                foreach (string filler in Directory.GetFiles(_dir, "filler*")) File.Delete(filler);
                if (!killed)
                {
                    Assert.True(game.WaitUntil(() => Booked().Count(game.Output) >= 2, AppProcess.Ceiling), "no match was played once there was room\n" + game.Output);
                    game.WaitFor("The save is written again.");
                    game.WaitFor("Saving banner hidden.");
                    Assert.Equal(0, game.Quit());
                }
            }
            // Every match booked is on disk once: none lost to the full folder or the kill, none counted twice by the retries.
            int[] booked = [.. Booked().Matches(game.Output).Select(m => int.Parse(m.Groups["trophies"].Value, CultureInfo.InvariantCulture))];
            Assert.Equal(5 + booked.Length, AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY).PlayedMatches);
            Assert.Equal(trophies + booked.Sum(), Trophies());
            Assert.DoesNotContain("; not saved yet", game.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("[EXCEPTION]", game.Output, StringComparison.Ordinal);
            // The log kept its lines whole through the full disk and took up again once there was room.
            string[] lines = PlayerLogLines();
            if (killed) return;
            Assert.Contains(lines, l => l.EndsWith("[INFO] The save is written again.", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith("[INFO] Shut down.", StringComparison.Ordinal));
        });
    }

    [SkippableFact]
    public void AQuitWhileTheFolderIsStillFull_SaysTheLastResultsCouldNotBeSaved_AndTheLogKeepsItsLinesWhole()
    {
        AppProcess.Running game = StartOnASmallFolder();
        AppProcess.KeepOnFailure(_dir + "-seed", nameof(FullDiskTests), () => KeepRun(_dir + "-seed", game.Output), () =>
        {
            using (game)
            {
                FillPastTheReserve(game);
                game.WaitFor("Saving banner shown: The disk is full: your progress is kept and will be saved as soon as there is room.");
                Assert.Equal(0, game.Quit());
            }
            // Said on the terminal, whether or not the full disk still took the log's line.
            Assert.Matches(@"\[ERROR\] The last results could not be saved before quitting \(cannot write the save: .+\): what changed in the last \d+ s is not on this device\.", game.Output);
            PlayerLogLines();
            Assert.DoesNotContain("[EXCEPTION]", game.Output, StringComparison.Ordinal);
        });
    }

    // The full folder's files and the run's output, beside the save the run started from.
    void KeepRun(string seed, string output)
    {
        string run = Directory.CreateDirectory(Path.Combine(seed, "run")).FullName;
        foreach (string file in Directory.GetFiles(_dir))
            if (!Path.GetFileName(file).StartsWith("filler", StringComparison.Ordinal) && Path.GetFileName(file) != "instance.lock") File.Copy(file, Path.Combine(run, Path.GetFileName(file)), true);
        File.WriteAllText(Path.Combine(run, "output.txt"), output);
    }

    int Trophies() => AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY).PlayerInfo!.VictoryPoints;

    static int Starts(string output) => Regex.Count(output, "Scripted match start\\.");

    static string Banners(string output) => string.Join("\n", output.Split('\n').Where(l => l.Contains("Saving banner shown", StringComparison.Ordinal)));

    [GeneratedRegex(@"Match result booked: (?<result>won|lost), (?<trophies>-?\d+) trophies.*?(?<saved>; saved\.)?$", RegexOptions.Multiline)]
    private static partial Regex Booked();
}
