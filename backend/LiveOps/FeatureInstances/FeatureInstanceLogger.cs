/*
 * Creates the log context and its Service category on first use, through Lazy fields that run
 * their factory once even when several threads ask together.
 */
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps.FeatureInstances;

/// <summary>The feature-instance package's log category.</summary>
public static class FeatureInstanceLogger
{
    static readonly Lazy<LogContext> s_context = new(() => new LogContext("FeatureInstanceLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_service = new(() => Context.GetOrCreateCategory("Service"));

    public static LogContext Context => s_context.Value;
    public static LogCategory Service => s_service.Value.Reference;
}
