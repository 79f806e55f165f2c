/*
 * Mirrors the offer pipeline in the menu and owns the single popup that can be open over it.
 * Update compares the current pipeline with the subscribed one each frame; on a change it drops
 * the old badges, binds the new events and replays the offers already active. A badge tap and the
 * automatic offer both end in OpenPopup, which refreshes the pipeline, checks the offer, builds
 * the popup and starts it. ClosePopup is the way back for the popup itself, for a removed badge
 * and for a replaced offer.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>
/// The menu's side of the offer pipeline: a badge in the sidebar for every offer the pipeline shows, the
/// popup a badge opens (one at a time), and the automatic offer the menu's sequences ask for.
/// </summary>
public sealed class SpecialOfferSidebar : Behaviour, IAutomaticOffers
{
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;
    [Needs] readonly ServiceRef<SpecialOfferPopupController> _specialOfferPopupController = default;

    public Transform? specialOfferSideBar;
    public SceneObject? specialOffer, invisibleBackground;
    /// <summary>The badge template, and per offer type the popup template's name.</summary>
    public SpecialOfferSidebarWidget? badgeTemplate, heroBoostBadgeTemplate;
    /// <summary>
    /// Gives the object to instantiate for an offer type; null means the type has no popup, and it
    /// is then neither opened nor offered automatically.
    /// </summary>
    public Func<IAPOfferType, SceneObject?>? popupTemplate;

    /// <summary>
    /// The pipeline whose events are bound now, which can lag behind Pipeline until Follow runs.
    /// </summary>
    [NoClone] SpecialOfferPipeline? _subscribed;
    [NoClone] readonly List<SpecialOfferSidebarWidget> _badges = [];
    [NoClone] SpecialOfferPopupElement? _activePopup;

    public SceneObject? SpecialOfferRoot => specialOffer;
    public SceneObject? InvisibleBackground => invisibleBackground;
    public Transform? SidebarRoot => specialOfferSideBar;
    public SpecialOfferPipeline? Pipeline => _specialOfferPopupController.Value?.Pipeline;
    public bool CanShowOffers => _specialOfferPopupController.Value?.CanShowOffers == true;
    /// <summary>
    /// Stays true while a popup plays its closing animation, because _activePopup is cleared only
    /// in ClosePopup.
    /// </summary>
    public bool HasOpenPopup => _activePopup is { IsAlive: true };
    public SpecialOfferPopupElement? ActivePopup => HasOpenPopup ? _activePopup : null;
    public IReadOnlyList<SpecialOfferSidebarWidget> Badges => _badges;

    protected override void Awake()
    {
        World.Services.Set<IAutomaticOffers>(this);
        specialOffer?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        World.Services.Remove<IAutomaticOffers>(this);
    }

    protected override void Update() => Follow();

    /// <summary>Follows the controller's pipeline, which the shop puts on the root object after the screens are built.</summary>
    void Follow()
    {
        SpecialOfferPipeline? pipeline = Pipeline;
        if (ReferenceEquals(pipeline, _subscribed)) return;
        // Also destroys the old pipeline's badges, so the replay below starts from an empty list.
        Unsubscribe();
        if (pipeline is null) return;
        _subscribed = pipeline;
        pipeline.BadgeAdded += OnBadgeAdded;
        pipeline.BadgeRemoved += OnBadgeRemoved;
        // Offers active before the subscription raise no event here, so they are added by hand.
        foreach (SpecialOfferBadge badge in pipeline.ActiveOffers) OnBadgeAdded(badge);
    }

    void Unsubscribe()
    {
        if (_subscribed is not null)
        {
            _subscribed.BadgeAdded -= OnBadgeAdded;
            _subscribed.BadgeRemoved -= OnBadgeRemoved;
        }
        _subscribed = null;
        foreach (SpecialOfferSidebarWidget badge in _badges) if (badge.IsAlive) SceneObject.Destroy(badge.SceneObject);
        _badges.Clear();
    }

    void OnBadgeAdded(SpecialOfferBadge badge)
    {
        SpecialOfferSidebarWidget? template = badge.OfferType == IAPOfferType.HeroBoost ? heroBoostBadgeTemplate ?? badgeTemplate : badgeTemplate;
        // A badge already in the list gets no second widget. The sequence manager is notified
        // below in any case, even when no widget could be made.
        if (template is not null && specialOfferSideBar is not null && _badges.All(b => !ReferenceEquals(b.Badge, badge)))
        {
            SpecialOfferSidebarWidget widget = SceneObject.Instantiate(template.SceneObject, specialOfferSideBar).GetComponent<SpecialOfferSidebarWidget>()!;
            _badges.Add(widget);
            widget.Initialize(this, badge);
            widget.SceneObject.SetActive(true);
        }
        _sequenceManager.Value?.NotifyOfferBadgeAdded(badge.OfferType, badge.OfferRevision);
    }

    void OnBadgeRemoved(SpecialOfferBadge badge)
    {
        // The popup is matched by offer type, whereas the widgets below are matched by badge
        // reference.
        if (_activePopup is { IsAlive: true } popup && popup.OfferType == badge.OfferType) ClosePopup(null);
        // Runs backwards because RemoveAt shifts the later entries down, and a forward loop would
        // skip one.
        for (int i = _badges.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_badges[i].Badge, badge)) continue;
            if (_badges[i].IsAlive) SceneObject.Destroy(_badges[i].SceneObject);
            _badges.RemoveAt(i);
        }
    }

    public void RefreshOfferPipeline()
    {
        // Subscribes first, so badge changes raised by the refresh reach this sidebar.
        Follow();
        _specialOfferPopupController.Value?.RefreshOfferPipeline();
    }

    public bool IsOfferInPipeline(SpecialOfferPopupElement popup) =>
        CanShowOffers && ReferenceEquals(popup, _activePopup) && Pipeline?.IsOfferInPipeline(popup.OfferType) == true;

    /// <summary>Opens the popup of a shown badge; another offer's popup closes at once.</summary>
    public void OpenPopup(SpecialOfferBadge badge)
    {
        // Refreshes before checking, so a tap on an offer that has just ended finds it gone from
        // ActiveOffers.
        RefreshOfferPipeline();
        if (!CanShowOffers || Pipeline is not { } pipeline || !pipeline.ActiveOffers.Contains(badge) || !badge.IsOfferAvailable
            || specialOffer is null || invisibleBackground is null) return;
        // The same offer type is left as it is, without restarting its animation.
        if (HasOpenPopup && _activePopup!.OfferType == badge.OfferType) return;
        ClosePopup(null);
        if (popupTemplate?.Invoke(badge.OfferType) is not { } template) return;
        SpecialOfferPopupElement popup = SceneObject.Instantiate(template, specialOffer.Transform).GetComponent<SpecialOfferPopupElement>()!;
        popup.SceneObject.SetActive(true);
        // Has to be set before ShowBundle, which asks IsOfferInPipeline and is refused unless the
        // popup is the active one.
        _activePopup = popup;
        popup.SetPopupController(this, badge.Offer, _badges.FirstOrDefault(b => ReferenceEquals(b.Badge, badge))?.timer);
        popup.EnablePopup();
        popup.ShowBundle();
    }

    /// <summary>With none or the active popup: destroys the active popup and hides the popup root.</summary>
    public void ClosePopup(SpecialOfferPopupElement? popup)
    {
        // A late call from a popup that has since been replaced must not close its successor.
        if (popup is not null && !ReferenceEquals(popup, _activePopup)) return;
        if (_activePopup is { IsAlive: true } open)
        {
            open.DisablePopup();
            SceneObject.Destroy(open.SceneObject);
        }
        _activePopup = null;
        specialOffer?.SetActive(false);
    }

    long? IAutomaticOffers.TryGetAutomaticOffer(IAPOfferType type) => TryGetAutomaticOffer(type)?.OfferRevision;

    /// <summary>
    /// Looks without opening: returns null while offers can't be shown, this sidebar is inactive or
    /// a popup is open, and skips types without a popup template.
    /// </summary>
    public SpecialOfferBadge? TryGetAutomaticOffer(IAPOfferType type)
    {
        if (!CanShowOffers || !IsActiveAndEnabled || HasOpenPopup || Pipeline is not { } pipeline) return null;
        return pipeline.ActiveOffers.FirstOrDefault(b => b.OfferType == type && b.IsOfferAvailable && popupTemplate?.Invoke(type) is not null);
    }

    public bool TryOpenAutomaticOffer(IAPOfferType type)
    {
        if (HasOpenPopup || TryGetAutomaticOffer(type) is not { } badge) return false;
        OpenPopup(badge);
        // OpenPopup returns nothing, so success is read from the popup; one that was created but
        // refused to show is destroyed here, or it would count as open and block later offers.
        if (_activePopup is { IsAlive: true, IsOpen: true }) return true;
        ClosePopup(null);
        return false;
    }
}
