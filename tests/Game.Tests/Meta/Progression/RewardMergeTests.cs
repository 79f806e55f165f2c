/*
 * Checks how RewardSet.MergeGrantedChest folds a second set into the one it is called on. The
 * Chest and Item helpers build plain in-memory sets, so no loaded game is needed. The tests cover
 * which chest type wins, how entries are matched and summed, and that a failed merge leaves the
 * receiving set unchanged.
 */
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Meta.Progression;

public sealed class RewardMergeTests
{
    static RewardSet Chest(LootboxType type, HeroReward[]? heroes = null, StandardReward[]? items = null, SpellReward[]? spells = null) => new()
    {
        lootboxType = type,
        heroes = [.. heroes ?? []],
        items = [.. items ?? []],
        spells = [.. spells ?? []],
    };

    /// <summary>
    /// The carried chest type is part of an item's identity in a merge: coins carrying Gold are not
    /// added to coins carrying None.
    /// </summary>
    static StandardReward Item(InventoryItemType type, int amount, LootboxType carried = LootboxType.None, bool chest = false) =>
        new(type, amount) { LootboxType = carried, LootboxReward = chest };

    [Theory]
    [InlineData(LootboxType.Gold, LootboxType.Bronze, LootboxType.Gold)]
    [InlineData(LootboxType.Bronze, LootboxType.Gold, LootboxType.Gold)]
    public void Merge_KeepsTheLargerChest(LootboxType mine, LootboxType theirs, LootboxType merged)
    {
        RewardSet set = Chest(mine);
        set.MergeGrantedChest(Chest(theirs));
        Assert.Equal(merged, set.lootboxType);
    }

    [Fact]
    public void Merge_AddsToMatchingEntries_AppendsNewOnes_AndKeepsThisSetsLevelsAndKind()
    {
        RewardSet set = Chest(LootboxType.Silver,
            heroes: [new(HeroType.Archer, 5) { HeroLevel = 3 }],
            items: [Item(InventoryItemType.Coins, 100)],
            spells: [new(SpellId.Heal, 1)]);
        set.RewardType = RewardContextType.Gift;
        set.TriggerContext = TriggerContext.DailyLogin;
        RewardSet other = Chest(LootboxType.Bronze,
            heroes: [new(HeroType.Archer, 2) { HeroLevel = 9 }, new(HeroType.Thor, 4), new(HeroType.Thor, 1)],
            items: [Item(InventoryItemType.Coins, 100, LootboxType.Gold), Item(InventoryItemType.Coins, 50)],
            spells: [new(SpellId.Heal, 2)]);
        set.MergeGrantedChest(other);

        // Archer becomes 5 + 2 = 7 and stays at level 3 despite the incoming 9. Thor is new, so
        // its first entry is appended with 4 and its second adds 1 to that.
        Assert.Equal([(HeroType.Archer, 7, 3), (HeroType.Thor, 5, 0)], set.heroes.Select(h => (h.HeroType, h.Amount, h.HeroLevel)));
        // Only the plain coins match: 100 + 50 = 150. The coins carrying Gold become an entry of
        // their own.
        Assert.Equal([(LootboxType.None, 150), (LootboxType.Gold, 100)], set.items.Select(i => (i.LootboxType, i.Amount)));
        Assert.Equal(3, Assert.Single(set.spells).Amount);
        Assert.Equal((RewardContextType.Gift, TriggerContext.DailyLogin), (set.RewardType, set.TriggerContext));
    }

    [Fact]
    public void Merge_WithASumOutsideThe32BitRange_Throws_AndLeavesTheSetAsItWas()
    {
        // Adding 11 to this amount lands exactly one above int.MaxValue.
        RewardSet set = Chest(LootboxType.Bronze,
            heroes: [new(HeroType.Archer, 1)],
            items: [Item(InventoryItemType.Coins, int.MaxValue - 10)]);
        RewardSet other = Chest(LootboxType.Gold,
            heroes: [new(HeroType.Archer, 4), new(HeroType.Pirate, 2)],
            items: [Item(InventoryItemType.Coins, 11)]);

        Assert.Throws<OverflowException>(() => set.MergeGrantedChest(other));
        Assert.Equal(LootboxType.Bronze, set.lootboxType);
        // Archer's 1 + 4 would fit, so a merge that wrote entries as it went would show 5 here, or
        // an appended Pirate.
        Assert.Equal([(HeroType.Archer, 1)], set.heroes.Select(h => (h.HeroType, h.Amount)));
        Assert.Equal(int.MaxValue - 10, Assert.Single(set.items).Amount);
    }
}
