/*
 * Runs one spell upgrade from level 1 to 2 with a balance set exactly at, or one below, the price.
 * The constructor registers a recording analytics service and raises the player level so that a
 * spell is unlocked. The test then sets cards, wild cards and coins from the real cost table,
 * upgrades, and compares balances and reports with the expected outcome.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Spell upgrades on the shipped tables: the same payment as a hero's, and nothing taken when short.</summary>
public sealed class SpellUpgradeTests : IDisposable
{
    readonly ProgressionFixture _f = new();
    readonly RecordingAnalytics _analytics = new();

    public SpellUpgradeTests()
    {
        // Registered before a test builds CollectionUpgrades from the same services, so its
        // reports land in this recorder.
        _f.Services.Set<IProgressionAnalytics>(_analytics);
        Player.PlayerLevel = 30;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With a price of C cards, the first row has C - 2 cards and no wild card. The second has C -
    /// 1 and one wild card but one coin too few. The third has the same cards and the exact coins,
    /// so everything is used up.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, CollectionUpgradeResult.NotEnoughCards)]
    [InlineData(1, 0, -1, CollectionUpgradeResult.NotEnoughCoins)]
    [InlineData(1, 0, 0, CollectionUpgradeResult.Upgraded)]
    public void SpellUpgrade_TakesOwnCardsThenWildCardsAndCoins_OrNothingWhenShort(int wild, int cardsShort, int coinsShort, CollectionUpgradeResult expected)
    {
        var upgrades = new CollectionUpgrades(_f.Services);
        SpellId spell = Enum.GetValues<SpellId>().First(s => s != SpellId.None && Progress.IsSpellUnlocked(s));
        // The lower bounds keep the set balances from going negative: C - 2 needs at least 2
        // cards, and one coin short needs a price above 0.
        Assert.True(BalancingDataHandler.Instance.TryGetSpellUpgradeCost(2, out RessourceInfo cost) && cost is { CardValue: > 1, GoldValue: > 0 });
        SpellSave save = Progress.GetSpellSave(spell);
        save.Level = 1;
        save.CollectedCards = cost.CardValue - 1 - cardsShort;
        PlayerInventory.SetItem(Items, InventoryItemType.WildCards, wild);
        PlayerInventory.SetItem(Items, InventoryItemType.Coins, cost.GoldValue + coinsShort);

        Assert.Equal(expected, upgrades.UpgradeSpell(spell));
        (int Level, int Cards, int Wild, int Coins) after = (upgrades.SpellLevel(spell), save.CollectedCards,
            PlayerInventory.GetItem(Items, InventoryItemType.WildCards), PlayerInventory.GetItem(Items, InventoryItemType.Coins));
        if (expected != CollectionUpgradeResult.Upgraded)
        {
            // When coins are short the cards would have sufficed, so this also shows that no cards
            // are taken before the coins are checked.
            Assert.Equal((1, cost.CardValue - 1 - cardsShort, wild, cost.GoldValue + coinsShort), after);
            Assert.Empty(_analytics.Sent);
            return;
        }
        Assert.Equal((2, 0, 0, 0), after);
        // Own cards are reported under the spell's name but make no inventory transaction, so the
        // list below has only two entries.
        Assert.Equal(["WildCards", "card " + spell, "Coins"], _analytics.Sent);
        Assert.Equal([(InventoryItemType.WildCards, 1, false, CollectionUpgrades.SpellPlacement), (InventoryItemType.Coins, cost.GoldValue, false, CollectionUpgrades.SpellPlacement)],
            _analytics.Transactions);
    }
}
