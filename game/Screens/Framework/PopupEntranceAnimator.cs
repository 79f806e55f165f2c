using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>A popup's entrance on unscaled time: the card grows from 82 % with an overshoot and fades
/// in over a fading-in backdrop. Every enabling plays it again; disabling finishes it.</summary>
public sealed class PopupEntranceAnimator : Behaviour
{
    public RectTransform? panel;
    public CanvasGroup? panelGroup;
    public Graphic? backdrop;
    public bool scalePanel = true;
    public float fadeDuration = 0.16f;
    public bool waitForOpeningLayout;

    [NoClone] Sequence? sequence;
    [NoClone] Routine? pendingEntrance;
    Vector3 shownScale;
    float shownAlpha, backdropAlpha;
    bool shownInteractable, cached;

    protected override void Awake()
    {
        if (panel is null || panelGroup is null) return;
        shownScale = panel.Transform.LocalScale;
        shownAlpha = panelGroup.Alpha;
        shownInteractable = panelGroup.Interactable;
        backdropAlpha = backdrop?.Color.A ?? 0f;
        cached = true;
    }

    protected override void OnEnable()
    {
        if (!cached) return;
        sequence?.Kill();
        sequence = null;
        if (scalePanel) panel!.Transform.LocalScale = shownScale * 0.82f;
        panelGroup!.Alpha = 0f;
        panelGroup.Interactable = false;
        SetBackdropAlpha(0f);
        if (waitForOpeningLayout) pendingEntrance = StartRoutine(StartAfterOpeningLayout());
        else PlayEntrance();
    }

    protected override void OnDisable() => CompleteEntrance();

    public IEnumerator StartAfterOpeningLayout()
    {
        yield return null;
        yield return null;
        pendingEntrance = null;
        PlayEntrance();
    }

    public void PlayEntrance()
    {
        if (!cached) return;
        Sequence s = Tweens.Sequence().SetUpdate(true);
        if (backdrop is not null) s.Insert(0f, Tweens.To(() => backdrop.Color.A, SetBackdropAlpha, backdropAlpha, 0.18f));
        s.Insert(0.03f, panelGroup!.TweenAlpha(shownAlpha, fadeDuration));
        if (scalePanel) s.Insert(0.03f, panel!.Transform.TweenScale(shownScale, 0.22f).SetEase(Ease.OutBack, 0.7f));
        s.OnComplete(() =>
        {
            sequence = null;
            RestoreVisuals();
        });
        sequence = s;
    }

    public void CompleteEntrance()
    {
        if (pendingEntrance is not null)
        {
            StopRoutine(pendingEntrance);
            pendingEntrance = null;
        }
        sequence?.Kill();
        sequence = null;
        if (cached) RestoreVisuals();
    }

    public void RestoreVisuals()
    {
        if (scalePanel) panel!.Transform.LocalScale = shownScale;
        panelGroup!.Alpha = shownAlpha;
        panelGroup.Interactable = shownInteractable;
        SetBackdropAlpha(backdropAlpha);
    }

    public void SetBackdropAlpha(float alpha)
    {
        if (backdrop is not null) backdrop.Color = backdrop.Color with { A = alpha };
    }
}
