/*
 * Shows one portrait choice: its icon, whether it is selected and whether it is locked. Each is
 * set by its own method on the caller's word and touches different parts, so the calls can come in
 * any order.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Catalogue;

namespace Bastionfray.Game.Screens.Menu.Profile;

/// <summary>One portrait of the profile screen's grid.</summary>
public sealed class PortraitSelectionElement : Behaviour
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public SceneObject? SelectedObject;
    public UiImage? IconImage;
    public Button? SelectionButton;
    public SceneObject? lockedOverlay;
    public UiImage? selectionFrame;
    public Color normalFrameColor = new(0.08627451f, 0.35686275f, 0.8196079f, 1f);
    public Color selectedFrameColor = new(1f, 0.74509805f, 0f, 1f);

    public void InitIcon(int imageId)
    {
        // Without an image or an available ItemFactory, the icon keeps the sprite it had.
        if (IconImage is not null && _itemFactory.Value is { } catalogue) IconImage.Sprite = catalogue.GetPlayerSprite(imageId);
    }

    public void SelectCard(bool state)
    {
        SelectedObject?.SetActive(state);
        if (selectionFrame is not null) selectionFrame.Color = state ? selectedFrameColor : normalFrameColor;
    }

    /// <summary>
    /// Changes just the overlay; SelectionButton and the frame colour stay as they were.
    /// </summary>
    public void SetLocked(bool locked) => lockedOverlay?.SetActive(locked);
}
