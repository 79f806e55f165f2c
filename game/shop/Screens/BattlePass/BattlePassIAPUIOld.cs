/*
 * Runs the purchase popup for the premium track. Initialize fills the reward summary, and
 * RefreshPurchase derives the button, label and price from the current pass and store state.
 * Update repeats that refresh on a timer and Purchase repeats it before buying. A successful
 * purchase callback or the premium-unlocked event closes the panel. The button stays disabled
 * until Initialize has found at least one reward.
 */
using System.Globalization;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// Sells the older battle pass's premium track: a summary of every premium reward, the store price and
/// a button whose label says why it cannot buy when it cannot. The screen director calls
/// <see cref="Initialize"/> after opening it.
/// </summary>
public sealed class BattlePassIAPUIOld : UIPanel
{
    public const string ProductId = ProductIds.IAP_BATTLE_PASS;

    public Button? closeButton, purchaseButton;
    public Label? priceText, purchaseLabel, summaryText;

    public string source = "battle_pass_ui";
    bool closing, purchasePending, hasRewardSummary;
    float nextPriceRefresh;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        purchaseButton?.OnClick.AddListener(Purchase);
    }

    protected override void OnEnable()
    {
        OWKEventManager.StartListening(EventName.BattlePassPremiumUnlocked, OnPremiumUnlocked);
        // Paired with the pop in OnDisable; keep the two together or the pushes and pops no longer
        // match.
        World.Services.Get<IPopupInputBlock>()?.PushUIInputBlockPopup();
    }

    protected override void OnDisable()
    {
        OWKEventManager.StopListening(EventName.BattlePassPremiumUnlocked, OnPremiumUnlocked);
        World.Services.Get<IPopupInputBlock>()?.PopUIInputBlockPopup();
    }

    void OnPremiumUnlocked()
    {
        // The event alone is not enough: the panel stays open unless the ranking manager also
        // reports premium as unlocked.
        if (RankingManager.Instance?.IsBattlePassPremiumUnlocked() == true) Close();
    }

    public void Initialize(string entrySource)
    {
        source = entrySource;
        List<(string Kind, int Amount)> totals = Summary(BattlePassDefaultsOld.GetConfiguredTiers());
        // An empty summary keeps the button disabled, so the pass is not sold without showing what
        // it contains.
        hasRewardSummary = totals.Count > 0;
        if (!hasRewardSummary) Log.Error("Battle pass reward summary is empty or has missing reward slots.");
        if (summaryText is not null) summaryText.Text = string.Join("<br>", totals.Select(t => t.Amount.ToString("N0", CultureInfo.CurrentCulture) + " " + t.Kind));
        RefreshPurchase();
    }

    /// <summary>The premium rewards summed per chest type or item type, in order of first appearance.</summary>
    public static List<(string Kind, int Amount)> Summary(IReadOnlyList<BattlePassTierDefinitionOld> tiers)
    {
        var totals = new List<(string Kind, int Amount)>();
        // OfType drops tiers without a premium reward, and amounts of zero or less are skipped.
        // Rewards of 100 coins, 20 gems and 50 coins give two entries: coins 150, then gems 20.
        foreach (BattlePassRewardDefinitionOld reward in tiers.Select(t => t.PremiumReward).OfType<BattlePassRewardDefinitionOld>().Where(r => r.Amount > 0))
        {
            string kind = reward.IsChestReward ? LocaHelper.GetChestFullName(reward.ChestType, true).ToUpperInvariant() : ItemWord(reward.ItemType).ToUpperInvariant();
            // Grouping goes by the displayed upper-case text, so two types that translate to the
            // same word share one total.
            int at = totals.FindIndex(t => t.Kind == kind);
            if (at < 0) totals.Add((kind, reward.Amount));
            else totals[at] = (kind, totals[at].Amount + reward.Amount);
        }
        return totals;
    }

    static string ItemWord(InventoryItemType type) => type switch
    {
        InventoryItemType.Coins => LocaHelper.GetSingleWord("Gold"),
        InventoryItemType.BuildMaterials => LocaHelper.GetSingleWord("Bricks"),
        InventoryItemType.Gems => LocaHelper.GetSingleWord("Gems"),
        InventoryItemType.WildCards => LocaHelper.GetSingleWord("WildCards"),
        _ => type.ToString(),
    };

    public void RefreshPurchase()
    {
        bool running = RankingManager.Instance?.IsBattlePassRunning() == true;
        bool premium = RankingManager.Instance?.IsBattlePassPremiumUnlocked() == true;
        IAPManager? shop = IAPManager.Instance;
        // A missing connectivity service does not block the sale; only a registered one in a state
        // other than Connected does.
        bool store = shop is not null && World.Services.Get<IConnectivity>() is not { State: not ConnectivityState.Connected } && shop.ProductIsAvailable(ProductId);
        if (purchaseButton is not null) purchaseButton.Interactable = store && running && !premium && hasRewardSummary && !purchasePending && !closing;
        // The first match wins, so an owner of premium sees PremiumUnlocked even after the season
        // has ended, and a missing summary is reported before a store problem.
        string label = premium ? "PremiumUnlocked" : !running ? "SeasonEnded" : !hasRewardSummary ? "RewardsUnavailable"
            : purchasePending ? "Processing" : store ? "UnlockPremium" : "StoreUnavailable";
        if (purchaseLabel is not null) purchaseLabel.Text = (label == "Processing" ? LocaHelper.GetSingleWord(label) : LocaHelper.GetPhrase(label)).ToUpperInvariant();
        if (priceText is not null)
        {
            if (store) shop!.SetPrice(ProductId, priceText, 1);
            else priceText.Text = "-";
        }
    }

    protected override void Update()
    {
        // Unscaled time keeps the refresh running while the game's time scale is zero.
        if (closing || Time.UnscaledTime < nextPriceRefresh) return;
        nextPriceRefresh = Time.UnscaledTime + 0.5f;
        RefreshPurchase();
    }

    public void Purchase()
    {
        // The button can be up to half a second out of date, so its state is recomputed and then
        // used as the only gate for buying.
        RefreshPurchase();
        if (purchaseButton is not { Interactable: true } || IAPManager.Instance is not { } shop) return;
        // Set before BuyProduct, so a second press is refused and a callback that arrives during
        // the call can still clear it.
        purchasePending = true;
        RefreshPurchase();
        var properties = new Dictionary<string, string>
        {
            ["triggered_by"] = "direct_widget", ["source"] = source, ["offer_type"] = "popup",
            ["ui_name"] = "battle_pass", ["item_type"] = "consumable", ["offer_items"] = "premium_rewards",
        };
        shop.m_triggerBy = source == "shop" ? "shop" : "battle_pass";
        if (!shop.BuyProduct(ProductId, Done, properties))
        {
            // A false return is handled here without waiting for Done, which makes the button
            // usable again.
            purchasePending = false;
            RefreshPurchase();
        }
    }

    void Done(bool success)
    {
        // The store may answer after the panel has been destroyed, and its labels must not be
        // touched then.
        if (!IsAlive) return;
        purchasePending = false;
        if (success) Close();
        else RefreshPurchase();
    }

    public void Close()
    {
        // Done and the premium event can both ask to close, and only the first request acts.
        if (closing) return;
        closing = true;
        // The director closes its current panel, so it is asked only when that is this one;
        // otherwise this object just hides itself.
        if (UIDirector.Instance is { } director && ReferenceEquals(director.GetCurrentActivePanel(), this)) director.closeUIPanelLogic_INSTATNT();
        else SceneObject.SetActive(false);
    }
}
