using Grpc.Core;

namespace Bastionfray.Server.Hosting.Logging;

/// <summary>Writes the one line of a call: its method, status, duration and the user's fingerprint, and why it ended early when it did.</summary>
internal sealed class CallLog(ILogger log)
{
    private static readonly EventId s_callEvent = new(1, "CallLine");

    public void Write(string method, StatusCode status, TimeSpan duration, string? userId, string? detail = null)
    {
        if (log.IsEnabled(LogLevel.Information))
            log.Log(LogLevel.Information, s_callEvent, new CallLine(method, status, duration.TotalMilliseconds, userId, detail), null, CallLine.Format);
    }
}
