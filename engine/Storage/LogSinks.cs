namespace Bastionfray.Engine.Storage;

/// <summary>Where one world's log lines go besides standard output: its file and its listeners.</summary>
internal sealed class LogSinks
{
    internal readonly object Gate = new();
    internal LogFile? File;
    internal Action<LogLevel, string>? Listeners;
    internal bool WritesDebug;
}
