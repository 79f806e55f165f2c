using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The markers over the castle's cells: level, cost and upgrade arrow, the build cost, and the construction timer.</summary>
public sealed class CellMarkerTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    CastleConstructionService Rules => new(_f.Services);

    public CellMarkerTests()
    {
        new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };
    }

    public void Dispose()
    {
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();
        _f.Dispose();
    }

    static CastleEditSlot Marker(CastleSlotPosition position, int layer, int type)
    {
        Canvas canvas = Canvas.CreateRoot("Markers");
        CastleEditSlot marker = CastleEditMarkers.CreateMarker(canvas.Transform);
        marker.Init(position, layer, type);
        return marker;
    }

    static bool Shown(Label? label) => label is not null && label.SceneObject.ActiveSelf;

    [Fact]
    public void BuiltCellAtItsLastLevel_ShowsMaxWithoutCost()
    {
        Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!.Level = BalancingDataHandler.Instance.GetSlotMaxLevel() - 1;
        CastleEditSlot marker = Marker(CastleSlotPosition.LeftFront, 0, 0);

        Assert.True(marker.isMaximumLevel);
        Assert.Equal(LocaHelper.GetSingleWord("Max").ToUpperInvariant(), marker.constructionStatusView!.levelText!.Text);
        Assert.False(Shown(marker.CostText) || Shown(marker.Cost2Text));
    }

    [Theory]
    [InlineData(1_000_000, 1_000_000, true)]
    [InlineData(1_000_000, 0, false)]
    [InlineData(0, 1_000_000, false)]
    public void BuiltCellBelowTheTop_ShowsItsUpgradeCost_AndPopsTheHoppingArrowOnlyWhenBothSuffice(int coins, int bricks, bool arrow)
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, coins);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, bricks);
        CastleEditSlot marker = Marker(CastleSlotPosition.LeftFront, 0, 0);
        CustomUpgradeArrowAnimation hop = marker.upgradeArrow!.GetComponentInChildren<CustomUpgradeArrowAnimation>(true)!;
        float rest = hop.Transform.LocalPosition.Y;
        _f.Frame(20);

        RessourceInfo cost = BalancingDataHandler.Instance.GetStrucktureUpgradeCostFromData(2)!;
        Assert.StartsWith(CastleEditSlot.FormatCost(cost.GoldValue), marker.CostText!.Text);
        Assert.True(Shown(marker.CostText));
        Assert.Equal(arrow, marker.upgradeArrow.SceneObject.ActiveSelf);
        Assert.Equal(arrow, hop.Transform.LocalPosition.Y > rest);
    }

    [Fact]
    public void FreeCell_ShowsTheBuildMaterialCostOnly()
    {
        CastleEditSlot marker = Marker(CastleSlotPosition.LeftFront, 1, 1);

        Assert.True(Rules.TryGetNextBuildCost(out RessourceInfo? cost));
        Assert.True(marker.constructionStatusView!.addSlotGroup!.ActiveSelf);
        Assert.False(Shown(marker.CostText));
        Assert.Equal(Shown(marker.Cost2Text), cost!.MaterialValue > 0);
    }

    [Fact]
    public void CellUnderConstruction_ShowsTheTimerAndHammer_ThenCompletedWithTheHammerStill()
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 1_000_000);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 1_000_000);
        CastleConstructionResult upgrade = Rules.HandleUpgradeAction(CastleSlotPosition.LeftFront, 0, false);
        Assert.Equal(CastleConstructionAction.UpgradeStarted, upgrade.Action);
        CastleEditSlot marker = Marker(CastleSlotPosition.LeftFront, 0, 0);
        CastleConstructionStatusView status = marker.constructionStatusView!;

        Assert.True(status.underConstructionGroup!.ActiveSelf);
        Assert.True(status.isHammering);
        Assert.NotEqual(LocaHelper.GetSingleWord("Completed"), status.remainingTimeText!.Text);

        _f.Advance(TimeSpan.FromSeconds(upgrade.Slot!.UpgradeProcessTimeSeconds + 1));
        marker.RefreshConstructionStatus(true);
        Assert.Equal(LocaHelper.GetSingleWord("Completed"), status.remainingTimeText.Text);
        Assert.False(status.isHammering);
    }

    [Theory]
    [InlineData(LanguageOption.EN, 999, "999")]
    [InlineData(LanguageOption.EN, 1250, "1,250")]
    [InlineData(LanguageOption.DE, 1250, "1.250")]
    [InlineData(LanguageOption.EN, 12500, "12.5k")]
    [InlineData(LanguageOption.DE, 12500, "12,5k")]
    public void Cost_IsWrittenInFullUpToTheShortForm_InTheNumbersOfThePlayersLanguage(LanguageOption language, int amount, string text)
    {
        LocaHelper.ApplyLanguage(language);
        Assert.Equal(text, CastleEditSlot.FormatCost(amount));
    }
}
