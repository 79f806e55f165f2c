using System.Diagnostics;
using System.Globalization;

namespace Bastionfray.Bench;

/// <summary>One benchmark; found by reflection and run by name from the command line.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run();
}

public static class Measure
{
    /// <summary>Runs <paramref name="action"/> <paramref name="warmup"/> times unmeasured, then
    /// <paramref name="samples"/> times, and returns the sorted per-sample milliseconds.</summary>
    public static double[] Samples(int warmup, int samples, Action action)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    public static double Median(double[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];

    public static void Report(string what, double[] sorted) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {Median(sorted):F3} ms, min {sorted[0]:F3} ms, p90 {sorted[(int)(sorted.Length * 0.9)]:F3} ms ({sorted.Length} samples)"));
}
