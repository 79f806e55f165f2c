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

    [NoClone] Sequence? _sequence;
    [NoClone] Routine? _pendingEntrance;
    Vector3 _shownScale;
    float _shownAlpha, _backdropAlpha;
    bool _shownInteractable, _cached;

    protected override void Awake()
    {
        if (panel is null || panelGroup is null) return;
        _shownScale = panel.Transform.LocalScale;
        _shownAlpha = panelGroup.Alpha;
        _shownInteractable = panelGroup.Interactable;
        _backdropAlpha = backdrop?.Color.A ?? 0f;
        _cached = true;
    }

    protected override void OnEnable()
    {
        if (!_cached) return;
        _sequence?.Kill();
        _sequence = null;
        if (scalePanel) panel!.Transform.LocalScale = _shownScale * 0.82f;
        panelGroup!.Alpha = 0f;
        panelGroup.Interactable = false;
        SetBackdropAlpha(0f);
        if (waitForOpeningLayout) _pendingEntrance = StartRoutine(StartAfterOpeningLayout());
        else PlayEntrance();
    }

    protected override void OnDisable() => CompleteEntrance();

    public IEnumerator StartAfterOpeningLayout()
    {
        yield return null;
        yield return null;
        _pendingEntrance = null;
        PlayEntrance();
    }

    public void PlayEntrance()
    {
        if (!_cached) return;
        Sequence s = Tweens.Sequence().SetUpdate(true);
        if (backdrop is not null) s.Insert(0f, Tweens.To(() => backdrop.Color.A, SetBackdropAlpha, _backdropAlpha, 0.18f));
        s.Insert(0.03f, panelGroup!.TweenAlpha(_shownAlpha, fadeDuration));
        if (scalePanel) s.Insert(0.03f, panel!.Transform.TweenScale(_shownScale, 0.22f).SetEase(Ease.OutBack, 0.7f));
        s.OnComplete(() =>
        {
            _sequence = null;
            RestoreVisuals();
        });
        _sequence = s;
    }

    public void CompleteEntrance()
    {
        if (_pendingEntrance is not null)
        {
            StopRoutine(_pendingEntrance);
            _pendingEntrance = null;
        }
        _sequence?.Kill();
        _sequence = null;
        if (_cached) RestoreVisuals();
    }

    public void RestoreVisuals()
    {
        if (scalePanel) panel!.Transform.LocalScale = _shownScale;
        panelGroup!.Alpha = _shownAlpha;
        panelGroup.Interactable = _shownInteractable;
        SetBackdropAlpha(_backdropAlpha);
    }

    public void SetBackdropAlpha(float alpha)
    {
        if (backdrop is not null) backdrop.Color = backdrop.Color with { A = alpha };
    }
}
