namespace Bastionfray.Backend.Core.Logging;

/// <summary>The log categories of the SDK core.</summary>
public static class CoreLogger
{
    static readonly LogContext s_context = new("CoreLogger");
    static readonly LazyRef<LogCategory> s_core = s_context.GetOrCreateCategory("Core");

    public static LogCategory Core => s_core.Reference;
}
