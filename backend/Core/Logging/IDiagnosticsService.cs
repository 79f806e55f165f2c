namespace Bastionfray.Backend.Core.Logging;

/// <summary>The process-wide log switches the categories read on every call, found in the service
/// registry. Without one every level is written and lines carry no clock text.</summary>
public interface IDiagnosticsService
{
    bool EnableLogTimestamps { get; }

    bool RuntimeDebugLogsEnabled { get; set; }

    LogVerbosity Verbosity { get; }

    IReadOnlyCollection<ILogAdapter> Adapters { get; }

    void Register(ILogAdapter adapter);
}
