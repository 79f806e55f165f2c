/*
 * Presses real buy buttons in a started game and counts how many purchases come out. Each button
 * is wrapped in a Case, whose Bought compares the player's current state with values read when the
 * Case was made. The test presses twice within a tenth of a second, waits for the PurchaseGate to
 * open again, expects one purchase, and then expects a further press to make the second.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.Screens.Localization;

namespace Bastionfray.Game.Tests.Screens.Shop;

// Inside the namespace, so that the shop's namespace does not hide the screen's type.
using ShopUI = Bastionfray.Game.Screens.Shop.ShopUI;

/// <summary>The buy buttons of the running game take one purchase per press: a double tap buys once, a later press again.</summary>
public sealed class BuyPressTests
{
    /// <summary>A buy button of the running game, and how many purchases it has made since it was found.</summary>
    sealed record Case(Button Button, Func<int> Bought);

    static InventoryData Inventory => GameDataManager.Instance!.InventoryData!;

    static ShopUI OpenShop(StartupFixture f)
    {
        ((MainMenueUI)UIDirector.Instance!.MainMenuePanel!).m_swipeMenue!.ScrollToPage(0, 0f);
        f.Frame(40);
        return SceneObject.FindObjectsByType<ShopUI>().Single();
    }

    /// <summary>
    /// Counts purchases as the gain divided by the amount one purchase gives, and checks on each
    /// count that the gems paid match: two purchases must have cost exactly twice GemCost. Nothing
    /// else may change either balance in between.
    /// </summary>
    static Case GemOffer(StartupFixture f, InventoryItemType type)
    {
        ShopUI shop = OpenShop(f);
        var offer = shop.gemOffers.First(o => !o.IsChest && o.inventoryItemType == type);
        GemOfferTerms terms = f.Services.Get<GemPurchases>()!.GetItemTerms(type)!.Value;
        int before = PlayerInventory.GetItem(Inventory, type), gems = PlayerInventory.GetItem(Inventory, InventoryItemType.Gems);
        return new Case(offer.button!, () =>
        {
            int bought = (PlayerInventory.GetItem(Inventory, type) - before) / terms.Amount;
            Assert.Equal(gems - bought * terms.GemCost, PlayerInventory.GetItem(Inventory, InventoryItemType.Gems));
            return bought;
        });
    }

    static Case StoreGemPack(StartupFixture f)
    {
        ShopUI shop = OpenShop(f);
        // This pack gives gems rather than costing them, so the gem gain divided by the pack's
        // size is the number of purchases.
        int size = IAPManager.GetIAPGemSize(BalancingDataHandler.Instance, IAPManager.GetGemPackProductId(0));
        int gems = PlayerInventory.GetItem(Inventory, InventoryItemType.Gems);
        return new Case(shop.iapGemPacks[0].button!, () => (PlayerInventory.GetItem(Inventory, InventoryItemType.Gems) - gems) / size);
    }

    static Case HeroUpgrade(StartupFixture f)
    {
        var menu = (MainMenueUI)UIDirector.Instance!.MainMenuePanel!;
        menu.m_swipeMenue!.ScrollToPage(MainMenueUI.HeroPage, 0f);
        f.Frame(20);
        CastleHeroEditorUI heroes = SceneObject.FindObjectsByType<CastleHeroEditorUI>(true).Single();
        HeroType hero = heroes.SelectedHeroType;
        // Plenty of cards are given before the level is noted, so that a lack of cards does not
        // stop the second upgrade.
        ProgressManager.Instance!.GetHeroSave(hero).CollectedCards = 1000;
        int level = ProgressManager.Instance.GetHeroSave(hero).Level;
        return new Case(heroes.UpgradeButton!, () => ProgressManager.Instance.GetHeroSave(hero).Level - level);
    }

    [Theory]
    [InlineData("bricks for gems")]
    [InlineData("coins for gems")]
    [InlineData("gems from the store")]
    [InlineData("hero upgrade")]
    public void ADoubleTap_BuysOnce_AndAPressAfterTheTapBuysAgain(string button)
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        // The balances must be set before the Case is made, because it takes its starting values
        // from them. Setting them later would look like purchases.
        PlayerInventory.SetItem(Inventory, InventoryItemType.Gems, 5000);
        PlayerInventory.SetItem(Inventory, InventoryItemType.Coins, 100000);
        Case buy = button switch
        {
            "bricks for gems" => GemOffer(f, InventoryItemType.BuildMaterials),
            "coins for gems" => GemOffer(f, InventoryItemType.Coins),
            "gems from the store" => StoreGemPack(f),
            _ => HeroUpgrade(f),
        };
        PurchaseGate gate = f.Services.Get<PurchaseGate>()!;

        // The two halves of a double click, a tenth of a second apart.
        buy.Button.Press();
        f.Host.RunSeconds(0.1f);
        buy.Button.Press();
        // The gate stays closed while a purchase is under way, so its opening marks the point
        // where the count can be trusted. 600 is the limit on the wait.
        Assert.True(f.RunUntil(() => gate.IsOpen, 600), "the purchase was not decided");
        Assert.Equal(1, buy.Bought());

        buy.Button.Press();
        // The gate is tested first, so Bought and the gem check inside it are not evaluated in the
        // middle of a purchase.
        Assert.True(f.RunUntil(() => gate.IsOpen && buy.Bought() == 2, 600), $"a press after the double tap bought {buy.Bought()} in all");
    }
}
