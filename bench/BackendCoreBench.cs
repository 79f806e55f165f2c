/*
 * Times small backend operations through PerCall, which prints the median time and mean allocation
 * of each. Run works inside an isolated service scope, where its own sink and diagnostics replace
 * real output. The steps depend on order: the dropped lines need the initial Warning verbosity,
 * the written line needs it lowered to Debug, and the cache cases share one running key.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Caching;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Bench;

/// <summary>
/// The backend core's hot paths: a log line the gates drop (time and bytes per call), a written line,
/// the LRU cache's hit and insert, and an uncontended pass through the reader-writer gate.
/// </summary>
public sealed class BackendCoreBench : IBenchmark
{
    const int Calls = 200_000;

    public string Name => "backend-core";

    public void Run()
    {
        using IDisposable scope = DevozoVezarServices.UseIsolatedScope();
        DevozoVezarServices.Add<ILogSink>(new DiscardingSink());
        var diagnostics = new QuietDiagnostics();
        DevozoVezarServices.Add<IDiagnosticsService>(diagnostics);
        LogCategory category = new LogContext("BenchLogger").GetOrCreateCategory("Bench").Reference;

        PerCall("dropped debug line", () => category.Debug("never written"));
        PerCall("dropped formatted info line", () => category.InfoFormat("{0} of {1}", 1, 2));
        diagnostics.Verbosity = LogVerbosity.Debug;
        PerCall("written info line (discarding sink)", () => category.Info("written"));

        var cache = new LruCache<int, string>(1024, TimeSpan.FromMinutes(5));
        // Fills the cache to its capacity with keys 0 to 1023, so the lookups below hit and every
        // new key has to push one out.
        for (int i = 0; i < 1024; i++) cache.Set(i, "v");
        int key = 0;
        // The mask wraps the key into the filled range, so 1024 becomes 0 again. The key ends at
        // 2,001,000, which means the inserts that follow never meet a key already cached.
        PerCall("LRU hit", () => cache.TryGet(key++ & 1023, out _));
        PerCall("LRU insert with eviction", () => cache.Set(key++, "v"));

        using var gate = new ReaderWriterLockExecutor("Bench");
        PerCall("reader-writer gate, uncontended read", () =>
        {
            Task read = gate.ExecuteReadAsync(static _ => Task.CompletedTask);
            // Reading the task's state at once keeps the figure to the synchronous path; a read
            // still pending would overlap the next call.
            if (!read.IsCompletedSuccessfully) throw new InvalidOperationException("an uncontended read did not finish at once");
        }, Calls / 10);
    }

    static void PerCall(string what, Action call, int calls = Calls)
    {
        // These calls come before the byte count starts, so one-time allocations on first use stay
        // out of the average.
        for (int i = 0; i < 1000; i++) call();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        double[] rounds = Measure.Samples(1, 9, () =>
        {
            for (int i = 0; i < calls; i++) call();
        });
        // The byte count spans the warm-up round as well as the nine samples, hence ten rounds.
        double bytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (10.0 * calls);
        // Samples are in milliseconds: a median of 4 ms over 200,000 calls gives 20 ns each.
        double nsPerCall = Measure.Median(rounds) * 1_000_000.0 / calls;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {nsPerCall:F1} ns and {bytesPerCall:F1} bytes per call (median of 9 rounds of {calls})"));
    }

    sealed class DiscardingSink : ILogSink
    {
        public void Write(LogVerbosity level, string line) { }
        public void WriteException(Exception exception) { }
    }

    sealed class QuietDiagnostics : IDiagnosticsService
    {
        public bool EnableLogTimestamps => false;
        public bool RuntimeDebugLogsEnabled { get; set; } = true;
        public LogVerbosity Verbosity { get; set; } = LogVerbosity.Warning;
        public IReadOnlyCollection<ILogAdapter> Adapters { get; } = [];
        public void Register(ILogAdapter adapter) { }
    }
}
