using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The castle cells (placed on the grid or lying in the player's block inventory), the rebuild
/// catalogue, the full rebuild with its undo copy, the hero places and the layout handed to a match.
/// Invalid stored data is repaired, never refused; a refused change returns false or null.</summary>
internal sealed class ProgressCastle(
    ProgressManager owner,
    ServiceRef<BalancingDataHandler> balancing,
    ServiceRef<ICastleConstructionService> constructionService)
{
    BalancingDataHandler Balancing => balancing.Required;

    ProgressSave Save => owner.progressSave;

    /// <summary>The castle as it stood when a full rebuild began; memory only.</summary>
    public ProgressSave? Origin { get; private set; }

    public static bool IsValidPosition(CastleSlotPosition position) => position is >= CastleSlotPosition.LeftFront and <= CastleSlotPosition.RightBack;

    /// <summary>Assigns the cell lists again through their setters so the section is saved.</summary>
    public void MarkCastleSlotsChanged()
    {
        ProgressSave save = Save;
        save.CastleSlots = save.CastleSlots;
        if (save.CastleRebuildCatalogSlots is not null) save.CastleRebuildCatalogSlots = save.CastleRebuildCatalogSlots;
    }

    public List<CastleSlotSaveData> Cells => GetCastleSlotsSaveData();

    public List<CastleSlotSaveData> Catalogue => Save.CastleRebuildCatalogSlots ??= [];

    // ---- repair and migration -------------------------------------------------------------------

    public List<CastleSlotSaveData> GetCastleSlotsSaveData()
    {
        if (Save.CastleSlots is null) EnsureCastleSlotSaveData();
        return Save.CastleSlots!;
    }

    /// <summary>Builds the cell list from the older layout (or the template) when needed, then normalises
    /// it, migrates older timers and makes ids unique.</summary>
    public void EnsureCastleSlotSaveData()
    {
        ProgressSave save = Save;
        bool changed = false;
        if (save.CastleSlots is { } cells && (save.CastleSaveVersion > 2 || cells.Count > 0 || save.CastleData?.HasCastleSlotData == true))
        {
            changed |= NormalizeCastleSlots(cells);
        }
        else
        {
            if (save.CastleData?.HasCastleSlotData != true) save.CastleData = owner.Template.CloneCastleData();
            save.CastleSlots = CreateCastleSlotsFromLegacy(save.CastleData);
        }
        if (save.CastleSaveVersion <= 2) save.CastleSaveVersion = ProgressManager.CURRENT_CASTLE_SAVE_VERSION;
        save.CastleRebuildCatalogSlots ??= [];
        if (Balancing.IsLoaded) changed |= EnsureCastleUpgradeTimerData();
        changed |= EnsureUniqueCastleSlotIds();
        if (changed) MarkCastleSlotsChanged();
    }

    /// <summary>The placed cells of an older layout; ids are given later.</summary>
    public static List<CastleSlotSaveData> CreateCastleSlotsFromLegacy(CastleData? layout)
    {
        var cells = new List<CastleSlotSaveData>();
        if (layout?.castleSlotDatasOrigin is not { } columns) return cells;
        for (int i = 0; i < columns.Length; i++)
        {
            if (columns[i]?.CastleSlotDataLayer is not { } layers) continue;
            CastleSlotPosition position = IsValidPosition(columns[i].SlotPosition) ? columns[i].SlotPosition : (CastleSlotPosition)(i + 1);
            if (!IsValidPosition(position)) continue;
            for (int j = 0; j < layers.Length; j++)
            {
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
            if (IsValidPosition(cell.SlotPosition) && cell.SlotLayer is >= 0 and <= ProgressManager.MaxLayer) candidates.Add(cell);
            else if (cell.SlotPosition != CastleSlotPosition.None || cell.SlotLayer != -1)
            {
                cell.MoveToInventory();
                changed = true;
            }
        }
        CastleSlotPosition column = CastleSlotPosition.None;
        int expected = 0, kept = 0;
        foreach (CastleSlotSaveData cell in candidates.OrderBy(c => c.SlotPosition).ThenBy(c => c.SlotLayer))
        {
            if (cell.SlotPosition != column)
            {
                column = cell.SlotPosition;
                expected = 0;
            }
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
                if (cell.IsPendingInitialBuild)
                    duration = constructionService.Value is { } service && service.TryGetBuildTime(i, out int seconds) ? seconds : cell.UpgradeProcessTimeSeconds;
                else
                    duration = Balancing.GetCastleUpgradeTimeSeconds(cell.Level + 2);
                migrated |= cell.MigrateLegacyUpgradeTimer(duration);
            }
        }
        return migrated;
    }

    // ---- grid queries ---------------------------------------------------------------------------

    /// <summary>A new list of the placed cells sorted by position, then layer.</summary>
    public List<CastleSlotSaveData> GetPlacedCastleSlots(bool includePendingInitialBuilds) =>
        Cells.Where(c => c is { IsPlaced: true } && (includePendingInitialBuilds || !c.IsPendingInitialBuild))
            .OrderBy(c => c.SlotPosition).ThenBy(c => c.SlotLayer).ToList();

    public CastleSlotSaveData? GetCastleSlot(CastleSlotPosition position, int layer) =>
        Cells.FirstOrDefault(c => c is { IsPlaced: true } && c.SlotPosition == position && c.SlotLayer == layer);

    /// <summary>The column height: consecutive layers from 0 that hold a placed cell.</summary>
    public int GetCastleSlotCount(CastleSlotPosition position)
    {
        int count = 0;
        while (count <= ProgressManager.MaxLayer && GetCastleSlot(position, count) is not null) count++;
        return count;
    }

    public bool IsCastleSlotUsable(CastleSlotPosition position, int layer) =>
        GetCastleSlot(position, layer) is { IsPendingInitialBuild: false };

    public int GetSlotLevel(CastleSlotPosition position, int layer) => GetCastleSlot(position, layer)?.Level ?? 0;

    public CastleSlotSaveData? GetCastleSlotById(string? slotId)
    {
        if (string.IsNullOrEmpty(slotId)) return null;
        return Cells.FirstOrDefault(c => c?.SlotId == slotId) ?? Catalogue.FirstOrDefault(c => c?.SlotId == slotId);
    }

    public List<CastleSlotSaveData> GetCastleSlotsInInventory() => Cells.Where(c => c is { IsPlaced: false }).ToList();

    /// <summary>The rebuild catalogue, cleared of empty entries and with every entry in the inventory state.</summary>
    public List<CastleSlotSaveData> GetCastleRebuildCatalogSlots()
    {
        List<CastleSlotSaveData> catalogue = Catalogue;
        bool changed = catalogue.RemoveAll(c => c is null) > 0;
        foreach (CastleSlotSaveData cell in catalogue.Where(c => c.IsPlaced))
        {
            cell.MoveToInventory();
            changed = true;
        }
        if (changed) Save.CastleRebuildCatalogSlots = catalogue;
        return catalogue;
    }

    public List<CastleSlotSaveData> GetOwnedUnplacedCastleSlots() => [.. GetCastleSlotsInInventory(), .. GetCastleRebuildCatalogSlots()];

    public int GetOwnedUnplacedCastleSlotCount() => GetOwnedUnplacedCastleSlots().Count;

    /// <summary>The cells a new player's castle starts with.</summary>
    public int GetStartCastleSlotCount() => CreateCastleSlotsFromLegacy(owner.Template.CastleData).Count;

    public int GetOwnedCastleSlotCount() => Cells.Count(c => c is not null) + Catalogue.Count(c => c is not null);

    // ---- placing and moving cells ---------------------------------------------------------------

    bool CanPlaceCastleSlot(CastleSlotPosition position, int layer, CastleSlotSaveData? self)
    {
        if (!IsValidPosition(position) || layer is < 0 or > ProgressManager.MaxLayer) return false;
        if (Cells.Count(c => c is { IsPlaced: true } && !ReferenceEquals(c, self)) > ProgressManager.MaxPlacedCastleSlots - 1) return false;
        if (GetCastleSlot(position, layer) is { } there && !ReferenceEquals(there, self)) return false;
        return layer == 0 || IsCastleSlotUsable(position, layer - 1);
    }

    public CastleSlotSaveData? AddCastleSlot(CastleSlotPosition position, int layer, int level, CastleSpecialType specialType)
    {
        if (!CanPlaceCastleSlot(position, layer, null)) return null;
        var cell = new CastleSlotSaveData { SlotPosition = position, SlotLayer = layer, Level = Math.Max(0, level), SpecialType = specialType };
        cell.SlotId = NewUniqueSlotId();
        Cells.Add(cell);
        MarkCastleSlotsChanged();
        return cell;
    }

    string NewUniqueSlotId()
    {
        string id;
        do id = Guid.NewGuid().ToString("N");
        while (GetCastleSlotById(id) is not null);
        return id;
    }

    public bool TryPlaceCastleSlot(CastleSlotSaveData cell, CastleSlotPosition position, int layer)
    {
        if (!Cells.Contains(cell) || cell.IsPlaced || !CanPlaceCastleSlot(position, layer, cell)) return false;
        cell.Place(position, layer);
        MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Places an owned unplaced cell of exactly that level, the inventory's before the catalogue's.</summary>
    public bool TryPlaceOwnedCastleSlot(int level, CastleSlotPosition position, int layer, out CastleSlotSaveData? cell)
    {
        cell = null;
        if (!CanPlaceCastleSlot(position, layer, null)) return false;
        cell = Cells.FirstOrDefault(c => c is { IsPlaced: false } && c.Level == level);
        if (cell is null)
        {
            List<CastleSlotSaveData> catalogue = Catalogue;
            cell = catalogue.FirstOrDefault(c => c is not null && c.Level == level);
            if (cell is null) return false;
            catalogue.Remove(cell);
            Cells.Add(cell);
            Save.CastleRebuildCatalogSlots = catalogue;
        }
        cell.Place(position, layer);
        MarkCastleSlotsChanged();
        return true;
    }

    public CastleSlotSaveData AddCastleSlotToInventory(int level, CastleSpecialType specialType)
    {
        var cell = new CastleSlotSaveData { SlotPosition = CastleSlotPosition.None, SlotLayer = -1, Level = Math.Max(0, level), SpecialType = specialType };
        cell.SlotId = NewUniqueSlotId();
        Cells.Add(cell);
        MarkCastleSlotsChanged();
        return cell;
    }

    /// <summary>Moves the cell and every cell above it in its column to the inventory.</summary>
    public bool MoveCastleSlotToInventory(CastleSlotSaveData cell)
    {
        if (cell is not { IsPlaced: true } || !Cells.Contains(cell)) return false;
        CastleSlotPosition column = cell.SlotPosition;
        int from = cell.SlotLayer;
        foreach (CastleSlotSaveData above in Cells.Where(c => c is { IsPlaced: true } && c.SlotPosition == column && c.SlotLayer >= from).ToList())
            above.MoveToInventory();
        RemoveHeroSlotsWithoutCastleCell();
        MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Raises a placed cell one level at once; false at the highest level.</summary>
    public bool UpgradeCastleSlot(CastleSlotPosition position, int layer, out CastleSlotSaveData? cell)
    {
        cell = GetCastleSlot(position, layer);
        if (cell is null || cell.Level >= Balancing.GetSlotMaxLevel() - 1) return false;
        cell.Level++;
        MarkCastleSlotsChanged();
        return true;
    }

    // ---- full rebuild ---------------------------------------------------------------------------

    /// <summary>Begins a full rebuild: every placed cell goes to the catalogue; the castle before it is kept.</summary>
    public void ResetCastle()
    {
        ProgressSave save = Save;
        Origin = save.CloneCastleSave();
        List<CastleSlotSaveData> cells = ProgressSave.CloneCastleSlots(Cells)!;
        List<CastleSlotSaveData> catalogue = ProgressSave.CloneCastleSlots(Catalogue)!;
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

    // ---- hero places ----------------------------------------------------------------------------

    /// <summary>Moves a placed hero to a usable cell; a hero standing there takes the other's former place.</summary>
    public bool TryAssignHeroToCastleSlot(HeroType hero, CastleSlotPosition targetPosition, int targetLayer)
    {
        if (!IsCastleSlotUsable(targetPosition, targetLayer)) return false;
        ProgressSave save = Save;
        if (save.HeroSlotData is not { } places || places.FirstOrDefault(p => p?.HeroType == hero) is not { } entry) return false;
        HeroSlotData? other = places.FirstOrDefault(p => p is not null && !ReferenceEquals(p, entry)
            && p.PlacedSlot == targetPosition && p.PlacedLayer == targetLayer);
        if (other is not null)
        {
            other.PlacedSlot = entry.PlacedSlot;
            other.PlacedLayer = entry.PlacedLayer;
        }
        entry.PlacedSlot = targetPosition;
        entry.PlacedLayer = targetLayer;
        save.HeroSlotData = places;
        return true;
    }

    public void RemoveHeroSlotsWithoutCastleCell()
    {
        ProgressSave save = Save;
        if (save.HeroSlotData is not { } places) return;
        bool removed = false;
        for (int i = places.Count - 1; i >= 0; i--)
        {
            if (places[i] is { } place && IsCastleSlotUsable(place.PlacedSlot, place.PlacedLayer)) continue;
            places.RemoveAt(i);
            removed = true;
        }
        if (removed) save.HeroSlotData = places;
    }

    /// <summary>The usable cells in sorted order; without <paramref name="allSlots"/> those a hero stands on are left out.</summary>
    public List<(CastleSlotPosition Position, int Layer)> GetCastleSlots(bool allSlots)
    {
        List<HeroSlotData> places = owner.Section?.HeroSlotData ?? [];
        return GetPlacedCastleSlots(false)
            .Where(c => allSlots || !places.Any(p => p is not null && p.PlacedSlot == c.SlotPosition && p.PlacedLayer == c.SlotLayer))
            .Select(c => (c.SlotPosition, c.SlotLayer)).ToList();
    }

    // ---- match layout and debug replacements ----------------------------------------------------

    /// <summary>Nine columns of the placed cells, each stopping at the first gap (and at a first build unless included).</summary>
    public CastleData BuildPlayerCastleData(bool includePendingInitialBuilds)
    {
        var columns = new CastleSlotData[9];
        for (int p = 1; p <= 9; p++)
        {
            var position = (CastleSlotPosition)p;
            var layers = new List<CastleSlotDataLayer>();
            for (int layer = 0; layer <= ProgressManager.MaxLayer; layer++)
            {
                if (GetCastleSlot(position, layer) is not { } cell) break;
                if (cell.IsPendingInitialBuild && !includePendingInitialBuilds) break;
                layers.Add(cell.ToLayerData());
            }
            columns[p - 1] = new CastleSlotData { SlotPosition = position, CastleSlotDataLayer = [.. layers] };
        }
        return new CastleData { castleSlotDatasOrigin = columns };
    }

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
        if (cells.Count == 0) return false;
        ProgressSave save = Save;
        save.CastleData = new CastleData(layout);
        save.CastleSlots = cells;
        save.CastleRebuildCatalogSlots = [];
        save.CastleSaveVersion = ProgressManager.CURRENT_CASTLE_SAVE_VERSION;
        EnsureUniqueCastleSlotIds();
        RemoveHeroSlotsWithoutCastleCell();
        save.ChangeData();
        return true;
    }
}
