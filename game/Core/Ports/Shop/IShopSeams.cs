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
