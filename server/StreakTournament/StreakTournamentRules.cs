using System.Text;
using Bastionfray.Server.LiveOps;
using Nakama.Api;

namespace Bastionfray.Server.StreakTournament;

/// <summary>
/// How a player's streak tournament moves. Cycles are counted from the Unix epoch plus the midnight
/// offset; a race is finished when its cycle ends (or a debug call finished it), and stays the
/// player's race until its rank reward is claimed. Bots are worked out from the player, the cycle
/// and the time alone, so every server gives the same board. A pushed race is adopted only when its
/// counters follow from the server's: progress never back and never above what the matches that fit
/// since the race started can earn (each the most items a match brings, of the best item at the
/// highest multiplier), a streak step on the multiplier list, and a last claimed milestone never back
/// and reached by the progress; milestone rewards are granted as the claims reach the server.
/// </summary>
internal static class StreakTournamentRules
{
    public static long CycleOf(LiveOpsStreakTournamentFile definition, long nowUnix) =>
        (long)Math.Floor((nowUnix - (double)definition.CycleMidnightOffsetSecs) / definition.CycleDurationSecs);

    public static long CycleStart(LiveOpsStreakTournamentFile definition, long cycle) => cycle * definition.CycleDurationSecs + definition.CycleMidnightOffsetSecs;

    public static bool IsFinished(StreakTournamentState state, long cycle) => state.ForcedFinish || state.RaceCycle < cycle;

    /// <summary>Starts the race of <paramref name="cycle"/> unless the player's last race is still waiting for its rank reward.</summary>
    public static void Roll(StreakTournamentState state, LiveOpsStreakTournamentFile definition, long cycle, long now)
    {
        if (state.RaceCycle >= cycle || (state.RaceCycle >= 0 && !state.RankRewardClaimed)) return;
        state.RaceCycle = cycle;
        state.RaceStartedAtUnix = Math.Max(now, CycleStart(definition, cycle));
        state.Progress = 0;
        state.MultiplierStep = 0;
        state.LastClaimedMilestoneNum = 0;
        state.ForcedFinish = false;
        state.RankRewardClaimed = false;
        state.BotOverrides.Clear();
        state.ParticipationCount++;
    }

    /// <summary>Null when the pushed counters are adopted; else why they are refused (nothing changes then).</summary>
    public static string? Adopt(StreakTournamentState state, LiveOpsStreakTournamentFile definition, StreakTournamentSyncReq pushed, PlayPace play, long now)
    {
        if (pushed.CurrentMultiplierStep < 0 || pushed.CurrentMultiplierStep >= definition.StreakMultipliers.Count)
            return $"streak step {pushed.CurrentMultiplierStep} is not on the {definition.StreakMultipliers.Count} multipliers";
        if (pushed.Progress < state.Progress) return $"progress {pushed.Progress} goes back from {state.Progress}";
        long reachable = MaxProgress(definition, play.MatchesBetween(state.RaceStartedAtUnix, now));
        if (pushed.Progress > reachable) return $"progress {pushed.Progress} is more than the {reachable} that the matches since the race started can earn";
        if (pushed.LastClaimedMilestoneNum < state.LastClaimedMilestoneNum)
            return $"last claimed milestone {pushed.LastClaimedMilestoneNum} goes back from {state.LastClaimedMilestoneNum}";
        if (pushed.LastClaimedMilestoneNum > state.LastClaimedMilestoneNum
            && !definition.Milestones.Any(m => m.MilestoneNum == pushed.LastClaimedMilestoneNum && m.RequiredProgress <= pushed.Progress))
            return $"milestone {pushed.LastClaimedMilestoneNum} is not reached at progress {pushed.Progress}";
        foreach (LiveOpsStreakMilestoneFile milestone in definition.Milestones)
            if (milestone.MilestoneNum > state.LastClaimedMilestoneNum && milestone.MilestoneNum <= pushed.LastClaimedMilestoneNum && milestone.RequiredProgress <= pushed.Progress)
                Grant(state, milestone.Rewards);
        state.Progress = pushed.Progress;
        state.MultiplierStep = pushed.CurrentMultiplierStep;
        state.LastClaimedMilestoneNum = pushed.LastClaimedMilestoneNum;
        return null;
    }

    /// <summary>What <paramref name="matches"/> can earn: each the most items a match brings, of the best item at the highest multiplier.</summary>
    public static long MaxProgress(LiveOpsStreakTournamentFile definition, long matches)
    {
        long perMatch = (long)definition.MaxItemsPerMatch * definition.ProgressItems.Values.Max() * definition.StreakMultipliers.Max();
        return Math.Min(int.MaxValue, matches * perMatch);
    }

    public static void Grant(StreakTournamentState state, IReadOnlyDictionary<string, int> rewards)
    {
        foreach (var (item, quantity) in rewards) state.Granted[item] = state.Granted.GetValueOrDefault(item) + quantity;
    }

    /// <summary>The race's board, best first: the player and the bots, ties by id.</summary>
    public static List<PlayerData> Leaderboard(StreakTournamentState state, LiveOpsStreakTournamentFile definition, string userId, long now)
    {
        long start = CycleStart(definition, state.RaceCycle);
        double share = IsFinished(state, CycleOf(definition, now)) ? 1 : Math.Clamp((now - start) / (double)definition.CycleDurationSecs, 0, 1);
        var board = new List<PlayerData> { new() { UserId = userId, DisplayName = "You", AvatarId = "player", Points = state.Progress } };
        for (int i = 1; i < definition.TotalParticipants; i++)
        {
            string id = "bot-" + i;
            long final = definition.BotMinPoints + (long)(Seed(userId, state.RaceCycle, i) % (ulong)(definition.BotMaxPoints - definition.BotMinPoints + 1));
            long points = state.BotOverrides.TryGetValue(id, out int set) ? set : (long)Math.Floor(final * share);
            board.Add(new PlayerData { UserId = id, DisplayName = "Rival " + i, Points = points });
        }
        board.Sort((a, b) => b.Points != a.Points ? b.Points.CompareTo(a.Points) : string.CompareOrdinal(a.UserId, b.UserId));
        for (int i = 0; i < board.Count; i++) board[i].PositionInRanking = i + 1;
        return board;
    }

    public static int RankOf(StreakTournamentState state, LiveOpsStreakTournamentFile definition, string userId, long now) =>
        Leaderboard(state, definition, userId, now).First(p => p.UserId == userId).PositionInRanking;

    public static StreakTournamentInfo Info(LiveOpsStreakTournamentFile definition, long now)
    {
        long cycle = CycleOf(definition, now);
        long start = CycleStart(definition, cycle);
        var info = new StreakTournamentInfo
        {
            CycleId = (int)cycle,
            Timing = new TimingData { StartDeltaSeconds = Delta(now, start), EndDeltaSeconds = Delta(now, start + definition.CycleDurationSecs) },
        };
        info.Tags.Add(definition.Tags.ToDictionary(p => p.Key, p => p.Value));
        return info;
    }

    public static StreakTournamentData Answer(StreakTournamentState state, LiveOpsStreakTournamentFile definition, string userId, long now)
    {
        long cycle = CycleOf(definition, now);
        var data = new StreakTournamentData
        {
            CurrentCycleInfo = Info(definition, now),
            Status = IsFinished(state, cycle) ? StreakTournamentRaceStatus.StreakTournamentRaceFinished : StreakTournamentRaceStatus.StreakTournamentRaceRunning,
            CycleParticipationCount = state.ParticipationCount,
        };
        if (state.RaceCycle < 0) return data;
        var race = new StreakTournamentRaceData
        {
            CycleId = (int)state.RaceCycle,
            Progress = state.Progress,
            CurrentMultiplierStep = state.MultiplierStep,
            LastClaimedMilestoneNum = state.LastClaimedMilestoneNum,
        };
        foreach (LiveOpsStreakMilestoneFile m in definition.Milestones)
        {
            var milestone = new StreakTournamentMilestoneClientConfig { MilestoneNum = m.MilestoneNum, RequiredProgress = m.RequiredProgress };
            milestone.Rewards.Add(m.Rewards.ToDictionary(p => p.Key, p => p.Value));
            race.Milestones.Add(milestone);
        }
        race.Leaderboard.Add(Leaderboard(state, definition, userId, now));
        foreach (var (item, score) in definition.ProgressItems) race.ProgressItems[item] = new ProgressItemClientConfig { ItemId = item, EarnedScore = score };
        race.StreakMultipliers.Add(definition.StreakMultipliers);
        foreach (LiveOpsStreakRankRewardFile r in definition.LeaderboardRewards)
        {
            var reward = new StreakTournamentLeaderboardRankRewardClientConfig { Rank = r.Rank };
            reward.Rewards.Add(r.Rewards.ToDictionary(p => p.Key, p => p.Value));
            race.LeaderboardRewards.Add(reward);
        }
        data.Race = race;
        return data;
    }

    // FNV-1a over the player, the cycle and the bot's number.
    static ulong Seed(string userId, long cycle, int bot)
    {
        ulong hash = 14695981039346656037;
        foreach (byte b in Encoding.UTF8.GetBytes($"{userId}|{cycle}|{bot}")) hash = (hash ^ b) * 1099511628211;
        return hash;
    }

    static int Delta(long now, long at) => (int)Math.Clamp(now - at, int.MinValue, int.MaxValue);
}
