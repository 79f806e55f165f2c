using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Bench;

/// <summary>
/// Twenty matches in one process, each started from the main menu's Battle and ended back in the
/// main menu: the managed heap after a full collection, the scene objects alive and the process's
/// resident memory after each. It is the same match each time (the player's place on the arena track
/// put back, the random numbers reseeded), so after the first nothing is built for the first time.
/// Targets: from match 3 on, the heap stays within 0.5 MB, no scene object is kept, and the resident
/// memory stays within 30 MB; the run exits 1 when one is missed.
/// Headless by default; BASTIONFRAY_BENCH_WINDOW=1 plays them in the window (run under xvfb-run -a).
/// BASTIONFRAY_BENCH_MATCHES and BASTIONFRAY_BENCH_PLAY_FRAMES change the count and the frames of play.
/// </summary>
public sealed class BattleMemoryBench : IBenchmark
{
    // About 50 s of play: the first turn times out and the computer shoots back.
    const int DefaultPlayFrames = 3000, DefaultMatches = 20;
    const double HeapTargetMb = 0.5, RssTargetMb = 30;

    // The figures are taken from this match on: the first ones still fill first-use caches.
    const int Settled = 3;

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
        if (heap.Count < Settled) return;
        double heapGrowth = heap[^1] - heap[Settled - 1], rssGrowth = rss[^1] - rss[Settled - 1];
        int kept = objects[^1] - objects[Settled - 1];
        bool heapOk = Math.Abs(heapGrowth) <= HeapTargetMb, objectsOk = kept <= 0, rssOk = Math.Abs(rssGrowth) <= RssTargetMb;
        Console.WriteLine(F($"from match {Settled} to match {heap.Count}: heap {heapGrowth:+0.00;-0.00;0.00} MB (target within {HeapTargetMb} MB: {(heapOk ? "OK" : "OVER")}), scene objects {kept:+0;-0} (target none kept: {(objectsOk ? "OK" : "OVER")}), resident {rssGrowth:+0.0;-0.0;0.0} MB (target within {RssTargetMb} MB: {(rssOk ? "OK" : "OVER")})"));
        if (!(heapOk && objectsOk && rssOk))
        {
            Console.WriteLine("battle-memory: memory grew across matches (see the figures above).");
            Environment.ExitCode = 1;
        }
    }

    /// <summary>The whole run, one step a frame: loading, the main menu, then each match and its figures.</summary>
    static IEnumerator Script(World world, int matches, int playFrames, List<double> heap, List<double> rss, List<int> objects)
    {
        foreach (object? f in Until(() => LoadingManager.Instance?.IsLoadingComplete == true, 1200, "loading did not complete")) yield return f;
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        foreach (object? f in Until(() => world.Services.Get<ModeManager>() is not null, 600, "no mode manager")) yield return f;
        ProgressManager.Instance!.SetPlayedMatches(5);
        var director = (UIDirector)world.Services.Get<IUiDirector>()!;
        foreach (object? f in Until(() => director.IsInMainMenu, 3000, "the main menu did not open")) yield return f;
        var standing = Standing.Of(ProgressManager.Instance!);

        for (int match = 1; match <= matches; match++)
        {
            // The same match every time: a won match would otherwise move the player on to new arenas,
            // heroes and opponents, whose scenery, shot templates and effect pools are built on first
            // use and would read as kept. Here what grows is what a match leaves behind.
            standing.Restore(ProgressManager.Instance!);
            EngineRandom.InitState(MatchSeed);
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

    const int MatchSeed = 71;

    /// <summary>Where the player stands on the arena track, put back before each match.</summary>
    sealed record Standing(int Level, int ArenaStep, int Trophies, int MaxTrophies, int MaxReachedStep, int PreviousTrophies, int PlayedMatches)
    {
        public static Standing Of(ProgressManager progress)
        {
            PlayerInfo info = progress.GetPlayerInfoData();
            ProgressSave save = progress.progressSave;
            return new Standing(info.PlayerLevel, info.ArenaProgressStep, info.VictoryPoints, info.MaxTrophies, save.MaxReachedArenaStep, save.PreviousVictoryPoints, save.PlayedMatches);
        }

        public void Restore(ProgressManager progress)
        {
            PlayerInfo info = progress.GetPlayerInfoData();
            ProgressSave save = progress.progressSave;
            (info.PlayerLevel, info.ArenaProgressStep, info.VictoryPoints, info.MaxTrophies) = (Level, ArenaStep, Trophies, MaxTrophies);
            (save.MaxReachedArenaStep, save.PreviousVictoryPoints, save.PlayedMatches) = (MaxReachedStep, PreviousTrophies, PlayedMatches);
            save.ChangeData();
        }
    }

    static Dictionary<string, int>? s_previous;

    /// <summary>With BASTIONFRAY_BENCH_KEPT=1: the object names (with their parents) whose number
    /// changed since the match before, to find what a match leaves behind or builds anew.</summary>
    static void KeptObjects(int match)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Transform t in SceneObject.FindObjectsByType<Transform>(includeInactive: true))
        {
            string name = t.Parent is { } p ? p.SceneObject.Name + "/" + t.SceneObject.Name : t.SceneObject.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        Dictionary<string, int>? before = s_previous;
        s_previous = counts;
        if (before is null) return;
        var changed = counts.Keys.Union(before.Keys).Select(k => (Key: k, Grew: counts.GetValueOrDefault(k) - before.GetValueOrDefault(k)))
            .Where(c => c.Grew != 0).OrderByDescending(c => Math.Abs(c.Grew)).Take(15).ToList();
        if (changed.Count > 0) Console.WriteLine($"  objects changed in number since match {match - 1}: " + string.Join(", ", changed.Select(c => F($"{c.Key} {c.Grew:+0;-0}"))));
    }

    /// <summary>Battle from the main menu, some play, a won match, and back through the result and reward screens.</summary>
    static IEnumerable PlayOne(World world, UIDirector director, int playFrames)
    {
        ServiceRegistry services = world.Services;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        foreach (object? f in Until(() => services.Get<TurnManager>() is { HasStartedTurns: true }, 3000, "the match did not start")) yield return f;
        if (!s_warmed) WarmShots(world);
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

    static bool s_warmed;

    /// <summary>Builds every hero's shots and the copies of their impacts a volley shows, which a match
    /// otherwise makes the first time that hero fires: the figures then show only what matches keep.</summary>
    static void WarmShots(World world)
    {
        s_warmed = true;
        ShotCatalogue catalogue = ShotCatalogue.Of(world);
        foreach (HeroType hero in Enum.GetValues<HeroType>())
            foreach (ProjectileDefinition? shot in (ReadOnlySpan<ProjectileDefinition?>)[catalogue.NormalShot(hero), catalogue.UltimateAmmo(hero)])
                if (shot?.projectilePrefab?.GetComponent<ProjectileImpact>()?.impactVfxPrefab is { } impact)
                    ObjectPooler.Instance?.WarmCopies(impact, ImpactCopies);
    }

    // A volley's balls land together: the impact copies a hero's first volley makes.
    const int ImpactCopies = 4;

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
