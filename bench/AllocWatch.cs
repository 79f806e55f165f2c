using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bastionfray.Bench;

/// <summary>Diagnostics for benches: the runtime's allocation samples (one about every 100 KB a
/// thread allocates) with the type that crossed the mark, so what a frame allocates can be named.</summary>
public sealed class AllocWatch : EventListener
{
    public readonly ConcurrentQueue<(DateTime At, long Thread, string Type, long Bytes)> Samples = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null) return;
        int type = e.PayloadNames.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (amount < 0) amount = e.PayloadNames.IndexOf("AllocationAmount");
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture) : 0;
        Samples.Enqueue((e.TimeStamp, e.OSThreadId, type >= 0 ? e.Payload[type]?.ToString() ?? "?" : "?", bytes));
    }
}
