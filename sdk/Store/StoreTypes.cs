namespace Bastionfray.Sdk.Store;

/// <summary>Why the store ended a purchase without delivering it.</summary>
public enum DevozoPurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    PurchaseRejected = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    PurchaseRejectedByStore = 7,
    StoreNotConnected = 8,
    PurchaseMissing = 9,
    PurchaseRejectedByValidation = 10,
    NotInitialized = 11,
    Unknown = 12,
}

public enum IAPInitializationState
{
    Disabled = 0,
    NotInitialized = 1,
    InitializationInProgress = 2,
    InitializationFailed = 3,
    Initialized = 4,
}

public enum DevozoInitializationFailureReason
{
    None = 0,
    StoreUnavailable = 1,
    NoProductsAvailable = 2,
}

/// <summary>The store's price of a product in the player's currency.</summary>
public sealed record LocalizedPriceInfo(double price, string isoCurrencyCode, string formattedPrice);

/// <summary>A product as the store reports it; for a delivery also its transaction and signed receipt.</summary>
public sealed class ProductReceivedInfo
{
    public string ProductId { get; init; } = "";
    public string ProductName { get; init; } = "";
    /// <summary>0 = consumable, 1 = non-consumable, 2 = subscription.</summary>
    public int ProductType { get; init; }
    public string? TransactionID { get; init; }
    /// <summary>The store's signature over the transaction id and the product id (base64).</summary>
    public string? Receipt { get; init; }
    public bool IsAvailable { get; init; }
    public bool IsRestorationPurchase { get; init; }
    public float UsdPrice { get; init; }
    public LocalizedPriceInfo? LocalizedPriceInfo { get; init; }
}

/// <summary>A purchase request: the product, where it was started and the analytics that go with it.</summary>
public sealed class Bundle(string productId)
{
    public string productId { get; } = productId;
    public string placement { get; set; } = "";
    public Dictionary<string, object> customAnalyticsProperties { get; } = new(StringComparer.Ordinal);
}

/// <summary>One open order of the store: its transaction and the products of its cart.</summary>
public sealed record StoreOrder(string TransactionId, IReadOnlyList<string> CartProductIds);

/// <summary>The store's open orders, by state.</summary>
public sealed record StorePurchases(IReadOnlyList<StoreOrder> Pending, IReadOnlyList<StoreOrder> Deferred, IReadOnlyList<StoreOrder> Confirmed);

/// <summary>The state change of the store connection.</summary>
public sealed record StoreInitializationStatus(string Store, IAPInitializationState State, DevozoInitializationFailureReason? Reason, string? Error);
