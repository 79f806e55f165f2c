/*
 * Turns a drag on a hero card into a request to move that hero. OnBeginDrag asks the panel for
 * permission and hangs a text portrait under the canvas, OnDrag moves it, and OnEndDrag finds the
 * cell through CellAt and leaves the decision to the panel. The panel, the hero type and
 * isInitialized must be set before a drag can start.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>A hero card of the castle panel's strip that can be dragged onto a cell of the picker;
/// a portrait with the hero's name follows the finger.</summary>
public sealed class CastleHeroDragElement : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly Vector2 dragPreviewOffset = new(0f, 100f);

    [NoClone] public CastleEditorUI? castleEditorUI;
    /// <summary>The cell under a screen point, or none.</summary>
    [NoClone] public Func<Vector2, (CastleSlotPosition Position, int Layer)>? CellAt;
    public HeroType heroType;
    public bool isInitialized;
    [NoClone] RectTransform? _dragPortrait;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // BeginHeroDrag is tested last because it changes the panel's state when it accepts.
        if (!isInitialized || castleEditorUI is null || !castleEditorUI.BeginHeroDrag(heroType)) return;
        if (GetComponentInParent<Canvas>() is not { } canvas) return;
        Label portrait = UiBuild.Text(canvas.Transform, "Hero Drag Portrait", LocaHelper.GetHeroName(heroType), 34f, Color.White);
        portrait.Bold = true;
        _dragPortrait = portrait.RectTransform;
        _dragPortrait.SizeDelta = new Vector2(240f, 80f);
        MovePortrait(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData) => MovePortrait(eventData.Position);

    public void OnEndDrag(PointerEventData eventData)
    {
        DestroyPortrait();
        // A drag that was refused or cancelled meanwhile drops nothing. Without CellAt the
        // position is None, which ends the drag without a move.
        if (castleEditorUI is not { IsHeroDragActive: true } panel) return;
        (CastleSlotPosition position, int layer) = CellAt?.Invoke(eventData.Position) ?? (CastleSlotPosition.None, -1);
        panel.EndHeroDrag(heroType, position, layer);
    }

    void MovePortrait(Vector2 screen)
    {
        if (_dragPortrait?.ParentRect is not { } parent || GetComponentInParent<Canvas>() is not { } canvas) return;
        // An overlay canvas is drawn without a camera, so the conversion gets null there.
        IUiCamera? camera = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        // The offset keeps the portrait clear of the finger: a local point of (10, 20) puts it at
        // (10, 120).
        if (parent.ScreenPointToLocalPoint(screen, camera, out Vector2 local)) _dragPortrait.Transform.LocalPosition = new Vector3(local + dragPreviewOffset, 0f);
    }

    void DestroyPortrait()
    {
        if (_dragPortrait is { IsAlive: true } portrait) Destroy(portrait.SceneObject);
        _dragPortrait = null;
    }

    protected override void OnDisable()
    {
        // A portrait marks this card as the one being dragged, so disabling another card leaves
        // the drag alone.
        if (_dragPortrait is not null) castleEditorUI?.CancelHeroDrag();
        DestroyPortrait();
    }
}
