using System.Diagnostics;
using System.Globalization;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Bench;

/// <summary>
/// The background code warm-up on its own, over the game's assemblies as the game runs it (dotnet run -c Release --project bench -- code-warmup):
/// how long it takes from start to done, how much it allocates and how many collections happen
/// meanwhile, with nothing else running. Each collection in a frame is a pause, so the warm-up
/// should allocate little and finish before the first turn. BASTIONFRAY_BENCH_ALLOC=1 names the
/// types its allocation samples caught.
/// </summary>
public sealed class CodeWarmupBench : IBenchmark
{
    public string Name => "code-warmup";

    public void Run()
    {
        using AllocWatch? allocs = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_ALLOC") == "1" ? new AllocWatch() : null;
        GC.Collect();
        long allocated = GC.GetTotalAllocatedBytes(true);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        TimeSpan pause = GC.GetTotalPauseDuration();
        long start = Stopwatch.GetTimestamp();
        CodeWarmup.Start(typeof(Bastionfray.Game.GameEntry).Assembly);
        while (!CodeWarmup.Done) Thread.Sleep(5);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetTotalAllocatedBytes(true) - allocated;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"code warm-up: {CodeWarmup.Prepared} methods in {ms / 1000:F2} s on {CodeWarmup.Threads} threads, {bytes / 1048576.0:F1} MB allocated ({CodeWarmup.AllocatedBytes / 1048576.0:F1} MB on its threads), " +
            $"{GC.CollectionCount(0) - gen0} gen0, {GC.CollectionCount(1) - gen1} gen1, {GC.CollectionCount(2) - gen2} gen2 collections ({(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms paused)"));
        if (allocs is null) return;
        Console.WriteLine("  allocation samples by type (MB): " + string.Join(", ", allocs.Samples.GroupBy(x => x.Type)
            .Select(g => (g.Key, Bytes: g.Sum(x => x.Bytes))).OrderByDescending(x => x.Bytes).Take(15)
            .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Key} {x.Bytes / 1048576.0:F1}"))));
    }
}
