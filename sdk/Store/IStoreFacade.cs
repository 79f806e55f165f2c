namespace Bastionfray.Sdk.Store;

/// <summary>
/// The store as the game reaches it through the SDK. Outcomes arrive through the registered
/// listener on the main thread, never inside the call that caused them.
/// </summary>
public interface IStoreFacade
{
    /// <summary>The product as the store knows it, or null.</summary>
    ProductReceivedInfo? GetProduct(string productId);

    /// <summary>Starts a store purchase; the outcome comes through the listener.</summary>
    void Purchase(Bundle bundle);

    void RegisterIAPListener(IIAPListener listener);
    void UnregisterIAPListener(IIAPListener listener);

    /// <summary>Delivers the store's restorable purchases again, marked as restorations.</summary>
    void RestorePurchases(Action<bool, string?> callback);

    /// <summary>Delivers every charged, unfinished purchase to <paramref name="listener"/> again.</summary>
    void SendPendingPurchases(IIAPListener listener);

    /// <summary>Lists the store's open orders to the listener (the platform's purchase service).</summary>
    void FetchStorePurchases();

    void ReFetchFailedProducts();

    /// <summary>The user's finished store purchases.</summary>
    IReadOnlyList<ProductReceivedInfo> UserPurchasedProducts { get; }

    /// <summary>The public half of the key the store signs receipts with (SubjectPublicKeyInfo).</summary>
    ReadOnlyMemory<byte> ReceiptVerificationKey { get; }
}
