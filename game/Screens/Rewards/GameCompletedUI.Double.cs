using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Shop.Ads;

namespace Bastionfray.Game.Screens.Rewards;

// The match rewards doubled once by a rewarded video, at most three times a day for wins and three
// for losses; trophies and league wins are never doubled.
public sealed partial class GameCompletedUI
{
    public const int DailyDoubleLimit = 3;
    public const string InterstitialPlacement = "LevelEnd";

    public Label? DailyLimitText;
    public List<SceneObject> DoubleRewardMarker = [];
    bool _matchRewardDoubled;
    [NoClone] VideoAdsManager? _videos;
    [NoClone] Action? _refreshLimit;

    public bool MatchRewardDoubled => _matchRewardDoubled;

    protected override void OnEnable()
    {
        _refreshLimit ??= RefreshDailyLimitLabel;
        LocaHelper.Store.CurrentLanguageChanged -= _refreshLimit;
        LocaHelper.Store.CurrentLanguageChanged += _refreshLimit;
        RefreshDailyLimitLabel();
        if (_videoAdsManager.Value is { } videos)
        {
            videos.RemoveRewardedVideoAdRewardedListener(OnRewardedVideo);
            videos.AddOnRewardedVideoAdRewardedListener(OnRewardedVideo);
            _videos = videos;
        }
    }

    protected override void OnDisable()
    {
        if (_refreshLimit is not null) LocaHelper.Store.CurrentLanguageChanged -= _refreshLimit;
        _videos?.RemoveRewardedVideoAdRewardedListener(OnRewardedVideo);
        _videos = null;
        KillMVPIntroAnimation();
    }

    int DoublesLeft => Math.Max(0, DailyDoubleLimit - (Progress?.GetDailyDoubleMatchRewardCount(_matchHasWon) ?? DailyDoubleLimit));

    bool HasSomethingToDouble => MatchGoldReward >= 1 || MatchWoodReward >= 1;

    public void RefreshDailyLimitLabel()
    {
        if (DailyLimitText is null || _videoAdsManager.Value is null) return;
        DailyLimitText.Text = LocaHelper.GetPhrase("LeftTodayX", DoublesLeft.ToString(CultureInfo.InvariantCulture));
    }

    void ConfigureDoubleMatchRewardOffer(ProgressManager progress)
    {
        bool offer = progress.IsShopUnlocked() && _videoAdsManager.Value is not null && HasSomethingToDouble && DoublesLeft > 0;
        RvAdButton?.SetActive(offer);
        if (offer && DoubleRewardButton is { } button)
        {
            button.placementType = AdRWType.DoubleMatchReward;
            button.SetConditional(() => DoublesLeft > 0 && !_matchRewardDoubled, null);
            button.ForceRegister();
            button.TriggerButtonShown();
        }
        foreach (SceneObject marker in DoubleRewardMarker) marker.SetActive(false);
    }

    VideoRewardButton? DoubleRewardButton => RvAdButton?.GetComponent<VideoRewardButton>();

    public void OnDoubleRewardButtonClick() => DoubleRewardButton?.AdClicked();

    public void OnRewardedVideo(AdValueObject ad)
    {
        if (ad.getPlacementType() != AdRWType.DoubleMatchReward || _matchRewardDoubled || !HasSomethingToDouble || DoublesLeft < 1) return;
        if (_booking is not { Payout: { } payout } booking || _rewards.Value is not { } rewards) return;
        _matchRewardDoubled = true;
        SetLabel(GoldReward, payout.Coins * 2);
        SetLabel(WoodReward, payout.Materials * 2);
        DoubledReward doubled = rewards.BookDoubled(booking,
            ad.GetTransactionPlacement(_matchHasWon ? MatchRewardService.WinDoubledPlacement : MatchRewardService.LoseDoubledPlacement), ad.WasFullyWatched);
        RefreshDailyLimitLabel();
        RvAdButton?.SetActive(false);
        foreach (SceneObject marker in DoubleRewardMarker) marker.SetActive(true);
        if (doubled.PassTokens is { } tokens) ShowPassTokens((booking.PassTokens?.Amount ?? 0) + tokens.Amount);
    }
}
