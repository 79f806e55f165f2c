namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>What the progression reads of the purchase manager.</summary>
public interface IShopState
{
    /// <summary>The numeric id (1 to 23) of a product id text, 0 for any other text.</summary>
    int GetIAPIDbyProduct(string productId);

    /// <summary>The shop and the paid features are open.</summary>
    bool MonitorizationFeaturesActiv { get; }

    /// <summary>The placement of the purchase in progress, the analytics sub-placement.</summary>
    string TriggerPlacement { get; }
}
