using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Caches;

public interface IBattlePassFeatureInstanceAssociationCache
{
    bool TryGetInstanceId(string? containerId, out string? instanceId);

    void Clear();
}

/// <summary>In memory only, from the module's start to its shutdown; rebuilt after each login.</summary>
public sealed class BattlePassFeatureInstanceAssociationCache : FeatureInstanceAssociationCacheBase, IBattlePassFeatureInstanceAssociationCache
{
    public void Clear() => UpdateFromList([]);
}

public static class BattlePassInstanceAssociationEntries
{
    /// <summary>A permanent container is its own instance; an absent instance id becomes the empty text.</summary>
    public static List<FeatureInstanceContainerEntry> FromInstanceInfos(IReadOnlyList<BattlePassInstanceInfo>? instances)
    {
        if (instances is null) return [];
        var entries = new List<FeatureInstanceContainerEntry>(instances.Count);
        foreach (BattlePassInstanceInfo info in instances)
            entries.Add(new FeatureInstanceContainerEntry(info.ContainerId, (info.IsPermanent ? info.ContainerId : info.InstanceId) ?? "", info.IsPermanent));
        return entries;
    }
}
