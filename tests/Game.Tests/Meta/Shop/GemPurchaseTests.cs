/*
 * Runs gem purchases against a balancing text written for the test and compares the outcome with
 * memory, the stored inventory and the recorded transactions. Each case sets the arena and the
 * gems held, takes a snapshot, then buys an item or a chest through the purchase service. A
 * refusal must leave both balances, the file and the transaction list as they were. A purchase
 * must charge first and grant second, with the same amounts in every place.
 */
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Tests.Screens.Editor;

namespace Bastionfray.Game.Tests.Meta.Shop;

// Inside the namespace, so that the fixture's Shop wins over the Shop namespace.
using static Bastionfray.Game.Tests.Meta.Shop.ShopFixture;

/// <summary>What gems buy: charged and granted what the balancing says (the shop's template pack where it
/// has no row), on disk with both transactions, or refused with nothing changed.</summary>
public sealed class GemPurchaseTests
{
    /// <summary>
    /// Used both for the player's level and for the row that carries the 1.5 multiplier. The two
    /// must agree, or the packs would grant 1000 and 400 instead of 1500 and 600.
    /// </summary>
    const int Arena = 3;

    /// <summary>A gold pack of 20 gems for 1000 coins and a wood pack of 30 for 400 bricks, both scaled by 1.5
    /// in the player's arena, and the first premium chest at 150 gems; a named container left out.</summary>
    static string Balancing(string? without)
    {
        // Leaving out a container, and not just a row, is what sends an item purchase to the
        // template pack and makes a chest unavailable.
        var file = new BalancingFixture()
            .Shop("GOP", """{"ID":1,"P":20,"V":1000}""", """{"ID":2,"P":100,"V":5500}""")
            .Shop("WP", """{"ID":1,"P":30,"V":400}""")
            .Shop("CP", """{"ID":4,"C":150}""")
            .Shop("RAM", [.. Enumerable.Range(1, 15).Select(a => $$"""{"A":{{a}},"M":{{(a == Arena ? "1.5" : "1")}}}""")])
            .Rows(6, """{"A":3,"T":4,"G":20,"CD":[10,6,4,2]}""");
        return (without is null ? file : file.WithoutShop(without)).Text();
    }

    /// <summary>
    /// The refused cases sit one gem below the price: 19 of 20, 9 of the template's 10, and 149 of
    /// 150. Coins and bricks without their container still sell 100 for 10 gems, while a chest has
    /// no such fallback and is not offered. Gems and wild cards are not offered at all.
    /// </summary>
    [Theory]
    [InlineData("coins", null, 500, GemPurchaseOutcome.Bought, 20, 1500)]
    [InlineData("bricks", null, 500, GemPurchaseOutcome.Bought, 30, 600)]
    [InlineData("coins", "GOP", 500, GemPurchaseOutcome.Bought, 10, 100)]
    [InlineData("bricks", "WP", 500, GemPurchaseOutcome.Bought, 10, 100)]
    [InlineData("coins", null, 19, GemPurchaseOutcome.NotEnoughGems, 0, 0)]
    [InlineData("coins", "GOP", 9, GemPurchaseOutcome.NotEnoughGems, 0, 0)]
    [InlineData("chest", null, 500, GemPurchaseOutcome.Bought, 150, 1)]
    [InlineData("chest", null, 149, GemPurchaseOutcome.NotEnoughGems, 0, 0)]
    [InlineData("chest", "CP", 500, GemPurchaseOutcome.NotOffered, 0, 0)]
    [InlineData("gems", null, 500, GemPurchaseOutcome.NotOffered, 0, 0)]
    [InlineData("wild cards", null, 500, GemPurchaseOutcome.NotOffered, 0, 0)]
    public void AnOfferForGems_ChargesAndGrantsTheBalancingsTerms_InOneSave_OrIsRefusedWithNothingChanged(
        string offer, string? missing, int held, GemPurchaseOutcome outcome, int charged, int granted)
    {
        var analytics = new RecordingAnalytics();
        using var f = new ShopFixture(configure: s => s.Set<IProgressionAnalytics>(analytics), balancing: Balancing(missing));
        ProgressManager.Instance!.SetPlayerLevel(Arena);
        PlayerInventory.SetItem(Items, InventoryItemType.Gems, held);
        // A chest falls into the default arm, so for a refused chest the unchanged balance checked
        // below is that of coins.
        InventoryItemType item = offer switch
        {
            "bricks" => InventoryItemType.BuildMaterials,
            "gems" => InventoryItemType.Gems,
            "wild cards" => InventoryItemType.WildCards,
            _ => InventoryItemType.Coins,
        };
        int before = PlayerInventory.GetItem(Items, item);
        GemPurchases purchases = f.Run.Services.Get<GemPurchases>()!;
        // Copied from disk before the purchase, so a refusal can be compared with the whole stored
        // inventory and not only with the two items involved.
        Dictionary<int, int> storedBefore = new(f.Stored<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems!);
        // Drops whatever the setup recorded, so that index 0 below is the gem charge of this
        // purchase.
        analytics.Transactions.Clear();

        GemPurchase purchase = offer == "chest" ? purchases.BuyChest(LootboxType.Premium1) : purchases.BuyItem(item);

        Assert.Equal(outcome, purchase.Outcome);
        Dictionary<int, int> stored = f.Stored<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems!;
        if (outcome != GemPurchaseOutcome.Bought)
        {
            Assert.Null(purchase.Chest);
            Assert.Equal((held, before), (Gems, PlayerInventory.GetItem(Items, item)));
            Assert.Equal(storedBefore, stored);
            Assert.Empty(analytics.Transactions);
            return;
        }
        Assert.Equal(held - charged, Gems);
        Assert.Equal(held - charged, stored.GetValueOrDefault((int)InventoryItemType.Gems));
        // The flag is false for what was spent and true for what was granted; the charge comes
        // first.
        Assert.Equal((InventoryItemType.Gems, charged, false, GemPurchases.Placement), analytics.Transactions[0]);
        // For a chest the test checks that one was returned and that its quoted price is what was
        // charged, without comparing its contents.
        if (offer == "chest")
        {
            Assert.NotNull(purchase.Chest);
            Assert.Equal(charged, purchases.GetChestCost(LootboxType.Premium1));
            return;
        }
        Assert.Null(purchase.Chest);
        Assert.Equal(before + granted, PlayerInventory.GetItem(Items, item));
        // The file must hold the grant as well as the charge; a charge saved alone would cost the
        // player gems for nothing.
        Assert.Equal(before + granted, stored.GetValueOrDefault((int)item));
        Assert.Equal([(InventoryItemType.Gems, charged, false, GemPurchases.Placement), (item, granted, true, GemPurchases.Placement)], analytics.Transactions);
        // What the shop's card shows is what was charged and granted.
        Assert.Equal(new GemOfferTerms(charged, granted), purchases.GetItemTerms(item));
    }
}
