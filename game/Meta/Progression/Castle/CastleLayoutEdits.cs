using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Castle;

/// <summary>One level of owned blocks not on the castle, and how many there are.</summary>
public readonly record struct CastleCatalogEntry(int Level, int Amount);

/// <summary>
/// Editing the castle's layout from the owned blocks: the blocks not on the castle by level and placing
/// one of them, and the full rebuild, which empties the castle into them while the castle before is kept
/// aside until the new one is accepted or the rebuild cancelled.
/// </summary>
/// <param name="services">The services of the world whose castle is edited.</param>
public sealed class CastleLayoutEdits(ServiceRegistry services)
{
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(CastleLayoutEdits));

    ProgressManager? Progress => _progress.Value;

    public int UnplacedBlockCount => Progress?.GetOwnedUnplacedCastleSlotCount() ?? 0;

    /// <summary>No construction runs, so the castle can be rebuilt.</summary>
    public bool CanBeginRebuild => Progress is { } progress && progress.GetActiveCastleUpgradeCount() == 0;

    /// <summary>The owned unplaced blocks by level, highest first.</summary>
    public List<CastleCatalogEntry> GetAvailableEntries() =>
        Progress is not { } progress ? []
            : progress.GetOwnedUnplacedCastleSlots().GroupBy(c => c.Level).Select(g => new CastleCatalogEntry(g.Key, g.Count())).OrderByDescending(e => e.Level).ToList();

    /// <summary>Places an owned block of <paramref name="level"/> on a free cell; only while a layout mode runs.</summary>
    public bool TryPlaceOwnedSlot(int level, CastleSlotPosition targetPosition, int targetLayer, CastleLayoutEditMode editMode, out CastleSlotSaveData? placedSlot)
    {
        placedSlot = null;
        if (editMode == CastleLayoutEditMode.None || Progress is not { } progress) return false;
        return progress.TryPlaceOwnedCastleSlot(level, targetPosition, targetLayer, out placedSlot) && placedSlot is not null;
    }

    /// <summary>Every placed cell goes to the owned blocks and the heroes leave their places; the castle before is kept.</summary>
    public void BeginRebuild()
    {
        if (Progress is not { } progress) return;
        progress.ResetCastle();
        progress.ResetHeroSelection();
    }

    /// <summary>The new castle stays: the unlocked heroes take its cells, in their places' old order (read while the
    /// editor is still in the rebuild), and the castle before goes.</summary>
    public void AcceptRebuild()
    {
        if (Progress is not { } progress) return;
        progress.CheckUnlockedHeros();
        progress.CompleteCastleRebuild();
    }

    /// <summary>The castle before the rebuild, its hero places with it, comes back.</summary>
    public void CancelRebuild() => Progress?.ReloadSaveCastle();
}
