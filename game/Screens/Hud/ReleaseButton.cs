/*
 * Polls the pointer each frame, tests it against its own rectangle and raises events from the
 * result. Hovering follows the position alone, while arming, OnStay and OnRelease also need the
 * pointer to be pressed. The hover tween and the endless pulse both drive the scale of
 * targetVisual, so only one may run: Animate starts the hover tween, and StartPulse holds back
 * until it is done.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// A zone that reacts to a held finger sliding over it: it grows while hovered and breathes all the
/// time, and reports every frame while the finger is down whether it is over the zone (stay) or not
/// (release).
/// </summary>
public sealed class ReleaseButton : Behaviour
{
    [field: NoClone] public UiEvent OnHoverEnter { get; } = new();
    [field: NoClone] public UiEvent OnHoverStay { get; } = new();
    [field: NoClone] public UiEvent OnHoverExit { get; } = new();
    [field: NoClone] public UiEvent OnStay { get; } = new();
    /// <summary>
    /// Raised on each pressed frame with the pointer outside; lifting the finger raises neither
    /// this nor OnStay.
    /// </summary>
    [field: NoClone] public UiEvent OnRelease { get; } = new();

    /// <summary>
    /// Left null, it becomes this object's own transform in Awake.
    /// </summary>
    public Transform? targetVisual;
    /// <summary>Takes <see cref="armedColor"/> while the held finger is over the zone.</summary>
    public UiImage? armedImage;
    public Color armedColor = Color.White;
    public float hoverScaleMultiplier = 1.15f;
    public float hoverScaleDuration = 0.18f;
    public bool enablePulse = true;
    public float normalPulseStrength = 0.03f;
    public float hoverPulseStrength = 0.05f;
    public float pulseDuration = 1.1f;

    [NoClone] RectTransform? _rectTransform;
    [NoClone] Canvas? _canvas;
    /// <summary>
    /// Captured once in Awake, before any tween has touched the scale; all resting and pulsing
    /// scales derive from it.
    /// </summary>
    Vector3 _baseScale = Vector3.One;
    [NoClone] Tween? _scaleTween, _pulseTween;
    [Needs] readonly ServiceRef<InputHandler> _input = default;
    [NoClone] Color? _restColor;

    public bool IsHovered { get; private set; }

    Vector3 RestScale => IsHovered ? _baseScale * hoverScaleMultiplier : _baseScale;

    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>();
        _canvas = GetComponentInParent<Canvas>(true);
        targetVisual ??= Transform;
        _baseScale = targetVisual.LocalScale;
    }

    /// <summary>
    /// Clears the hover without raising OnHoverExit, so a pointer already inside raises
    /// OnHoverEnter again on the next Update.
    /// </summary>
    protected override void OnEnable()
    {
        IsHovered = false;
        if (targetVisual is not null) targetVisual.LocalScale = _baseScale;
        StartPulse();
    }

    protected override void OnDisable()
    {
        SetArmed(false);
        _scaleTween?.Kill();
        _pulseTween?.Kill();
        _scaleTween = _pulseTween = null;
        // The visual may already be destroyed when this runs during teardown, hence the check that
        // it is alive.
        if (targetVisual is { IsAlive: true }) targetVisual.LocalScale = _baseScale;
    }

    protected override void Update()
    {
        if (_input.Value is not { } input || _rectTransform is null) return;
        var pointer = new Vector2(input.InputScreenPos.X, input.InputScreenPos.Y);
        bool inside = _rectTransform.ContainsScreenPoint(pointer, _canvas?.EventCamera);
        if (inside && !IsHovered)
        {
            // Set before the event and Animate, because RestScale reads it to choose the target.
            IsHovered = true;
            OnHoverEnter.Invoke();
            Animate();
        }
        else if (!inside && IsHovered)
        {
            IsHovered = false;
            OnHoverExit.Invoke();
            Animate();
        }
        if (IsHovered) OnHoverStay.Invoke();
        if (!input.isPressed)
        {
            SetArmed(false);
            return;
        }
        SetArmed(inside);
        if (inside) OnStay.Invoke();
        else OnRelease.Invoke();
    }

    void SetArmed(bool armed)
    {
        if (armedImage is null) return;
        // Remembers the image's colour before the first write. Update comes through here each
        // frame, so a colour set from elsewhere later is overwritten.
        _restColor ??= armedImage.Color;
        armedImage.Color = armed ? armedColor : _restColor.Value;
    }

    void Animate()
    {
        if (targetVisual is null) return;
        _scaleTween?.Kill();
        _scaleTween = targetVisual.TweenScale(RestScale, hoverScaleDuration).SetEase(Ease.OutQuad).SetUpdate(true).OnComplete(() =>
        {
            // Cleared first, so that StartPulse no longer finds an active hover tween.
            _scaleTween = null;
            StartPulse();
        });
        // Only stops the old pulse at this point, as the new hover tween is active.
        StartPulse();
    }

    void StartPulse()
    {
        _pulseTween?.Kill();
        _pulseTween = null;
        if (targetVisual is null) return;
        // The pulse waits for a running hover tween; that tween starts it again when it completes.
        if (_scaleTween.IsActive()) return;
        Vector3 rest = RestScale;
        targetVisual.LocalScale = rest;
        if (!enablePulse) return;
        float strength = IsHovered ? hoverPulseStrength : normalPulseStrength;
        // Swings between the resting scale and slightly above it without end. With a base of 1
        // that is 1 to 1.03 at rest, and 1.15 to 1.15 * 1.05 = 1.2075 while hovered.
        _pulseTween = targetVisual.TweenScale(rest * (1f + strength), pulseDuration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }
}
