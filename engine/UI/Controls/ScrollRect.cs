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
    RectTransform? m_Content, m_Viewport;
    [NoClone] Vector2 m_PointerStart, m_ContentStart, m_Velocity;
    [NoClone] bool m_Dragging;
    [NoClone] RectF m_ViewBounds, m_ContentBounds;
    [NoClone] RectF m_PrevView, m_PrevContent;
    [NoClone] Vector2 m_PrevPosition;
    [NoClone] bool m_HasPrev;

    public RectTransform? Content { get => m_Content; set => m_Content = value; }

    /// <summary>The visible area; this object's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        get => m_Viewport is { IsAlive: true } v ? v : RectTransform;
        set => m_Viewport = value;
    }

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

    public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }
    public bool IsDragging => m_Dragging;

    [field: NoClone] public UiEvent<Vector2> OnValueChanged { get; } = new();
    [field: NoClone] public UiEvent<PointerEventData> OnBeginDragEvent { get; } = new();
    [field: NoClone] public UiEvent<PointerEventData> OnDragEvent { get; } = new();
    [field: NoClone] public UiEvent<PointerEventData> OnEndDragEvent { get; } = new();

    /// <summary>Stops inertia and spring-back movement (a running drag goes on).</summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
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
        float contentSize = Size(m_ContentBounds, axis), viewSize = Size(m_ViewBounds, axis);
        float contentMin = Min(m_ContentBounds, axis), viewMin = Min(m_ViewBounds, axis);
        if (contentSize <= viewSize + 1e-4f) return viewMin > contentMin + 1e-4f ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (m_Content is not { IsAlive: true } content) return;
        UpdateBounds();
        float hidden = Size(m_ContentBounds, axis) - Size(m_ViewBounds, axis);
        float targetMin = Min(m_ViewBounds, axis) - value * hidden;
        float shift = targetMin - Min(m_ContentBounds, axis);
        if (MathF.Abs(shift) < 1e-5f) return;
        Vector2 p = content.AnchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        content.AnchoredPosition = p;
        m_Velocity = axis == 0 ? m_Velocity with { X = 0f } : m_Velocity with { Y = 0f };
        UpdateBounds();
        NotifyIfMoved();
    }

    static float Size(RectF r, int axis) => axis == 0 ? r.Width : r.Height;
    static float Min(RectF r, int axis) => axis == 0 ? r.XMin : r.YMin;

    void UpdateBounds()
    {
        RectTransform view = Viewport;
        m_ViewBounds = view.Rect;
        if (m_Content is not { IsAlive: true } content) { m_ContentBounds = default; return; }
        RectF c = content.BoundsIn(view);
        // Content smaller than the view is treated as view-sized, grown around its pivot.
        Vector2 pivot = content.Pivot;
        float x = c.X, y = c.Y, w = c.Width, h = c.Height;
        if (w < m_ViewBounds.Width) { float d = m_ViewBounds.Width - w; x -= d * pivot.X; w = m_ViewBounds.Width; }
        if (h < m_ViewBounds.Height) { float d = m_ViewBounds.Height - h; y -= d * pivot.Y; h = m_ViewBounds.Height; }
        m_ContentBounds = new RectF(x, y, w, h);
    }

    /// <summary>How far the content must move to come back inside the view's edges after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        Vector2 offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = m_ContentBounds.XMin + delta.X, max = m_ContentBounds.XMax + delta.X;
            if (min > m_ViewBounds.XMin + 1e-3f) offset.X = m_ViewBounds.XMin - min;
            else if (max < m_ViewBounds.XMax - 1e-3f) offset.X = m_ViewBounds.XMax - max;
        }
        if (Vertical)
        {
            float min = m_ContentBounds.YMin + delta.Y, max = m_ContentBounds.YMax + delta.Y;
            if (max < m_ViewBounds.YMax - 1e-3f) offset.Y = m_ViewBounds.YMax - max;
            else if (min > m_ViewBounds.YMin + 1e-3f) offset.Y = m_ViewBounds.YMin - min;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    void SetContentPosition(Vector2 position)
    {
        if (m_Content is not { IsAlive: true } content) return;
        Vector2 current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- pointer ---------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left) m_Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || m_Content is not { IsAlive: true } content) return;
        UpdateBounds();
        RectTransform view = Viewport;
        if (!view.ScreenPointToLocalPoint(eventData.Position, view.EventCamera, out m_PointerStart)) return;
        m_ContentStart = content.AnchoredPosition;
        m_Dragging = true;
        OnBeginDragEvent.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.Button != MouseButton.Left || m_Content is not { IsAlive: true } content) return;
        RectTransform view = Viewport;
        if (!view.ScreenPointToLocalPoint(eventData.Position, view.EventCamera, out Vector2 local)) return;
        UpdateBounds();
        Vector2 position = m_ContentStart + (local - m_PointerStart);
        Vector2 offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, m_ViewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, m_ViewBounds.Height);
        }
        SetContentPosition(position);
        OnDragEvent.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !m_Dragging) return;
        m_Dragging = false;
        OnEndDragEvent.Invoke(eventData);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || m_Content is not { IsAlive: true } content) return;
        UpdateBounds();
        Vector2 delta = eventData.ScrollDelta;
        delta.Y *= -1f;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        Vector2 position = content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped || MovementType == MovementType.Elastic)
            position += CalculateOffset(position - content.AnchoredPosition);
        SetContentPosition(position);
        NotifyIfMoved();
    }

    // ---- movement --------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (m_Content is not { IsAlive: true } content) return;
        float dt = Time.UnscaledDeltaTime;
        UpdateBounds();
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero) && dt > 0f)
        {
            Vector2 position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = axis == 0 ? position.X : position.Y;
                float v = axis == 0 ? m_Velocity.X : m_Velocity.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                if (MovementType == MovementType.Elastic && o != 0f)
                {
                    p = Mathx.SmoothDamp(p, p + o, ref v, MathF.Max(Elasticity, 0.001f), float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    if (MathF.Abs(o) < 0.1f) { p += o; v = 0f; }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; m_Velocity.X = v; } else { position.Y = p; m_Velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                UpdateBounds();
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (m_Dragging && Inertia && dt > 0f)
        {
            Vector2 newVelocity = (content.AnchoredPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, Math.Clamp(dt * 10f, 0f, 1f));
        }
        NotifyIfMoved();
    }

    void NotifyIfMoved()
    {
        if (m_Content is not { IsAlive: true } content) return;
        Vector2 position = content.AnchoredPosition;
        bool moved = !m_HasPrev || m_PrevView != m_ViewBounds || m_PrevContent != m_ContentBounds || position != m_PrevPosition;
        m_PrevView = m_ViewBounds;
        m_PrevContent = m_ContentBounds;
        m_PrevPosition = position;
        if (!moved) return;
        bool first = !m_HasPrev;
        m_HasPrev = true;
        if (!first) OnValueChanged.Invoke(NormalizedPosition);
    }

    protected override void OnDisable()
    {
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
    }
}
