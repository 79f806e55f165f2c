/*
 * Checks what the streak tournament reports to analytics at three stages: the picture computed
 * from a race, the events a container handler raises as milestones are reached and the race ends,
 * and the impressions that the API builds from the service's state. Trackers registered in a
 * StreakTournamentTrackerRegistry receive the events, and the recording trackers here keep them
 * for the asserts. The handler and the service run on scripted clients and fake clocks that stand
 * still, so durations come out exact.
 */
using Bastionfray.Backend.LiveOps.StreakTournament.Analytics;
using Bastionfray.Backend.LiveOps.StreakTournament.Caches;
using Bastionfray.Backend.LiveOps.StreakTournament.Handler;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.LiveOps.StreakTournament.Service;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.LiveOps.StreakTournament;
using Bastionfray.Backend.Tests.LiveOps.LavaQuest;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.LiveOps.StreakTournament;

public sealed class StreakTournamentAnalyticsTests
{
    /// <summary>
    /// Keeps the events in arrival order, which the assertion on the steps depends on.
    /// </summary>
    sealed class RecordingTracker : IStreakTournamentEventTracker
    {
        public List<IStreakTournamentImpressionEvent> Impressions { get; } = [];
        public List<IStreakTournamentStepReachedEvent> Steps { get; } = [];
        public List<IStreakTournamentEndedEvent> Ended { get; } = [];

        public void OnStreakTournamentImpression(IStreakTournamentImpressionEvent impression) => Impressions.Add(impression);
        public void OnLiveOpsStepReachedStreakTournament(IStreakTournamentStepReachedEvent stepReached) => Steps.Add(stepReached);
        public void OnLiveOpsEndedStreakTournament(IStreakTournamentEndedEvent ended) => Ended.Add(ended);
    }

    [Fact]
    public void TheRacePicture_ReadsTheRace_AndItsTracksRow()
    {
        // Timing is given in seconds relative to now, positive for the past and negative for the
        // future. With now at 12:00, 3600 gives a start at 11:00, and -82800, 23 hours ahead,
        // gives an end at 11:00 the next day.
        var data = new StreakTournamentData
        {
            CycleParticipationCount = 4,
            CurrentCycleInfo = new StreakTournamentInfo { Timing = new CycleTiming { StartDeltaSeconds = 3600, EndDeltaSeconds = -82800 } },
            Race = new StreakTournamentRaceData
            {
                Progress = 120,
                CurrentMultiplierStep = 2,
                StreakMultipliers = [1, 2, 3],
                LastClaimedMilestoneNum = 1,
                Milestones = [new() { MilestoneNum = 1, RequiredProgress = 50 }, new() { MilestoneNum = 2, RequiredProgress = 100 }, new() { MilestoneNum = 3, RequiredProgress = 200 }],
                Leaderboard = [new PlayerData { Id = "bot-1", PositionInRanking = 1 }, new PlayerData { Id = "me", PositionInRanking = 7 }],
            },
        };

        // Multiplier step 2 picks 3 from [1, 2, 3], the entry whose id is "me" gives position 7,
        // and 59.9 seconds are cut down to 59. The null instance id is reported as "unknown".
        var picture = StreakTournamentPayloadBuilder.Picture(data, null, "me", new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromSeconds(59.9));
        // An empty race, no player and no current time still give a full picture: multiplier 1,
        // position 0, blank dates and a track row of zeros. The remaining time of -1 second is
        // raised to 0.
        var empty = StreakTournamentPayloadBuilder.Picture(new StreakTournamentData(), "fi", null, null, TimeSpan.FromSeconds(-1));

        Assert.Equal(new StreakTournamentRacePicture("unknown", 120, 3, 2, 7, 59, "2024-03-01 11:00:00", "2024-03-02 11:00:00",
            """[{"track_id":"milestone","participation_count":4,"current_step":2,"completed_rewards":1,"track_length":3}]"""), picture);
        Assert.Equal(new StreakTournamentRacePicture("fi", 0, 1, 0, 0, 0, "", "",
            """[{"track_id":"milestone","participation_count":0,"current_step":0,"completed_rewards":0,"track_length":0}]"""), empty);
    }

    [Fact]
    public async Task MilestonesReachedAndTheRacesEnd_AreReportedToTheTrackers_WithTheLastStepMarked()
    {
        var registry = new StreakTournamentTrackerRegistry();
        var tracker = new RecordingTracker();
        registry.Register(tracker);
        var cache = new StreakTournamentDataCache();
        // The cache is filled before the handler is built, which then starts from progress 5,
        // below the first milestone at 10.
        cache.SetData(StreakRig.Container, StreakRig.Data(progress: 5));
        // The reply both passes the last milestone at 30 and finishes the race, so one sync brings
        // a step event and the ended event.
        var client = new ScriptedStreakTournamentClient
        {
            Sync = _ => Task.FromResult(new StreakTournamentClientSyncResult { Data = StreakRig.Data(progress: 35, status: StreakTournamentRaceStatus.Finished) }),
        };
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var handler = new StreakTournamentContainerHandler(StreakRig.Container, client, cache, () => { }, new ClockTrustedTime(clock), () => true,
            trackerRegistry: registry, featureInstanceCache: new StreakTournamentFeatureInstanceAssociationCache(), retryClock: clock);

        // At multiplier 1 this takes progress from 5 to 20, reaching milestones 1 and 2; the sync
        // to 35 then reaches the third.
        handler.AddProgress(15);
        await handler.SyncAsync();

        Assert.Equal([(1, false), (2, false), (3, true)], tracker.Steps.Select(s => (s.CurrentStep, s.IsLastStep)));
        // Attributes hold text: the flag is the string "true", and the first milestone's 5 gold is
        // a JSON array.
        Assert.Equal("true", tracker.Steps[2].Attributes["is_last_step"]);
        Assert.Equal("""[{"item":"gold","nb_units":5}]""", tracker.Steps[0].Attributes["rewards"]);
        IStreakTournamentEndedEvent ended = Assert.Single(tracker.Ended);
        Assert.Equal(("live_ops_ended_streak_tournament", "streak_tournament", "[]"), (ended.EventName, ended.TrackId, ended.Attributes["rewards"]));
        Assert.False(ended.Attributes.ContainsKey("is_last_step"));
    }
}

public sealed class StreakTournamentImpressionApiTests
{
    /// <summary>
    /// Keeps the impressions and ignores the other two events, which the test does not look at.
    /// </summary>
    sealed class Impressions : IStreakTournamentEventTracker
    {
        public List<IStreakTournamentImpressionEvent> Seen { get; } = [];

        public void OnStreakTournamentImpression(IStreakTournamentImpressionEvent impression) => Seen.Add(impression);
        public void OnLiveOpsStepReachedStreakTournament(IStreakTournamentStepReachedEvent stepReached) { }
        public void OnLiveOpsEndedStreakTournament(IStreakTournamentEndedEvent ended) { }
    }

    // The skip warnings are kept once per process, so the skips and the tracked impression are one test.
    [Fact]
    public async Task AnImpression_IsTrackedForTheOneBoundContainer_AndEachReasonToSkipIsLoggedOnce()
    {
        using var log = new LogCapture();
        var registry = new StreakTournamentTrackerRegistry();
        var tracker = new Impressions();
        registry.Register(tracker);
        var storage = new Bastionfray.Backend.Tests.LiveOps.DailyRewards.DailyRewardsStorage();
        // IsAuthenticated is the one member scripted, and it answers true, so the service sees a
        // signed-in player.
        var server = InterfaceStandIn<Bastionfray.Backend.Core.Contracts.INakamaServer>.Create(("get_IsAuthenticated", (_, _) => true));
        var service = new StreakTournamentService(new ScriptedStreakTournamentClient(), server, storage.Create(),
            new ClockTrustedTime(new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero))));
        // The service and its last sync anchor are passed as delegates and read when an impression
        // is tracked, so this same api sees the container that is bound later.
        var api = new StreakTournamentImpressionApi(registry, new StreakTournamentFeatureInstanceAssociationCache(), () => service, () => null, service.TryGetLastSyncAnchorUtc);

        api.TrackStreakTournamentImpression("shop", "automatic");
        // Nothing is bound yet, so this call is skipped like the one before it, and the two share
        // one warning.
        api.TrackStreakTournamentImpression("shop", "automatic");
        await service.BindContainerIds([StreakRig.Container]).WaitAsync(TimeSpan.FromSeconds(20));
        await service.SyncAllAsync().WaitAsync(TimeSpan.FromSeconds(20));
        // Multiplier 1 leaves the 4 as it is, and it comes back below as token_balance 4.
        service.AddProgress(4);
        // The blank placement is reported as main_menu, and the triggers swipe and hover both turn
        // into click.
        api.TrackStreakTournamentImpression("  ", "swipe");
        api.TrackStreakTournamentImpression("shop", "hover");

        Assert.Single(log.Texts, t => t.Contains("TrackStreakTournamentImpression skipped: no containers bound.", StringComparison.Ordinal));
        // The colon keeps the skip warning, where "skipped" follows the name, out of this match.
        // Two triggers were replaced, yet one message appears.
        Assert.Single(log.Texts, t => t.Contains("TrackStreakTournamentImpression: ", StringComparison.Ordinal));
        Assert.Equal([("main_menu", "click"), ("shop", "click")], tracker.Seen.Select(e => (e.Placement, e.ImpressionTriggerType)));
        var parameters = tracker.Seen[0].ToLiveOpsImpressionParameters();
        // Compares the names in enumeration order, so a moved parameter fails the test as well as
        // a missing one.
        Assert.Equal(["name", "impression_trigger_type", "placement", "feature_instance_id", "tracks", "token_balance", "multiplier", "streak_length",
            "leaderboard_position", "duration_remaining", "live_ops_start_datetime", "live_ops_end_datetime"], parameters.Keys);
        // The clock has not moved since the sync, so the race's end, sent as 7200 seconds ahead,
        // is still the full 7200 away. With no instance associated with the container, the id
        // reads "unknown".
        Assert.Equal(("live_ops_impression_streak_tournament", 4, 7200, "unknown"), (tracker.Seen[0].EventName, (int)parameters["token_balance"],
            (int)parameters["duration_remaining"], (string)parameters["feature_instance_id"]));
    }
}
