/*
 * Creates the lava quest log context and category on first use, and defines the cache that maps
 * container ids to instance ids, whose lookup comes from its base class. Reading Service runs the
 * s_service factory, which reads Context and so creates the context before the category.
 */
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps.LavaQuest;

/// <summary>The lava quest package's log category.</summary>
public static class LavaQuestLogger
{
    static readonly Lazy<LogContext> s_context = new(() => new LogContext("LavaQuestLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_service = new(() => Context.GetOrCreateCategory("Service"));

    public static LogContext Context => s_context.Value;
    public static LogCategory Service => s_service.Value.Reference;

    /// <summary>Raises the package's events; a subscriber that throws is logged under <see cref="Service"/>.</summary>
    public static LiveOpsEventRaiser Events { get; } = new(() => Service);
}

public interface ILavaQuestFeatureInstanceAssociationCache
{
    bool TryGetInstanceId(string? containerId, out string? instanceId);
    void Clear();
}

public sealed class LavaQuestFeatureInstanceAssociationCache : FeatureInstanceAssociationCacheBase, ILavaQuestFeatureInstanceAssociationCache
{
    /// <summary>
    /// Clearing takes the same path as a new list, only with nothing in it.
    /// </summary>
    public void Clear() => UpdateFromList([]);
}
