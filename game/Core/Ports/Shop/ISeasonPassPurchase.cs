namespace Bastionfray.Game.Core.Ports.Shop;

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
