using Bastionfray.Engine;
using Bastionfray.Game;

namespace Bastionfray.Bench;

/// <summary>Loading and indexing one balancing file, as the start-up does (target: under 50 ms).</summary>
public sealed class BalancingLoadBench : IBenchmark
{
    public string Name => "BalancingLoad";

    public void Run()
    {
        string text = Content.LoadText(BalancingVariant.ResourceName("A"))
            ?? throw new InvalidOperationException("BalancingData_VersionA is missing from the content folder.");

        var first = new BalancingDataHandler();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!first.LoadData("A", 0).Succeeded) throw new InvalidOperationException("BalancingData_VersionA did not load.");
        Console.WriteLine($"first load in a fresh process: {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F3} ms");

        Measure.Report("load file and index (LoadData)", Measure.Samples(50, 200, () => new BalancingDataHandler().LoadData("A", 0)));
        Measure.Report("parse and index text (LoadFromText)", Measure.Samples(50, 200, () => new BalancingDataHandler(_ => null).LoadFromText(text, 0)));
    }
}
