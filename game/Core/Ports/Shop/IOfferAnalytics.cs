namespace Bastionfray.Game.Core.Ports.Shop;

/// <summary>What the shop reports of the offers a player saw.</summary>
public interface IOfferAnalytics
{
    bool IsReady { get; }

    /// <summary>Sends "offer_shown" for a product; false when nothing was sent.</summary>
    bool SendOfferShown(string productId, string placement);
}
