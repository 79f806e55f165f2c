/*
 * Moves a content rectangle under a viewport in answer to drags, the wheel, code and its own
 * inertia. The input handlers and LateUpdate propose a position, CalculateOffset tells how far it
 * leaves the edges, and SetContentPosition writes it. Both rectangles are held in the viewport's
 * local space and must be refreshed with UpdateBounds before they are used. NotifyIfMoved compares
 * the state with the last one seen and raises OnValueChanged; drags leave that to LateUpdate,
 * while the wheel and the normalised setters do it at once.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Engine.UI.Controls;

public enum MovementType
{
    /// <summary>
    /// CalculateOffset returns zero for this, so the content may leave the view altogether.
    /// </summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A view (the viewport) onto a larger content rectangle that the pointer drags and the wheel scrolls,
/// with inertia and elastic edges on real time. The normalised position runs from 0 (left, bottom) to 1
/// (right, top). Listeners hear every position change and the start and end of drags.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform? _content, _viewport;
    /// <summary>
    /// Pointer position in the viewport's local space and content position, both from the start of
    /// the drag, and the speed in units per second.
    /// </summary>
    [NoClone] Vector2 _pointerStart, _contentStart, _velocity;
    [NoClone] bool _dragging;
    [NoClone] RectF _viewBounds, _contentBounds;
    /// <summary>
    /// State at the last NotifyIfMoved. LateUpdate also measures the drag speed from _prevPosition.
    /// </summary>
    [NoClone] RectF _prevView, _prevContent;
    [NoClone] Vector2 _prevPosition;
    [NoClone] bool _hasPrev;

    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>The visible area; this object's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        get => _viewport is { IsAlive: true } v ? v : RectTransform;
        set => _viewport = value;
    }

    /// <summary>
    /// An axis that is off keeps its coordinate in SetContentPosition and is skipped by the edge
    /// check.
    /// </summary>
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    [field: NoClone] public UiEvent<Vector2> OnValueChanged { get; } = new();
    [field: NoClone] public UiEvent<PointerEventData> OnBeginDragEvent { get; } = new();
    [field: NoClone] public UiEvent<PointerEventData> OnDragEvent { get; } = new();
    [field: NoClone] public UiEvent<PointerEventData> OnEndDragEvent { get; } = new();

    /// <summary>Stops inertia and spring-back movement (a running drag goes on).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are set one after the other, so one assignment can raise OnValueChanged
            // twice.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = Size(_contentBounds, axis), viewSize = Size(_viewBounds, axis);
        float contentMin = Min(_contentBounds, axis), viewMin = Min(_viewBounds, axis);
        // Content that fits has nothing to scroll, so the answer is 0 or 1 by the side it is
        // displaced to, which also avoids dividing by almost zero.
        if (contentSize <= viewSize + 1e-4f) return viewMin > contentMin + 1e-4f ? 1f : 0f;
        // Content of 1000 in a view of 300 whose lower edge lies 200 below the view's gives 200 /
        // 700, about 0.29.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The reverse of GetNormalized: value 1 with 700 units hidden puts the content's lower edge
    /// 700 below the view's. The value is not clamped. A real move also stops the speed on this
    /// axis, so inertia does not carry the content on from there.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (_content is not { IsAlive: true } content) return;
        UpdateBounds();
        float hidden = Size(_contentBounds, axis) - Size(_viewBounds, axis);
        float targetMin = Min(_viewBounds, axis) - value * hidden;
        float shift = targetMin - Min(_contentBounds, axis);
        if (MathF.Abs(shift) < 1e-5f) return;
        Vector2 p = content.AnchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        content.AnchoredPosition = p;
        _velocity = axis == 0 ? _velocity with { X = 0f } : _velocity with { Y = 0f };
        UpdateBounds();
        NotifyIfMoved();
    }

    static float Size(RectF r, int axis) => axis == 0 ? r.Width : r.Height;
    static float Min(RectF r, int axis) => axis == 0 ? r.XMin : r.YMin;

    void UpdateBounds()
    {
        RectTransform view = Viewport;
        _viewBounds = view.Rect;
        if (_content is not { IsAlive: true } content) { _contentBounds = default; return; }
        RectF c = content.BoundsIn(view);
        // Content smaller than the view is treated as view-sized, grown around its pivot.
        Vector2 pivot = content.Pivot;
        float x = c.X, y = c.Y, w = c.Width, h = c.Height;
        // The growth is shared out by the pivot, so the pivot's edge stays put. In a view from 0
        // to 300, content from 200 to 300 with pivot Y 1 becomes 0 to 300 and keeps its top. The
        // edge checks can thus rely on content at least as large as the view.
        if (w < _viewBounds.Width) { float d = _viewBounds.Width - w; x -= d * pivot.X; w = _viewBounds.Width; }
        if (h < _viewBounds.Height) { float d = _viewBounds.Height - h; y -= d * pivot.Y; h = _viewBounds.Height; }
        _contentBounds = new RectF(x, y, w, h);
    }

    /// <summary>How far the content must move to come back inside the view's edges after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        Vector2 offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = _contentBounds.XMin + delta.X, max = _contentBounds.XMax + delta.X;
            // In a view starting at 0, a left edge at 20 gives -20. The small tolerance keeps
            // rounding errors from starting a spring-back. Content is never smaller than the view
            // here, so at most one side can show a gap.
            if (min > _viewBounds.XMin + 1e-3f) offset.X = _viewBounds.XMin - min;
            else if (max < _viewBounds.XMax - 1e-3f) offset.X = _viewBounds.XMax - max;
        }
        if (Vertical)
        {
            float min = _contentBounds.YMin + delta.Y, max = _contentBounds.YMax + delta.Y;
            // The top edge is tested first, the bottom edge second.
            if (max < _viewBounds.YMax - 1e-3f) offset.Y = _viewBounds.YMax - max;
            else if (min > _viewBounds.YMin + 1e-3f) offset.Y = _viewBounds.YMin - min;
        }
        return offset;
    }

    /// <summary>
    /// Damps a pull past the edge: the result keeps the sign, grows ever more slowly and stays
    /// below the view size. A pull of 100 in a view of 300 gives about 46.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Writes the position on the enabled axes and refreshes the bounds, but raises no event; that
    /// is left to NotifyIfMoved.
    /// </summary>
    void SetContentPosition(Vector2 position)
    {
        if (_content is not { IsAlive: true } content) return;
        Vector2 current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- pointer ---------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing on gliding content stops it, even if no drag follows.
        if (eventData.Button == MouseButton.Left) _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || _content is not { IsAlive: true } content) return;
        UpdateBounds();
        RectTransform view = Viewport;
        // If the pointer can't be mapped into the viewport, no drag starts and OnDrag ignores the
        // moves that follow.
        if (!view.ScreenPointToLocalPoint(eventData.Position, view.EventCamera, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        _dragging = true;
        OnBeginDragEvent.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != MouseButton.Left || _content is not { IsAlive: true } content) return;
        RectTransform view = Viewport;
        if (!view.ScreenPointToLocalPoint(eventData.Position, view.EventCamera, out Vector2 local)) return;
        UpdateBounds();
        // Counted from the start of the drag, not from the last event, so edge corrections and
        // rounding do not build up and the content follows when the pointer comes back.
        Vector2 position = _contentStart + (local - _pointerStart);
        Vector2 offset = CalculateOffset(position - content.AnchoredPosition);
        // Puts the content back at the edge. In elastic mode the damped part of the pull is then
        // added again: 100 units past the edge in a view of 300 shows as about 46.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
        OnDragEvent.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !_dragging) return;
        // The speed is kept, so LateUpdate goes on with inertia or the spring-back.
        _dragging = false;
        OnEndDragEvent.Invoke(eventData);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is not { IsAlive: true } content) return;
        UpdateBounds();
        Vector2 delta = eventData.ScrollDelta;
        // Turns a positive wheel step into downward content movement, towards the start of the
        // content.
        delta.Y *= -1f;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel component drives it, so a sideways wheel
            // also scrolls a vertical view.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        Vector2 position = content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content is held at its edges here too; just a drag pulls it past them.
        if (MovementType == MovementType.Clamped || MovementType == MovementType.Elastic)
            position += CalculateOffset(position - content.AnchoredPosition);
        SetContentPosition(position);
        NotifyIfMoved();
    }

    // ---- movement --------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (_content is not { IsAlive: true } content) return;
        // Unscaled time, so scrolling does not depend on the game's time scale.
        float dt = Time.UnscaledDeltaTime;
        UpdateBounds();
        Vector2 offset = CalculateOffset(Vector2.Zero);
        // Runs when there is a gap to close or speed left. A drag sets the position itself, and a
        // zero step would not move anything.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            Vector2 position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = axis == 0 ? position.X : position.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                // Each axis is settled on its own: past an edge the spring takes over from
                // inertia, so one axis can spring back while the other glides.
                if (MovementType == MovementType.Elastic && o != 0f)
                {
                    p = Mathx.SmoothDamp(p, p + o, ref v, MathF.Max(Elasticity, 0.001f), float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    if (MathF.Abs(o) < 0.1f) { p += o; v = 0f; }
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of the frame rate: at 0.135,
                    // a speed of 1000 falls to 135 after one second. Below 1 unit per second it is
                    // set to zero, so the movement ends.
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                UpdateBounds();
                // Holds the glide at the edge before the position is written, so no gap shows for
                // a frame.
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            // Must run before NotifyIfMoved, which overwrites _prevPosition. The blend smooths
            // jerky pointer input: a frame of 0.016 s takes 16 percent of the new speed.
            Vector2 newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Clamp(dt * 10f, 0f, 1f));
        }
        NotifyIfMoved();
    }

    void NotifyIfMoved()
    {
        if (_content is not { IsAlive: true } content) return;
        Vector2 position = content.AnchoredPosition;
        // A resized view or content counts as a move too, since it can change the normalised
        // position.
        bool moved = !_hasPrev || _prevView != _viewBounds || _prevContent != _contentBounds || position != _prevPosition;
        _prevView = _viewBounds;
        _prevContent = _contentBounds;
        _prevPosition = position;
        if (!moved) return;
        // The first call just records a starting state, so listeners are not told of a change when
        // the view first appears.
        bool first = !_hasPrev;
        _hasPrev = true;
        if (!first) OnValueChanged.Invoke(NormalizedPosition);
    }

    protected override void OnDisable()
    {
        // Ends a drag and the movement, so the view is at rest when enabled again.
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}
