using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Meta.Progression.Progress;

// The castle cells (placed on the grid or lying in the player's block inventory), the rebuild
// catalogue, the hero places and the layout handed to a match (kept by ProgressCastle); the stored
// cell list's repair and debug replacements (ProgressCastleRepair); the full rebuild with its undo
// copy (ProgressCastleRebuild).
public sealed partial class ProgressManager
{
    public const int MaxPlacedCastleSlots = 22;
    internal const int MaxLayer = 2;

    [NoClone] ProgressCastle? _castle;
    [NoClone] ProgressCastleRepair? _castleRepair;
    [NoClone] ProgressCastleRebuild? _castleRebuild;

    ProgressCastle Castle => _castle ??= new ProgressCastle(this, _balancing);

    ProgressCastleRepair CastleRepair => _castleRepair ??= new ProgressCastleRepair(this, _balancing, _constructionService);

    ProgressCastleRebuild CastleRebuild => _castleRebuild ??= new ProgressCastleRebuild(this);

    public bool IsRebuildingCastle => CastleRebuild.Origin is not null;

    public bool IsValidCastlePosition(CastleSlotPosition position) => ProgressCastle.IsValidPosition(position);

    /// <summary>Assigns the cell lists again through their setters so the section is saved.</summary>
    internal void MarkCastleSlotsChanged() => Castle.MarkCastleSlotsChanged();

    internal List<CastleSlotSaveData> Cells => Castle.Cells;

    internal List<CastleSlotSaveData> Catalogue => Castle.Catalogue;

    // ---- repair and migration -------------------------------------------------------------------

    public ListView<CastleSlotSaveData> GetCastleSlotsSaveData() => new(Castle.GetCastleSlotsSaveData());

    /// <summary>Builds the cell list from the older layout (or the template) when needed, then normalises
    /// it, migrates older timers and makes ids unique.</summary>
    public void EnsureCastleSlotSaveData() => CastleRepair.EnsureCastleSlotSaveData();

    /// <summary>The placed cells of an older layout; ids are given later.</summary>
    public static List<CastleSlotSaveData> CreateCastleSlotsFromLegacy(CastleData? layout) => ProgressCastleRepair.CreateCastleSlotsFromLegacy(layout);

    /// <summary>Cells at impossible addresses, duplicates, cells above gaps and cells beyond the 22nd
    /// go to the inventory; empty entries go; negative levels become 0.</summary>
    internal static bool NormalizeCastleSlots(List<CastleSlotSaveData> cells) => ProgressCastleRepair.NormalizeCastleSlots(cells);

    // ---- grid queries ---------------------------------------------------------------------------

    /// <summary>A new list of the placed cells sorted by position, then layer.</summary>
    public List<CastleSlotSaveData> GetPlacedCastleSlots(bool includePendingInitialBuilds) => Castle.GetPlacedCastleSlots(includePendingInitialBuilds);

    public CastleSlotSaveData? GetCastleSlot(CastleSlotPosition position, int layer) => Castle.GetCastleSlot(position, layer);

    /// <summary>The column height: consecutive layers from 0 that hold a placed cell.</summary>
    public int GetCastleSlotCount(CastleSlotPosition position) => Castle.GetCastleSlotCount(position);

    public bool IsCastleSlotUsable(CastleSlotPosition position, int layer) => Castle.IsCastleSlotUsable(position, layer);

    public int GetSlotLevel(CastleSlotPosition position, int layer) => Castle.GetSlotLevel(position, layer);

    public CastleSlotSaveData? GetCastleSlotById(string? slotId) => Castle.GetCastleSlotById(slotId);

    public List<CastleSlotSaveData> GetCastleSlotsInInventory() => Castle.GetCastleSlotsInInventory();

    /// <summary>The rebuild catalogue, cleared of empty entries and with every entry in the inventory state.</summary>
    public ListView<CastleSlotSaveData> GetCastleRebuildCatalogSlots() => new(Castle.GetCastleRebuildCatalogSlots());

    public List<CastleSlotSaveData> GetOwnedUnplacedCastleSlots() => Castle.GetOwnedUnplacedCastleSlots();

    public int GetOwnedUnplacedCastleSlotCount() => Castle.GetOwnedUnplacedCastleSlotCount();

    /// <summary>The cells a new player's castle starts with.</summary>
    public int GetStartCastleSlotCount() => Castle.GetStartCastleSlotCount();

    public int GetOwnedCastleSlotCount() => Castle.GetOwnedCastleSlotCount();

    // ---- placing and moving cells ---------------------------------------------------------------

    internal CastleSlotSaveData? AddCastleSlot(CastleSlotPosition position, int layer, int level, CastleSpecialType specialType) =>
        Castle.AddCastleSlot(position, layer, level, specialType);

    internal bool TryPlaceCastleSlot(CastleSlotSaveData cell, CastleSlotPosition position, int layer) => Castle.TryPlaceCastleSlot(cell, position, layer);

    /// <summary>Places an owned unplaced cell of exactly that level, the inventory's before the catalogue's.</summary>
    internal bool TryPlaceOwnedCastleSlot(int level, CastleSlotPosition position, int layer, out CastleSlotSaveData? cell) =>
        Castle.TryPlaceOwnedCastleSlot(level, position, layer, out cell);

    internal CastleSlotSaveData AddCastleSlotToInventory(int level, CastleSpecialType specialType) => Castle.AddCastleSlotToInventory(level, specialType);

    /// <summary>Moves the cell and every cell above it in its column to the inventory.</summary>
    internal bool MoveCastleSlotToInventory(CastleSlotSaveData cell) => Castle.MoveCastleSlotToInventory(cell);

    /// <summary>Raises a placed cell one level at once; false at the highest level.</summary>
    internal bool UpgradeCastleSlot(CastleSlotPosition position, int layer, out CastleSlotSaveData? cell) => Castle.UpgradeCastleSlot(position, layer, out cell);

    // ---- full rebuild ---------------------------------------------------------------------------

    /// <summary>Begins a full rebuild: every placed cell goes to the catalogue; the castle before it is kept.</summary>
    public void ResetCastle() => CastleRebuild.ResetCastle();

    public void CompleteCastleRebuild() => CastleRebuild.CompleteCastleRebuild();

    /// <summary>Cancels a full rebuild: the cells, catalogue, version and hero places of before it come back.</summary>
    internal void ReloadSaveCastle() => CastleRebuild.ReloadSaveCastle();

    // ---- hero places ----------------------------------------------------------------------------

    public ListView<HeroSlotData> GetHeroSlotData() => new(progressSave.HeroSlotData);

    /// <summary>Moves a placed hero to a usable cell; a hero standing there takes the other's former place.</summary>
    internal bool TryAssignHeroToCastleSlot(HeroType hero, CastleSlotPosition targetPosition, int targetLayer) =>
        Castle.TryAssignHeroToCastleSlot(hero, targetPosition, targetLayer);

    internal void RemoveHeroSlotsWithoutCastleCell() => Castle.RemoveHeroSlotsWithoutCastleCell();

    /// <summary>The usable cells in sorted order; without <paramref name="allSlots"/> those a hero stands on are left out.</summary>
    public List<(CastleSlotPosition Position, int Layer)> GetCastleSlots(bool allSlots) => Castle.GetCastleSlots(allSlots);

    // ---- match layout and debug replacements ----------------------------------------------------

    public CastleData GetCastleData(bool includePendingInitialBuilds) => BuildPlayerCastleData(includePendingInitialBuilds);

    /// <summary>Nine columns of the placed cells, each stopping at the first gap (and at a first build unless included).</summary>
    public CastleData BuildPlayerCastleData(bool includePendingInitialBuilds) => Castle.BuildPlayerCastleData(includePendingInitialBuilds);

    /// <summary>Debug: castle, hero saves, hero places and player back to the template.</summary>
    internal void ResetCastleSave() => CastleRepair.ResetCastleSave();

    /// <summary>Debug: replaces the castle by a given layout; false when it holds no cell.</summary>
    internal bool TryReplaceCastleData(CastleData layout) => CastleRepair.TryReplaceCastleData(layout);
}
