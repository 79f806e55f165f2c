using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;

namespace Bastionfray.Bench;

/// <summary>
/// Counts the methods that server processes compile (first compilations and the optimised ones
/// that replace them), read over the runtime's diagnostics channel: a process is warm when its
/// count stops growing under load.
/// </summary>
internal sealed class ServerJitWatch : IDisposable
{
    private static readonly TimeSpan s_drainLimit = TimeSpan.FromSeconds(10);

    private readonly List<(EventPipeSession Session, Task Reading)> _sessions = [];
    private long _compiled;

    public ServerJitWatch(IEnumerable<int> processIds)
    {
        var provider = new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, (long)ClrTraceEventParser.Keywords.Jit);
        foreach (int id in processIds)
        {
            var session = new DiagnosticsClient(id).StartEventPipeSession(provider, requestRundown: false, circularBufferMB: 16);
            var source = new EventPipeEventSource(session.EventStream);
            source.Clr.MethodJittingStarted += _ => Interlocked.Increment(ref _compiled);
            _sessions.Add((session, Task.Run(source.Process)));
        }
    }

    /// <summary>Methods compiled since the watch began (events reach it a moment after they happen).</summary>
    public long Compiled => Interlocked.Read(ref _compiled);

    public void Dispose()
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
            session.Dispose();
        }
    }
}
