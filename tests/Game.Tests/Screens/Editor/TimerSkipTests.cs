/*
 * Checks what it costs to end a running castle timer early and what a skip leaves behind.
 * Upgrading starts a timer on one cell, the fixture's clock moves time on, and CastleTimerSkips
 * prices or applies the skip. The constructor turns timers on, registers a recording analytics
 * service and collects toast texts, so tests can compare balance, cell, stored save, reports and
 * messages. Prices depend on the time left at the moment of the call, so tests advance the clock
 * before skipping.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The gem price of a skip, the instant gem skip and the rewarded-video half skip.</summary>
public sealed class TimerSkipTests : IDisposable
{
    readonly ProgressionFixture _f = new();
    readonly RecordingAnalytics _analytics = new();
    readonly List<string> _toasts = [];

    CastleTimerSkips Skips => new(_f.Services);

    public TimerSkipTests()
    {
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };
        _f.Services.Set<IProgressionAnalytics>(_analytics);
        // Keeps the text of every floating message, so a test can tell a silent refusal from one
        // the player sees.
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => _toasts.Add(args[0].valueString));
    }

    public void Dispose()
    {
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();
        _f.Dispose();
    }

    /// <summary>
    /// Starts the timer through Progress and asserts that it started, so a failed setup shows here
    /// and not as a wrong price later.
    /// </summary>
    static CastleSlotSaveData Upgrading(int seconds)
    {
        Assert.True(Progress.StartCastleSlotUpgrade(CastleSlotPosition.LeftFront, 0, seconds, out CastleSlotSaveData? cell));
        return cell!;
    }

    /// <summary>
    /// The rows fit a rate of 1.4 gems per started minute. 61 seconds is 2 started minutes, 2.8
    /// gems, so 3; 3601 seconds is 61 minutes, 85.4 gems, so 86. Minutes are rounded up first and
    /// the gems after that, which is why 61 and 120 seconds cost the same.
    /// </summary>
    [Theory]
    [InlineData(59, 2)]
    [InlineData(61, 3)]
    [InlineData(120, 3)]
    [InlineData(600, 14)]
    [InlineData(3601, 86)]
    public void GemPrice_IsStartedMinutesTimesTheRate_RoundedUp(int remainingSeconds, int gems) =>
        Assert.Equal(gems, Skips.GetSpeedUpCost(Upgrading(remainingSeconds), ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime, true)));

    [Fact]
    public void GemPrice_IsZeroWithoutATimer_AtItsEnd_AndDuringATutorial()
    {
        Assert.Equal(0, Skips.GetSpeedUpCost(Progress.GetCastleSlot(CastleSlotPosition.MiddleFront, 0), ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime, true)));
        CastleSlotSaveData cell = Upgrading(600);
        // Asks for the price at the exact end tick, where nothing is left to skip.
        Assert.Equal(0, Skips.GetSpeedUpCost(cell, cell.GetUpgradeEndTick(TestRemoteConfig.TimersOn)));

        TutorialManager tutorials = new SceneObject("Tutorials").AddComponent<TutorialManager>();
        TutorialSequence castle = new SceneObject("Castle").AddComponent<Tutorial_UpgradeCastle>();
        castle.TutorialID = TutorialID.UPGRADE_CASTLE;
        tutorials.m_tutorials = [castle];
        tutorials.StartTutorial(TutorialID.UPGRADE_CASTLE, 3);
        // The same timer is still running and would cost 14 gems; only the active tutorial makes
        // it free.
        Assert.Equal(0, Skips.GetSpeedUpCost(cell, ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime, true)));
    }

    [Fact]
    public void GemSkip_WithTooFewGems_ShowsTheToast_AndChangesNothing()
    {
        CastleSlotSaveData cell = Upgrading(600);
        // One gem below the price of 14 for 600 seconds, the closest balance that must still fail.
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, 13);
        CastleEditorUI panel = new SceneObject("CastlePanel").AddComponent<CastleEditorUI>();
        // The panel skips the timer of its selected cell, so it has to point at the same cell as
        // the direct call below.
        panel.SelectSlot(CastleSlotPosition.LeftFront, 0, 0);

        Assert.Equal(CastleTimerSkipResult.NotEnoughGems, Skips.SkipFullProcessTime(cell));
        // The skip logic only returns a result; the toast comes from the panel, as the next call
        // shows.
        Assert.Empty(_toasts);
        Assert.False(panel.SkipFullProcessTime());
        Assert.Equal([LocaHelper.GetPhrase("NotEnoughGems")], _toasts);
        Assert.Equal((13, 600), (PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems), cell.UpgradeProcessTimeSeconds));
        Assert.Empty(_analytics.Transactions);
        Assert.Empty(_analytics.Events);
    }

    [Fact]
    public void GemSkip_EndsTheTimer_RaisesTheLevel_AndRecordsHowItEnded()
    {
        CastleSlotSaveData cell = Upgrading(600);
        int level = cell.Level;
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, 20);
        // Leaves 500 seconds, which is 9 started minutes at 1.4 gems, 12.6, so the price is 13 and
        // not the 14 of the full timer.
        _f.Advance(TimeSpan.FromSeconds(100));

        Assert.Equal(CastleTimerSkipResult.Skipped, Skips.SkipFullProcessTime(cell));
        Assert.Equal(20 - 13, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
        // The skip completes the upgrade at once: the level is raised and nothing stays pending
        // for a later check to finish again.
        Assert.Equal((level + 1, false), (cell.Level, cell.HasPendingUpgrade));
        Assert.Contains((InventoryItemType.Gems, 13, false, "skip_building"), _analytics.Transactions);
        var skipped = Assert.Single(_analytics.Events, e => e.Name == "timer_skipped").Data;
        Assert.Equal(("gems", 500, 0, 13), (skipped["skip_method"], skipped["seconds_removed"], skipped["remaining_seconds_after"], skipped["gems_spent"]));
        // The skip's save holds the spent gems, and the spend is reported after the skip.
        Assert.Equal(7, _f.StoredSection<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems![(int)InventoryItemType.Gems]);
        Assert.Equal(["timer_skipped", "Gems"], _analytics.Sent);
    }

    [Fact]
    public void GemSkip_OfAFinishedTimer_IsRefused_AndRefundedUnreported()
    {
        CastleSlotSaveData cell = Upgrading(600);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, 20);
        // One second past the end, so the upgrade is due by itself and there is nothing left to
        // sell.
        _f.Advance(TimeSpan.FromSeconds(601));
        Assert.Equal(CastleTimerSkipResult.Refused, Skips.SkipFullProcessTime(cell));
        Assert.Equal(20, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
        // Neither the skip nor a spend may be reported, or the records would show gems the player
        // still has as spent.
        Assert.Empty(_analytics.Sent);
    }

    [Fact]
    public void RewardedSkip_HalvesTheTimeLeftWhenTheVideoStarted_OncePerRecord()
    {
        CastleSlotSaveData cell = Upgrading(600);
        _f.Advance(TimeSpan.FromSeconds(30));
        // The moment the reward is paid out, 30 seconds after the video began.
        long payout = ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime, true);

        // The second argument is how long the video ran, and it is added back to the time left.
        // 570 seconds remain now, so 600 were left at the start; half of that is 300, and the new
        // end is five minutes from now. That removes 270 seconds.
        Assert.True(Skips.ApplyRewardedSkip(cell, TimeSpan.FromSeconds(30).Ticks));
        Assert.Equal(payout + TimeSpan.FromMinutes(5).Ticks, cell.GetUpgradeEndTick(TestRemoteConfig.TimersOn));
        Assert.Equal(270, _analytics.Events.Single(e => e.Name == "timer_skipped").Data["seconds_removed"]);
        Assert.True(cell.HasUsedRewardedTimeSkip);
        // Five minutes are still left, well above the one-minute limit, so this refusal comes from
        // the used flag on the record.
        Assert.False(Skips.ApplyRewardedSkip(cell, 0));
    }

    [Fact]
    public void RewardedSkip_WithAMinuteOrLessLeftAtTheVideoStart_DoesNothing()
    {
        CastleSlotSaveData cell = Upgrading(100);
        _f.Advance(TimeSpan.FromSeconds(50));
        // 50 seconds are left. With no video time added that is under a minute and refused; with
        // 20 seconds added, 70 were left at the start and the skip is granted.
        Assert.False(Skips.ApplyRewardedSkip(cell, 0));
        Assert.True(Skips.ApplyRewardedSkip(cell, TimeSpan.FromSeconds(20).Ticks));
    }
}
