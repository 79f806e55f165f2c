using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>
/// The modal card of one special offer: it pops in over the dimmed menu, counts down to the offer's end,
/// closes on its close button or a tap on the dimming, and closes once the offer is bought. While open it
/// holds one popup input block, so no tap reaches the world, and the sidebar's scroll view stands still.
/// </summary>
public abstract class SpecialOfferPopupElement : Behaviour
{
    [Needs] readonly ServiceRef<CustomParticle> m_CustomParticle = default;
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;

    [Needs] readonly ServiceRef<IMatchEffects> m_MatchEffects = default;
    [Needs] readonly ServiceRef<IOfferAnalytics> m_OfferAnalytics = default;
    [Needs] readonly ServiceRef<IPopupInputBlock> m_PopupInputBlock = default;
    [Needs] readonly ServiceRef<IAPManager> m_IAPManager = default;

    public Button? closeButton;
    public float backgroundTargetAlpha = 0.92f;
    public float backgroundFadeInDuration = 0.18f;
    public float backgroundFadeOutDuration = 0.12f;
    public float offerPopDuration = 0.22f;
    public float offerStartScale = 0.82f;
    public float offerFadeInDuration = 0.16f;
    public float offerCloseDuration = 0.14f;
    public float offerCloseScale = 0.9f;

    [NoClone] SpecialOfferSidebar? popupController;
    [NoClone] ISpecialOffer? offer;
    [NoClone] ResetTimerElement? sidebarTimer;
    [NoClone] UiImage? backgroundGraphic;
    [NoClone] Button? backgroundButton;
    [NoClone] CanvasGroup? offerCanvasGroup, priceCanvasGroup;
    [NoClone] ScrollRect? parentScrollRect;
    [NoClone] Sequence? animationSequence;
    [NoClone] IPopupInputBlock? inputOwner;
    Vector3 offerShownScale = Vector3.One;
    bool initialized, isOpen, inputBlockPushed, scrollRectWasEnabled, offerPresentationComplete, offerShownTracked;

    public bool IsOpen => isOpen;
    public bool IsPresentationComplete => offerPresentationComplete;
    public ISpecialOffer? Offer => offer;

    public IAPOfferType OfferType => offer?.OfferType ?? IAPOfferType.None;
    public long OfferRevision => offer?.OfferRevision ?? 0;
    public string ProductId => offer?.ProductId ?? "";
    public virtual bool IsOfferAvailable => offer?.IsOfferAvailable == true;
    public bool HasBeenRolled => offer?.HasBeenRolled == true;
    public long GetOfferEndTick() => offer?.GetOfferEndTick() ?? 0;

    public abstract RectTransform? BundleCard { get; }
    public abstract Label? PriceText { get; }
    public abstract ResetTimerElement? OfferTimer { get; }

    public virtual bool HasRequiredReferences => BundleCard is not null && PriceText is not null && closeButton is not null;

    /// <summary>Fills prices, amounts and countdowns.</summary>
    public abstract void RefreshContent();

    protected SpecialOfferSidebar? Controller => popupController;
    protected IAPManager? Purchases => m_IAPManager.Value;
    protected bool IsInPipeline => popupController?.IsOfferInPipeline(this) == true;

    public void SetPopupController(SpecialOfferSidebar controller, ISpecialOffer shown, ResetTimerElement? timer)
    {
        popupController = controller;
        offer = shown;
        sidebarTimer = timer;
    }

    bool InitializePopup()
    {
        if (initialized) return true;
        string name = GetType().Name;
        if (!HasRequiredReferences)
        {
            Log.Error(name + " is missing one or more UI references.");
            return false;
        }
        if (popupController is not { SpecialOfferRoot: not null, InvisibleBackground: { } background })
        {
            Log.Error(name + " is missing its SpecialOfferPopupController references.");
            return false;
        }
        backgroundGraphic = background.GetComponent<UiImage>();
        backgroundButton = background.GetComponent<Button>() ?? background.AddComponent<Button>();
        backgroundButton.Transition = SelectableTransition.None;
        backgroundButton.TargetGraphic = backgroundGraphic;
        if (backgroundGraphic is null || closeButton is null)
        {
            Log.Error(name + " could not resolve the background or close button.");
            return false;
        }
        RectTransform card = BundleCard!;
        offerShownScale = card.Transform.LocalScale;
        offerCanvasGroup = card.GetComponent<CanvasGroup>() ?? card.SceneObject.AddComponent<CanvasGroup>();
        priceCanvasGroup = PriceText!.GetComponent<CanvasGroup>() ?? PriceText.SceneObject.AddComponent<CanvasGroup>();
        priceCanvasGroup.Alpha = 1f;
        priceCanvasGroup.IgnoreParentGroups = false;
        parentScrollRect = popupController.SidebarRoot?.GetComponentInParent<ScrollRect>();
        initialized = true;
        ApplyClosedState();
        return true;
    }

    public void EnablePopup()
    {
        if (!InitializePopup()) return;
        if (m_LoadingManager.Value?.IsLoadingComplete == true) RefreshContent();
        closeButton!.OnClick.RemoveListener(HideBundle);
        closeButton.OnClick.AddListener(HideBundle);
        backgroundButton!.OnClick.RemoveListener(HideBundle);
        backgroundButton.OnClick.AddListener(HideBundle);
    }

    public void ShowBundle()
    {
        if (!IsOfferAvailable || popupController is null || !IsInPipeline || !InitializePopup() || isOpen) return;
        RefreshContent();
        StopAnimation();
        isOpen = true;
        offerPresentationComplete = false;
        offerShownTracked = false;
        backgroundGraphic!.Color = backgroundGraphic.Color with { A = 0f };
        backgroundGraphic.RaycastTarget = true;
        backgroundButton!.Interactable = true;
        popupController.InvisibleBackground!.SetActive(true);
        offerCanvasGroup!.Alpha = 0f;
        offerCanvasGroup.Interactable = offerCanvasGroup.BlocksRaycasts = false;
        priceCanvasGroup!.Alpha = 1f;
        priceCanvasGroup.IgnoreParentGroups = true;
        RectTransform card = BundleCard!;
        card.Transform.LocalScale = offerShownScale * offerStartScale;
        card.SceneObject.SetActive(true);
        SceneObject root = popupController.SpecialOfferRoot!;
        root.SetActive(true);
        root.Transform.SetAsLastSibling();
        popupController.InvisibleBackground.Transform.SetAsFirstSibling();
        card.Transform.SetAsLastSibling();
        AcquireModalInput();
        m_MatchEffects.Value?.PlayOneShot(AudioManager.SoundType.PanelOpen);

        UiImage background = backgroundGraphic;
        CanvasGroup group = offerCanvasGroup;
        animationSequence = Tweens.Sequence().SetTarget(this).SetUpdate(true);
        animationSequence.Insert(0f, Tweens.To(() => background.Color.A, a => background.Color = background.Color with { A = a }, backgroundTargetAlpha, backgroundFadeInDuration).SetEase(Ease.OutQuad));
        animationSequence.Insert(0.03f, Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, offerFadeInDuration).SetEase(Ease.OutQuad));
        animationSequence.Insert(0.03f, card.Transform.TweenScale(offerShownScale, offerPopDuration).SetEase(Ease.OutBack, 0.7f));
        animationSequence.OnComplete(() =>
        {
            animationSequence = null;
            background.Color = background.Color with { A = backgroundTargetAlpha };
            card.Transform.LocalScale = offerShownScale;
            group.Alpha = 1f;
            group.Interactable = group.BlocksRaycasts = true;
            offerPresentationComplete = true;
            priceCanvasGroup.IgnoreParentGroups = false;
        });
    }

    /// <summary>Closes with the card shrinking away and the dimming fading; the controller then destroys the popup.</summary>
    public void HideBundle()
    {
        if (!initialized || !isOpen) return;
        StopAnimation();
        isOpen = false;
        backgroundButton!.Interactable = false;
        priceCanvasGroup!.IgnoreParentGroups = false;
        offerCanvasGroup!.Interactable = offerCanvasGroup.BlocksRaycasts = false;
        UiImage background = backgroundGraphic!;
        CanvasGroup group = offerCanvasGroup;
        RectTransform card = BundleCard!;
        animationSequence = Tweens.Sequence().SetTarget(this).SetUpdate(true);
        animationSequence.Insert(0f, Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, offerCloseDuration).SetEase(Ease.InQuad));
        animationSequence.Insert(0f, card.Transform.TweenScale(offerShownScale * offerCloseScale, offerCloseDuration).SetEase(Ease.InBack, 0.7f));
        animationSequence.Insert(0.03f, Tweens.To(() => background.Color.A, a => background.Color = background.Color with { A = a }, 0f, backgroundFadeOutDuration).SetEase(Ease.InQuad));
        animationSequence.OnComplete(() =>
        {
            animationSequence = null;
            ApplyClosedState();
            ReleaseModalInput();
            popupController?.ClosePopup(this);
        });
    }

    /// <summary>Before the controller destroys the popup: buttons unbound, animation stopped, input released.</summary>
    public void DisablePopup()
    {
        closeButton?.OnClick.RemoveListener(HideBundle);
        backgroundButton?.OnClick.RemoveListener(HideBundle);
        StopAnimation();
        if (initialized) ApplyClosedState();
        ReleaseModalInput();
    }

    public void PurchaseDone(bool success)
    {
        if (!success) return;
        HideBundle();
        popupController?.RefreshOfferPipeline();
    }

    /// <summary>A bought pack's completion: the popup closes, and unless the purchase flow keeps quiet its coins (and gems) fly into the bar.</summary>
    protected void PurchaseDoneWithFlight(bool success, bool gems)
    {
        if (!success) return;
        SpecialOfferSidebar? controller = popupController;
        PurchaseDone(true);
        if (Purchases is { SuppressPurchaseRewardPresentation: false } && controller is { IsAlive: true }) controller.StartRoutine(FlyReward(gems));
    }

    IEnumerator FlyReward(bool gems)
    {
        if (m_CustomParticle.Value is { } particles)
        {
            particles.AddCoinFX(8);
            if (gems) particles.AddGemFX(8);
        }
        yield return new WaitForSeconds(1f);
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Starts the popup's countdown and the badge's, which refreshes the pipeline when it runs out.</summary>
    protected void InitializeOfferTimers(long endTick)
    {
        OfferTimer?.InitTimer(endTick, null);
        sidebarTimer?.InitTimer(endTick, () => popupController?.RefreshOfferPipeline());
    }

    /// <summary>Starts the purchase of the offer on screen; <see cref="PurchaseDone"/> hears the outcome.</summary>
    protected bool Buy(Action<bool> done) =>
        offer is not null && popupController?.Pipeline is { } pipeline && IsInPipeline && new SpecialOfferPurchase(World.Services).ClickOnPurchase(offer, pipeline, done);

    void ApplyClosedState()
    {
        isOpen = false;
        if (backgroundGraphic is not null)
        {
            backgroundGraphic.Color = backgroundGraphic.Color with { A = 0f };
            backgroundGraphic.RaycastTarget = false;
        }
        if (backgroundButton is not null) backgroundButton.Interactable = false;
        popupController?.InvisibleBackground?.SetActive(false);
        if (offerCanvasGroup is not null)
        {
            offerCanvasGroup.Alpha = 0f;
            offerCanvasGroup.Interactable = offerCanvasGroup.BlocksRaycasts = false;
        }
        if (priceCanvasGroup is not null)
        {
            priceCanvasGroup.Alpha = 1f;
            priceCanvasGroup.IgnoreParentGroups = false;
        }
        if (BundleCard is { } card)
        {
            card.Transform.LocalScale = offerShownScale;
            card.SceneObject.SetActive(false);
        }
        popupController?.SpecialOfferRoot?.SetActive(false);
    }

    void AcquireModalInput()
    {
        if (!inputBlockPushed && m_PopupInputBlock.Value is { } input)
        {
            input.PushUIInputBlockPopup();
            inputOwner = input;
            inputBlockPushed = true;
        }
        if (parentScrollRect is not null && !scrollLocked)
        {
            scrollRectWasEnabled = parentScrollRect.Enabled;
            parentScrollRect.Enabled = false;
            scrollLocked = true;
        }
    }

    bool scrollLocked;

    void ReleaseModalInput()
    {
        if (inputBlockPushed)
        {
            inputOwner?.PopUIInputBlockPopup();
            inputOwner = null;
            inputBlockPushed = false;
        }
        if (scrollLocked)
        {
            if (parentScrollRect is not null) parentScrollRect.Enabled = scrollRectWasEnabled;
            scrollLocked = false;
        }
    }

    void StopAnimation()
    {
        animationSequence?.Kill();
        animationSequence = null;
    }

    protected override void OnDestroy() => DisablePopup();

    protected override void LateUpdate()
    {
        if (!isOpen || !offerPresentationComplete || offerShownTracked || !OfferAnalyticsVisibility.IsVisible(BundleCard)) return;
        if (m_OfferAnalytics.Value is { IsReady: true } analytics) offerShownTracked = analytics.SendOfferShown(ProductId, "main_menu");
    }
}
