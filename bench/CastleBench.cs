using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;

namespace Bastionfray.Bench;

/// <summary>
/// Both castles at the largest size the balancing allows (the player's 22 cells, the tallest
/// opponent preset, every block at the top level): frames and milliseconds to build them; then the
/// physics step while the opponent's whole castle collapses bottom-up, over the fall (the first
/// 3 s) and over 8 s (target: median under 8 ms), single- and multi-threaded. Each round builds and
/// collapses anew from the same random seed; the end state of each round is printed as a
/// fingerprint, so runs (and thread counts) can be compared.
/// </summary>
public sealed class CastleBench : IBenchmark
{
    const string PlayerShape = "2 3 2 / 3 3 3 / 2 2 2";
    const int Rounds = 3;
    const int FallSteps = 150;
    const int CollapseSteps = 400;
    const int Seed = 20240611;

    public string Name => "castle";

    public void Run()
    {
        Log.EchoToConsole = false;
        BalancingDataHandler.Instance.LoadData(BalancingVariant.Default, 0);
        int top = BalancingDataHandler.Instance.GetSlotMaxLevel() - 1;
        Scenes.Register("castle-bench", () =>
        {
            MatchLayers.Ensure();
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
            BattleCatalogue catalogue = BattleCatalogue.Create();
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

        foreach (bool threads in (ReadOnlySpan<bool>)[false, true])
        {
            Physics.Settings.Multithreaded = threads;
            var build = new List<double>();
            var frames = new List<double>();
            var worst = new List<double>();
            var standing = new List<double>();
            var fall = new List<double>();
            var collapse = new List<double>();
            var outcomes = new List<string>();
            for (int round = 0; round <= Rounds; round++)
            {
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
                foreach (CollapseGroup ground in castle.CollapseGroups.Where(g => g.Layer == 0).ToArray()) ground.DebugKillInstantly(true);
                host.RunUntil(() => timer.Count >= FallSteps, FallSteps * 4);
                double[] first = timer.Samples(FallSteps);
                host.RunUntil(() => timer.Count >= CollapseSteps, CollapseSteps * 4);
                double[] all = timer.Take();
                outcomes.Add(Outcome(castle));

                if (round == 0)
                {
                    if (threads) continue;
                    int blocks = SceneObject.FindObjectsByType<ChunkHealth>().Length;
                    Console.WriteLine($"castles: player {spawner.PlayerCastleContainer!.CollapseGroups.Count} cells, opponent {castle.CollapseGroups.Count} cells, "
                        + $"{blocks} blocks ({castle.CollapseGroups.Sum(g => g.Chunks.Count)} in the opponent's, {castle.CollapseGroups.Sum(g => g.Bodies.Count)} bodies), level {top + 1}");
                    continue;
                }
                build.Add(ms);
                frames.Add(count);
                worst.Add(slowest);
                standing.Add(standingStep);
                fall.Add(Measure.Median(first));
                collapse.Add(Measure.Median(all));
            }
            string mode = threads ? "multi-threaded" : "single-threaded";
            Console.WriteLine($"-- {mode} ({Rounds} rounds after a warm-up round; round medians in brackets)");
            Console.WriteLine(F($"build both castles: {Measure.Median(build):F1} ms over {Measure.Median(frames):F0} frames, slowest frame {Measure.Median(worst):F1} ms"));
            Console.WriteLine(F($"physics step, both castles standing: {Measure.Median(standing):F3} ms ({Measure.Rounds(standing)})"));
            Console.WriteLine(F($"physics step while the opponent castle falls (first {FallSteps} steps): {Measure.Median(fall):F3} ms ({Measure.Rounds(fall)}); target < 8 ms: {(Measure.Median(fall) < 8 ? "OK" : "OVER")}"));
            Console.WriteLine(F($"physics step over {CollapseSteps} steps of the collapse: {Measure.Median(collapse):F3} ms ({Measure.Rounds(collapse)}); target < 8 ms: {(Measure.Median(collapse) < 8 ? "OK" : "OVER")}"));
            Console.WriteLine($"end states of the rounds (warm-up first): {string.Join(", ", outcomes)}");
        }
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

    /// <summary>Times the physics step: one system just before it and one just after it.</summary>
    sealed class StepTimer
    {
        readonly List<double> m_Samples = new();
        long m_Start;

        public StepTimer()
        {
            Before = new Hook(-1, () => m_Start = Stopwatch.GetTimestamp());
            After = new Hook(1, () => m_Samples.Add(Stopwatch.GetElapsedTime(m_Start).TotalMilliseconds));
        }

        public IEngineSystem Before { get; }
        public IEngineSystem After { get; }
        public int Count => m_Samples.Count;

        /// <summary>The first <paramref name="n"/> samples, sorted, leaving all in place.</summary>
        public double[] Samples(int n)
        {
            double[] a = m_Samples.Take(n).ToArray();
            Array.Sort(a);
            return a;
        }

        public double[] Take()
        {
            double[] a = m_Samples.ToArray();
            Array.Sort(a);
            m_Samples.Clear();
            return a;
        }

        sealed class Hook(int order, Action step) : IEngineSystem
        {
            public int Order => order;
            public void FixedStep() => step();
        }
    }
}
