/*
 * Drives timed castle builds and upgrades through the progress manager, from starting the work to
 * its completion and presentation. Each test runs on its own fixture with timed construction
 * switched on. Starting work only occupies the builder; a slot changes when the work is untimed or
 * when the completion check runs after the timer has ended. Tests therefore start work, change the
 * clock, the timer or the configuration, and then call the check, whose result is the number of
 * constructions it completed.
 */
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>Timed castle builds and upgrades with one builder, skips, completion and where the player can build.</summary>
public sealed class ConstructionTimerTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    /// <summary>
    /// The field initialiser has already built the fixture when this body runs, so the switch is
    /// set on top of what the fixture prepared.
    /// </summary>
    public ConstructionTimerTests() => TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns whether the work was accepted; the out value is of no interest to these tests.
    /// </summary>
    static bool Upgrade(CastleSlotPosition position, int layer, int seconds) => Progress.StartCastleSlotUpgrade(position, layer, seconds, out _);

    static bool Build(CastleSlotPosition position, int layer, int seconds) => Progress.StartCastleSlotBuild(position, layer, seconds, out _);

    [Fact]
    public void OneBuilderBusy_RefusesTimedWork_AndUntimedUpgrades_ButNotUntimedBuilds()
    {
        Assert.Equal(1, Progress.GetCastleUpgradeCapacity());
        Assert.True(Upgrade(CastleSlotPosition.LeftFront, 0, 60));
        Assert.Equal(1, Progress.GetActiveCastleUpgradeCount());

        // The single builder is taken from here on. An upgrade is refused even with 0 seconds,
        // whereas a build with 0 seconds passes and its slot is usable at once.
        Assert.False(Upgrade(CastleSlotPosition.MiddleFront, 0, 60));
        Assert.False(Build(CastleSlotPosition.MiddleFront, 1, 60));
        Assert.False(Upgrade(CastleSlotPosition.MiddleFront, 0, 0));
        Assert.True(Build(CastleSlotPosition.MiddleFront, 1, 0));
        Assert.True(Progress.IsCastleSlotUsable(CastleSlotPosition.MiddleFront, 1));
    }

    [Fact]
    public void UntimedWork_FinishesAtOnce_AnUpgradeWithItsPresentation()
    {
        int level = Progress.GetSlotLevel(CastleSlotPosition.LeftFront, 0);
        Assert.True(Build(CastleSlotPosition.LeftFront, 1, 0));
        Assert.True(Upgrade(CastleSlotPosition.LeftFront, 0, 0));

        Assert.Equal(level + 1, Progress.GetSlotLevel(CastleSlotPosition.LeftFront, 0));
        // Both pieces of work are finished, but only the upgrade waits to be presented; the
        // untimed build leaves no entry, which is why exactly one is expected.
        CastleSlotSaveData shown = Assert.Single(Progress.GetPendingCastleConstructionPresentations());
        Assert.Equal((CastleSlotPosition.LeftFront, 0, CastleConstructionCompletionType.Upgrade), (shown.SlotPosition, shown.SlotLayer, shown.PendingCompletionPresentation));
    }

    [Fact]
    public void SwitchingTimedConstructionOff_CompletesRunningTimersAtTheNextCheck()
    {
        Assert.True(Upgrade(CastleSlotPosition.LeftFront, 0, 3600));
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();

        // With the feature off the running hour no longer counts as active work, yet the upgrade
        // stays pending until the completion check is called and reports it.
        Assert.Equal(0, Progress.GetActiveCastleUpgradeCount());
        Assert.Equal(1, Progress.CompleteFinishedCastleBuildingProcesses());
        Assert.False(Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!.HasPendingUpgrade);
    }

    [Fact]
    public void RewardedSkip_WorksOncePerTimer_AndShorteningTo0_CompletesAtTheNextCheck()
    {
        Assert.True(Upgrade(CastleSlotPosition.LeftFront, 0, 3600));
        string id = Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!.SlotId!;

        // The last argument marks a rewarded skip. The first one, down to 1800 seconds, uses up
        // the timer's only chance, so the second is refused; a change without the mark is still
        // accepted afterwards.
        Assert.True(Progress.SetCastleSlotUpgradeProcessTime(id, 1800, true));
        Assert.False(Progress.SetCastleSlotUpgradeProcessTime(id, 900, true));
        // 1800 seconds remain because the refused call changed nothing, so there is nothing to
        // complete yet. Setting 0 does not complete the upgrade by itself either; the next check
        // does.
        Assert.Equal(0, Progress.CompleteFinishedCastleBuildingProcesses());
        Assert.True(Progress.SetCastleSlotUpgradeProcessTime(id, 0, false));
        Assert.Equal(1, Progress.CompleteFinishedCastleBuildingProcesses());
    }

    [Fact]
    public void TwoFinishedConstructions_AddTwoStars_AndRaiseTheCompletionOnce()
    {
        var pass = new FakeForgePass();
        _f.Services.Set<IForgePassProgress>(pass);
        int completions = 0;
        OWKEventManager.StartListening(EventName.CastleConstructionCompleted, () => completions++);
        Assert.True(Build(CastleSlotPosition.LeftFront, 1, 60));
        // A second builder's work, started on the record itself.
        Progress.GetCastleSlot(CastleSlotPosition.RightFront, 0)!.StartUpgrade(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime), 30);
        _f.Advance(TimeSpan.FromSeconds(61));

        Assert.Equal(2, Progress.CompleteFinishedCastleBuildingProcesses());
        // Both completions reach the forge pass in one batch of two, and listeners hear a single
        // event however many constructions finished in the check.
        Assert.Equal(2, Assert.Single(pass.Batches).Count);
        Assert.Equal(1, completions);
        List<CastleSlotSaveData> shown = Progress.GetPendingCastleConstructionPresentations();
        Assert.Equal([CastleConstructionCompletionType.Build, CastleConstructionCompletionType.Upgrade], shown.Select(c => c.PendingCompletionPresentation).Order());
        // Entries stay pending until they are marked as shown; reading the list does not clear it.
        Progress.MarkCastleConstructionPresentationsShown(shown);
        Assert.Empty(Progress.GetPendingCastleConstructionPresentations());
    }

    [Fact]
    public void TimerInTheRebuildCatalogue_KeepsTheBuilderBusy()
    {
        Assert.True(Upgrade(CastleSlotPosition.LeftFront, 0, 3600));
        // The reset must not free the builder: the timer started before it still counts, and as
        // long as it does no upgrade is offered.
        Progress.ResetCastle();

        Assert.Equal(1, Progress.GetActiveCastleUpgradeCount());
        Assert.Empty(Progress.GetUpgradeSlots(-1));
    }

    [Fact]
    public void BuildAddresses_NeedTheNextBuildPaid_AndNoneSitsAboveAFirstBuild()
    {
        // The fake service is set to 50, and the stock is later set to the same number, so having
        // exactly enough is accepted. Before that, no address is offered at all.
        _f.Services.Set<ICastleConstructionService>(new FakeConstruction(50));
        Assert.Empty(Progress.GetBuildSlots(-1));

        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 50);
        Assert.Contains(Progress.GetBuildSlots(0), s => s is { SlotPosition: CastleSlotPosition.LeftFront, Layer: 1 });
        // The ground layer at the left front goes back to being built, so the layer above it,
        // offered a moment ago, has to disappear.
        Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!.StartInitialBuild(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime), 60);
        Assert.DoesNotContain(Progress.GetBuildSlots(0), s => s.SlotPosition == CastleSlotPosition.LeftFront);
        // The argument picks a row of the castle; index 2 may only give positions 7 to 9.
        Assert.All(Progress.GetBuildSlots(2), s => Assert.InRange((int)s.SlotPosition, 7, 9));
    }
}
