/*
 * Checks the forge pass from its table to its payout: how a table becomes a track of star
 * thresholds, how a save is brought into line with it, and how progress grants rewards. Tests of
 * the running pass build a fixture around a small table, add stars, present them and read the
 * save. Earning and presenting are separate steps, and levels and free rewards follow the second.
 * Premium rewards of completed levels are retained until a purchase pays them out as a receipt,
 * which waits for the menu. The last tests rebuild progress for an empty save.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Tests.Meta.Shop;

// Inside the namespace, so that the fixture's Shop wins over the Shop namespace.
using static Bastionfray.Game.Tests.Meta.Shop.ShopFixture;

/// <summary>The forge pass table, the save's invariants, earning and presenting stars, and the premium purchase.</summary>
public sealed class ForgePassTests
{
    /// <summary>
    /// Cycles are keyed by their number, so a repeated number would replace the earlier one. Orders
    /// go into a list as given, which lets a duplicate order reach the track's own check.
    /// </summary>
    static ForgePassData Table(IEnumerable<ForgePassInfoData> cycles, params (int Order, ForgePassRewardType Reward)[] order)
    {
        var data = new ForgePassData();
        foreach (ForgePassInfoData c in cycles) data.ForgePassInfoData[c.Cycle] = c;
        data.ForgePassCyles.AddRange(order.Select(o => new ForgePassCyleData { Order = o.Order, Reward = o.Reward }));
        return data;
    }

    static ForgePassInfoData Cycle(int cycle, int step, int special = 0) =>
        new() { Cycle = cycle, StepSize = step, Special = special, Gold = 10, GoldPremium = 30, Chest = 1, ChestPremium = 2 };

    [Fact]
    public void TwoCycles_GoldChestSpecial_WithoutTheSecondSpecial_GiveThresholds5_10_15_25_35()
    {
        // Both lists are given out of order, and the track sorts them by cycle and by order. Cycle
        // 1 adds 5 stars a level, giving 5, 10 and 15; cycle 2 adds 10, giving 25 and 35. Its
        // special of -1 takes that level out, which leaves five levels instead of six.
        var track = new ForgePassTrack(Table([Cycle(2, 10, special: -1), Cycle(1, 5)],
            (3, ForgePassRewardType.Special), (1, ForgePassRewardType.Gold), (2, ForgePassRewardType.Chest)));

        Assert.Equal([5L, 10, 15, 25, 35], Enumerable.Range(0, track.Count).Select(track.RequiredResources));
        Assert.Equal([ForgePassRewardType.Gold, ForgePassRewardType.Chest, ForgePassRewardType.Special, ForgePassRewardType.Gold, ForgePassRewardType.Chest],
            Enumerable.Range(0, track.Count).Select(track.GetRewardType));
        // Level index 4 is the chest of cycle 2, and the chest has order 2, so both 32-bit halves
        // of the id hold 2.
        Assert.Equal((2L << 32) | 2, track.RewardId(4));
        // Unlike -1, a special of 0 keeps its level, here index 2 with its threshold of 15, but
        // puts no reward on it.
        Assert.False(track.HasReward(2, false));
        // 24.5 stars pass 5, 10 and 15 but not 25, so a fraction never completes the next level
        // early.
        Assert.Equal(3, track.CompletedLevels(24.5));
    }

    [Theory]
    [InlineData("no order", "Forge Pass requires cycle amounts and reward order.")]
    [InlineData("same order twice", "Invalid or duplicate Forge Pass reward order.")]
    [InlineData("reward 6", "Invalid or duplicate Forge Pass reward order.")]
    [InlineData("step 0", "Forge Pass StepSize must be positive.")]
    public void MalformedTables_AreRefused(string fault, string message)
    {
        // The last arm serves the "step 0" case. The cast in "reward 6" is the way to hand the
        // track a reward value it does not accept.
        ForgePassData data = fault switch
        {
            "no order" => Table([Cycle(1, 5)]),
            "same order twice" => Table([Cycle(1, 5)], (1, ForgePassRewardType.Gold), (1, ForgePassRewardType.Gems)),
            "reward 6" => Table([Cycle(1, 5)], (1, (ForgePassRewardType)6)),
            _ => Table([Cycle(1, 0)], (1, ForgePassRewardType.Gold)),
        };
        // The constructor does the checking, so a malformed table never yields a track that could
        // be used.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new ForgePassTrack(data)).Message);
    }

    [Fact]
    public void Synchronize_MovesASaveForward_AndRaisesTheEarnedStars()
    {
        var track = new ForgePassTrack(Table([Cycle(1, 5), Cycle(2, 10)], (1, ForgePassRewardType.Gold), (2, ForgePassRewardType.Gems)));
        // The thresholds are 5, 10, 20 and 30. The 17 stars complete two levels and leave 7
        // towards the third, which is the first step of the second cycle, hence zero-based cycle 1
        // and step 0. Earned stars rise from 3 to 17, presented stars fall from 50 to the 17 that
        // exist, and the free cursor falls from 9 to the 2 unlocked levels.
        var save = new ForgePassSave { Resources = 17, EarnedResources = 3, PresentedResources = 50, AutomaticFreeCursor = 9 };
        track.Synchronize(save);
        Assert.Equal((2, 7L, 1, 0), (save.UnlockedRewards, save.Resources, save.CurrentCycle, save.CycleStep));
        Assert.Equal((17L, 17L, 2), (save.EarnedResources, save.PresentedResources, save.AutomaticFreeCursor));
    }

    /// <summary>25 levels of one star each, gold only: 10 free, 30 premium.</summary>
    static ShopFixture GoldPass() => new(configure: services =>
    {
        services.Set<ITutorialProgress>(new TutorialDone());
        // With gold as the only reward and a step of 1, star counts, level counts and reward
        // counts are the same number in the tests that use this fixture.
        ForgePassData data = Table(Enumerable.Range(1, 25).Select(c => Cycle(c, 1)), (1, ForgePassRewardType.Gold));
        services.Set(new ForgePassProgress(services, () => data));
    });

    /// <summary>
    /// Looked up on each access, so it belongs to the fixture that is running now and not to one
    /// from an earlier test.
    /// </summary>
    static ForgePassProgress Pass => GameDataManager.Instance!.World.Services.Get<ForgePassProgress>()!;
    static int Coins => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);

    [Fact]
    public void EarnedStars_MoveTheTrackOnlyWhenPresented_AndGrantEachFreeRewardOnce()
    {
        using var f = GoldPass();
        int coins = Coins;
        Pass.AddResources(3, null);
        // Earning alone raises the earned count; no level opens and no coin is paid until the
        // stars are presented.
        Assert.Equal((3L, 0), (Pass.GetSave()!.EarnedResources, Pass.GetSave()!.UnlockedRewards));
        Assert.Equal(coins, Coins);

        Pass.MarkResourcesPresented(2);
        Pass.MarkResourcesPresented(1);
        // The request for 9 goes beyond the 3 stars earned. The result stays at 3, so presentation
        // cannot run ahead of earning, and nothing is left pending.
        Pass.MarkResourcesPresented(9);
        ForgePassSave save = Pass.GetSave()!;
        Assert.Equal((3, 3L, 0L), (save.UnlockedRewards, save.PresentedResources, Pass.PendingResources));
        // Three levels at 10 coins each give 30. Had one of the three calls paid a level again,
        // the sum would be higher.
        Assert.Equal(coins + 30, Coins);
        Assert.Equal(3, f.Stored<ProgressSave>("PSK").ForgePass!.FreeClaimSet.Count);
    }

    [Fact]
    public void BuyingPremiumAfter25Levels_GrantsTheLast20PremiumRewardsIntoOneReceiptShownFirst_For14DaysFromNow()
    {
        using var f = GoldPass();
        Pass.AddResources(25, null);
        Pass.MarkResourcesPresented(25);
        // Read after the free rewards of the 25 levels were paid, so the later difference is
        // premium gold alone.
        int coins = Coins;
        // 25 levels are complete but only 20 premium rewards are kept, so the other five are not
        // paid by the purchase.
        Assert.Equal(20, Pass.RetainedPremiumCount);

        List<bool> done = f.Buy(ProductIds.IAP_FORGE_PASS_BIWEEKLY);
        Assert.True(f.WaitUntil(() => done.Count == 1));
        Assert.Equal([true], done);

        ForgePassSave save = f.Stored<ProgressSave>("PSK").ForgePass!;
        Assert.Equal(coins + 20 * 30, Coins);
        RewardSet receipt = save.PendingRewardReceipts[0];
        Assert.Equal(RewardContextType.ForgePassPremium, receipt.RewardType);
        // The 20 retained rewards of 30 coins are merged into one item of 600 and not listed one
        // by one.
        Assert.Equal(20 * 30, Assert.Single(receipt.items).Amount);
        // The end is compared with the clock as read after the purchase, so two seconds of
        // tolerance cover the time that passed in between.
        Assert.Equal(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime) + 14 * TimeSpan.TicksPerDay, save.PremiumEndTick, TimeSpan.TicksPerSecond * 2.0);
        // Paying out empties the retention, so the same rewards cannot be granted by another
        // purchase.
        Assert.Equal(0, Pass.RetainedPremiumCount);
        Assert.True(Pass.IsPremiumUnlocked);
    }

    [Fact]
    public void ThePlainForgePassProduct_GrantsThePassItSells_NotAnEmptyBooking()
    {
        using var f = GoldPass();
        List<bool> done = f.Buy(ProductIds.IAP_FORGE_PASS);
        Assert.True(f.WaitUntil(() => done.Count == 1));
        Assert.Equal([true], done);
        // A callback of true only says that the purchase ended well; this checks that the pass
        // itself was unlocked.
        Assert.True(Pass.IsPremiumUnlocked);
        Assert.Equal([21], Save.PurchasedIAPHistory);
    }
}

/// <summary>The premium receipt waits for the menu, and the limit warning for a full retention.</summary>
public sealed class ForgePassPresentationTests
{
    /// <summary>
    /// Lets the test decide when the startup sequence counts as running; the methods do nothing, so
    /// no real sequence changes the flags.
    /// </summary>
    internal sealed class Sequences : IMenuSequences
    {
        public bool IsInSequence { get; set; }
        public bool IsStartupSequenceRunning { get; set; }
        public void StartUpSequence() { }
        public void ResetForNewGame() { }
        public void SendCardCollection() { }
    }

    /// <summary>
    /// Reports the main menu with no other screen or cooldown in the way, which leaves the startup
    /// flag as the condition the test changes.
    /// </summary>
    internal sealed class Menu : IUiDirector
    {
        public bool IsInMainMenu => true;
        public bool IsInFindPlayerUI => false;
        public bool IsInLootboxUI => false;
        public bool IsOnTransitionCooldown => false;
        public void InitUI(bool startInMatch) { }
        public void SetMainMenuPanelActive(bool active) { }
        public void PrepareForSaveReset() { }
        public void RefreshAfterSaveReset() { }
        public void UpdateInstant() { }
    }

    static ForgePassProgress Pass => GameDataManager.Instance!.World.Services.Get<ForgePassProgress>()!;

    [Fact]
    public void APremiumReceipt_IsShownOnceTheStartupSequenceHasCompleted_AndTheLimitWarningReturnsOnlyAfterANewLevelAndADay()
    {
        var screens = new Meta.Progression.FakeScreens();
        var sequences = new Sequences { IsStartupSequenceRunning = true };
        using var f = new ShopFixture(configure: services =>
        {
            services.Set<ITutorialProgress>(new TutorialDone());
            services.Set<IMenuSequences>(sequences);
            services.Set<IUiDirector>(new Menu());
            services.Set<IProgressionScreens>(screens);
            var data = new ForgePassData();
            // Thirty levels leave room for the 26th star, which has to complete a new level after
            // the warning was shown.
            for (int c = 1; c <= 30; c++) data.ForgePassInfoData[c] = new ForgePassInfoData { Cycle = c, StepSize = 1, Gold = 1, GoldPremium = 2 };
            data.ForgePassCyles.Add(new ForgePassCyleData { Order = 1, Reward = ForgePassRewardType.Gold });
            services.Set(new ForgePassProgress(services, () => data));
        });
        Pass.AddResources(25, null);
        Pass.MarkResourcesPresented(25);
        Assert.True(Pass.ShouldShowLimitWarning);
        Pass.MarkLimitWarningShown();
        Assert.False(Pass.ShouldShowLimitWarning);
        Pass.AddResources(1, null);
        Pass.MarkResourcesPresented(26);
        // A new level alone does not bring the warning back, because the day since it was shown
        // has not passed yet.
        Assert.False(Pass.ShouldShowLimitWarning);
        f.Wait(2);
        f.Device.Advance(TimeSpan.FromDays(1));
        // The device clock has just jumped by a day; the network time is requested again before
        // the pass is asked, since the warning depends on the game's own clock.
        UnbiasedTime.GetNetworkTime(GameDataManager.Instance?.unbiasedTime, true);
        Assert.True(Pass.ShouldShowLimitWarning);

        List<bool> done = f.Buy(ProductIds.IAP_FORGE_PASS_BIWEEKLY);
        Assert.True(f.WaitUntil(() => done.Count == 1));
        f.Wait(1);
        // The purchase is complete and its receipt is stored, but nothing opens while the startup
        // sequence is still running.
        Assert.Empty(screens.Opened);
        Assert.True(Pass.HasPendingPremiumReceipt);

        // The flag is cleared before the notification, so the pass no longer finds a running
        // sequence when it is told of the end.
        sequences.IsStartupSequenceRunning = false;
        Pass.NotifyStartupSequenceCompleted();
        f.Frame(3);
        RewardSet shown = Assert.Single(screens.Opened);
        Assert.Equal(RewardContextType.ForgePassPremium, shown.RewardType);
        Assert.False(Pass.HasPendingPremiumReceipt);
        // Showing the receipt also removes it from the save on disk, so a restart would not show
        // it again.
        Assert.Empty(f.Stored<ProgressSave>("PSK").ForgePass!.PendingRewardReceipts);
        // The purchase paid out the retained rewards, so there is no full retention left to warn
        // about.
        Assert.False(Pass.ShouldShowLimitWarning);
    }
}

/// <summary>Restoring the free track of a save that lost its forge pass progress.</summary>
public sealed class ForgePassRestoreTests
{
    static ForgePassProgress Pass => GameDataManager.Instance!.World.Services.Get<ForgePassProgress>()!;

    /// <summary>Three levels of five stars each, gold only: 10 free, 99 premium.</summary>
    static ShopFixture GoldPass(ITutorialProgress tutorial) => new(configure: services =>
    {
        services.Set(tutorial);
        var data = new ForgePassData();
        for (int c = 1; c <= 3; c++) data.ForgePassInfoData[c] = new ForgePassInfoData { Cycle = c, StepSize = 5, Gold = 10, GoldPremium = 99 };
        data.ForgePassCyles.Add(new ForgePassCyleData { Order = 1, Reward = ForgePassRewardType.Gold });
        services.Set(new ForgePassProgress(services, () => data));
    });

    [Fact]
    public void Restoring12StarsOnStep5_CompletesTwoLevels_GrantsTheirFreeRewardsIntoOneReceipt_AndOnlyOnAnEmptySave()
    {
        using ShopFixture f = GoldPass(new TutorialDone());
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);
        Assert.True(Pass.RestoreExpectedFreeProgress(12));

        ForgePassSave save = f.Stored<ProgressSave>("PSK").ForgePass!;
        // 12 stars at 5 a level complete two levels and leave 2. Earned and presented both become
        // 12, so no star is left waiting to be presented.
        Assert.Equal((2, 2L, 12L, 12L), (save.UnlockedRewards, save.Resources, save.PresentedResources, save.EarnedResources));
        Assert.Equal(coins + 20, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal(20, Assert.Single(Assert.Single(save.PendingRewardReceipts).items).Amount);
        // Only the free side is restored; no premium reward is marked as claimed.
        Assert.Empty(save.PremiumClaimSet);
        // 15 stars would complete the third level, but the save now holds progress, so the call is
        // refused.
        Assert.False(Pass.RestoreExpectedFreeProgress(15));
    }

    /// <summary>
    /// Reports every tutorial as incomplete, which keeps the paid features off and makes the star
    /// check find nothing to repair.
    /// </summary>
    sealed class TutorialOpen : ITutorialProgress
    {
        public bool CheckCompleteTutorial(int tutorialId) => false;
    }

    /// <summary>
    /// A found value of null means no repair is offered, while 0 means the check ran and the empty
    /// pass lacks nothing. One waiting star is enough for the pass not to count as empty.
    /// </summary>
    [Theory]
    [InlineData("empty pass, two hero levels", true, 0, 2, 2)]
    [InlineData("empty pass, nothing earned", true, 0, 0, 0)]
    [InlineData("paid features still off", false, 0, 2, null)]
    [InlineData("a star waiting", true, 1, 2, null)]
    public void TheStartupCheck_FindsTheStarsAnEmptyPassLacks_AndRestoresThemOnce(string fault, bool featuresOn, int waiting, int heroLevels, int? found)
    {
        using ShopFixture f = GoldPass(featuresOn ? new TutorialDone() : new TutorialOpen());
        // The level is raised directly in the save, which gives hero upgrades without the stars
        // they should have earned.
        Save.HeroSaves!.First(h => h.HeroType == HeroType.Cannoneer).Level += heroLevels;
        Pass.GetSave()!.EarnedResources = waiting;

        ForgePassStarRepair? repair = Pass.FindMissingStars();

        // Comparing two nullable numbers is true when both are null, so this one line covers the
        // cases with and without a repair; the message names the failing case.
        Assert.True(found == repair?.ExpectedStars, $"{fault}: found {repair?.ExpectedStars}");
        if (repair is null) return;
        Assert.Equal((heroLevels, 0, 0, 0), (repair.HeroUpgrades, repair.SpellUpgrades, repair.CastleBuilds, repair.CastleUpgrades));
        // Restoring reports success only when there are stars to add, so the repair of 0 stars
        // returns false.
        Assert.Equal(heroLevels > 0, Pass.RestoreMissingStars(repair));
        Assert.Equal(heroLevels, f.Stored<ProgressSave>("PSK").ForgePass!.PresentedResources);
        // The restored stars make the pass non-empty, so a second check cannot add them again.
        if (heroLevels > 0) Assert.Null(Pass.FindMissingStars());
    }
}
