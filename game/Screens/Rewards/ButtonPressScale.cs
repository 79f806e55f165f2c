/*
 * Scales a control down on pointer down and back on release or exit, always measuring from the
 * scale read in Awake, so repeated presses do not add up. Each scale change kills the one before
 * it. Releases can also flash an overlay image through its alpha. Disabling the component stops
 * both animations and puts the resting look back at once.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>Press feedback for any button: it squeezes while pressed and flashes on release.</summary>
public sealed class ButtonPressScale : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float pressedScale = 0.95f;
    public float animationTime = 0.1f;
    public Ease easePress = Ease.OutQuad;
    public Ease easeRelease = Ease.OutBack;
    public bool useUnscaledTime;
    public bool respectInteractable;
    public UiImage? flashImage;
    public float flashAlpha = 0.18f;
    public float flashInTime = 0.05f;
    public float flashOutTime = 0.12f;

    Vector3 _originalScale;
    [NoClone] Tween? _scaleTween, _flashTween;
    Selectable? _selectable;
    bool _pressed;

    public bool IsPressed => _pressed;

    protected override void Awake()
    {
        _originalScale = Transform.LocalScale;
        _selectable = GetComponent<Selectable>();
        SetFlash(0f);
    }

    /// <summary>
    /// A control without a Selectable counts as interactable.
    /// </summary>
    bool Interactable => _selectable is null || _selectable.Interactable;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (respectInteractable && !Interactable) return;
        _pressed = true;
        ScaleTo(_originalScale * pressedScale, easePress);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // With respectInteractable on, a release flashes only if the press was accepted and the
        // pointer has not left since; with it off, every release flashes.
        if (!respectInteractable || (_pressed && Interactable)) Flash();
        _pressed = false;
        ScaleTo(_originalScale, easeRelease);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _pressed = false;
        ScaleTo(_originalScale, easeRelease);
    }

    void ScaleTo(Vector3 scale, Ease ease)
    {
        _scaleTween?.Kill();
        _scaleTween = Transform.TweenScale(scale, animationTime).SetEase(ease).SetUpdate(useUnscaledTime);
    }

    void Flash()
    {
        if (flashImage is null) return;
        _flashTween?.Kill();
        Tweens.Kill(flashImage);
        SetFlash(0f);
        // Runs on unscaled time whatever useUnscaledTime says, which governs the scale tween
        // alone.
        _flashTween = Tweens.Sequence().SetUpdate(true)
            .Append(flashImage.TweenAlpha(flashAlpha, flashInTime))
            .Append(flashImage.TweenAlpha(0f, flashOutTime));
    }

    void SetFlash(float alpha)
    {
        if (flashImage is not null) flashImage.Color = flashImage.Color with { A = alpha };
    }

    protected override void OnDisable()
    {
        _scaleTween?.Kill();
        _flashTween?.Kill();
        _pressed = false;
        // A killed tween stops wherever it was, so the resting scale is written directly.
        Transform.LocalScale = _originalScale;
        SetFlash(0f);
    }
}
