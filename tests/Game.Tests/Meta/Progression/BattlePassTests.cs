/*
 * Drives the older battle pass through RankingManager from start to settlement, with fake tier
 * lists in place of the real ones. A test registers its tiers, raises the player to arena 4,
 * starts the pass and adds experience, then either claims tiers directly or lets the pass run out
 * through EndPass. Results are read from the inventory, the claim masks, the stored save sections
 * and the reward batches that _posted collects. The claim masks hold one bit per tier index,
 * separately for the free and the premium side. The tiers must be registered before claiming or
 * settling, since both look up rewards there.
 */
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Tests.Screens.Editor;
using Bastionfray.Game.Tests.Screens.Rewards;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The older battle pass: its fourteen days, claims, and the settlement of an ended pass.</summary>
public sealed class BattlePassTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so fixture, clock, save and
    /// posted rewards start fresh and Dispose ends them after the case.
    /// </summary>
    readonly ProgressionFixture _f = new();
    readonly PostedRewards _posted = new();

    public BattlePassTests()
    {
        _f.Services.Set<IProgressionScreens>(new FakeScreens());
        _f.Services.Set<IRewardScreenQueue>(_posted);
    }

    public void Dispose() => _f.Dispose();

    static BattlePassTierDefinitionOld Tier(int xp, int freeCoins, int premiumGems) => new()
    {
        ExperienceRequired = xp,
        FreeReward = new BattlePassRewardDefinitionOld { ItemType = InventoryItemType.Coins, Amount = freeCoins },
        PremiumReward = new BattlePassRewardDefinitionOld { ItemType = InventoryItemType.Gems, Amount = premiumGems },
    };

    /// <summary>
    /// Fifteen days pass the fourteen-day end by one, and the frame that follows lets the game
    /// notice it and settle the pass. The league reset is set before the clock moves.
    /// </summary>
    void EndPass()
    {
        // The league week stays running, so only the pass pays.
        League.LeagueResetTick = Now.AddDays(30).Ticks;
        _f.Advance(TimeSpan.FromDays(15));
        _f.Frame();
    }

    /// <summary>
    /// Below arena 4 the call returns false and the end tick stays 0, which stands for no running
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Pass_StartsFromArena4_ForFourteenDays(int arena, bool runs)
    {
        Player.PlayerLevel = arena;
        Assert.Equal(runs, Ranking.EnsureBattlePassStarted());
        Assert.Equal(runs ? Now.AddDays(14).Ticks : 0, League.BattlePassEndTick);
    }

    /// <summary>
    /// An end twenty days ahead is pulled back to fourteen days from the current time, not from the
    /// original start.
    /// </summary>
    [Fact]
    public void FreePassOfAnOlderSave_IsShortenedToFourteenDaysFromNow()
    {
        League.BattlePassEndTick = Now.AddDays(20).Ticks;
        Ranking.ClampFreeBattlePassDuration();
        Assert.Equal(Now.AddDays(14).Ticks, League.BattlePassEndTick);
    }

    [Fact]
    public void AClaim_IsGrantedOnceInTheSaveThatHoldsItsClaim_ItsChestShownAsGranted_PremiumOnlyWhenBought()
    {
        var analytics = new RecordingAnalytics();
        _f.Services.Set<IProgressionAnalytics>(analytics);
        var chestTier = new BattlePassTierDefinitionOld
        {
            ExperienceRequired = 5,
            FreeReward = new BattlePassRewardDefinitionOld { ItemType = InventoryItemType.Coins, Amount = 30 },
            PremiumReward = new BattlePassRewardDefinitionOld { ChestType = LootboxType.Silver, Amount = 1 },
        };
        // With 10 experience, tiers 0 and 1 (0 and 5 needed) are reached and tier 2 (50 needed) is
        // not. Index 3 lies past the end of the list.
        _f.Services.Set<IBattlePassTiers>(new FakeBattlePassTiers(Tier(0, 10, 1), chestTier, Tier(50, 40, 4)));
        Player.PlayerLevel = 4;
        Ranking.EnsureBattlePassStarted();
        Progress.AddBattlePassXP(10);
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);

        // Not reached, not bought, or no such tier: nothing is claimed or granted.
        Assert.False(Ranking.ClaimBattlePassReward(2, false, out _));
        Assert.False(Ranking.ClaimBattlePassReward(1, true, out _));
        Assert.False(Ranking.ClaimBattlePassReward(3, false, out _));
        Assert.Empty(analytics.Transactions);

        // Plain coins come back as a null reward set although the claim succeeds, so callers must
        // go by the return value. A chest returns a set to show, marked as already granted so that
        // showing it pays nothing again.
        Assert.True(Ranking.ClaimBattlePassReward(0, false, out RewardSet? none));
        Assert.Null(none);
        Assert.False(Ranking.ClaimBattlePassReward(0, false, out _));
        // Coins and claim bit are both read from the stored sections, not from memory: a save
        // holding one without the other would lose the reward or allow a second claim.
        Assert.Equal(coins + 10, _f.StoredSection<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems![(int)InventoryItemType.Coins]);
        Assert.Equal(0b1, _f.StoredSection<RankingSave>("RSK").BattlePassFreeClaimMask);
        Assert.Equal([(InventoryItemType.Coins, 10, true, RankingManager.BattlePassFreePlacement)], analytics.Transactions);

        Ranking.SetBattlePassPremiumUnlocked(true);
        Assert.True(Ranking.ClaimBattlePassReward(1, true, out RewardSet? chest));
        Assert.True(chest!.RewardsAlreadyGranted);
        // The chest's coins are summed from the returned set instead of being fixed here. Items
        // flagged LootboxReward are left out, as the sum has to match what reached the balance.
        int chestCoins = chest.items.Where(i => i.Type == InventoryItemType.Coins && !i.LootboxReward).Sum(i => i.Amount);
        Assert.True(chestCoins > 0);
        Assert.Equal(coins + 10 + chestCoins, _f.StoredSection<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems![(int)InventoryItemType.Coins]);
        // Tier index 1 sets bit 1 of the premium mask, while the free mask above holds bit 0 for
        // tier 0.
        Assert.Equal(0b10, _f.StoredSection<RankingSave>("RSK").BattlePassPremiumClaimMask);
    }

    [Fact]
    public void EndedPass_PaysReachedUnclaimedRewardsOnce_PremiumOnlyWhenBought()
    {
        _f.Services.Set<IBattlePassTiers>(new FakeBattlePassTiers(Tier(0, 10, 1), Tier(5, 20, 2), Tier(50, 40, 4)));
        Player.PlayerLevel = 4;
        Ranking.EnsureBattlePassStarted();
        Progress.AddBattlePassXP(10);
        // This variant marks the claim without paying: the balance ends at 20 from tier 1, not at
        // 30.
        Assert.True(Ranking.TryClaimBattlePassReward(0, false, 0));
        Assert.False(Ranking.TryClaimBattlePassReward(0, true, 0));

        EndPass();

        Assert.Equal(20, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal(0, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
        StandardReward shown = Assert.Single(Assert.Single(_posted.Batches).items);
        Assert.Equal((InventoryItemType.Coins, 20), (shown.Type, shown.Amount));
        // Settling again pays 0, because the mask 0b11 now covers tier 0 claimed by hand and tier
        // 1 paid at the end.
        Assert.Equal(0, Ranking.GrantExpiredBattlePassRewards());
        Assert.True(_f.StoredSection<RankingSave>("RSK").BattlePassFreeClaimMask == 0b11);
    }

    /// <summary>
    /// No experience is added, so the only tier, at 100, is not reached. The reset must still
    /// succeed and clear end tick and experience, or an unrewarded pass would block the next one.
    /// </summary>
    [Fact]
    public void SettlementThatPaysNothing_OpensNoSummary_ButCountsAsSettled()
    {
        _f.Services.Set<IBattlePassTiers>(new FakeBattlePassTiers(Tier(100, 10, 1)));
        Player.PlayerLevel = 4;
        Ranking.EnsureBattlePassStarted();
        EndPass();

        Assert.Empty(_posted.Batches);
        Assert.True(Ranking.TryResetBattlePass());
        Assert.Equal((0L, 0), (League.BattlePassEndTick, Progress.GetBattlePassXP()));
    }

    /// <summary>
    /// A claim mask is an int with 32 bits, so tiers 32 to 39 have no bit to record a claim and are
    /// not paid. With one coin and one gem per tier that gives 32 of each, and all bits set reads
    /// as -1.
    /// </summary>
    [Fact]
    public void LongTierList_IsSettledForItsFirst32Tiers()
    {
        _f.Services.Set<IBattlePassTiers>(new FakeBattlePassTiers([.. Enumerable.Range(0, 40).Select(_ => Tier(0, 1, 1))]));
        Player.PlayerLevel = 4;
        Ranking.SetBattlePassPremiumUnlocked(true);
        Ranking.EnsureBattlePassStarted();
        EndPass();

        Assert.Equal((32, 32), (PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins), PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems)));
        Assert.Equal((-1, -1), (League.BattlePassFreeClaimMask, League.BattlePassPremiumClaimMask));
    }
}
