/*
 * Runs hero upgrades through CollectionUpgrades against a fixture whose balancing rows are
 * replaced by three small ones, so the costs are fixed here and not by the game's data. Each test
 * first writes level, cards, wild cards and coins into the live save with Hero, then calls
 * UpgradeHero and compares the result and what is left with the expected row. A recording
 * analytics service, registered in the constructor, shows which spendings were reported. The last
 * test stands apart and checks only how InfoHeroStat turns numbers into text.
 */
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Hero upgrades: who pays for the cards, and the refusals that keep a level from coming free.</summary>
public sealed class CollectionUpgradeTests : IDisposable
{
    // Level 1 costs 5 cards and 40 coins; there is no row for level 2; 3 rows make level 3 the top.
    readonly ProgressionFixture _f = new(null, new BalancingFixture().Rows(3,
        """{"L":1,"G":40,"C":5}""", """{"L":3,"G":80,"C":6}""", """{"L":4,"G":90,"C":7}""").Text());
    readonly RecordingAnalytics _analytics = new();

    /// <summary>
    /// The recorder has to be registered before a test builds CollectionUpgrades from the same
    /// services, or the spendings would not reach it.
    /// </summary>
    public CollectionUpgradeTests() => _f.Services.Set<IProgressionAnalytics>(_analytics);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Changes the live save in place and returns that same object, so a test can read the outcome
    /// from it after the upgrade.
    /// </summary>
    static HeroSave Hero(int level, int cards, int wild, int coins)
    {
        HeroSave save = Progress.GetHeroSave(HeroType.Cannoneer);
        save.Level = level;
        save.CollectedCards = cards;
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.WildCards, wild);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, coins);
        return save;
    }

    /// <summary>
    /// Level 1 costs 5 cards and 40 coins. With 3 cards and 2 wild cards the gap of 2 is filled
    /// exactly; with 3 and 1 only 4 are there, so nothing is taken. With 7 own cards 2 remain. 39
    /// coins are one short, and the 5 cards stay.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 100, CollectionUpgradeResult.Upgraded, 2, 0, 0, 60)]
    [InlineData(3, 1, 100, CollectionUpgradeResult.NotEnoughCards, 1, 3, 1, 100)]
    [InlineData(7, 0, 100, CollectionUpgradeResult.Upgraded, 2, 2, 0, 60)]
    [InlineData(5, 0, 39, CollectionUpgradeResult.NotEnoughCoins, 1, 5, 0, 39)]
    public void Upgrade_SpendsOwnCardsFirst_ThenWildCards_ElseChangesNothing(int cards, int wild, int coins,
        CollectionUpgradeResult expected, int level, int cardsLeft, int wildLeft, int coinsLeft)
    {
        HeroSave save = Hero(1, cards, wild, coins);
        Assert.Equal(expected, new CollectionUpgrades(_f.Services).UpgradeHero(HeroType.Cannoneer));
        Assert.Equal((level, cardsLeft, wildLeft, coinsLeft),
            (save.Level, save.CollectedCards, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.WildCards), PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins)));
        // In the successful row with wild cards the whole stock is used, so the reported amount
        // equals the starting count.
        if (expected == CollectionUpgradeResult.Upgraded && wild > 0)
            Assert.Contains((InventoryItemType.WildCards, wild, false, CollectionUpgrades.HeroPlacement), _analytics.Transactions);
    }

    [Theory]
    [InlineData(2, CollectionUpgradeResult.NoCostRow)]
    [InlineData(3, CollectionUpgradeResult.MaxLevel)]
    public void Upgrade_WithoutACostRow_OrAtTheTop_IsRefused(int level, CollectionUpgradeResult expected)
    {
        // With no cards and no coins, a missing row or the top level must be recognised before the
        // price is looked at, or the answer would be a shortage.
        HeroSave save = Hero(level, 0, 0, 0);
        Assert.Equal(expected, new CollectionUpgrades(_f.Services).UpgradeHero(HeroType.Cannoneer));
        Assert.Equal(level, save.Level);
        Assert.Empty(_analytics.Transactions);
    }

    /// <summary>
    /// Accuracy is a fraction shown as a percentage: 0.8 gives 80 and 0.005 gives 0.5. Float noise
    /// such as 136.79999 must round to 136.8, and an increment of zero gives no text. The trailing
    /// spaces are part of the expected strings.
    /// </summary>
    [Theory]
    [InlineData(HeroStatType.Accuracy, 0.8f, 0.005f, "80% ", "+0.5%")]
    [InlineData(HeroStatType.Radius, 2f, 0.02f, "2.00m ", "+0.02")]
    [InlineData(HeroStatType.Health, 120.5f, 8.4f, "120.5", "+8.4")]
    [InlineData(HeroStatType.Health, 120f, 0f, "120", "")]
    [InlineData(HeroStatType.Health, 136.79999f, 8.4f, "136.8", "+8.4")]
    [InlineData(HeroStatType.Damage, 34.199997f, 2.1000001f, "34.2", "+2.1")]
    [InlineData(HeroStatType.Radius, 2.04f, 0.02f, "2.04m ", "+0.02")]
    public void StatRows_FormatTheirValueAndIncrement(HeroStatType type, float value, float next, string shown, string increment)
    {
        Assert.Equal(shown, InfoHeroStat.FormatCurrent(type, value));
        Assert.Equal(increment, InfoHeroStat.FormatNext(type, next));
    }
}
