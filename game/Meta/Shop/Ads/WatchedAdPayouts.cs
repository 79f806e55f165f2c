using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>
/// Pays out every watched video by its placement, through the service that owns what it pays for: the timer skip
/// of the record the castle page offered it for, the shop's free items, the refill of the day's chests, the
/// doubling of the match booking the result screen offered it for. A video finished after its screen closed is
/// paid all the same; the open screens show the receipt.
/// </summary>
public sealed class WatchedAdPayouts : Behaviour
{
    [Needs] readonly ServiceRef<VideoAdsManager> _videoAds = default;
    [Needs] readonly ServiceRef<CastleTimerSkips> _timerSkips = default;
    [Needs] readonly ServiceRef<FreeShopItems> _freeShopItems = default;
    [Needs] readonly ServiceRef<DailyChestRow> _dailyChests = default;
    [Needs] readonly ServiceRef<MatchRewardService> _matchRewards = default;

    [NoClone] VideoAdsManager? _listening;
    [NoClone] CastleSlotSaveData? _skipRecord;
    [NoClone] MatchBooking? _doubling;

    /// <summary>Raised after each payout, refused ones included.</summary>
    public event Action<WatchedAdReceipt>? Paid;

    protected override void OnEnable()
    {
        if (_videoAds.Value is not { } ads) return;
        ads.AddOnRewardedVideoAdRewardedListener(Pay);
        _listening = ads;
    }

    protected override void OnDisable()
    {
        _listening?.RemoveRewardedVideoAdRewardedListener(Pay);
        _listening = null;
    }

    /// <summary>The record a timer-skip video shortens: the one the castle page shows its offer for.</summary>
    public void OfferTimerSkip(CastleSlotSaveData? record) => _skipRecord = record;

    /// <summary>The booking a doubling video doubles: the one the result screen shows its offer for.</summary>
    public void OfferDoubling(MatchBooking? booking) => _doubling = booking;

    /// <summary>Starts the timer-skip video for <paramref name="record"/>.</summary>
    public void StartTimerSkip(VideoRewardButton button, CastleSlotSaveData? record)
    {
        OfferTimerSkip(record);
        button.AdClicked();
    }

    /// <summary>Starts the doubling video for <paramref name="booking"/>.</summary>
    public void StartDoubling(VideoRewardButton button, MatchBooking? booking)
    {
        OfferDoubling(booking);
        button.AdClicked();
    }

    /// <summary>Books what the video paid for and tells the screens.</summary>
    internal void Pay(AdValueObject ad)
    {
        AdRWType placement = ad.getPlacementType();
        WatchedAdReceipt receipt = placement switch
        {
            AdRWType.SkipUpgradeTime => new(placement,
                // The time spent watching counts as construction time already passed.
                _timerSkips.Value?.ApplyRewardedSkip(_skipRecord, _videoAds.Value?.GetVideoAdTime() ?? 0) == true),
            AdRWType.ResetDailyChests => new(placement, _dailyChests.Value?.Refill() == true),
            AdRWType.DoubleMatchReward => Double(ad, placement),
            _ when Array.Exists(FreeShopItems.Items, i => i.Ad == placement) && _freeShopItems.Value?.Book(ad) is { } item =>
                new(placement, true) { FreeItem = item },
            _ => new(placement, false),
        };
        Paid?.Invoke(receipt);
    }

    WatchedAdReceipt Double(AdValueObject ad, AdRWType placement)
    {
        if (_doubling is not { } booking || _matchRewards.Value is not { } rewards) return new(placement, false);
        DoubledReward doubled = rewards.BookDoubled(booking,
            ad.GetTransactionPlacement(booking.Won ? MatchRewardService.WinDoubledPlacement : MatchRewardService.LoseDoubledPlacement), ad.WasFullyWatched);
        return new(placement, doubled.Booked) { DoubledBooking = booking, Doubled = doubled };
    }
}
