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

    Vector3 originalScale;
    [NoClone] Tween? scaleTween, flashTween;
    Selectable? selectable;
    bool pressed;

    public bool IsPressed => pressed;

    protected override void Awake()
    {
        originalScale = Transform.LocalScale;
        selectable = GetComponent<Selectable>();
        SetFlash(0f);
    }

    bool Interactable => selectable is null || selectable.Interactable;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (respectInteractable && !Interactable) return;
        pressed = true;
        ScaleTo(originalScale * pressedScale, easePress);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!respectInteractable || (pressed && Interactable)) Flash();
        pressed = false;
        ScaleTo(originalScale, easeRelease);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        pressed = false;
        ScaleTo(originalScale, easeRelease);
    }

    void ScaleTo(Vector3 scale, Ease ease)
    {
        scaleTween?.Kill();
        scaleTween = Transform.TweenScale(scale, animationTime).SetEase(ease).SetUpdate(useUnscaledTime);
    }

    void Flash()
    {
        if (flashImage is null) return;
        flashTween?.Kill();
        Tweens.Kill(flashImage);
        SetFlash(0f);
        flashTween = Tweens.Sequence().SetUpdate(true)
            .Append(flashImage.TweenAlpha(flashAlpha, flashInTime))
            .Append(flashImage.TweenAlpha(0f, flashOutTime));
    }

    void SetFlash(float alpha)
    {
        if (flashImage is not null) flashImage.Color = flashImage.Color with { A = alpha };
    }

    protected override void OnDisable()
    {
        scaleTween?.Kill();
        flashTween?.Kill();
        pressed = false;
        Transform.LocalScale = originalScale;
        SetFlash(0f);
    }
}
