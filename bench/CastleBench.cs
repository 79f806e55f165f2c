using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;

namespace Bastionfray.Bench;

/// <summary>
/// Both castles at the largest size the balancing allows (the player's 22 cells, the tallest
/// opponent preset, every block at the top level): frames and milliseconds to build them; then the
/// physics step while the opponent's whole castle collapses bottom-up, over the fall (the first
/// 3 s) and over 8 s (targets: a median of 6 ms on one thread, 2.5 times faster on eight), on one
/// thread with Jitter's own box test as the reference, on one thread and on eight, the modes taking
/// turns round by round. Each round builds and collapses anew from the same random seed; the end state of each round is printed as a
/// fingerprint, so runs and thread counts can be compared (they must agree), with where the step's
/// time goes by phase and how large the pile's island is.
/// </summary>
public sealed class CastleBench : IBenchmark
{
    const string PlayerShape = "2 3 2 / 3 3 3 / 2 2 2";
    const int Rounds = 3;
    const int FallSteps = 150;
    const int CollapseSteps = 400;
    const int Seed = 20240611;
    const int WorkerThreads = 8;
    const double OneThreadTarget = 6.0;
    const double SpeedupTarget = 2.5;

    public string Name => "castle";

    public void Run()
    {
        Log.EchoToConsole = false;
        var balancing = new BalancingDataHandler(Content.LoadText);
        balancing.LoadData(BalancingVariant.Default, 0);
        int top = balancing.GetSlotMaxLevel() - 1;
        Scenes.Register("castle-bench", world =>
        {
            world.Services.Set(balancing);
            MatchLayers.Ensure();
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
            BattleCatalogue catalogue = BattleCatalogue.Create(ItemFactory.Instance);
            catalogue.StartRoutine(catalogue.InitFactory());
            CastleSceneObjects.CreateSpawnManager();
        });
        using var folder = new BenchFolder();
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder.Path });
        host.Start("castle-bench");
        host.RunUntil(() => BattleCatalogue.Instance is { IsInitialized: true }, 20);
        CastleSpawnManager spawner = CastleSpawnManager.Instance!;
        CastleData enemy = AtLevel(OpponentPresets.Largest(), top);
        spawner.PlayerTemplate = new PlayerData { CastleData = AtLevel(OpponentPresets.Parse(PlayerShape), top) };
        var timer = new StepTimer();
        World.Current.AddSystem(timer.Before);
        World.Current.AddSystem(timer.After);

        // Jitter's general convex test for box pairs, run first as the same-run reference.
        (string Name, bool Threads, bool BoxTest)[] modes =
        [
            ("one thread, Jitter's convex test for box pairs", false, false),
            ("one thread", false, true),
            ($"{WorkerThreads} threads", true, true),
        ];
        var runs = modes.Select(_ => new ModeRuns()).ToArray();
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(WorkerThreads);
        // Round by round, each mode in turn: on a shared machine every mode then meets the same load.
        for (int round = 0; round <= Rounds; round++)
        for (int m = 0; m < modes.Length; m++)
        {
            Physics.Settings.Multithreaded = modes[m].Threads;
            Physics.Settings.BoxContacts = modes[m].BoxTest;
            ModeRuns run = runs[m];
            timer.Stats = run.Phases;
            spawner.ClearCastle();
            host.RunFrames(3);
            GC.Collect();
            spawner.enemyCastleData = new CastleData(enemy);
            EngineRandom.InitState(Seed);
            long start = Stopwatch.GetTimestamp();
            spawner.Init();
            int count = 0;
            double slowest = 0;
            while (!spawner.IsInit)
            {
                long f = Stopwatch.GetTimestamp();
                host.RunFrame();
                slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(f).TotalMilliseconds);
                count++;
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.RunFrames(30);
            timer.Take();
            host.RunFrames(60);
            double standingStep = Measure.Median(timer.Take());

            CastleContainerObject castle = spawner.EnemeyCastleContainer!;
            timer.Recording = round > 0;
            foreach (CollapseGroup ground in castle.CollapseGroups.Where(g => g.Layer == 0).ToArray()) ground.DebugKillInstantly(true);
            timer.TakeCpu();
            host.RunUntil(() => timer.Count >= FallSteps, FallSteps * 4);
            double[] first = timer.Samples(FallSteps);
            host.RunUntil(() => timer.Count >= CollapseSteps, CollapseSteps * 4);
            timer.Recording = false;
            double[] all = timer.Take();
            double[] cpu = timer.TakeCpu();
            run.Outcomes.Add(Outcome(castle));

            if (round == 0)
            {
                if (m > 0) continue;
                int blocks = SceneObject.FindObjectsByType<ChunkHealth>().Length;
                Console.WriteLine($"castles: player {spawner.PlayerCastleContainer!.CollapseGroups.Count} cells, opponent {castle.CollapseGroups.Count} cells, "
                    + $"{blocks} blocks ({castle.CollapseGroups.Sum(g => g.Chunks.Count)} in the opponent's, {castle.CollapseGroups.Sum(g => g.Bodies.Count)} bodies), level {top + 1}");
                continue;
            }
            run.Build.Add(ms);
            run.Frames.Add(count);
            run.Worst.Add(slowest);
            run.Standing.Add(standingStep);
            run.Fall.Add(Measure.Median(first));
            run.Collapse.Add(Measure.Median(all));
            run.CollapseCpu.Add(Measure.Median(cpu));
        }

        for (int m = 0; m < modes.Length; m++)
        {
            ModeRuns run = runs[m];
            PhaseStats phases = run.Phases;
            Console.WriteLine($"-- {modes[m].Name} ({Rounds} rounds after a warm-up round, taken in turn with the other modes; round medians in brackets)");
            Console.WriteLine(F($"build both castles: {Measure.Median(run.Build):F1} ms over {Measure.Median(run.Frames):F0} frames, slowest frame {Measure.Median(run.Worst):F1} ms"));
            Console.WriteLine(F($"physics step, both castles standing: {Measure.Median(run.Standing):F3} ms ({Measure.Rounds(run.Standing)})"));
            Console.WriteLine(F($"physics step while the opponent castle falls (first {FallSteps} steps): {Measure.Median(run.Fall):F3} ms ({Measure.Rounds(run.Fall)})"));
            string target = modes[m].Threads ? "" : F($"; target on one thread <= {OneThreadTarget} ms: {(run.CollapseMs <= OneThreadTarget ? "OK" : "OVER")}");
            Console.WriteLine(F($"physics step over {CollapseSteps} steps of the collapse: {run.CollapseMs:F3} ms ({Measure.Rounds(run.Collapse)}){target}"));
            Console.WriteLine(F($"  the main thread's CPU in it: {run.CpuMs:F3} ms ({Measure.Rounds(run.CollapseCpu)})"));
            Console.WriteLine($"end states of the rounds (warm-up first): {string.Join(", ", run.Outcomes)}");
            Console.WriteLine(F($"during the collapse (medians a step): {phases.MedianAwake:F0} bodies awake, the largest island {phases.MedianLargestIsland:F0} of them, {phases.MedianContacts:F0} touching pairs of {phases.MedianPairs:F0} whose boxes overlap"));
            Console.WriteLine("where a collapse step's time goes (ms a step, mean over the rounds):");
            for (int i = 0; i < phases.Sums.Length; i++)
                if (phases.Sums[i] / phases.RecordedSteps >= 0.005)
                    Console.WriteLine(F($"  {StepTimer.PhaseNames[i],-38} {phases.Sums[i] / phases.RecordedSteps,7:F3}"));
        }
        double speedup = runs[1].CollapseMs / runs[2].CollapseMs;
        bool agree = runs[1].Outcomes.SequenceEqual(runs[2].Outcomes);
        Console.WriteLine(F($"box test against Jitter's on one thread: {runs[0].CollapseMs / runs[1].CollapseMs:F2}x faster (main-thread CPU {runs[0].CpuMs / runs[1].CpuMs:F2}x)"));
        Console.WriteLine(F($"{WorkerThreads} threads against one: {speedup:F2}x (target >= {SpeedupTarget}x: {(speedup >= SpeedupTarget ? "OK" : "OVER")}); end states {(agree ? "agree" : "DIFFER")}"));
        if (!agree) Environment.ExitCode = 1;
    }

    /// <summary>A fingerprint of where the opponent's blocks ended up, to compare rounds.</summary>
    static string Outcome(CastleContainerObject castle)
    {
        uint hash = 2166136261;
        foreach (Rigidbody body in castle.CollapseGroups.SelectMany(g => g.Bodies))
        {
            Vector3 p = body.Transform.Position;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z])
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 16777619;
        }
        return hash.ToString("x8", CultureInfo.InvariantCulture);
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    static CastleData AtLevel(CastleData castle, int level)
    {
        foreach (CastleSlotDataLayer layer in castle.castleSlotDatas!.SelectMany(c => c.CastleSlotDataLayer!)) layer.Level = level;
        return castle;
    }

    /// <summary>What the rounds of one mode measured.</summary>
    sealed class ModeRuns
    {
        public readonly List<double> Build = new(), Frames = new(), Worst = new(), Standing = new(), Fall = new(), Collapse = new(), CollapseCpu = new();
        public readonly List<string> Outcomes = new();
        public readonly PhaseStats Phases = new();
        public double CollapseMs => Measure.Median(Collapse);
        public double CpuMs => Measure.Median(CollapseCpu);
    }

    /// <summary>Where the recorded steps' time went, and how large the pile was.</summary>
    sealed class PhaseStats
    {
        public readonly List<double> Largest = new(), Awake = new(), Contacts = new(), Pairs = new();

        /// <summary>Milliseconds summed by phase: Jitter's step phases, its broad phase's parts, then the rest of our step.</summary>
        public readonly double[] Sums = new double[StepTimer.PhaseCount];

        public int RecordedSteps;
        public double MedianLargestIsland => Measure.Median(Largest);
        public double MedianAwake => Measure.Median(Awake);
        public double MedianContacts => Measure.Median(Contacts);
        public double MedianPairs => Measure.Median(Pairs);
    }

    /// <summary>Times the physics step: one system just before it and one just after it.</summary>
    sealed class StepTimer
    {
        readonly List<double> _samples = new();
        long _start;

        public StepTimer()
        {
            Before = new Hook(-1, () =>
            {
                _start = Stopwatch.GetTimestamp();
                _startCpu = ThreadCpuClock.Milliseconds();
            });
            After = new Hook(1, () =>
            {
                double ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
                _samples.Add(ms);
                _cpu.Add(ThreadCpuClock.Milliseconds() - _startCpu);
                PhysicsSystem physics = PhysicsSystem.Current;
                if (!Recording || physics.SolvedSteps == _solved) return;
                _solved = physics.SolvedSteps;
                PhaseStats stats = Stats;
                stats.RecordedSteps++;
                ReadOnlySpan<double> world = physics.JWorld.DebugTimings, tree = physics.JWorld.DynamicTree.DebugTimings;
                double jitter = 0;
                for (int i = 0; i < world.Length && i < s_worldPhases; i++)
                {
                    stats.Sums[i] += world[i];
                    jitter += world[i];
                }
                for (int i = 0; i < tree.Length && i < s_treePhases; i++) stats.Sums[s_worldPhases + i] += tree[i];
                stats.Sums[^1] += ms - jitter;
                int largest = 0;
                foreach (Jitter2.Collision.Island island in physics.JWorld.Islands.Active) largest = Math.Max(largest, island.Bodies.Count);
                stats.Largest.Add(largest);
                stats.Awake.Add(physics.JWorld.RigidBodies.ActiveCount);
                stats.Contacts.Add(physics.JWorld.RawData.ActiveContacts.Length);
                stats.Pairs.Add(physics.JWorld.DynamicTree.HashSetInfo.Count);
            });
        }

        static readonly int s_worldPhases = Enum.GetValues<Jitter2.World.Timings>().Length - 1;
        static readonly int s_treePhases = Enum.GetValues<Jitter2.Collision.DynamicTree.Timings>().Length - 1;
        public static readonly int PhaseCount = s_worldPhases + s_treePhases + 1;
        readonly List<double> _cpu = new();
        double _startCpu;

        /// <summary>The main thread's CPU milliseconds a step since the last <see cref="TakeCpu"/>, sorted:
        /// unlike the wall clock, untouched by other programs taking the cores.</summary>
        public double[] TakeCpu()
        {
            double[] a = Measure.Sorted(_cpu);
            _cpu.Clear();
            return a;
        }
        int _solved;

        /// <summary>Whether the steps' phases and island sizes are being recorded.</summary>
        public bool Recording { get; set; }

        /// <summary>Where the recorded steps go.</summary>
        public PhaseStats Stats { get; set; } = new();

        public static string[] PhaseNames =>
        [
            .. Enum.GetNames<Jitter2.World.Timings>()[..s_worldPhases],
            .. Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>()[..s_treePhases].Select(n => "broad phase: " + n),
            "engine (sync, write-back, callbacks)",
        ];

        public IEngineSystem Before { get; }
        public IEngineSystem After { get; }
        public int Count => _samples.Count;

        /// <summary>The first <paramref name="n"/> samples, sorted, leaving all in place.</summary>
        public double[] Samples(int n)
        {
            double[] a = _samples.Take(n).ToArray();
            Array.Sort(a);
            return a;
        }

        public double[] Take()
        {
            double[] a = _samples.ToArray();
            Array.Sort(a);
            _samples.Clear();
            return a;
        }

        sealed class Hook(int order, Action step) : IEngineSystem
        {
            public int Order => order;
            public void FixedStep() => step();
        }
    }
}
