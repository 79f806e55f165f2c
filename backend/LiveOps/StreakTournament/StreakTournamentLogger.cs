using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps.StreakTournament;

/// <summary>The streak tournament package's log category.</summary>
public static class StreakTournamentLogger
{
    static readonly Lazy<LogContext> s_context = new(() => new LogContext("StreakTournamentLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_service = new(() => Context.GetOrCreateCategory("Service"));

    public static LogContext Context => s_context.Value;
    public static LogCategory Service => s_service.Value.Reference;

    /// <summary>Raises the package's events; a subscriber that throws is logged under <see cref="Service"/>.</summary>
    public static LiveOpsEventRaiser Events { get; } = new(() => Service);
}

public interface IStreakTournamentFeatureInstanceAssociationCache
{
    bool TryGetInstanceId(string? containerId, out string? instanceId);
    void Clear();
}

public sealed class StreakTournamentFeatureInstanceAssociationCache : FeatureInstanceAssociationCacheBase, IStreakTournamentFeatureInstanceAssociationCache
{
    public void Clear() => UpdateFromList([]);
}
