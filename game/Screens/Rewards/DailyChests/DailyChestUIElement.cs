/*
 * Draws one chest of the daily row. InitElement picks the sprite and overlays from the state, then
 * passes the choice to SelectElement, which sets the layout element's minimum width. The width
 * eases only between selections made while the element is active; the first one after enabling is
 * applied at once.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Rewards.DailyChests;

/// <summary>One chest icon of the daily chest row; the next chest is drawn wider.</summary>
public sealed class DailyChestUIElement : Behaviour
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public const float SelectedWidth = 70f;

    public LayoutElement? layoutGrp;
    public UiImage? IconImage;
    public SceneObject? CollectedObject, CurrentObject, LockedObject;

    [NoClone] Tween? _sizeTween;
    float _selectedWidth;
    /// <summary>
    /// True once a width was applied while active; it tells a first placement from a change and is
    /// cleared on disable.
    /// </summary>
    bool _hasSelection;

    /// <summary>State 0 the next chest, 1 taken, 2 later.</summary>
    public void InitElement(LootboxType lootboxType, int state, bool showLockOverlay)
    {
        if (IconImage is not null && _itemFactory.Value is { } catalogue)
        {
            IconImage.Sprite = catalogue.GetLootboxIcons(lootboxType);
            if (LockedObject?.GetComponent<UiImage>() is { } locked)
            {
                locked.Sprite = IconImage.Sprite;
                locked.PreserveAspect = IconImage.PreserveAspect;
            }
        }
        // The lock overlay wins over the state: with it on, state 0 shows no current mark and gets
        // width 0.
        CurrentObject?.SetActive(state == 0 && !showLockOverlay);
        CollectedObject?.SetActive(state == 1 && !showLockOverlay);
        LockedObject?.SetActive(showLockOverlay);
        SelectElement(state == 0 && !showLockOverlay);
    }

    public void SelectElement(bool selected)
    {
        float width = selected ? SelectedWidth : 0f;
        // The same width again leaves a running tween alone instead of restarting its half second.
        if (_hasSelection && width == _selectedWidth) return;
        if (_sizeTween.IsActive()) _sizeTween!.Kill();
        _sizeTween = null;
        _selectedWidth = width;
        if (layoutGrp is null) return;
        if (_hasSelection && IsActiveAndEnabled)
        {
            LayoutElement layout = layoutGrp;
            _sizeTween = Tweens.To(() => layout.MinWidth, w => layout.MinWidth = w, width, 0.5f).SetUpdate(true).OnKill(() => _sizeTween = null);
        }
        else layoutGrp.MinWidth = width;
        _hasSelection = IsActiveAndEnabled;
    }

    protected override void OnDisable()
    {
        if (_sizeTween.IsActive()) _sizeTween!.Kill();
        _sizeTween = null;
        // Jumps to the target width, so a tween cut short leaves no size in between.
        if (_hasSelection && layoutGrp is not null) layoutGrp.MinWidth = _selectedWidth;
        _hasSelection = false;
    }
}
