using System.Diagnostics;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Bench;

/// <summary>
/// Whole computer-against-computer matches on the headless host, from the castle build to the
/// decision, one per opponent seed: simulated match seconds per wall second (targets: the first
/// match of the process at least 50, warm ones at least 100), the wall time per match, and what the
/// main thread allocates: per frame of steady play (target: at most 1 KB), per frame with a shot's
/// impact (target: at most 100 KB), the collections and the longest collection pause (target: 5 ms).
/// BASTIONFRAY_BENCH_WARMUP=1 runs the windowed game's background code warm-up beside the first match.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    // The first seed shows the first match of the process; it is not counted among the warm ones.
    static readonly int[] Seeds = [1, 1, 2, 3, 4, 5];

    // Frames of the castle build and the intro are left out of steady play.
    const int WarmUpFrames = 600;

    public string Name => "match";

    public void Run()
    {
        Log.EchoToConsole = false;
        // As in the windowed game, the background code warm-up runs beside the first match.
        bool warmup = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_WARMUP") == "1";
        if (warmup) CodeWarmup.Start(typeof(Bastionfray.Game.GameEntry).Assembly);
        var balancing = new BalancingDataHandler(Content.LoadText);
        balancing.LoadData("A", 0);
        var speeds = new List<double>();
        var walls = new List<double>();
        var steady = new List<double>();
        var impacts = new List<double>();
        double firstSpeed = 0, worstPause = 0;
        int round = 0;
        foreach (int seed in Seeds)
        {
            Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", seed.ToString(CultureInfo.InvariantCulture));
            var effects = new CountingMatchEffects(new MatchEffects());
            Scenes.Register("match-bench", world =>
            {
                world.Services.Set(balancing);
                world.Services.Set<IMatchEffects>(effects);
                MatchScene.Build(computerAgainstComputer: true);
            });
            using var folder = new BenchFolder();
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder.Path });
            var alloc = new AllocationLog();
            long start = Stopwatch.GetTimestamp();
            host.Start("match-bench");
            int frames = 0;
            while (frames < 400000 && TurnManager.Instance is not { CurrentPhase: TurnManager.Phase.Finished })
            {
                int impactsBefore = effects.Impacts;
                alloc.Begin();
                host.RunFrame();
                alloc.End(frames >= WarmUpFrames, effects.Impacts != impactsBefore);
                frames++;
            }
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            host.RunFrames(2);
            double simulated = frames * host.FrameDelta;
            string line = SceneObject.FindFirstObjectByType<MatchEndReport>()?.Line ?? "no decision";
            PhysicsSystem physics = PhysicsSystem.Of(host.World);
            string steps = F($"physics steps {physics.StepCount}, solved {physics.SolvedSteps}, skipped {physics.StepCount - physics.SolvedSteps}");
            if (round++ > 0)
            {
                speeds.Add(simulated / wall);
                walls.Add(wall);
                steady.Add(alloc.SteadyMeanBytes);
                impacts.Add(alloc.ImpactMedianBytes);
                worstPause = Math.Max(worstPause, alloc.WorstPauseMs);
            }
            else firstSpeed = simulated / wall;
            Console.WriteLine(F($"seed {seed}: {line}; {simulated:F1} s simulated in {wall:F2} s wall ({simulated / wall:F1}x real time); {steps}; {alloc.Summary}"));
            if (warmup && round == 1) Console.WriteLine(F($"  code warm-up beside it: {CodeWarmup.Prepared} methods, {(CodeWarmup.Done ? "done" : "not done")}, {CodeWarmup.AllocatedBytes / 1048576.0:F1} MB allocated on its threads"));
        }
        Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", null);
        Console.WriteLine(F($"first match of the process: {firstSpeed:F1}x real time; target at least 50x: {(firstSpeed >= 50 ? "OK" : "UNDER")}"));
        Console.WriteLine(F($"match: median {Measure.Median(speeds):F1}x real time (rounds {Measure.Rounds(speeds)}); target at least 100x: {(Measure.Median(speeds) >= 100 ? "OK" : "UNDER")}; median wall time per match {Measure.Median(walls):F2} s (rounds {Measure.Rounds(walls)})"));
        Console.WriteLine(F($"allocated in steady play: median of the matches' means {Measure.Median(steady) / 1024:F2} KB a frame; target at most 1 KB: {(Measure.Median(steady) <= 1024 ? "OK" : "OVER")}"));
        Console.WriteLine(F($"allocated in a frame with an impact: median {Measure.Median(impacts) / 1024:F1} KB; target at most 100 KB: {(Measure.Median(impacts) <= 100 * 1024 ? "OK" : "OVER")}"));
        Console.WriteLine(F($"longest collection pause in play in the warm matches: {worstPause:F2} ms; target at most 5 ms: {(worstPause <= 5 ? "OK" : "OVER")}"));
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
