/*
 * Mirrors the value of the Toggle on its object as an amount from 0 (off) to 1 (on), which sets
 * both the track colour and the thumb's anchor. While enabled it listens to the toggle, and a
 * change starts a routine that moves the amount to its new end; enabling and silent sets jump
 * there at once. A new change stops the running slide first, so two never pull at the thumb
 * together.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>An on/off slider driven by the toggle on the same object: the thumb slides over 0.12 s of
/// unscaled time and the track blends between two colours.</summary>
public sealed class SlidingToggle : Behaviour
{
    public UiImage? track;
    public RectTransform? thumb;
    public Color offColor = new(0.07f, 0.14f, 0.24f, 1f);
    public Color onColor = new(0f, 0.86f, 0.04f, 1f);
    public float slideDuration = 0.12f;
    [NoClone] Routine? _slide;
    [NoClone] Action<bool>? _listener;

    public Toggle? Toggle => GetComponent<Toggle>();

    protected override void OnEnable()
    {
        if (Toggle is not { } toggle) return;
        _listener ??= UpdateView;
        toggle.OnValueChanged.AddListener(_listener);
        ApplyView(toggle.IsOn ? 1f : 0f);
    }

    protected override void OnDisable()
    {
        if (_listener is not null) Toggle?.OnValueChanged.RemoveListener(_listener);
        StopSlide();
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        Toggle?.SetIsOnWithoutNotify(value);
        StopSlide();
        ApplyView(value ? 1f : 0f);
    }

    public void UpdateView(bool value)
    {
        StopSlide();
        float target = value ? 1f : 0f;
        if (IsActiveAndEnabled && slideDuration > 0f) _slide = StartRoutine(Slide(target));
        else ApplyView(target);
    }

    public void ApplyView(float amount)
    {
        float a = Math.Clamp(amount, 0f, 1f);
        if (track is not null) track.Color = Color.Lerp(offColor, onColor, a);
        if (thumb is null) return;
        // Both anchors sit at the same point, so the thumb's place is a fraction of its parent's
        // width and ThumbPosition can read the current amount back.
        thumb.AnchorMin = thumb.AnchorMax = new Vector2(a, 0.5f);
        thumb.AnchoredPosition = Vector2.Zero;
    }

    public float ThumbPosition => thumb?.AnchorMin.X ?? 0f;

    public void StopSlide()
    {
        if (_slide is not null) StopRoutine(_slide);
        _slide = null;
    }

    IEnumerator Slide(float target)
    {
        // Starting from where the thumb is lets a change in mid-slide turn round without a jump.
        float start = ThumbPosition;
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= slideDuration)
            {
                ApplyView(target);
                _slide = null;
                yield break;
            }
            elapsed += Time.UnscaledDeltaTime;
            float k = Math.Clamp(elapsed / slideDuration, 0f, 1f);
            // Smoothstep eases both ends: 0.03 s of 0.12 s gives k = 0.25, which becomes 0.1875 -
            // 0.03125 = 0.156.
            k = 3f * k * k - 2f * k * k * k;
            ApplyView(start + (target - start) * k);
            yield return null;
        }
    }
}
