namespace Bastionfray.Server.StreakTournament;

/// <summary>One player's streak tournament in one container, as the server keeps it.</summary>
internal sealed class StreakTournamentState
{
    /// <summary>The cycle of the player's race; -1 before the first.</summary>
    public long RaceCycle { get; set; } = -1;

    public long RaceStartedAtUnix { get; set; }
    public int Progress { get; set; }
    public int MultiplierStep { get; set; }
    public int LastClaimedMilestoneNum { get; set; }

    /// <summary>Finished before its cycle ended (debug).</summary>
    public bool ForcedFinish { get; set; }

    public bool RankRewardClaimed { get; set; }

    /// <summary>The cycle whose rank reward was claimed last; -1 before the first.</summary>
    public long RankRewardClaimedCycle { get; set; } = -1;

    public int ParticipationCount { get; set; }

    /// <summary>Bot id to the score a debug call set.</summary>
    public Dictionary<string, int> BotOverrides { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Milestone and rank rewards granted, item id to quantity, over every race.</summary>
    public Dictionary<string, long> Granted { get; set; } = new(StringComparer.Ordinal);
}
