using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;

namespace Bastionfray.Game.Meta.Shop.Offers;

/// <summary>How offers are named and told apart in analytics, and whether a player can see one.</summary>
public static class OfferAnalyticsVisibility
{
    public static string? GetProductId(IAPOfferType offerType) => ProductIds.ProductOf(offerType);

    /// <summary>The offer type's name for products sold as an offer, else the product id itself.</summary>
    public static string GetOfferId(string productId) =>
        ProductIds.OfferTypeOf(productId) is var t and not IAPOfferType.None ? t.ToString() : productId;

    /// <summary>Which run of a timed offer this is (its end tick), so each new run is reported anew; 0 for the rest.</summary>
    public static long GetRevision(string productId)
    {
        if (ProgressManager.Instance is not { } progress) return 0;
        return productId switch
        {
            ProductIds.IAP_BOOST_HERO_PACK => progress.HeroBoostOfferRevision,
            ProductIds.IAP_ARENA_UNLOCK_PACK => progress.TryGetArenaUnlockPackOffer(out _, out long end) ? end : 0,
            ProductIds.IAP_STARTER_PACK => progress.TryGetStarterPackTimeTick(out long starter) ? starter : 0,
            _ => 0,
        };
    }

    public static bool IsVisible(RectTransform? rect) => rect is not null && rect.IsVisibleOnScreen();
}
