using Bastionfray.Game.Meta.Shop.Purchases;

namespace Bastionfray.Game.SeasonPass;

/// <summary>What the premium checkout needs of the store manager.</summary>
internal interface IPremiumStore
{
    bool ProductIsAvailable(string productId);
    bool IsProductPending(string productId);
    void SetTriggerBy(string trigger);
    bool BuyProduct(string productId, Action<bool> done);
}

/// <summary>The game's store manager as the premium checkout sees it.</summary>
internal sealed class IapPremiumStore(IAPManager iap) : IPremiumStore
{
    public bool ProductIsAvailable(string productId) => iap.ProductIsAvailable(productId);
    public bool IsProductPending(string productId) => iap.IsProductPending(productId);
    public void SetTriggerBy(string trigger) => iap.SetTriggerBy(trigger);
    public bool BuyProduct(string productId, Action<bool> done) => iap.BuyProduct(productId, done, null);
}
