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
    bool m_matchRewardDoubled;
    [NoClone] VideoAdsManager? m_videos;
    [NoClone] Action? m_refreshLimit;

    public bool MatchRewardDoubled => m_matchRewardDoubled;

    protected override void OnEnable()
    {
        m_refreshLimit ??= RefreshDailyLimitLabel;
        LocaHelper.Store.CurrentLanguageChanged -= m_refreshLimit;
        LocaHelper.Store.CurrentLanguageChanged += m_refreshLimit;
        RefreshDailyLimitLabel();
        if (m_VideoAdsManager.Value is { } videos)
        {
            videos.RemoveRewardedVideoAdRewardedListener(OnRewardedVideo);
            videos.AddOnRewardedVideoAdRewardedListener(OnRewardedVideo);
            m_videos = videos;
        }
    }

    protected override void OnDisable()
    {
        if (m_refreshLimit is not null) LocaHelper.Store.CurrentLanguageChanged -= m_refreshLimit;
        m_videos?.RemoveRewardedVideoAdRewardedListener(OnRewardedVideo);
        m_videos = null;
        KillMVPIntroAnimation();
    }

    int DoublesLeft => Math.Max(0, DailyDoubleLimit - (Progress?.GetDailyDoubleMatchRewardCount(m_matchHasWon) ?? DailyDoubleLimit));

    bool HasSomethingToDouble => MatchGoldReward >= 1 || MatchWoodReward >= 1;

    public void RefreshDailyLimitLabel()
    {
        if (DailyLimitText is null || m_VideoAdsManager.Value is null) return;
        DailyLimitText.Text = LocaHelper.GetPhrase("LeftTodayX", DoublesLeft.ToString(CultureInfo.InvariantCulture));
    }

    void ConfigureDoubleMatchRewardOffer(ProgressManager progress)
    {
        bool offer = progress.IsShopUnlocked() && m_VideoAdsManager.Value is not null && HasSomethingToDouble && DoublesLeft > 0;
        RvAdButton?.SetActive(offer);
        if (offer && DoubleRewardButton is { } button)
        {
            button.placementType = AdRWType.DoubleMatchReward;
            button.SetConditional(() => DoublesLeft > 0 && !m_matchRewardDoubled, null);
            button.ForceRegister();
            button.TriggerButtonShown();
        }
        foreach (SceneObject marker in DoubleRewardMarker) marker.SetActive(false);
    }

    VideoRewardButton? DoubleRewardButton => RvAdButton?.GetComponent<VideoRewardButton>();

    public void OnDoubleRewardButtonClick() => DoubleRewardButton?.AdClicked();

    public void OnRewardedVideo(AdValueObject ad)
    {
        if (ad.getPlacementType() != AdRWType.DoubleMatchReward || m_matchRewardDoubled || !HasSomethingToDouble || DoublesLeft < 1) return;
        if (m_payout is not { } payout || m_Rewards.Value is not { } rewards) return;
        m_matchRewardDoubled = true;
        if (Mode is { } mode)
        {
            mode.GainedRessources ??= new RessourceInfo();
            mode.GainedRessources.GoldValue += payout.Coins;
            mode.GainedRessources.MaterialValue += payout.Materials;
        }
        SetLabel(GoldReward, payout.Coins * 2);
        SetLabel(WoodReward, payout.Materials * 2);
        rewards.GrantDoubled(payout, m_matchHasWon,
            ad.GetTransactionPlacement(m_matchHasWon ? MatchRewardService.WinDoubledPlacement : MatchRewardService.LoseDoubledPlacement));
        RefreshDailyLimitLabel();
        RvAdButton?.SetActive(false);
        foreach (SceneObject marker in DoubleRewardMarker) marker.SetActive(true);
        DoublePassTokens(ad.WasFullyWatched);
    }
}
