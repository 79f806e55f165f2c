using Bastionfray.Engine;
using Bastionfray.Sdk.Ads.Units;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.Ads;

/// <summary>
/// The ad manager on the desktop: its rewarded videos are simulated (loaded at start, "watched" to
/// the end a frame after they are shown, reloaded at once), and no interstitial is ever shown.
/// </summary>
public sealed class AdsManager(DevozoSdk sdk)
{
    const string Tag = "AdsManager";
    RewardedVideo? m_Rewarded, m_Second;

    public RewardedVideo RewardedVideo => m_Rewarded ??= new RewardedVideo("AdsManager.RewardedVideo");
    public RewardedVideo SecondRewardedVideo => m_Second ??= new RewardedVideo("AdsManager.SecondRewardedVideo");

    public event Action<bool>? OnRewardedVideoAvailabilityChangeEvent;

    public int GamesPlayed { get; private set; }

    internal void Initialize()
    {
        Load(RewardedVideo);
        Load(SecondRewardedVideo);
    }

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
        if (!was && unit == RewardedVideo) RaiseAvailability(true);
    }

    void RaiseAvailability(bool available) => AnalyticsEvents.Raise(OnRewardedVideoAvailabilityChangeEvent, available);

    public bool IsRewardedVideoAvailable(bool showLogs) =>
        RewardedVideo.CanShow(showLogs) is RewardedVideo.InternalAdState.CAN_SHOW or RewardedVideo.InternalAdState.GRANT_REWARDS;

    /// <summary>Calls <paramref name="onComplete"/> once, on the main thread, with whether the reward is earned.</summary>
    public void ShowRewardedVideo(Action<bool>? onComplete, string rewardedType)
    {
        RewardedVideo unit = RewardedVideo;
        switch (unit.CanShow(true))
        {
            case RewardedVideo.InternalAdState.GRANT_REWARDS:
                EngineThreadExecutor.Execute(() => onComplete?.Invoke(true));
                return;
            case RewardedVideo.InternalAdState.CAN_SHOW:
                break;
            default:
                AnalyticsEvents.Raise(sdk.Events.RewardedVideoShowFailed, new AdShowFailedEventAnalyticsInfo { AdTag = rewardedType, ErrorMessage = "No rewarded video is loaded." });
                EngineThreadExecutor.Execute(() => onComplete?.Invoke(false));
                return;
        }
        sdk.Storage.CountRewardedVideo();
        int count = sdk.Storage.GetShowRewardedVideoCount();
        unit.HasLoadedAd = false;
        RaiseAvailability(false);
        AnalyticsEvents.Raise(sdk.Events.RewardedVideoShown, new AdShownEventAnalyticsInfo { AdTag = rewardedType, AdUnit = unit.Tag, AdCount = count });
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

    /// <summary>The desktop shows no interstitials: the callback hears false.</summary>
    public void ShowInterstitial(Action<bool>? onComplete, bool ignoreConditions, string interstitialType) =>
        EngineThreadExecutor.Execute(() => onComplete?.Invoke(false));

    public void OnButtonShown(string rewardedType) => DevozoLog.LogDebug(DevozoLog.Module.ADS, Tag, "Rewarded video button shown: " + rewardedType);

    public void IncrementGamesPlayed() => GamesPlayed++;
}
