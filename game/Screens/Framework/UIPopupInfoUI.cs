/*
 * Moves a bubble between hidden and shown by posing one target rect and fading two canvas groups.
 * Show takes the world input block, sets the start pose and tweens to the stored resting pose;
 * Hide tweens away and ends in ApplyHidden, which releases the block and deactivates the object.
 * Taps seen by Update or OnPointerDown both go to CloseByTap. SetText, Show and Hide call
 * Initialize first, so they also work before Awake.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// A small information bubble over a chosen rect, with a transparent background that catches the
/// next tap. It shows and hides itself with short tweens on unscaled time and, while shown, holds
/// one popup block of the world input. Any tap after the one that opened it closes it.
/// </summary>
public sealed class UIPopupInfoUI : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [Needs] readonly ServiceRef<IPopupInputBlock> _popupInputBlock = default;

    public Label? infoText;
    public SceneObject? infoParent;
    public Graphic? transparentBackground;
    public float backgroundFadeInDuration = 0.18f;
    public float backgroundFadeOutDuration = 0.12f;
    public float panelInDuration = 0.22f;
    public float panelOutDuration = 0.14f;
    public float panelHiddenScale = 0.9f;
    public Vector2 panelHiddenOffset = new(-24f, -12f);

    RectTransform? _infoRectTransform;
    CanvasGroup? _backgroundCanvasGroup, _panelCanvasGroup;
    Vector2 _infoOriginalAnchoredPosition;
    Vector3 _infoOriginalScale = Vector3.One;
    bool _initialized, _isBlockingInput;
    /// <summary>
    /// Frame of the latest Show; the tap that opened the bubble must not close it in that same
    /// frame. It is -1 until the first Show.
    /// </summary>
    int _shownFrame = -1;

    /// <summary>
    /// Stays true through the closing tween, until ApplyHidden deactivates the object.
    /// </summary>
    public bool IsVisible => SceneObject.ActiveSelf;
    public bool IsBlockingInput => _isBlockingInput;

    protected override void Awake()
    {
        Initialize();
        SetGroups(0f, false);
        HiddenPose();
        infoParent?.SetActive(false);
    }

    /// <summary>
    /// Runs once. The flag keeps a later Awake from overwriting the resting pose that
    /// SetPanelTarget stored.
    /// </summary>
    void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        if (infoParent is not null) TakeTarget(infoParent.GetComponent<RectTransform>(), null, null);
        if (transparentBackground is not null) _backgroundCanvasGroup = GroupOn(transparentBackground.SceneObject);
    }

    /// <summary>
    /// Stores the resting pose that the tweens measure from. Given values win; otherwise the rect's
    /// present ones are read, or position zero and scale one without a rect.
    /// </summary>
    void TakeTarget(RectTransform? rect, Vector2? position, Vector3? scale)
    {
        _infoRectTransform = rect;
        _infoOriginalScale = scale ?? rect?.Transform.LocalScale ?? Vector3.One;
        _infoOriginalAnchoredPosition = position ?? rect?.AnchoredPosition ?? Vector2.Zero;
        if (infoParent is not null) _panelCanvasGroup = GroupOn(infoParent);
    }

    static CanvasGroup GroupOn(SceneObject so) => so.GetComponent<CanvasGroup>() ?? so.AddComponent<CanvasGroup>();

    public void SetText(string text)
    {
        Initialize();
        if (infoText is not null) infoText.Text = text;
    }

    /// <summary>
    /// Takes the target's present pose as its resting one, so call it while the target is at rest;
    /// in mid-tween use the overload with explicit values.
    /// </summary>
    public void SetPanelTarget(RectTransform? target)
    {
        if (target is null) return;
        SetPanelTarget(target, target.AnchoredPosition, target.Transform.LocalScale);
    }

    public void SetPanelTarget(RectTransform? target, Vector2 originalAnchoredPosition, Vector3 originalScale)
    {
        Initialize();
        if (target is null) return;
        // The old panel may have been switched off by an earlier hide; nested inside the new
        // target it would stay invisible, since only the new target is activated from here on.
        if (infoParent is not null && !ReferenceEquals(infoParent, target.SceneObject) && infoParent.Transform.IsChildOf(target.Transform))
            infoParent.SetActive(true);
        infoParent = target.SceneObject;
        TakeTarget(target, originalAnchoredPosition, originalScale);
    }

    public void Show()
    {
        Initialize();
        // Stops a hide still running, so its tweens don't compete with the new ones.
        Tweens.Kill(this);
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
        _shownFrame = Time.FrameCount;
        SetWorldInputBlocked(true);
        if (transparentBackground is not null)
        {
            transparentBackground.RaycastTarget = true;
            transparentBackground.Transform.SetAsFirstSibling();
        }
        infoParent?.SetActive(true);
        if (_infoRectTransform is not null)
        {
            _infoRectTransform.Transform.SetAsLastSibling();
            LayoutRebuilder.ForceRebuildLayoutImmediate(_infoRectTransform);
            HiddenPose();
        }
        // Input is on while alpha is still 0, so the background catches taps during the fade-in.
        SetGroups(0f, true);
        Sequence s = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (_backgroundCanvasGroup is { } background) s.Insert(0f, Tweens.To(() => 0f, a => background.Alpha = a, 1f, backgroundFadeInDuration).SetEase(Ease.OutQuad));
        // With the default durations the background fades from 0 to 0.18 s, the panel from 0.03 to
        // 0.195 s, and move and scale end at 0.25 s, when OnComplete runs.
        if (_panelCanvasGroup is { } panel) s.Insert(0.03f, Tweens.To(() => 0f, a => panel.Alpha = a, 1f, 0.75f * panelInDuration).SetEase(Ease.OutQuad));
        if (_infoRectTransform is { } rect)
        {
            s.Insert(0.03f, rect.TweenAnchorPos(_infoOriginalAnchoredPosition, panelInDuration).SetEase(Ease.OutCubic));
            s.Insert(0.03f, rect.Transform.TweenScale(_infoOriginalScale, panelInDuration).SetEase(Ease.OutBack, 0.7f));
        }
        s.OnComplete(() =>
        {
            SetGroups(1f, true);
            RestingPose();
        });
    }

    public void Hide() => Hide(false);

    public void HideInstant() => Hide(true);

    /// <summary>
    /// Both groups stop taking input at once, but the world block is held until ApplyHidden, at
    /// 0.16 s with the default durations (0.04 + 0.12).
    /// </summary>
    public void Hide(bool instant)
    {
        Initialize();
        Tweens.Kill(this);
        if (_backgroundCanvasGroup is not null) _backgroundCanvasGroup.BlocksRaycasts = _backgroundCanvasGroup.Interactable = false;
        if (_panelCanvasGroup is not null) _panelCanvasGroup.BlocksRaycasts = _panelCanvasGroup.Interactable = false;
        if (instant || !SceneObject.ActiveInHierarchy)
        {
            ApplyHidden();
            return;
        }
        Sequence s = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (_panelCanvasGroup is { } panel) s.Insert(0f, panel.TweenAlpha(0f, panelOutDuration).SetEase(Ease.InQuad));
        if (_infoRectTransform is { } rect)
        {
            s.Insert(0f, rect.TweenAnchorPos(_infoOriginalAnchoredPosition + panelHiddenOffset, panelOutDuration).SetEase(Ease.InCubic));
            s.Insert(0f, rect.Transform.TweenScale(_infoOriginalScale * panelHiddenScale, panelOutDuration).SetEase(Ease.InBack, 0.7f));
        }
        if (_backgroundCanvasGroup is { } background) s.Insert(0.04f, background.TweenAlpha(0f, backgroundFadeOutDuration).SetEase(Ease.InQuad));
        s.OnComplete(ApplyHidden);
    }

    void ApplyHidden()
    {
        SetGroups(0f, false);
        // Back to the resting pose, so SetPanelTarget with only a rect later reads the right
        // position and scale.
        RestingPose();
        infoParent?.SetActive(false);
        SetWorldInputBlocked(false);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!SceneObject.ActiveInHierarchy || Time.FrameCount == _shownFrame) return;
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began && !RawPointer.IsTakenAbove(this)) CloseByTap();
    }

    void CloseByTap()
    {
        // Must come before Hide, which releases the block at once when the hierarchy is inactive.
        _popupInputBlock.Value?.ConsumeCurrentInputSequenceAsPopupUI();
        Hide(false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Time.FrameCount != _shownFrame) CloseByTap();
        eventData.Use();
    }

    public void OnPointerUp(PointerEventData eventData) => eventData.Use();

    public void OnPointerClick(PointerEventData eventData) => eventData.Use();

    /// <summary>
    /// Covers deactivation from outside, such as a parent switched off in mid-tween: without it the
    /// pushed block would stay. After ApplyHidden the block is already released and the call
    /// changes nothing.
    /// </summary>
    protected override void OnDisable()
    {
        Tweens.Kill(this);
        SetWorldInputBlocked(false);
    }

    /// <summary>
    /// Pushes and pops only when the flag changes, so two Shows followed by one completed Hide give
    /// one push and one pop.
    /// </summary>
    void SetWorldInputBlocked(bool blocked)
    {
        if (_isBlockingInput == blocked) return;
        _isBlockingInput = blocked;
        IPopupInputBlock? input = _popupInputBlock.Value;
        if (blocked) input?.PushUIInputBlockPopup();
        else input?.PopUIInputBlockPopup();
    }

    void SetGroups(float alpha, bool input)
    {
        foreach (CanvasGroup? group in new[] { _backgroundCanvasGroup, _panelCanvasGroup })
        {
            if (group is null) continue;
            group.Alpha = alpha;
            group.BlocksRaycasts = group.Interactable = input;
        }
    }

    /// <summary>
    /// Works from the stored resting pose, so repeated calls don't add up: rest at (100, 50) with
    /// scale 1 gives (76, 38) and 0.9 by default.
    /// </summary>
    void HiddenPose()
    {
        if (_infoRectTransform is null) return;
        _infoRectTransform.AnchoredPosition = _infoOriginalAnchoredPosition + panelHiddenOffset;
        _infoRectTransform.Transform.LocalScale = _infoOriginalScale * panelHiddenScale;
    }

    void RestingPose()
    {
        if (_infoRectTransform is null) return;
        _infoRectTransform.AnchoredPosition = _infoOriginalAnchoredPosition;
        _infoRectTransform.Transform.LocalScale = _infoOriginalScale;
    }
}
