/*
 * Manages the player's castle cells in two saved lists: the cells, which are placed or in the
 * inventory, and the rebuild catalogue of further unplaced ones. Placement goes through one check
 * that keeps columns gapless, cells unique per spot and the total within the limit. Edits happen
 * in place on the live lists, so each change ends by assigning the list back to the save. Hero
 * places refer to cells by position and layer, so taking cells off the grid must be followed by
 * removing the heroes left without one. The match layout is built from the same placed cells.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The castle cells (placed on the grid or lying in the player's block inventory), the rebuild
/// catalogue, the hero places and the layout handed to a match. A refused change returns false or null.</summary>
internal sealed class ProgressCastle(ProgressManager owner, ServiceRef<BalancingDataHandler> balancing)
{
    BalancingDataHandler Balancing => balancing.Required;

    ProgressSave Save => owner.progressSave;

    /// <summary>
    /// Relies on the enum's numeric order: the positions from first to last must stay contiguous.
    /// </summary>
    public static bool IsValidPosition(CastleSlotPosition position) => position is >= CastleSlotPosition.LeftFront and <= CastleSlotPosition.RightBack;

    /// <summary>Assigns the cell lists again through their setters so the section is saved.</summary>
    public void MarkCastleSlotsChanged()
    {
        ProgressSave save = Save;
        // The self-assignment is deliberate: adding to a list or editing a cell does not pass
        // through the save's setter, so without it the change would not be noticed.
        save.CastleSlots = save.CastleSlots;
        if (save.CastleRebuildCatalogSlots is not null) save.CastleRebuildCatalogSlots = save.CastleRebuildCatalogSlots;
    }

    public List<CastleSlotSaveData> Cells => GetCastleSlotsSaveData();

    /// <summary>
    /// Creates and stores an empty list on first use, so callers can add to it directly.
    /// </summary>
    public List<CastleSlotSaveData> Catalogue => Save.CastleRebuildCatalogSlots ??= [];

    public List<CastleSlotSaveData> GetCastleSlotsSaveData()
    {
        // The owner fills in the cells when the save has none. The returned list is the live one,
        // so whoever edits it must call MarkCastleSlotsChanged.
        if (Save.CastleSlots is null) owner.EnsureCastleSlotSaveData();
        return Save.CastleSlots!;
    }

    // ---- grid queries ---------------------------------------------------------------------------

    /// <summary>A new list of the placed cells sorted by position, then layer.</summary>
    public List<CastleSlotSaveData> GetPlacedCastleSlots(bool includePendingInitialBuilds) =>
        Cells.Where(c => c is { IsPlaced: true } && (includePendingInitialBuilds || !c.IsPendingInitialBuild))
            .OrderBy(c => c.SlotPosition).ThenBy(c => c.SlotLayer).ToList();

    /// <summary>
    /// Also finds a cell whose first build is still pending; use IsCastleSlotUsable where the cell
    /// must be finished.
    /// </summary>
    public CastleSlotSaveData? GetCastleSlot(CastleSlotPosition position, int layer) =>
        Cells.FirstOrDefault(c => c is { IsPlaced: true } && c.SlotPosition == position && c.SlotLayer == layer);

    /// <summary>The column height: consecutive layers from 0 that hold a placed cell.</summary>
    public int GetCastleSlotCount(CastleSlotPosition position)
    {
        // MaxLayer is the highest allowed index, so a column holds at most MaxLayer + 1 cells.
        // Cells on layers 0, 1 and 3 count as 2, because the gap ends the search.
        int count = 0;
        while (count <= ProgressManager.MaxLayer && GetCastleSlot(position, count) is not null) count++;
        return count;
    }

    public bool IsCastleSlotUsable(CastleSlotPosition position, int layer) =>
        GetCastleSlot(position, layer) is { IsPendingInitialBuild: false };

    /// <summary>
    /// Levels start at 0, so a result of 0 means either a lowest-level cell or no cell at all.
    /// </summary>
    public int GetSlotLevel(CastleSlotPosition position, int layer) => GetCastleSlot(position, layer)?.Level ?? 0;

    public CastleSlotSaveData? GetCastleSlotById(string? slotId)
    {
        // An empty id matches nothing, so cells that have no id yet are not returned by accident.
        // Cells on the grid or in the inventory are searched before the catalogue.
        if (string.IsNullOrEmpty(slotId)) return null;
        return Cells.FirstOrDefault(c => c?.SlotId == slotId) ?? Catalogue.FirstOrDefault(c => c?.SlotId == slotId);
    }

    public List<CastleSlotSaveData> GetCastleSlotsInInventory() => Cells.Where(c => c is { IsPlaced: false }).ToList();

    /// <summary>The rebuild catalogue, cleared of empty entries and with every entry in the inventory state.</summary>
    public List<CastleSlotSaveData> GetCastleRebuildCatalogSlots()
    {
        List<CastleSlotSaveData> catalogue = Catalogue;
        // Empty entries have to go first, because the loop below reads IsPlaced on each remaining
        // one.
        bool changed = catalogue.RemoveAll(c => c is null) > 0;
        foreach (CastleSlotSaveData cell in catalogue.Where(c => c.IsPlaced))
        {
            cell.MoveToInventory();
            changed = true;
        }
        // Assigned only after a real repair, so an ordinary read does not mark the save as
        // changed.
        if (changed) Save.CastleRebuildCatalogSlots = catalogue;
        return catalogue;
    }

    /// <summary>
    /// A new list, but with the original cells in it; building it can also repair the catalogue in
    /// the save.
    /// </summary>
    public List<CastleSlotSaveData> GetOwnedUnplacedCastleSlots() => [.. GetCastleSlotsInInventory(), .. GetCastleRebuildCatalogSlots()];

    public int GetOwnedUnplacedCastleSlotCount() => GetOwnedUnplacedCastleSlots().Count;

    /// <summary>The cells a new player's castle starts with.</summary>
    public int GetStartCastleSlotCount() => ProgressCastleRepair.CreateCastleSlotsFromLegacy(owner.Template.CastleData).Count;

    public int GetOwnedCastleSlotCount() => Cells.Count(c => c is not null) + Catalogue.Count(c => c is not null);

    // ---- placing and moving cells ---------------------------------------------------------------

    bool CanPlaceCastleSlot(CastleSlotPosition position, int layer, CastleSlotSaveData? self)
    {
        // The four rules in order: a valid spot, room under the limit for placed cells, a free
        // spot, and a finished cell directly below unless it is the ground layer. A pending first
        // build therefore cannot carry another cell.
        if (!IsValidPosition(position) || layer is < 0 or > ProgressManager.MaxLayer) return false;
        // The cell being placed is left out of the count, so the others may number at most one
        // less than the limit.
        if (Cells.Count(c => c is { IsPlaced: true } && !ReferenceEquals(c, self)) > ProgressManager.MaxPlacedCastleSlots - 1) return false;
        if (GetCastleSlot(position, layer) is { } there && !ReferenceEquals(there, self)) return false;
        return layer == 0 || IsCastleSlotUsable(position, layer - 1);
    }

    public CastleSlotSaveData? AddCastleSlot(CastleSlotPosition position, int layer, int level, CastleSpecialType specialType)
    {
        if (!CanPlaceCastleSlot(position, layer, null)) return null;
        // A negative level is stored as 0. The id is assigned before the cell joins the list, so
        // the uniqueness search sees only other cells.
        var cell = new CastleSlotSaveData { SlotPosition = position, SlotLayer = layer, Level = Math.Max(0, level), SpecialType = specialType };
        cell.SlotId = NewUniqueSlotId();
        Cells.Add(cell);
        MarkCastleSlotsChanged();
        return cell;
    }

    string NewUniqueSlotId()
    {
        string id;
        // Repeats until the id is unknown to both lists, since cells move from the catalogue into
        // the castle and keep their id.
        do id = Guid.NewGuid().ToString("N");
        while (GetCastleSlotById(id) is not null);
        return id;
    }

    public bool TryPlaceCastleSlot(CastleSlotSaveData cell, CastleSlotPosition position, int layer)
    {
        // Accepts only an unplaced cell from the castle's own list; one from the catalogue is
        // refused and has to go through TryPlaceOwnedCastleSlot.
        if (!Cells.Contains(cell) || cell.IsPlaced || !CanPlaceCastleSlot(position, layer, cell)) return false;
        cell.Place(position, layer);
        MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Places an owned unplaced cell of exactly that level, the inventory's before the catalogue's.</summary>
    public bool TryPlaceOwnedCastleSlot(int level, CastleSlotPosition position, int layer, out CastleSlotSaveData? cell)
    {
        cell = null;
        // Checked before the search so that a refused spot does not move a cell out of the
        // catalogue.
        if (!CanPlaceCastleSlot(position, layer, null)) return false;
        cell = Cells.FirstOrDefault(c => c is { IsPlaced: false } && c.Level == level);
        if (cell is null)
        {
            List<CastleSlotSaveData> catalogue = Catalogue;
            cell = catalogue.FirstOrDefault(c => c is not null && c.Level == level);
            if (cell is null) return false;
            // The cell changes owner: it leaves the catalogue before joining the castle's cells,
            // so it is never counted twice.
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
        // No position and layer -1 are the unplaced state. The limit for placed cells does not
        // apply here.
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
        // Cells above cannot stay without support, so with layers 0 to 3 filled, moving layer 1
        // takes layers 1, 2 and 3. The selection is completed before the first cell changes state.
        foreach (CastleSlotSaveData above in Cells.Where(c => c is { IsPlaced: true } && c.SlotPosition == column && c.SlotLayer >= from).ToList())
            above.MoveToInventory();
        // Has to follow the moves, because it tests each hero's place against the grid as it is
        // now.
        RemoveHeroSlotsWithoutCastleCell();
        MarkCastleSlotsChanged();
        return true;
    }

    /// <summary>Raises a placed cell one level at once; false at the highest level.</summary>
    public bool UpgradeCastleSlot(CastleSlotPosition position, int layer, out CastleSlotSaveData? cell)
    {
        cell = GetCastleSlot(position, layer);
        // Levels count from 0, so a maximum of 10 levels ends at level 9. On refusal at the top
        // level the cell is still handed out; it is null only when the spot is empty.
        if (cell is null || cell.Level >= Balancing.GetSlotMaxLevel() - 1) return false;
        cell.Level++;
        MarkCastleSlotsChanged();
        return true;
    }

    // ---- hero places ----------------------------------------------------------------------------

    /// <summary>Moves a placed hero to a usable cell; a hero standing there takes the other's former place.</summary>
    public bool TryAssignHeroToCastleSlot(HeroType hero, CastleSlotPosition targetPosition, int targetLayer)
    {
        if (!IsCastleSlotUsable(targetPosition, targetLayer)) return false;
        ProgressSave save = Save;
        // The hero must already have a place; this method moves heroes but does not add one.
        if (save.HeroSlotData is not { } places || places.FirstOrDefault(p => p?.HeroType == hero) is not { } entry) return false;
        HeroSlotData? other = places.FirstOrDefault(p => p is not null && !ReferenceEquals(p, entry)
            && p.PlacedSlot == targetPosition && p.PlacedLayer == targetLayer);
        if (other is not null)
        {
            // The other hero takes the old place before the entry is overwritten; in reverse order
            // both would end up on the target cell.
            other.PlacedSlot = entry.PlacedSlot;
            other.PlacedLayer = entry.PlacedLayer;
        }
        entry.PlacedSlot = targetPosition;
        entry.PlacedLayer = targetLayer;
        // Assigned back to itself so that the setter registers the edits made inside the list.
        save.HeroSlotData = places;
        return true;
    }

    public void RemoveHeroSlotsWithoutCastleCell()
    {
        ProgressSave save = Save;
        if (save.HeroSlotData is not { } places) return;
        bool removed = false;
        // Runs backwards because removing an entry shifts the later ones down. Empty entries are
        // removed together with heroes whose cell is gone or not yet built.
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
        // Cells with a pending first build are left out in both modes, since a hero cannot stand
        // on them.
        return GetPlacedCastleSlots(false)
            .Where(c => allSlots || !places.Any(p => p is not null && p.PlacedSlot == c.SlotPosition && p.PlacedLayer == c.SlotLayer))
            .Select(c => (c.SlotPosition, c.SlotLayer)).ToList();
    }

    // ---- match layout ---------------------------------------------------------------------------

    /// <summary>Nine columns of the placed cells, each stopping at the first gap (and at a first build unless included).</summary>
    public CastleData BuildPlayerCastleData(bool includePendingInitialBuilds)
    {
        // The array has an entry for each of the nine positions, even for an empty column, with
        // position p stored at index p - 1.
        var columns = new CastleSlotData[9];
        for (int p = 1; p <= 9; p++)
        {
            var position = (CastleSlotPosition)p;
            var layers = new List<CastleSlotDataLayer>();
            for (int layer = 0; layer <= ProgressManager.MaxLayer; layer++)
            {
                // Cells above a gap are dropped: layers 0, 1 and 3 yield two layers. A pending
                // build that is not included ends the column the same way, so finished cells above
                // it are left out too.
                if (GetCastleSlot(position, layer) is not { } cell) break;
                if (cell.IsPendingInitialBuild && !includePendingInitialBuilds) break;
                layers.Add(cell.ToLayerData());
            }
            columns[p - 1] = new CastleSlotData { SlotPosition = position, CastleSlotDataLayer = [.. layers] };
        }
        return new CastleData { castleSlotDatasOrigin = columns };
    }
}
