/*
 * Checks what lava quest play reports to analytics, from a run's progress to the parameters a
 * tracker receives. A container handler is fed a server snapshot and driven through steps, losses
 * and resurrects; its events go through the registry to RecordingTracker, which shortens each to a
 * tag and keeps its parameters. Impressions take another route: LavaQuestImpressionApi reads the
 * containers from the service and sends its event to the trackers in its own registry. A tracker
 * must be registered before the first snapshot is applied, because that snapshot already reports a
 * step.
 */
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.LiveOps.LavaQuest;
using Bastionfray.Backend.LiveOps.LavaQuest.Analytics;
using Bastionfray.Backend.LiveOps.LavaQuest.Caches;
using Bastionfray.Backend.LiveOps.LavaQuest.Handler;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.LiveOps.LavaQuest.Service;
using Bastionfray.Backend.Tests.Transport;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.LiveOps.LavaQuest;

public sealed class LavaQuestAnalyticsTests
{
    /// <summary>
    /// Seen and Parameters grow together in Record, so one index names the same event in both
    /// lists. Impressions are kept apart and do not shift those indexes.
    /// </summary>
    sealed class RecordingTracker : ILavaQuestEventTracker
    {
        public List<string> Seen { get; } = [];
        public List<IReadOnlyDictionary<string, object>> Parameters { get; } = [];
        public List<ILavaQuestImpressionEvent> Impressions { get; } = [];

        public void OnLavaQuestImpression(ILavaQuestImpressionEvent impression) => Impressions.Add(impression);

        public void OnLiveOpsStepReachedLavaQuest(ILavaQuestLiveOpsStepReachedLavaQuestEvent stepReached) => Record(stepReached.EventName, stepReached.ToLiveOpsStepReachedParameters());

        public void OnLiveOpsStreakResurrected(ILavaQuestLiveOpsStreakResurrectedEvent streakResurrected) =>
            Record(streakResurrected.EventName, streakResurrected.ToLiveOpsStreakResurrectedParameters());

        public void OnLiveOpsStreakBrokenLavaQuest(ILavaQuestLiveOpsStreakBrokenLavaQuestEvent streakBroken) => Record(streakBroken.EventName, streakBroken.ToLiveOpsStreakBrokenParameters());

        void Record(string name, IReadOnlyDictionary<string, object> parameters)
        {
            Parameters.Add(parameters);
            string step = parameters.TryGetValue("current_step", out object? s) ? "@" + s : parameters.TryGetValue("failed_at_step", out object? f) ? "@" + f : "";
            string last = parameters.TryGetValue("is_last_step", out object? l) && (bool)l ? " last" : "";
            Seen.Add(name + step + last);
        }
    }

    /// <summary>
    /// MaxResurrect of 2 leaves room for the two resurrects of the first test, and StartedCount of
    /// 2 comes back as participation_count in the tracks.
    /// </summary>
    static LavaQuestData FiveLevels(int step) => new()
    {
        Run = new LavaQuestRun { RunId = 1, CurrentStep = step, State = LavaQuestRunState.Active, SurvivorsPerStep = [100, 80, 60, 40, 20] },
        StartedCount = 2,
        Info = new LavaQuestInfo
        {
            TotalLevels = 5,
            Prize = { ["gold"] = 500, ["gems"] = 50 },
            CurrentCycleTiming = new TimingData { EndDeltaSeconds = -3600 },
            ResurrectSettings = new LavaQuestResurrectSettings { MaxResurrect = 2 },
            FailureConfig = new LavaQuestRunFailuresConfig { MaxFailures = 1, FailureCooldownSeconds = 600 },
        },
    };

    [Fact]
    public void EachStepOfARun_IsReportedOnce_EachLossAndResurrectOncePerCount_AndTheWinCarriesTheSortedPrize()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var registry = new LavaQuestTrackerRegistry();
        var tracker = new RecordingTracker();
        registry.Register(tracker);
        var handler = new LavaQuestContainerHandler("lava", new ScriptedLavaQuestClient(), new LavaQuestDataCache(), () => { }, new ClockTrustedTime(clock), trackerRegistry: registry);

        handler.ApplyServerSnapshot(FiveLevels(0), updateTrustedTimeCycleAnchor: true);
        handler.ApplyServerSnapshot(FiveLevels(0), updateTrustedTimeCycleAnchor: true);
        handler.ProgressTo(2);
        handler.LevelLose();
        handler.Resurrect();
        // The second loss is at step 2 like the first and is still reported, since the resurrect
        // in between makes it a new loss.
        handler.LevelLose();
        handler.Resurrect();
        // Steps count from 0, so step 4 is the last of 5 levels. The win that follows adds no
        // entry, because step 4 has been reported by then.
        handler.ProgressTo(4);
        handler.LevelWin();

        Assert.Equal(["live_ops_step_reached_lava_quest@0", "live_ops_step_reached_lava_quest@2", "live_ops_streak_broken_lava_quest@2", "live_ops_streak_resurrected",
            "live_ops_streak_broken_lava_quest@2", "live_ops_streak_resurrected", "live_ops_step_reached_lava_quest@4 last"], tracker.Seen);
        Assert.Equal("""{"tracks":[{"track_id":"lava_quest","participation_count":2,"current_step":1}]}""", tracker.Parameters[2]["tracks"]);
        Assert.Equal(2, tracker.Parameters[5]["streak_length"]);
        // Index 6 is the arrival at step 4, before the win, so its rewards are empty.
        Assert.Empty((List<Dictionary<string, object>>)tracker.Parameters[6]["rewards"]);

        // A second container goes from step 3 straight to 5, the level total, and so wins without
        // an earlier report of step 4. The event then names step 4, not 5, and carries the prize
        // with gems before gold, although the data lists gold first.
        var jump = new LavaQuestContainerHandler("other", new ScriptedLavaQuestClient(), new LavaQuestDataCache(), () => { }, new ClockTrustedTime(clock), trackerRegistry: registry);
        jump.ApplyServerSnapshot(FiveLevels(3), updateTrustedTimeCycleAnchor: true);
        jump.ProgressTo(5);
        var rewards = (List<Dictionary<string, object>>)tracker.Parameters[^1]["rewards"];
        Assert.Equal(["gems", "gold"], rewards.Select(r => (string)r["item"]));
        Assert.Equal((4, true), ((int)tracker.Parameters[^1]["current_step"], (bool)tracker.Parameters[^1]["is_last_step"]));
    }

    [Fact]
    public void AnImpressionOfAContainerWithoutARun_ReportsZerosAndUnspecified_WithTheSanitisedPlacementAndTrigger()
    {
        using var log = new LogCapture();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var registry = new LavaQuestTrackerRegistry();
        var tracker = new RecordingTracker();
        registry.Register(tracker);
        // This handler gets no registry; the impression reaches the tracker through the registry
        // given to the API below.
        var handler = new LavaQuestContainerHandler("lava", new ScriptedLavaQuestClient(), new LavaQuestDataCache(), () => { }, new ClockTrustedTime(clock));
        var data = FiveLevels(0);
        data.Run = null;
        handler.ApplyServerSnapshot(data, updateTrustedTimeCycleAnchor: true);
        // Only the Containers getter answers. Reading another property or calling a method of the
        // service would throw and fail the test.
        var service = InterfaceStandIn<ILavaQuestService>.Create(("get_Containers", (_, _) => new Dictionary<string, ILavaQuestContainer> { ["lava"] = handler }));
        var api = new LavaQuestImpressionApi(registry, new LavaQuestFeatureInstanceAssociationCache(), () => service);

        // A blank placement becomes main_menu, and the unknown trigger swipe becomes click with a
        // log line. The empty association cache gives unknown as the feature instance.
        api.TrackLavaQuestImpression(" ", "swipe");

        ILavaQuestImpressionEvent impression = Assert.Single(tracker.Impressions);
        Assert.Equal(("main_menu", "click", "unknown"), (impression.Placement, impression.ImpressionTriggerType, impression.FeatureInstanceId));
        // Without a run the step, survivors and resurrects fall back to 0, but started_count stays
        // 2 because it is held on the data and not on the run.
        Assert.Equal(("Unspecified", "0", "0", "0", "2"), (impression.Attributes["run_state"], impression.Attributes["current_step"], impression.Attributes["current_survivors"],
            impression.Attributes["resurrect_count"], impression.Attributes["started_count"]));
        Assert.Equal("""[{"track_id":"lava_quest","participation_count":2,"current_step":0}]""", impression.TracksJson);
        Assert.Equal(5, impression.ToLiveOpsImpressionParameters().Count);
        Assert.Contains(log.Texts, t => t.Contains("TrackLavaQuestImpression: impressionTriggerType 'swipe'", StringComparison.Ordinal));
    }
}
