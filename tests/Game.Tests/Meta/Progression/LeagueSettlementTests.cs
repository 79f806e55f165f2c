/*
 * Drives a league week past its end and checks the receipt that settlement leaves, its grant and
 * its consumption. Each test gets a fixture in the first week, moves the clock to s_tuesday and
 * runs a frame, which settles the week in one write and grants the receipt in a second. Blocking
 * the save's temporary path before the first write or between the two makes either step fail.
 * Results are compared both in memory, through League, Player and Coins, and in the sections
 * stored on disk.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>
/// Settling an ended week and granting its receipt, each as one checkpoint of the inventory,
/// progress and league sections: whatever fails mid-way, memory and the file hold either the whole
/// change or none of it.
/// </summary>
public sealed class LeagueSettlementTests : IDisposable
{
    // Tuesday after the first week, which ends on Monday 17 March at 03:00.
    static readonly DateTime s_tuesday = new(2025, 3, 18, 10, 0, 0);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the clock, the save and the log
    /// are not shared between tests.
    /// </summary>
    readonly ProgressionFixture _f = new();

    public void Dispose()
    {
        // A test that fails while writes are blocked leaves the folder behind, so it is removed
        // before the fixture is disposed.
        Unblock();
        _f.Dispose();
    }

    string Blocker => _f.Run.SavePath + ".tmp";

    // A folder where the save's temporary file goes makes every file write fail.
    void Block() => Directory.CreateDirectory(Blocker);

    /// <summary>
    /// Does nothing when no folder is there, so it can follow a test that has already unblocked or
    /// never blocked. The delete is not recursive and expects an empty folder.
    /// </summary>
    void Unblock()
    {
        if (Directory.Exists(Blocker)) Directory.Delete(Blocker);
    }

    static int Coins => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);

    /// <summary>
    /// Counts by log level and message text, so rewording the logged message would break the test
    /// that uses it.
    /// </summary>
    int CheckpointFailures => _f.Run.Logged.Count(l => l.Level >= LogLevel.Error && l.Message.Contains("League checkpoint"));

    [Fact]
    public void EndedWeek_IsSettledWithTheCurrentPlace_IntoOneGrantedReceipt_OnDiskAtOnce()
    {
        // Enough wins to finish first, which is rank 0 and brings the Saphire chest checked below.
        Player.LeaderBoardVictory = 10_000;
        long ended = League.LeagueResetTick;
        _f.AdvanceTo(s_tuesday);
        _f.Frame();

        RewardSet receipt = Assert.Single(League.PendingLeagueRewards!);
        Assert.Equal((ended, 0, true, RewardContextType.LigaReward), (receipt.LeagueEndTick, receipt.LigaRank, receipt.RewardsAlreadyGranted, receipt.RewardType));
        Assert.Equal(ended, League.LastSettledLeagueEndTick);
        Assert.Equal(new DateTime(2025, 3, 24, 3, 0, 0).Ticks, League.LeagueResetTick);
        Assert.Equal(0, Player.LeaderBoardVictory);
        RewardSet chest = receipt.GrantedLigaChest!;
        // The chest carries the same week end as its receipt and its own granted flag, so both
        // must be marked by the grant.
        Assert.Equal((ended, true, LootboxType.Saphire), (chest.LeagueEndTick, chest.RewardsAlreadyGranted, chest.lootboxType));
        // There is no starting balance in the sum, so this relies on the fixture beginning with
        // zero coins: 500 from the rank plus the chest's single item.
        Assert.Equal(500 + chest.items.Single().Amount, Coins);
        Assert.Equal(200, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials));

        // Nothing waits for the autosave: a process killed now restarts with the settled week.
        RankingSave stored = _f.StoredSection<RankingSave>("RSK");
        Assert.True(Assert.Single(stored.PendingLeagueRewards!).RewardsAlreadyGranted);
        Assert.Equal(ended, stored.LastSettledLeagueEndTick);
        Assert.Contains($"\"0\":{Coins}", _f.StoredSection("PI"));
    }

    [Fact]
    public void FailedWriteDuringSettlement_LeavesEverySectionAndTheFileAsBefore_AndRetriesFiveSecondsLater()
    {
        long weekEnd = League.LeagueResetTick;
        int coins = Coins;
        // Lets the game run so that a save file exists to be read as the baseline.
        _f.Run.Host.RunSeconds(3f);
        byte[] file = File.ReadAllBytes(_f.Run.SavePath);
        // Blocked before the clock moves, so the settlement's own write is the one that fails.
        Block();
        _f.AdvanceTo(s_tuesday);
        _f.Frame();

        Assert.Equal(1, CheckpointFailures);
        Assert.Equal((weekEnd, 0L), (League.LeagueResetTick, League.LastSettledLeagueEndTick));
        Assert.Empty(League.PendingLeagueRewards!);
        Assert.Equal(coins, Coins);
        Assert.Equal(file, File.ReadAllBytes(_f.Run.SavePath));

        // A win while the week stays unsettled opens the next week.
        Ranking.AddLeagueVictory();
        // The ended week still awaits its ranking, so the win is held apart and must not count
        // towards it.
        Assert.Equal(1, League.PendingLeagueWins);
        Unblock();
        // One second is too short for the retry, so the receipt list stays empty although writes
        // work again. The five seconds added below take the clock past the delay.
        _f.Run.Host.RunSeconds(1f);
        Assert.Empty(League.PendingLeagueRewards!);

        _f.Advance(TimeSpan.FromSeconds(5));
        _f.Frame();
        Assert.True(Assert.Single(League.PendingLeagueRewards!).RewardsAlreadyGranted);
        // Settlement resets the week's wins and then moves the held win over: 1 in the new week, 0
        // pending.
        Assert.Equal((1, 0), (Player.LeaderBoardVictory, League.PendingLeagueWins));
        Assert.True(Assert.Single(_f.StoredSection<RankingSave>("RSK").PendingLeagueRewards!).RewardsAlreadyGranted);
    }

    [Fact]
    public void FailedWriteDuringTheGrant_KeepsTheSettledReceiptUngranted_AndGrantsItOnceLater()
    {
        Player.LeaderBoardVictory = 10_000;
        int coins = Coins;
        int chests = Save.OverallCollectedChest;
        bool settled = false;
        // The first write after subscribing is the settlement, so blocking from inside its event
        // lets that one through and fails the grant that follows. The flag keeps later writes from
        // blocking again.
        void BlockAfterSettlement(string path)
        {
            if (settled) return;
            settled = true;
            Block();
        }
        FileBasedPrefs.Written += BlockAfterSettlement;
        try
        {
            _f.AdvanceTo(s_tuesday);
            _f.Frame();
        }
        finally
        {
            // The event is static and would go on calling the handler after this test, so it is
            // removed even if the frame throws.
            FileBasedPrefs.Written -= BlockAfterSettlement;
        }

        RewardSet receipt = Assert.Single(League.PendingLeagueRewards!);
        Assert.False(receipt.RewardsAlreadyGranted);
        Assert.False(receipt.GrantedLigaChest!.RewardsAlreadyGranted);
        Assert.Equal((coins, chests), (Coins, Save.OverallCollectedChest));
        // Stays false while the receipt is settled but its grant cannot be written.
        Assert.False(Ranking.EnsureCurrentLeague());
        RankingSave stored = _f.StoredSection<RankingSave>("RSK");
        Assert.False(Assert.Single(stored.PendingLeagueRewards!).RewardsAlreadyGranted);

        Unblock();
        // Unlike a failed settlement, a failed grant is made good within three frames, with no
        // clock advance.
        _f.Frame(3);
        receipt = Assert.Single(League.PendingLeagueRewards!);
        Assert.True(receipt.RewardsAlreadyGranted);
        // Measured from the balance before settlement, so a grant booked twice would show up as a
        // second 500.
        Assert.Equal(coins + 500 + receipt.GrantedLigaChest!.items.Single().Amount, Coins);
        Assert.Equal(chests + 1, Save.OverallCollectedChest);
        Assert.True(Assert.Single(_f.StoredSection<RankingSave>("RSK").PendingLeagueRewards!).RewardsAlreadyGranted);
    }

    /// <summary>
    /// A receipt with a chest has two stages: the first call replaces it in the list with its
    /// chest, the second removes the chest and gives null. Repeating either call still returns true
    /// and leaves the list alone, so a caller may safely ask twice.
    /// </summary>
    [Fact]
    public void Receipt_IsConsumedStageByStage_AndConsumingItAgainChangesNothing()
    {
        Player.LeaderBoardVictory = 10_000;
        _f.AdvanceTo(s_tuesday);
        _f.Frame();
        RewardSet receipt = League.PendingLeagueRewards![0];

        Assert.True(Ranking.TryAdvanceLeagueReceipt(receipt, out RewardSet? next));
        Assert.Same(receipt.GrantedLigaChest, next);
        Assert.Same(next, Assert.Single(League.PendingLeagueRewards!));
        // The receipt has already left the list, and the call still answers with the same chest
        // object.
        Assert.True(Ranking.TryAdvanceLeagueReceipt(receipt, out RewardSet? again));
        Assert.Same(next, again);

        Assert.True(Ranking.TryAdvanceLeagueReceipt(next, out RewardSet? last));
        Assert.Null(last);
        Assert.Empty(League.PendingLeagueRewards!);
        Assert.True(Ranking.TryAdvanceLeagueReceipt(next, out _));
        Assert.Empty(_f.StoredSection<RankingSave>("RSK").PendingLeagueRewards!);
    }

    [Fact]
    public void WeekWithoutAChest_GivesAReceiptWithoutAChestBatch_ConsumedAtOnce()
    {
        // The player's wins are left as the fixture sets them, which ends the week in the Rest
        // category. With no chest to follow, a single call empties the list.
        _f.AdvanceTo(s_tuesday);
        _f.Frame();
        RewardSet receipt = Assert.Single(League.PendingLeagueRewards!);

        Assert.Equal(LigaCategory.Rest, BalancingDataHandler.Instance.GetLigaCategory(receipt.LigaRank));
        Assert.Null(receipt.GrantedLigaChest);
        Assert.True(Ranking.TryAdvanceLeagueReceipt(receipt, out RewardSet? next));
        Assert.Null(next);
        Assert.Empty(League.PendingLeagueRewards!);
    }
}
