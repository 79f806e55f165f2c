namespace Bastionfray.Sdk.Store;

public interface IPurchaseListener
{
    /// <summary>True when the purchase was handled; false leaves it unfinished with the store.</summary>
    bool OnPurchaseComplete(ProductReceivedInfo product);
    void OnPurchaseFailure(DevozoPurchaseFailureReason reason, ProductReceivedInfo? product, string description);
    void OnPurchaseDeferred(ProductReceivedInfo product);
}

public interface IProductListener
{
    void OnProductsFetched(IReadOnlyList<ProductReceivedInfo> products, string store);
    void OnProductsFetchFailed(IReadOnlyList<string> products, string failureReason, string store);
}

public interface IStoreListener
{
    void OnInitializationStateChanged(StoreInitializationStatus status);
    void OnStorePurchasesFetched(StorePurchases purchases);
    void OnStorePurchasesFetchFailed(string description);
}

/// <summary>The game's purchase listener; every call arrives on the main thread.</summary>
public interface IIAPListener : IPurchaseListener, IProductListener, IStoreListener;
