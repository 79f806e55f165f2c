using System.Diagnostics.Tracing;
using System.Globalization;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Bastionfray.Bench;

/// <summary>
/// The collector's events of server processes while a phase runs, read over the runtime's
/// diagnostics channel: the bytes they allocated (the runtime's allocation samples, one about every
/// 100 KB, with the type that crossed the mark), their collections and the pauses those took, and the objects whose
/// finalizer the collector found still due (made and never disposed); and the read and write system
/// calls the processes made meanwhile, from /proc where there is one: those of files and pipes (the
/// database's, the log's), not the sockets' sends and receives.
/// </summary>
internal sealed class ServerGcWatch : IDisposable
{
    private static readonly TimeSpan s_drainLimit = TimeSpan.FromSeconds(10);

    /// <summary>How many of the most allocated types <see cref="Print"/> names.</summary>
    public int TopTypes { get; init; } = 5;

    private readonly List<(EventPipeSession Session, Task Reading)> _sessions = [];
    private readonly Dictionary<string, long> _byType = new(StringComparer.Ordinal);
    private long _allocated;
    private long _finalizable;
    private int _collections;
    private int _full;
    private int _induced;
    // The heap as the largest collection left it, by generation (0, 1, 2, large, pinned), and what of the oldest was alive in it.
    private long[] _largestHeap = new long[5];
    private long _largestAliveOld;
    // The runtime's pauses (from suspending the threads until they run again), when each ended and how long it took.
    private readonly List<(DateTime End, double Milliseconds, int Depth)> _pauses = [];
    private readonly int[] _processIds;
    private readonly (long Reads, long Writes) _callsBefore;

    public ServerGcWatch(IEnumerable<int> processIds)
    {
        _processIds = [.. processIds];
        _callsBefore = SystemCalls(_processIds);
        var provider = new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, (long)ClrTraceEventParser.Keywords.GC);
        foreach (int id in processIds)
        {
            var session = new DiagnosticsClient(id).StartEventPipeSession(provider, requestRundown: false, circularBufferMB: 64);
            var source = new EventPipeEventSource(session.EventStream);
            // Each process's pause, paired from its own events: a session's events come in order, on its one reader.
            DateTime suspended = default;
            int depth = 0;
            source.Clr.GCAllocationTick += e =>
            {
                lock (_byType)
                {
                    _allocated += e.AllocationAmount64;
                    _byType[e.TypeName ?? "?"] = _byType.GetValueOrDefault(e.TypeName ?? "?") + e.AllocationAmount64;
                }
            };
            source.Clr.GCHeapStats += e =>
            {
                Interlocked.Add(ref _finalizable, e.FinalizationPromotedCount);
                long[] sizes = [e.GenerationSize0, e.GenerationSize1, e.GenerationSize2, e.GenerationSize3, e.GenerationSize4];
                lock (_pauses)
                {
                    if (sizes.Sum() > _largestHeap.Sum())
                        (_largestHeap, _largestAliveOld) = (sizes, e.TotalPromotedSize2 + e.TotalPromotedSize3);
                }
            };
            source.Clr.GCSuspendEEStart += e => suspended = e.TimeStamp;
            source.Clr.GCRestartEEStop += e =>
            {
                if (suspended != default)
                    lock (_pauses) _pauses.Add((e.TimeStamp.ToUniversalTime(), (e.TimeStamp - suspended).TotalMilliseconds, depth));
                suspended = default;
            };
            source.Clr.GCStart += e =>
            {
                depth = e.Depth;
                Interlocked.Increment(ref _collections);
                if (e.Depth == 2)
                    Interlocked.Increment(ref _full);
                if (e.Reason is GCReason.Induced or GCReason.InducedNotForced or GCReason.InducedCompacting)
                    Interlocked.Increment(ref _induced);
            };
            _sessions.Add((session, Task.Run(source.Process)));
        }
    }

    /// <summary>Stops the sessions and prints the figures per call, or per <paramref name="unit"/>.</summary>
    public void Print(long calls, string unit = "call")
    {
        var (reads, writes) = SystemCalls(_processIds);
        Stop();
        lock (_byType)
        {
            double per = Math.Max(1, calls);
            var top = _byType.OrderByDescending(t => t.Value).Take(Math.Max(5, TopTypes)).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Value / per:F0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    server allocated {_allocated / per:F0} B/{unit} ({_collections} collections, {_full} full, {_induced} asked for by the server), file reads {(reads - _callsBefore.Reads) / per:F2} and writes {(writes - _callsBefore.Writes) / per:F2} a {unit}, objects left to their finalizer {_finalizable / per:F3}/{unit}; most allocated (B/{unit}, sampled): {string.Join(", ", top)}"));
        }
        lock (_pauses)
        {
            if (_largestHeap.Sum() > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    the heap at most {_largestHeap.Sum() >> 20} MB after a collection (by generation: {string.Join(", ", _largestHeap.Select(b => b >> 20))} MB), {_largestAliveOld >> 20} MB of the oldest and large alive in it"));
            if (_pauses.Count == 0)
                return;
            var longest = _pauses.OrderByDescending(p => p.Milliseconds).Take(8).OrderBy(p => p.End)
                .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.End:HH:mm:ss.fff} gen{p.Depth} {p.Milliseconds:F0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    paused {_pauses.Sum(p => p.Milliseconds) / 1000:F1} s in {_pauses.Count} pauses, {_pauses.Count(p => p.Milliseconds > 100)} over 100 ms; the longest, ending at: {string.Join(", ", longest)}"));
        }
    }

    /// <summary>The read and write system calls the processes made so far (syscr, syscw); 0 where /proc has none.</summary>
    private static (long Reads, long Writes) SystemCalls(int[] processIds)
    {
        long reads = 0, writes = 0;
        foreach (int id in processIds)
        {
            try
            {
                foreach (string line in File.ReadLines($"/proc/{id}/io"))
                {
                    if (line.StartsWith("syscr:", StringComparison.Ordinal))
                        reads += long.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                    else if (line.StartsWith("syscw:", StringComparison.Ordinal))
                        writes += long.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return (reads, writes);
    }

    private void Stop()
    {
        foreach (var (session, reading) in _sessions)
        {
            try
            {
                session.Stop();
            }
            catch (ServerNotAvailableException)
            {
            }
            reading.Wait(s_drainLimit);
        }
    }

    public void Dispose()
    {
        foreach (var (session, _) in _sessions)
            session.Dispose();
    }
}
