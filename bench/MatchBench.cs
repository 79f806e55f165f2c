using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
/// Before each match a bare Jitter2 world steps a pile of boxes as the same-run reference, and each
/// match ends with a fingerprint of where its bodies came to rest, so runs of two builds can be
/// compared for the same play as well as for speed.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    // The first seed shows the first match of the process; it is not counted among the warm ones.
    static readonly int[] s_seeds = [1, 1, 2, 3, 4, 5];

    // Frames of the castle build and the intro are left out of steady play.
    const int WarmUpFrames = 600;

    // The reference: two castles of 10 × 4 × 10 kinematic boxes with 120 boxes dropped on them, 100 steps on one thread.
    const int ReferenceHeight = 4, ReferenceFalling = 120, ReferenceSteps = 100;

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
        var references = new List<double>();
        var reference = new PhysicsBench.Layout(ReferenceHeight, ReferenceFalling);
        TimeReference(reference);   // its first run compiles Jitter's code
        double firstSpeed = 0, worstPause = 0;
        int round = 0;
        foreach (int seed in s_seeds)
        {
            references.Add(TimeReference(reference));
            Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", seed.ToString(CultureInfo.InvariantCulture));
            var effects = new CountingMatchEffects();
            Scenes.Register("match-bench", world =>
            {
                world.Services.Set(balancing);
                effects.Inner = MatchEffects.Create();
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
            Console.WriteLine(F($"seed {seed}: {line}; {simulated:F1} s simulated in {wall:F2} s wall ({simulated / wall:F1}x real time); {steps}; end state {EndState()}; {alloc.Summary}"));
            if (warmup && round == 1) Console.WriteLine(F($"  code warm-up beside it: {CodeWarmup.Prepared} methods, {(CodeWarmup.Done ? "done" : "not done")}, {CodeWarmup.AllocatedBytes / 1048576.0:F1} MB allocated on its threads"));
        }
        Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", null);
        Console.WriteLine(F($"first match of the process: {firstSpeed:F1}x real time; target at least 50x: {(firstSpeed >= 50 ? "OK" : "UNDER")}"));
        Console.WriteLine(F($"match: median {Measure.Median(speeds):F1}x real time (rounds {Measure.Rounds(speeds)}); target at least 100x: {(Measure.Median(speeds) >= 100 ? "OK" : "UNDER")}; median wall time per match {Measure.Median(walls):F2} s (rounds {Measure.Rounds(walls)})"));
        double bare = Measure.Median(references);
        Console.WriteLine(F($"reference, a bare Jitter2 world ({reference.Kinematic.Count + reference.Dynamic.Count} boxes, {ReferenceSteps} steps on one thread): median {bare:F1} ms (rounds {Measure.Rounds(references)}); warm match speed times the reference: {Measure.Median(speeds) * bare / 1000:F2}, first match: {firstSpeed * bare / 1000:F2} (larger is faster; the product takes out much of what the machine's load does to either)"));
        Console.WriteLine(F($"allocated in steady play: median of the matches' means {Measure.Median(steady) / 1024:F2} KB a frame; target at most 1 KB: {(Measure.Median(steady) <= 1024 ? "OK" : "OVER")}"));
        Console.WriteLine(F($"allocated in a frame with an impact: median {Measure.Median(impacts) / 1024:F1} KB; target at most 100 KB: {(Measure.Median(impacts) <= 100 * 1024 ? "OK" : "OVER")}"));
        Console.WriteLine(F($"longest collection pause in play in the warm matches: {worstPause:F2} ms; target at most 5 ms: {(worstPause <= 5 ? "OK" : "OVER")}"));
    }

    static double TimeReference(PhysicsBench.Layout layout)
    {
        using var world = new PhysicsBench.BareWorld(layout, threads: false);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < ReferenceSteps; i++) world.Step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Where every body of the match came to rest, bit for bit: the same play gives the same print.</summary>
    static string EndState()
    {
        uint hash = 2166136261;
        foreach (Rigidbody body in SceneObject.FindObjectsByType<Rigidbody>(includeInactive: true))
        {
            Vector3 p = body.Transform.Position;
            Quaternion q = body.Transform.Rotation;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 16777619;
        }
        return hash.ToString("x8", CultureInfo.InvariantCulture);
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
