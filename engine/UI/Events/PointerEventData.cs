using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.UI.Events;

/// <summary>What the pointer hit: the graphic's object, its canvas order and its depth in drawing order.</summary>
public readonly record struct UiRaycastResult(SceneObject SceneObject, Graphic Graphic, UiRaycaster Raycaster, int SortingOrder, int Depth, int SortGroup, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null && SceneObject.IsAlive;
}

/// <summary>One pointer (a finger or a mouse button) as the event handlers see it. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The finger id (0 for the left mouse button), -2 for the right and -3 for the middle button.</summary>
    public int PointerId { get; }
    public MouseButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public double ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }

    /// <summary>The object under the pointer now (the graphic hit), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that received the press (handles down or click), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The graphic's object hit by the press, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>The object being dragged (handles drag), or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public UiRaycastResult? PointerCurrentRaycast { get; internal set; }
    public UiRaycastResult? PointerPressRaycast { get; internal set; }
    /// <summary>The camera of the canvas that was pressed (null for overlays).</summary>
    public IUiCamera? PressEventCamera { get; internal set; }
    public IUiCamera? EnterEventCamera { get; internal set; }

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; internal set; }
    /// <summary>Whether a drag starts only after the pointer moved past the drag threshold (controls may turn it off).</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>The objects the pointer is over, from the hit object up to the root.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    internal bool IsDown;

    /// <summary>Whether the pointer is pressed.</summary>
    public bool IsPressed => IsDown;

    /// <summary>Hands the drag that is beginning to <paramref name="target"/> (a handler further out, such as a scroll view
    /// behind a control): it receives the drag's remaining events and its end.</summary>
    public void PassDragTo(SceneObject target) => PointerDrag = target;

    public override string ToString() => $"pointer {PointerId} {Button} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}
