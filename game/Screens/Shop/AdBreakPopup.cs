/*
 * Runs the choice between watching the advert and buying the no-ads product. `InitScreen` stores
 * one callback for each outcome, `RefreshTexts` fills the labels and decides whether the offer can
 * be pressed, and the two button handlers lead to the callbacks. Continuing reaches its callback
 * at once, while buying reaches it only when the shop reports success. While enabled, the popup
 * follows language changes and holds one input block, which it releases when disabled.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop;

/// <summary>
/// Shown once in a player's life before the first advert after a match: offers the temporary no-ads
/// pass instead. Continue shows the advert; a successful purchase goes on without it.
/// </summary>
public sealed class AdBreakPopup : UIPanel, IScreenInitWithArgs
{
    [Needs] readonly ServiceRef<IPopupInputBlock> _popupInputBlock = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    public const string ProductId = ProductIds.IAP_NO_ADS_WEEKLY;
    /// <summary>
    /// Written to the price label before the shop is asked and compared afterwards, so a label
    /// still holding it counts as having no price.
    /// </summary>
    public const string NoPrice = "\u2014";

    public Label? title, message, supportMessage, continueLabel, priceLabel;
    public Button? continueButton, adFreeOfferButton;

    [NoClone] Action? _onContinue, _onPurchaseDone;
    /// <summary>
    /// The instance that received the push in `OnEnable`, kept so the matching pop goes to the same
    /// object whatever the service reference returns by then.
    /// </summary>
    [NoClone] IPopupInputBlock? _inputOwner;

    [Needs] readonly ServiceRef<IAPManager> _purchases = default;
    IAPManager? Purchases => _purchases.Value;

    protected override void Awake()
    {
        continueButton?.OnClick.AddListener(RequestContinue);
        adFreeOfferButton?.OnClick.AddListener(RequestPurchase);
    }

    protected override void OnDestroy()
    {
        continueButton?.OnClick.RemoveListener(RequestContinue);
        adFreeOfferButton?.OnClick.RemoveListener(RequestPurchase);
    }

    /// <summary>Argument 0 is the action after a purchase, argument 1 the action that shows the advert and continues.</summary>
    public void InitScreen(EventArg[] args) => InitUI(args);

    public void InitUI(EventArg[] args)
    {
        // A missing argument or one of another type leaves the callback null; the popup can then
        // still be cancelled, but nothing follows.
        _onPurchaseDone = args.Length > 0 && args[0] is EventArgSpec<Action> done ? done.value : null;
        _onContinue = args.Length > 1 && args[1] is EventArgSpec<Action> next ? next.value : null;
        RefreshTexts();
    }

    protected override void OnEnable()
    {
        LocaHelper.Store.CurrentLanguageChanged += RefreshTexts;
        _inputOwner = _popupInputBlock.Value;
        _inputOwner?.PushUIInputBlockPopup();
        RefreshTexts();
    }

    protected override void OnDisable()
    {
        LocaHelper.Store.CurrentLanguageChanged -= RefreshTexts;
        _inputOwner?.PopUIInputBlockPopup();
        _inputOwner = null;
    }

    void RefreshTexts()
    {
        if (title is not null) title.Text = LocaHelper.GetPhrase("AdBreakTitle");
        if (message is not null) message.Text = LocaHelper.GetPhrase("AdBreakMessage");
        if (supportMessage is not null) supportMessage.Text = LocaHelper.GetPhrase("AdBreakSupport");
        if (continueLabel is not null) continueLabel.Text = LocaHelper.GetPhrase("AdBreakContinue");
        // Reset first, so a price from an earlier refresh can't survive when there is no shop or
        // `SetPrice` leaves the label alone.
        if (priceLabel is not null) priceLabel.Text = NoPrice;
        IAPManager? shop = Purchases;
        if (shop is not null) shop.SetPrice(ProductId, priceLabel, 1);
        // The price is read back from the label, so the label also decides whether the offer is
        // enabled. Without a label the text is "" and the button stays disabled; "4.99" enables it
        // if the product is available.
        string price = priceLabel?.Text.Trim() ?? "";
        if (adFreeOfferButton is not null)
            adFreeOfferButton.Interactable = shop is not null && shop.ProductIsAvailable(ProductId) && price is not ("" or "-" or NoPrice);
    }

    public void RequestContinue()
    {
        // The cancel event goes out before the callback, so anything the callback triggers comes
        // after it.
        OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        _onContinue?.Invoke();
    }

    public void RequestPurchase()
    {
        // Repeats the button's own condition because the method is public and can be called
        // without a tap.
        if (adFreeOfferButton is not { Interactable: true } || Purchases is not { } shop) return;
        // A running no-ads period only shows a floating text and leaves the popup open. Without a
        // progress manager the comparison is false and the purchase goes ahead.
        if (_progressManager.Value?.NoAdsIsActiv() == true)
        {
            OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = LocaHelper.GetPhrase("IsStillRunning") }]);
            return;
        }
        var properties = new Dictionary<string, string>
        {
            ["triggered_by"] = "direct_widget", ["source"] = "main_shop", ["offer_type"] = "standard",
            ["ui_name"] = "no_ads", ["item_type"] = "consumable", ["offer_items"] = "no_ads",
        };
        shop.BuyProduct(ProductId, "shop", PurchaseNoAdsPackDone, properties);
    }

    public void PurchaseNoAdsPackDone(bool success)
    {
        // After a failed purchase the popup stays, so the player can try again or continue to the
        // advert.
        if (!success) return;
        OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        _onPurchaseDone?.Invoke();
    }
}
