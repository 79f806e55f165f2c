/*
 * Drives rewarded videos from tap to payout on a loaded shop run with the SDK's simulated videos.
 * The nested Run loads the game, starts the SDK and the manager, and collects each reward the
 * manager hands to its listeners. Tests tap a shop page or a lone button, or call the manager
 * directly, then move real time on, since rewards arrive only after a delay. Effects are read back
 * from the inventory, the progress counters, the recorded transactions and the SDK's storage. The
 * last two theories check plain values and need no Run.
 */
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Tests.Screens.Editor;
using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Game.Tests.Meta.Shop;

/// <summary>The rewarded-video manager and buttons over the SDK's simulated videos, in a loaded shop run.</summary>
public sealed class VideoAdsManagerTests
{
    sealed class Run : IDisposable
    {
        /// <summary>
        /// Order matters: the fixture loads the game that RewardedVideos.Start needs, and only then
        /// is there a manager to listen to. Analytics and Rewards already exist here, because
        /// property initialisers run before the constructor body.
        /// </summary>
        public Run()
        {
            Shop = new ShopFixture(configure: s => s.Set<Game.Core.Ports.Progression.IProgressionAnalytics>(Analytics));
            Ads = RewardedVideos.Start(Shop.Run);
            Ads.AddOnRewardedVideoAdRewardedListener(Rewards.Add);
        }

        public ShopFixture Shop { get; }
        public VideoAdsManager Ads { get; }
        public RecordingAnalytics Analytics { get; } = new();
        public List<AdValueObject> Rewards { get; } = [];

        /// <summary>
        /// Runs whole frames of 50 ms, so 0.35 s is seven frames. Unlike ShopFixture.Wait it leaves
        /// the device clock where it is.
        /// </summary>
        public void Play(double seconds) => RewardedVideos.Play(Shop.Run, seconds);

        public void Dispose() => Shop.Dispose();
    }

    /// <summary>A shop page with its four free items, as the template builds them.</summary>
    static ShopUI FreeItemShop()
    {
        RectTransform root = RectTransform.Create("Shop", Canvas.CreateRoot("UI").Transform);
        // The page stays inactive while its items are added, so that it first becomes active with
        // the complete list.
        root.SceneObject.SetActive(false);
        ShopUI shop = root.SceneObject.AddComponent<ShopUI>();
        foreach (var (ad, _, _) in FreeShopItems.Items)
        {
            VideoRewardButton button = UiBuild.Button<VideoRewardButton>(root.Transform, "Free_" + ad, "", Color.White, new(100, 100));
            shop.freeItems.Add(new FreeItemView { button = button, amount = UiBuild.Text(button.Transform, "Amount", "", 40, Color.White) });
        }
        root.SceneObject.SetActive(true);
        return shop;
    }

    static int WatchedAds => ProgressManager.Instance!.GetWatchedAdAmount();

    [Fact]
    public void ANoAdsTapOnFreeCoins_GrantsAfterATenthOfASecondWithoutAVideo_UnderTheAdFreePlacement()
    {
        using var run = new Run();
        ProgressManager.Instance!.SetNoAdsActiv();
        // Gives the manager two frames to carry the no-ads period over to the SDK, which the
        // premium check at the end relies on.
        run.Play(0.1);
        ShopUI shop = FreeItemShop();
        run.Shop.Frame();
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins), watched = WatchedAds;
        int shown = DevozoSdk.Current.Storage.GetShowRewardedVideoCount();

        // Drops what loading and setup recorded, so that Single below sees only the transaction of
        // this tap.
        run.Analytics.Transactions.Clear();
        shop.OnFreeItemClick(AdRWType.FreeCoins);
        Assert.True(run.Ads.IsVideoAdRewardPending);
        // Together with the next step this brackets the delay: nothing after 0.05 s, the reward by
        // 0.15 s.
        run.Play(0.05);
        Assert.Empty(run.Rewards);
        run.Play(0.1);

        AdValueObject reward = Assert.Single(run.Rewards);
        Assert.False(reward.WasFullyWatched);
        Assert.Equal(AdRWType.FreeCoins, reward.getPlacementType());
        Assert.False(run.Ads.IsVideoAdRewardPending);
        // 200 is the built-in amount for free coins, used when balancing data gives none.
        Assert.Equal(coins + 200, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal("shop_coins_ad_free", run.Analytics.Transactions.Single().Placement);
        // Nothing was watched, so neither the game's own count nor the SDK's count of shown videos
        // may move.
        Assert.Equal(watched, WatchedAds);
        Assert.Equal(shown, DevozoSdk.Current.Storage.GetShowRewardedVideoCount());
        Assert.True(DevozoVezar.IsPremium());
        Assert.True(GameDataManager.Instance!.AD_FREE_PACK);
    }

    [Fact]
    public void AWatchedVideo_ReachesEveryListenerAfterHalfASecond_CountsAsWatched_AndIsTracked()
    {
        using var run = new Run();
        ShopUI shop = FreeItemShop();
        run.Shop.Frame();
        int watched = WatchedAds;
        LevelTracking tracking = ProgressManager.Instance!.GetLevelTracking();
        int tracked = tracking.total_rv_watch;

        run.Analytics.Transactions.Clear();
        shop.OnFreeItemClick(AdRWType.FreeGems);
        // This tap comes while the gems video is pending and must be ignored: only one reward
        // arrives, and the cards keep all 3 of their daily views.
        shop.OnFreeItemClick(AdRWType.FreeCards);
        run.Play(0.35);
        Assert.Empty(run.Rewards);
        // Pausing must be possible again at this point, although the reward has not been delivered
        // yet.
        Assert.True(GameDataManager.Instance!.SetPauseFunctionDisable is false);
        run.Play(0.4);

        AdValueObject reward = Assert.Single(run.Rewards);
        Assert.True(reward.WasFullyWatched);
        Assert.Equal("shop_gems_rv", run.Analytics.Transactions.Single().Placement);
        Assert.Equal(watched + 1, WatchedAds);
        // One of the three daily views is used, 3 - 1 = 2.
        Assert.Equal(2, run.Ads.GetLeftAmountForAD(AdRWType.FreeGems));
        Assert.Equal(3, run.Ads.GetLeftAmountForAD(AdRWType.FreeCards));
        Assert.True(run.Ads.StartVideoAdTick > 0);
        // Outside a match no match record counts it.
        Assert.Equal(tracked, tracking.total_rv_watch);
    }

    [Fact]
    public void ASecondStartWhilePending_IsRefused_AndAnUnfinishedVideoFreesTheSlotWithoutReward()
    {
        using var run = new Run();

        Assert.True(run.Ads.TryStartVideoAd());
        Assert.True(GameDataManager.Instance!.SetPauseFunctionDisable);
        Assert.False(run.Ads.TryStartVideoAd());
        // The slot is already taken by the start above, so this grant must yield nothing.
        run.Ads.GrantRewardWithoutVideo("FreeGems");
        run.Ads.TriggeredRevardedVideoDone("FreeGems", false);
        // One second is longer than either reward delay, so a reward sent by mistake would show up
        // in the list.
        run.Play(1);

        Assert.Empty(run.Rewards);
        Assert.False(run.Ads.IsVideoAdRewardPending);
        Assert.False(GameDataManager.Instance.SetPauseFunctionDisable);
        Assert.Equal(0, run.Ads.GetVideoAdTime());
        Assert.Contains("Rewarded video did not complete: FreeGems", run.Shop.Run.Warnings);
    }

    [Fact]
    public void DailyLimits_CountPerPlacementType_AndDoubledRewardsPerResult()
    {
        using var run = new Run();
        // Three rounds use up a daily limit of three. Gems and doubled rewards for the true result
        // drop to 0, while coins and the false result keep their own untouched counts.
        for (int i = 0; i < 3; i++)
        {
            run.Ads.AddDailyWatchCount(AdRWType.FreeGems);
            ProgressManager.Instance!.IncreaseDailyDoubleMatchRewardCount(true);
        }

        Assert.Equal(0, run.Ads.GetLeftAmountForAD(AdRWType.FreeGems));
        Assert.False(run.Ads.CheckDailyWatchCount(AdRWType.FreeGems));
        Assert.True(run.Ads.CheckDailyWatchCount(AdRWType.FreeCoins));
        Assert.False(run.Ads.isDoubleMatchRewardAvailable(true));
        Assert.Equal(3, run.Ads.GetRemainingDoubleMatchRewards(false));
    }

    [Fact]
    public void TheNoAdsMirror_SwitchesTheSdksPremiumOffWhenTheNoAdsPeriodIsOver()
    {
        using var run = new Run();
        // Premium is switched on in the SDK alone, with no no-ads period in the game, so the
        // manager has to take it back within the next two frames.
        DevozoVezar.EnablePremium();
        run.Play(0.1);

        Assert.False(DevozoVezar.IsPremium());
        Assert.False(GameDataManager.Instance!.AD_FREE_PACK);
    }

    static VideoRewardButton Button(Run run, AdRWType type = AdRWType.None)
    {
        VideoRewardButton button = UiBuild.Button<VideoRewardButton>(Canvas.CreateRoot("UI").Transform, "Video", "", Color.White, new(100, 100));
        button.placementType = type;
        // The frame runs after the placement type is set, so the button's first update already
        // sees it.
        run.Shop.Frame();
        return button;
    }

    [Fact]
    public void AButtonWithoutPlacement_ShowsItsVideoForTheDefaultPlacement_AndAFalseConditionOnlyReportsTheFailure()
    {
        using var run = new Run();
        VideoRewardButton button = Button(run);
        int failures = 0;
        bool allowed = false;
        // The condition reads the captured variable at each click, so changing allowed later is
        // enough to let the second click through.
        button.SetConditional(() => allowed, () => failures++);

        button.AdClicked();
        run.Play(1);
        Assert.Equal(1, failures);
        Assert.Empty(run.Rewards);

        allowed = true;
        button.AdClicked();
        run.Play(1);
        Assert.Equal("DefaultPlacement", Assert.Single(run.Rewards).getPlacementName());
        Assert.Equal(1, failures);
    }

    [Fact]
    public void WithoutAVideo_AButtonIsNotInteractable_UnlessTheNoAdsPeriodRuns_AndItsStandaloneClickGrantsWithoutVideo()
    {
        using var run = new Run();
        VideoRewardButton button = Button(run, AdRWType.FreeBricks);
        // The loaded video is used up and no other loads.
        DevozoSdk.Current.Settings.RewardedVideosAvailable = false;
        // Spends the loaded video under another placement. Availability is turned off first, or a
        // new video could load in its place.
        DevozoVezar.ShowRewardedVideo(null, "elsewhere");
        run.Play(0.2);
        Assert.False(button.Interactable);

        ProgressManager.Instance!.SetNoAdsActiv();
        // The button is refreshed by hand so that it picks up the no-ads period started just
        // before.
        button.UpdateAdButton();
        Assert.True(button.Interactable);
        button.ClickOnStandaloneButton();
        run.Play(0.6);

        AdValueObject reward = Assert.Single(run.Rewards);
        Assert.Equal(AdRWType.FreeBricks, reward.getPlacementType());
        Assert.False(reward.WasFullyWatched);
    }

    /// <summary>
    /// The type comes from the placement's name, and "4" must give None even though .NET's enum
    /// parsing accepts numbers. An unwatched reward swaps the _rv ending for _ad_free:
    /// shop_coins_rv becomes shop_coins_ad_free.
    /// </summary>
    [Theory]
    [InlineData("FreeCoins", AdRWType.FreeCoins, true, "shop_coins_rv")]
    [InlineData("DoubleMatchReward", AdRWType.DoubleMatchReward, false, "shop_coins_ad_free")]
    [InlineData("DefaultPlacement", AdRWType.None, false, "shop_coins_ad_free")]
    [InlineData("4", AdRWType.None, true, "shop_coins_rv")]
    public void AdValueObject_NamesItsPlacementType_AndItsTransactionPlacement(string placement, AdRWType type, bool watched, string transaction)
    {
        var value = new AdValueObject(placement, "", 0, watched);

        Assert.Equal(type, value.getPlacementType());
        Assert.Equal(transaction, value.GetTransactionPlacement("shop_coins_rv"));
        // The empty second argument leaves two spaces between the colons, as in "FreeCoins :  :
        // 0".
        Assert.Equal(placement + " :  : 0", value.ToString());
    }

    /// <summary>
    /// Skipping upgrade time hands out no resource, so its amount is 0.
    /// </summary>
    [Theory]
    [InlineData(AdRWType.FreeGems, 10)]
    [InlineData(AdRWType.FreeCards, 10)]
    [InlineData(AdRWType.FreeCoins, 200)]
    [InlineData(AdRWType.FreeBricks, 50)]
    [InlineData(AdRWType.SkipUpgradeTime, 0)]
    public void FreeSizes_FallBackToTheBuiltInAmounts_WithoutBalancingData(AdRWType type, int amount)
    {
        using var fixture = new Bastionfray.Game.Tests.Meta.Startup.StartupFixture();
        Assert.Equal(amount, VideoAdsManager.GetFreeRessSize(BalancingDataHandler.Instance, type));
    }
}
