/*
 * Times saving and loading a local save file on a headless engine host in a temporary folder. Run
 * fills six string sections, commits them once to create the file, then measures repeated saves
 * and, after those, repeated loads of the same file. The two section builders generate the large
 * JSON texts from loop counters. WriteReturningPlayerSave follows the same start, load, set and
 * commit order, but writes only two sections into a folder the caller owns and measures nothing.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Bench;

/// <summary>
/// Save (serialise, write, flush, replace) and load (read, decode, validate) of the local save file
/// holding a full progress section: heroes, spells, castle cells, offers and match records.
/// </summary>
public sealed class SaveBench : IBenchmark
{
    public string Name => "save-file";

    public void Run()
    {
        // Declared outside the host's using block, so the host is disposed before the folder that
        // holds its data.
        using var folder = new BenchFolder();
        string dir = folder.Path;
        Log.EchoToConsole = false;
        // The scene does nothing; it exists so that Start below has a registered name to open.
        Scenes.Register("Bench.Save", () => { });
        using (var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir }))
        {
            host.Start("Bench.Save");
            FileBasedPrefs.BeginStartup();
            FileBasedPrefs.BeginLocalLoad();
            FileBasedPrefs.SetString("OS", "{\"MV\":true,\"SFV\":true,\"L\":0,\"VS\":true}");
            FileBasedPrefs.SetString("PI", "{\"SI\":{\"0\":12500,\"1\":3400,\"2\":250,\"3\":12},\"IT\":[],\"GI\":[],\"IP\":[]}");
            FileBasedPrefs.SetString("PSK", FullProgressSection());
            FileBasedPrefs.SetString("AM", "{}");
            FileBasedPrefs.SetString("RSK", LeagueSection());
            FileBasedPrefs.SetString("TSK", "{\"CT\":[0,1,2,3,4,5,6],\"AT\":-1}");
            FileBasedPrefs.CommitStartupSave();
            // The commit must have written the file by now: Length throws FileNotFoundException
            // when there is none.
            long size = new FileInfo(FileBasedPrefs.GetSaveFilePath()).Length;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"save file: {size / 1024.0:F1} KiB"));

            int counter = 0;
            Measure.Report("save", Measure.Samples(20, 200, () =>
            {
                // The counter runs on across samples, so each save carries a value the one before
                // it did not.
                FileBasedPrefs.SetInt("bench", counter++);
                FileBasedPrefs.ManualySave(false);
            }));
            Measure.Report("load", Measure.Samples(20, 200, () =>
            {
                FileBasedPrefs.BeginStartup();
                FileBasedPrefs.BeginLocalLoad();
                // Six matches the SetString keys above (OS, PI, PSK, AM, RSK, TSK). Adding or
                // removing a section there means changing this number, or the first load throws.
                if (FileBasedPrefs.GetSaveFile().StringData.Length != 6) throw new InvalidOperationException("load lost sections");
            }));
        }
    }

    /// <summary>A save of a player who has played before, so the start opens the main menu.</summary>
    public static void WriteReturningPlayerSave(string dir)
    {
        Scenes.Register("Bench.Save", () => { });
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir });
        host.Start("Bench.Save");
        FileBasedPrefs.BeginStartup();
        FileBasedPrefs.BeginLocalLoad();
        FileBasedPrefs.SetString("PSK", FullProgressSection());
        FileBasedPrefs.SetString("TSK", "{\"CT\":[0,1,2,3,4,5,6],\"AT\":-1}");
        FileBasedPrefs.CommitStartupSave();
    }

    /// <summary>
    /// Returns the section as JSON text, because sections are stored as strings. Apart from the
    /// cells' random IDs, each call yields the same values.
    /// </summary>
    static string FullProgressSection()
    {
        var heroes = new JsonArray();
        // The remainders keep values in a small range while the products grow: i = 11 gives L 12,
        // i = 12 starts again at L 1, and the last, i = 39, has L 4 and C 1443.
        for (int i = 0; i < 40; i++)
            heroes.Add(new JsonObject { ["HT"] = i, ["L"] = i % 12 + 1, ["C"] = i * 37, ["MP"] = i * 11, ["MW"] = i * 5, ["ML"] = i * 3 });
        var spells = new JsonArray();
        for (int i = 0; i < 30; i++) spells.Add(new JsonObject { ["ID"] = i, ["L"] = i % 8, ["C"] = i * 9, ["U"] = i % 2 == 0 });
        var cells = new JsonArray();
        // The IDs are new on each call but always 32 hex digits, so the text's length does not
        // vary with them.
        for (int i = 0; i < 44; i++)
            cells.Add(new JsonObject
            {
                ["ID"] = Guid.NewGuid().ToString("N"), ["SP"] = i % 9 + 1, ["SL"] = i % 3, ["L"] = i % 10, ["ST"] = 0,
                ["UST"] = 638_700_000_000_000_000L + i, ["UPT"] = 3600, ["TCM"] = "waited", ["FPS"] = true,
            });
        var offers = new JsonArray();
        for (int i = 0; i < 60; i++)
            offers.Add(new JsonObject { ["OT"] = i, ["ET"] = 638_700_000_000_000_000L + i * 10_000_000L, ["B"] = i % 3, ["S"] = i % 2 == 0 });
        var track = new JsonArray();
        for (int i = 0; i < 120; i++) track.Add(new JsonObject { ["S"] = i, ["C"] = i % 4 == 0, ["R"] = new JsonArray(i, i + 1, i + 2) });
        // CRCS needs a deep clone because a JsonNode can have only one parent; adding the same
        // array twice throws InvalidOperationException.
        var progress = new JsonObject
        {
            ["SGUID"] = "7c1f0e3a9b2d4c5e8f6a1b2c3d4e5f60",
            ["APM"] = 812,
            ["PI"] = new JsonObject { ["N"] = "Player", ["VP"] = 4200, ["PVP"] = 4450, ["PL"] = 9, ["IC"] = 3 },
            ["HS"] = heroes, ["SS"] = spells, ["CSL"] = cells, ["CRCS"] = cells.DeepClone(), ["OF"] = offers, ["TR"] = track,
            ["TSD"] = new JsonObject { ["game_count"] = 812, ["wins"] = 455, ["rival_trophies"] = 4100, ["CurrentTurnNumber"] = -1 },
            ["FP"] = new JsonObject { ["Resources"] = 1200L, ["CurrentCycle"] = 4, ["FreeClaims"] = new JsonArray(1L, 2L, 3L), ["PendingRewardReceipts"] = new JsonArray() },
        };
        return progress.ToJsonString();
    }

    static string LeagueSection()
    {
        var opponents = new JsonArray();
        // VP rises by 13 per entry, from 4000 to 4377 at i = 29.
        for (int i = 0; i < 30; i++)
            opponents.Add(new JsonObject { ["N"] = "Opponent " + i, ["S"] = i * 7919, ["W"] = i % 9, ["VP"] = 4000 + i * 13 });
        return new JsonObject { ["LO"] = opponents, ["LW"] = 12, ["ST"] = 3, ["SO"] = 40 }.ToJsonString();
    }
}
