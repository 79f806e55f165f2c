using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Tests.Screens.Editor;

namespace Bastionfray.Game.Tests.Meta.Shop;

// Inside the namespace, so that the fixture's Shop wins over the Shop namespace.
using static Bastionfray.Game.Tests.Meta.Shop.ShopFixture;

/// <summary>What gems buy: paid and granted on disk with both transactions, or refused with nothing changed.</summary>
public sealed class GemPurchaseTests
{
    [Theory]
    [InlineData("coins", 500, GemPurchaseOutcome.Bought)]
    [InlineData("coins", 119, GemPurchaseOutcome.NotEnoughGems)]
    [InlineData("chest", 119, GemPurchaseOutcome.NotEnoughGems)]
    [InlineData("gems", 500, GemPurchaseOutcome.NotOffered)]
    public void AnOfferForGems_IsPaidAndGrantedInOneSave_OrRefusedWithNothingChanged(string offer, int held, GemPurchaseOutcome outcome)
    {
        var analytics = new RecordingAnalytics();
        using var f = new ShopFixture(configure: s => s.Set<IProgressionAnalytics>(analytics));
        PlayerInventory.SetItem(Items, InventoryItemType.Gems, held);
        int coins = PlayerInventory.GetItem(Items, InventoryItemType.Coins);
        GemPurchases purchases = f.Run.Services.Get<GemPurchases>()!;
        Dictionary<int, int> storedBefore = new(f.Stored<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems!);
        analytics.Transactions.Clear();

        GemPurchase purchase = offer switch
        {
            "chest" => purchases.BuyChest(LootboxType.Premium1, 120),
            "gems" => purchases.BuyItem(InventoryItemType.Gems, 1000, 120),
            _ => purchases.BuyItem(InventoryItemType.Coins, 1000, 120),
        };

        Assert.Equal(outcome, purchase.Outcome);
        Assert.Null(purchase.Chest);
        Dictionary<int, int> stored = f.Stored<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems!;
        if (outcome == GemPurchaseOutcome.Bought)
        {
            Assert.Equal((held - 120, coins + 1000), (Gems, PlayerInventory.GetItem(Items, InventoryItemType.Coins)));
            Assert.Equal((held - 120, coins + 1000), (stored.GetValueOrDefault((int)InventoryItemType.Gems), stored.GetValueOrDefault((int)InventoryItemType.Coins)));
            Assert.Equal([(InventoryItemType.Gems, 120, false, GemPurchases.Placement), (InventoryItemType.Coins, 1000, true, GemPurchases.Placement)], analytics.Transactions);
        }
        else
        {
            Assert.Equal((held, coins), (Gems, PlayerInventory.GetItem(Items, InventoryItemType.Coins)));
            Assert.Equal(storedBefore, stored);
            Assert.Empty(analytics.Transactions);
        }
    }
}
