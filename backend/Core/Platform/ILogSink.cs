using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Core.Platform;

/// <summary>The platform's log, which the backend's default log adapter writes to. The game fills it
/// with its engine log; without one the lines go to the console.</summary>
public interface ILogSink
{
    void Write(LogVerbosity level, string line);

    void WriteException(Exception exception);
}
