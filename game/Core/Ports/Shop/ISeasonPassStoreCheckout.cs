namespace Bastionfray.Game.Core.Ports.Shop;

/// <summary>What the store manager asks of the season pass's own checkout.</summary>
public interface ISeasonPassStoreCheckout
{
    /// <summary>True only while the checkout asks the store manager to buy the premium product.</summary>
    bool IsStartingPremiumStoreCheckout { get; }

    /// <summary>Records a verified store payment of the premium product in its purchase intent; false when no intent takes it.</summary>
    bool RecordPremiumStorePayment(string productId, string transactionId, string? receiptSignature, bool activeCheckout);

    /// <summary>Reports a transaction the store manager granted for the first time.</summary>
    void TrackPremiumPurchase(string transactionId);

    /// <summary>Grants and shows what a recorded payment brings.</summary>
    void PresentPremiumStoreReceipt(string transactionId);

    /// <summary>The store lists no pending payment of the premium product: unpaid intents of passes no longer running can go.</summary>
    void OnNoPendingPremiumPayment();
}
