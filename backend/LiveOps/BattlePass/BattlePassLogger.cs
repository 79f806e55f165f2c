using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps.BattlePass;

/// <summary>The battle pass package's log categories; every message goes to <see cref="Service"/>.</summary>
public static class BattlePassLogger
{
    static readonly Lazy<LogContext> s_Context = new(() => new LogContext("BattlePassLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_Service = new(() => Context.GetOrCreateCategory("Service"));
    static readonly Lazy<LazyRef<LogCategory>> s_Claims = new(() => Context.GetOrCreateCategory("Claims"));

    public static LogContext Context => s_Context.Value;
    public static LogCategory Service => s_Service.Value.Reference;

    /// <summary>Raises the package's events; a subscriber that throws is logged under <see cref="Service"/>.</summary>
    public static LiveOpsEventRaiser Events { get; } = new(() => Service);
    public static LogCategory Claims => s_Claims.Value.Reference;
}
