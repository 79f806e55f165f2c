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

    public static double[] Sorted(IEnumerable<double> values)
    {
        double[] a = values.ToArray();
        Array.Sort(a);
        return a;
    }

    public static double Median(double[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];

    public static double Median(IEnumerable<double> values) => Median(Sorted(values));

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];

    /// <summary>"median M ms, p95 P ms, spread LOW–HIGH ms (n samples)"; the spread is the 5th to 95th percentile.</summary>
    public static string Summary(double[] sorted) => string.Create(CultureInfo.InvariantCulture,
        $"median {Median(sorted):F3} ms, p95 {Percentile(sorted, 0.95):F3} ms, spread {Percentile(sorted, 0.05):F3}–{Percentile(sorted, 0.95):F3} ms ({sorted.Length} samples)");

    public static void Report(string what, double[] sorted) => Console.WriteLine($"{what}: {Summary(sorted)}");

    /// <summary>Round medians side by side, for figures whose rounds are few.</summary>
    public static string Rounds(IEnumerable<double> values) =>
        string.Join(", ", values.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)));
}

/// <summary>A fresh folder under the temporary directory for one benchmark, deleted when disposed.</summary>
public sealed class BenchFolder : IDisposable
{
    public BenchFolder() => Path = Directory.CreateTempSubdirectory("bastionfray-bench-").FullName;

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
