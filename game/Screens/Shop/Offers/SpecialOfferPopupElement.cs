/*
 * Runs the life of one offer card, from its pop-in through purchase or dismissal to the release of
 * what it held. The sidebar calls SetPopupController, EnablePopup and ShowBundle in that order,
 * since each relies on what the one before has set. HideBundle animates the card away and then
 * returns to the sidebar's ClosePopup, which calls DisablePopup and destroys the object.
 * Subclasses supply the card, price, timer and RefreshContent. The open flag, the running sequence
 * and the two modal locks are shared by these paths, which is why each path stops the old sequence
 * first.
 */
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
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;

    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IOfferAnalytics> _offerAnalytics = default;
    [Needs] readonly ServiceRef<IPopupInputBlock> _popupInputBlock = default;
    [Needs] readonly ServiceRef<IAPManager> _iapManager = default;

    public Button? closeButton;
    public float backgroundTargetAlpha = 0.92f;
    public float backgroundFadeInDuration = 0.18f;
    public float backgroundFadeOutDuration = 0.12f;
    public float offerPopDuration = 0.22f;
    public float offerStartScale = 0.82f;
    public float offerFadeInDuration = 0.16f;
    public float offerCloseDuration = 0.14f;
    public float offerCloseScale = 0.9f;

    [NoClone] SpecialOfferSidebar? _popupController;
    [NoClone] ISpecialOffer? _offer;
    [NoClone] ResetTimerElement? _sidebarTimer;
    [NoClone] UiImage? _backgroundGraphic;
    [NoClone] Button? _backgroundButton;
    [NoClone] CanvasGroup? _offerCanvasGroup, _priceCanvasGroup;
    [NoClone] ScrollRect? _parentScrollRect;
    [NoClone] Sequence? _animationSequence;
    /// <summary>
    /// The service that took the push, kept so that the matching pop goes to the same object even
    /// if the reference resolves differently later.
    /// </summary>
    [NoClone] IPopupInputBlock? _inputOwner;
    /// <summary>
    /// The card's authored scale, read once in InitializePopup; the start and close scales are
    /// multiples of it, so a card authored at 2 starts popping in at 1.64 with the default 0.82.
    /// </summary>
    Vector3 _offerShownScale = Vector3.One;
    /// <summary>
    /// _isOpen turns false as soon as closing starts, while _offerPresentationComplete turns true
    /// only when the opening animation has ended.
    /// </summary>
    bool _initialized, _isOpen, _inputBlockPushed, _scrollRectWasEnabled, _offerPresentationComplete, _offerShownTracked;

    public bool IsOpen => _isOpen;
    public bool IsPresentationComplete => _offerPresentationComplete;
    public ISpecialOffer? Offer => _offer;

    /// <summary>
    /// Without an offer these forwarders fall back to None, 0, an empty string or false, so they
    /// can be read before SetPopupController has run.
    /// </summary>
    public IAPOfferType OfferType => _offer?.OfferType ?? IAPOfferType.None;
    public long OfferRevision => _offer?.OfferRevision ?? 0;
    public string ProductId => _offer?.ProductId ?? "";
    public virtual bool IsOfferAvailable => _offer?.IsOfferAvailable == true;
    public bool HasBeenRolled => _offer?.HasBeenRolled == true;
    public long GetOfferEndTick() => _offer?.GetOfferEndTick() ?? 0;

    public abstract RectTransform? BundleCard { get; }
    public abstract Label? PriceText { get; }
    public abstract ResetTimerElement? OfferTimer { get; }

    /// <summary>
    /// OfferTimer is not required, so a card without a countdown can still open.
    /// </summary>
    public virtual bool HasRequiredReferences => BundleCard is not null && PriceText is not null && closeButton is not null;

    /// <summary>Fills prices, amounts and countdowns.</summary>
    public abstract void RefreshContent();

    protected SpecialOfferSidebar? Controller => _popupController;
    protected IAPManager? Purchases => _iapManager.Value;
    protected bool IsInPipeline => _popupController?.IsOfferInPipeline(this) == true;

    /// <summary>
    /// Stores references without touching the UI. It has to run before EnablePopup, because
    /// InitializePopup fails without a controller that has both its root and its background.
    /// </summary>
    public void SetPopupController(SpecialOfferSidebar controller, ISpecialOffer shown, ResetTimerElement? timer)
    {
        _popupController = controller;
        _offer = shown;
        _sidebarTimer = timer;
    }

    /// <summary>
    /// Resolves the UI once and reports whether the popup is usable. A failure logs an error and
    /// leaves _initialized false, so the next call tries again from the start.
    /// </summary>
    bool InitializePopup()
    {
        if (_initialized) return true;
        string name = GetType().Name;
        if (!HasRequiredReferences)
        {
            Log.Error(name + " is missing one or more UI references.");
            return false;
        }
        if (_popupController is not { SpecialOfferRoot: not null, InvisibleBackground: { } background })
        {
            Log.Error(name + " is missing its SpecialOfferPopupController references.");
            return false;
        }
        _backgroundGraphic = background.GetComponent<UiImage>();
        // The background belongs to the sidebar and outlives this popup, so a button added for an
        // earlier popup is found and reused here.
        _backgroundButton = background.GetComponent<Button>() ?? background.AddComponent<Button>();
        _backgroundButton.Transition = SelectableTransition.None;
        _backgroundButton.TargetGraphic = _backgroundGraphic;
        if (_backgroundGraphic is null || closeButton is null)
        {
            Log.Error(name + " could not resolve the background or close button.");
            return false;
        }
        RectTransform card = BundleCard!;
        // Has to be read before any tween changes the scale, or an intermediate size would become
        // the resting size.
        _offerShownScale = card.Transform.LocalScale;
        _offerCanvasGroup = card.GetComponent<CanvasGroup>() ?? card.SceneObject.AddComponent<CanvasGroup>();
        _priceCanvasGroup = PriceText!.GetComponent<CanvasGroup>() ?? PriceText.SceneObject.AddComponent<CanvasGroup>();
        _priceCanvasGroup.Alpha = 1f;
        _priceCanvasGroup.IgnoreParentGroups = false;
        _parentScrollRect = _popupController.SidebarRoot?.GetComponentInParent<ScrollRect>();
        _initialized = true;
        // Hides the card, the dimming and the root at once, so nothing shows between
        // initialisation and ShowBundle.
        ApplyClosedState();
        return true;
    }

    /// <summary>
    /// Binds the closing taps and fills the card early if loading is complete; ShowBundle fills it
    /// again in any case.
    /// </summary>
    public void EnablePopup()
    {
        if (!InitializePopup()) return;
        if (_loadingManager.Value?.IsLoadingComplete == true) RefreshContent();
        // Removing before adding keeps a repeated EnablePopup from binding HideBundle twice.
        closeButton!.OnClick.RemoveListener(HideBundle);
        closeButton.OnClick.AddListener(HideBundle);
        _backgroundButton!.OnClick.RemoveListener(HideBundle);
        _backgroundButton.OnClick.AddListener(HideBundle);
    }

    public void ShowBundle()
    {
        // IsInPipeline also requires this popup to be the sidebar's active one, so the sidebar has
        // to record it before calling here. Any failed condition returns silently, and callers can
        // tell from IsOpen.
        if (!IsOfferAvailable || _popupController is null || !IsInPipeline || !InitializePopup() || _isOpen) return;
        RefreshContent();
        // Drops a sequence still running, so that its tweens don't go on writing the alpha and
        // scale set below.
        StopAnimation();
        _isOpen = true;
        _offerPresentationComplete = false;
        _offerShownTracked = false;
        _backgroundGraphic!.Color = _backgroundGraphic.Color with { A = 0f };
        _backgroundGraphic.RaycastTarget = true;
        _backgroundButton!.Interactable = true;
        _popupController.InvisibleBackground!.SetActive(true);
        _offerCanvasGroup!.Alpha = 0f;
        // The card ignores taps until its animation completes, whereas the dimming accepts them
        // from the start and can close the popup early.
        _offerCanvasGroup.Interactable = _offerCanvasGroup.BlocksRaycasts = false;
        _priceCanvasGroup!.Alpha = 1f;
        // Exempts the price from the card's alpha, so it is opaque from the first frame while the
        // rest of the card fades in from 0.
        _priceCanvasGroup.IgnoreParentGroups = true;
        RectTransform card = BundleCard!;
        card.Transform.LocalScale = _offerShownScale * offerStartScale;
        card.SceneObject.SetActive(true);
        SceneObject root = _popupController.SpecialOfferRoot!;
        root.SetActive(true);
        root.Transform.SetAsLastSibling();
        // Sibling order decides what covers what: the dimming goes to the back and the card to the
        // front, so the card isn't covered by the button that closes it.
        _popupController.InvisibleBackground.Transform.SetAsFirstSibling();
        card.Transform.SetAsLastSibling();
        AcquireModalInput();
        _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.PanelOpen);

        UiImage background = _backgroundGraphic;
        CanvasGroup group = _offerCanvasGroup;
        // With the default values the dimming runs from 0 to 0.18 s, the card's fade from 0.03 to
        // 0.19 s and its pop from 0.03 to 0.25 s, so the pop ends last and completion comes at
        // 0.25 s.
        _animationSequence = Tweens.Sequence().SetTarget(this).SetUpdate(true);
        _animationSequence.Insert(0f, Tweens.To(() => background.Color.A, a => background.Color = background.Color with { A = a }, backgroundTargetAlpha, backgroundFadeInDuration).SetEase(Ease.OutQuad));
        _animationSequence.Insert(0.03f, Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, offerFadeInDuration).SetEase(Ease.OutQuad));
        _animationSequence.Insert(0.03f, card.Transform.TweenScale(_offerShownScale, offerPopDuration).SetEase(Ease.OutBack, 0.7f));
        // Writes the exact end values, opens the card to taps and puts the price back under the
        // card's alpha so that it fades along on closing. LateUpdate waits for the completion flag
        // set here.
        _animationSequence.OnComplete(() =>
        {
            _animationSequence = null;
            background.Color = background.Color with { A = backgroundTargetAlpha };
            card.Transform.LocalScale = _offerShownScale;
            group.Alpha = 1f;
            group.Interactable = group.BlocksRaycasts = true;
            _offerPresentationComplete = true;
            _priceCanvasGroup.IgnoreParentGroups = false;
        });
    }

    /// <summary>Closes with the card shrinking away and the dimming fading; the controller then destroys the popup.</summary>
    public void HideBundle()
    {
        // A second tap during the closing animation ends here, because _isOpen is already false.
        if (!_initialized || !_isOpen) return;
        StopAnimation();
        _isOpen = false;
        _backgroundButton!.Interactable = false;
        // The price has to follow the card's alpha again, since closing during the pop-in would
        // otherwise leave it opaque while the card fades.
        _priceCanvasGroup!.IgnoreParentGroups = false;
        _offerCanvasGroup!.Interactable = _offerCanvasGroup.BlocksRaycasts = false;
        UiImage background = _backgroundGraphic!;
        CanvasGroup group = _offerCanvasGroup;
        RectTransform card = BundleCard!;
        // With the default values the card is gone at 0.14 s and the dimming at 0.15 s (0.03 plus
        // 0.12), which is when completion runs.
        _animationSequence = Tweens.Sequence().SetTarget(this).SetUpdate(true);
        _animationSequence.Insert(0f, Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, offerCloseDuration).SetEase(Ease.InQuad));
        _animationSequence.Insert(0f, card.Transform.TweenScale(_offerShownScale * offerCloseScale, offerCloseDuration).SetEase(Ease.InBack, 0.7f));
        _animationSequence.Insert(0.03f, Tweens.To(() => background.Color.A, a => background.Color = background.Color with { A = a }, 0f, backgroundFadeOutDuration).SetEase(Ease.InQuad));
        // The sidebar is told last, because its ClosePopup destroys this object. It calls
        // DisablePopup on the way, which repeats the closed state and finds the input already
        // released.
        _animationSequence.OnComplete(() =>
        {
            _animationSequence = null;
            ApplyClosedState();
            ReleaseModalInput();
            _popupController?.ClosePopup(this);
        });
    }

    /// <summary>Before the controller destroys the popup: buttons unbound, animation stopped, input released.</summary>
    public void DisablePopup()
    {
        closeButton?.OnClick.RemoveListener(HideBundle);
        _backgroundButton?.OnClick.RemoveListener(HideBundle);
        StopAnimation();
        // Before initialisation _offerShownScale is still One, and applying it would overwrite the
        // card's authored scale.
        if (_initialized) ApplyClosedState();
        ReleaseModalInput();
    }

    /// <summary>
    /// A failed purchase leaves the popup open for another try. After a success the refresh may
    /// remove the offer's badge, and the sidebar then destroys the popup without waiting for the
    /// closing animation.
    /// </summary>
    public void PurchaseDone(bool success)
    {
        if (!success) return;
        HideBundle();
        _popupController?.RefreshOfferPipeline();
    }

    /// <summary>A bought pack's completion: the popup closes, and unless the purchase flow keeps quiet its coins (and gems) fly into the bar.</summary>
    protected void PurchaseDoneWithFlight(bool success, bool gems)
    {
        if (!success) return;
        // Taken before PurchaseDone, and used to run the routine, because this popup may be
        // destroyed well before the one-second wait in FlyReward is over.
        SpecialOfferSidebar? controller = _popupController;
        PurchaseDone(true);
        if (Purchases is { SuppressPurchaseRewardPresentation: false } && controller is { IsAlive: true }) controller.StartRoutine(FlyReward(gems));
    }

    /// <summary>
    /// Starts the particles, then waits a second before raising UpdateRessources, so listeners hear
    /// of the new amounts after the flight has begun. Without a particle service the event still
    /// follows.
    /// </summary>
    IEnumerator FlyReward(bool gems)
    {
        if (_customParticle.Value is { } particles)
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
        _sidebarTimer?.InitTimer(endTick, () => _popupController?.RefreshOfferPipeline());
    }

    /// <summary>Starts the purchase of the offer on screen; <see cref="PurchaseDone"/> hears the outcome.</summary>
    protected bool Buy(Action<bool> done) =>
        _offer is not null && _popupController?.Pipeline is { } pipeline && IsInPipeline && new SpecialOfferPurchase(World.Services).ClickOnPurchase(_offer, pipeline, done);

    /// <summary>
    /// Sets the resting state without animation, whatever state an interrupted sequence left
    /// behind. It can run repeatedly, and it leaves the input block and the scroll view to
    /// ReleaseModalInput.
    /// </summary>
    void ApplyClosedState()
    {
        _isOpen = false;
        if (_backgroundGraphic is not null)
        {
            _backgroundGraphic.Color = _backgroundGraphic.Color with { A = 0f };
            _backgroundGraphic.RaycastTarget = false;
        }
        if (_backgroundButton is not null) _backgroundButton.Interactable = false;
        _popupController?.InvisibleBackground?.SetActive(false);
        if (_offerCanvasGroup is not null)
        {
            _offerCanvasGroup.Alpha = 0f;
            _offerCanvasGroup.Interactable = _offerCanvasGroup.BlocksRaycasts = false;
        }
        if (_priceCanvasGroup is not null)
        {
            _priceCanvasGroup.Alpha = 1f;
            _priceCanvasGroup.IgnoreParentGroups = false;
        }
        if (BundleCard is { } card)
        {
            // Restores the full scale although the card is hidden, since the closing animation
            // leaves it at offerCloseScale times that size.
            card.Transform.LocalScale = _offerShownScale;
            card.SceneObject.SetActive(false);
        }
        _popupController?.SpecialOfferRoot?.SetActive(false);
    }

    /// <summary>
    /// Takes the input block and the scroll lock under separate flags, so a missing service or
    /// scroll view doesn't prevent the other, and a repeated call takes neither twice.
    /// </summary>
    void AcquireModalInput()
    {
        if (!_inputBlockPushed && _popupInputBlock.Value is { } input)
        {
            input.PushUIInputBlockPopup();
            _inputOwner = input;
            _inputBlockPushed = true;
        }
        if (_parentScrollRect is not null && !_scrollLocked)
        {
            // Remembers the earlier state, so a scroll view that was already disabled stays
            // disabled after the popup closes.
            _scrollRectWasEnabled = _parentScrollRect.Enabled;
            _parentScrollRect.Enabled = false;
            _scrollLocked = true;
        }
    }

    /// <summary>
    /// True while this popup holds the scroll view disabled; without it a second acquire would
    /// record false as the state to restore.
    /// </summary>
    bool _scrollLocked;

    /// <summary>
    /// Undoes only what the flags say was taken, so each push gets one pop even though closing
    /// passes through here more than once.
    /// </summary>
    void ReleaseModalInput()
    {
        if (_inputBlockPushed)
        {
            _inputOwner?.PopUIInputBlockPopup();
            _inputOwner = null;
            _inputBlockPushed = false;
        }
        if (_scrollLocked)
        {
            if (_parentScrollRect is not null) _parentScrollRect.Enabled = _scrollRectWasEnabled;
            _scrollLocked = false;
        }
    }

    void StopAnimation()
    {
        _animationSequence?.Kill();
        _animationSequence = null;
    }

    /// <summary>
    /// Covers destruction that didn't go through the sidebar, where the input block would otherwise
    /// stay pushed.
    /// </summary>
    protected override void OnDestroy() => DisablePopup();

    /// <summary>
    /// Reports the offer as shown once per opening, after the pop-in and while the card is visible.
    /// The flag takes the result of the send, so a false result or an analytics service that isn't
    /// ready leads to another try next frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!_isOpen || !_offerPresentationComplete || _offerShownTracked || !OfferAnalyticsVisibility.IsVisible(BundleCard)) return;
        if (_offerAnalytics.Value is { IsReady: true } analytics) _offerShownTracked = analytics.SendOfferShown(ProductId, "main_menu");
    }
}
