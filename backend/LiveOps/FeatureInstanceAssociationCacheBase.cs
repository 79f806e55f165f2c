namespace Bastionfray.Backend.LiveOps;

/// <summary>One container of a feature instance, as the post-login step binds it.</summary>
public sealed record FeatureInstanceContainerEntry
{
    public FeatureInstanceContainerEntry(string containerId, string instanceId, bool isPermanent, FeatureState? stateKind = null, string? configVersion = null)
    {
        ContainerId = containerId;
        InstanceId = instanceId;
        IsPermanent = isPermanent;
        StateKind = stateKind;
        ConfigVersion = configVersion ?? "";
    }

    public string ContainerId { get; }

    public string InstanceId { get; }

    public bool IsPermanent { get; }

    public FeatureState? StateKind { get; }

    public string ConfigVersion { get; }
}

/// <summary>
/// Which feature instance each container is bound to. The map is rebuilt whole and swapped in with
/// one reference write, so a reader on any thread sees the old map or the new one, never a mix.
/// </summary>
public abstract class FeatureInstanceAssociationCacheBase
{
    IReadOnlyDictionary<string, string> _map = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>A scheduled entry always sets its container; a permanent one only a container not set yet.</summary>
    public void UpdateFromList(IReadOnlyList<FeatureInstanceContainerEntry>? entries)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (FeatureInstanceContainerEntry entry in entries ?? [])
        {
            if (entry is null || string.IsNullOrEmpty(entry.ContainerId)) continue;
            if (!entry.IsPermanent || !map.ContainsKey(entry.ContainerId)) map[entry.ContainerId] = entry.InstanceId ?? "";
        }
        Volatile.Write(ref _map, map);
    }

    public bool TryGetInstanceId(string? containerId, out string? instanceId)
    {
        instanceId = null;
        return !string.IsNullOrEmpty(containerId) && Volatile.Read(ref _map).TryGetValue(containerId, out instanceId);
    }
}
