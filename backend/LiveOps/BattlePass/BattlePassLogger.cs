using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps.BattlePass;

/// <summary>The battle pass package's log categories; every message goes to <see cref="Service"/>.</summary>
public static class BattlePassLogger
{
    static readonly Lazy<LogContext> s_context = new(() => new LogContext("BattlePassLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_service = new(() => Context.GetOrCreateCategory("Service"));
    static readonly Lazy<LazyRef<LogCategory>> s_claims = new(() => Context.GetOrCreateCategory("Claims"));

    public static LogContext Context => s_context.Value;
    public static LogCategory Service => s_service.Value.Reference;

    /// <summary>Raises the package's events; a subscriber that throws is logged under <see cref="Service"/>.</summary>
    public static LiveOpsEventRaiser Events { get; } = new(() => Service);
    public static LogCategory Claims => s_claims.Value.Reference;
}
