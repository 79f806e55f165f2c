using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Online.Platform;

/// <summary>The backend's lines in the engine log, for the world the writing code runs for.</summary>
internal sealed class EngineLogSink : ILogSink
{
    public void Write(LogVerbosity level, string line)
    {
        switch (level)
        {
            case LogVerbosity.Warning: Log.Warning(line); break;
            case LogVerbosity.Error: Log.Error(line); break;
            case LogVerbosity.Debug: Log.Debug(line); break;
            default: Log.Info(line); break;
        }
    }

    public void WriteException(Exception exception) => Log.Exception(exception);
}
