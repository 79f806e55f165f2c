namespace Bastionfray.Sdk.AdNetwork;

/// <summary>The ad-network plugin's log: its own level, and an optional redirect into the SDK's ads log.
/// One per plugin instance; it may be called from the native library's thread.</summary>
public sealed class KeshLogger
{
    public const string Tag = "[KeshSdk]";

    public enum LogLevel
    {
        None = 0,
        Error = 1,
        Warning = 2,
        Debug = 3,
    }

    public interface ICustomLogger
    {
        void Log(string tag, string message, LogLevel level);
    }

    public LogLevel CurrentLogLevel { get; set; } = LogLevel.Debug;

    public ICustomLogger? CustomLogger { get; set; }

    public void LogError(string message) => Log(message, LogLevel.Error);

    public void LogError(Exception exception) => Log(exception.Message, LogLevel.Error);

    public void LogWarning(string message) => Log(message, LogLevel.Warning);

    public void LogDebug(string message) => Log(message, LogLevel.Debug);

    public void Log(string message, LogLevel level)
    {
        if (CurrentLogLevel == LogLevel.None || CurrentLogLevel < level) return;
        if (CustomLogger is { } custom)
        {
            custom.Log(Tag, message, level);
            return;
        }
        string line = Tag + " " + message;
        switch (level)
        {
            case LogLevel.Error: Engine.Storage.Log.Error(line); break;
            case LogLevel.Warning: Engine.Storage.Log.Warning(line); break;
            case LogLevel.Debug: Engine.Storage.Log.Info(line); break;
        }
    }
}
