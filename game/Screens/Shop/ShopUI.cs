/*
 * Wires the shop page when it is enabled and unwires it when it is disabled: OnEnable binds the
 * pack and ad buttons, then InitUI fills in prices, amounts and free items and subscribes to
 * events. Taps go to the purchase and ad services, and the UpdateRessources event leads back to
 * InitIAP, which rewrites prices and amounts. _initialized is set as the last step of InitUI and
 * cleared in OnDisable; the timed pass check and the ad payout handler do nothing without it.
 * Button handlers are kept in fields because removing one takes the same delegate that was added.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Shop.ForgePass;

namespace Bastionfray.Game.Screens.Shop;

/// <summary>
/// The shop page: store packs with their store prices, offers bought with gems (currencies and
/// chests), and four free items paid by a rewarded video a few times a day. What gems buy is booked by
/// <see cref="GemPurchases"/> and a watched video of a free item by <see cref="WatchedAdPayouts"/>; the page shows the outcome,
/// a chest as a receipt of what was granted in the same save as its payment.
/// </summary>
public sealed partial class ShopUI : Behaviour, IShopScroll
{
    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<ChestOpening> _chests = default;
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePassProgress = default;
    [Needs] readonly ServiceRef<WatchedAdPayouts> _adPayouts = default;
    [Needs] readonly ServiceRef<GemPurchases> _gemPurchases = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<IOfferAnalytics> _offerAnalytics = default;
    [Needs] readonly ServiceRef<ISeasonPassPurchase> _seasonPassPurchase = default;
    [Needs] readonly ServiceRef<SpecialOfferPopupController> _specialOfferPopupController = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;
    [Needs] readonly ServiceRef<VideoAdsManager> _videoAdsManager = default;

    public const string NoAvailableAd = "NoAvailableAd";
    public const string NotEnoughGems = "NotEnoughGems";
    /// <summary>
    /// Number of icons the particle effect gets for a free item, whatever amount was granted; gem
    /// offers pass their own ParticleAmount instead.
    /// </summary>
    const int FreeItemIcons = 3;

    public List<IapPackView> iapGemPacks = [];
    public List<IapPackView> iapCardPacks = [];
    public List<GemOffer> gemOffers = [];
    /// <summary>One view per entry of <see cref="FreeShopItems.Items"/>, in that order.</summary>
    public List<FreeItemView> freeItems = [];
    public ShopTabScrollController? tabScroll;
    public RectTransform? coinsScrollAnchor, buildMaterialsScrollAnchor, gemsScrollAnchor, wildCardsScrollAnchor;
    public RewardProbabilityPopup? rewardProbabilityPopup;
    public List<ForgePassShopCardUI> forgePassCards = [];

    /// <summary>
    /// Maps each button to the very delegate added to it, since a newly written lambda would not
    /// match on removal. The key also keeps a button from being bound to two offers.
    /// </summary>
    [NoClone] readonly Dictionary<Button, Action> _registeredGemOfferActions = [];
    /// <summary>
    /// Filled by Bind and emptied in OnDisable, which needs both the button and its delegate to
    /// detach them.
    /// </summary>
    [NoClone] readonly List<(Button Button, Action Action)> _boundButtons = [];
    bool _initialized;
    /// <summary>
    /// The object OnAdPaid was attached to, kept so that OnDisable detaches from that same one,
    /// whatever the service reference yields by then.
    /// </summary>
    [NoClone] WatchedAdPayouts? _subscribedPayouts;

    const float PassWatchInterval = 1f;
    float _nextPassWatch;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    GameDataManager? GameData => _gameData.Value;

    [Needs] readonly ServiceRef<RankingManager> _league = default;
    RankingManager? League => _league.Value;

    [Needs] readonly ServiceRef<IAPManager> _purchases = default;
    IAPManager? Purchases => _purchases.Value;

    [Needs] readonly ServiceRef<CustomParticle> _rewardParticles = default;
    CustomParticle? RewardParticles => _rewardParticles.Value;

    /// <summary>
    /// Registered from Awake to OnDestroy rather than per enable, so the scroll service stays
    /// available while the page is disabled.
    /// </summary>
    protected override void Awake() => World.Services.Set<IShopScroll>(this);

    protected override void OnDestroy() => World.Services.Remove<IShopScroll>(this);

    protected override void OnEnable()
    {
        // Inactive children are included because WatchPasses hides cards by deactivating them;
        // without them a card hidden earlier could not be shown again when its pass starts.
        forgePassCards = [.. GetComponentsInChildren<ForgePassShopCardUI>(true)];
        BindStaticButtons();
        OWKEventManager.StartListening(EventName.IAPPurchaseCompleted, RefreshAfterIapPurchase);
        LocaHelper.Store.CurrentLanguageChanged += RefreshLocalizedShopLabels;
        RefreshLocalizedShopLabels();
        InitUI();
        RefreshAfterIapPurchase();
    }

    protected override void Update()
    {
        // Unscaled time keeps the check going once a second even when game time is slowed or
        // stopped.
        if (_initialized && Time.UnscaledTime >= _nextPassWatch)
        {
            _nextPassWatch = Time.UnscaledTime + PassWatchInterval;
            WatchPasses();
        }
    }

    protected override void LateUpdate() => ReportShownOffers();

    /// <summary>The pass cards follow their passes starting and ending while the page is open.</summary>
    void WatchPasses()
    {
        // A missing purchase service counts as an inactive pass and hides the cards. SetActive is
        // called only on a card whose state differs, so an unchanged pass costs just a comparison
        // per card.
        bool forgePass = Purchases is { ForgePassIsActiv: true };
        foreach (ForgePassShopCardUI card in forgePassCards)
            if (card.SceneObject.ActiveSelf != forgePass) card.SceneObject.SetActive(forgePass);
        ShowBattlePassCard();
    }

    /// <summary>The older pass's card while the pass runs, in its bought look once its premium is owned.</summary>
    void ShowBattlePassCard()
    {
        RankingManager? ranking = League;
        bool battlePass = ranking?.IsBattlePassRunning() == true;
        // Ownership counts only while the pass runs. The null-forgiving operator holds because
        // battlePass can be true only when ranking is not null.
        bool bought = battlePass && ranking!.IsBattlePassPremiumUnlocked();
        BattlePassPack?.SetActive(battlePass);
        battlePassActiveBackground?.SetActive(bought);
        battlePassActiveView?.SetActive(bought);
        battlePassDetailContent?.SetActive(!bought);
    }

    protected override void OnDisable()
    {
        foreach (var (button, action) in _registeredGemOfferActions) button.OnClick.RemoveListener(action);
        _registeredGemOfferActions.Clear();
        foreach (var (button, action) in _boundButtons) button.OnClick.RemoveListener(action);
        _boundButtons.Clear();
        OWKEventManager.StopListening(EventName.UpdateRessources, InitIAP);
        OWKEventManager.StopListening(EventName.IAPPurchaseCompleted, RefreshAfterIapPurchase);
        LocaHelper.Store.CurrentLanguageChanged -= RefreshLocalizedShopLabels;
        if (_subscribedPayouts is not null) _subscribedPayouts.Paid -= OnAdPaid;
        _subscribedPayouts = null;
        _forgeFocus = null;
        // Forgets the reported offers here too, so the next opening starts a new visit without
        // relying on ReportShownOffers to notice the end of this one.
        EndShopVisit();
        _initialized = false;
    }

    /// <summary>Opening the page: offers from the balancing, bound once each; prices; free items.</summary>
    public void InitUI()
    {
        // Called directly although InitIAP does the same, because InitIAP returns before that step
        // when there is no purchase service, and gem offers do not need one.
        ApplyBalancingToGemOffers();
        // InitUI is public and may run again while the page is open; dropping the earlier handlers
        // first keeps one tap from buying twice.
        foreach (var (button, action) in _registeredGemOfferActions) button.OnClick.RemoveListener(action);
        _registeredGemOfferActions.Clear();
        foreach (GemOffer offer in gemOffers)
        {
            // Offers without a button are skipped, and when two offers share a button the first in
            // the list keeps it.
            if (offer.button is not { } button || _registeredGemOfferActions.ContainsKey(button)) continue;
            Action action = () => SelectGemOffer(offer);
            button.OnClick.AddListener(action);
            _registeredGemOfferActions[button] = action;
        }
        // Stopping before starting keeps InitIAP registered once, however often InitUI runs.
        OWKEventManager.StopListening(EventName.UpdateRessources, InitIAP);
        OWKEventManager.StartListening(EventName.UpdateRessources, InitIAP);
        InitIAP();
        UpdateAdButtons(true);
        UpdateBundleOffers();
        _nextPassWatch = Time.UnscaledTime + PassWatchInterval;
        // Without an ad manager OnAdPaid would return at once, so no subscription is made.
        // Removing a handler that is not attached does nothing in C#, which makes the
        // remove-then-add pair work on the first run as well.
        if (_videoAdsManager.Value is not null && _adPayouts.Value is { } payouts)
        {
            payouts.Paid -= OnAdPaid;
            payouts.Paid += OnAdPaid;
            _subscribedPayouts = payouts;
        }
        _initialized = true;
    }

    /// <summary>
    /// Belongs in OnEnable and not in InitUI: Bind adds handlers without removing earlier ones, so
    /// a second run before OnDisable would make each pack button start two purchases.
    /// </summary>
    void BindStaticButtons()
    {
        for (int i = 0; i < iapGemPacks.Count; i++) Bind(iapGemPacks[i].button, i, BuyGemPack);
        for (int i = 0; i < iapCardPacks.Count; i++) Bind(iapCardPacks[i].button, i, BuyCardPack);
        // Views and items are paired by index, and the loop ends with the shorter list: with 3
        // views and 4 items, the fourth item gets no button.
        for (int i = 0; i < freeItems.Count && i < FreeShopItems.Items.Length; i++)
        {
            AdRWType type = FreeShopItems.Items[i].Ad;
            if (freeItems[i].button is not { } button) continue;
            button.placementType = type;
            // The remaining views are looked up when the condition is evaluated, not when it is
            // set here. A missing ad manager gives null, which is not true, so the player gets the
            // NoAvailableAd message.
            button.SetConditional(() => _videoAdsManager.Value?.CheckDailyWatchCount(type) == true, () => ShowMessage(NoAvailableAd));
            button.ForceRegister();
        }
    }

    /// <summary>
    /// Taking the index as a parameter gives each handler its own copy. A lambda capturing the loop
    /// variable of a for loop would see its final value: with 6 packs, each button would ask for
    /// pack 6, which does not exist.
    /// </summary>
    void Bind(Button? button, int index, Action<int> handler)
    {
        if (button is null) return;
        Action action = () => handler(index);
        button.OnClick.AddListener(action);
        _boundButtons.Add((button, action));
    }

    // ---- store packs ----------------------------------------------------------------------------

    public void InitIAP()
    {
        // Also runs on each UpdateRessources event, so it only rewrites labels and adds no
        // handlers. Without a purchase service the texts stay as they are.
        if (Purchases is not { } shop) return;
        ApplyBalancingToGemOffers();
        for (int i = 0; i < iapGemPacks.Count; i++)
            ShowPack(shop, iapGemPacks[i], IAPManager.GetGemPackProductId(i), id => IAPManager.GetIAPGemSize(_balancingDataHandler.Value, id));
        for (int i = 0; i < iapCardPacks.Count; i++)
            ShowPack(shop, iapCardPacks[i], IAPManager.GetCardPackProductId(i), id => IAPManager.GetIAPCardSize(_balancingDataHandler.Value, _gameData.Value?.ProgressSave?.PlayerInfo, id));
    }

    static void ShowPack(IAPManager shop, IapPackView view, string productId, Func<string?, int> size)
    {
        // A pack without a product id keeps the texts it has. Amounts use the player's number
        // culture, so 12000 reads 12,000 in English.
        if (string.IsNullOrEmpty(productId)) return;
        shop.SetPrice(productId, view.price, 1);
        if (view.amount is not null) view.amount.Text = size(productId).ToString("N0", LocaHelper.NumberCulture);
    }

    public void BuyGemPack(int index) => BuyPack(IAPManager.GetGemPackProductId(index), index, "gems_shelf", "gems_{0}", id => IAPManager.GetIAPGemSize(_balancingDataHandler.Value, id), "Gem pack {0} is not configured.");

    public void BuyCardPack(int index) => BuyPack(IAPManager.GetCardPackProductId(index), index, "cards_shelf", "cards_{0}", id => IAPManager.GetIAPCardSize(_balancingDataHandler.Value, _gameData.Value?.ProgressSave?.PlayerInfo, id), "Wild card pack {0} is not configured.");

    /// <summary>
    /// Shared by gem and card packs, which differ in product id, size lookup and labels. The size
    /// goes only into the analytics properties, formatted with the invariant culture so that they
    /// do not vary by language: a size of 500 gives "gems_500". The completion callback ignores its
    /// argument and rewrites the prices whatever the result.
    /// </summary>
    void BuyPack(string productId, int index, string uiName, string items, Func<string?, int> size, string notConfigured)
    {
        if (Purchases is not { } shop || string.IsNullOrEmpty(productId))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, notConfigured, index));
            return;
        }
        var properties = new Dictionary<string, string>
        {
            ["triggered_by"] = "direct_widget", ["source"] = "main_shop", ["offer_type"] = "standard",
            ["ui_name"] = uiName, ["item_type"] = "consumable", ["offer_items"] = string.Format(CultureInfo.InvariantCulture, items, size(productId)),
        };
        shop.BuyProduct(productId, "shop", _ => InitIAP(), properties);
    }

    // ---- offers bought with gems ----------------------------------------------------------------

    /// <summary>Writes each offer's price and amount, as the meta game charges and grants them, on its card.</summary>
    public void ApplyBalancingToGemOffers()
    {
        // Until the balancing is loaded there are no terms to read, so the cards keep their
        // present texts; InitIAP comes through here again on later resource updates.
        if (!_balancingDataHandler.Required.IsLoaded) return;
        GemPurchases purchases = _gemPurchases.Required;
        foreach (GemOffer offer in gemOffers)
        {
            // The amount of 1 for a chest only completes the terms, as the amount label is written
            // for items alone. An item without terms falls back to the default ones.
            GemOfferTerms terms = offer.IsChest ? new(purchases.GetChestCost(offer.chestType), 1) : purchases.GetItemTerms(offer.inventoryItemType) ?? default;
            if (offer.button is not { } button) continue;
            if (UIPanel.FindDescendant(button.SceneObject, "Text_Cost")?.GetComponent<Label>() is { } cost)
                cost.Text = terms.GemCost.ToString("N0", LocaHelper.NumberCulture);
            if (!offer.IsChest && UIPanel.FindDescendant(button.SceneObject, "Text_Gold")?.GetComponent<Label>() is { } amount)
                amount.Text = terms.Amount.ToString("N0", LocaHelper.NumberCulture);
        }
    }

    /// <summary>
    /// Two ways to buy: an item is paid for on the tap, while a chest first opens the odds popup
    /// and is paid for only from that popup's callback.
    /// </summary>
    public void SelectGemOffer(GemOffer offer)
    {
        if (!offer.IsChest)
        {
            PurchaseGemOffer(offer);
            return;
        }
        if (rewardProbabilityPopup is null || offer.chestImage is null || _balancingDataHandler.Required.GetChestInfoData((int)offer.chestType) is null)
        {
            Log.Error("Shop chest probability popup is not configured.");
            return;
        }
        // Read once, so the price shown in the popup and the one the callback compares with the
        // wallet are the same number.
        int gemCost = _gemPurchases.Required.GetChestCost(offer.chestType);
        _uiDirector.Value?.OpenRewardProbabilityPopup(rewardProbabilityPopup, offer.chestType, offer.chestImage, gemCost, () =>
        {
            // Tested before the popup closes, so it stays open when gems are short: at a cost of
            // 100 with 80 held, only the message appears. A missing wallet counts as 0 gems.
            // PurchaseGemOffer still acts on the outcome of the booking itself.
            if ((_wallet.Value?.Held(InventoryItemType.Gems) ?? 0) < gemCost)
            {
                ShowMessage(NotEnoughGems);
                return;
            }
            // Closed before the purchase, so the popup is out of the way when the chest receipt is
            // posted to the reward screen.
            _uiDirector.Value?.closeUIPanelLogic_INSTATNT();
            PurchaseGemOffer(offer);
        });
    }

    /// <summary>Pays an offer with gems and grants it; a chest's contents are rolled, granted and saved with the payment, then shown.</summary>
    public bool PurchaseGemOffer(GemOffer offer)
    {
        GemPurchases purchases = _gemPurchases.Required;
        GemPurchase purchase = offer.IsChest
            ? purchases.BuyChest(offer.chestType)
            : purchases.BuyItem(offer.inventoryItemType);
        // Only a shortage of gems is explained to the player; any other outcome without a purchase
        // just returns false.
        if (purchase.Outcome == GemPurchaseOutcome.NotEnoughGems) ShowMessage(NotEnoughGems);
        if (!purchase.Bought) return false;
        if (purchase.Chest is { } receipt)
        {
            // Comes before the post, so it is already in effect when the reward screen takes over
            // from the menu.
            _uiDirector.Value?.KeepMainMenuStateOnNextReturn();
            _rewardScreen.Value?.Post(receipt);
        }
        else
        {
            ResourceArrivalFeedback.PlayCollectionSound(_audioManager.Value, offer.inventoryItemType);
            // With flying icons the method returns here without raising UpdateRessources. Chests,
            // other items, and coins or build materials lacking particles or a button go on to the
            // event below.
            if (offer.inventoryItemType is InventoryItemType.Coins or InventoryItemType.BuildMaterials && RewardParticles is { } particles && offer.button is { } button)
            {
                particles.AddCollectedResourceFX(offer.inventoryItemType, offer.ParticleAmount, button.RectTransform, null);
                return true;
            }
        }
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        return true;
    }

    // ---- free items -----------------------------------------------------------------------------

    /// <summary>A tap on a free item: its rewarded-video button shows the video or says none is available.</summary>
    public void OnFreeItemClick(AdRWType type) => FreeButton(Array.FindIndex(FreeShopItems.Items, f => f.Ad == type))?.AdClicked();

    public void UpdateAdButtons(bool init)
    {
        if (_videoAdsManager.Value is not { } ads) return;
        // Each row shows either the count or the timer: with 2 views left the count is visible and
        // the timer hidden, with 0 the other way round.
        for (int i = 0; i < freeItems.Count && i < FreeShopItems.Items.Length; i++)
        {
            FreeItemView view = freeItems[i];
            AdRWType type = FreeShopItems.Items[i].Ad;
            if (view.amount is not null) view.amount.Text = VideoAdsManager.GetFreeRessSize(_balancingDataHandler.Value, type).ToString(CultureInfo.InvariantCulture);
            int left = ads.GetLeftAmountForAD(type);
            view.info?.SceneObject.SetActive(left > 0);
            if (left > 0 && view.info is not null) view.info.Text = LocaHelper.GetPhrase("LeftTodayX", left.ToString(CultureInfo.InvariantCulture));
            view.timer?.SceneObject.SetActive(left <= 0);
            if (left <= 0 && view.timer is not null && Progress is { } progress)
                view.timer.InitTimer(progress.GetNextResetTime(), () => UpdateAdButtons(false));
            if (init && left > 0) view.button?.TriggerButtonShown();
        }
    }

    /// <summary>A new language re-writes the count of views left; what is shown stays as it is.</summary>
    void RefreshFreeItemInfo()
    {
        if (_videoAdsManager.Value is not { } ads) return;
        for (int i = 0; i < freeItems.Count && i < FreeShopItems.Items.Length; i++)
        {
            int left = ads.GetLeftAmountForAD(FreeShopItems.Items[i].Ad);
            if (left > 0 && freeItems[i].info is { } info) info.Text = LocaHelper.GetPhrase("LeftTodayX", left.ToString(CultureInfo.InvariantCulture));
        }
    }

    void OnAdPaid(WatchedAdReceipt receipt)
    {
        if (!_initialized || _videoAdsManager.Value is not { } ads) return;
        AdRWType type = receipt.Placement;
        // The pattern matches only when the receipt carries a free item. Other payouts skip the
        // sound and icons but still refresh the rows and raise the event.
        if (receipt.FreeItem is var (item, _))
        {
            ResourceArrivalFeedback.PlayCollectionSound(_audioManager.Value, item);
            VideoRewardButton? button = FreeButton(Array.FindIndex(FreeShopItems.Items, f => f.Ad == type));
            if (RewardParticles is { } particles) particles.AddCollectedResourceFX(item, FreeItemIcons, button?.RectTransform, null);
            // Signalled here because the UpdateAdButtons call below passes false and leaves it
            // out; a placement with no views left stays silent.
            if (ads.CheckDailyWatchCount(type)) button?.TriggerButtonShown();
        }
        UpdateAdButtons(false);
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    static void ShowMessage(string key) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = LocaHelper.GetPhrase(key) }]);

    // ---- scrolling ------------------------------------------------------------------------------

    public void ScrollToRessource(int resource)
    {
        // Other values look for a target in order: the anchor, then the matching free item's
        // button, and a fixed position if neither exists or the target is hidden. Resource 0
        // without a coins anchor goes to button 2, and to 0.25 if that one is inactive; an unknown
        // value such as 7 goes to 0.5. The button indices rely on the order of
        // FreeShopItems.Items.
        if (resource == -1)
        {
            tabScroll?.SetDefaultPos();
            return;
        }
        (RectTransform? anchor, Button? fallback, float position) = resource switch
        {
            0 => (coinsScrollAnchor, FreeButton(2), 0.25f),
            1 => (buildMaterialsScrollAnchor, FreeButton(3), 0.07f),
            2 => (gemsScrollAnchor, FreeButton(0), 0.65f),
            3 => (wildCardsScrollAnchor, FreeButton(1), 0.42f),
            _ => ((RectTransform?)null, (Button?)null, 0.5f),
        };
        RectTransform? target = anchor ?? fallback?.RectTransform;
        if (target is not null && target.SceneObject.ActiveInHierarchy) tabScroll?.ScrollTo(target, null, true);
        else tabScroll?.ScrollTo(position, null);
    }

    /// <summary>
    /// Accepts the -1 that FindIndex returns for an unknown placement, and indices past the list,
    /// giving null so that callers can use a null-conditional call.
    /// </summary>
    VideoRewardButton? FreeButton(int index) => index >= 0 && index < freeItems.Count ? freeItems[index].button : null;
}
