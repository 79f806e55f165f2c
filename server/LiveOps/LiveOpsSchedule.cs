namespace Bastionfray.Server.LiveOps;

/// <summary>One season of a feature as it stands now: its times already moved by early ends.</summary>
internal sealed record ScheduledInstance(LiveOpsFeatureFile Feature, LiveOpsSeasonFile Season, DateTimeOffset Start, DateTimeOffset End)
{
    public string InstanceId => Season.InstanceId;
}

/// <summary>
/// The seasons of every feature, back to back from the feature's start (the server's first start when
/// none is given). An admin's early end moves every later season of that feature forward.
/// </summary>
internal sealed class LiveOpsSchedule(IReadOnlyList<LiveOpsFeatureFile> features, LiveOpsStore store, TimeProvider clock)
{
    long? _anchor;

    public IReadOnlyList<LiveOpsFeatureFile> Features => features;

    public DateTimeOffset Now => clock.GetUtcNow();

    public async Task<IReadOnlyList<ScheduledInstance>> InstancesAsync(CancellationToken cancellationToken)
    {
        if (features.Count == 0) return [];
        _anchor ??= await store.AnchorAsync(clock.GetUtcNow().ToUnixTimeSeconds(), cancellationToken);
        Dictionary<string, long> ended = await store.EndedAsync(cancellationToken);
        var instances = new List<ScheduledInstance>();
        foreach (LiveOpsFeatureFile feature in features)
        {
            DateTimeOffset start = feature.Start ?? DateTimeOffset.FromUnixTimeSeconds(_anchor.Value);
            foreach (LiveOpsSeasonFile season in feature.Seasons)
            {
                DateTimeOffset end = start.AddDays(season.Days);
                if (ended.TryGetValue(season.InstanceId, out long endedAt))
                    end = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(endedAt, start.ToUnixTimeSeconds(), end.ToUnixTimeSeconds()));
                instances.Add(new ScheduledInstance(feature, season, start, end));
                start = end;
            }
        }
        return instances;
    }

    /// <summary>Per container the season that has not ended yet, else the last one.</summary>
    public async Task<IReadOnlyList<ScheduledInstance>> CurrentAsync(CancellationToken cancellationToken)
    {
        DateTimeOffset now = clock.GetUtcNow();
        return [.. (await InstancesAsync(cancellationToken)).GroupBy(i => i.Feature.ContainerId, StringComparer.Ordinal)
            .Select(g => g.FirstOrDefault(i => i.End > now) ?? g.Last())];
    }

    public async Task<BattlePassInstanceDefinition?> BattlePassAsync(string instanceId, CancellationToken cancellationToken) =>
        BattlePass(await InstancesAsync(cancellationToken), instanceId);

    /// <summary>The battle pass of a season among <paramref name="instances"/>; none for another feature's or an unknown id.</summary>
    public static BattlePassInstanceDefinition? BattlePass(IReadOnlyList<ScheduledInstance> instances, string instanceId)
    {
        ScheduledInstance? found = instances.FirstOrDefault(i => string.Equals(i.InstanceId, instanceId, StringComparison.Ordinal));
        if (found?.Feature.BattlePass is not { } pass) return null;
        var tags = new Dictionary<string, string>(pass.Tags, StringComparer.Ordinal);
        foreach (var (key, value) in found.Season.Tags) tags[key] = value;
        return new BattlePassInstanceDefinition
        {
            InstanceId = found.InstanceId,
            Start = found.Start,
            End = found.End,
            Tags = tags,
            InfiniteReward = pass.InfiniteReward,
            Tracks = pass.Tracks.ToDictionary(t => t.Key, t => new BattlePassTrackDefinition
            {
                ProductId = t.Value.ProductId,
                Milestones = t.Value.Milestones.Select((m, i) => (Number: i + 1, Milestone: m)).ToDictionary(m => m.Number, m => m.Milestone),
            }, StringComparer.Ordinal),
        };
    }

    public Task EndAsync(string instanceId, CancellationToken cancellationToken) =>
        store.EndAsync(instanceId, clock.GetUtcNow().ToUnixTimeSeconds(), cancellationToken);
}
