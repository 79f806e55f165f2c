/*
 * Checks how currencies are stored and changed, how purchases are remembered, and what chests roll
 * and grant. The inventory functions take the saved data as an argument, so the tests pass the one
 * held by the running game and then inspect its dirty flag, its entries and the indicator events.
 * Chest tests use a small balancing text with known numbers. Creating chest rewards only rolls
 * them, while granting also books them, and the last test follows such a booking through the
 * autosave to the stored sections.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>Currencies, the starter coin bonus, purchase bookkeeping and chest rolls.</summary>
public sealed class InventoryTests
{
    // Arena 1 with a 100-trophy ceiling, a track that unlocks spells at its first step, and a bronze chest.
    static string ChestBalancing(string cards = "[10,6,4,2]") => new BalancingFixture()
        .Rows(5, """{"L":1,"VP":100}""")
        .Rows(6, $$"""{"A":1,"T":1,"G":20,"CD":{{cards}}}""")
        .Track(1, """{"AR":1,"P":0,"F":5,"IT":6,"A":1,"H":0}""")
        .Text();

    /// <summary>
    /// Holds one element for each indicator event, so an empty list means that nobody was notified.
    /// </summary>
    readonly List<int> _indicators = [];

    void CountIndicators() => OWKEventManager.StartListening(EventName.UpdateIndicator, () => _indicators.Add(1));

    [Fact]
    public void AddingZero_ChangesNothing_SettingZero_CreatesAnEntryAndNotifies()
    {
        using var f = new ProgressionFixture();
        CountIndicators();
        // Setting up the fixture may leave the flag raised, so it is lowered first; from here it
        // shows only what the calls below do.
        Items.m_isDirty = false;

        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, 0, true);
        Assert.False(Items.m_isDirty);
        Assert.Empty(_indicators);

        // Unlike adding 0, setting 0 is a real write: it creates the entry, marks the inventory
        // for saving and notifies once.
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, 0);
        Assert.True(Items.m_isDirty);
        Assert.True(Items.SavedInventoryItems!.ContainsKey((int)InventoryItemType.Gems));
        Assert.Single(_indicators);
    }

    [Fact]
    public void Spending_MoreThanHeld_LeavesANegativeAmount_AndWildCardsStartAt0()
    {
        using var f = new ProgressionFixture();
        CountIndicators();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 30);
        // Setting the 30 coins has already notified, and that event must not count for the
        // spending below.
        _indicators.Clear();

        // Nothing stops at 0 here: 30 - 50 gives -20, so a caller has to check the stock before
        // spending. The last argument is false, which keeps the indicators quiet.
        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, -50, false);
        Assert.Equal(-20, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Empty(_indicators);
        Assert.Equal(0, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.WildCards));
    }

    /// <summary>
    /// Half is added and a fraction goes up: 7 gives 10.5 and so 11, 3 gives 4.5 and so 5, and 1
    /// gives 2. Gems are left alone, and the highest integer stays as it is instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(InventoryItemType.Coins, 7, true, 11)]
    [InlineData(InventoryItemType.Coins, 3, true, 5)]
    [InlineData(InventoryItemType.Coins, 1, true, 2)]
    [InlineData(InventoryItemType.Coins, 0, true, 0)]
    [InlineData(InventoryItemType.Gems, 7, true, 7)]
    [InlineData(InventoryItemType.Coins, 7, false, 7)]
    [InlineData(InventoryItemType.Coins, int.MaxValue, true, int.MaxValue)]
    public void StarterCoinBonus_RaisesCoinRewardsByHalfRoundedUp(InventoryItemType type, int amount, bool bonusRuns, int granted)
    {
        using var f = new ProgressionFixture();
        Progress.StartChampionCoinBonus();
        // Three days are enough for the bonus to run out, after which the amount passes unchanged.
        if (!bonusRuns) f.Advance(TimeSpan.FromDays(3));

        Assert.Equal(granted, PlayerInventory.GetRewardAmount(ProgressManager.Instance, type, amount));
    }

    [Fact]
    public void IapTransactions_CountOnce_AndAnEmptyIdIsNeverProcessed()
    {
        using var f = new ProgressionFixture();
        Items.m_isDirty = false;
        // An empty id is ignored when marking and reported as not processed, so purchases without
        // an id cannot block each other.
        PlayerInventory.MarkIapTransactionProcessed(GameDataManager.Instance?.InventoryData, "");
        Assert.False(PlayerInventory.HasProcessedIapTransaction(GameDataManager.Instance?.InventoryData, ""));
        Assert.False(Items.m_isDirty);

        PlayerInventory.MarkIapTransactionProcessed(GameDataManager.Instance?.InventoryData, "t-1");
        Assert.True(Items.m_isDirty);
        Items.m_isDirty = false;
        // Marking the same id again changes nothing and does not ask for another save.
        PlayerInventory.MarkIapTransactionProcessed(GameDataManager.Instance?.InventoryData, "t-1");
        Assert.False(Items.m_isDirty);
        Assert.True(PlayerInventory.HasProcessedIapTransaction(GameDataManager.Instance?.InventoryData, "t-1"));
    }

    [Fact]
    public void NewPlayersInventory_StartsEmpty_AndIsStoredAsTheEmptySection()
    {
        using var f = new ProgressionFixture();
        Assert.True(Items.StartUp);
        Assert.Equal("""{"SI":{},"IT":[],"GI":[],"IP":[]}""", SaveSectionJson.Serialize(new InventoryData()));
        // A missing entry reads as 0, so each type can be asked for although the map is empty.
        Assert.All(Enum.GetValues<InventoryItemType>(), t => Assert.Equal(0, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, t)));
    }

    [Fact]
    public void NewPlayersStartAmounts_KeepWhatWasGrantedBefore_AsAStoreChargeDeliveredWhileLoading()
    {
        using var f = new ProgressionFixture();
        Assert.True(Items.StartUp);
        // The gems arrive before the start amounts are set up. The setup then has to add its coins
        // without resetting what is already there.
        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, 80, false);

        Inventory.InitInventory();

        Assert.Equal(80, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
        Assert.Equal(PlayerInventory.START_COINS, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
    }

    [Fact]
    public void Chest_WithAsManyHeroesAsCardStacks_GivesEachHeroOneStack_AndTheSpellTheLastEntry()
    {
        using var f = new ProgressionFixture(balancing: ChestBalancing());
        Progress.SetHeroLevel(HeroType.Archer, 1, false, "test");
        Progress.SetSpellLevel(SpellId.Heal, 1, "test");

        RewardSet set = Inventory.CreateChestRewards(LootboxType.Bronze, TriggerContext.Chest);

        // The card numbers are 10, 6, 4 and 2. Three heroes share the first three, one stack each,
        // and the spell gets the last. The amounts are sorted because the test does not fix which
        // hero gets which stack.
        Assert.Equal([4, 6, 10], set.heroes.Select(h => h.Amount).Order());
        Assert.Equal([HeroType.Cannoneer, HeroType.Archer, HeroType.GoblinEngineer], set.heroes.Select(h => h.HeroType).Order());
        SpellReward spell = Assert.Single(set.spells);
        Assert.Equal((SpellId.Heal, 2), (spell.SpellId, spell.Amount));
        StandardReward coins = Assert.Single(set.items);
        // Creating the rewards does not book them, so the flag for already granted stays false.
        Assert.Equal((InventoryItemType.Coins, 20, false), (coins.Type, coins.Amount, set.RewardsAlreadyGranted));
    }

    [Fact]
    public void Chest_WithFewerHeroesThanStacks_SpreadsTheLeftOverCardsOverThem()
    {
        using var f = new ProgressionFixture(balancing: ChestBalancing());
        // The split is random, hence twenty rolls. Two heroes take 10 and 6, and the third stack
        // of 4 is divided with at least one card each, giving 11 and 9, 12 and 8, or 13 and 7. The
        // sum is 20 in each case.
        for (int i = 0; i < 20; i++)
        {
            int[] amounts = [.. Inventory.CreateChestRewards(LootboxType.Bronze, TriggerContext.Chest).heroes.Select(h => h.Amount).Order()];
            Assert.Contains(amounts, new[] { new[] { 8, 12 }, [7, 13], [9, 11] });
        }
    }

    [Fact]
    public void ChestTypeWithoutBalancing_GivesAnEmptyBatch_AndAnError()
    {
        using var f = new ProgressionFixture(balancing: ChestBalancing());
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);

        // An unknown chest type gives back an empty set and not null, books no coins and leaves an
        // error in the log.
        RewardSet set = Inventory.GrantChestRewards((LootboxType)42, TriggerContext.Chest, true, true);

        Assert.Empty(set.heroes);
        Assert.Empty(set.spells);
        Assert.Empty(set.items);
        Assert.Equal(coins, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Contains(f.Run.Logged, l => l.Level == LogLevel.Error && l.Message.Contains("No chest balancing"));
    }

    [Fact]
    public void GrantedChest_IsOnDiskAfterTheAutosave_WithTheBonusCoinsItShows()
    {
        using var f = new ProgressionFixture(balancing: ChestBalancing());
        Progress.StartChampionCoinBonus();
        // Lets the host run before the grant, so that changes from the setup are not what the
        // later check finds on disk.
        f.Run.Host.RunSeconds(3f);

        RewardSet set = Inventory.GrantChestRewards(LootboxType.Bronze, TriggerContext.Chest, true, true);
        // Straight after the grant the progress is only marked as changed; the file follows once
        // the host has run on.
        Assert.True(Save.m_isDirty);
        f.Run.Host.RunSeconds(3f);

        Assert.True(set.RewardsAlreadyGranted);
        // The chest's 20 coins become 30 through the bonus, and the set shows the same number that
        // is stored below, so display and stock agree.
        Assert.Equal(30, set.items.Single().Amount);
        ProgressSave stored = f.StoredSection<ProgressSave>("PSK");
        foreach (HeroReward hero in set.heroes)
            Assert.Equal(hero.Amount, stored.HeroSaves!.First(h => h.HeroType == hero.HeroType).CollectedCards);
        Assert.Equal(1, stored.OverallCollectedChest);
        Assert.Contains("\"0\":30", f.StoredSection("PI"));
    }
}
