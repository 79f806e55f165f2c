/*
 * Changes a DailyRewardState in place and builds the client's answer from it, without reading a
 * clock or storing anything. Roll has to run first: it creates the track entries that later code
 * indexes and settles the streak for the cycle. Claims, Forfeit or Resurrect then work on that
 * state, and Answer renders the outcome. Steps are numbered from 1, while the Steps list is
 * indexed from 0.
 */
using Bastionfray.Server.LiveOps;
using Nakama.Api;

namespace Bastionfray.Server.DailyRewards;

/// <summary>
/// How a player's state moves: cycles are counted from the Unix epoch plus the midnight offset, so
/// every server agrees on them. The first sync of a new cycle counts the player in: the streak grows
/// by one when the previous cycle was counted too, and breaks otherwise (until the player forfeits
/// or, during that same cycle, resurrects it); every track reaches one more step.
/// </summary>
internal static class DailyRewardRules
{
    /// <summary>
    /// Floor rounds down for times before the offset too. With a duration of 86400 and an offset of
    /// 3600, second 90000 gives cycle 1, 89999 gives 0, and 0 gives -1 where truncation would give
    /// 0.
    /// </summary>
    public static long CycleOf(LiveOpsDailyRewardsFile definition, long nowUnix) =>
        (long)Math.Floor((nowUnix - (double)definition.CycleMidnightOffsetSecs) / definition.CycleDurationSecs);

    public static long CycleStart(LiveOpsDailyRewardsFile definition, long cycle) => cycle * definition.CycleDurationSecs + definition.CycleMidnightOffsetSecs;

    public static void Roll(DailyRewardState state, LiveOpsDailyRewardsFile definition, long cycle)
    {
        // Runs before the early returns, so a track added to the definition in mid-cycle has an
        // entry at once; it stays at step 0 until the next new cycle counts it in.
        foreach (string trackId in definition.Tracks.Keys)
            if (!state.Tracks.ContainsKey(trackId)) state.Tracks[trackId] = new DailyRewardTrackState();
        if (state.LastCycle is not { } last)
        {
            state.LastCycle = cycle;
            state.StreakLength = 1;
            state.Stopped = false;
            foreach (var (trackId, track) in definition.Tracks) CountIn(state.Tracks[trackId], track);
            return;
        }
        // Repeated calls in one cycle change nothing, nor does a clock that has gone back to an
        // earlier cycle.
        if (cycle <= last) return;
        // Must come before the gap test, which may count this cycle or break the streak again. A
        // streak of 5 stopped in cycle 13 and left unanswered becomes 1 here in cycle 14, then 2
        // below.
        if (state.Stopped)
        {
            // A break the player left unanswered is forfeited.
            state.Stopped = false;
            state.StreakLength = 1;
        }
        if (cycle - last == 1)
        {
            state.StreakLength++;
        }
        else
        {
            // StreakLength keeps its old value while stopped, so that Resurrect can continue from
            // it. With last 10, cycle 13 and streak 5, it stays 5.
            state.Stopped = true;
            state.BrokenAtCycle = cycle;
        }
        state.LastCycle = cycle;
        // Tracks move one step however many cycles were missed, and a broken streak does not hold
        // them back.
        foreach (var (trackId, track) in definition.Tracks) CountIn(state.Tracks[trackId], track);
    }

    static void CountIn(DailyRewardTrackState state, LiveOpsDailyTrackFile track)
    {
        state.ParticipationCount++;
        Advance(state, track);
    }

    /// <summary>One step further; a track whose every step is claimed starts again from its reset step.</summary>
    public static void Advance(DailyRewardTrackState state, LiveOpsDailyTrackFile track)
    {
        if (state.CurrentStep < track.Steps.Count)
        {
            state.CurrentStep++;
            return;
        }
        // At the last step the track waits until every step is claimed. With 7 steps and reset
        // step 3, claims 1 and 2 are kept, 3 to 7 are cleared and CurrentStep becomes 3.
        if (Enumerable.Range(1, track.Steps.Count).All(state.Claimed.Contains))
        {
            state.Claimed.RemoveAll(step => step >= track.ResetToStepOnComplete);
            state.CurrentStep = track.ResetToStepOnComplete;
        }
    }

    /// <summary>
    /// The Math.Min keeps step - 1 a valid index into track.Steps even when CurrentStep is larger
    /// than the list.
    /// </summary>
    public static bool IsUnclaimed(DailyRewardTrackState state, LiveOpsDailyTrackFile track, int step) =>
        step >= 1 && step <= Math.Min(state.CurrentStep, track.Steps.Count) && !state.Claimed.Contains(step);

    /// <summary>Claims the step when it is reached and not yet claimed, adding its rewards to <paramref name="granted"/>.</summary>
    public static bool TryClaim(DailyRewardState state, LiveOpsDailyRewardsFile definition, string trackId, int step, Dictionary<string, int>? granted = null)
    {
        if (!definition.Tracks.TryGetValue(trackId, out LiveOpsDailyTrackFile? track) || !state.Tracks.TryGetValue(trackId, out DailyRewardTrackState? progress)
            || !IsUnclaimed(progress, track, step))
            return false;
        // Marking the step makes a second claim of it fail in IsUnclaimed. The sum below is taken
        // in long and capped at int.MaxValue, so it cannot wrap round.
        progress.Claimed.Add(step);
        if (granted is not null)
            foreach (var (item, quantity) in track.Steps[step - 1])
                granted[item] = (int)Math.Min(int.MaxValue, (long)granted.GetValueOrDefault(item) + quantity);
        return true;
    }

    public static bool Forfeit(DailyRewardState state)
    {
        if (!state.Stopped) return false;
        state.Stopped = false;
        state.StreakLength = 1;
        return true;
    }

    public static bool Resurrect(DailyRewardState state, long cycle)
    {
        // The increment below counts the current cycle, which Roll left out when it broke the
        // streak: 5 becomes 6.
        if (!state.Stopped || state.BrokenAtCycle != cycle) return false;
        state.Stopped = false;
        state.StreakLength++;
        return true;
    }

    public static DailyRewardData Answer(DailyRewardState state, LiveOpsDailyRewardsFile definition, long nowUnix)
    {
        long start = CycleStart(definition, CycleOf(definition, nowUnix));
        var data = new DailyRewardData
        {
            Streak = new DailyRewardStreakData
            {
                Status = state.Stopped ? DailyRewardStreakStatus.StreakStopped : DailyRewardStreakStatus.StreakRunning,
                StreakLength = state.StreakLength,
                CurrentCycleTiming = new TimingData { StartDeltaSeconds = Delta(nowUnix, start), EndDeltaSeconds = Delta(nowUnix, start + definition.CycleDurationSecs) },
            },
        };
        foreach (var (trackId, track) in definition.Tracks)
        {
            DailyRewardTrackState progress = state.Tracks.GetValueOrDefault(trackId) ?? new DailyRewardTrackState();
            var answer = new DailyRewardTrack { TrackId = trackId, CurrentStep = progress.CurrentStep, ParticipationCount = progress.ParticipationCount };
            for (int step = 1; step <= track.Steps.Count; step++)
            {
                var goal = new DailyRewardTrackGoal
                {
                    StepNum = step,
                    Status = progress.Claimed.Contains(step) ? DailyRewardTrackGoal.Types.DailyRewardTrackGoalStatus.Claimed
                        : step <= progress.CurrentStep ? DailyRewardTrackGoal.Types.DailyRewardTrackGoalStatus.Unclaimed
                        : DailyRewardTrackGoal.Types.DailyRewardTrackGoalStatus.NotReached,
                };
                foreach (var (item, quantity) in track.Steps[step - 1]) goal.Rewards[item] = quantity;
                answer.Steps.Add(goal);
            }
            data.Tracks.Add(answer);
        }
        return data;
    }

    /// <summary>
    /// Positive for a moment past, negative for one ahead. At 100000, in a cycle from 90000 to
    /// 176400, the start delta is 10000 and the end delta is -76400.
    /// </summary>
    static int Delta(long now, long at) => (int)Math.Clamp(now - at, int.MinValue, int.MaxValue);
}
