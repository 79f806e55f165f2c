using Bastionfray.Game.Core.Castles;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The full rebuild: every placed cell goes to the catalogue, and the castle as it stood before
/// is kept in memory until the rebuild is completed or cancelled.</summary>
internal sealed class ProgressCastleRebuild(ProgressManager owner)
{
    ProgressSave Save => owner.progressSave;

    /// <summary>The castle as it stood when a full rebuild began; memory only.</summary>
    public ProgressSave? Origin { get; private set; }

    /// <summary>Begins a full rebuild: every placed cell goes to the catalogue; the castle before it is kept.</summary>
    public void ResetCastle()
    {
        ProgressSave save = Save;
        Origin = save.CloneCastleSave();
        List<CastleSlotSaveData> cells = ProgressSave.CloneCastleSlots(owner.Cells)!;
        List<CastleSlotSaveData> catalogue = ProgressSave.CloneCastleSlots(owner.Catalogue)!;
        foreach (CastleSlotSaveData cell in catalogue) cell.MoveToInventory();
        for (int i = cells.Count - 1; i >= 0; i--)
        {
            if (!cells[i].IsPlaced) continue;
            cells[i].MoveToInventory();
            catalogue.Add(cells[i]);
            cells.RemoveAt(i);
        }
        save.CastleSlots = cells;
        save.CastleRebuildCatalogSlots = catalogue;
    }

    public void CompleteCastleRebuild() => Origin = null;

    /// <summary>Cancels a full rebuild: the cells, catalogue, version and hero places of before it come back.</summary>
    public void ReloadSaveCastle()
    {
        if (Origin is not { } origin) return;
        ProgressSave save = Save;
        save.CastleSlots = ProgressSave.CloneCastleSlots(origin.CastleSlots);
        save.CastleRebuildCatalogSlots = ProgressSave.CloneCastleSlots(origin.CastleRebuildCatalogSlots);
        save.CastleSaveVersion = origin.CastleSaveVersion;
        save.HeroSlotData = origin.HeroSlotData;
        Origin = null;
    }
}
