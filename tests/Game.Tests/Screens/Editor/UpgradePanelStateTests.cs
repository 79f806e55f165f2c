/*
 * Builds presentation states for castle cells and checks them as plain values, without opening a
 * panel. Show passes a position, layer, type and edit mode to the provider together with the
 * current time; the timer test calls CreateUpgradePanelState directly with a cell. The tests first
 * change Progress or advance the fixture's clock, then ask for a new state, because a state
 * describes one moment and does not update itself. Timers are switched on in the constructor and
 * reset in Dispose.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>What the panel shows for a selected cell: buttons, cost and the timer panel.</summary>
public sealed class UpgradePanelStateTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    CastleSlotPresentationProvider Presentation => new(_f.Services);

    public UpgradePanelStateTests() => TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };

    public void Dispose()
    {
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();
        _f.Dispose();
    }

    /// <summary>
    /// Read from the game clock on each access, so a state made after Advance sees the later time.
    /// </summary>
    static long Now => ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime, true);

    CastleSlotPresentationState Show(CastleSlotPosition position, int layer, int type, CastleLayoutEditMode mode = CastleLayoutEditMode.None) =>
        Presentation.Create(position, layer, type, mode, Now);

    /// <summary>
    /// The limit counts owned cells, placed or not: the loop only adds to the inventory, and yet
    /// the free cell loses its build button.
    /// </summary>
    [Fact]
    public void FreeCell_At22OwnedCells_ShowsTheMaximumButton_AndNoTimerPanel()
    {
        while (Progress.GetOwnedCastleSlotCount() < 22) Progress.AddCastleSlotToInventory(0, CastleSpecialType.None);
        CastleSlotPresentationState state = Show(CastleSlotPosition.LeftFront, 1, 1);
        Assert.Equal((true, false, true, false), (state.IsVisible, state.ShowBuildButton, state.ShowMaxButton, state.UpgradePanel.IsVisible));
    }

    [Fact]
    public void BuiltCellAtTheTop_ShowsMaximum_NoCost_AndAFullBar()
    {
        // Stored levels start at 0 and shown levels at 1, so the highest stored level is the
        // maximum minus one.
        Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!.Level = BalancingDataHandler.Instance.GetSlotMaxLevel() - 1;
        CastleSlotPresentationState state = Show(CastleSlotPosition.LeftFront, 0, 0);
        int top = BalancingDataHandler.Instance.GetSlotMaxLevel();
        Assert.Equal((true, false, (RessourceInfo?)null), (state.ShowMaxButton, state.ShowUpgradeButton, state.Cost));
        // At the top there is no next level, so both level numbers are the maximum, the bar is
        // full and neither skip is offered.
        Assert.Equal(new CastleUpgradePanelState(true, CastleUpgradePanelLabel.MaximumLevel, top, top, 1f, 0, false, false), state.UpgradePanel);
    }

    [Theory]
    [InlineData(LanguageOption.EN, "Lv. 2")]
    [InlineData(LanguageOption.DE, "St. 2")]
    [InlineData(LanguageOption.JA, "Lv. 2")]
    public void BuiltCell_NamesItsLevel_InTheLanguageShown(LanguageOption language, string level)
    {
        // A stored 1 is shown as level 2.
        Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!.Level = 1;
        LocaHelper.ApplyLanguage(language);
        // The language is global, so it goes back to English even when the assertion fails;
        // otherwise later tests would compare against the wrong texts.
        try
        {
            string name = Show(CastleSlotPosition.LeftFront, 0, 0).PieceName;
            Assert.Equal(LocaHelper.GetSlotName(CastleSlotPosition.LeftFront) + " - " + LocaHelper.GetLayerName(0) + " <br>" + level, name);
        }
        finally { LocaHelper.ApplyLanguage(LanguageOption.EN); }
    }

    [Fact]
    public void DuringLayoutEditing_NoActionButtonsCostOrHeroes()
    {
        // One built and one free cell, each in a different edit mode, so both kinds of button are
        // seen to be hidden while editing.
        CastleSlotPresentationState built = Show(CastleSlotPosition.LeftFront, 0, 0, CastleLayoutEditMode.Rebuild);
        CastleSlotPresentationState free = Show(CastleSlotPosition.LeftFront, 1, 1, CastleLayoutEditMode.AddOwnedBlocks);
        Assert.False(built.ShowUpgradeButton || built.ShowMaxButton || built.ShowCostParent || built.CanAssignHero);
        Assert.False(free.ShowBuildButton || free.ShowCostParent || free.UpgradePanel.IsVisible);
    }

    [Fact]
    public void RunningTimer_OffersTheVideoSkipOnlyAboveAMinute_AndTheGemSkipUntilItEnds()
    {
        Assert.True(Progress.StartCastleSlotUpgrade(CastleSlotPosition.LeftFront, 0, 100, out CastleSlotSaveData? cell));
        CastleUpgradePanelState early = Presentation.CreateUpgradePanelState(cell, Now);
        Assert.Equal((CastleUpgradePanelLabel.Upgrade, 100, true, true), (early.Label, early.RemainingSeconds, early.ShowRewardedSkip, early.ShowInstantSkip));

        // 59.4 seconds are left, shown as 60 because the display rounds up. The video skip needs
        // more than a minute, so it is gone while the gem skip stays.
        _f.Advance(TimeSpan.FromSeconds(40.6));
        CastleUpgradePanelState late = Presentation.CreateUpgradePanelState(cell, Now);
        Assert.Equal((60, false, true), (late.RemainingSeconds, late.ShowRewardedSkip, late.ShowInstantSkip));

        // 100.6 seconds have now passed on a 100-second timer. The rest is shown as 0, not as a
        // negative number, and both skips disappear.
        _f.Advance(TimeSpan.FromSeconds(60));
        CastleUpgradePanelState over = Presentation.CreateUpgradePanelState(cell, Now);
        Assert.Equal((0, false, false), (over.RemainingSeconds, over.ShowRewardedSkip, over.ShowInstantSkip));
    }

    [Fact]
    public void FirstBuild_ShowsBuildFromLevel0_AndTakesNoHero()
    {
        Assert.True(Progress.StartCastleSlotBuild(CastleSlotPosition.LeftFront, 1, 60, out _));
        CastleSlotPresentationState state = Show(CastleSlotPosition.LeftFront, 1, 0);
        // A cell under first construction counts as level 0 going to 1, and no hero can be
        // assigned until it stands.
        Assert.Equal((CastleUpgradePanelLabel.Build, 0, 1, false), (state.UpgradePanel.Label, state.UpgradePanel.CurrentLevel, state.UpgradePanel.NextLevel, state.CanAssignHero));
        Assert.False(Show(CastleSlotPosition.LeftBack, 2, 0).IsVisible);
    }
}
