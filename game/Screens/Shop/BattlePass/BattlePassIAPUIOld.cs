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
    [Needs] readonly ServiceRef<IAPManager> m_APManager = default;
    [Needs] readonly ServiceRef<IConnectivity> m_Connectivity = default;
    [Needs] readonly ServiceRef<ItemFactory> m_ItemFactory = default;
    [Needs] readonly ServiceRef<IOfferAnalytics> m_OfferAnalytics = default;
    [Needs] readonly ServiceRef<IPopupInputBlock> m_PopupInputBlock = default;
    [Needs] readonly ServiceRef<RankingManager> m_RankingManager = default;
    [Needs] readonly ServiceRef<UIDirector> m_UIDirector = default;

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
    bool closing, purchasePending, hasRewardSummary, initialized, reportedShown;
    float nextPriceRefresh, backdropAlpha = 1f;
    System.Numerics.Vector3 cardScale = System.Numerics.Vector3.One;
    [NoClone] Sequence? animation;
    [NoClone] List<(BattlePassRewardDefinitionOld Reward, int Amount)> totals = [];

    public bool IsAnimating => animation.IsPlaying();

    protected override void Awake()
    {
        if (card is not null) cardScale = card.Transform.LocalScale;
        if (backdrop is not null) backdropAlpha = backdrop.Color.A;
        closeButton?.OnClick.AddListener(Close);
        purchaseButton?.OnClick.AddListener(Purchase);
    }

    protected override void OnEnable()
    {
        OWKEventManager.StartListening(EventName.BattlePassPremiumUnlocked, OnPremiumUnlocked);
        LocaHelper.Store.CurrentLanguageChanged += RefreshTexts;
        m_PopupInputBlock.Value?.PushUIInputBlockPopup();
    }

    protected override void OnDisable()
    {
        OWKEventManager.StopListening(EventName.BattlePassPremiumUnlocked, OnPremiumUnlocked);
        LocaHelper.Store.CurrentLanguageChanged -= RefreshTexts;
        animation?.Kill();
        animation = null;
        if (card is not null) card.Transform.LocalScale = cardScale;
        m_PopupInputBlock.Value?.PopUIInputBlockPopup();
    }

    void OnPremiumUnlocked()
    {
        if (m_RankingManager.Value?.IsBattlePassPremiumUnlocked() == true) Close();
    }

    public void Initialize(string entrySource)
    {
        source = entrySource;
        reportedShown = false;
        initialized = true;
        totals = Summary(BattlePassDefaultsOld.GetConfiguredTiers());
        hasRewardSummary = totals.Count > 0 && rewardViews.Count >= totals.Count;
        if (!hasRewardSummary) Log.Error("Battle pass reward summary is empty or has missing reward slots.");
        RefreshTexts();
        if (m_RankingManager.Value is { } ranking) seasonTimer?.InitTimer(ranking.GetBattlePassEndTick(), RefreshPurchase);
        PlayOpening();
    }

    /// <summary>The premium rewards summed per chest type or item type, in order of first appearance.</summary>
    public static List<(BattlePassRewardDefinitionOld Reward, int Amount)> Summary(IReadOnlyList<BattlePassTierDefinitionOld> tiers)
    {
        var sums = new List<(BattlePassRewardDefinitionOld Reward, int Amount)>();
        foreach (BattlePassRewardDefinitionOld reward in tiers.Select(t => t.PremiumReward).OfType<BattlePassRewardDefinitionOld>().Where(r => r.Amount > 0))
        {
            int at = sums.FindIndex(t => reward.IsChestReward ? t.Reward.ChestType == reward.ChestType : !t.Reward.IsChestReward && t.Reward.ItemType == reward.ItemType);
            if (at < 0) sums.Add((reward, reward.Amount));
            else sums[at] = (sums[at].Reward, sums[at].Amount + reward.Amount);
        }
        return sums;
    }

    /// <summary>What a reward kind is called on its view: the chests' plural name, else the currency's word, in capitals.</summary>
    public static string KindName(BattlePassRewardDefinitionOld reward) =>
        (reward.IsChestReward ? LocaHelper.GetChestFullName(reward.ChestType, true) : ItemWord(reward.ItemType)).ToUpperInvariant();

    void RefreshTexts()
    {
        for (int i = 0; i < rewardViews.Count; i++)
        {
            bool shown = hasRewardSummary && i < totals.Count;
            rewardViews[i].SetActive(shown);
            if (!shown) continue;
            (BattlePassRewardDefinitionOld reward, int amount) = totals[i];
            string count = amount.ToString("N0", CultureInfo.InvariantCulture);
            if (FindDescendant(rewardViews[i], "Amount")?.GetComponent<Label>() is { } amountText) amountText.Text = reward.IsChestReward ? "x" + count : count;
            if (FindDescendant(rewardViews[i], "Label")?.GetComponent<Label>() is { } label) label.Text = KindName(reward);
            if (FindDescendant(rewardViews[i], "Icon")?.GetComponent<UiImage>() is { } icon && m_ItemFactory.Value is { } items)
                icon.Sprite = reward.IsChestReward ? items.GetLootboxIcons(reward.ChestType) : items.GetItemIcons(reward.ItemType);
        }
        RefreshPurchase();
    }

    // The card pops in over a fading backdrop; it takes touches once it has settled.
    void PlayOpening()
    {
        animation?.Kill();
        if (cardGroup is not null)
        {
            cardGroup.Alpha = 0f;
            cardGroup.Interactable = false;
        }
        if (backdrop is not null) backdrop.Color = backdrop.Color with { A = 0f };
        animation = Tweens.Sequence().SetUpdate(true);
        if (backdrop is not null) animation.Insert(0f, backdrop.TweenAlpha(backdropAlpha, 0.18f));
        if (cardGroup is not null) animation.Insert(0.03f, cardGroup.TweenAlpha(1f, 0.16f));
        if (card is not null)
        {
            card.Transform.LocalScale = cardScale * 0.82f;
            animation.Insert(0.03f, card.Transform.TweenScale(cardScale, 0.22f).SetEase(Ease.OutBack, 0.7f));
        }
        animation.OnComplete(() =>
        {
            if (cardGroup is not null) cardGroup.Interactable = true;
        });
    }

    static string ItemWord(InventoryItemType type) => LocaHelper.GetItemName(type);

    public void RefreshPurchase()
    {
        bool running = m_RankingManager.Value?.IsBattlePassRunning() == true;
        bool premium = m_RankingManager.Value?.IsBattlePassPremiumUnlocked() == true;
        IAPManager? shop = m_APManager.Value;
        bool store = shop is not null && m_Connectivity.Value is not { State: not ConnectivityState.Connected } && shop.ProductIsAvailable(ProductId);
        if (purchaseButton is not null) purchaseButton.Interactable = store && running && !premium && hasRewardSummary && !purchasePending && !closing;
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
        if (initialized && !closing && !reportedShown && !IsAnimating && OfferAnalyticsVisibility.IsVisible(card)
            && m_OfferAnalytics.Value is { } analytics)
            reportedShown = analytics.SendOfferShown(ProductId, source);
        if (closing || Time.UnscaledTime < nextPriceRefresh) return;
        nextPriceRefresh = Time.UnscaledTime + 0.5f;
        RefreshPurchase();
    }

    public void Purchase()
    {
        RefreshPurchase();
        if (purchaseButton is not { Interactable: true } || m_APManager.Value is not { } shop) return;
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
            purchasePending = false;
            RefreshPurchase();
        }
    }

    void Done(bool success)
    {
        if (!IsAlive) return;
        purchasePending = false;
        if (success) Close();
        else RefreshPurchase();
    }

    public void Close()
    {
        if (closing) return;
        closing = true;
        animation?.Kill();
        if (cardGroup is not null) cardGroup.Interactable = false;
        animation = Tweens.Sequence().SetUpdate(true);
        if (cardGroup is not null) animation.Insert(0f, cardGroup.TweenAlpha(0f, 0.14f));
        if (card is not null) animation.Insert(0f, card.Transform.TweenScale(cardScale * 0.9f, 0.14f).SetEase(Ease.InBack, 0.7f));
        if (backdrop is not null) animation.Insert(0f, backdrop.TweenAlpha(0f, 0.14f));
        animation.OnComplete(Closed);
    }

    void Closed()
    {
        animation = null;
        if (m_UIDirector.Value is { } director && ReferenceEquals(director.GetCurrentActivePanel(), this)) director.closeUIPanelLogic_INSTATNT();
        else SceneObject.SetActive(false);
        closing = false;
    }
}
