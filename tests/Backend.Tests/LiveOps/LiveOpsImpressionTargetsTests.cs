using Bastionfray.Backend.LiveOps;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class LiveOpsImpressionTargetsTests
{
    sealed class Service(params string[] ids)
    {
        public Dictionary<string, string> Containers { get; } = ids.ToDictionary(id => id, id => "container:" + id);

        public string Get(string id) => Containers.TryGetValue(id, out string? found) ? found : throw new KeyNotFoundException("Container '" + id + "' is not bound.");
    }

    static (LiveOpsImpressionTargets<Service, string> Targets, List<(LiveOpsImpressionSkip Reason, string Line)> Skips) Make(Service? service)
    {
        var skips = new List<(LiveOpsImpressionSkip, string)>();
        var targets = new LiveOpsImpressionTargets<Service, string>("TrackThing", "TrackThingFor", "IThingService", () => service, s => s.Containers, (s, id) => s.Get(id),
            (reason, line) => skips.Add((reason, line)));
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
    public void TheOnlyContainer_IsFound_OrTheSkipIsSaidOnce(string[]? bound, LiveOpsImpressionSkip? reason, string? line)
    {
        var (targets, skips) = Make(bound is null ? null : new Service(bound));

        bool found = targets.TryGetOnly(out string id, out string container);

        Assert.Equal(reason is null, found);
        if (found) Assert.Equal(("a", "container:a"), (id, container));
        else Assert.Equal((reason!.Value, line!), Assert.Single(skips));
    }

    public static TheoryData<string?, LiveOpsImpressionSkip?, string?> NamedCases => new()
    {
        { "", LiveOpsImpressionSkip.EmptyContainerId, "TrackThing skipped: containerId is null or empty." },
        { null, LiveOpsImpressionSkip.EmptyContainerId, "TrackThing skipped: containerId is null or empty." },
        { "missing", LiveOpsImpressionSkip.UnknownContainer, "TrackThing skipped: unknown container 'missing': Container 'missing' is not bound." },
        { "b", null, null },
    };

    [Theory]
    [MemberData(nameof(NamedCases))]
    public void TheNamedContainer_IsFound_OrTheSkipIsSaidOnce(string? containerId, LiveOpsImpressionSkip? reason, string? line)
    {
        var (targets, skips) = Make(new Service("a", "b"));

        bool found = targets.TryGet(containerId, out string container);

        Assert.Equal(reason is null, found);
        if (found) Assert.Equal("container:b", container);
        else Assert.Equal((reason!.Value, line!), Assert.Single(skips));
    }
}
