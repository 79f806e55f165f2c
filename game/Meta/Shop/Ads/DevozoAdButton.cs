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
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<VideoAdsManager> _videoAdsManager = default;

    public const string DEFAULT_PLACEMENT_NAME = "DefaultPlacement";

    public string placementName = "";
    [NoClone] Func<bool>? _condCheck;
    [NoClone] Action? _onFailedAd;

    public string PlacementName => placementName.Length == 0 ? DEFAULT_PLACEMENT_NAME : placementName;

    public void SetConditional(Func<bool>? condCheck, Action? onFailedAd)
    {
        this._condCheck = condCheck;
        this._onFailedAd = onFailedAd;
    }

    protected Func<bool>? Condition => _condCheck;

    protected void FailedAd() => _onFailedAd?.Invoke();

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
        if (_condCheck is not null && !_condCheck())
        {
            _onFailedAd?.Invoke();
            return;
        }
        if (_videoAdsManager.Value is not { } manager) return;
        string placement = PlacementName;
        if (_progressManager.Value?.NoAdsIsActiv() == true)
        {
            manager.GrantRewardWithoutVideo(placement);
            return;
        }
        if (!CanShowRewardedVideo())
        {
            _onFailedAd?.Invoke();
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
        Interactable = _progressManager.Value?.NoAdsIsActiv() == true || CanShowRewardedVideo();

    /// <summary>Tells the SDK that the button is in view.</summary>
    public virtual void TriggerButtonShown() => DevozoVezar.OnRewardedVideoButtonShown(PlacementName);

    /// <summary>One click's video: the closed record of its placement, and the first completion only.</summary>
    sealed class VideoClick(DevozoAdButton button, VideoAdsManager manager, string placement)
    {
        bool _watched, _handled;

        public void Show()
        {
            AnalyticsManager.OnRewardedVideoClosedEvent += OnClosed;
            DevozoVezar.ShowRewardedVideo(OnComplete, placement);
        }

        void OnClosed(AdClosedEventAnalyticsInfo info)
        {
            if (info.AdTag == placement && info.AdReward == true) _watched = true;
        }

        void OnComplete(bool rewardGranted)
        {
            if (_handled) return;
            _handled = true;
            AnalyticsManager.OnRewardedVideoClosedEvent -= OnClosed;
            bool done = rewardGranted && _watched;
            manager.TriggeredRevardedVideoDone(placement, done);
            if (!done && button.IsAlive) button.FailedAd();
        }
    }
}
