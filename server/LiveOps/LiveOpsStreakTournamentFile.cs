namespace Bastionfray.Server.LiveOps;

/// <summary>
/// A streak tournament: races of a cycle among the player and bots, progress items, streak
/// multipliers, personal milestones and rewards per final rank.
/// </summary>
internal sealed record LiveOpsStreakTournamentFile
{
    public int CycleDurationSecs { get; init; } = 86400;
    public int CycleMidnightOffsetSecs { get; init; }

    /// <summary>The player and the bots of one race.</summary>
    public int TotalParticipants { get; init; } = 10;

    /// <summary>Step 0 first.</summary>
    public required IReadOnlyList<int> StreakMultipliers { get; init; }

    /// <summary>Item id to the progress one unit earns before the multiplier.</summary>
    public required IReadOnlyDictionary<string, int> ProgressItems { get; init; }

    /// <summary>The most progress items one match brings (a won match, a destroyed castle); with the shortest match, bounds the progress a sync may report.</summary>
    public int MaxItemsPerMatch { get; init; } = 2;

    public IReadOnlyList<LiveOpsStreakMilestoneFile> Milestones { get; init; } = [];
    public IReadOnlyList<LiveOpsStreakRankRewardFile> LeaderboardRewards { get; init; } = [];

    /// <summary>The points a bot ends a whole cycle with lie between these.</summary>
    public int BotMinPoints { get; init; } = 50;
    public int BotMaxPoints { get; init; } = 500;

    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();

    public static bool IsValid(LiveOpsStreakTournamentFile f) =>
        f.CycleDurationSecs >= 60 && f.TotalParticipants is >= 1 and <= 100 && f.StreakMultipliers.Count > 0 && f.StreakMultipliers.All(m => m is >= 1 and <= 100)
        && f.ProgressItems.Count > 0 && f.ProgressItems.All(p => !string.IsNullOrWhiteSpace(p.Key) && p.Value is >= 1 and <= 1_000_000)
        && f.MaxItemsPerMatch is >= 1 and <= 1000 && f.BotMinPoints >= 0 && f.BotMaxPoints >= f.BotMinPoints && f.BotMaxPoints <= 100_000_000
        && f.Milestones.All(m => m.MilestoneNum >= 1 && m.RequiredProgress >= 1 && m.Rewards.Values.All(q => q > 0))
        && f.Milestones.Select(m => m.MilestoneNum).Distinct().Count() == f.Milestones.Count
        && f.LeaderboardRewards.All(r => r.Rank >= 1 && r.Rewards.Values.All(q => q > 0));
}

internal sealed record LiveOpsStreakMilestoneFile
{
    public required int MilestoneNum { get; init; }
    public required int RequiredProgress { get; init; }
    public required IReadOnlyDictionary<string, int> Rewards { get; init; }
}

internal sealed record LiveOpsStreakRankRewardFile
{
    public required int Rank { get; init; }
    public required IReadOnlyDictionary<string, int> Rewards { get; init; }
}
