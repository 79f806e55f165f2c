/*
 * Checks the daily login track and the daily chests, both as rules of the progress manager and as
 * bookings that must reach the disk. Tests that look at rewards run on a small balancing text with
 * known amounts; the others use the fixture's default or a text of their own. Each test builds its
 * fixture first, because the static shortcuts for progress, save and stock read the state which
 * that fixture sets up. Most then write counters straight into the save, make one call, and
 * compare the memory state, the recorded transactions and the stored sections.
 */
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Tests.Screens.Editor;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The seven-day login track and its claims, the day's chests: their order, their opening and their refill.</summary>
public sealed class DailyRewardTests
{
    // Login day 1: 120 coins, day 2: 30 gems. Every chest of arena 1's row a bronze one of 20 coins.
    static readonly string s_balancing = new BalancingFixture()
        .Rows(5, """{"L":1,"VP":100}""")
        .Rows(6, """{"A":1,"T":1,"G":20,"CD":[10,6,4,2]}""")
        .Rows(21, """{"F":2,"IT":0,"A":120}""", """{"F":2,"IT":2,"A":30}""")
        .Rows(24, """{"A":1,"C1":1,"C2":1,"C3":1,"C4":1,"C5":1}""")
        .Text();

    static int Coins => PlayerInventory.GetItem(Items, InventoryItemType.Coins);

    /// <summary>
    /// Reads the coins from the written save and not from memory, so a booking that was never saved
    /// shows up; a missing entry counts as 0.
    /// </summary>
    static int StoredCoins(ProgressionFixture f) =>
        f.StoredSection<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems!.GetValueOrDefault((int)InventoryItemType.Coins);

    /// <summary>
    /// Only the first case books: the claimed days go from 0 to 1 and the coins rise by 120. In the
    /// refused cases the counter, the coins and the transactions must stay as they were.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1, true)]
    [InlineData(0, true, 2, false)]    // not the day due
    [InlineData(1, false, 2, false)]   // claimed today, the next due tomorrow
    public void LoginClaim_BooksOnlyTheDayDue_OnDiskWithItsTransaction(int claimed, bool dueNow, int day, bool claims)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        var analytics = new RecordingAnalytics();
        f.Services.Set<IProgressionAnalytics>(analytics);
        // One match above the minimum keeps the match count from being the reason for a refusal.
        Progress.SetPlayedMatches(ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1);
        Save.DailyLoginDay = claimed;
        // Tick 0 lies in the past, so the claim is due; the highest tick is never reached, so it
        // is not.
        Save.DailyLoginTick = dueNow ? 0 : long.MaxValue;
        int coins = Coins;

        DailyLoginClaim? claim = f.Services.Get<DailyLoginClaims>()!.Claim(day);

        // A refused claim is null, and the pattern then gives false, so one line covers both
        // outcomes.
        Assert.Equal(claims, claim is { Currency: InventoryItemType.Coins });
        Assert.Equal(claims ? claimed + 1 : claimed, Save.DailyLoginDay);
        Assert.Equal(claims ? coins + 120 : coins, Coins);
        Assert.Equal(claims ? [(InventoryItemType.Coins, 120, true, DailyLoginClaims.Placement)] : [], analytics.Transactions);
        if (claims) Assert.Equal((claimed + 1, coins + 120), (f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY).DailyLoginDay, StoredCoins(f)));
    }

    /// <summary>
    /// In the first case the match is the sixth, the row goes from 2 opened chests to 3, and 20
    /// coins come in. With 3 matches before, the booked one is only the fourth, so even a win opens
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 2, true)]
    [InlineData(false, 5, 2, false)]
    [InlineData(true, 5, 5, false)]   // the row used up
    [InlineData(true, 3, 0, false)]   // the row fills from the fifth match on
    public void DailyChest_AWonMatchsBookingOpensTheRowsNext_OnDiskInTheMatchsOneSave(bool won, int playedBefore, int taken, bool opens)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        var analytics = new RecordingAnalytics();
        f.Services.Set<IProgressionAnalytics>(analytics);
        Progress.SetPlayedMatches(playedBefore);
        Save.DailyCollectedChest = taken;
        // Both are read before the booking, because the test compares differences: the match and
        // its chest together may cause only one more save write.
        int coins = Coins, writes = f.Run.SaveWrites.Count;

        MatchBooking booking = f.Services.Get<MatchRewardService>()!.BookMatch(won)!;

        RewardSet? chest = booking.DailyChest;
        Assert.Equal(opens, chest is { RewardType: RewardContextType.Chest, lootboxType: LootboxType.Bronze, RewardsAlreadyGranted: true });
        Assert.Equal(opens ? taken + 1 : taken, Save.DailyCollectedChest);
        Assert.Equal(opens ? coins + 20 : coins, Coins);
        // Only transactions placed as "chest" are compared, so anything else the booking reports
        // does not disturb the check.
        Assert.Equal(opens ? [(InventoryItemType.Coins, 20, true, "chest")] : [], analytics.Transactions.Where(t => t.Placement == "chest"));
        Assert.True(booking.Saved);
        Assert.Equal(writes + 1, f.Run.SaveWrites.Count);
        ProgressSave stored = f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY);
        // The stored values are compared with the counters in memory, which shows that match,
        // chest and coins went out together in that one write.
        Assert.Equal((playedBefore + 1, Save.DailyCollectedChest, opens ? 1 : 0, Coins), (stored.PlayedMatches, stored.DailyCollectedChest, stored.OverallCollectedChest, StoredCoins(f)));
    }

    /// <summary>
    /// The next claim is due at 03:00 on the following calendar day, not after a fixed wait: a
    /// claim at 01:00 waits 26 hours, past the 03:00 of its own day, and one at 23:00 waits only 4.
    /// </summary>
    [Theory]
    [InlineData(1, 26)]
    [InlineData(23, 4)]
    public void LoginClaim_MakesTheNextDueAt0300OfTheNextDay(int claimHour, int hoursUntilNext)
    {
        using var f = new ProgressionFixture(DefaultStart.Date.AddHours(claimHour));
        Progress.SetPlayedMatches(6);

        Assert.True(Progress.CheckDailyLoginReward());
        Assert.True(Progress.IncreaseDailyLogin());
        Assert.Equal(Now.AddHours(hoursUntilNext).Ticks, Save.DailyLoginTick);
        // A second claim on the same day is refused. Moving the clock exactly onto the stored tick
        // is enough to make the next one due.
        Assert.False(Progress.IncreaseDailyLogin());

        f.AdvanceTo(new DateTime(Save.DailyLoginTick));
        Assert.True(Progress.IncreaseDailyLogin());
        Assert.Equal(2, Progress.GetDailyLoginDay());
    }

    /// <summary>
    /// Both ends are pinned: 5 matches are too few and 6 suffice, and with 6 days claimed the
    /// seventh is still due, while with 7 the track is over.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(6, 0, true)]
    [InlineData(6, 6, true)]
    [InlineData(6, 7, false)]
    public void LoginReward_IsDueFromTheSixthMatch_UntilSevenAreClaimed(int playedMatches, int claimed, bool due)
    {
        using var f = new ProgressionFixture();
        Progress.SetPlayedMatches(playedMatches);
        Save.DailyLoginDay = claimed;

        Assert.Equal(due, Progress.CheckDailyLoginReward());
    }

    [Fact]
    public void ChestOrder_RoundsHalvesToEven_AndAMissingRowKeepsTheOrder()
    {
        string balancing = new BalancingFixture()
            .Rows(24, """{"A":1,"C1":2.5,"C2":3.5,"C3":1,"C4":1.4,"C5":3}""")
            .Text();
        using var f = new ProgressionFixture(balancing: balancing);
        // Halves go to the even neighbour, so 2.5 becomes 2 (silver) and 3.5 becomes 4 (premium
        // 1), while 1.4 becomes 1 (bronze). Rounding halves up would turn the first chest into
        // gold.
        Assert.Equal([LootboxType.Silver, LootboxType.Premium1, LootboxType.Bronze, LootboxType.Bronze, LootboxType.Gold], Progress.GetDailyChestLootboxOrder());

        // The balancing has a row for arena 1 only. For arena 2 the call logs a warning and leaves
        // the earlier order in place instead of clearing it.
        Player.PlayerLevel = 2;
        Progress.SetDailyChestArena();
        Assert.Contains("Missing daily chest balancing for arena 2.", f.Run.Warnings);
        Assert.Equal(LootboxType.Premium1, Progress.GetDailyChestLootboxOrder()[1]);
    }

    /// <summary>
    /// A refill needs the switch, five opened chests and no refill yet. Granting it sets the opened
    /// chests back to 0 and counts the refill, so (5, 0) becomes (0, 1); a refusal leaves both
    /// numbers alone.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 0, false)]
    [InlineData(true, 4, 0, false)]
    [InlineData(true, 5, 0, true)]
    [InlineData(true, 5, 1, false)]
    public void ChestRefill_IsOfferedOnceADay_AfterTheFifthChest_WhenSwitchedOn(bool switchOn, int opened, int refills, bool offered)
    {
        using var f = new ProgressionFixture();
        TestRemoteConfig.Values.dailyChestResetConfig = new DailyChestResetConfig { isEnabled = switchOn };
        Save.DailyCollectedChest = opened;
        Save.DailyCollectedChestReset = refills;

        Assert.Equal(offered, Progress.UnlockAdditionalDailyChests());
        Assert.Equal(offered ? (0, 1) : (opened, refills), (Save.DailyCollectedChest, Save.DailyCollectedChestReset));
    }
}
