/*
 * Measures start-up by launching this same program again as child processes, so each sample pays
 * for runtime start and first use afresh. Run calls Children, which hands each child a mode and a
 * data folder on its command line. RunChild does that mode's work and writes one line starting
 * with "= ", which the parent picks out of the redirected output. For first-load the child times
 * itself and the answer is the figure; for headless-start the parent's clock gives the figure.
 * Warm samples run in the parent itself.
 */
using System.Diagnostics;
using System.Globalization;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Bench;

/// <summary>
/// Cold start: the first balancing load in a fresh process (target: under 50 ms) and the headless
/// start of a returning player up to the main-menu placeholder (target: under 1 s, process start
/// included), each over fresh processes of this benchmark; warm loads beside them.
/// </summary>
public sealed class BalancingLoadBench : IBenchmark
{
    const int Processes = 8;
    const string FirstLoad = "first-load", HeadlessStart = "headless-start";

    public string Name => "BalancingLoad";

    public void Run()
    {
        Log.EchoToConsole = false;
        double[] first = Measure.Sorted(Children(FirstLoad, null, line => double.Parse(line, CultureInfo.InvariantCulture)));
        Console.WriteLine($"first balancing load in a fresh process: {Measure.Summary(first)}; target < 50 ms: {(Measure.Median(first) < 50 ? "OK" : "OVER")}");

        using var save = new BenchFolder();
        SaveBench.WriteReturningPlayerSave(save.Path);
        var started = new List<double>();
        // The answer here is the text "MainMenu", not a number, so the parser returns a dummy 0
        // and the returned list is ignored; the figures are the wall times gathered in started.
        Children(HeadlessStart, save.Path, line => 0, started);
        double[] start = Measure.Sorted(started);
        Console.WriteLine($"headless start to the main menu (fresh process): {Measure.Summary(start)}; target < 1000 ms: {(Measure.Median(start) < 1000 ? "OK" : "OVER")}");

        string text = Content.LoadText(BalancingVariant.ResourceName("A"))
            ?? throw new InvalidOperationException("BalancingData_VersionA is missing from the content folder.");
        Measure.Report("warm: load file and index (LoadData)", Measure.Samples(50, 200, () => new BalancingDataHandler().LoadData("A", 0)));
        Measure.Report("warm: parse and index text (LoadFromText)", Measure.Samples(50, 200, () => new BalancingDataHandler(_ => null).LoadFromText(text, 0)));
    }

    /// <summary>Runs <see cref="Processes"/> + 1 children (the first only warms the disk cache) and
    /// parses each one's answer line; <paramref name="wall"/> collects the milliseconds from
    /// starting a child to reading its answer.</summary>
    static List<double> Children(string mode, string? saveTemplate, Func<string, double> parse, List<double>? wall = null)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        string entry = typeof(BalancingLoadBench).Assembly.Location;
        var values = new List<double>();
        // With Processes at 8, i runs from 0 to 8: nine children, of which run 0 is checked but
        // not recorded, leaving eight samples.
        for (int i = 0; i <= Processes; i++)
        {
            // A fresh folder per child keeps what one run writes from changing the next.
            using var folder = new BenchFolder();
            if (saveTemplate is not null) CopyFolder(saveTemplate, folder.Path);
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, which needs the assembly
            // as its first argument; a native launcher already knows it.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(entry);
            foreach (string a in (string[])["--child", mode, folder.Path]) info.ArgumentList.Add(a);
            long start = Stopwatch.GetTimestamp();
            using Process child = Process.Start(info) ?? throw new InvalidOperationException("The benchmark could not start itself.");
            string? answer = null;
            // Other output is skipped; if the stream ends without an answer line, answer stays
            // null and the check below throws.
            while (child.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("= ", StringComparison.Ordinal)) { answer = line[2..]; break; }
            // Taken before draining and waiting, so the child's shutdown is not counted.
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Emptying the pipe keeps a child that still writes from blocking on a full buffer.
            child.StandardOutput.ReadToEnd();
            if (!child.WaitForExit(60_000)) child.Kill();
            if (answer is null || child.ExitCode != 0) throw new InvalidOperationException($"The {mode} child failed (answer '{answer ?? "none"}', exit code {child.ExitCode}).");
            if (i == 0) continue;
            values.Add(parse(answer));
            wall?.Add(ms);
        }
        return values;
    }

    static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string dest = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
    }

    /// <summary>What a child process measures; prints "= answer".</summary>
    public static int RunChild(string mode, string dataDir)
    {
        Log.EchoToConsole = false;
        switch (mode)
        {
            case FirstLoad:
            {
                // Built before the clock starts, so only LoadData is timed.
                var handler = new BalancingDataHandler();
                long start = Stopwatch.GetTimestamp();
                if (!handler.LoadData("A", 0).Succeeded) return 1;
                // Invariant format to match the parent's parse: 12.3456 ms is sent as "= 12.346".
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"= {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F3}"));
                return 0;
            }
            case HeadlessStart:
            {
                GameEntry.RegisterScenes();
                using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dataDir });
                host.Start(GameEntry.FirstScene);
                IUiDirector? Director() => host.World.Services.Get<IUiDirector>();
                bool ready = host.RunUntil(() => Director() is { IsInMainMenu: true }, 6000);
                // "= none" still counts as an answer, so it is exit code 1 that makes the parent
                // reject the run.
                Console.WriteLine(ready ? "= MainMenu" : "= none");
                if (!ready) Console.Error.WriteLine($"the start did not reach the main menu within 6000 frames (screen director: {Director()?.GetType().Name ?? "none"})");
                return ready ? 0 : 1;
            }
            default:
                Console.Error.WriteLine($"unknown child mode '{mode}'");
                return 2;
        }
    }
}
