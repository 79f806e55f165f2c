/*
 * Offers a video that doubles the match rewards and shows the result.
 * ConfigureDoubleMatchRewardOffer sets up the button, a press starts the video through the ad
 * payouts, and their Paid event reaches OnAdPaid, which has ShowDoubled rewrite the labels. The
 * link to Paid lasts only while the screen is enabled. Whether the booking can be or is doubled is
 * asked of the match rewards each time, not stored here.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Screens.Menu;

namespace Bastionfray.Game.Screens.Rewards;

// The offer to double the match rewards by a rewarded video; the match rewards decide whether a doubling is
// booked (once a booking, a few times a day for wins and as many for losses). Trophies are never doubled.
public sealed partial class GameCompletedUI
{
    public const string InterstitialPlacement = "LevelEnd";

    public Label? DailyLimitText;
    public List<SceneObject> DoubleRewardMarker = [];
    /// <summary>
    /// Keeps the instance that was subscribed to, so OnDisable leaves that same one whatever the
    /// service reference then holds.
    /// </summary>
    [NoClone] WatchedAdPayouts? _payouts;
    [NoClone] LanguageRefresh? _language;

    public bool MatchRewardDoubled => _booking is { } booking && _rewards.Value?.IsDoubled(booking) == true;

    protected override void OnEnable()
    {
        (_language ??= new LanguageRefresh(RefreshDailyLimitLabel)).Watch();
        RefreshDailyLimitLabel();
        if (_adPayouts.Value is { } payouts)
        {
            // Removing first keeps the handler single when OnEnable runs again; removing one that
            // is not there does nothing.
            payouts.Paid -= OnAdPaid;
            payouts.Paid += OnAdPaid;
            _payouts = payouts;
        }
    }

    protected override void OnDisable()
    {
        _language?.Stop();
        if (_payouts is not null) _payouts.Paid -= OnAdPaid;
        _payouts = null;
        KillMVPIntroAnimation();
    }

    /// <summary>
    /// The match result picks which count is read; without the rewards service it is 0.
    /// </summary>
    int DoublesLeft => _rewards.Value?.DoublesLeft(_matchHasWon) ?? 0;

    bool CanDouble => _rewards.Value?.CanDouble(_booking) == true;

    public void RefreshDailyLimitLabel()
    {
        if (DailyLimitText is null || _videoAdsManager.Value is null) return;
        DailyLimitText.Text = LocaHelper.GetPhrase("LeftTodayX", DoublesLeft.ToString(CultureInfo.InvariantCulture));
    }

    void ConfigureDoubleMatchRewardOffer(ProgressManager progress)
    {
        bool offer = progress.IsShopUnlocked() && _videoAdsManager.Value is not null && CanDouble;
        RvAdButton?.SetActive(offer);
        if (offer && DoubleRewardButton is { } button)
        {
            button.placementType = AdRWType.DoubleMatchReward;
            // Passed as a function, so it answers for the moment it is called, not for this
            // set-up.
            button.SetConditional(() => CanDouble, null);
            button.ForceRegister();
            button.TriggerButtonShown();
        }
        // Markers are hidden whether or not there is an offer; ShowDoubled turns them on.
        foreach (SceneObject marker in DoubleRewardMarker) marker.SetActive(false);
    }

    // A tap on the video button doubles the booking this screen shows.
    void OfferDoubling() => _adPayouts.Value?.OfferDoubling(_booking);

    VideoRewardButton? DoubleRewardButton => RvAdButton?.GetComponent<VideoRewardButton>();

    public void OnDoubleRewardButtonClick()
    {
        if (DoubleRewardButton is { } button) _adPayouts.Value?.StartDoubling(button, _booking);
    }

    void OnAdPaid(WatchedAdReceipt receipt)
    {
        // The reference check drops a receipt for another booking than the one on screen.
        if (receipt is { Placement: AdRWType.DoubleMatchReward, Booked: true, Doubled: { } doubled, DoubledBooking: { } booking }
            && ReferenceEquals(booking, _booking))
            ShowDoubled(booking, doubled);
    }

    void ShowDoubled(MatchBooking booking, DoubledReward doubled)
    {
        if (booking.Payout is { } payout)
        {
            // The label shows the total, not the extra: 120 booked coins read as 240.
            SetLabel(GoldReward, payout.Coins * 2);
            SetLabel(WoodReward, payout.Materials * 2);
        }
        RefreshDailyLimitLabel();
        RvAdButton?.SetActive(false);
        foreach (SceneObject marker in DoubleRewardMarker) marker.SetActive(true);
        // Tokens are added, not multiplied: 6 booked and 4 more read as 10, and a booking without
        // tokens counts as 0.
        if (doubled.PassTokens is { } tokens) ShowPassTokens((booking.PassTokens?.Amount ?? 0) + tokens.Amount);
    }
}
