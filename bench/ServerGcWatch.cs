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

    private readonly List<(EventPipeSession Session, Task Reading)> m_sessions = [];
    private readonly Dictionary<string, long> m_byType = new(StringComparer.Ordinal);
    private long m_allocated;
    private long m_finalizable;
    private int m_collections;

    public ServerGcWatch(IEnumerable<int> processIds)
    {
        var provider = new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, (long)ClrTraceEventParser.Keywords.GC);
        foreach (int id in processIds)
        {
            var session = new DiagnosticsClient(id).StartEventPipeSession(provider, requestRundown: false, circularBufferMB: 64);
            var source = new EventPipeEventSource(session.EventStream);
            source.Clr.GCAllocationTick += e =>
            {
                lock (m_byType)
                {
                    m_allocated += e.AllocationAmount64;
                    m_byType[e.TypeName ?? "?"] = m_byType.GetValueOrDefault(e.TypeName ?? "?") + e.AllocationAmount64;
                }
            };
            source.Clr.GCHeapStats += e => Interlocked.Add(ref m_finalizable, e.FinalizationPromotedCount);
            source.Clr.GCStart += _ => Interlocked.Increment(ref m_collections);
            m_sessions.Add((session, Task.Run(source.Process)));
        }
    }

    /// <summary>Stops the sessions and prints the figures per call.</summary>
    public void Print(long calls)
    {
        Stop();
        lock (m_byType)
        {
            double per = Math.Max(1, calls);
            var top = m_byType.OrderByDescending(t => t.Value).Take(5).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Value / per:F0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    server allocated {m_allocated / per:F0} B/call ({m_collections} collections), objects left to their finalizer {m_finalizable / per:F3}/call; most allocated (B/call, sampled): {string.Join(", ", top)}"));
        }
    }

    private void Stop()
    {
        foreach (var (session, reading) in m_sessions)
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
        foreach (var (session, _) in m_sessions)
            session.Dispose();
    }
}
