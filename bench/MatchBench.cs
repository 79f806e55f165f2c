using System.Diagnostics;
using System.Globalization;
using Bastionfray.Engine;
using Bastionfray.Game;

namespace Bastionfray.Bench;

/// <summary>
/// Whole computer-against-computer matches on the headless host, from the castle build to the
/// decision, one per opponent seed: simulated match seconds per wall second (target: at least 50)
/// and the wall time per match.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    // The first seed warms the runtime up and is not counted.
    static readonly int[] Seeds = [1, 1, 2, 3, 4, 5];

    public string Name => "match";

    public void Run()
    {
        Log.EchoToConsole = false;
        var balancing = new BalancingDataHandler(Content.LoadText);
        balancing.LoadData("A", 0);
        var speeds = new List<double>();
        var walls = new List<double>();
        int round = 0;
        foreach (int seed in Seeds)
        {
            Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", seed.ToString(CultureInfo.InvariantCulture));
            Scenes.Register("match-bench", world =>
            {
                world.Services.Set(balancing);
                MatchScene.Build(computerAgainstComputer: true);
            });
            using var folder = new BenchFolder();
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder.Path });
            long start = Stopwatch.GetTimestamp();
            host.Start("match-bench");
            int frames = 0;
            while (frames < 400000 && TurnManager.Instance is not { CurrentPhase: TurnManager.Phase.Finished })
            {
                host.RunFrame();
                frames++;
            }
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            host.RunFrames(2);
            double simulated = frames * host.FrameDelta;
            string line = SceneObject.FindFirstObjectByType<MatchEndReport>()?.Line ?? "no decision";
            if (round++ > 0)
            {
                speeds.Add(simulated / wall);
                walls.Add(wall);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: {line}; {simulated:F1} s simulated in {wall:F2} s wall ({simulated / wall:F1}x real time)"));
        }
        Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", null);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match: median {Measure.Median(speeds):F1}x real time (rounds {Measure.Rounds(speeds)}); median wall time per match {Measure.Median(walls):F2} s (rounds {Measure.Rounds(walls)})"));
    }
}
