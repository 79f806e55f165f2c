/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle rectangle.
 * Code and pointer input both end in Set, which clamps, rounds, stores, redraws and then notifies.
 * Pointer input first becomes a 0 to 1 share of the track in SetFromPointer and goes through
 * NormalizedValue. Direction only decides which axis is used and whether the share is mirrored.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Engine.UI.Controls;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum shown by a fill rectangle and a handle; dragging or
/// pressing along it sets the value when it is interactable. A non-interactive slider is a bar.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _value, _min, _max = 1f;
    bool _wholeNumbers;
    RectTransform? _fillRect, _handleRect;
    SliderDirection _direction;

    [field: NoClone] public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set pulls the value into the new range but returns early if it still fits, so the visuals
    /// are refreshed separately: with value 5, raising the maximum from 10 to 20 moves the share
    /// from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); UpdateVisuals(); } }

    /// <summary>Setting it (also from code) calls the listeners when the value changes.</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // A collapsed range has no meaningful share, so it reads 0 rather than dividing by zero.
        get => Mathx.Approximately(_min, _max) ? 0f : Mathx.InverseLerp(_min, _max, Value);
        set => Value = Mathx.LerpUnclamped(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        // The bounds may be given in reverse; Math.Clamp throws when its minimum exceeds its
        // maximum, so they are ordered first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = Mathx.Round(v);
        if (v == _value) return;
        // Stored before the listeners run, so they read the new value, and one that sets the same
        // value again stops at the check above.
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect is { IsAlive: true } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // A share of 0.25 fills anchors 0 to 0.25, or 0.75 to 1 when reversed. The other axis
            // stays stretched from 0 to 1.
            if (Reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (_handleRect is { IsAlive: true } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point on the axis, so the handle's length there comes from
            // its size delta alone.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    bool CanDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == MouseButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked before the base call, so a non-interactive bar neither takes selection nor
        // records a press.
        if (!CanDrag(eventData)) return;
        base.OnPointerDown(eventData);
        SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag event, so switching interaction off mid-drag stops further changes.
        if (CanDrag(eventData)) SetFromPointer(eventData);
    }

    void SetFromPointer(PointerEventData e)
    {
        // Measures against the handle's parent, which stays put while the handle moves.
        RectTransform area = _handleRect?.ParentRect ?? _fillRect?.ParentRect ?? RectTransform;
        if (!area.ScreenPointToLocalPoint(e.Position, area.EventCamera, out Vector2 local)) return;
        RectF r = area.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0f) return;
        // Local points are relative to the pivot, so the rectangle's lower edge is subtracted:
        // width 200 with a centred pivot starts at -100, and local x 50 gives 150 / 200 = 0.75, or
        // 0.25 when reversed.
        float t = Math.Clamp(((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
