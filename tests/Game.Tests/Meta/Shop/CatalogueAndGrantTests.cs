/*
 * Covers the path of a purchase from product id to granted contents: the catalogue's lookups, the
 * amounts taken from balancing data, the grant through PurchseReward, and its record in the saved
 * inventory and progress sections. Tests that need a shop create a ShopFixture, some with a small
 * balancing text built by the Balancing helper, and compare holdings before and after a grant. One
 * test also carries grants over into an older save through SaveRestorePlan. PriceLabelTests checks
 * how store prices are turned into labels.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Facade;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Game.Tests.Meta.Shop;

// Inside the namespace, so that the fixture's Shop wins over the Shop namespace.
using static Bastionfray.Game.Tests.Meta.Shop.ShopFixture;

/// <summary>The catalogue's ids, names and amounts, and what each product grants.</summary>
public sealed class CatalogueAndGrantTests
{
    /// <summary>
    /// Ids are matched by exact case, so "bastionfray.gems.Tiny" is as unknown as an empty id.
    /// Unknown ids give 0, an empty name and 0 cents rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("bastionfray.gems.tiny", 1, "Tiny Gem Package", 99)]
    [InlineData("bastionfray.gems.small", 2, "Small Gem Pack", 499)]
    [InlineData("bastionfray.starter.offer", 12, "Starter Offer", 199)]
    [InlineData("bastionfray.pass.season", 23, "Season Pass", 1499)]
    [InlineData("bastionfray.wildcards.huge", 11, "Huge Wildcard Package", 4999)]
    [InlineData("bastionfray.gems.Tiny", 0, "", 0)]
    [InlineData("", 0, "", 0)]
    public void ProductIds_HaveTheirNumberNameAndCents(string id, int number, string name, int cents)
    {
        Assert.Equal(number, IAPManager.GetIAPIDbyProduct(id));
        Assert.Equal(name, IAPManager.GetIAPNamebyProduct(id));
        Assert.Equal(cents, IAPManager.GetUsdPriceInCents(IAPManager.GetUSDValueByIAP(BalancingDataHandler.Instance, id)));
        Assert.Equal(number != 0, IAPManager.IsKnownProduct(id));
    }

    [Fact]
    public void TheCatalogue_NumbersItsProducts1To23_AndTheStoreSellsEachOfThem()
    {
        // Comparing the sorted numbers with 1 to 23 rules out gaps and duplicates at once.
        Assert.Equal(Enumerable.Range(1, 23), ProductIds.All.Select(p => p.NumericId).Order());
        Assert.Equal(ProductIds.All.Select(p => p.Id).Order(StringComparer.Ordinal), StoreProducts.Default.Select(p => p.Id).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Builds a small balancing text with the same multiplier for each of the arenas 1 to 15 and
    /// only the wildcard packs passed in. The multiplier is inserted as raw JSON text, so the
    /// machine's culture cannot change its decimal point.
    /// </summary>
    static string Balancing(string multiplier, params string[] wildCardPacks) => new BalancingFixture()
        .Rows(5, """{"L":1,"VP":100}""")
        .Track(1, """{"AR":1,"P":0,"F":5,"IT":6,"A":1,"H":0}""")
        .Shop("WCAM", [.. Enumerable.Range(1, 15).Select(a => $$"""{"A":{{a}},"M":{{multiplier}}}""")])
        .Shop("WCP", wildCardPacks)
        .Text();

    [Fact]
    public void WildCardPacks_UseTheArenaMultiplier_RoundingHalvesToEven()
    {
        using var f = new ShopFixture(balancing: Balancing("1.5", """{"ID":1,"P":0.99,"V":3}""", """{"ID":2,"P":4.99,"V":5}"""));
        // 3 × 1.5 = 4.5 goes to 4 and 5 × 1.5 = 7.5 goes to 8; rounding halves up would give 5 for
        // the first.
        Assert.Equal(4, IAPManager.GetIAPCardSize(BalancingDataHandler.Instance, GameDataManager.Instance?.ProgressSave?.PlayerInfo, ProductIds.IAP_CARDS_PACK_1));
        Assert.Equal(8, IAPManager.GetIAPCardSize(BalancingDataHandler.Instance, GameDataManager.Instance?.ProgressSave?.PlayerInfo, ProductIds.IAP_CARDS_PACK_2));
        // Pack 3 has no row in this balancing, so its size comes from a fallback of 1500, still
        // multiplied: 1500 × 1.5 = 2250.
        Assert.Equal(1500 * 3 / 2, IAPManager.GetIAPCardSize(BalancingDataHandler.Instance, GameDataManager.Instance?.ProgressSave?.PlayerInfo, ProductIds.IAP_CARDS_PACK_3));
    }

    [Fact]
    public void AnOfferWithoutItsBalancingPackage_IsNeitherSoldNorGranted()
    {
        // This balancing holds no offer packages, so the offers below have no contents to grant.
        using var f = new ShopFixture(balancing: Balancing("1"));
        int gems = Gems;
        Assert.False(Shop.BuyProduct(ProductIds.IAP_STARTER_PACK, null, null));
        Assert.False(Shop.PurchseReward(ProductIds.IAP_ELITE_PACK, "t1", true));
        Assert.False(Shop.PurchseReward(ProductIds.IAP_MAIDEN_HERO_PACK, "t2", true));
        // A refused grant must leave no trace: no booked transaction, no history entry and no
        // gems.
        Assert.Empty(Items.ProcessedIapTransactionIds!);
        Assert.Empty(Save.PurchasedIAPHistory);
        Assert.Equal(gems, Gems);
        // A missing package gives null, which callers can tell apart from a package with 0 gems.
        Assert.Null(IAPManager.GetIAPGemSize(BalancingDataHandler.Instance, IAPOfferType.StarterPack));
    }

    [Fact]
    public void Grants_AddTheirProductsContents_AndBookTheTransactionOnce()
    {
        using var f = new ShopFixture();
        // Holdings are read first because the grants add to whatever the player already has.
        int gems = Gems, cards = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.WildCards);
        Assert.True(Shop.PurchseReward(ProductIds.IAP_GEM_PACK_3, "g", true));
        Assert.True(Shop.PurchseReward(ProductIds.IAP_CARDS_PACK_2, "c", true));
        Assert.True(Shop.PurchseReward(ProductIds.IAP_NO_ADS_WEEKLY, "n", true));

        Assert.Equal(gems + IAPManager.GetIAPGemSize(BalancingDataHandler.Instance, ProductIds.IAP_GEM_PACK_3), Gems);
        Assert.Equal(cards + IAPManager.GetIAPCardSize(BalancingDataHandler.Instance, GameDataManager.Instance?.ProgressSave?.PlayerInfo, ProductIds.IAP_CARDS_PACK_2), PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.WildCards));
        // The weekly pass has to show in both places: the game's own progress and the SDK's
        // premium state.
        Assert.True(ProgressManager.Instance!.NoAdsIsActiv());
        Assert.True(DevozoVezar.IsPremium());
        // The stored sections are read, not the live objects, so the grants must have reached the
        // save data.
        InventoryData stored = f.Stored<InventoryData>("PI");
        Assert.Equal(["c", "g", "n"], stored.ProcessedIapTransactionIds!.Order(StringComparer.Ordinal));
        // The history keeps catalogue numbers, not product ids: 3 for the gem pack, 8 for the
        // wildcard pack and 16 for the weekly pass.
        Assert.Equal([3, 8, 16], f.Stored<ProgressSave>("PSK").PurchasedIAPHistory);
    }

    [Fact]
    public void Grants_AreRecordedWithTheirTransaction_SoASaveFromBeforeThemTakesThemInWhole()
    {
        using var f = new ShopFixture();
        GameDataManager.Instance!.SaveData(true);
        // Cloned so that the purchases below cannot change the snapshot they are later compared
        // with.
        FileBasedPrefsSaveFileModel before = SaveFileValidation.Clone(FileBasedPrefs.LatestData!);
        (string Product, string Transaction)[] bought =
            [(ProductIds.IAP_GEM_PACK_3, "g"), (ProductIds.IAP_NO_ADS_WEEKLY, "n"), (ProductIds.IAP_MAIDEN_HERO_PACK, "m"), (ProductIds.IAP_FORGE_PASS_BIWEEKLY, "f")];
        foreach ((string product, string transaction) in bought) Assert.True(Shop.PurchseReward(product, transaction, true), product);
        GameDataManager.Instance.SaveData(true);

        SaveRestorePlan plan = SaveRestorePlan.For(before, FileBasedPrefs.LatestData);

        // The older save knows none of these transactions, so all four are carried over, in the
        // order they were bought.
        Assert.Equal(bought.Select(b => b.Transaction), plan.Carried.Select(g => g.Id));
        Assert.Empty(plan.Lacks);
        ProgressSave now = f.Stored<ProgressSave>("PSK");
        ProgressSave restored = SaveSectionJson.Deserialize<ProgressSave>(plan.Restored.StringData.Single(i => i.Key == "PSK").Value);
        // End ticks must match exactly; a restore that started the passes afresh would move them.
        Assert.Equal((now.NoAdsEndTick, now.ForgePass!.PremiumEndTick), (restored.NoAdsEndTick, restored.ForgePass!.PremiumEndTick));
        Assert.Equal(now.PurchasedIAPHistory.Order(), restored.PurchasedIAPHistory.Order());
        // No inventory is passed for the restored side, so its heroes have to come from the
        // progress section alone.
        Assert.Equal(Holdings.Of(f.Stored<InventoryData>("PI"), now, null).Heroes, Holdings.Of(null, restored, null).Heroes);
    }
}

/// <summary>Price labels from the store's prices.</summary>
public sealed class PriceLabelTests
{
    /// <summary>
    /// The symbol may stand before or after the number and have several characters. Spaces and the
    /// invisible direction mark U+200E are not part of it, and text without digits has no symbol.
    /// </summary>
    [Theory]
    [InlineData("€ 4,99", "€")]
    [InlineData("4,99 €", "€")]
    [InlineData("US$4.99", "US$")]
    [InlineData("1 234\u200E¥", "¥")]
    [InlineData("free", "")]
    [InlineData("  ", "")]
    public void TheSymbol_IsReadAroundTheDigits(string text, string symbol) =>
        Assert.Equal(symbol, IAPManager.GetCurrencySymbolFromLocalizedPrice(text));

    /// <summary>
    /// The lower-case "jpy" is recognised too, and an empty code counts as a currency with
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData("jpy", false)]
    [InlineData("EUR", true)]
    [InlineData("", true)]
    public void SomeCurrenciesHaveNoDecimals(string code, bool decimals) => Assert.Equal(decimals, IAPManager.HasDecimalPlaces(code));

    [Theory]
    [InlineData("en-US", "1.98 <size=90%>USD</size>")]
    [InlineData("de-DE", "1,98 <size=90%>USD</size>")]
    public void ALabel_ShowsTheStoresTextAtOne_AndTheCodeAfterAComputedAmount(string culture, string doubled)
    {
        using var f = new ShopFixture();
        // The culture outlives the test body, so it is put back in the finally block to keep it
        // from affecting later code on this thread.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            // A factor of 1 shows the store's own text, so the point stays even under de-DE.
            Assert.Equal("$0.99", Shop.GetPriceText(ProductIds.IAP_GEM_PACK_1, 1f));
            // 0.99 × 2 = 1.98 is formatted by the game, so here the decimal sign follows the
            // current culture.
            Assert.Equal(doubled, Shop.GetPriceText(ProductIds.IAP_GEM_PACK_1, 2f));
            // Withdrawn only after prices were already shown, so the label must follow the
            // product's current availability and not an earlier result.
            f.Store.Script.UnavailableProducts.Add(ProductIds.IAP_GEM_PACK_1);
            Assert.Equal("-", Shop.GetPriceText(ProductIds.IAP_GEM_PACK_1, 1f));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }
}
