/*
 * Connects the editor's layout controls to Session, which holds the edit mode and the count of
 * unplaced blocks. A rebuild begins, takes blocks one at a time and ends by confirming or
 * cancelling.
 */
namespace Bastionfray.Game;

// The layout editing controls: rebuild, confirm, cancel, and dropping an owned block on a free cell.
public sealed partial class CastleEditorUI
{
    public bool RebuildCastle()
    {
        // A castle upgrade in progress blocks the rebuild; without a ProgressManager this check is
        // passed over.
        if (ProgressManager.Instance is { } progress && progress.GetActiveCastleUpgradeCount() > 0)
        {
            FloatingMessage.Show("CompleteAllConstructionBeforeRebuilding");
            return false;
        }
        if (!Session.TryBeginRebuild()) return false;
        ClearCurrentSlotSelection();
        return true;
    }

    public bool ConfirmRebuild()
    {
        // An invalid layout leaves the session open, so the player can go on editing.
        if (!Session.HasValidLayout) return false;
        return Session.Complete();
    }

    public void CancelLayoutEditing()
    {
        if (Session.IsActive) StartRoutine(Session.CancelAndRestoreView());
        ClearCurrentSlotSelection();
    }

    /// <summary>Places the owned block of the highest level on a free cell.</summary>
    public bool PlaceOwnedBlock(CastleSlotPosition position, int layer)
    {
        // The list pattern takes the first entry, so the level placed depends on the order of
        // GetAvailableEntries; an empty list returns false.
        if (!Session.IsActive || CastleCatalogPlacementService.GetAvailableEntries() is not [var entry, ..]) return false;
        if (!CastleCatalogPlacementService.TryPlaceOwnedSlot(entry.Level, position, layer, Session.Mode, out CastleSlotSaveData? placed) || placed is null)
            return false;
        Session.PersistAddedSlot();
        CastleSpawnManager.Instance?.PlayerCastleContainer?.UpdateLayerSlot(position, layer, true);
        OWKEventManager.TriggerEvent(EventName.BuildNewCastleSlot);
        // Adding owned blocks ends itself with the last one, while a rebuild waits for
        // ConfirmRebuild.
        if (Session.Mode == CastleLayoutEditMode.AddOwnedBlocks && Session.UnplacedBlockCount == 0) Session.Complete();
        return true;
    }
}
