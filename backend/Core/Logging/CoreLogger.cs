namespace Bastionfray.Backend.Core.Logging;

/// <summary>The log categories of the SDK core.</summary>
public static class CoreLogger
{
    static readonly LogContext s_Context = new("CoreLogger");
    static readonly LazyRef<LogCategory> s_Core = s_Context.GetOrCreateCategory("Core");

    public static LogCategory Core => s_Core.Reference;
}
