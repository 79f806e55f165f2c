namespace Bastionfray.Game.Core.Ports.Shop;

/// <summary>What the shop asks of the tutorial: whether a tutorial is completed.</summary>
public interface ITutorialProgress
{
    bool CheckCompleteTutorial(int tutorialId);
}

/// <summary>What the purchase flow asks of the screen director.</summary>
public interface IPurchaseScreens
{
    /// <summary>Shows or hides the dark overlay that blocks the menu during a purchase.</summary>
    void SetLockScreen(bool shown);

    /// <summary>A floating message can be shown now (no navigation cooldown, a message panel exists).</summary>
    bool CanShowMessage { get; }
}

/// <summary>What the shop asks of the season pass controller.</summary>
public interface ISeasonPassPurchase
{
    /// <summary>The season pass feature is on and a season with an instance is running.</summary>
    bool HasActiveFeature { get; }

    /// <summary>A season is loaded, its premium is not owned and the tutorial allows buying it.</summary>
    bool CanPurchasePremium { get; }

    /// <summary>Sells the running season's premium through the purchase flow; true when it was delivered.</summary>
    Task<bool> PurchasePremiumAsync();
}

/// <summary>What the shop reports of the offers a player saw.</summary>
public interface IOfferAnalytics
{
    bool IsReady { get; }

    /// <summary>Sends "offer_shown" for a product; false when nothing was sent.</summary>
    bool SendOfferShown(string productId, string placement);
}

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
