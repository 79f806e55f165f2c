using System.Globalization;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;

namespace Bastionfray.Game.Screens.Editor;

// The layout editing controls: rebuild, confirm, cancel, and dropping an owned block on a free cell.
public sealed partial class CastleEditorUI
{
    public bool RebuildCastle()
    {
        if (Progress is { } progress && progress.GetActiveCastleUpgradeCount() > 0)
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
        if (!Session.HasValidLayout)
        {
            CantConfirmCastle();
            return false;
        }
        return Session.Complete();
    }

    /// <summary>A rebuild is kept only with enough cells placed; the greyed confirm button says how many.</summary>
    public void CantConfirmCastle() =>
        FloatingMessage.ShowText(LocaHelper.GetPhrase("AtLeastXCastleSlotsMustBePlaced", CastleEditor.MIN_REBUILD_EXIT_SLOTS.ToString(CultureInfo.InvariantCulture)));

    public void CancelLayoutEditing()
    {
        if (Session.IsActive) StartRoutine(Session.CancelAndRestoreView());
        ClearCurrentSlotSelection();
    }

    /// <summary>Places the owned block of the highest level on a free cell.</summary>
    public bool PlaceOwnedBlock(CastleSlotPosition position, int layer) =>
        _layout.Value?.GetAvailableEntries() is [var entry, ..] && PlaceOwnedBlock(entry.Level, position, layer);

    public bool IsCatalogDragActive { get; private set; }

    public bool IsAnyDragActive => IsCatalogDragActive || IsHeroDragActive;

    /// <summary>A catalogue item starts being dragged: the selection goes.</summary>
    public void BeginCatalogDrag()
    {
        IsCatalogDragActive = true;
        ClearCurrentSlotSelection();
    }

    public void CancelCatalogDrag() => IsCatalogDragActive = false;

    /// <summary>The dragged block of <paramref name="level"/> is let go over a cell (<see cref="CastleSlotPosition.None"/> for none).</summary>
    public bool EndCatalogDrag(int level, CastleSlotPosition position, int layer)
    {
        if (!IsCatalogDragActive) return false;
        IsCatalogDragActive = false;
        return position != CastleSlotPosition.None && PlaceOwnedBlock(level, position, layer);
    }

    /// <summary>Places an owned block of <paramref name="level"/> on a free cell while a layout mode runs.</summary>
    public bool PlaceOwnedBlock(int level, CastleSlotPosition position, int layer)
    {
        if (!Session.IsActive) return false;
        if (_layout.Value is not { } layout || !layout.TryPlaceOwnedSlot(level, position, layer, Session.Mode, out CastleSlotSaveData? placed) || placed is null)
            return false;
        Session.PersistAddedSlot();
        _castleSpawnManager.Value?.PlayerCastleContainer?.UpdateLayerSlot(position, layer, true);
        OWKEventManager.TriggerEvent(EventName.BuildNewCastleSlot);
        if (Session.Mode == CastleLayoutEditMode.AddOwnedBlocks && Session.UnplacedBlockCount == 0) Session.Complete();
        return true;
    }
}
