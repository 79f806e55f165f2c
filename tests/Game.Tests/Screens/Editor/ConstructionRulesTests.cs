/*
 * Sends build and upgrade requests to CastleConstructionService and checks the answer, the
 * inventory and the reports together. The refusal test turns a setup phrase into a castle and
 * inventory state, makes one request and demands that nothing was debited. The success tests
 * follow stars and debits, once with timed construction, where stars come with the completion
 * sweep, and once without timers, where they come at once. The building-time setting is shared
 * static state, so the constructor switches it on and Dispose puts a default one back. A last
 * theory pins the range of owned counts that have a build row.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Build and upgrade requests: the order of the checks, the debit and what a success reports.</summary>
public sealed class ConstructionRulesTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    /// <summary>
    /// Builds a new service on each access, so whatever carries over between two calls lives in the
    /// save and the fixture's services, not in the service object.
    /// </summary>
    CastleConstructionService Rules => new(_f.Services);
    readonly RecordingAnalytics _analytics = new();
    readonly CountingForgePass _pass = new();

    /// <summary>
    /// The fixture is a field and is therefore created before this body runs, which lets the timer
    /// setting and the two fakes take the place of what the fixture installed.
    /// </summary>
    public ConstructionRulesTests()
    {
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };
        _f.Services.Set<IProgressionAnalytics>(_analytics);
        _f.Services.Set<IForgePassProgress>(_pass);
    }

    public void Dispose()
    {
        // The setting outlives this instance, so leaving timers on would change the result of
        // tests that expect the default.
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();
        _f.Dispose();
    }

    static void Rich()
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 1_000_000);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 1_000_000);
    }

    /// <summary>
    /// Adds unplaced cells until the owned count is reached. Nothing happens when that many are
    /// owned already, and cells are not removed.
    /// </summary>
    static void Own(int cells)
    {
        while (Progress.GetOwnedCastleSlotCount() < cells) Progress.AddCastleSlotToInventory(0, CastleSpecialType.None);
    }

    /// <summary>
    /// Looked up again on each use, so it reflects the current save; the tests rely on the starting
    /// castle having this cell.
    /// </summary>
    static CastleSlotSaveData Front => Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!;

    /// <summary>
    /// The phrases are more than labels: the test searches them for words such as "poor", "22",
    /// "top" and "busy" to build the state, and matches some whole phrases to choose the request.
    /// Rewording one can silently change what it tests. Pairs with two obstacles pin the order of
    /// the checks, for example "upgrade poor with builders busy" must name the coins.
    /// </summary>
    public static TheoryData<string, CastleConstructionFailure> Refusals => new()
    {
        { "22 owned", CastleConstructionFailure.Unavailable },
        { "22 owned while editing", CastleConstructionFailure.LayoutEditing },
        { "occupied", CastleConstructionFailure.SlotOccupied },
        { "above nothing", CastleConstructionFailure.MissingSupport },
        { "above a first build", CastleConstructionFailure.BuildersBusy },
        { "poor", CastleConstructionFailure.NotEnoughMaterials },
        { "upgrade poor", CastleConstructionFailure.NotEnoughCoins },
        { "upgrade at the top while poor", CastleConstructionFailure.MaximumLevel },
        { "upgrade poor with builders busy", CastleConstructionFailure.NotEnoughCoins },
        { "upgrade with builders busy", CastleConstructionFailure.BuildersBusy },
        { "handle upgrade under construction", CastleConstructionFailure.InProgress },
        { "start upgrade under construction", CastleConstructionFailure.AlreadyInProgress },
        { "handle upgrade of a free cell", CastleConstructionFailure.Unavailable },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Refusals_DebitNothing_AndGiveTheirReason(string setup, CastleConstructionFailure expected)
    {
        // A phrase without "poor" gets plenty of both currencies, so a shortage cannot hide the
        // refusal under test.
        bool poor = setup.Contains("poor");
        if (!poor) Rich();
        else
        {
            PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 0);
            PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 0);
        }
        if (setup.Contains("22")) Own(22);
        // The top is stored one below the maximum, because levels in the save count from zero: a
        // maximum of 10 would be stored as 9.
        if (setup.Contains("top")) Front.Level = BalancingDataHandler.Instance.GetSlotMaxLevel() - 1;
        // The builder is occupied on MiddleFront, so that Front itself is idle and its refusal
        // comes from the missing builder, not from its own running work.
        if (setup.Contains("busy") || setup.Contains("under construction"))
            Progress.GetCastleSlot(CastleSlotPosition.MiddleFront, 0)!.StartUpgrade(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime), 600);
        // Empties the column from the top down, so no cell is left above a gap on the way; layers
        // without a cell are skipped.
        if (setup == "above nothing")
            for (int layer = 2; layer >= 0; layer--)
                if (Progress.GetCastleSlot(CastleSlotPosition.LeftMiddle, layer) is { } cell) Progress.MoveCastleSlotToInventory(cell);
        // The supporting cell exists here but is still being built for the first time. The request
        // above it is answered with BuildersBusy, not MissingSupport.
        if (setup.Contains("first build")) Front.StartInitialBuild(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime), 600);
        // Taken after the setup, so the later comparison sees only what the request itself
        // changed.
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins), bricks = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials);

        // Exact phrases come first. "handle upgrade" and "start upgrade" do not begin with
        // "upgrade", so only the plain upgrade phrases reach the guarded arm. What remains, the
        // "22 owned" pair and "poor", asks for a build on LeftMiddle, and "editing" sets its last
        // argument.
        CastleConstructionResult result = setup switch
        {
            "occupied" => Rules.TryStartBuild(CastleSlotPosition.LeftFront, 0, false),
            "above a first build" => Rules.TryStartBuild(CastleSlotPosition.LeftFront, 1, false),
            "above nothing" => Rules.TryStartBuild(CastleSlotPosition.LeftMiddle, 1, false),
            "handle upgrade under construction" => Rules.HandleUpgradeAction(CastleSlotPosition.MiddleFront, 0, false),
            "start upgrade under construction" => Rules.TryStartUpgrade(Progress.GetCastleSlot(CastleSlotPosition.MiddleFront, 0), false),
            "handle upgrade of a free cell" => Rules.HandleUpgradeAction(CastleSlotPosition.LeftBack, 2, false),
            _ when setup.StartsWith("upgrade") => Rules.TryStartUpgrade(Front, false),
            _ => Rules.TryStartBuild(CastleSlotPosition.LeftMiddle, 0, setup.Contains("editing")),
        };

        // A refusal carries no action and no cell, so a caller can't mistake it for a partial
        // success.
        Assert.Equal((CastleConstructionAction.None, expected, null), (result.Action, result.Failure, result.Slot));
        Assert.Equal((coins, bricks), (PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins), PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials)));
        Assert.Empty(_analytics.Transactions);
    }

    [Fact]
    public void TimedBuildAndUpgrade_DebitTheirRows_ReportTheSpending_AndEarnStarsOnlyWhenDone()
    {
        Rich();
        int updates = 0;
        // Counts the resource notifications; the build below must raise exactly one.
        OWKEventManager.StartListening(EventName.UpdateRessources, () => updates++);
        // The price depends on how many cells are owned, so it is read before the build adds one.
        Assert.True(Rules.TryGetNextBuildCost(out RessourceInfo? buildCost));
        // The stored level counts from zero and the cost rows from one, so the row of the next
        // level is Level + 2: a stored 0 is upgraded with row 2.
        RessourceInfo upgradeCost = BalancingDataHandler.Instance.GetStrucktureUpgradeCostFromData(Front.Level + 2);

        CastleConstructionResult build = Rules.TryStartBuild(CastleSlotPosition.LeftFront, 1, false);
        Assert.Equal(CastleConstructionAction.BuildStarted, build.Action);
        // The result hands out the cell object held by the save, not a copy, so later changes to
        // the save show in it.
        Assert.Same(Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 1), build.Slot);
        Assert.Equal(1_000_000 - buildCost!.MaterialValue, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials));
        Assert.Equal(1, updates);
        Assert.Equal([(InventoryItemType.BuildMaterials, buildCost.MaterialValue, false, "construction")], _analytics.Transactions);

        // The build on layer 1 holds the builder, which blocks an upgrade of a different cell as
        // well.
        Assert.Equal(CastleConstructionFailure.BuildersBusy, Rules.TryStartUpgrade(Front, false).Failure);
        // One second past the duration, so the sweep on the next line finds the build finished and
        // grants its star.
        _f.Advance(TimeSpan.FromSeconds(build.Slot!.UpgradeProcessTimeSeconds + 1));
        Progress.CompleteFinishedCastleBuildingProcesses();
        Assert.Equal(1, _pass.Stars);

        // Without clearing, the exact list comparison below would also contain the build's
        // spending.
        _analytics.Transactions.Clear();
        CastleConstructionResult upgrade = Rules.TryStartUpgrade(Front, false);
        Assert.Equal(CastleConstructionAction.UpgradeStarted, upgrade.Action);
        Assert.Equal(1_000_000 - upgradeCost.GoldValue, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal([(InventoryItemType.Coins, upgradeCost.GoldValue, false, "construction"), (InventoryItemType.BuildMaterials, upgradeCost.MaterialValue, false, "construction")],
            _analytics.Transactions);
        // The upgrade has been paid for but is still running, so the count stays at the build's
        // single star.
        Assert.Equal(1, _pass.Stars);
    }

    /// <summary>
    /// With timers off each request completes inside its own call. Layer 2 can therefore be built
    /// directly after layer 1, and no upgrade meets a busy builder. Two builds and two upgrades
    /// give 4 stars, and the upgrades, one through each entry point, raise the level by 2.
    /// </summary>
    [Fact]
    public void UntimedConstruction_NeverWaitsForBuilders_AndEarnsItsStarsAtOnce()
    {
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();
        Rich();
        int level = Front.Level;

        Assert.Equal(CastleConstructionAction.BuildCompleted, Rules.TryStartBuild(CastleSlotPosition.LeftFront, 1, false).Action);
        Assert.Equal(CastleConstructionAction.BuildCompleted, Rules.TryStartBuild(CastleSlotPosition.LeftFront, 2, false).Action);
        Assert.Equal(CastleConstructionAction.UpgradeCompleted, Rules.TryStartUpgrade(Front, false).Action);
        Assert.Equal(CastleConstructionAction.UpgradeCompleted, Rules.HandleUpgradeAction(CastleSlotPosition.LeftFront, 0, false).Action);

        Assert.Equal(level + 2, Front.Level);
        Assert.Equal(4, _pass.Stars);
    }

    /// <summary>
    /// The argument is the number of cells already owned, so 0 to 21 price the first to the
    /// twenty-second cell. Outside that range the lookup fails and leaves no cost and zero seconds.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(21, true)]
    [InlineData(22, false)]
    public void BuildRows_StopAt22OwnedCells(int owned, bool found)
    {
        Assert.Equal(found, Rules.TryGetBuildData(owned, out RessourceInfo? cost, out int seconds));
        if (!found) Assert.Equal((null, 0), (cost, seconds));
    }
}
