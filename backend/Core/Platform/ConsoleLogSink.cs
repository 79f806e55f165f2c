using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Core.Platform;

/// <summary>The log where no platform gave one: info and debug to standard output, the rest to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    public void Write(LogVerbosity level, string line)
    {
        if (level <= LogVerbosity.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    public void WriteException(Exception exception) => Console.Error.WriteLine(exception.ToString());
}
