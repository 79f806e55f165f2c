using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.Tests.Core.Logging;

/// <summary>The platform log as a list of lines.</summary>
internal sealed class RecordingLogSink : ILogSink
{
    readonly object _gate = new();
    readonly List<(LogVerbosity Level, string Line)> _lines = new();

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while writes go on.
    /// </summary>
    public IReadOnlyList<(LogVerbosity Level, string Line)> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public IEnumerable<string> Texts => Lines.Select(l => l.Line);

    public void Write(LogVerbosity level, string line)
    {
        lock (_gate) _lines.Add((level, line));
    }

    public void WriteException(Exception exception)
    {
        // Recorded as Error, with only the first inner exception: "wrapped" around "inner" gives
        // "EXCEPTION wrapped <- inner".
        lock (_gate) _lines.Add((LogVerbosity.Error, "EXCEPTION " + exception.Message + (exception.InnerException is { } inner ? " <- " + inner.Message : "")));
    }
}

internal sealed class FakeDiagnostics : IDiagnosticsService
{
    readonly List<ILogAdapter> _adapters = new();

    public bool EnableLogTimestamps { get; set; }
    /// <summary>
    /// Together with Debug verbosity this lets every level through, so a test sets only what it
    /// wants to restrict.
    /// </summary>
    public bool RuntimeDebugLogsEnabled { get; set; } = true;
    public LogVerbosity Verbosity { get; set; } = LogVerbosity.Debug;
    public IReadOnlyCollection<ILogAdapter> Adapters => _adapters;

    public void Register(ILogAdapter adapter) => _adapters.Add(adapter);
}
