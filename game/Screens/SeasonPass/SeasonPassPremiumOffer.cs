/*
 * Listens for the premium popup event while enabled and opens the popup through the director. The
 * offer comes from the living season pass screen in the event's arguments, or else from a fresh
 * read of the presented pass. Once the new popup is confirmed as the active panel, it gets the
 * offer and, with a screen, the callbacks for purchase and closing; the view is then reported to
 * tracking.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>
/// Opens the premium offer popup for the director: over the season pass screen (which describes the offer) or,
/// from the shop, for the controller's presented pass.
/// </summary>
public sealed class SeasonPassPremiumOffer : Behaviour
{
    [Needs] readonly ServiceRef<ISeasonPassScreens> _seasonPass = default;

    public UIDirector? director;
    public SeasonPassPremiumPopupUI? popupPrefab;

    [NoClone] Action<EventArg[]>? _open;
    [NoClone] SeasonPassPresentationData.Catalogue? _catalogue;

    protected override void OnEnable()
    {
        _open ??= Open;
        OWKEventManager.StartListeningGeneric(EventName.OpenSeasonPassPremiumPopup, _open);
    }

    protected override void OnDisable()
    {
        if (_open is not null) OWKEventManager.StopListeningGeneric(EventName.OpenSeasonPassPremiumPopup, _open);
    }

    void Open(EventArg[] args)
    {
        SeasonPassUI? screen = args.OfType<EventArgSpec<SeasonPassUI>>().FirstOrDefault()?.value;
        SeasonPassPremiumPopupUI.Initialization? offer = screen is { IsAlive: true } ? screen.GetPremiumOfferInitialization() : ForPresentedPass();
        if (offer is null || director is null || popupPrefab is null) return;
        // Remembered to tell a newly opened popup from one that was already there: if the director
        // opened nothing new, the existing popup must not be set up a second time.
        UIPanel? before = director.GetCurrentActivePanel();
        director.setActiveMenuPanel(popupPrefab, true);
        if (director.GetCurrentActivePanel() is not SeasonPassPremiumPopupUI popup || ReferenceEquals(popup, before)) return;
        screen?.BindPremiumOffer(popup);
        // Without a screen both callbacks are null. The offer then carries the container and
        // instance ids, with which the popup buys the pass itself.
        popup.InitUI(offer, screen is null ? null : screen.ConfirmPremiumPurchase, screen is null ? null : () => screen.BindPremiumOffer(null));
        ISeasonPassScreens? pass = _seasonPass.Value;
        pass?.TrackScreen("battle_pass_offer_screen_entered", offer.InstanceId ?? pass.AnalyticsSeasonId,
            screen is null ? "main_menu" : "SeasonPassMenu");
    }

    /// <summary>The offer of the pass the controller presents, or null when there is none to sell.</summary>
    public SeasonPassPremiumPopupUI.Initialization? ForPresentedPass()
    {
        if (_seasonPass.Value is not { Controller: not null } manager) return null;
        SeasonPassPresentationData data = SeasonPassPresentationData.Read(manager, _catalogue ??= new(World.Services));
        // A pass that is owned, or paid and waiting for its unlock, is not offered again.
        if (data.Feature is not { } feature || data.PremiumOwned || data.PremiumPaid) return null;
        return new SeasonPassPremiumPopupUI.Initialization
        {
            Rows = data.Rows,
            EndTick = feature.EndUtc is { } end ? end.Ticks : 0,
            HeroType = data.HeroType,
            ContainerId = feature.ContainerId,
            InstanceId = feature.InstanceId,
        };
    }
}
