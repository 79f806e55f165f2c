using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Rebuilding the castle from owned blocks and adding owned blocks: what is kept, restored and saved.</summary>
public sealed class LayoutEditingTests : IDisposable
{
    readonly ProgressionFixture f = new();

    CastleConstructionService Rules => new(f.Services);
    readonly CastleEditor editor;
    readonly CastleLayoutEditSession session = new(() => CastleEditor.Instance, () => ProgressManager.Instance, () => CastleSpawnManager.Instance, () => GameDataManager.Instance);

    public LayoutEditingTests()
    {
        editor = new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };
    }

    public void Dispose()
    {
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();
        f.Dispose();
    }

    static int Placed => Progress.GetPlacedCastleSlots(true).Count;

    [Fact]
    public void Rebuild_EmptiesTheCastle_RefusesConstruction_AndCancelRestoresIt_WithoutTouchingTheDisk()
    {
        int placed = Placed;
        string before = f.StoredSection("PSK");
        Assert.True(session.TryBeginRebuild());
        Assert.False(session.TryBeginAddingOwnedBlocks());
        Assert.True(editor.IsLayoutEditing);
        Assert.Equal(0, Placed);
        Assert.Equal(CastleConstructionFailure.LayoutEditing,
            Rules.TryStartBuild(CastleSlotPosition.LeftFront, 0, editor.IsLayoutEditing).Failure);

        Assert.True(CastleCatalogPlacementService.TryPlaceOwnedSlot(CastleCatalogPlacementService.GetAvailableEntries()[0].Level, CastleSlotPosition.LeftFront, 0, session.Mode, out _));
        session.PersistAddedSlot();
        Root.SaveData(true);
        Assert.Equal(before, f.StoredSection("PSK"));

        session.CancelWithoutViewRefresh();
        Assert.False(editor.IsLayoutEditing);
        Assert.Equal(placed, Placed);
    }

    [Fact]
    public void Rebuild_NeedsFourPlacedCells_ToBeAccepted_AndLeftoversStayOwned()
    {
        int owned = Progress.GetOwnedCastleSlotCount();
        Assert.True(session.TryBeginRebuild());
        CastleSlotPosition[] targets = [CastleSlotPosition.LeftFront, CastleSlotPosition.MiddleFront, CastleSlotPosition.RightFront, CastleSlotPosition.LeftMiddle];
        for (int i = 0; i < 3; i++)
            Assert.True(CastleCatalogPlacementService.TryPlaceOwnedSlot(CastleCatalogPlacementService.GetAvailableEntries()[0].Level, targets[i], 0, session.Mode, out _));
        Assert.False(session.HasValidLayout);
        Assert.True(CastleCatalogPlacementService.TryPlaceOwnedSlot(CastleCatalogPlacementService.GetAvailableEntries()[0].Level, targets[3], 0, session.Mode, out _));
        Assert.True(session.HasValidLayout);
        Assert.Equal(owned > 4, session.RequiresUnusedBlockConfirmation);

        Assert.True(session.Complete());
        Assert.Equal((4, owned), (Placed, Progress.GetOwnedCastleSlotCount()));
        Assert.Contains("\"SP\":" + (int)CastleSlotPosition.LeftMiddle, f.StoredSection("PSK"));
    }

    [Fact]
    public void Rebuild_IsRefusedWhileAConstructionRuns()
    {
        Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!.StartUpgrade(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime), 60);
        Assert.False(session.TryBeginRebuild());
        Assert.False(editor.IsLayoutEditing);
    }

    [Fact]
    public void AddingOwnedBlocks_SavesEachPlacement_AndTheCatalogueCountsByLevel_HighestFirst()
    {
        Assert.False(session.TryBeginAddingOwnedBlocks());
        Progress.AddCastleSlotToInventory(0, CastleSpecialType.None);
        Progress.AddCastleSlotToInventory(2, CastleSpecialType.None);
        Progress.AddCastleSlotToInventory(0, CastleSpecialType.None);
        Assert.Equal([new CastleCatalogEntry(2, 1), new CastleCatalogEntry(0, 2)], CastleCatalogPlacementService.GetAvailableEntries());

        Assert.True(session.TryBeginAddingOwnedBlocks());
        Assert.True(CastleCatalogPlacementService.TryPlaceOwnedSlot(2, CastleSlotPosition.LeftFront, 1, session.Mode, out CastleSlotSaveData? placed));
        session.PersistAddedSlot();
        Assert.Contains(f.StoredSection<ProgressSave>("PSK").CastleSlots!, c => c.SlotId == placed!.SlotId && c.IsPlaced);

        session.CancelWithoutViewRefresh();
        Assert.False(session.IsActive || editor.IsLayoutEditing);
        Assert.NotNull(Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 1));
    }
}
