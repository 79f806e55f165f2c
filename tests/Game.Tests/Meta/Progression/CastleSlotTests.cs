/*
 * Covers the rules of the flat castle cell list, where a cell is either placed at a position and
 * layer or kept in the inventory, and the hero places that refer to placed cells. The first tests
 * call the static conversion and repair methods of ProgressManager on lists built by Cell and
 * Layout. The later ones open a ProgressionFixture, some from stored section text, and go through
 * Progress while checking the lists in Save. Columns are positions 1 to 9 with layers counted from
 * 0 at the bottom, and a cell needs a usable one beneath it. During a rebuild, cells wait in a
 * separate catalogue list until they are placed, restored or the rebuild is completed.
 */
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The castle cell lists: repair of stored lists, placing, moving, the full rebuild and the hero places.</summary>
public sealed class CastleSlotTests
{
    static CastleSlotSaveData Cell(int position, int layer, int level = 0) =>
        new() { SlotPosition = (CastleSlotPosition)position, SlotLayer = layer, Level = level };

    /// <summary>
    /// A null level produces a null layer, which is a gap in the column. The layers carry
    /// TutorialGate so that a test can see whether the conversion drops the special type.
    /// </summary>
    static CastleData Layout(params (int Position, int?[] Levels)[] columns) => new()
    {
        castleSlotDatasOrigin = [.. columns.Select(c => new CastleSlotData
        {
            SlotPosition = (CastleSlotPosition)c.Position,
            CastleSlotDataLayer = [.. c.Levels.Select(l => l is { } level ? new CastleSlotDataLayer(level, CastleSpecialType.TutorialGate) : null!)],
        })],
    };

    /// <summary>
    /// Sorted by position, then layer, so comparisons do not depend on the order of the list.
    /// </summary>
    static (CastleSlotPosition, int)[] Placed(List<CastleSlotSaveData> cells) =>
        [.. cells.Where(c => c.IsPlaced).Select(c => (c.SlotPosition, c.SlotLayer)).Order()];

    [Fact]
    public void OlderLayout_WithAGap_KeepsTheCellBelowIt_AndTheCellAboveGoesToTheInventory()
    {
        // Layer 0 stands on the ground and stays, while layer 2 has nothing under it and goes to
        // the inventory with layer -1. Its level of -4 is raised to 0.
        List<CastleSlotSaveData> cells = ProgressManager.CreateCastleSlotsFromLegacy(Layout((3, [1, null, -4])));

        Assert.Equal([(CastleSlotPosition.RightFront, 0)], Placed(cells));
        CastleSlotSaveData stored = cells.Single(c => !c.IsPlaced);
        Assert.Equal((-1, 0, CastleSpecialType.None), (stored.SlotLayer, stored.Level, stored.SpecialType));
        Assert.Equal(CastleSpecialType.None, cells.Single(c => c.IsPlaced).SpecialType);
    }

    [Fact]
    public void OlderLayout_WithoutAPosition_TakesItsIndex_AndIsDroppedBeyondTheGrid()
    {
        // All ten columns lack a position, and only indexes 4 and 9 hold a layer. Index 4 becomes
        // position 5, the middle, and index 9 would be position 10, outside the grid of nine.
        var columns = Enumerable.Range(0, 10).Select(i => (0, i is 4 or 9 ? new int?[] { 0 } : [])).ToArray();
        Assert.Equal([(CastleSlotPosition.MiddleMiddle, 0)], Placed(ProgressManager.CreateCastleSlotsFromLegacy(Layout(columns))));
    }

    [Fact]
    public void Normalising_SendsDuplicatesAndCellsBeyondThe22nd_ToTheInventory()
    {
        // 27 cells, one duplicate and a null make 29 entries. The null is removed, 22 cells stay
        // placed and six move to the inventory.
        var cells = new List<CastleSlotSaveData>();
        for (int p = 1; p <= 9; p++)
            for (int l = 0; l < 3; l++) cells.Add(Cell(p, l));
        cells.Add(Cell(1, 0));
        cells.Add(null!);

        Assert.True(ProgressManager.NormalizeCastleSlots(cells));
        Assert.Equal(28, cells.Count);
        Assert.Equal(22, cells.Count(c => c.IsPlaced));
        // Columns 1 to 7 are full with 21 cells, and the 22nd is the bottom of column 8.
        Assert.Equal(Enumerable.Range(0, 22).Select(i => ((CastleSlotPosition)(i / 3 + 1), i % 3)), Placed(cells));
        // A repaired list needs no further change, so a second run must report false.
        Assert.False(ProgressManager.NormalizeCastleSlots(cells));
    }

    /// <summary>
    /// Neither the empty cell list nor the empty older layout holds a cell, so the player data
    /// template is converted instead. IDs are compared for distinctness because two cells sharing
    /// one could not be told apart, and the version moves from 2 to 3.
    /// </summary>
    [Fact]
    public void SectionWithoutCellList_OrWithAnEmptyOlderOne_GetsTheTemplatesCellsWithNewIds()
    {
        using var f = new ProgressionFixture(sections: ("PSK", """{"PI":{"PlayerName":"P","PlayerLevel":1},"PIV":1,"CSL":[],"CSV":2,"CD":{"CSD":[]}}"""));
        int templateCells = ProgressManager.CreateCastleSlotsFromLegacy(PlayerData.Load(Bastionfray.Engine.Storage.Content.LoadText).CastleData).Count;

        Assert.Equal(templateCells, Save.CastleSlots!.Count);
        Assert.Equal(templateCells, Save.CastleSlots.Select(c => c.SlotId).Distinct().Count());
        Assert.Equal(3, Save.CastleSaveVersion);
    }

    /// <summary>
    /// One layer in the older layout is enough to tell this save from the case above: the empty
    /// list is then taken as it stands, with neither template cells nor hero places added.
    /// </summary>
    [Fact]
    public void EmptyOlderCellList_IsKeptEmpty_WhenTheOlderLayoutHoldsALayer()
    {
        using var f = new ProgressionFixture(sections: ("PSK",
            """{"PI":{"PlayerName":"P","PlayerLevel":1},"PIV":1,"CSL":[],"CSV":2,"CD":{"CSD":[{"SP":1,"CSDL":[{"Level":0}]}]}}"""));
        Assert.Empty(Save.CastleSlots!);
        Assert.Empty(Save.HeroSlotData!);
    }

    [Fact]
    public void Placing_NeedsAUsableCellBelow_AndPrefersAnInventoryCellOverTheCatalogues()
    {
        using var f = new ProgressionFixture();
        CastleSlotSaveData cell = Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!;
        // A cell in its first build cannot carry another, so adding on layer 1 gives null until
        // the build is cleared.
        cell.StartInitialBuild(1, 60);
        Assert.Null(Progress.AddCastleSlot(CastleSlotPosition.LeftFront, 1, 0, CastleSpecialType.None));
        cell.ClearUpgrade();

        CastleSlotSaveData inventoryCell = Progress.AddCastleSlotToInventory(2, CastleSpecialType.None);
        // Both candidates have level 2, so only their source decides. The inventory cell goes
        // first and leaves the catalogue untouched; once layer 1 is taken a second try there
        // fails, and layer 2 then uses up the catalogue cell.
        Save.CastleRebuildCatalogSlots!.Add(new CastleSlotSaveData { SlotId = "catalogue", SlotPosition = CastleSlotPosition.None, SlotLayer = -1, Level = 2 });
        Assert.True(Progress.TryPlaceOwnedCastleSlot(2, CastleSlotPosition.LeftFront, 1, out CastleSlotSaveData? placed));
        Assert.Same(inventoryCell, placed);
        Assert.Single(Save.CastleRebuildCatalogSlots);
        Assert.False(Progress.TryPlaceOwnedCastleSlot(2, CastleSlotPosition.LeftFront, 1, out _));
        Assert.True(Progress.TryPlaceOwnedCastleSlot(2, CastleSlotPosition.LeftFront, 2, out placed));
        Assert.Equal("catalogue", placed!.SlotId);
        Assert.Empty(Save.CastleRebuildCatalogSlots);
    }

    [Fact]
    public void MovingTheBottomCell_MovesTheWholeColumn_AndDropsTheHeroPlacesOnIt()
    {
        using var f = new ProgressionFixture();
        HeroSlotData onTop = Save.HeroSlotData!.Single(p => p.PlacedSlot == CastleSlotPosition.MiddleMiddle);
        int owned = Progress.GetOwnedCastleSlotCount();

        // Taking the bottom cell would leave the upper one without support, so both go to the
        // inventory. The owned count stays equal because cells are moved, not deleted.
        Assert.True(Progress.MoveCastleSlotToInventory(Progress.GetCastleSlot(CastleSlotPosition.MiddleMiddle, 0)!));
        Assert.Equal(0, Progress.GetCastleSlotCount(CastleSlotPosition.MiddleMiddle));
        Assert.DoesNotContain(onTop, Save.HeroSlotData!);
        Assert.Equal(owned, Progress.GetOwnedCastleSlotCount());
        Assert.Equal(2, Progress.GetCastleSlotsInInventory().Count);
    }

    [Fact]
    public void AssigningAHeroWhereAnotherStands_SwapsThem_AndACellUnderConstructionIsRefused()
    {
        using var f = new ProgressionFixture();
        // Both places are copied to tuples before the call, since the swap changes the two
        // HeroSlotData objects themselves.
        HeroSlotData a = Save.HeroSlotData![0], b = Save.HeroSlotData[1];
        (CastleSlotPosition, int) placeA = (a.PlacedSlot, a.PlacedLayer), placeB = (b.PlacedSlot, b.PlacedLayer);

        Assert.True(Progress.TryAssignHeroToCastleSlot(a.HeroType, placeB.Item1, placeB.Item2));
        Assert.Equal((placeB, placeA), ((a.PlacedSlot, a.PlacedLayer), (b.PlacedSlot, b.PlacedLayer)));

        Progress.GetCastleSlot(CastleSlotPosition.RightBack, 0)!.StartInitialBuild(1, 60);
        Assert.False(Progress.TryAssignHeroToCastleSlot(a.HeroType, CastleSlotPosition.RightBack, 0));
    }

    [Fact]
    public void CancellingARebuild_RestoresCellsCatalogueVersionAndHeroPlaces_CompletingKeepsTheNewLayout()
    {
        using var f = new ProgressionFixture();
        var before = Placed(Save.CastleSlots!);
        List<HeroSlotData> places = Save.HeroSlotData!;

        // The reset empties the grid into the rebuild catalogue, one entry per cell that was
        // placed. Placing one cell before cancelling proves that the restore also undoes work done
        // during the rebuild.
        Progress.ResetCastle();
        Progress.ResetHeroSelection();
        Assert.Empty(Placed(Save.CastleSlots!));
        Assert.Equal(before.Length, Save.CastleRebuildCatalogSlots!.Count);
        Assert.True(Progress.TryPlaceOwnedCastleSlot(0, CastleSlotPosition.LeftFront, 0, out _));

        Progress.ReloadSaveCastle();
        Assert.Equal(before, Placed(Save.CastleSlots!));
        Assert.Empty(Save.CastleRebuildCatalogSlots!);
        // The hero places come back as the very same list object, not as an equal copy.
        Assert.Same(places, Save.HeroSlotData);

        Progress.ResetCastle();
        Assert.True(Progress.TryPlaceOwnedCastleSlot(0, CastleSlotPosition.LeftFront, 0, out _));
        Progress.CompleteCastleRebuild();
        Assert.Equal([(CastleSlotPosition.LeftFront, 0)], Placed(Save.CastleSlots!));
        // One cell was taken out for the new layout, and the rest stay in the catalogue after
        // completion, so no owned cell is lost.
        Assert.Equal(before.Length - 1, Save.CastleRebuildCatalogSlots!.Count);
    }

    [Fact]
    public void MatchLayout_StopsAtAFirstBuild_UnlessItIsIncluded()
    {
        using var f = new ProgressionFixture();
        Progress.GetCastleSlot(CastleSlotPosition.MiddleMiddle, 1)!.StartInitialBuild(1, 60);

        // Index 4 is position 5, the middle column, with two cells. Its upper one is in a first
        // build, so the column ends below it unless the argument asks for unfinished cells.
        Assert.Single(Progress.GetCastleData(false).castleSlotDatas![4].CastleSlotDataLayer!);
        Assert.Equal(2, Progress.GetCastleData(true).castleSlotDatas![4].CastleSlotDataLayer!.Length);
        // The result holds all nine columns in position order, so an index can be used as position
        // minus one.
        Assert.Equal(Enumerable.Range(1, 9), Progress.GetCastleData(false).castleSlotDatas!.Select(c => (int)c.SlotPosition));
    }
}
