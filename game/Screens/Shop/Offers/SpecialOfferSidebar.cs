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
    [Needs] readonly ServiceRef<SequenceManager> m_SequenceManager = default;
    [Needs] readonly ServiceRef<SpecialOfferPopupController> m_SpecialOfferPopupController = default;

    public Transform? specialOfferSideBar;
    public SceneObject? specialOffer, invisibleBackground;
    /// <summary>The badge template, and per offer type the popup template's name.</summary>
    public SpecialOfferSidebarWidget? badgeTemplate, heroBoostBadgeTemplate;
    public Func<IAPOfferType, SceneObject?>? popupTemplate;

    [NoClone] SpecialOfferPipeline? subscribed;
    [NoClone] readonly List<SpecialOfferSidebarWidget> badges = [];
    [NoClone] SpecialOfferPopupElement? activePopup;

    public SceneObject? SpecialOfferRoot => specialOffer;
    public SceneObject? InvisibleBackground => invisibleBackground;
    public Transform? SidebarRoot => specialOfferSideBar;
    public SpecialOfferPipeline? Pipeline => m_SpecialOfferPopupController.Value?.Pipeline;
    public bool CanShowOffers => m_SpecialOfferPopupController.Value?.CanShowOffers == true;
    public bool HasOpenPopup => activePopup is { IsAlive: true };
    public SpecialOfferPopupElement? ActivePopup => HasOpenPopup ? activePopup : null;
    public IReadOnlyList<SpecialOfferSidebarWidget> Badges => badges;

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
        if (ReferenceEquals(pipeline, subscribed)) return;
        Unsubscribe();
        if (pipeline is null) return;
        subscribed = pipeline;
        pipeline.BadgeAdded += OnBadgeAdded;
        pipeline.BadgeRemoved += OnBadgeRemoved;
        foreach (SpecialOfferBadge badge in pipeline.ActiveOffers) OnBadgeAdded(badge);
    }

    void Unsubscribe()
    {
        if (subscribed is not null)
        {
            subscribed.BadgeAdded -= OnBadgeAdded;
            subscribed.BadgeRemoved -= OnBadgeRemoved;
        }
        subscribed = null;
        foreach (SpecialOfferSidebarWidget badge in badges) if (badge.IsAlive) SceneObject.Destroy(badge.SceneObject);
        badges.Clear();
    }

    void OnBadgeAdded(SpecialOfferBadge badge)
    {
        SpecialOfferSidebarWidget? template = badge.OfferType == IAPOfferType.HeroBoost ? heroBoostBadgeTemplate ?? badgeTemplate : badgeTemplate;
        if (template is not null && specialOfferSideBar is not null && badges.All(b => !ReferenceEquals(b.Badge, badge)))
        {
            SpecialOfferSidebarWidget widget = SceneObject.Instantiate(template.SceneObject, specialOfferSideBar).GetComponent<SpecialOfferSidebarWidget>()!;
            badges.Add(widget);
            widget.Initialize(this, badge);
            widget.SceneObject.SetActive(true);
        }
        m_SequenceManager.Value?.NotifyOfferBadgeAdded(badge.OfferType, badge.OfferRevision);
    }

    void OnBadgeRemoved(SpecialOfferBadge badge)
    {
        if (activePopup is { IsAlive: true } popup && popup.OfferType == badge.OfferType) ClosePopup(null);
        for (int i = badges.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(badges[i].Badge, badge)) continue;
            if (badges[i].IsAlive) SceneObject.Destroy(badges[i].SceneObject);
            badges.RemoveAt(i);
        }
    }

    public void RefreshOfferPipeline()
    {
        Follow();
        m_SpecialOfferPopupController.Value?.RefreshOfferPipeline();
    }

    public bool IsOfferInPipeline(SpecialOfferPopupElement popup) =>
        CanShowOffers && ReferenceEquals(popup, activePopup) && Pipeline?.IsOfferInPipeline(popup.OfferType) == true;

    /// <summary>Opens the popup of a shown badge; another offer's popup closes at once.</summary>
    public void OpenPopup(SpecialOfferBadge badge)
    {
        RefreshOfferPipeline();
        if (!CanShowOffers || Pipeline is not { } pipeline || !pipeline.ActiveOffers.Contains(badge) || !badge.IsOfferAvailable
            || specialOffer is null || invisibleBackground is null) return;
        if (HasOpenPopup && activePopup!.OfferType == badge.OfferType) return;
        ClosePopup(null);
        if (popupTemplate?.Invoke(badge.OfferType) is not { } template) return;
        SpecialOfferPopupElement popup = SceneObject.Instantiate(template, specialOffer.Transform).GetComponent<SpecialOfferPopupElement>()!;
        popup.SceneObject.SetActive(true);
        activePopup = popup;
        popup.SetPopupController(this, badge.Offer, badges.FirstOrDefault(b => ReferenceEquals(b.Badge, badge))?.timer);
        popup.EnablePopup();
        popup.ShowBundle();
    }

    /// <summary>With none or the active popup: destroys the active popup and hides the popup root.</summary>
    public void ClosePopup(SpecialOfferPopupElement? popup)
    {
        if (popup is not null && !ReferenceEquals(popup, activePopup)) return;
        if (activePopup is { IsAlive: true } open)
        {
            open.DisablePopup();
            SceneObject.Destroy(open.SceneObject);
        }
        activePopup = null;
        specialOffer?.SetActive(false);
    }

    long? IAutomaticOffers.TryGetAutomaticOffer(IAPOfferType type) => TryGetAutomaticOffer(type)?.OfferRevision;

    public SpecialOfferBadge? TryGetAutomaticOffer(IAPOfferType type)
    {
        if (!CanShowOffers || !IsActiveAndEnabled || HasOpenPopup || Pipeline is not { } pipeline) return null;
        return pipeline.ActiveOffers.FirstOrDefault(b => b.OfferType == type && b.IsOfferAvailable && popupTemplate?.Invoke(type) is not null);
    }

    public bool TryOpenAutomaticOffer(IAPOfferType type)
    {
        if (HasOpenPopup || TryGetAutomaticOffer(type) is not { } badge) return false;
        OpenPopup(badge);
        if (activePopup is { IsAlive: true, IsOpen: true }) return true;
        ClosePopup(null);
        return false;
    }
}
