/*
 * Tests what reaches a registered tracker when a daily reward impression is reported, and how the
 * event cleans its input. DailyRewardsImpressionApi reads the current data of the container from
 * the service, so the container must be bound and synced first; until then the impression is
 * skipped with a warning. The event itself reduces the given tracks text to a JSON array, whatever
 * it receives.
 */
using Bastionfray.Backend.LiveOps.DailyRewards;
using Bastionfray.Backend.LiveOps.DailyRewards.Analytics;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps.DailyRewards;

public sealed class DailyRewardsImpressionTests
{
    sealed class RecordingTracker : IDailyRewardEventTracker
    {
        public List<IDailyRewardImpressionEvent> Seen { get; } = [];

        public void OnDailyRewardImpression(IDailyRewardImpressionEvent impression) => Seen.Add(impression);
    }

    [Fact]
    public async Task AnImpression_SummarisesEveryTrackInOrder_WithSanitisedPlacementAndTrigger()
    {
        using var log = new LogCapture();
        var data = DailyRewardsRig.Data("CU-");
        data.Tracks[0].ParticipationCount = 2;
        // A track with an empty id and no steps must still be listed, with zeros for its step
        // figures.
        data.Tracks.Add(new DailyRewardTrack { TrackId = "", ParticipationCount = 3 });
        var client = new ScriptedDailyRewardsClient { Sync = _ => Task.FromResult<DailyRewardData?>(data) };
        var service = new DailyRewardsService(client, InterfaceStandIn<INakamaServer>.Create(("get_IsAuthenticated", (_, _) => true)), new DailyRewardsStorage().Create());
        var registry = new DailyRewardTrackerRegistry();
        var tracker = new RecordingTracker();
        registry.Register(tracker);
        var associations = new DailyRewardFeatureInstanceAssociationCache();
        var api = new DailyRewardsImpressionApi(registry, associations, () => service);

        await service.BindContainerIds(["daily"]);
        // The container is bound but has not been synced, so nothing may reach the tracker.
        api.TrackDailyRewardImpression("  shop ", "swipe");
        Assert.Empty(tracker.Seen);
        Assert.Contains(log.Texts, t => t.Contains("TrackDailyRewardImpression skipped: container 'daily' is not initialized or has no data.", StringComparison.Ordinal));
        await service.SyncAllAsync();
        api.TrackDailyRewardImpression("  shop ", "swipe");
        // Here the first argument is the container id, and the blank placement falls back to
        // main_menu.
        api.TrackDailyRewardImpression("daily", " ", null);

        Assert.Equal(2, tracker.Seen.Count);
        IDailyRewardImpressionEvent first = tracker.Seen[0];
        // The placement is trimmed, the unknown trigger swipe becomes click, and the participation
        // counts 2 and 3 add up to 5. No association was stored for the container, so the instance
        // id reads unknown.
        Assert.Equal(("live_ops_impression_daily_reward", "shop", "click", 5, "unknown", 1), (first.EventName, first.Placement, first.ImpressionTriggerType,
            first.ParticipationCount, first.FeatureInstanceId, first.StreakLength));
        Assert.Equal("""[{"track_id":"login","participation_count":2,"current_step":2,"track_length":3,"completed_rewards":1},"""
            + """{"track_id":"","participation_count":3,"current_step":0,"track_length":0,"completed_rewards":0}]""", first.TracksJson);
        // Sequences are compared in order, so moving an attribute fails the test as surely as
        // renaming one.
        Assert.Equal(["name", "impression_trigger_type", "placement", "participation_count", "feature_instance_id", "streak_length", "tracks"], first.Attributes.Keys);
        Assert.Equal("main_menu", tracker.Seen[1].Placement);
        Assert.Single(log.Texts, t => t.Contains("TrackDailyRewardImpression: impressionTriggerType 'swipe'", StringComparison.Ordinal));
    }

    /// <summary>
    /// An object with a tracks array is unwrapped and its spacing dropped; text that does not
    /// parse, or a tracks value of another kind, becomes an empty array with a warning.
    /// </summary>
    [Theory]
    [InlineData("""{"tracks":[ {"a":1} ]}""", """[{"a":1}]""", null)]
    [InlineData("not json", "[]", "failed to parse tracks JSON (len=8)")]
    [InlineData("""{"tracks":5}""", "[]", "'tracks' is not a JSON array (type=Number)")]
    public void AnEventsTracksText_IsAlwaysAnArray(string given, string kept, string? warning)
    {
        using var log = new LogCapture();
        var impression = new DailyRewardImpressionEvent("e", "daily_reward", "p", "click", 0, "i", 0, given, null);
        Assert.Equal(kept, impression.TracksJson);
        Assert.Equal(kept, impression.Attributes["tracks"]);
        if (warning is not null) Assert.Contains(log.Texts, t => t.Contains(warning, StringComparison.Ordinal));
    }
}
