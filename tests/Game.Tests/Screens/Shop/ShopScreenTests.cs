/*
 * Checks shop page, popup and pass code by building just enough of the object tree, filling the
 * fields it reads and comparing labels, flags and stored values with worked numbers. Tests that
 * touch saves, purchases or ads run over a ShopFixture, while the chest odds, tier and card
 * summary cases call static methods on plain data. Builders switch the root off before they add
 * the component and on again once its fields are set, so that its start-up code finds them filled.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Shop.BattlePass;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Shop.BattlePass;
using Bastionfray.Game.Screens.Shop.ForgePass;

namespace Bastionfray.Game.Tests.Screens.Shop;

// Inside the namespace, so that the fixture's Shop wins over the Shop namespace.
using static Bastionfray.Game.Tests.Meta.Shop.ShopFixture;
using Bastionfray.Game.Tests.Meta.Shop;
using Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>The shop page's gem chests and free items, the chest odds, and the pass screens' numbers.</summary>
public sealed class ShopScreenTests
{
    /// <summary>
    /// 3 rare of 7 heroes is 42.857 %, rounded to two decimals; 4 of 8 is exactly half and drops
    /// its decimals. With no draws the chance is 0, whatever the heroes.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1, "42.86%")]
    [InlineData(8, 4, 1, "50%")]
    [InlineData(7, 3, 0, "0%")]
    public void ChestOdds_ShowTheRareShareOfTheUnlockedHeroes(int unlocked, int rare, int draws, string shown)
    {
        HeroRarity[] heroes = [.. Enumerable.Range(0, unlocked).Select(i => i < rare ? HeroRarity.Rare : HeroRarity.Common)];
        var chances = RewardProbabilityPopup.RarityChances(heroes, draws).ToList();
        // The list runs from best to worst and keeps rarities that no unlocked hero has, which is
        // why index 2 below is Rare in every case.
        Assert.Equal([HeroRarity.Legendary, HeroRarity.Epic, HeroRarity.Rare, HeroRarity.Uncommon, HeroRarity.Common], chances.Select(c => c.Rarity));
        Assert.Equal(shown, ProbabilityListElement.FormatChance(chances[2].Chance, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A default level spans 10 XP and levels count from 1: 37 XP is three full levels plus 7, so
    /// level 4 at 7 of 10. 500 XP is far past the last level and stays at level 10 with a full bar.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 10)]
    [InlineData(37, 4, 7, 10)]
    [InlineData(500, 10, 10, 10)]
    public void OlderPass_LevelProgress_OfTheDefaultTiers(int xp, int level, int into, int span) =>
        Assert.Equal((level, into, span), BattlePassDefaultsOld.GetLevelProgress(BattlePassDefaultsOld.CreateTiers(), xp));

    [Fact]
    public void OlderPass_WithTheDefaultTiersAt37Xp_CountsUpToNextLevel5And7Of10_AndStoresItAsPresented()
    {
        using var f = new ShopFixture();
        // With the table empty the pass falls back on the default tiers of 10 XP a level, on which
        // the numbers below rest.
        BalancingDataHandler.Instance.Tables.battlePassData.Clear();
        ProgressManager.Instance!.AddBattlePassXP(37);
        Save.PlayerInfo!.PlayerLevel = 4;
        BattlePassOld screen = BattlePassScreen();

        // Closing during the count leaves the presented XP as it was: the next opening counts again.
        screen.InitUI();
        // The count starts from the presented XP, still 0. That is level 1, so the label names
        // level 2.
        Assert.Equal(LocaHelper.GetPhraseCached("NextLevelX", "2"), screen.levelText!.Text);
        f.Frame(45);   // 0.75 s of frames: past the delay, inside the count
        // Both ends are left out: 0 would mean that the count has not begun, 37 that it is already
        // over.
        Assert.InRange(screen.DisplayedXp, 1, 36);
        screen.SceneObject.SetActive(false);
        Assert.Equal(0, RankingManager.Instance!.GetBattlePassPresentedXpAmount());

        screen.SceneObject.SetActive(true);
        screen.InitUI();
        // Two seconds at 60 frames a second, enough for the count to run to its end this time.
        f.Frame(120);
        Assert.Equal(LocaHelper.GetPhraseCached("NextLevelX", "5"), screen.levelText.Text);
        Assert.Equal("7/10", screen.LevelprogressText!.Text);
        // Only the fifth of ten rows is lit: at level 4 the halo marks the level being worked
        // towards, the same one the label names.
        Assert.Equal([false, false, false, false, true, false, false, false, false, false], screen.Rows.Select(r => r.CurrentHalo!.ActiveSelf));
        Assert.Equal(37, RankingManager.Instance.GetBattlePassPresentedXpAmount());
    }

    /// <summary>
    /// Builds the older pass screen with two labels and one row as the prefab. Nothing here sets
    /// the row's CurrentHalo field, so the child must bear that name for the row to find it.
    /// </summary>
    static BattlePassOld BattlePassScreen()
    {
        Canvas canvas = Canvas.CreateRoot("UI");
        RectTransform root = RectTransform.Create("Pass", canvas.Transform);
        root.SceneObject.SetActive(false);
        BattlePassOld screen = root.SceneObject.AddComponent<BattlePassOld>();
        screen.levelText = UiBuild.Text(root.Transform, "Level", "", 40, Color.White);
        screen.LevelprogressText = UiBuild.Text(root.Transform, "Progress", "", 40, Color.White);
        RectTransform row = RectTransform.Create("Row", root.Transform);
        RectTransform.Create("CurrentHalo", row.Transform);
        screen.ElementPrefab = row.SceneObject.AddComponent<BattlePassRewardRowElementOld>();
        screen.SpawnParent = root.Transform;
        root.SceneObject.SetActive(true);
        return screen;
    }

    /// <summary>
    /// Five stars split the rail into fifths. The fifth star falls on the rail's end and gets no
    /// marker, so 5 gives four markers and 1 gives none.
    /// </summary>
    [Theory]
    [InlineData(1, new float[0])]
    [InlineData(5, new[] { 0.2f, 0.4f, 0.6f, 0.8f })]
    public void ForgeRow_ShowsAMarkerPerStar_BelowTheRailTop(int step, float[] below)
    {
        using var game = new GameFixture();
        RectTransform root = RectTransform.Create("Row", Canvas.CreateRoot("UI").Transform);
        ForgePassRewardRowUI row = root.SceneObject.AddComponent<ForgePassRewardRowUI>();
        row.Rail = RectTransform.Create("Rail", root.Transform);
        row.stepContainer = RectTransform.Create("Steps", row.Rail.Transform);
        row.stepTemplate = RectTransform.Create("Step", row.stepContainer.Transform);
        // Must be the template's first child, as the test reads each marker's reached state
        // through GetChild(0).
        RectTransform.Create("Reached", row.stepTemplate.Transform);
        row.Bind(new ForgePassRowPresentation { Milestone = 2, StepSize = step });
        // Anchors count up from the bottom, so 1 minus the anchor is the distance from the top: an
        // anchor of 0.8 gives 0.2. Rounding takes out the float error.
        Assert.Equal(below, row.Markers.Select(m => MathF.Round(1 - m.AnchorMin.Y, 4)));

        // Half a fill reaches the markers at 0.2 and 0.4 but not those at 0.6 and 0.8.
        row.SetProgressFill(0.5);
        Assert.Equal(below.Select(b => b <= 0.5f), row.Markers.Select(m => m.Transform.GetChild(0).SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Builds a shop whose only free item is the gem one. The item is added while the root is off,
    /// so the shop already has it in its list when it is switched on.
    /// </summary>
    static (ShopUI Shop, FreeItemView Gems) FreeGemShop()
    {
        RectTransform root = RectTransform.Create("Shop", Canvas.CreateRoot("UI").Transform);
        root.SceneObject.SetActive(false);
        ShopUI shop = root.SceneObject.AddComponent<ShopUI>();
        var gems = new FreeItemView
        {
            button = UiBuild.Button<VideoRewardButton>(root.Transform, "GemButton", "", Color.White, new(100, 100)),
            amount = UiBuild.Text(root.Transform, "Amount", "", 40, Color.White),
            info = UiBuild.Text(root.Transform, "Info", "", 40, Color.White),
        };
        Label timerLabel = UiBuild.Text(root.Transform, "Timer", "", 40, Color.White);
        gems.timer = timerLabel.SceneObject.AddComponent<ResetTimerElement>();
        gems.timer.Timer = timerLabel;
        shop.freeItems.Add(gems);
        root.SceneObject.SetActive(true);
        return (shop, gems);
    }

    [Fact]
    public void FreeGems_AfterTheThirdView_ShowTheCountdown_AndATapSaysNoAvailableAd()
    {
        using var f = new ShopFixture();
        var (_, gems) = FreeGemShop();
        // The storage counter need not start at 0, so the test keeps its first value and compares
        // the difference at the end.
        int before = Gems, shown = Bastionfray.Sdk.Core.DevozoSdk.Current.Storage.GetShowRewardedVideoCount();
        // The label must count down 3, 2, 1. Each round waits for its reward before the next tap,
        // and the expected total grows by one free-gem amount a round.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(gems.info!.SceneObject.ActiveSelf);
            Assert.Equal(LocaHelper.GetPhrase("LeftTodayX", (3 - i).ToString(CultureInfo.CurrentCulture)), gems.info.Text);
            gems.button!.OnClick.Invoke();
            int expected = before + (i + 1) * VideoAdsManager.GetFreeRessSize(BalancingDataHandler.Instance, AdRWType.FreeGems);
            Assert.True(f.WaitUntil(() => Gems == expected, 5), "the reward did not arrive");
        }
        Assert.False(gems.info!.SceneObject.ActiveSelf);
        Assert.True(gems.timer!.SceneObject.ActiveSelf);
        Assert.NotEmpty(gems.timer.Timer!.Text);

        gems.button!.OnClick.Invoke();
        // Gives an ad that started wrongly the time to be counted before the counter is read.
        f.Wait(1);
        Assert.Equal(shown + 3, Bastionfray.Sdk.Core.DevozoSdk.Current.Storage.GetShowRewardedVideoCount());
        Assert.Equal(LocaHelper.GetPhrase(ShopUI.NoAvailableAd), f.Messages[^1]);
    }

    [Fact]
    public void AGemChest_IsPaidAndGrantedInOneSave_SoAKillAfterThePaymentKeepsItsContents()
    {
        using var f = new ShopFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, 500);
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);
        var posted = new PostedRewards();
        // Takes the place of the reward screen queue, so the chest's rewards can be read here.
        f.Run.Services.Set<IRewardScreenQueue>(posted);
        var offer = new GemOffer { rewardType = GemOfferRewardType.Chest, chestType = LootboxType.Premium1 };
        int price = BalancingDataHandler.Instance.GetShopChestData((int)LootboxType.Premium1)!.Cost;

        var holder = new SceneObject("Shop");
        // The shop stays off: PurchaseGemOffer is called directly, with none of the page's fields
        // set.
        holder.SetActive(false);
        ShopUI shop = holder.AddComponent<ShopUI>();

        Assert.True(shop.PurchaseGemOffer(offer));

        // What a kill right now leaves: the file on disk.
        InventoryData stored = f.Stored<InventoryData>(InventoryData.SAVE_KEY);
        RewardSet receipt = Assert.Single(posted.Batches);
        // The flag tells the receiver that the contents are already in the inventory; the stored
        // coins below bear this out.
        Assert.True(receipt.RewardsAlreadyGranted);
        int gold = receipt.items.Single(i => i.Type == InventoryItemType.Coins).Amount;
        // With no gold in the chest, the coin check below would pass even if nothing had been
        // granted.
        Assert.True(gold > 0);
        Assert.Equal(500 - price, stored.SavedInventoryItems![(int)InventoryItemType.Gems]);
        Assert.Equal(coins + gold, stored.SavedInventoryItems![(int)InventoryItemType.Coins]);
    }

    [Fact]
    public void ForgeShopCard_SummarisesRetainedPremiumRewards_KeepingOnlyTheBestChest()
    {
        // Cycle 1: 100 gold, 20 gems, a Silver chest; cycle 2: 50 gold, no gems, a Gold chest.
        var data = new ForgePassData();
        data.ForgePassInfoData[1] = new ForgePassInfoData { Cycle = 1, StepSize = 1, Special = -1, GoldPremium = 100, GemsPremium = 20, ChestPremium = (int)LootboxType.Silver };
        data.ForgePassInfoData[2] = new ForgePassInfoData { Cycle = 2, StepSize = 1, Special = -1, GoldPremium = 50, ChestPremium = (int)LootboxType.Gold };
        data.ForgePassCyles.AddRange([new() { Order = 1, Reward = ForgePassRewardType.Gold }, new() { Order = 2, Reward = ForgePassRewardType.Gems }, new() { Order = 3, Reward = ForgePassRewardType.Chest }]);
        var track = new ForgePassTrack(data);
        // Six unlocked rewards are two cycles of three kinds. Cycle 2 has no gems, so its gem
        // reward is not counted and 5 remain.
        var save = new ForgePassSave { UnlockedRewards = 6 };

        ForgePassShopCardUI.Summary summary = ForgePassShopCardUI.BuildSummary(track, save);
        Assert.Equal(5, summary.rewardCount);
        // Gold adds up to 100 + 50 = 150 and gems stay at 20, but chests are not added: the Gold
        // chest displaces the Silver one and stands alone.
        Assert.Equal([(ForgePassRewardType.Gold, LootboxType.None, 150L), (ForgePassRewardType.Gems, LootboxType.None, 20L), (ForgePassRewardType.Chest, LootboxType.Gold, 1L)],
            summary.rewards.Select(r => (r.type, r.chest, r.amount)));

        // Reward 0 is cycle 1's gold. Claiming it takes the count from 5 to 4 and the gold from
        // 150 to 50.
        save.PremiumClaimSet.Add(track.RewardId(0));
        Assert.Equal((4, 50L), (ForgePassShopCardUI.BuildSummary(track, save).rewardCount, ForgePassShopCardUI.BuildSummary(track, save).rewards[0].amount));
    }

    [Fact]
    public void AdBreak_WhileNoAdsStillRuns_SaysSo_AndStartsNoPurchase()
    {
        using var f = new ShopFixture();
        RectTransform root = RectTransform.Create("AdBreak", Canvas.CreateRoot("UI").Transform);
        root.SceneObject.SetActive(false);
        AdBreakPopup popup = root.SceneObject.AddComponent<AdBreakPopup>();
        popup.priceLabel = UiBuild.Text(root.Transform, "Price", "", 40, Color.White);
        popup.adFreeOfferButton = UiBuild.Button(root.Transform, "Offer", "", Color.White, new(100, 100));
        root.SceneObject.SetActive(true);
        Assert.True(popup.adFreeOfferButton.Interactable);
        Assert.NotEqual(AdBreakPopup.NoPrice, popup.priceLabel.Text);

        // Sets the end an hour ahead by the game's own clock, the one that ProgressManager reads,
        // and not by the system's.
        Save.NoAdsEndTick = ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime) + TimeSpan.TicksPerHour;
        popup.RequestPurchase();
        Assert.Equal(LocaHelper.GetPhrase("IsStillRunning"), f.Messages[^1]);
        Assert.False(Shop.IsPurchaseInProcess);
    }

    [Theory]
    [InlineData("shop", "shop")]
    [InlineData("battle_pass_ui", "battle_pass")]
    public void OlderPassPurchase_TakesItsTriggerFromTheSource_AndOffersOnlyWhileThePassRuns(string source, string trigger)
    {
        using var f = new ShopFixture();
        BattlePassIAPUIOld popup = BattlePassTemplate.GetPurchase();
        popup.Transform.SetParent(Canvas.CreateRoot("UI").Transform, false);
        popup.SceneObject.SetActive(true);

        popup.Initialize(source);
        Assert.Equal(["x", "x", "x", "x", "", ""], popup.rewardViews.Select(v => v.ActiveSelf ? "x" : ""));
        // The pass has not started yet, so the popup must refuse to sell and say that the season
        // has ended.
        Assert.False(popup.purchaseButton!.Interactable);
        Assert.Equal(LocaHelper.GetPhrase("SeasonEnded").ToUpperInvariant(), popup.purchaseLabel!.Text);

        // The pass needs a high enough player level to start; outside review mode the same call
        // returns false at level 1.
        Save.PlayerInfo!.PlayerLevel = 4;
        Assert.True(RankingManager.Instance!.EnsureBattlePassStarted());
        popup.Purchase();
        Assert.Equal(trigger, Shop.m_triggerBy);
        Assert.True(Shop.IsPurchaseInProcess);
    }

    [Fact]
    public void OlderPassPurchase_TakesTouchesOnceItHasPoppedIn_AndFadesOutBeforeItCloses()
    {
        using var f = new ShopFixture();
        BattlePassIAPUIOld popup = BattlePassTemplate.GetPurchase();
        popup.Transform.SetParent(Canvas.CreateRoot("UI").Transform, false);
        popup.SceneObject.SetActive(true);
        popup.Initialize("shop");
        Assert.False(popup.cardGroup!.Interactable);
        f.Frame(30);   // half a second: past the 0.25 s opening
        Assert.True(popup.cardGroup.Interactable);
        Assert.Equal(popup.card!.Transform.LocalScale, System.Numerics.Vector3.One);

        popup.Close();
        // Three frames is early in the fade-out, so the popup must still be there; closing at once
        // would fail here.
        f.Frame(3);
        Assert.True(popup.SceneObject.ActiveSelf);
        f.Frame(30);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(popup.card.Transform.LocalScale, System.Numerics.Vector3.One);   // restored for the next opening
    }

    [Fact]
    public void LimitPopup_PutsTheRetainedCountInPlaceOf20_AndClosingRecordsTheDismissal()
    {
        ForgePassData data = new();
        // Thirty cycles of one resource each, with gold as the only reward kind, so that resources
        // and unlocked rewards keep the same number and 12 of the first give 12 of the second.
        foreach (int c in Enumerable.Range(1, 30)) data.ForgePassInfoData[c] = new ForgePassInfoData { Cycle = c, StepSize = 1, Special = -1, Gold = 10, GoldPremium = 30 };
        data.ForgePassCyles.Add(new() { Order = 1, Reward = ForgePassRewardType.Gold });
        // The services are replaced while the fixture is configured, so the game is set up with a
        // finished tutorial and a forge pass that reads the data above.
        using var f = new ShopFixture(configure: s => { s.Set<ITutorialProgress>(new TutorialDone()); s.Set(new ForgePassProgress(s, () => data)); });
        ForgePassProgress pass = GameDataManager.Instance!.World.Services.Get<ForgePassProgress>()!;
        pass.AddResources(12, null);
        pass.MarkResourcesPresented(12);

        RectTransform root = RectTransform.Create("Limit", Canvas.CreateRoot("UI").Transform);
        root.SceneObject.SetActive(false);
        ForgePassRewardLimitPopup popup = root.SceneObject.AddComponent<ForgePassRewardLimitPopup>();
        popup.body = UiBuild.Text(root.Transform, "Offer_Text", "", 40, Color.White);
        popup.countText = UiBuild.Text(root.Transform, "Count", "", 40, Color.White);
        root.SceneObject.SetActive(true);
        popup.Init(null);

        Assert.Equal("12/20", popup.countText.Text);
        Assert.Equal(LocaHelper.GetPhraseCached("ForgePassRewardLimitBody").Replace("20", "12", StringComparison.Ordinal), popup.body.Text);
        // Guards the comparison above: if the phrase held no 20, Replace would change nothing and
        // both sides would match without the count.
        Assert.Contains("12", popup.body.Text);
        popup.Close();
        // The dismissal is stored with the level at which it happened, here 12, and not as a plain
        // flag.
        Assert.Equal(12, pass.GetSave()!.LimitWarningDismissedAtLevel);
    }
}
