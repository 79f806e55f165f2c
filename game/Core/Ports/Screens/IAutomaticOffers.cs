using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>What the menu's automatic offer asks of the offer sidebar and its popups. An offer is named by
/// its type and the revision of its popup; a new revision counts as a new offer. Until the sidebar lands
/// nothing is registered and no offer opens by itself.</summary>
public interface IAutomaticOffers
{
    bool HasOpenPopup { get; }
    void RefreshOfferPipeline();
    /// <summary>The revision of the offer of <paramref name="type"/> the sidebar shows now, or null.</summary>
    long? TryGetAutomaticOffer(IAPOfferType type);
    bool TryOpenAutomaticOffer(IAPOfferType type);
}
