using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Shop.BattlePass;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Shop.Review;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Game.Meta.Shop;

/// <summary>Puts the purchase manager with the gate every buy button presses through, the forge pass and the offer controller on the root object, and the rewarded-video manager with the payouts of watched videos, what gems buy, the free items and the review build's offers, and the local store and pass tiers where none are registered.</summary>
public static class ShopRoot
{
    public static void Attach(SceneObject root)
    {
        ServiceRegistry services = root.World.Services;
        // Made only when none is registered: a new store starts reading its key and journal at once.
        if (services.Get<IStoreFacade>() is null)
            services.Set<IStoreFacade>(new LocalStore(new LocalStoreOptions
            {
                DataFolder = Application.PersistentDataPath,
                KeyFile = Path.Combine(Application.ConfigPath, StoreSigningKey.FileName),
            }));
        services.TryAdd<IBattlePassTiers>(new BattlePassTiersOld());
        var forgePass = services.Get<ForgePassProgress>() ?? new ForgePassProgress(services);
        services.Set(forgePass);
        services.Set<IForgePassProgress>(forgePass);
        if (root.GetComponent<IAPManager>() is null) root.AddComponent<IAPManager>();
        IAPManager store = root.GetComponent<IAPManager>()!;
        services.Set(new PurchaseGate(() => store is { IsAlive: true, IsPurchaseInProcess: true }));
        if (root.GetComponent<VideoAdsManager>() is null) root.AddComponent<VideoAdsManager>();
        services.Set(root.GetComponent<GemPurchases>() ?? root.AddComponent<GemPurchases>());
        services.Set(root.GetComponent<FreeShopItems>() ?? root.AddComponent<FreeShopItems>());
        services.Set(root.GetComponent<WatchedAdPayouts>() ?? root.AddComponent<WatchedAdPayouts>());
        services.Set(root.GetComponent<ReviewOffers>() ?? root.AddComponent<ReviewOffers>());
        if (root.GetComponent<SpecialOfferPopupController>() is null) root.AddComponent<SpecialOfferPopupController>();
#if DEBUG
        ScriptedPurchases.AttachWhenAsked(root);
#endif
    }
}
