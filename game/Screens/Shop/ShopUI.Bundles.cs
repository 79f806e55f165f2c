/*
 * Shows, prices and sells the shop's bundle cards, and scrolls to one on request.
 * UpdateBundleOffers is the hub: it decides which cards are visible, then writes prices, contents
 * and timers; completed purchases and the offer timers lead back to it. The ClickOn methods check
 * the current state again before they buy or open a panel. A hero pack purchase also runs
 * PresentHeroUnlock, which ends with a refresh of the cards and the tab positions. The focus
 * methods wait a moment, then use tabScroll to reach the card.
 */
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Shop.BattlePass;
using Bastionfray.Game.Screens.Shop.ForgePass;

namespace Bastionfray.Game.Screens.Shop;

/// <summary>A card of an offer that is in the special offer pipeline.</summary>
[CopyOnClone]
public sealed class PipelineOfferView
{
    /// <summary>
    /// Matched against the offer pipeline to decide whether root is shown; StarterPack follows its
    /// own availability check instead.
    /// </summary>
    public IAPOfferType offerType;
    public SceneObject? root;
}

/// <summary>The labels of one hero pack card.</summary>
[CopyOnClone]
public sealed class HeroPackView
{
    public SceneObject? root;
    public Label? price, heroCards, gems, coins, bricks;
    public UiImage? portrait;
}

// The bundle cards: starter pack, offers of the pipeline, the older battle pass, the season pass,
// the forge pass cards, the no-ads period and the two hero packs.
public sealed partial class ShopUI
{
    public SceneObject? StarterPack;
    public ResetTimerElement? StarterPackTimer;
    public Label? StarterPackPrice, StarterPackGems, StarterPackCoins, StarterPackBricks, StarterPackHeroName, StarterPackHeroCards;
    public UiImage? StarterPackHeroImage;

    public SceneObject? BattlePassPack, battlePassActiveBackground, battlePassActiveView, battlePassDetailContent;
    public Label? BattlePassPrice;
    public SceneObject? seasonPassShopCard;

    /// <summary>
    /// NoAdsPack stays visible; the Activ and Inactiv objects are swapped depending on whether the
    /// no-ads period runs.
    /// </summary>
    public SceneObject? NoAdsPack, NoAdsPackActiv, NoAdsPackInactiv;
    public ResetTimerElement? NoAdsPackActivTimer;
    public UiImage? NoAdsButtonBG;
    public Sprite? ActivBG, InactivBG;
    public Label? NoAdsPrice;

    public Label? Premium1ChestTitle, Premium1ChestGold, Premium1ChestHeros;
    public Label? Premium2ChestTitle, Premium2ChestGold, Premium2ChestHeros;
    public Label? Premium3ChestTitle, Premium3ChestGold, Premium3ChestHeros;
    public List<Label> ArenaChestText = [];

    public List<PipelineOfferView> pipelineOfferViews = [];
    public List<SceneObject> HeroPackContainer = [];
    public HeroPackView HeroPackMoonMaiden = new(), HeroPackVampireHunt = new();

    const float HeroPackPause = 0.5f;

    /// <summary>
    /// Ties each pack's labels to its product, offer and hero. PurchaseHeroPack maps offer to hero
    /// separately, so a new pack has to be added in both places, and in FocusHeroPackOffer if it
    /// should be reachable by focus.
    /// </summary>
    static (HeroPackView View, string ProductId, IAPOfferType Offer, HeroType Hero)[] HeroPacks(ShopUI shop) =>
    [
        (shop.HeroPackMoonMaiden, ProductIds.IAP_MAIDEN_HERO_PACK, IAPOfferType.MoonMaidenPack, HeroType.Tsuki),
        (shop.HeroPackVampireHunt, ProductIds.IAP_VAMPIRE_HERO_PACK, IAPOfferType.VampireHuntPack, HeroType.VampireHunter),
    ];

    /// <summary>Refreshes after any completed purchase, wherever it was made.</summary>
    public void RefreshAfterIapPurchase()
    {
        // Does nothing until the save is loaded and both managers exist, since a purchase can also
        // complete outside the shop.
        if (GameData?.IsSaveLoaded != true || Purchases is null || Progress is null) return;
        InitIAP();
        UpdateBundleOffers();
    }

    /// <summary>
    /// Can be called repeatedly. Visibility is settled first, with a missing manager counting as
    /// not available, so outdated cards are hidden even when the method then returns before prices
    /// and contents.
    /// </summary>
    public void UpdateBundleOffers()
    {
        IAPManager? shop = Purchases;
        ProgressManager? progress = Progress;
        bool forgePass = shop?.ForgePassIsActiv == true;
        foreach (ForgePassShopCardUI card in forgePassCards) card.SceneObject.SetActive(forgePass);
        SpecialOfferPopupController? offers = _specialOfferPopupController.Value;
        // Refreshed before Pipeline is read, so the cards follow the current offers and not the
        // last state.
        offers?.RefreshOfferPipeline();
        SpecialOfferPipeline? pipeline = offers?.Pipeline;
        bool starter = shop?.IsStarterPackAvailable == true;
        StarterPack?.SetActive(starter);
        foreach (PipelineOfferView view in pipelineOfferViews)
            view.root?.SetActive(view.offerType == IAPOfferType.StarterPack ? starter : pipeline?.IsOfferInPipeline(view.offerType) == true);

        ShowBattlePassCard();
        seasonPassShopCard?.SetActive(_seasonPassPurchase.Value is { HasActiveFeature: true });

        if (shop is null || progress is null) return;
        BalancingDataHandler balancing = _balancingDataHandler.Required;
        if (starter)
        {
            shop.SetPrice(ProductIds.IAP_STARTER_PACK, StarterPackPrice, 1);
            if (balancing.IsLoaded && balancing.GetIAPOfferPackageData((int)IAPOfferType.StarterPack) is { } package)
            {
                // Only the first hero of the package is shown; a package without heroes empties
                // the name and leaves the sprite unchanged.
                HeroType? hero = package.TryGetRewardHeroes(out List<HeroType> heroes) && heroes.Count > 0 ? heroes[0] : null;
                if (StarterPackHeroName is not null) StarterPackHeroName.Text = hero is { } h ? LocaHelper.GetHeroName(h) : "";
                if (StarterPackHeroImage is not null && hero is { } shown && _itemFactory.Value?.GetHeroSet(shown)?.HeroSprite is { } sprite)
                    StarterPackHeroImage.Sprite = sprite;
                SetNumber(StarterPackHeroCards, package.HeroCards, "x");
                SetNumber(StarterPackGems, package.Gems);
                SetNumber(StarterPackCoins, package.Coins);
                SetNumber(StarterPackBricks, package.Bricks);
            }
            // Passes this method as the timer's callback, so the card is evaluated again when the
            // timer reports.
            StarterPackTimer?.InitTimer(progress.GetStarterPackTimeTick(), UpdateBundleOffers);
        }
        shop.SetPrice(ProductIds.IAP_BATTLE_PASS, BattlePassPrice, 1);
        shop.SetPrice(ProductIds.IAP_NO_ADS_WEEKLY, NoAdsPrice, 1);

        bool noAds = progress.NoAdsIsActiv();
        NoAdsPack?.SetActive(true);
        NoAdsPackActiv?.SetActive(noAds);
        NoAdsPackInactiv?.SetActive(!noAds);
        if (NoAdsButtonBG is not null && (noAds ? ActivBG : InactivBG) is { } background) NoAdsButtonBG.Sprite = background;
        if (noAds) NoAdsPackActivTimer?.InitTimer(progress.GetNoAdsEndTick(), UpdateBundleOffers);
        else NoAdsPackActivTimer?.InitTimer(0, null);

        RefreshLocalizedShopLabels();
        if (balancing.IsLoaded)
        {
            ChestLabels(LootboxType.Premium1, Premium1ChestGold, Premium1ChestHeros);
            ChestLabels(LootboxType.Premium2, Premium2ChestGold, Premium2ChestHeros);
            ChestLabels(LootboxType.Premium3, Premium3ChestGold, Premium3ChestHeros);
        }

        bool anyHeroPack = false;
        foreach (var (view, productId, offer, hero) in HeroPacks(this))
        {
            IAPOfferPackageInfoData? package = balancing.IsLoaded ? balancing.GetIAPOfferPackageData((int)offer) : null;
            // Shown only if the package has at least one hero card, balancing reports the hero as
            // available and the product was not bought before. With balancing not loaded, package
            // is null, so the pattern fails and IsHeroAvailable is not called.
            bool shown = package is { HeroCards: >= 1 } && balancing.IsHeroAvailable((int)hero, true) && !WasBought(productId);
            view.root?.SetActive(shown);
            if (!shown) continue;
            anyHeroPack = true;
            if (view.portrait is not null && _itemFactory.Value?.GetHeroSet(hero)?.HeroSprite is { } portrait) view.portrait.Sprite = portrait;
            shop.SetPrice(productId, view.price, 1);
            SetNumber(view.heroCards, package!.HeroCards, "x");
            SetNumber(view.gems, package.Gems);
            SetNumber(view.coins, package.Coins);
            SetNumber(view.bricks, package.Bricks);
        }
        foreach (SceneObject container in HeroPackContainer) container.SetActive(anyHeroPack);
    }

    /// <summary>
    /// An unknown product or missing progress counts as not bought, because null is among the
    /// excluded values; an amount other than 0 counts as bought.
    /// </summary>
    bool WasBought(string productId) =>
        ProductIds.Find(productId) is { } product && _progress.Value?.GetIAPAmountID(product.NumericId) is not (null or 0);

    void ChestLabels(LootboxType chest, Label? gold, Label? heroes)
    {
        BalancingDataHandler balancing = _balancingDataHandler.Required;
        if (heroes is not null) heroes.Text = "x" + balancing.GetCardAmountForChest((int)chest).ToString("N0", LocaHelper.NumberCulture);
        SetNumber(gold, balancing.GetCoinAmountForChest((int)chest));
    }

    /// <summary>
    /// Group separators follow LocaHelper.NumberCulture; with prefix x, a value of 5 becomes x5. A
    /// missing label is skipped.
    /// </summary>
    static void SetNumber(Label? label, long value, string prefix = "")
    {
        if (label is not null) label.Text = prefix + value.ToString("N0", LocaHelper.NumberCulture);
    }

    public void RefreshLocalizedShopLabels()
    {
        if (Premium1ChestTitle is not null) Premium1ChestTitle.Text = LocaHelper.GetChestName(LootboxType.Premium1);
        if (Premium2ChestTitle is not null) Premium2ChestTitle.Text = LocaHelper.GetChestName(LootboxType.Premium2);
        if (Premium3ChestTitle is not null) Premium3ChestTitle.Text = LocaHelper.GetChestName(LootboxType.Premium3);
        RefreshFreeItemInfo();
        int arena = GameData?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;
        foreach (Label label in ArenaChestText) label.Text = LocaHelper.GetPhrase("ArenaX", arena.ToString(CultureInfo.InvariantCulture));
    }

    // ---- purchases of the bundle cards ----------------------------------------------------------

    static Dictionary<string, string> ShopProperties(string uiName, string? items)
    {
        var properties = new Dictionary<string, string> { ["triggered_by"] = "direct_widget", ["source"] = "main_shop", ["offer_type"] = "standard", ["ui_name"] = uiName };
        if (items is not null)
        {
            properties["item_type"] = "consumable";
            properties["offer_items"] = items;
        }
        return properties;
    }

    public void ClickOnStarterPack()
    {
        // The card may be older than the offer: if it has ended since, the cards are refreshed and
        // nothing is bought.
        if (Purchases is not { IsStarterPackAvailable: true } shop)
        {
            UpdateBundleOffers();
            return;
        }
        IAPOfferPackageInfoData? package = _balancingDataHandler.Required.IsLoaded ? _balancingDataHandler.Required.GetIAPOfferPackageData((int)IAPOfferType.StarterPack) : null;
        // There are no separators between the parts: 100 gems, 500 coins and 20 bricks give
        // gems_100coins_500bricks_20. The invariant culture keeps the format the same in every
        // language; without package data the counts are 0 and the purchase goes on.
        string items = string.Create(CultureInfo.InvariantCulture, $"gems_{package?.Gems ?? 0}coins_{package?.Coins ?? 0}bricks_{package?.Bricks ?? 0}");
        shop.BuyProduct(ProductIds.IAP_STARTER_PACK, "shop", success => { if (success) UpdateBundleOffers(); }, ShopProperties("starter_offer_shop", items));
    }

    public void ClickOnNoAdsPack()
    {
        if (Purchases is not { } shop) return;
        if (Progress?.NoAdsIsActiv() == true)
        {
            ShowMessage("IsStillRunning");
            return;
        }
        shop.BuyProduct(ProductIds.IAP_NO_ADS_WEEKLY, "shop", success => { if (success) UpdateBundleOffers(); }, ShopProperties("no_ads", "no_ads"));
    }

    /// <summary>
    /// Leads to one of two places: the battle pass itself if premium is already unlocked, otherwise
    /// the purchase panel. Nothing happens without a running battle pass.
    /// </summary>
    public void ClickOnBattlePass()
    {
        if (_league.Value is not { } ranking || !ranking.IsBattlePassRunning()) return;
        if (ranking.IsBattlePassPremiumUnlocked())
        {
            OWKEventManager.TriggerEvent(EventName.OpenBattlePassUI);
            return;
        }
        if (_uiDirector.Value is not { BattlePassPurchasePanel: { } popup } director) return;
        director.setActiveMenuPanel(popup, true);
        // Read back from the director after the panel was activated, so Initialize reaches the
        // panel that is now open, and only if it has the expected type.
        if (director.GetCurrentActivePanel() is BattlePassIAPUIOld opened) opened.Initialize("shop");
    }

    public void ClickOnSeasonPass()
    {
        if (_seasonPassPurchase.Value is { HasActiveFeature: true, CanPurchasePremium: true })
            OWKEventManager.TriggerEventGeneric(EventName.OpenSeasonPassPremiumPopup, []);
    }

    public void ClickOnMoonMaidenPack() => PurchaseHeroPack(ProductIds.IAP_MAIDEN_HERO_PACK, IAPOfferType.MoonMaidenPack);

    public void ClickOnVampireHuntPack() => PurchaseHeroPack(ProductIds.IAP_VAMPIRE_HERO_PACK, IAPOfferType.VampireHuntPack);

    public void PurchaseHeroPack(string productId, IAPOfferType offerType)
    {
        if (Purchases is not { } shop || Progress is null) return;
        // Any offer other than MoonMaidenPack counts as the vampire pack, so call this only with
        // the two hero pack offers.
        HeroType hero = offerType == IAPOfferType.MoonMaidenPack ? HeroType.Tsuki : HeroType.VampireHunter;
        BalancingDataHandler balancing = _balancingDataHandler.Required;
        // The same conditions as for showing the card, checked again because the method is public
        // and the card may be out of date.
        if (!balancing.IsLoaded || !balancing.IsHeroAvailable((int)hero, true)
            || balancing.GetIAPOfferPackageData((int)offerType) is not { HeroCards: >= 1 } || WasBought(productId)) return;
        shop.BuyProduct(productId, "shop", success =>
        {
            if (success && !shop.SuppressPurchaseRewardPresentation && IsActiveAndEnabled) StartRoutine(PresentHeroUnlock(hero));
        }, ShopProperties("hero_offer_shop", null));
    }

    /// <summary>
    /// Runs in a fixed order: pause, book the unlock and post its receipt, wait for the lootbox
    /// screen to close, then effects and refresh. The three pauses of 0.5 seconds alone make it
    /// last at least 1.5 seconds.
    /// </summary>
    IEnumerator PresentHeroUnlock(HeroType hero)
    {
        yield return new WaitForSeconds(HeroPackPause);
        if (_chests.Value?.BookHeroUnlock(hero, TriggerContext.Other) is { } receipt)
            _rewardScreen.Value?.Post(receipt);
        // Gives the reward screen a frame to open; checked at once, IsInLootboxUI could still be
        // false and the wait would end too early.
        yield return null;
        while (_uiDirector.Value?.IsInLootboxUI == true) yield return null;
        yield return new WaitForSeconds(HeroPackPause);
        if (_rewardParticles.Value is { } particles)
        {
            particles.AddCoinFX(10);
            particles.AddBrickFX(10);
            particles.AddGemFX(10);
        }
        yield return new WaitForSeconds(HeroPackPause);
        UpdateBundleOffers();
        // The bought pack may just have disappeared, which moves the sections below it, so the tab
        // positions are measured again.
        tabScroll?.Refresh();
    }

    // ---- focus requests -------------------------------------------------------------------------

    const float FocusDelay = 0.35f;
    [NoClone] Routine? _forgeFocus;

    /// <summary>
    /// The menu step comes first, because FocusForgePassOffer starts nothing while this page is
    /// inactive.
    /// </summary>
    public void OpenForgePassShop()
    {
        (_uiDirector.Value?.MainMenueUI as MainMenueUI)?.OnMenuButtonClick_1();
        FocusForgePassOffer();
    }

    /// <summary>Scrolls to the first shown forge pass card and highlights it once there.</summary>
    public void FocusForgePassOffer()
    {
        // A repeated request replaces the waiting one, so the delay starts again and the card is
        // not focused twice.
        if (_forgeFocus is not null) StopRoutine(_forgeFocus);
        if (!IsActiveAndEnabled) return;
        _forgeFocus = StartRoutine(FocusForgePass());
    }

    IEnumerator FocusForgePass()
    {
        yield return new WaitForSecondsRealtime(FocusDelay);
        _forgeFocus = null;
        if (forgePassCards.FirstOrDefault(c => c.IsActiveAndEnabled) is not { } card) yield break;
        // Without a tab controller the highlight plays at once; otherwise ScrollTo plays it on
        // arrival, with the card centred.
        if (tabScroll is null) card.PlayHighlight();
        else tabScroll.ScrollTo(card.GetComponent<RectTransform>()!, card.PlayHighlight, true);
    }

    public void FocusHeroPackOffer(IAPOfferType offerType)
    {
        SceneObject? target = offerType switch
        {
            IAPOfferType.MoonMaidenPack => HeroPackMoonMaiden.root,
            IAPOfferType.VampireHuntPack => HeroPackVampireHunt.root,
            _ => null,
        };
        if (target is not null && IsActiveAndEnabled) StartRoutine(FocusHeroPack(target));
    }

    IEnumerator FocusHeroPack(SceneObject target)
    {
        yield return new WaitForSecondsRealtime(FocusDelay);
        // Checked after the delay, as UpdateBundleOffers may have hidden the pack in the meantime;
        // there is no highlight, hence the null callback.
        if (target.ActiveInHierarchy && tabScroll is not null && target.GetComponent<RectTransform>() is { } rect) tabScroll.ScrollTo(rect, null, true);
    }
}
