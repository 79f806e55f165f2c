/*
 * Runs the game to the loaded shop, presses the first gem pack and watches the dark overlay and
 * the gem count together. Gems are sampled only while the overlay is up, so the samples tell
 * whether booking came before the menu opened again.
 */
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Demo;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Shop;

/// <summary>A purchase in the running shop holds the menu behind the lock screen from the tap until the store's answer is
/// booked, and gives it back after.</summary>
public sealed class PurchaseLockTests
{
    [Fact]
    public void AGemPackBought_HoldsTheMenuBehindTheLockScreen_UntilItsGemsAreBooked()
    {
        using var f = new StartupFixture(ShopScene.Name);
        f.RunUntilLoaded();
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        Button pack = UIPanel.FindDescendant(director.MainMenuePanel!.SceneObject, "GemPack0")!.GetComponent<Button>()!;
        // Products, button and transmission cooldown must all be ready first, so that the press
        // below is not made before the shop can take it.
        Assert.True(f.RunUntil(() => IAPManager.Instance is { ProductsFetched: true } && pack.IsInteractable() && !director.IsOnTransmissionCooldown),
            "the shop did not take purchases");
        int gems = Gems();
        Assert.False(director.DarkOverlayBG!.ActiveSelf);

        pack.Press();
        Assert.True(director.DarkOverlayBG.ActiveSelf, "the tap on the pack left the menu open to taps");
        var lockedWhile = new List<int>();
        Assert.True(f.RunUntil(() =>
        {
            if (director.DarkOverlayBG.ActiveSelf) lockedWhile.Add(Gems());
            return !director.DarkOverlayBG.ActiveSelf;
        }), "the lock screen stayed after the purchase");
        Assert.True(Gems() > gems, "the pack's gems were not booked");
        // One sample from behind the overlay must hold the new total. Had the overlay gone first,
        // the samples would all equal the old count.
        Assert.Contains(lockedWhile, g => g > gems);
    }

    static int Gems() => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems);
}
