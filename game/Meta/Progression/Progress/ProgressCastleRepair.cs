/*
 * Repairs the saved castle cells so that other progression code meets one consistent form of list.
 * EnsureCastleSlotSaveData is the main path: it settles the list first, then the version, the
 * timers and the ids, and marks the owner changed if one of those steps reports a change. The
 * static helpers build and normalise lists without touching the save, so the debug replacements
 * and the forge star count can share them.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The stored cell list: built from an older layout or the template, normalised, older timers
/// migrated and ids made unique, and the debug replacements. Invalid stored data is repaired, never refused.</summary>
internal sealed class ProgressCastleRepair(
    ProgressManager owner,
    ServiceRef<BalancingDataHandler> balancing,
    ServiceRef<ICastleConstructionService> constructionService)
{
    BalancingDataHandler Balancing => balancing.Required;

    ProgressSave Save => owner.progressSave;

    /// <summary>Builds the cell list from the older layout (or the template) when needed, then normalises
    /// it, migrates older timers and makes ids unique.</summary>
    public void EnsureCastleSlotSaveData()
    {
        ProgressSave save = Save;
        bool changed = false;
        // An empty list is ambiguous. Above version 2 it is taken as a real, empty castle; at
        // version 2 or below it is kept only if the older layout has cell data. So version 2 with
        // no cells and no layout is rebuilt from the template, while version 3 with no cells stays
        // empty.
        if (save.CastleSlots is { } cells && (save.CastleSaveVersion > 2 || cells.Count > 0 || save.CastleData?.HasCastleSlotData == true))
        {
            changed |= NormalizeCastleSlots(cells);
        }
        else
        {
            if (save.CastleData?.HasCastleSlotData != true) save.CastleData = owner.Template.CloneCastleData();
            save.CastleSlots = CreateCastleSlotsFromLegacy(save.CastleData);
        }
        // Raised only after the choice above, which needs the version as it was stored.
        if (save.CastleSaveVersion <= 2) save.CastleSaveVersion = ProgressManager.CURRENT_CASTLE_SAVE_VERSION;
        save.CastleRebuildCatalogSlots ??= [];
        // Durations come from the balancing tables, so until those are loaded older timers stay as
        // they are for a later call to migrate.
        if (Balancing.IsLoaded) changed |= EnsureCastleUpgradeTimerData();
        changed |= EnsureUniqueCastleSlotIds();
        if (changed) owner.MarkCastleSlotsChanged();
    }

    /// <summary>The placed cells of an older layout; ids are given later.</summary>
    public static List<CastleSlotSaveData> CreateCastleSlotsFromLegacy(CastleData? layout)
    {
        var cells = new List<CastleSlotSaveData>();
        if (layout?.castleSlotDatasOrigin is not { } columns) return cells;
        for (int i = 0; i < columns.Length; i++)
        {
            if (columns[i]?.CastleSlotDataLayer is not { } layers) continue;
            // The column's own position wins; a bad one falls back to the index, so index 0
            // becomes position 1. A column invalid both ways is dropped.
            CastleSlotPosition position = ProgressCastle.IsValidPosition(columns[i].SlotPosition) ? columns[i].SlotPosition : (CastleSlotPosition)(i + 1);
            if (!ProgressCastle.IsValidPosition(position)) continue;
            for (int j = 0; j < layers.Length; j++)
            {
                // A missing layer still uses up its number: with layers 0 and 2 filled and 1
                // missing, the cell of layer 2 stands above a gap and NormalizeCastleSlots sends
                // it to the inventory.
                if (layers[j] is not { } layer) continue;
                cells.Add(new CastleSlotSaveData { SlotPosition = position, SlotLayer = j, Level = Math.Max(0, layer.Level) });
            }
        }
        NormalizeCastleSlots(cells);
        return cells;
    }

    /// <summary>Cells at impossible addresses, duplicates, cells above gaps and cells beyond the 22nd
    /// go to the inventory; empty entries go; negative levels become 0.</summary>
    public static bool NormalizeCastleSlots(List<CastleSlotSaveData> cells)
    {
        bool changed = false;
        var candidates = new List<CastleSlotSaveData>();
        // Runs backwards so that RemoveAt does not shift entries still to be visited. This also
        // puts later entries first among the candidates, which decides duplicates below.
        for (int i = cells.Count - 1; i >= 0; i--)
        {
            CastleSlotSaveData? cell = cells[i];
            if (cell is null)
            {
                cells.RemoveAt(i);
                changed = true;
                continue;
            }
            if (cell.Level < 0)
            {
                cell.Level = 0;
                changed = true;
            }
            if (ProgressCastle.IsValidPosition(cell.SlotPosition) && cell.SlotLayer is >= 0 and <= ProgressManager.MaxLayer) candidates.Add(cell);
            else if (cell.SlotPosition != CastleSlotPosition.None || cell.SlotLayer != -1)
            {
                cell.MoveToInventory();
                changed = true;
            }
        }
        CastleSlotPosition column = CastleSlotPosition.None;
        int expected = 0, kept = 0;
        // The sort is stable, so of two cells at one address the one later in the stored list
        // comes first and is kept.
        foreach (CastleSlotSaveData cell in candidates.OrderBy(c => c.SlotPosition).ThenBy(c => c.SlotLayer))
        {
            if (cell.SlotPosition != column)
            {
                column = cell.SlotPosition;
                expected = 0;
            }
            // The expected layer moves on only when a cell is kept: layers 0, 1, 1, 3 keep 0 and
            // the first 1. Once the limit is reached, the cells left over are those in the highest
            // positions.
            if (cell.SlotLayer == expected && kept < ProgressManager.MaxPlacedCastleSlots)
            {
                expected++;
                kept++;
                continue;
            }
            cell.MoveToInventory();
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// Gives a new id to a cell whose id is empty or already seen. The cell list is read before the
    /// catalogue, so in a clash between them the cell list keeps the id.
    /// </summary>
    bool EnsureUniqueCastleSlotIds()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        bool given = false;
        foreach (List<CastleSlotSaveData>? list in new[] { Save.CastleSlots, Save.CastleRebuildCatalogSlots })
        {
            foreach (CastleSlotSaveData cell in list ?? [])
            {
                if (cell is null) continue;
                if (!string.IsNullOrEmpty(cell.SlotId) && used.Add(cell.SlotId)) continue;
                do cell.SlotId = Guid.NewGuid().ToString("N");
                while (!used.Add(cell.SlotId));
                given = true;
            }
        }
        return given;
    }

    bool EnsureCastleUpgradeTimerData()
    {
        bool migrated = false;
        foreach (List<CastleSlotSaveData>? list in new[] { Save.CastleSlots, Save.CastleRebuildCatalogSlots })
        {
            if (list is null) continue;
            for (int i = 0; i < list.Count; i++)
            {
                CastleSlotSaveData cell = list[i];
                if (cell is null || cell.legacyUpgradeEndTick <= 0) continue;
                int duration;
                // A first build is timed by the cell's index in its list, with the stored process
                // time as fallback. An upgrade is timed by the level it leads to: Level counts
                // from 0, so stored level 0 looks up the time for level 2.
                if (cell.IsPendingInitialBuild)
                    duration = constructionService.Value is { } service && service.TryGetBuildTime(i, out int seconds) ? seconds : cell.UpgradeProcessTimeSeconds;
                else
                    duration = Balancing.GetCastleUpgradeTimeSeconds(cell.Level + 2);
                migrated |= cell.MigrateLegacyUpgradeTimer(duration);
            }
        }
        return migrated;
    }

    // ---- debug replacements ---------------------------------------------------------------------

    /// <summary>Debug: castle, hero saves, hero places and player back to the template.</summary>
    public void ResetCastleSave()
    {
        ProgressSave save = Save;
        PlayerData template = owner.Template;
        save.HeroSaves = template.CloneHeroSaves();
        save.HeroSlotData = template.CloneHeroSlotData();
        save.CastleData = template.CloneCastleData();
        save.CastleSlots = CreateCastleSlotsFromLegacy(template.CastleData);
        save.CastleRebuildCatalogSlots = [];
        save.CastleSaveVersion = ProgressManager.CURRENT_CASTLE_SAVE_VERSION;
        save.CastleUpgradeCapacity = ProgressManager.DEFAULT_CASTLE_UPGRADE_CAPACITY;
        save.PlayerInfo = template.ClonePlayerInfo();
        save.PlayerIconIdVersion = 1;
    }

    /// <summary>Debug: replaces the castle by a given layout; false when it holds no cell.</summary>
    public bool TryReplaceCastleData(CastleData layout)
    {
        if (!layout.HasCastleSlotData) return false;
        List<CastleSlotSaveData> cells = CreateCastleSlotsFromLegacy(layout);
        // Both checks come before the first assignment, so a refused layout leaves the save as it
        // was.
        if (cells.Count == 0) return false;
        ProgressSave save = Save;
        save.CastleData = new CastleData(layout);
        save.CastleSlots = cells;
        save.CastleRebuildCatalogSlots = [];
        save.CastleSaveVersion = ProgressManager.CURRENT_CASTLE_SAVE_VERSION;
        EnsureUniqueCastleSlotIds();
        // Called only once the new cells are stored, since hero places must match the new castle
        // and not the old one.
        owner.RemoveHeroSlotsWithoutCastleCell();
        save.ChangeData();
        return true;
    }
}
