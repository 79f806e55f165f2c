namespace Bastionfray.Server.DailyRewards;

/// <summary>One player's login streak and track progress in one container, as the server keeps it.</summary>
internal sealed class DailyRewardState
{
    /// <summary>The last cycle the player was counted in; none before the first sync.</summary>
    public long? LastCycle { get; set; }

    public int StreakLength { get; set; }

    /// <summary>The streak broke and the player has not yet forfeited or resurrected it.</summary>
    public bool Stopped { get; set; }

    /// <summary>The cycle the streak broke in: a resurrect is only possible during it.</summary>
    public long BrokenAtCycle { get; set; } = -1;

    public long LastSyncAtMs { get; set; }

    public Dictionary<string, DailyRewardTrackState> Tracks { get; set; } = new(StringComparer.Ordinal);
}

internal sealed class DailyRewardTrackState
{
    public int CurrentStep { get; set; }

    public int ParticipationCount { get; set; }

    public List<int> Claimed { get; set; } = [];
}
