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
    [Needs] readonly ServiceRef<IPopupInputBlock> m_PopupInputBlock = default;

    public Label? infoText;
    public SceneObject? infoParent;
    public Graphic? transparentBackground;
    public float backgroundFadeInDuration = 0.18f;
    public float backgroundFadeOutDuration = 0.12f;
    public float panelInDuration = 0.22f;
    public float panelOutDuration = 0.14f;
    public float panelHiddenScale = 0.9f;
    public Vector2 panelHiddenOffset = new(-24f, -12f);

    RectTransform? infoRectTransform;
    CanvasGroup? backgroundCanvasGroup, panelCanvasGroup;
    Vector2 infoOriginalAnchoredPosition;
    Vector3 infoOriginalScale = Vector3.One;
    bool initialized, isBlockingInput;
    int shownFrame = -1;

    public bool IsVisible => SceneObject.ActiveSelf;
    public bool IsBlockingInput => isBlockingInput;

    protected override void Awake()
    {
        Initialize();
        SetGroups(0f, false);
        HiddenPose();
        infoParent?.SetActive(false);
    }

    void Initialize()
    {
        if (initialized) return;
        initialized = true;
        if (infoParent is not null) TakeTarget(infoParent.GetComponent<RectTransform>(), null, null);
        if (transparentBackground is not null) backgroundCanvasGroup = GroupOn(transparentBackground.SceneObject);
    }

    void TakeTarget(RectTransform? rect, Vector2? position, Vector3? scale)
    {
        infoRectTransform = rect;
        infoOriginalScale = scale ?? rect?.Transform.LocalScale ?? Vector3.One;
        infoOriginalAnchoredPosition = position ?? rect?.AnchoredPosition ?? Vector2.Zero;
        if (infoParent is not null) panelCanvasGroup = GroupOn(infoParent);
    }

    static CanvasGroup GroupOn(SceneObject so) => so.GetComponent<CanvasGroup>() ?? so.AddComponent<CanvasGroup>();

    public void SetText(string text)
    {
        Initialize();
        if (infoText is not null) infoText.Text = text;
    }

    public void SetPanelTarget(RectTransform? target)
    {
        if (target is null) return;
        SetPanelTarget(target, target.AnchoredPosition, target.Transform.LocalScale);
    }

    public void SetPanelTarget(RectTransform? target, Vector2 originalAnchoredPosition, Vector3 originalScale)
    {
        Initialize();
        if (target is null) return;
        if (infoParent is not null && !ReferenceEquals(infoParent, target.SceneObject) && infoParent.Transform.IsChildOf(target.Transform))
            infoParent.SetActive(true);
        infoParent = target.SceneObject;
        TakeTarget(target, originalAnchoredPosition, originalScale);
    }

    public void Show()
    {
        Initialize();
        Tweens.Kill(this);
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
        shownFrame = Time.FrameCount;
        SetWorldInputBlocked(true);
        if (transparentBackground is not null)
        {
            transparentBackground.RaycastTarget = true;
            transparentBackground.Transform.SetAsFirstSibling();
        }
        infoParent?.SetActive(true);
        if (infoRectTransform is not null)
        {
            infoRectTransform.Transform.SetAsLastSibling();
            LayoutRebuilder.ForceRebuildLayoutImmediate(infoRectTransform);
            HiddenPose();
        }
        SetGroups(0f, true);
        Sequence s = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (backgroundCanvasGroup is { } background) s.Insert(0f, Tweens.To(() => 0f, a => background.Alpha = a, 1f, backgroundFadeInDuration).SetEase(Ease.OutQuad));
        if (panelCanvasGroup is { } panel) s.Insert(0.03f, Tweens.To(() => 0f, a => panel.Alpha = a, 1f, 0.75f * panelInDuration).SetEase(Ease.OutQuad));
        if (infoRectTransform is { } rect)
        {
            s.Insert(0.03f, rect.TweenAnchorPos(infoOriginalAnchoredPosition, panelInDuration).SetEase(Ease.OutCubic));
            s.Insert(0.03f, rect.Transform.TweenScale(infoOriginalScale, panelInDuration).SetEase(Ease.OutBack, 0.7f));
        }
        s.OnComplete(() =>
        {
            SetGroups(1f, true);
            RestingPose();
        });
    }

    public void Hide() => Hide(false);

    public void HideInstant() => Hide(true);

    public void Hide(bool instant)
    {
        Initialize();
        Tweens.Kill(this);
        if (backgroundCanvasGroup is not null) backgroundCanvasGroup.BlocksRaycasts = backgroundCanvasGroup.Interactable = false;
        if (panelCanvasGroup is not null) panelCanvasGroup.BlocksRaycasts = panelCanvasGroup.Interactable = false;
        if (instant || !SceneObject.ActiveInHierarchy)
        {
            ApplyHidden();
            return;
        }
        Sequence s = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (panelCanvasGroup is { } panel) s.Insert(0f, panel.TweenAlpha(0f, panelOutDuration).SetEase(Ease.InQuad));
        if (infoRectTransform is { } rect)
        {
            s.Insert(0f, rect.TweenAnchorPos(infoOriginalAnchoredPosition + panelHiddenOffset, panelOutDuration).SetEase(Ease.InCubic));
            s.Insert(0f, rect.Transform.TweenScale(infoOriginalScale * panelHiddenScale, panelOutDuration).SetEase(Ease.InBack, 0.7f));
        }
        if (backgroundCanvasGroup is { } background) s.Insert(0.04f, background.TweenAlpha(0f, backgroundFadeOutDuration).SetEase(Ease.InQuad));
        s.OnComplete(ApplyHidden);
    }

    void ApplyHidden()
    {
        SetGroups(0f, false);
        RestingPose();
        infoParent?.SetActive(false);
        SetWorldInputBlocked(false);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!SceneObject.ActiveInHierarchy || Time.FrameCount == shownFrame) return;
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began && !RawPointer.IsTakenAbove(this)) CloseByTap();
    }

    void CloseByTap()
    {
        m_PopupInputBlock.Value?.ConsumeCurrentInputSequenceAsPopupUI();
        Hide(false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Time.FrameCount != shownFrame) CloseByTap();
        eventData.Use();
    }

    public void OnPointerUp(PointerEventData eventData) => eventData.Use();

    public void OnPointerClick(PointerEventData eventData) => eventData.Use();

    protected override void OnDisable()
    {
        Tweens.Kill(this);
        SetWorldInputBlocked(false);
    }

    void SetWorldInputBlocked(bool blocked)
    {
        if (isBlockingInput == blocked) return;
        isBlockingInput = blocked;
        IPopupInputBlock? input = m_PopupInputBlock.Value;
        if (blocked) input?.PushUIInputBlockPopup();
        else input?.PopUIInputBlockPopup();
    }

    void SetGroups(float alpha, bool input)
    {
        foreach (CanvasGroup? group in new[] { backgroundCanvasGroup, panelCanvasGroup })
        {
            if (group is null) continue;
            group.Alpha = alpha;
            group.BlocksRaycasts = group.Interactable = input;
        }
    }

    void HiddenPose()
    {
        if (infoRectTransform is null) return;
        infoRectTransform.AnchoredPosition = infoOriginalAnchoredPosition + panelHiddenOffset;
        infoRectTransform.Transform.LocalScale = infoOriginalScale * panelHiddenScale;
    }

    void RestingPose()
    {
        if (infoRectTransform is null) return;
        infoRectTransform.AnchoredPosition = infoOriginalAnchoredPosition;
        infoRectTransform.Transform.LocalScale = infoOriginalScale;
    }
}
