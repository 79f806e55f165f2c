using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bastionfray.Bench;

/// <summary>Diagnostics for benches: the methods the runtime compiles, with when and on which thread,
/// so the compilation inside a slow frame can be named.</summary>
public sealed class JitWatch : EventListener
{
    public readonly ConcurrentQueue<(DateTime At, long Thread, string Method)> Compiled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not "MethodLoadVerbose_V1" and not "MethodLoadVerbose_V2" || e.Payload is null || e.PayloadNames is null) return;
        string ns = e.Payload[e.PayloadNames.IndexOf("MethodNamespace")]?.ToString() ?? "";
        string name = e.Payload[e.PayloadNames.IndexOf("MethodName")]?.ToString() ?? "";
        Compiled.Enqueue((e.TimeStamp, e.OSThreadId, ns + ":" + name));
    }
}
