/*
 * Reports a run's steps, losses and resurrects to the tracker registry while skipping repeats.
 * Each emitter checks the run's state, compares the run with the emit state kept for this
 * container in the shared cache, records the new values under the cache gate, and notifies the
 * registry after leaving the lock. The local moves and ApplyServerSnapshot call in here once the
 * run has been changed.
 */
using Bastionfray.Backend.LiveOps.LavaQuest.Analytics;

using Bastionfray.Backend.LiveOps.LavaQuest.Model;
namespace Bastionfray.Backend.LiveOps.LavaQuest.Handler;

public sealed partial class LavaQuestContainerHandler
{
    /// <summary>
    /// Yields an empty string when there is no cache, no entry or a blank id, so the payload
    /// builders get a non-null value.
    /// </summary>
    string ResolveFeatureInstanceId() =>
        _featureInstanceCache is not null && _featureInstanceCache.TryGetInstanceId(ContainerId, out string? id) && !string.IsNullOrWhiteSpace(id) ? id! : "";

    /// <summary>Under the cache gate.</summary>
    LavaQuestAnalyticsEmitState EmitState()
    {
        // Lookup and insert are two steps, so without the gate two callers could each create a
        // state and one record would be lost.
        if (!_cache.LiveEmitted.TryGetValue(ContainerId, out LavaQuestAnalyticsEmitState? state))
            _cache.LiveEmitted[ContainerId] = state = new LavaQuestAnalyticsEmitState();
        return state;
    }

    /// <summary>Each step of a run is reported once, also across restarts and repeated snapshots.</summary>
    void TryEmitStepReached(int? total)
    {
        if (_trackerRegistry is null || CurrentData is not { } data || data.Run is not { State: LavaQuestRunState.Active or LavaQuestRunState.Won or LavaQuestRunState.Claimed } run) return;
        int levels = total ?? ResolveEffectiveTotalLevels();
        if (levels < 1) return;
        // Steps count from zero, and a finished run's CurrentStep equals the level count. With 5
        // levels a win at step 5 is clamped to 4, the last valid index.
        int step = Math.Min(run.CurrentStep, levels - 1);
        if (step < 0) return;
        lock (_cache.Gate)
        {
            LavaQuestAnalyticsEmitState state = EmitState();
            if (state.StepReachedRunId != run.RunId)
            {
                // A new run starts from -1 so that its step 0 still passes the comparison below.
                state.StepReachedRunId = run.RunId;
                state.StepReachedLiveOpsStep = -1;
            }
            // A jump from step 1 to step 4 reports 4 alone; the steps between are not sent.
            if (step <= state.StepReachedLiveOpsStep) return;
            state.StepReachedLiveOpsStep = step;
        }
        _trackerRegistry.NotifyLiveOpsStepReachedLavaQuest(LavaQuestPayloadBuilder.CreateStepReached(data, run, ResolveFeatureInstanceId(), FeatureId, FeatureId, levels));
    }

    void TryEmitStreakBroken()
    {
        if (_trackerRegistry is null || CurrentData is not { } data || data.Run is not { State: LavaQuestRunState.Lost } run) return;
        lock (_cache.Gate)
        {
            LavaQuestAnalyticsEmitState state = EmitState();
            // The resurrect count is part of the key because one run can be lost, revived and lost
            // again at the same step, which is a new break.
            if (state.StreakBrokenRunId == run.RunId && state.StreakBrokenResurrectCount == run.ResurrectCount && state.StreakBrokenFailedAtStep == run.CurrentStep) return;
            (state.StreakBrokenRunId, state.StreakBrokenResurrectCount, state.StreakBrokenFailedAtStep) = (run.RunId, run.ResurrectCount, run.CurrentStep);
        }
        _trackerRegistry.NotifyLiveOpsStreakBrokenLavaQuest(LavaQuestPayloadBuilder.CreateStreakBroken(data, run, ResolveFeatureInstanceId(), FeatureId, FeatureId));
    }

    void TryEmitStreakResurrected()
    {
        if (_trackerRegistry is null || CurrentData is not { } data || data.Run is not { State: LavaQuestRunState.Active } run) return;
        lock (_cache.Gate)
        {
            LavaQuestAnalyticsEmitState state = EmitState();
            if (state.StreakResurrectedRunId == run.RunId && state.StreakResurrectedResurrectCount == run.ResurrectCount) return;
            (state.StreakResurrectedRunId, state.StreakResurrectedResurrectCount) = (run.RunId, run.ResurrectCount);
        }
        _trackerRegistry.NotifyLiveOpsStreakResurrected(LavaQuestPayloadBuilder.CreateStreakResurrected(data, run, ResolveFeatureInstanceId(), FeatureId, FeatureId));
    }
}
