/*
 * Fills one catalogue item with a block level and its owned count, and turns a drag on it into a
 * placement request. InitElement stores the numbers and writes the labels, and the level label is
 * written again when the language changes while the item is enabled. A drag creates a floating
 * icon under the root canvas, moves it with the pointer, and on release asks CellAt for the cell
 * and hands the result to the editor UI. The isDragging flag ties these steps together: a drag
 * that was refused at the start is ignored later, and disabling the item in mid-drag cancels it.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// An item of the owned-block catalogue shown during layout editing: one block level with how many are
/// owned; dragged onto a free cell it places one there.
/// </summary>
public sealed class CastleSelectionSlot : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector2 dragPreviewOffset = new(0f, 100f);
    public float revealStartScale = 0.84f, revealDuration = 0.2f, revealStagger = 0.04f;

    [NoClone] public UiImage? Icon;
    [NoClone] public Label? AmountText, LevelText;
    [NoClone] public CastleEditorUI? castleEditorUI;
    /// <summary>The free cell under a screen point, or none.</summary>
    [NoClone] public Func<Vector2, (CastleSlotPosition Position, int Layer)>? CellAt;
    /// <summary>
    /// The level is zero-based, so slotLevel 0 is shown to the player as 1.
    /// </summary>
    public int slotLevel, slotAmount;
    [NoClone] RectTransform? _dragIcon;
    [NoClone] Tween? _revealTween;
    public bool isDragging { get; private set; }

    public void InitElement(CastleEditorUI? editorUI, int level, int amount)
    {
        castleEditorUI = editorUI;
        InitElement(level, amount);
    }

    public void InitElement(int level, int amount)
    {
        slotLevel = level;
        slotAmount = amount;
        if (AmountText is not null) AmountText.Text = "x" + amount.ToString(CultureInfo.InvariantCulture);
        RefreshLocalization();
    }

    public void RefreshLocalization()
    {
        if (LevelText is not null) LevelText.Text = $"<size=60%>{LocaHelper.GetSingleWord("Abbreviation_level")}</size>{slotLevel + 1}";
    }

    protected override void OnEnable()
    {
        if (LocaHelper.Store is { } store) store.CurrentLanguageChanged += RefreshLocalization;
    }

    /// <summary>Grows the item in, after a stagger by its place in the list.</summary>
    public void PlayReveal(int order)
    {
        // Stops a reveal that is still running, so two tweens never drive the same scale.
        _revealTween?.Kill();
        Transform.LocalScale = Vector3.One * revealStartScale;
        // With the default stagger of 0.04, order 3 waits 0.12 seconds. A negative order counts as
        // 0.
        _revealTween = Transform.TweenScale(1f, revealDuration).SetEase(Ease.OutBack).SetDelay(revealStagger * Math.Max(order, 0)).SetUpdate(true);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Refusing here leaves isDragging false, which makes OnDrag and OnEndDrag do nothing for
        // the rest of the gesture.
        if (castleEditorUI is null || slotAmount < 1 || GetComponentInParent<Canvas>()?.RootCanvas is not { } canvas) return;
        UiImage icon = UiBuild.Image(canvas.Transform, "Castle Slot Drag Icon", Icon?.Color ?? Color.White, Icon?.Sprite ?? UiBuild.Rounded);
        // The icon follows the pointer, so it must not be a raycast target itself.
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        _dragIcon = icon.RectTransform;
        UiBuild.Place(_dragIcon, new(0.5f, 0.5f), Icon is null ? new Vector2(100f, 100f) : new Vector2(Icon.RectTransform.Rect.Width, Icon.RectTransform.Rect.Height));
        isDragging = true;
        castleEditorUI.BeginCatalogDrag();
        PlaceIcon(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isDragging) PlaceIcon(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isDragging) return;
        DestroyIcon();
        // Cleared before the editor is told, so that if EndCatalogDrag disables this item,
        // OnDisable does not also cancel the finished drag. Without a CellAt lookup the drop is
        // reported as no cell on layer -1.
        isDragging = false;
        (CastleSlotPosition position, int layer) = CellAt?.Invoke(eventData.Position) ?? (CastleSlotPosition.None, -1);
        castleEditorUI?.EndCatalogDrag(slotLevel, position, layer);
    }

    void PlaceIcon(Vector2 screen)
    {
        if (_dragIcon?.ParentRect is not { } parent) return;
        if (parent.ScreenPointToLocalPoint(screen, parent.EventCamera, out Vector2 local)) _dragIcon.AnchoredPosition = local + dragPreviewOffset;
    }

    void DestroyIcon()
    {
        // The icon hangs under the root canvas, not under this item, so it can already be gone by
        // the time the drag ends.
        if (_dragIcon is { IsAlive: true } icon) Destroy(icon.SceneObject);
        _dragIcon = null;
    }

    protected override void OnDisable()
    {
        if (LocaHelper.Store is { } store) store.CurrentLanguageChanged -= RefreshLocalization;
        _revealTween?.Kill();
        _revealTween = null;
        // A killed reveal leaves the scale wherever it had got to; this puts it back to full size.
        Transform.LocalScale = Vector3.One;
        // From here on only an interrupted drag is handled: the icon goes and the editor gets a
        // cancel instead of an end.
        if (!isDragging) return;
        DestroyIcon();
        isDragging = false;
        castleEditorUI?.CancelCatalogDrag();
    }
}
