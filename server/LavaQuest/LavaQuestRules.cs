using Bastionfray.Server.LiveOps;
using Nakama.Api;

namespace Bastionfray.Server.LavaQuest;

/// <summary>
/// How a player's lava quest moves. Cycles are counted from the Unix epoch plus the midnight offset. A
/// run still running or lost when its cycle ends is over. A pushed run is adopted only when it follows
/// from the server's own run: the same run id, steps that never go back nor past the level count,
/// resurrects that never go back nor past the limit, a state its steps and resurrects allow, and no
/// more levels played than matches fit since the run started; the prize is granted once, when a run
/// the server holds at the last level is claimed.
/// </summary>
internal static class LavaQuestRules
{
    public static long CycleOf(LiveOpsLavaQuestFile definition, long nowUnix) =>
        (long)Math.Floor((nowUnix - (double)definition.CycleMidnightOffsetSecs) / definition.CycleDurationSecs);

    public static long CycleEnd(LiveOpsLavaQuestFile definition, long cycle) =>
        (cycle + 1) * definition.CycleDurationSecs + definition.CycleMidnightOffsetSecs;

    public static int Levels(LiveOpsLavaQuestFile definition) => definition.SurvivorsPerStep.Count;

    public static void Roll(LavaQuestState state, long cycle)
    {
        if (state.Cycle < cycle && state.State is LavaRunState.Running or LavaRunState.Lost) state.State = LavaRunState.None;
    }

    /// <summary>When a lost run lets the next one start: after the cooldown, and unless failures are unlimited also after the cycle of the loss.</summary>
    public static long CooldownEnd(LavaQuestState state, LiveOpsLavaQuestFile definition)
    {
        long end = state.LostAtUnix + definition.FailureCooldownSeconds;
        return definition.MaxFailures == 0 ? end : Math.Max(end, CycleEnd(definition, state.Cycle));
    }

    public static LavaQuestStartStatus Start(LavaQuestState state, LiveOpsLavaQuestFile definition, long cycle, long now)
    {
        switch (state.State)
        {
            case LavaRunState.Won:
                return LavaQuestStartStatus.LavaQuestStartBlockedUnclaimedPrize;
            case LavaRunState.Running:
                return LavaQuestStartStatus.LavaQuestStartBlockedRequiresSync;
            case LavaRunState.Lost when now < CooldownEnd(state, definition):
                return LavaQuestStartStatus.LavaQuestStartBlockedCooldown;
            case LavaRunState.Claimed when state.Cycle == cycle:
                return LavaQuestStartStatus.LavaQuestStartBlockedAlreadyClaimed;
        }
        state.RunId++;
        state.State = LavaRunState.Running;
        state.CurrentStep = 0;
        state.ResurrectCount = 0;
        state.Cycle = cycle;
        state.LostAtUnix = 0;
        state.StartedAtUnix = now;
        state.StartedCount++;
        state.SurvivorsPerStep = [.. definition.SurvivorsPerStep];
        return LavaQuestStartStatus.LavaQuestStartOk;
    }

    /// <summary>Null when the pushed run is adopted (or there was none); else why it is refused.</summary>
    public static string? Adopt(LavaQuestState state, LiveOpsLavaQuestFile definition, LavaQuestRunState pushed, PlayPace play, long now)
    {
        int levels = Levels(definition);
        var to = (LavaRunState)pushed.RunStatus;
        if (pushed.RunId != state.RunId) return $"run {pushed.RunId} is not the server's run {state.RunId}";
        if (pushed.CurrentStep < state.CurrentStep || pushed.CurrentStep > levels)
            return $"step {pushed.CurrentStep} does not follow step {state.CurrentStep} of {levels}";
        if (pushed.ResurrectCount < state.ResurrectCount || pushed.ResurrectCount > definition.MaxResurrect)
            return $"{pushed.ResurrectCount} resurrects do not follow {state.ResurrectCount} of at most {definition.MaxResurrect}";
        // Each level won, each level lost (a resurrect replays one) and a loss that stands took a match.
        long played = (long)pushed.CurrentStep + pushed.ResurrectCount + (to == LavaRunState.Lost ? 1 : 0);
        long fit = play.MatchesBetween(state.StartedAtUnix, now);
        if (played > fit) return $"{played} levels played, but only {fit} matches fit since the run started";
        bool resurrected = pushed.ResurrectCount > state.ResurrectCount;
        bool playable = state.State == LavaRunState.Running || (state.State == LavaRunState.Lost && resurrected);
        bool complete = pushed.CurrentStep == levels;
        switch (to)
        {
            case LavaRunState.Running when playable && !complete:
                break;
            case LavaRunState.Lost when (playable || state.State == LavaRunState.Lost) && !complete:
                if (state.State != LavaRunState.Lost || resurrected || pushed.CurrentStep > state.CurrentStep)
                    state.LostAtUnix = Math.Clamp(pushed.UpdatedAtUnix, state.StartedAtUnix, now);
                break;
            case LavaRunState.Won when complete && (playable || state.State == LavaRunState.Won):
                break;
            case LavaRunState.Claimed when complete && (playable || state.State is LavaRunState.Won or LavaRunState.Claimed):
                if (state.State != LavaRunState.Claimed)
                    foreach (var (item, quantity) in definition.Prize) state.Granted[item] = state.Granted.GetValueOrDefault(item) + quantity;
                break;
            default:
                return $"{to} at step {pushed.CurrentStep} of {levels} does not follow the server's {state.State} run";
        }
        state.State = to;
        state.CurrentStep = pushed.CurrentStep;
        state.ResurrectCount = pushed.ResurrectCount;
        return null;
    }

    public static LavaQuestData Answer(LavaQuestState state, LiveOpsLavaQuestFile definition, long now)
    {
        long cycle = CycleOf(definition, now);
        long cycleEnd = CycleEnd(definition, cycle);
        var info = new LavaQuestInfo
        {
            CurrentCycleTiming = new TimingData { StartDeltaSeconds = Delta(now, cycleEnd - definition.CycleDurationSecs), EndDeltaSeconds = Delta(now, cycleEnd) },
            TotalLevels = Levels(definition),
            TotalParticipants = definition.TotalParticipants,
            ResurrectSettings = new LavaQuestResurrectSettings { MaxResurrect = definition.MaxResurrect },
            FailureConfig = new LavaQuestRunFailuresConfig { MaxFailures = definition.MaxFailures, FailureCooldownSeconds = definition.FailureCooldownSeconds },
        };
        info.Prize.Add(definition.Prize.ToDictionary(p => p.Key, p => p.Value));
        info.Tags.Add(definition.Tags.ToDictionary(p => p.Key, p => p.Value));
        var data = new LavaQuestData { StartedCount = state.StartedCount, Info = info, State = (LavaQuestRunStatus)state.State };
        if (state.State != LavaRunState.None)
        {
            var run = new LavaQuestRun { RunId = state.RunId, CurrentStep = state.CurrentStep, ResurrectCount = state.ResurrectCount };
            run.Prize.Add(info.Prize);
            run.SurvivorsPerStep.Add(state.SurvivorsPerStep);
            data.Run = run;
        }
        if (state.State == LavaRunState.Lost)
            data.Cooldown = new TimingData { StartDeltaSeconds = Delta(now, state.LostAtUnix), EndDeltaSeconds = Delta(now, CooldownEnd(state, definition)) };
        return data;
    }

    static int Delta(long now, long at) => (int)Math.Clamp(now - at, int.MinValue, int.MaxValue);
}
