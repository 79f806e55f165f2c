using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Bastionfray.Engine;
using Bastionfray.Game;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Bench;

/// <summary>
/// Twenty matches in one process, each started from the main menu's Battle and ended back in the
/// main menu: the managed heap after a full collection, the scene objects alive and the process's
/// resident memory after each. Targets: from match 3 on, the heap stays within 0.5 MB, no scene
/// object is kept, and the resident memory stays within 30 MB; the run exits 1 when one is missed.
/// Headless by default; BASTIONFRAY_BENCH_WINDOW=1 plays them in the window (run under xvfb-run -a).
/// BASTIONFRAY_BENCH_MATCHES and BASTIONFRAY_BENCH_PLAY_FRAMES change the count and the frames of play.
/// </summary>
public sealed class BattleMemoryBench : IBenchmark
{
    // About 50 s of play: the first turn times out and the computer shoots back.
    const int DefaultPlayFrames = 3000, DefaultMatches = 20;
    const double HeapTargetMb = 0.5, RssTargetMb = 30;

    public string Name => "battle-memory";

    public void Run()
    {
        bool windowed = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_WINDOW") == "1";
        if (windowed && WindowHost.DisplayProblem is { } problem)
        {
            Console.WriteLine($"skipped: {problem}");
            return;
        }
        int matches = Setting("BASTIONFRAY_BENCH_MATCHES", DefaultMatches);
        int playFrames = Setting("BASTIONFRAY_BENCH_PLAY_FRAMES", DefaultPlayFrames);
        Log.EchoToConsole = false;
        using var folder = new BenchFolder();
        GameEntry.RegisterScenes();
        var options = new HostOptions { Headless = !windowed, DataDir = folder.Path, Uncapped = true };
        var heap = new List<double>();
        var rss = new List<double>();
        var objects = new List<int>();
        Console.WriteLine(F($"{(windowed ? "windowed" : "headless")}, {matches} matches of {playFrames} frames of play"));
        if (windowed)
        {
            using var host = new WindowHost(options);
            host.Start(GameEntry.FirstScene);
            var driver = new ScriptDriver(Script(host.World, matches, playFrames, heap, rss, objects));
            host.World.AddSystem(driver);
            host.Run();
            if (driver.Failure is { } failure) throw failure;
        }
        else
        {
            using var host = new HeadlessHost(options);
            host.Start(GameEntry.FirstScene);
            IEnumerator script = Script(host.World, matches, playFrames, heap, rss, objects);
            while (script.MoveNext()) host.RunFrame();
        }
        if (heap.Count < 3) return;
        double heapGrowth = heap[^1] - heap[2], rssGrowth = rss[^1] - rss[2];
        int kept = objects[^1] - objects[2];
        bool heapOk = Math.Abs(heapGrowth) <= HeapTargetMb, objectsOk = kept <= 0, rssOk = Math.Abs(rssGrowth) <= RssTargetMb;
        Console.WriteLine(F($"from match 3 to match {heap.Count}: heap {heapGrowth:+0.00;-0.00} MB (target within {HeapTargetMb} MB: {(heapOk ? "OK" : "OVER")}), scene objects {kept:+0;-0} (target none kept: {(objectsOk ? "OK" : "OVER")}), resident {rssGrowth:+0.0;-0.0} MB (target within {RssTargetMb} MB: {(rssOk ? "OK" : "OVER")})"));
        if (!(heapOk && objectsOk && rssOk))
        {
            Console.WriteLine("battle-memory: memory grew across matches (see the figures above).");
            Environment.ExitCode = 1;
        }
    }

    /// <summary>The whole run, one step a frame: loading, the main menu, then each match and its figures.</summary>
    static IEnumerator Script(World world, int matches, int playFrames, List<double> heap, List<double> rss, List<int> objects)
    {
        foreach (object? f in Until(() => LoadingManager.IsLoadingComplete, 1200, "loading did not complete")) yield return f;
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        foreach (object? f in Until(() => world.Services.Get<ModeManager>() is not null, 600, "no mode manager")) yield return f;
        ProgressManager.Instance!.SetPlayedMatches(5);
        var director = (UIDirector)world.Services.Get<IUiDirector>()!;
        foreach (object? f in Until(() => director.IsInMainMenu, 3000, "the main menu did not open")) yield return f;

        for (int match = 1; match <= matches; match++)
        {
            long start = Stopwatch.GetTimestamp();
            foreach (object? f in PlayOne(world, director, playFrames)) yield return f;
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heap.Add(GC.GetTotalMemory(true) / 1e6);
            using (Process self = Process.GetCurrentProcess()) rss.Add(self.WorkingSet64 / 1e6);
            objects.Add(world.ObjectCount);
            if (Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_KEPT") == "1") KeptObjects(match);
            Console.WriteLine(F($"match {match,2}: heap after a full collection {heap[^1]:F1} MB, resident {rss[^1]:F1} MB, {world.ObjectCount} objects ({seconds:F1} s)"));
        }
    }

    static Dictionary<string, int>? s_Baseline;

    /// <summary>With BASTIONFRAY_BENCH_KEPT=1: the object names (with their parents) that grew in
    /// number since match 3, to find what a match leaves behind.</summary>
    static void KeptObjects(int match)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Transform t in SceneObject.FindObjectsByType<Transform>(includeInactive: true))
        {
            string name = t.Parent is { } p ? p.SceneObject.Name + "/" + t.SceneObject.Name : t.SceneObject.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        if (match == 3) s_Baseline = counts;
        if (s_Baseline is null || match <= 3) return;
        var grown = counts.Select(c => (c.Key, Grew: c.Value - s_Baseline.GetValueOrDefault(c.Key))).Where(c => c.Grew != 0).OrderByDescending(c => Math.Abs(c.Grew)).Take(15);
        Console.WriteLine("  objects changed in number since match 3: " + string.Join(", ", grown.Select(c => F($"{c.Key} {c.Grew:+0;-0}"))));
    }

    /// <summary>Battle from the main menu, some play, a won match, and back through the result and reward screens.</summary>
    static IEnumerable PlayOne(World world, UIDirector director, int playFrames)
    {
        ServiceRegistry services = world.Services;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        foreach (object? f in Until(() => services.Get<TurnManager>() is { HasStartedTurns: true }, 3000, "the match did not start")) yield return f;
        for (int i = 0; i < playFrames; i++) yield return null;
        ModeManager mode = services.Get<ModeManager>()!;
        mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        foreach (object? f in Until(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000, "no result screen")) yield return f;
        GameCompletedUI result = director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!;
        result.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Continue").Press();
        SequenceManager sequences = SequenceManager.Instance!;
        foreach (object? f in Until(() =>
        {
            if (director.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true }) OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return !sequences.IsPresentationRunning && director.IsInMainMenu;
        }, 6000, "did not return to the main menu")) yield return f;
    }

    /// <summary>One step a frame until the condition holds; fails after that many frames.</summary>
    static IEnumerable Until(Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; !done(); i++)
        {
            if (i >= maxFrames) throw new InvalidOperationException($"battle-memory: {what}.");
            yield return null;
        }
    }

    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Steps the script at the end of each windowed frame and quits when it is done or fails.</summary>
    sealed class ScriptDriver(IEnumerator script) : IEngineSystem
    {
        public Exception? Failure { get; private set; }

        public int Order => int.MaxValue;

        public void FrameEnd()
        {
            if (Failure is not null) return;
            try
            {
                if (script.MoveNext()) return;
            }
            catch (Exception e) { Failure = e; }
            Application.Quit();
        }
    }
}
