/*
 * Tests the shop page, the retained-reward popup and the forge panel against a fully loaded
 * offline game. Each test first builds its own ShopFixture, whose configure callback registers
 * services before the run loads, then parents a template under a new canvas and activates it. From
 * there the test clicks or calls the screen and lets the fixture run frames or time until the
 * expected state shows. The two forge pass tests also register a ForgePassProgress over data they
 * fill themselves, so their amounts don't depend on balancing data.
 */
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Shop.ForgePass;

namespace Bastionfray.Game.Tests.Meta.Shop;

// Inside the namespace, so that the fixture's Shop wins over the Shop namespace.
using static Bastionfray.Game.Tests.Meta.Shop.ShopFixture;

/// <summary>The shop page: its tabs bring their sections under the tab bar, its bundle cards follow what can still be bought, and the limit popup shows the retained rewards.</summary>
public sealed class ShopBundleTests
{
    [Fact]
    public void AHeroPack_IsShownUntilBought_AndTheirHeadingHidesWithTheLastOne()
    {
        using var f = new ShopFixture(configure: s => s.Set<ITutorialProgress>(new TutorialDone()));
        ShopUI shop = ShopTemplate.Build(Canvas.CreateRoot("UI").Transform);
        shop.SceneObject.SetActive(true);
        Assert.True(shop.HeroPackMoonMaiden.root!.ActiveSelf);
        Assert.True(shop.HeroPackVampireHunt.root!.ActiveSelf);
        Assert.StartsWith("x", shop.HeroPackMoonMaiden.heroCards!.Text, StringComparison.Ordinal);

        shop.ClickOnMoonMaidenPack();
        // The store's answer is queued for the main thread, so the card can only change while
        // frames run; WaitUntil moves time in steps of 0.25 s for up to 30 s.
        Assert.True(f.WaitUntil(() => !shop.HeroPackMoonMaiden.root.ActiveSelf), "the bought pack is still offered");
        Assert.True(shop.HeroPackVampireHunt.root.ActiveSelf);
        // One unsold pack is enough to keep the shared heading objects active; they go only after
        // the second purchase below.
        Assert.All(shop.HeroPackContainer, c => Assert.True(c.ActiveSelf));

        f.Wait(3);   // the hero unlock presentation of the first pack
        shop.ClickOnVampireHuntPack();
        Assert.True(f.WaitUntil(() => !shop.HeroPackVampireHunt.root.ActiveSelf), "the second bought pack is still offered");
        Assert.All(shop.HeroPackContainer, c => Assert.False(c.ActiveSelf));

        shop.ClickOnMoonMaidenPack();   // bought before: nothing starts
        // Upper-case Shop is the fixture's static IAPManager, not the page held in the local shop.
        Assert.False(Shop.IsPurchaseInProcess);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ATab_BringsItsSectionsTop_RightBelowTheTabBar(int section)
    {
        using var f = new ShopFixture(configure: s => s.Set<ITutorialProgress>(new TutorialDone()));
        ShopUI shop = ShopTemplate.Build(Canvas.CreateRoot("UI").Transform);
        shop.SceneObject.SetActive(true);
        f.Frame(2);
        ShopTabScrollController tabs = shop.tabScroll!;
        tabs.sections[section].tabButton!.OnClick.Invoke();
        Assert.True(f.RunUntil(() => !tabs.IsTabScrolling, 300), "the tab's scroll never ended");

        // The search includes inactive objects, and Single fails unless exactly one is named
        // TabBar.
        RectTransform bar = shop.SceneObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.SceneObject.Name == "TabBar");
        // Both rectangles are measured through the bar's camera, with y growing upwards. A bar
        // bottom at 900 and a section top at 892 give a gap of 8, which passes; a section reaching
        // up to 905 gives -5, an overlap, and fails.
        float below = bar.ScreenRect(bar.EventCamera).YMin - tabs.sections[section].scrollTarget!.ScreenRect(bar.EventCamera).YMax;
        Assert.InRange(below, 0f, 12f);
        Assert.Equal(section, tabs.ActiveSection);
    }

    [Fact]
    public void LimitPopup_ShowsEachRetainedKindInASlot_AndTheBestChestInTheChestSlot()
    {
        // Cycle 1: 100 gold, 20 gems, a Silver chest; cycle 2: 50 gold, no gems, a Gold chest.
        var data = new ForgePassData();
        data.ForgePassInfoData[1] = new ForgePassInfoData { Cycle = 1, StepSize = 1, Special = -1, GoldPremium = 100, GemsPremium = 20, ChestPremium = (int)LootboxType.Silver };
        data.ForgePassInfoData[2] = new ForgePassInfoData { Cycle = 2, StepSize = 1, Special = -1, GoldPremium = 50, ChestPremium = (int)LootboxType.Gold };
        data.ForgePassCyles.AddRange([new() { Order = 1, Reward = ForgePassRewardType.Gold }, new() { Order = 2, Reward = ForgePassRewardType.Gems }, new() { Order = 3, Reward = ForgePassRewardType.Chest }]);
        using var f = new ShopFixture(configure: s => { s.Set<ITutorialProgress>(new TutorialDone()); s.Set(new ForgePassProgress(s, () => data)); });
        ForgePassProgress pass = GameDataManager.Instance!.World.Services.Get<ForgePassProgress>()!;
        // With a step size of 1, six resources pay for six steps: gold, gems and chest of cycle 1,
        // then the same three of cycle 2.
        pass.AddResources(6, null);
        pass.MarkResourcesPresented(6);

        ForgePassRewardLimitPopup popup = ForgePassLimitPopupTemplate.Get();
        popup.Transform.SetParent(Canvas.CreateRoot("UI").Transform, false);
        popup.SceneObject.SetActive(true);
        popup.Init(null);

        string Amount(int slot) => UIPanel.FindDescendant(popup.rewardSlots[slot].SceneObject, "Amount")!.GetComponent<Label>()!.Text;
        Assert.Equal([true, true, true], popup.rewardSlots.Select(s => s.SceneObject.ActiveSelf));
        // Gold adds up over both cycles, 100 + 50 = 150, and gems come from cycle 1 alone. Two
        // chests were reached, yet the slot reads x1 because it stands for the best one only.
        Assert.Equal(["150", "20", "x1"], Enumerable.Range(0, 3).Select(Amount));
        // The 5 matches the steps that hold something: three in cycle 1 and two in cycle 2, whose
        // gems step is empty.
        Assert.Equal("5/20", popup.countText!.Text);
        Assert.False(UIPanel.FindDescendant(popup.rewardSlots[2].SceneObject, "MultipleChestsIcon")!.ActiveSelf);
    }

    /// <summary>
    /// Stands in for the shop's navigation and counts how often the forge pass shop is opened, so a
    /// test can tell both when and how many times it happened.
    /// </summary>
    sealed class ShopRoute : IShopScroll
    {
        public int Opened;
        public void ScrollToRessource(int resource) { }
        public void OpenForgePassShop() => Opened++;
    }

    [Fact]
    public void ForgePanel_MakesOnlyTheRowsNearTheView_AndUnlockSlidesOutBeforeOpeningTheShop()
    {
        var data = new ForgePassData();
        // The cycle order holds a single gold reward, so 30 cycles give exactly 30 rows, far more
        // than fit in the view.
        foreach (int c in Enumerable.Range(1, 30)) data.ForgePassInfoData[c] = new ForgePassInfoData { Cycle = c, StepSize = 5, Special = -1, Gold = 10, GoldPremium = 30 };
        data.ForgePassCyles.Add(new() { Order = 1, Reward = ForgePassRewardType.Gold });
        var route = new ShopRoute();
        using var f = new ShopFixture(configure: s => { s.Set<ITutorialProgress>(new TutorialDone()); s.Set(new ForgePassProgress(s, () => data)); s.Set<IShopScroll>(route); });
        ForgePassUI panel = ForgePassTemplate.Get();
        panel.Transform.SetParent(Canvas.CreateRoot("UI").Transform, false);
        panel.SceneObject.SetActive(true);
        f.Frame(60);

        Assert.Equal(30, panel.Rows.Count);
        int made = panel.PooledScroll!.List!.ShownItems.Count;
        // The lower bound proves that rows were made at all, the upper one that they come from the
        // pool rather than one object for each of the 30.
        Assert.InRange(made, 1, 12);

        panel.RequestUnlock();
        Assert.True(panel.IsClosing);
        Assert.Equal(0, route.Opened);   // the drawer slides out first
        f.Frame(60);
        // Compared as one tuple, so the panel must be hidden, done closing and have opened the
        // shop exactly once.
        Assert.Equal((false, false, 1), (panel.SceneObject.ActiveSelf, panel.IsClosing, route.Opened));
    }
}
