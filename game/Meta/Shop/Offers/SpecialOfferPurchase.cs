using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Shop.Offers;

/// <summary>Buying an offer from its popup: the analytics that go with it, and ending the offer once bought.</summary>
/// <param name="services">The services of the world whose shop sells the offer.</param>
public sealed class SpecialOfferPurchase(ServiceRegistry services)
{
    readonly ServiceRef<GameDataManager> _gameData = new(services, nameof(SpecialOfferPurchase));
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(SpecialOfferPurchase));
    readonly ServiceRef<IAPManager> _shop = new(services, nameof(SpecialOfferPurchase));
    // Made empty on first use where none is loaded, as the balancing's own accessor does.
    readonly WorldState<BalancingDataHandler> _balancing = new(services);

    public static string GetAnalyticsUiName(IAPOfferType offerType) => offerType switch
    {
        IAPOfferType.StarterPack => "starter_offer_popup",
        IAPOfferType.ChampionPack => "champion_offer_popup",
        IAPOfferType.ElitePack => "elite_offer_popup",
        IAPOfferType.UnlockArena => "arena_unlock_offer_popup",
        IAPOfferType.HeroBoost => "hero_boost_offer_popup",
        _ => "special_offer_popup",
    };

    /// <summary>The offer's items as the analytics name them; null when the offer cannot be described (nothing to sell).</summary>
    public string? OfferItems(ISpecialOffer offer)
    {
        switch (offer.OfferType)
        {
            case IAPOfferType.UnlockArena:
                int arena = _gameData.Value?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;
                List<ProgressInfoSet> rewards = _balancing.Value is { IsLoaded: true } b ? b.GetArenaUnlockPackRewards(arena) : [];
                return rewards.Count == 0 ? null : string.Join(",", rewards.Select(r => r.FeatureType == ProgressFeatureType.UnlockHero
                    ? string.Format(CultureInfo.InvariantCulture, "hero_unlock_{0}", (HeroType)r.ItemType)
                    : string.Format(CultureInfo.InvariantCulture, "hero_cards_{0}_{1}", (HeroType)r.ItemType, r.Amount)));
            case IAPOfferType.HeroBoost:
                if (_progress.Value?.TryGetHeroBoostOffer(out HeroBoostOfferSave? boost) != true
                    || _balancing.Value.GetBoostPackData() is not { HeroCards: > 0 } pack) return null;
                return string.Format(CultureInfo.InvariantCulture, "hero_cards_{0}_{1}", boost!.Hero, pack.HeroCards);
            default:
                if (!IAPManager.TryGetOfferPackage(_balancing.Value, offer.OfferType, out IAPOfferPackageInfoData package)) return null;
                return string.Format(CultureInfo.InvariantCulture, "gems_{0}", package.Gems) + string.Format(CultureInfo.InvariantCulture, "coins_{0}", package.Coins)
                    + string.Format(CultureInfo.InvariantCulture, "bricks_{0}", package.Bricks);
        }
    }

    /// <summary>Starts the purchase of an offer shown in the pipeline; <paramref name="done"/> hears the outcome after the offer is ended.</summary>
    public bool ClickOnPurchase(ISpecialOffer offer, SpecialOfferPipeline pipeline, Action<bool>? done = null)
    {
        if (_shop.Value is not { } shop || string.IsNullOrEmpty(offer.ProductId) || !pipeline.IsOfferInPipeline(offer.OfferType)) return false;
        if (offer.OfferType != IAPOfferType.ChampionPack && !offer.IsOfferAvailable) return false;
        if (OfferItems(offer) is not { } items) return false;
        var properties = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["triggered_by"] = "direct_widget",
            ["source"] = "main_menu",
            ["offer_type"] = "popup",
            ["ui_name"] = GetAnalyticsUiName(offer.OfferType),
            ["item_type"] = "consumable",
            ["offer_items"] = items,
        };
        return shop.BuyProduct(offer.ProductId, "popup", success =>
        {
            if (success) CompleteOffer(offer, pipeline);
            done?.Invoke(success);
        }, properties);
    }

    /// <summary>Ends a bought offer for good; the arena pack and the hero boost are ended by their grant.</summary>
    internal void CompleteOffer(ISpecialOffer offer, SpecialOfferPipeline pipeline)
    {
        if (_progress.Value is { } progress)
        {
            if (offer.OfferType == IAPOfferType.StarterPack) progress.CompleteStarterPackOffer();
            else if (offer.OfferType is not (IAPOfferType.UnlockArena or IAPOfferType.HeroBoost)) progress.CompleteCustomPackOffer(offer.ProductId);
        }
        pipeline.Refresh(_shop.Value is { MonitorizationFeaturesActiv: true });
    }
}
