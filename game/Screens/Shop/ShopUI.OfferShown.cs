/*
 * Feeds offer analytics from what is on screen: LateUpdate calls ReportShownOffers, which first
 * settles whether a visit is running, then at short intervals walks OffersOnThePage and sends what
 * is visible. _shownOffers holds what was already sent and is emptied by EndShopVisit, which
 * OnDisable also calls. The visit check comes ahead of the throttle, so leaving the page is
 * noticed at the next call.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Shop.ForgePass;

namespace Bastionfray.Game.Screens.Shop;

// Reports each offer a player actually sees on the shop page once per visit (and again for a new
// run of a timed offer). A visit lasts while the main menu shows the shop page; a popup over the menu
// (a special offer, the chest odds) pauses it.
public sealed partial class ShopUI
{
    const float OfferVisibilityInterval = 0.15f;

    public bool sendOfferShownEvents = true;
    /// <summary>
    /// The revision is part of the key, so a product sent at revision 1 is sent again once its
    /// revision becomes 2.
    /// </summary>
    [NoClone] readonly HashSet<(string ProductId, long Revision)> _shownOffers = [];
    bool _trackingShopVisit;
    float _nextOfferVisibilityCheck;

    public IReadOnlyCollection<(string ProductId, long Revision)> ShownOffers => _shownOffers;

    void EndShopVisit()
    {
        _trackingShopVisit = false;
        _shownOffers.Clear();
    }

    void ReportShownOffers()
    {
        UIDirector? director = _uiDirector.Value;
        if (director?.MainMenueUI is not MainMenueUI { IsActiveAndEnabled: true } menu || menu.GetMenuePoint() != 0)
        {
            EndShopVisit();
            return;
        }
        if (!_trackingShopVisit)
        {
            _trackingShopVisit = true;
            _shownOffers.Clear();
        }
        // These conditions only pause reporting: the keys stay, so closing a popup does not send
        // the same offers again.
        if (!sendOfferShownEvents || !ReferenceEquals(director.GetCurrentActivePanel(), director.MainMenuePanel)
            || Purchases is not { MonitorizationFeaturesActiv: true } || _offerAnalytics.Value is not { IsReady: true } analytics) return;
        if (Time.UnscaledTime < _nextOfferVisibilityCheck) return;
        _nextOfferVisibilityCheck = Time.UnscaledTime + OfferVisibilityInterval;
        foreach (var (productId, rect) in OffersOnThePage())
        {
            if (string.IsNullOrEmpty(productId)) continue;
            var key = (productId, OfferAnalyticsVisibility.GetRevision(productId));
            if (_shownOffers.Contains(key) || !OfferAnalyticsVisibility.IsVisible(rect)) continue;
            // The key is stored only after a successful send; a refused one is tried again at the
            // next scan, at least 0.15 seconds later.
            if (analytics.SendOfferShown(productId, "shop")) _shownOffers.Add(key);
        }
    }

    IEnumerable<(string? ProductId, RectTransform? Rect)> OffersOnThePage()
    {
        // The price label's rectangle stands for the whole pack in the visibility test.
        for (int i = 0; i < iapGemPacks.Count; i++) yield return (IAPManager.GetGemPackProductId(i), iapGemPacks[i].price?.RectTransform);
        for (int i = 0; i < iapCardPacks.Count; i++) yield return (IAPManager.GetCardPackProductId(i), iapCardPacks[i].price?.RectTransform);
        yield return (ProductIds.IAP_STARTER_PACK, Rect(StarterPack));
        // An owned pass is left out. Without a ranking service the result is null, not true, so
        // the card stays listed.
        if (League?.IsBattlePassPremiumUnlocked() != true) yield return (ProductIds.IAP_BATTLE_PASS, Rect(BattlePassPack));
        if (Progress?.NoAdsIsActiv() != true) yield return (ProductIds.IAP_NO_ADS_WEEKLY, Rect(NoAdsPackInactiv));
        yield return (ProductIds.IAP_MAIDEN_HERO_PACK, Rect(HeroPackMoonMaiden.root));
        yield return (ProductIds.IAP_VAMPIRE_HERO_PACK, Rect(HeroPackVampireHunt.root));
        foreach (PipelineOfferView view in pipelineOfferViews) yield return (OfferAnalyticsVisibility.GetProductId(view.offerType), Rect(view.root));
        // The cards share one product id, so the first visible one stores the key and the others
        // are then skipped.
        if (_forgePassProgress.Value?.IsPremiumUnlocked != true)
            foreach (ForgePassShopCardUI card in forgePassCards) yield return (ForgePassShopCardUI.ProductId, card.GetComponent<RectTransform>());
    }

    static RectTransform? Rect(SceneObject? so) => so?.GetComponent<RectTransform>();
}
