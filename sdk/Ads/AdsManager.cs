/*
 * Simulates an ad network and raises the same analytics events a real one would cause. Initialize
 * loads two rewarded units; ShowRewardedVideo uses up the primary one, and a queued main-thread
 * step then reports the close and the impression, calls the caller back and loads the unit again.
 * ShowInterstitial opens a card and finishes in that card's close callback. Availability listeners
 * hear about changes of the primary rewarded unit only. Shown-ad counts live in the SDK's storage,
 * while the number of games played is kept in memory.
 */
using Bastionfray.Engine.Threading;
using Bastionfray.Sdk.Ads.Units;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.Ads;

/// <summary>
/// The ad manager on the desktop: its rewarded videos are simulated (loaded at start, "watched" to
/// the end a frame after they are shown, reloaded at once); its interstitial is a full-screen card
/// the player closes.
/// </summary>
public sealed class AdsManager(DevozoSdk sdk)
{
    const string Tag = "AdsManager";
    const string InterstitialUnit = "AdsManager.Interstitial";
    /// <summary>
    /// Created on first use by the properties below, so each unit exists once and keeps its state
    /// between calls.
    /// </summary>
    RewardedVideo? _rewarded, _second;
    SimulatedInterstitial? _interstitial;

    public RewardedVideo RewardedVideo => _rewarded ??= new RewardedVideo("AdsManager.RewardedVideo");
    public RewardedVideo SecondRewardedVideo => _second ??= new RewardedVideo("AdsManager.SecondRewardedVideo");

    public event Action<bool>? OnRewardedVideoAvailabilityChangeEvent;

    /// <summary>What a rewarded interstitial would read and grant the game's currencies through. No ad network here
    /// shows one in place of a rewarded video, so nothing calls it.</summary>
    public RewardedInterstitialCallbacks? RewardedInterstitialCallbacks { get; internal set; }

    /// <summary>
    /// Starts at zero for each manager and is reported as GameCount with every loaded rewarded
    /// video.
    /// </summary>
    public int GamesPlayed { get; private set; }

    internal void Initialize()
    {
        Load(RewardedVideo);
        Load(SecondRewardedVideo);
    }

    /// <summary>
    /// The request event is raised even when the settings then refuse the ad; in that case the unit
    /// ends as Failed and neither a loaded event nor an availability change follows.
    /// </summary>
    void Load(RewardedVideo unit)
    {
        unit.State = AdLoadingState.Loading;
        AnalyticsEvents.Raise(sdk.Events.RewardedVideoLoadRequest, new AdAnalyticsInfo { AdNetworkName = "desktop" });
        if (!sdk.Settings.RewardedVideosAvailable)
        {
            unit.State = AdLoadingState.Failed;
            unit.HasLoadedAd = false;
            return;
        }
        // Read before the unit is marked as loaded, because afterwards the old availability could
        // no longer be told from the new one.
        bool was = IsRewardedVideoAvailable(false);
        unit.State = AdLoadingState.Loaded;
        unit.HasLoadedAd = true;
        AnalyticsEvents.Raise(sdk.Events.RewardedVideoLoaded, new AdLoadedEventAnalyticsInfo
        {
            AdNetworkName = "desktop",
            AdUnitId = unit.Tag,
            AdUnitFormat = AdUnitFormat.RewardedVideo,
            Currency = "USD",
            Revenue = sdk.Settings.RewardedVideoRevenue,
            GameCount = GamesPlayed,
        });
        // Announces only a real change of the primary unit. At start the first Load can raise
        // true; loading the second unit never does.
        if (!was && unit == RewardedVideo) RaiseAvailability(true);
    }

    void RaiseAvailability(bool available) => AnalyticsEvents.Raise(OnRewardedVideoAvailabilityChangeEvent, available);

    /// <summary>
    /// Counts GRANT_REWARDS as available, because ShowRewardedVideo then pays the reward without
    /// showing a video.
    /// </summary>
    public bool IsRewardedVideoAvailable(bool showLogs) =>
        RewardedVideo.CanShow(showLogs) is RewardedVideo.InternalAdState.CAN_SHOW or RewardedVideo.InternalAdState.GRANT_REWARDS;

    /// <summary>Calls <paramref name="onComplete"/> once, on the main thread, with whether the reward is earned.</summary>
    public void ShowRewardedVideo(Action<bool>? onComplete, string rewardedType)
    {
        // Only the primary unit is shown here; SecondRewardedVideo is loaded but not used as a
        // fallback.
        RewardedVideo unit = RewardedVideo;
        switch (unit.CanShow(true))
        {
            // The reward is given with no ad, so no count rises, no shown event is raised and the
            // loaded ad is kept.
            case RewardedVideo.InternalAdState.GRANT_REWARDS:
                EngineThreadExecutor.Execute(() => onComplete?.Invoke(true));
                return;
            case RewardedVideo.InternalAdState.CAN_SHOW:
                break;
            // Every other state is a failed show: the event comes first, then the caller hears
            // false through the executor.
            default:
                AnalyticsEvents.Raise(sdk.Events.RewardedVideoShowFailed, new AdShowFailedEventAnalyticsInfo { AdTag = rewardedType, ErrorMessage = "No rewarded video is loaded." });
                EngineThreadExecutor.Execute(() => onComplete?.Invoke(false));
                return;
        }
        // Counted before the number is read, so the first video ever shown is reported as 1. The
        // same number is reused for the closing event.
        sdk.Storage.CountRewardedVideo();
        int count = sdk.Storage.GetShowRewardedVideoCount();
        // The ad is marked as used and reported unavailable before the shown event, so a listener
        // of that event sees the state as it now is.
        unit.HasLoadedAd = false;
        RaiseAvailability(false);
        AnalyticsEvents.Raise(sdk.Events.RewardedVideoShown, new AdShownEventAnalyticsInfo { AdTag = rewardedType, AdUnit = unit.Tag, AdCount = count });
        // Deferred so that the shown event and this method finish before the video counts as
        // closed. The closing event and the impression come before the callback, so the analytics
        // are complete when the game grants the reward.
        MainThread.Enqueue(() =>
        {
            AnalyticsEvents.Raise(sdk.Events.RewardedVideoClosed, new AdClosedEventAnalyticsInfo
            {
                AdTag = rewardedType, AdUnit = unit.Tag, AdCount = count, AdWatchedCount = count, AdReward = true,
            });
            AnalyticsEvents.Raise(sdk.Events.ImpressionTracked, new KeshImpressionAnalyticsInfo
            {
                AdTag = rewardedType, AdNetworkName = "desktop", AdUnitId = unit.Tag, AdUnitFormat = AdUnitFormat.RewardedVideo,
                Currency = "USD", Revenue = sdk.Settings.RewardedVideoRevenue, NetworkPlacementId = rewardedType,
            });
            try { onComplete?.Invoke(true); }
            finally { Load(unit); }
        });
    }

    /// <summary>The interstitial on screen now, if any.</summary>
    public SimulatedInterstitial? ShownInterstitial => _interstitial;

    /// <summary>
    /// Shows the simulated interstitial; <paramref name="onComplete"/> hears true once the player closed
    /// it, false at once when none shows (premium, none available, one already on screen).
    /// </summary>
    public void ShowInterstitial(Action<bool>? onComplete, bool ignoreConditions, string interstitialType)
    {
        // The first matching reason wins, and its text goes to both the log and the failure event.
        // ignoreConditions lifts only the premium rule: a premium player can then see an
        // interstitial, but not when none is available or one is already open.
        string? refusal = !ignoreConditions && sdk.Premium.IsPremium() ? "premium players see no interstitials"
            : !sdk.Settings.InterstitialsAvailable ? "no interstitial is loaded"
            : _interstitial is not null ? "an interstitial is already on screen"
            : null;
        if (refusal is not null)
        {
            SdkLog.Ads.InfoTag(Tag, "Interstitial " + interstitialType + " not shown: " + refusal + ".");
            AnalyticsEvents.Raise(sdk.Events.InterstitialShowFailed, new AdShowFailedEventAnalyticsInfo { AdTag = interstitialType, ErrorMessage = refusal });
            EngineThreadExecutor.Execute(() => onComplete?.Invoke(false));
            return;
        }
        sdk.Storage.CountInterstitial();
        int count = sdk.Storage.GetShowInterstitialCount();
        AnalyticsEvents.Raise(sdk.Events.InterstitialShown, new AdShownEventAnalyticsInfo { AdTag = interstitialType, AdUnit = InterstitialUnit, AdCount = count });
        // The field marks the screen as occupied until the close callback runs. That callback has
        // to come after Show has returned, or this assignment would put a closed card back into
        // the field.
        _interstitial = SimulatedInterstitial.Show(interstitialType, () =>
        {
            // Cleared before the event and onComplete, so either of them may show the next
            // interstitial without being refused.
            _interstitial = null;
            AnalyticsEvents.Raise(sdk.Events.InterstitialDismissed, new AdClosedEventAnalyticsInfo
            {
                AdTag = interstitialType, AdUnit = InterstitialUnit, AdCount = count, AdWatchedCount = count,
            });
            onComplete?.Invoke(true);
        });
    }

    public void OnButtonShown(string rewardedType) => DevozoLog.LogDebug(DevozoLog.Module.ADS, Tag, "Rewarded video button shown: " + rewardedType);

    public void IncrementGamesPlayed() => GamesPlayed++;
}
