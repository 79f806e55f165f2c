using System.Diagnostics;
using System.Globalization;
using Bastionfray.Engine;

namespace Bastionfray.Bench;

/// <summary>
/// The background code warm-up on its own (dotnet run -c Release --project bench -- code-warmup):
/// how long it takes from start to done, how much it allocates and how many collections happen
/// meanwhile, with nothing else running. Each collection in a frame is a pause, so the warm-up
/// should allocate little and finish before the first turn.
/// </summary>
public sealed class CodeWarmupBench : IBenchmark
{
    public string Name => "code-warmup";

    public void Run()
    {
        GC.Collect();
        long allocated = GC.GetTotalAllocatedBytes(true);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        TimeSpan pause = GC.GetTotalPauseDuration();
        long start = Stopwatch.GetTimestamp();
        CodeWarmup.Start(typeof(CodeWarmupBench).Assembly);
        while (!CodeWarmup.Done) Thread.Sleep(5);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetTotalAllocatedBytes(true) - allocated;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"code warm-up: {CodeWarmup.Prepared} methods in {ms / 1000:F2} s on {CodeWarmup.Threads} threads, {bytes / 1048576.0:F1} MB allocated, " +
            $"{GC.CollectionCount(0) - gen0} gen0, {GC.CollectionCount(1) - gen1} gen1, {GC.CollectionCount(2) - gen2} gen2 collections ({(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms paused)"));
    }
}
