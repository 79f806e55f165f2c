/*
 * Runs the purchase popup for the premium track from opening to closing. Initialize totals the
 * rewards, fills the texts and plays the opening animation; Update then reports the offer as shown
 * and rechecks the store twice a second. Button and price state goes through RefreshPurchase,
 * which recomputes it from the services and from the flags _purchasePending, _closing and
 * _hasRewardSummary. Purchase starts a store request and Done ends it, while Close plays the exit
 * animation and Closed hides the panel. The animations rely on the resting scale and alpha that
 * Awake captures.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Shop.BattlePass;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.BattlePass;

/// <summary>
/// Sells the older battle pass's premium track: a summary of every premium reward, the store price and
/// a button whose label says why it cannot buy when it cannot. The screen director calls
/// <see cref="Initialize"/> after opening it.
/// </summary>
public sealed class BattlePassIAPUIOld : UIPanel
{
    [Needs] readonly ServiceRef<IAPManager> _apManager = default;
    [Needs] readonly ServiceRef<IConnectivity> _connectivity = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<IOfferAnalytics> _offerAnalytics = default;
    [Needs] readonly ServiceRef<IPopupInputBlock> _popupInputBlock = default;
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;

    public const string ProductId = ProductIds.IAP_BATTLE_PASS;

    public Button? closeButton, purchaseButton;
    public Label? priceText, purchaseLabel;
    public RectTransform? card;
    public CanvasGroup? cardGroup;
    public UiImage? backdrop;
    public ResetTimerElement? seasonTimer;
    /// <summary>One view per premium reward kind, each with an "Icon" image, an "Amount" and a "Label" text.</summary>
    public List<SceneObject> rewardViews = [];

    public string source = "battle_pass_ui";
    /// <summary>
    /// _purchasePending spans the time from Purchase to Done, and _closing the time from Close to
    /// Closed; both keep the buy button disabled meanwhile. _initialized holds back the offer
    /// report until Initialize has set the source.
    /// </summary>
    bool _closing, _purchasePending, _hasRewardSummary, _initialized, _reportedShown;
    float _nextPriceRefresh, _backdropAlpha = 1f;
    /// <summary>
    /// Resting scale read in Awake. Animations compute from it rather than from the current scale,
    /// so repeated openings don't shrink the card step by step.
    /// </summary>
    System.Numerics.Vector3 _cardScale = System.Numerics.Vector3.One;
    [NoClone] Sequence? _animation;
    /// <summary>
    /// One entry per reward kind; the index here is also the index into rewardViews.
    /// </summary>
    [NoClone] List<(BattlePassRewardDefinitionOld Reward, int Amount)> _totals = [];

    public bool IsAnimating => _animation.IsPlaying();

    protected override void Awake()
    {
        if (card is not null) _cardScale = card.Transform.LocalScale;
        if (backdrop is not null) _backdropAlpha = backdrop.Color.A;
        closeButton?.OnClick.AddListener(Close);
        purchaseButton?.OnClick.AddListener(Purchase);
    }

    protected override void OnEnable()
    {
        // The subscriptions and the input block taken here are released one for one in OnDisable,
        // so the two methods must stay in step.
        OWKEventManager.StartListening(EventName.BattlePassPremiumUnlocked, OnPremiumUnlocked);
        LocaHelper.Store.CurrentLanguageChanged += RefreshTexts;
        _popupInputBlock.Value?.PushUIInputBlockPopup();
    }

    protected override void OnDisable()
    {
        OWKEventManager.StopListening(EventName.BattlePassPremiumUnlocked, OnPremiumUnlocked);
        LocaHelper.Store.CurrentLanguageChanged -= RefreshTexts;
        _animation?.Kill();
        _animation = null;
        // An animation killed halfway would leave the card at an in-between size, so the resting
        // scale is put back.
        if (card is not null) card.Transform.LocalScale = _cardScale;
        _popupInputBlock.Value?.PopUIInputBlockPopup();
    }

    void OnPremiumUnlocked()
    {
        // The event alone is not enough; the popup closes once the ranking manager confirms that
        // premium is unlocked.
        if (_rankingManager.Value?.IsBattlePassPremiumUnlocked() == true) Close();
    }

    public void Initialize(string entrySource)
    {
        source = entrySource;
        _reportedShown = false;
        _initialized = true;
        _totals = Summary(BattlePassDefaultsOld.GetConfiguredTiers());
        // The summary is all or nothing: with 6 views, 5 kinds are shown, but 7 kinds hide all the
        // views and keep the purchase disabled, so the player never buys from an incomplete list.
        _hasRewardSummary = _totals.Count > 0 && rewardViews.Count >= _totals.Count;
        if (!_hasRewardSummary) Log.Error("Battle pass reward summary is empty or has missing reward slots.");
        // Needs _totals and _hasRewardSummary from the lines above, because both the views and the
        // button label are derived from them.
        RefreshTexts();
        if (_rankingManager.Value is { } ranking) seasonTimer?.InitTimer(ranking.GetBattlePassEndTick(), RefreshPurchase);
        PlayOpening();
    }

    /// <summary>The premium rewards summed per chest type or item type, in order of first appearance.</summary>
    public static List<(BattlePassRewardDefinitionOld Reward, int Amount)> Summary(IReadOnlyList<BattlePassTierDefinitionOld> tiers)
    {
        var sums = new List<(BattlePassRewardDefinitionOld Reward, int Amount)>();
        // OfType drops tiers whose premium reward is null, and the filter drops amounts of zero or
        // less, so neither takes up a view.
        foreach (BattlePassRewardDefinitionOld reward in tiers.Select(t => t.PremiumReward).OfType<BattlePassRewardDefinitionOld>().Where(r => r.Amount > 0))
        {
            // Chests are matched by chest type, other rewards by item type among the non-chest
            // entries. The first reward found stands for its kind: amounts of 100 and 250 of one
            // item type become a single entry of 350, at the position of the first.
            int at = sums.FindIndex(t => reward.IsChestReward ? t.Reward.ChestType == reward.ChestType : !t.Reward.IsChestReward && t.Reward.ItemType == reward.ItemType);
            if (at < 0) sums.Add((reward, reward.Amount));
            else sums[at] = (sums[at].Reward, sums[at].Amount + reward.Amount);
        }
        return sums;
    }

    /// <summary>What a reward kind is called on its view: the chests' plural name, else the currency's word, in capitals.</summary>
    public static string KindName(BattlePassRewardDefinitionOld reward) =>
        (reward.IsChestReward ? LocaHelper.GetChestFullName(reward.ChestType, true) : ItemWord(reward.ItemType)).ToUpperInvariant();

    /// <summary>
    /// Also runs when the language changes, so it rebuilds names and number formats from _totals
    /// without summing the tiers again.
    /// </summary>
    void RefreshTexts()
    {
        for (int i = 0; i < rewardViews.Count; i++)
        {
            bool shown = _hasRewardSummary && i < _totals.Count;
            // Views beyond the last total are hidden; with 4 totals and 6 views, the last two go
            // dark.
            rewardViews[i].SetActive(shown);
            if (!shown) continue;
            (BattlePassRewardDefinitionOld reward, int amount) = _totals[i];
            string count = amount.ToString("N0", LocaHelper.NumberCulture);
            if (FindDescendant(rewardViews[i], "Amount")?.GetComponent<Label>() is { } amountText) amountText.Text = reward.IsChestReward ? "x" + count : count;
            if (FindDescendant(rewardViews[i], "Label")?.GetComponent<Label>() is { } label) label.Text = KindName(reward);
            if (FindDescendant(rewardViews[i], "Icon")?.GetComponent<UiImage>() is { } icon && _itemFactory.Value is { } items)
                icon.Sprite = reward.IsChestReward ? items.GetLootboxIcons(reward.ChestType) : items.GetItemIcons(reward.ItemType);
        }
        RefreshPurchase();
    }

    // The card pops in over a fading backdrop; it takes touches once it has settled.
    void PlayOpening()
    {
        // Stops a sequence still running from an earlier call, which would otherwise drive the
        // same alpha and scale.
        _animation?.Kill();
        if (cardGroup is not null)
        {
            cardGroup.Alpha = 0f;
            cardGroup.Interactable = false;
        }
        if (backdrop is not null) backdrop.Color = backdrop.Color with { A = 0f };
        _animation = Tweens.Sequence().SetUpdate(true);
        if (backdrop is not null) _animation.Insert(0f, backdrop.TweenAlpha(_backdropAlpha, 0.18f));
        if (cardGroup is not null) _animation.Insert(0.03f, cardGroup.TweenAlpha(1f, 0.16f));
        if (card is not null)
        {
            // Starts at 82% of the resting size and grows back with a slight overshoot. This tween
            // ends last, at 0.03 + 0.22 = 0.25 seconds, and so decides when the card becomes
            // interactable.
            card.Transform.LocalScale = _cardScale * 0.82f;
            _animation.Insert(0.03f, card.Transform.TweenScale(_cardScale, 0.22f).SetEase(Ease.OutBack, 0.7f));
        }
        _animation.OnComplete(() =>
        {
            if (cardGroup is not null) cardGroup.Interactable = true;
        });
    }

    static string ItemWord(InventoryItemType type) => LocaHelper.GetItemName(type);

    public void RefreshPurchase()
    {
        bool running = _rankingManager.Value?.IsBattlePassRunning() == true;
        bool premium = _rankingManager.Value?.IsBattlePassPremiumUnlocked() == true;
        IAPManager? shop = _apManager.Value;
        // A missing connectivity service does not block the store; a present one does unless its
        // state is Connected. The shop itself must exist and list the product.
        bool store = shop is not null && _connectivity.Value is not { State: not ConnectivityState.Connected } && shop.ProductIsAvailable(ProductId);
        if (purchaseButton is not null) purchaseButton.Interactable = store && running && !premium && _hasRewardSummary && !_purchasePending && !_closing;
        // The first matching reason wins, from the most final to the most temporary. A player who
        // owns premium in an ended season reads "PremiumUnlocked", not "SeasonEnded".
        string label = premium ? "PremiumUnlocked" : !running ? "SeasonEnded" : !_hasRewardSummary ? "RewardsUnavailable"
            : _purchasePending ? "Processing" : store ? "UnlockPremium" : "StoreUnavailable";
        if (purchaseLabel is not null) purchaseLabel.Text = (label == "Processing" ? LocaHelper.GetSingleWord(label) : LocaHelper.GetPhrase(label)).ToUpperInvariant();
        if (priceText is not null)
        {
            // store is true only if shop is not null, which makes the null-forgiving operator
            // valid here.
            if (store) shop!.SetPrice(ProductId, priceText, 1);
            else priceText.Text = "-";
        }
    }

    protected override void Update()
    {
        // Waits until the opening animation has ended and the card is visible. The flag takes the
        // result of SendOfferShown, so a false result means another attempt on the next frame, and
        // a true one ends the reporting until Initialize runs again.
        if (_initialized && !_closing && !_reportedShown && !IsAnimating && OfferAnalyticsVisibility.IsVisible(card)
            && _offerAnalytics.Value is { } analytics)
            _reportedShown = analytics.SendOfferShown(ProductId, source);
        // Unscaled time keeps the half-second polling going even when game time is slowed or
        // stopped. Polling picks up changes in connection or product availability.
        if (_closing || Time.UnscaledTime < _nextPriceRefresh) return;
        _nextPriceRefresh = Time.UnscaledTime + 0.5f;
        RefreshPurchase();
    }

    public void Purchase()
    {
        // Recomputes the button first, because its state may be up to half a second old; the next
        // line then uses Interactable as the single gate for all purchase conditions.
        RefreshPurchase();
        if (purchaseButton is not { Interactable: true } || _apManager.Value is not { } shop) return;
        // Set before BuyProduct is called, so the button is already locked and reads "Processing"
        // while the request starts.
        _purchasePending = true;
        RefreshPurchase();
        var properties = new Dictionary<string, string>
        {
            ["triggered_by"] = "direct_widget", ["source"] = source, ["offer_type"] = "popup",
            ["ui_name"] = "battle_pass", ["item_type"] = "consumable", ["offer_items"] = "premium_rewards",
        };
        // A false return means that the request did not start, so the pending state is undone here
        // instead of in Done. Any source other than "shop", such as "battle_pass_ui", is passed as
        // "battle_pass".
        if (!shop.BuyProduct(ProductId, source == "shop" ? "shop" : "battle_pass", Done, properties))
        {
            _purchasePending = false;
            RefreshPurchase();
        }
    }

    void Done(bool success)
    {
        // The store may answer after the popup has been destroyed; its controls must not be
        // touched then.
        if (!IsAlive) return;
        _purchasePending = false;
        if (success) Close();
        else RefreshPurchase();
    }

    public void Close()
    {
        // A successful purchase can reach Close twice, through Done and through the unlock event;
        // the second call must not restart the animation.
        if (_closing) return;
        _closing = true;
        _animation?.Kill();
        if (cardGroup is not null) cardGroup.Interactable = false;
        _animation = Tweens.Sequence().SetUpdate(true);
        if (cardGroup is not null) _animation.Insert(0f, cardGroup.TweenAlpha(0f, 0.14f));
        if (card is not null) _animation.Insert(0f, card.Transform.TweenScale(_cardScale * 0.9f, 0.14f).SetEase(Ease.InBack, 0.7f));
        if (backdrop is not null) _animation.Insert(0f, backdrop.TweenAlpha(0f, 0.14f));
        _animation.OnComplete(Closed);
    }

    void Closed()
    {
        // Cleared before hiding, so that OnDisable finds no sequence to kill while this one is
        // completing.
        _animation = null;
        // The director closes the panel if it is the current one, which keeps its panel tracking
        // right; otherwise the object just deactivates itself.
        if (_uiDirector.Value is { } director && ReferenceEquals(director.GetCurrentActivePanel(), this)) director.closeUIPanelLogic_INSTATNT();
        else SceneObject.SetActive(false);
        // Reset only after hiding, so the same instance can be opened and closed again.
        _closing = false;
    }
}
