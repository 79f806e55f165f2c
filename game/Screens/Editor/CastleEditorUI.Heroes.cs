using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Collection;

namespace Bastionfray.Game.Screens.Editor;

// The hero strip: tap a hero, then a built cell, and the hero moves there; a hero standing on that
// cell swaps places with it.
public sealed partial class CastleEditorUI
{
    [Needs] readonly ServiceRef<CastleHeroAssignmentService> _roster = default;

    bool _isHeroPlacementSelectionActive;
    HeroType _selectedPlacementHeroType;

    public bool IsHeroPlacementTargetingActive => _isHeroPlacementSelectionActive;

    public HeroType SelectedPlacementHero => _selectedPlacementHeroType;

    /// <summary>The phrase of the strip's instruction.</summary>
    public string HeroAssignmentInstruction => _isHeroPlacementSelectionActive ? "TapARoomToAssign" : "DragAndDropHeroToAssign";

    public void ToggleHeroPlacementSelection(HeroType heroType)
    {
        if (Editor is null || IsLayoutEditing || _roster.Value?.IsHeroEquipped(heroType) != true) return;
        if (_isHeroPlacementSelectionActive)
        {
            CancelHeroPlacementSelection();
            return;
        }
        ClearCurrentSlotSelection();
        _selectedPlacementHeroType = heroType;
        _isHeroPlacementSelectionActive = true;
    }

    public void CancelHeroPlacementSelection() => _isHeroPlacementSelectionActive = false;

    public bool IsHeroDragActive { get; private set; }

    /// <summary>A strip card starts being dragged; refused during layout editing or for a hero not in the castle.</summary>
    public bool BeginHeroDrag(HeroType heroType)
    {
        if (Editor is null || IsLayoutEditing || _roster.Value?.IsHeroEquipped(heroType) != true) return false;
        CancelHeroPlacementSelection();
        ClearCurrentSlotSelection();
        IsHeroDragActive = true;
        return true;
    }

    /// <summary>The dragged hero is let go over a cell (<see cref="CastleSlotPosition.None"/> for none); a usable cell receives it.</summary>
    public bool EndHeroDrag(HeroType heroType, CastleSlotPosition position, int layer)
    {
        if (!IsHeroDragActive) return false;
        IsHeroDragActive = false;
        return position != CastleSlotPosition.None && !IsLayoutEditing && Progress?.IsCastleSlotUsable(position, layer) == true
            && TryAssignHeroToSlot(heroType, position, layer, false);
    }

    public void CancelHeroDrag() => IsHeroDragActive = false;

    /// <summary>Takes a tap on a cell while a hero is picked; false when no hero is.</summary>
    public bool TryHandleHeroPlacementTap(CastleSlotPosition position, int layer)
    {
        if (!_isHeroPlacementSelectionActive) return false;
        CancelHeroPlacementSelection();
        if (IsLayoutEditing) return false;
        if (Progress?.IsCastleSlotUsable(position, layer) == true)
            TryAssignHeroToSlot(_selectedPlacementHeroType, position, layer, false);
        return true;
    }

    public bool TryAssignHeroToSlot(HeroType heroType, CastleSlotPosition targetPosition, int targetLayer, bool keepTargetSelected)
    {
        if (_roster.Value?.TryAssignEquippedHero(heroType, targetPosition, targetLayer) != true) return false;
        Editor?.UpdateHeroSlotPos();
        if (keepTargetSelected) SelectSlot(targetPosition, targetLayer, 0);
        else
        {
            CancelHeroPlacementSelection();
            ClearCurrentSlotSelection();
        }
        return true;
    }
}
