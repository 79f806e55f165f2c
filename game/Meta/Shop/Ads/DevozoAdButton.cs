using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Sdk.Ads.Units;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>
/// A button that shows a rewarded video: it checks its condition, hands the reward straight to no-ads
/// players, claims the manager's one video slot, shows the video and reports whether it was watched
/// in full (the SDK's closed record for this placement must say the reward was earned).
/// </summary>
public class DevozoAdButton : Button
{
    [Needs] readonly ServiceRef<ProgressManager> m_ProgressManager = default;
    [Needs] readonly ServiceRef<VideoAdsManager> m_VideoAdsManager = default;

    public const string DEFAULT_PLACEMENT_NAME = "DefaultPlacement";

    public string placementName = "";
    [NoClone] Func<bool>? condCheck;
    [NoClone] Action? onFailedAd;

    public string PlacementName => placementName.Length == 0 ? DEFAULT_PLACEMENT_NAME : placementName;

    public void SetConditional(Func<bool>? condCheck, Action? onFailedAd)
    {
        this.condCheck = condCheck;
        this.onFailedAd = onFailedAd;
    }

    protected Func<bool>? Condition => condCheck;

    protected void FailedAd() => onFailedAd?.Invoke();

    protected override void Start()
    {
        base.Start();
        RegisterClick();
    }

    protected void RegisterClick()
    {
        OnClick.RemoveListener(AdClicked);
        OnClick.AddListener(AdClicked);
    }

    public void AdClicked()
    {
        if (condCheck is not null && !condCheck())
        {
            onFailedAd?.Invoke();
            return;
        }
        if (m_VideoAdsManager.Value is not { } manager) return;
        string placement = PlacementName;
        if (m_ProgressManager.Value?.NoAdsIsActiv() == true)
        {
            manager.GrantRewardWithoutVideo(placement);
            return;
        }
        if (!CanShowRewardedVideo())
        {
            onFailedAd?.Invoke();
            return;
        }
        if (!manager.TryStartVideoAd()) return;
        new VideoClick(this, manager, placement).Show();
    }

    /// <summary>A video can be requested now, from the primary unit or, when that has none, the second.</summary>
    public static bool CanShowRewardedVideo()
    {
        if (!DevozoVezar.IsRewardedVideoAvailable(false)) return false;
        var ads = DevozoSdk.Current.Ads;
        return ads.RewardedVideo.CanShow(false) switch
        {
            RewardedVideo.InternalAdState.CAN_SHOW => true,
            RewardedVideo.InternalAdState.NOT_AVAILABLE => ads.SecondRewardedVideo.CanShow(false) == RewardedVideo.InternalAdState.CAN_SHOW,
            _ => false,
        };
    }

    /// <summary>Interactable for no-ads players, else exactly while a video can be shown.</summary>
    public virtual void UpdateAdButton() =>
        Interactable = m_ProgressManager.Value?.NoAdsIsActiv() == true || CanShowRewardedVideo();

    /// <summary>Tells the SDK that the button is in view.</summary>
    public virtual void TriggerButtonShown() => DevozoVezar.OnRewardedVideoButtonShown(PlacementName);

    /// <summary>One click's video: the closed record of its placement, and the first completion only.</summary>
    sealed class VideoClick(DevozoAdButton button, VideoAdsManager manager, string placement)
    {
        bool watched, handled;

        public void Show()
        {
            AnalyticsManager.OnRewardedVideoClosedEvent += OnClosed;
            DevozoVezar.ShowRewardedVideo(OnComplete, placement);
        }

        void OnClosed(AdClosedEventAnalyticsInfo info)
        {
            if (info.AdTag == placement && info.AdReward == true) watched = true;
        }

        void OnComplete(bool rewardGranted)
        {
            if (handled) return;
            handled = true;
            AnalyticsManager.OnRewardedVideoClosedEvent -= OnClosed;
            bool done = rewardGranted && watched;
            manager.TriggeredRevardedVideoDone(placement, done);
            if (!done && button.IsAlive) button.FailedAd();
        }
    }
}
