using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps.Gifts;

/// <summary>The gifts package's log categories: the module's messages, and those of claims, grants and acknowledgements.</summary>
public static class GiftsLogger
{
    static readonly Lazy<LogContext> s_context = new(() => new LogContext("GiftsLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_service = new(() => Context.GetOrCreateCategory("Service"));
    static readonly Lazy<LazyRef<LogCategory>> s_claims = new(() => Context.GetOrCreateCategory("Claims"));

    public static LogContext Context => s_context.Value;
    public static LogCategory Service => s_service.Value.Reference;
    public static LogCategory Claims => s_claims.Value.Reference;
}
