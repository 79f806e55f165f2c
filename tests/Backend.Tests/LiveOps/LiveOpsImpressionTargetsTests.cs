using Bastionfray.Backend.LiveOps;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class LiveOpsImpressionTargetsTests
{
    sealed class Service(params string[] ids)
    {
        public Dictionary<string, string> Containers { get; } = ids.ToDictionary(id => id, id => "container:" + id);

        public string Get(string id) => Containers.TryGetValue(id, out string? found) ? found : throw new KeyNotFoundException("Container '" + id + "' is not bound.");
    }

    static (LiveOpsImpressionTargets<Service, string, string> Targets, List<(LiveOpsImpressionSkip Reason, string Line)> Skips) Make(Service? service)
    {
        var skips = new List<(LiveOpsImpressionSkip, string)>();
        var targets = new LiveOpsImpressionTargets<Service, string, string>("TrackThing", "TrackThingFor", "IThingService", () => service, s => s.Containers, (s, id) => s.Get(id),
            container => container.EndsWith(":cold", StringComparison.Ordinal) ? null : container + "/data", (reason, line) => skips.Add((reason, line)));
        return (targets, skips);
    }

    public static TheoryData<string[]?, LiveOpsImpressionSkip?, string?> OnlyCases => new()
    {
        { null, LiveOpsImpressionSkip.ServiceNotRegistered, "TrackThing skipped: IThingService is not registered." },
        { [], LiveOpsImpressionSkip.NoContainersBound, "TrackThing skipped: no containers bound." },
        { ["a", "b"], LiveOpsImpressionSkip.MultipleContainersBound, "TrackThing skipped: multiple containers bound. Use TrackThingFor(containerId, placement, impressionTriggerType)." },
        { ["a"], null, null },
    };

    [Theory]
    [MemberData(nameof(OnlyCases))]
    public void TheOnlyContainer_IsTracked_OrTheSkipIsSaidOnce(string[]? bound, LiveOpsImpressionSkip? reason, string? line)
    {
        var (targets, skips) = Make(bound is null ? null : new Service(bound));

        var tracked = new List<(string, string)>();
        targets.WithOnly((id, container, data) => tracked.Add((id, data)));

        if (reason is null) Assert.Equal(("a", "container:a/data"), Assert.Single(tracked));
        else Assert.Equal((reason.Value, line!), Assert.Single(skips));
        Assert.Equal(1, tracked.Count + skips.Count);
    }

    public static TheoryData<string?, LiveOpsImpressionSkip?, string?> NamedCases => new()
    {
        { "", LiveOpsImpressionSkip.EmptyContainerId, "TrackThing skipped: containerId is null or empty." },
        { null, LiveOpsImpressionSkip.EmptyContainerId, "TrackThing skipped: containerId is null or empty." },
        { "missing", LiveOpsImpressionSkip.UnknownContainer, "TrackThing skipped: unknown container 'missing': Container 'missing' is not bound." },
        { "cold", LiveOpsImpressionSkip.ContainerNotInitializedOrNoData, "TrackThing skipped: container 'cold' is not initialized or has no data." },
        { "b", null, null },
    };

    [Theory]
    [MemberData(nameof(NamedCases))]
    public void TheNamedContainer_IsTracked_OrTheSkipIsSaidOnce(string? containerId, LiveOpsImpressionSkip? reason, string? line)
    {
        var (targets, skips) = Make(new Service("a", "b", "cold"));

        var tracked = new List<(string, string)>();
        targets.WithNamed(containerId, (id, container, data) => tracked.Add((id, data)));

        if (reason is null) Assert.Equal(("b", "container:b/data"), Assert.Single(tracked));
        else Assert.Equal((reason.Value, line!), Assert.Single(skips));
        Assert.Equal(1, tracked.Count + skips.Count);
    }
}
