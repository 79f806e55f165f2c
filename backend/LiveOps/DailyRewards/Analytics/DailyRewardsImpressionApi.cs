/*
 * Turns a request to report a shown daily rewards surface into one event and passes it to the
 * registered trackers. Both public overloads go through the shared target helper, which supplies a
 * container and its snapshot, either the only one or the one named by id. The private Track method
 * then derives the counts, looks up the feature instance id, sanitises the caller's texts and
 * builds the event. The registry dispatches that event to the trackers. Trackers therefore have to
 * be registered before an impression is reported in order to receive it.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.LiveOps.DailyRewards.Handler;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Analytics;

public interface IDailyRewardEventTracker
{
    void OnDailyRewardImpression(IDailyRewardImpressionEvent impression);
}

public interface IDailyRewardTrackerRegistry
{
    void Register(IDailyRewardEventTracker tracker);
}

/// <summary>Hands the daily rewards' impressions to every registered tracker.</summary>
public sealed class DailyRewardTrackerRegistry : TrackerRegistryBase<IDailyRewardEventTracker>, IDailyRewardTrackerRegistry
{
    /// <summary>
    /// The trackers are handed the same event object. The method name is passed as plain text, so a
    /// rename of the callback has to be repeated there by hand.
    /// </summary>
    public void NotifyImpression(IDailyRewardImpressionEvent impression) =>
        Dispatch(tracker => tracker.OnDailyRewardImpression(impression), "OnDailyRewardImpression");

    protected override void LogWarning(string message) => DailyRewardsLogger.Service.Warn(message);
}

public interface IDailyRewardsImpressionApi
{
    void TrackDailyRewardImpression(string? placement, string? impressionTriggerType);

    void TrackDailyRewardImpression(string? containerId, string? placement, string? impressionTriggerType);
}

/// <summary>Builds "live_ops_impression_daily_reward" from one bound container's snapshot; every reason to skip is a warning, never an exception.</summary>
public sealed class DailyRewardsImpressionApi : IDailyRewardsImpressionApi
{
    public const string LiveOpsImpressionEventName = "live_ops_impression_daily_reward";
    public const string AnalyticsNameDailyReward = "daily_reward";

    readonly DailyRewardTrackerRegistry _registry;
    readonly IDailyRewardFeatureInstanceAssociationCache _featureInstanceCache;
    readonly LiveOpsImpressionTargets<IDailyRewardsService, IDailyRewardContainer, DailyRewardData> _targets;

    public DailyRewardsImpressionApi(DailyRewardTrackerRegistry registry, IDailyRewardFeatureInstanceAssociationCache featureInstanceCache,
        Func<IDailyRewardsService?>? resolveDailyRewardsService = null)
    {
        _registry = registry ?? throw new ArgumentNullException(nameof(registry));
        _featureInstanceCache = featureInstanceCache ?? throw new ArgumentNullException(nameof(featureInstanceCache));
        // The service is handed over as a delegate and not looked up in this constructor, so this
        // object can be created before the service is registered. A container that is not
        // initialized yields null in place of its snapshot, which keeps unready data out of Track.
        _targets = new("TrackDailyRewardImpression", "TrackDailyRewardImpression", nameof(IDailyRewardsService),
            resolveDailyRewardsService ?? (() => DevozoVezarServices.TryGet(out IDailyRewardsService? service) ? service : null), service => service.Containers,
            (service, id) => service.GetContainer(id),
            container => container.IsInitialized ? container.CurrentData : null, (_, line) => DailyRewardsLogger.Service.Warn(line));
    }

    public void TrackDailyRewardImpression(string? placement, string? impressionTriggerType) =>
        _targets.WithOnly((_, container, data) => Track(container, data, placement, impressionTriggerType));

    /// <summary>
    /// Placement and trigger travel in the closure, because the helper only supplies the container
    /// and its snapshot.
    /// </summary>
    public void TrackDailyRewardImpression(string? containerId, string? placement, string? impressionTriggerType) =>
        _targets.WithNamed(containerId, (_, container, data) => Track(container, data, placement, impressionTriggerType));

    void Track(IDailyRewardContainer container, DailyRewardData data, string? placement, string? impressionTriggerType)
    {
        // The three values come from the snapshot passed in, not from another read of the
        // container, so a snapshot replaced meanwhile cannot mix two states in one event.
        string tracks = DailyRewardImpressionPayloadBuilder.BuildTracksJson(data);
        int participation = DailyRewardImpressionPayloadBuilder.SumParticipationCounts(data);
        int streak = DailyRewardImpressionPayloadBuilder.ReadStreakLength(data);
        // A missing association and a blank stored id are treated alike: both fall back to the
        // default id, so the impression is still sent.
        string instanceId = _featureInstanceCache.TryGetInstanceId(container.ContainerId, out string? found) && !string.IsNullOrWhiteSpace(found)
            ? found! : ImpressionSanitizer.DefaultFeatureInstanceId;
        string sanitisedPlacement = ImpressionSanitizer.SanitizePlacement(placement);
        string trigger = ImpressionSanitizer.SanitizeImpressionTriggerType(impressionTriggerType,
            complaint => DailyRewardsLogger.Service.Warn("TrackDailyRewardImpression: " + complaint));
        // Attributes hold text only, hence the invariant formatting: a streak of 7 becomes "7"
        // whatever the machine's culture.
        var attributes = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            [DailyRewardImpressionParameterKeys.Name] = AnalyticsNameDailyReward,
            [DailyRewardImpressionParameterKeys.ImpressionTriggerType] = trigger,
            [DailyRewardImpressionParameterKeys.Placement] = sanitisedPlacement,
            [DailyRewardImpressionParameterKeys.ParticipationCount] = participation.ToString(CultureInfo.InvariantCulture),
            [DailyRewardImpressionParameterKeys.FeatureInstanceId] = instanceId,
            [DailyRewardImpressionParameterKeys.StreakLength] = streak.ToString(CultureInfo.InvariantCulture),
            [DailyRewardImpressionParameterKeys.Tracks] = tracks,
        };
        // The same values are passed twice, as typed arguments and inside the attributes, so a new
        // field has to be added to both. The read-only wrapper does not copy the dictionary; it
        // stays unchanged because no other reference to it is kept here.
        _registry.NotifyImpression(new DailyRewardImpressionEvent(LiveOpsImpressionEventName, AnalyticsNameDailyReward, sanitisedPlacement, trigger, participation,
            instanceId, streak, tracks, new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(attributes)));
    }
}
