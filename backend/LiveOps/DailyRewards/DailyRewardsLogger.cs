using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards;

/// <summary>The daily rewards package's log categories: the module and containers, claims, and streak changes.</summary>
public static class DailyRewardsLogger
{
    static readonly Lazy<LogContext> s_context = new(() => new LogContext("DailyRewardsLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_service = new(() => Context.GetOrCreateCategory("Service"));
    static readonly Lazy<LazyRef<LogCategory>> s_claims = new(() => Context.GetOrCreateCategory("Claims"));
    static readonly Lazy<LazyRef<LogCategory>> s_streaks = new(() => Context.GetOrCreateCategory("Streaks"));

    public static LogContext Context => s_context.Value;
    public static LogCategory Service => s_service.Value.Reference;

    /// <summary>Raises the package's events; a subscriber that throws is logged under <see cref="Service"/>.</summary>
    public static LiveOpsEventRaiser Events { get; } = new(() => Service);
    public static LogCategory Claims => s_claims.Value.Reference;
    public static LogCategory Streaks => s_streaks.Value.Reference;
}

public interface IDailyRewardFeatureInstanceAssociationCache
{
    bool TryGetInstanceId(string? containerId, out string? instanceId);
}

/// <summary>Which feature instance each bound daily-rewards container belongs to, as the last schedule listed it.</summary>
public sealed class DailyRewardFeatureInstanceAssociationCache : FeatureInstanceAssociationCacheBase, IDailyRewardFeatureInstanceAssociationCache
{
    public void Clear() => UpdateFromList([]);
}

public static class DailyRewardCallerCancellation
{
    public static bool TryMapCancelledAfterAttemptFailure(Exception? exception, CancellationToken cancellationToken, string message, out Core.Results.Error<DailyRewardError> error) =>
        LiveOpsCallerCancellation.TryMapCancelledAfterAttemptFailure(exception, cancellationToken, message, DailyRewardError.Cancelled, out error);
}
