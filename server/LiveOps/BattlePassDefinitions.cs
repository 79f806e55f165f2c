namespace Bastionfray.Server.LiveOps;

/// <summary>One battle pass instance the server answers for: its schedule, tracks and repeatable reward.</summary>
public sealed record BattlePassInstanceDefinition
{
    public required string InstanceId { get; init; }

    public DateTimeOffset Start { get; init; }

    public DateTimeOffset End { get; init; } = DateTimeOffset.MaxValue;

    /// <summary>By track id.</summary>
    public required IReadOnlyDictionary<string, BattlePassTrackDefinition> Tracks { get; init; }

    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();

    public BattlePassInfiniteRewardDefinition? InfiniteReward { get; init; }
}

public sealed record BattlePassTrackDefinition
{
    /// <summary>The store product that unlocks the track; none for a free track, which starts unlocked.</summary>
    public string? ProductId { get; init; }

    /// <summary>By milestone number.</summary>
    public required IReadOnlyDictionary<int, BattlePassMilestoneDefinition> Milestones { get; init; }
}

public sealed record BattlePassMilestoneDefinition
{
    public IReadOnlyDictionary<string, int> Requirements { get; init; } = new Dictionary<string, int>();

    public IReadOnlyDictionary<string, int> Rewards { get; init; } = new Dictionary<string, int>();

    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();
}

public sealed record BattlePassInfiniteRewardDefinition
{
    public IReadOnlyDictionary<string, int> Requirements { get; init; } = new Dictionary<string, int>();

    public IReadOnlyDictionary<string, int> Rewards { get; init; } = new Dictionary<string, int>();

    /// <summary>0 or below: no cap.</summary>
    public int MaxClaims { get; init; }
}
