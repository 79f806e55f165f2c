namespace Bastionfray.Backend.LiveOps.BattlePass.Model;

public enum BattlePassMilestoneStatus
{
    Unclaimed = 0,
    Claimed = 1,
}

/// <summary>The battle pass state of one container, as the server and the local claims see it.</summary>
public sealed class BattlePassData
{
    /// <summary>Keyed as the milestone requirements are ("tokens" for the pass's tokens).</summary>
    public Dictionary<string, int> Balance { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, BattlePassTrackData> Tracks { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How many times the repeatable reward after the last milestone was claimed.</summary>
    public int InfiniteClaimCount { get; set; }

    public Dictionary<string, string> Tags { get; set; } = new(StringComparer.Ordinal);

    public BattlePassInfiniteRewardConfig? InfiniteReward { get; set; }

    /// <summary>A copy sharing nothing with this one.</summary>
    public BattlePassData Clone() => new()
    {
        Balance = new Dictionary<string, int>(Balance ?? [], StringComparer.Ordinal),
        Tracks = (Tracks ?? []).ToDictionary(t => t.Key, t => t.Value?.Clone()!, StringComparer.Ordinal),
        InfiniteClaimCount = InfiniteClaimCount,
        Tags = new Dictionary<string, string>(Tags ?? [], StringComparer.Ordinal),
        InfiniteReward = InfiniteReward?.Clone(),
    };
}

public sealed class BattlePassTrackData
{
    /// <summary>A paid track not yet bought; it cannot be claimed.</summary>
    public bool Locked { get; set; }

    /// <summary>By the server's milestone number, not necessarily dense or starting at 1.</summary>
    public Dictionary<int, BattlePassMilestoneData> Milestones { get; set; } = [];

    public BattlePassTrackData Clone() => new()
    {
        Locked = Locked,
        Milestones = (Milestones ?? []).ToDictionary(m => m.Key, m => m.Value?.Clone()!),
    };
}

public sealed class BattlePassMilestoneData
{
    public BattlePassMilestoneStatus Status { get; set; } = BattlePassMilestoneStatus.Unclaimed;

    public Dictionary<string, string> Tags { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Requirements { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Rewards { get; set; } = new(StringComparer.Ordinal);

    public BattlePassMilestoneData Clone() => new()
    {
        Status = Status,
        Tags = new Dictionary<string, string>(Tags ?? [], StringComparer.Ordinal),
        Requirements = new Dictionary<string, int>(Requirements ?? [], StringComparer.Ordinal),
        Rewards = new Dictionary<string, int>(Rewards ?? [], StringComparer.Ordinal),
    };
}

/// <summary>The repeatable reward offered after the last milestone.</summary>
public sealed class BattlePassInfiniteRewardConfig
{
    public bool Enabled { get; set; }

    public Dictionary<string, int> Requirements { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Rewards { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The cap on the claim count; 0 or below is none.</summary>
    public int MaxClaims { get; set; }

    public BattlePassInfiniteRewardConfig Clone() => new()
    {
        Enabled = Enabled,
        Requirements = new Dictionary<string, int>(Requirements ?? [], StringComparer.Ordinal),
        Rewards = new Dictionary<string, int>(Rewards ?? [], StringComparer.Ordinal),
        MaxClaims = MaxClaims,
    };
}

/// <summary>Seconds relative to the moment of the server's reply; positive is past.</summary>
public sealed class TimingData
{
    public int StartDeltaSeconds { get; set; }

    public int EndDeltaSeconds { get; set; }
}

public sealed class BattlePassConfig
{
    public TimingData? Timing { get; set; }
}
