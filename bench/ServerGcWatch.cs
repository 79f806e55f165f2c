using System.Diagnostics.Tracing;
using System.Globalization;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;

namespace Bastionfray.Bench;

/// <summary>
/// The collector's events of server processes while a phase runs, read over the runtime's
/// diagnostics channel: the bytes they allocated (the runtime's allocation samples, one about every
/// 100 KB, with the type that crossed the mark), their collections, and the objects whose
/// finalizer the collector found still due (made and never disposed).
/// </summary>
internal sealed class ServerGcWatch : IDisposable
{
    private static readonly TimeSpan s_drainLimit = TimeSpan.FromSeconds(10);

    private readonly List<(EventPipeSession Session, Task Reading)> _sessions = [];
    private readonly Dictionary<string, long> _byType = new(StringComparer.Ordinal);
    private long _allocated;
    private long _finalizable;
    private int _collections;

    public ServerGcWatch(IEnumerable<int> processIds)
    {
        var provider = new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, (long)ClrTraceEventParser.Keywords.GC);
        foreach (int id in processIds)
        {
            var session = new DiagnosticsClient(id).StartEventPipeSession(provider, requestRundown: false, circularBufferMB: 64);
            var source = new EventPipeEventSource(session.EventStream);
            source.Clr.GCAllocationTick += e =>
            {
                lock (_byType)
                {
                    _allocated += e.AllocationAmount64;
                    _byType[e.TypeName ?? "?"] = _byType.GetValueOrDefault(e.TypeName ?? "?") + e.AllocationAmount64;
                }
            };
            source.Clr.GCHeapStats += e => Interlocked.Add(ref _finalizable, e.FinalizationPromotedCount);
            source.Clr.GCStart += _ => Interlocked.Increment(ref _collections);
            _sessions.Add((session, Task.Run(source.Process)));
        }
    }

    /// <summary>Stops the sessions and prints the figures per call.</summary>
    public void Print(long calls)
    {
        Stop();
        lock (_byType)
        {
            double per = Math.Max(1, calls);
            var top = _byType.OrderByDescending(t => t.Value).Take(5).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Value / per:F0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    server allocated {_allocated / per:F0} B/call ({_collections} collections), objects left to their finalizer {_finalizable / per:F3}/call; most allocated (B/call, sampled): {string.Join(", ", top)}"));
        }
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
