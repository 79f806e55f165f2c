/*
 * Drives a layout edit session against a real editor object and a fixture's saved progress. The
 * constructor builds the session and the editor and turns building timers on; Dispose undoes the
 * timer setting. The tests begin an edit through the session, place blocks through Layout with the
 * session's mode, then complete or cancel, and compare live progress with the stored "PSK"
 * section. A rebuild reaches storage only on completion, while adding owned blocks stores a
 * placement as it is made.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Rebuilding the castle from owned blocks and adding owned blocks: what is kept, restored and saved.</summary>
public sealed class LayoutEditingTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    /// <summary>
    /// Made anew on every access, so no state carries over between calls; what persists lives in
    /// the fixture's services and in Progress.
    /// </summary>
    CastleConstructionService Rules => new(_f.Services);
    readonly CastleEditor _editor;
    CastleLayoutEdits Layout => new(_f.Services);
    readonly CastleLayoutEditSession _session;

    public LayoutEditingTests()
    {
        // The session takes delegates, not objects, and looks its collaborators up when it needs
        // them. That is why it can be built before the editor on the next line exists.
        _session = new(() => CastleEditor.Instance, () => Layout, () => CastleSpawnManager.Instance, () => GameDataManager.Instance);
        _editor = new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };
    }

    public void Dispose()
    {
        // These values are static and outlive the test, so a timer setting left on would leak into
        // other tests.
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();
        _f.Dispose();
    }

    static int Placed => Progress.GetPlacedCastleSlots(true).Count;

    [Fact]
    public void Rebuild_EmptiesTheCastle_RefusesConstruction_AndCancelRestoresIt_WithoutTouchingTheDisk()
    {
        // Placed is read live and drops to zero once the rebuild begins, so the count and the
        // stored text must be captured first.
        int placed = Placed;
        string before = _f.StoredSection("PSK");
        Assert.True(_session.TryBeginRebuild());
        // Only one edit mode can run at a time: the second begin is refused and leaves the rebuild
        // active.
        Assert.False(_session.TryBeginAddingOwnedBlocks());
        Assert.True(_editor.IsLayoutEditing);
        Assert.Equal(0, Placed);
        Assert.Equal(CastleConstructionFailure.LayoutEditing,
            Rules.TryStartBuild(CastleSlotPosition.LeftFront, 0, _editor.IsLayoutEditing).Failure);

        Assert.True(Layout.TryPlaceOwnedSlot(Layout.GetAvailableEntries()[0].Level, CastleSlotPosition.LeftFront, 0, _session.Mode, out _));
        // During a rebuild neither this call nor a forced save may write the half-built castle.
        // Otherwise a player who quits midway would load a castle with one block.
        _session.PersistAddedSlot();
        Root.SaveData(true);
        Assert.Equal(before, _f.StoredSection("PSK"));

        _session.CancelWithoutViewRefresh();
        Assert.False(_editor.IsLayoutEditing);
        Assert.Equal(placed, Placed);
    }

    [Fact]
    public void Rebuild_NeedsFourPlacedCells_ToBeAccepted_AndLeftoversStayOwned()
    {
        int owned = Progress.GetOwnedCastleSlotCount();
        Assert.True(_session.TryBeginRebuild());
        CastleSlotPosition[] targets = [CastleSlotPosition.LeftFront, CastleSlotPosition.MiddleFront, CastleSlotPosition.RightFront, CastleSlotPosition.LeftMiddle];
        // Three cells stay one short of the minimum, so the same session is checked on both sides
        // of the limit. Entry 0 is the highest level still available, and the list is read again
        // after each placement because placing uses a block up.
        for (int i = 0; i < 3; i++)
            Assert.True(Layout.TryPlaceOwnedSlot(Layout.GetAvailableEntries()[0].Level, targets[i], 0, _session.Mode, out _));
        Assert.False(_session.HasValidLayout);
        Assert.True(Layout.TryPlaceOwnedSlot(Layout.GetAvailableEntries()[0].Level, targets[3], 0, _session.Mode, out _));
        Assert.True(_session.HasValidLayout);
        Assert.Equal(owned > 4, _session.RequiresUnusedBlockConfirmation);

        Assert.True(_session.Complete());
        // Completing changes what is placed, not what is owned: blocks beyond the four return to
        // the unplaced stock.
        Assert.Equal((4, owned), (Placed, Progress.GetOwnedCastleSlotCount()));
        Assert.Contains("\"SP\":" + (int)CastleSlotPosition.LeftMiddle, _f.StoredSection("PSK"));
    }

    [Fact]
    public void Rebuild_IsRefusedWhileAConstructionRuns()
    {
        // Starts the timer on the cell directly, so the refusal below comes from a running
        // construction alone.
        Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!.StartUpgrade(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime), 60);
        Assert.False(_session.TryBeginRebuild());
        Assert.False(_editor.IsLayoutEditing);
    }

    [Fact]
    public void AddingOwnedBlocks_SavesEachPlacement_AndTheCatalogueCountsByLevel_HighestFirst()
    {
        // Refused while no unplaced block is owned; the same call succeeds after three are added.
        Assert.False(_session.TryBeginAddingOwnedBlocks());
        Progress.AddCastleSlotToInventory(0, CastleSpecialType.None);
        Progress.AddCastleSlotToInventory(2, CastleSpecialType.None);
        Progress.AddCastleSlotToInventory(0, CastleSpecialType.None);
        // Levels 0, 2 and 0 were added, so the list groups them as one of level 2, then two of
        // level 0.
        Assert.Equal([new CastleCatalogEntry(2, 1), new CastleCatalogEntry(0, 2)], Layout.GetAvailableEntries());

        Assert.True(_session.TryBeginAddingOwnedBlocks());
        Assert.True(Layout.TryPlaceOwnedSlot(2, CastleSlotPosition.LeftFront, 1, _session.Mode, out CastleSlotSaveData? placed));
        _session.PersistAddedSlot();
        Assert.Contains(_f.StoredSection<ProgressSave>("PSK").CastleSlots!, c => c.SlotId == placed!.SlotId && c.IsPlaced);

        // Cancelling here only ends the mode. The placed block stays, unlike in a rebuild, because
        // it was already saved.
        _session.CancelWithoutViewRefresh();
        Assert.False(_session.IsActive || _editor.IsLayoutEditing);
        Assert.NotNull(Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 1));
    }
}
