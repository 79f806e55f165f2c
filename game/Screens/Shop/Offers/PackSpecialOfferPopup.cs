/*
 * Fills a bundle card with the offer's title, price, reward amounts and first hero, and passes a
 * tap on its button on to the base class's purchase. The base class can call RefreshContent both
 * when the popup is enabled and when it is shown, so a repeated call has to leave the same result.
 * A successful purchase comes back through PurchaseDone, which closes the popup.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>The popup of a one-time bundle pack (starter, champion, elite): its gems, coins, bricks, wild cards and hero.</summary>
public sealed class PackSpecialOfferPopup : SpecialOfferPopupElement
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public Button? purchaseButton;
    public RectTransform? bundleCard;
    public Label? title, packCost, gems, coins, bricks, wildCards, heroCards;
    public ResetTimerElement? packTime;
    public UiImage? hero;

    public override RectTransform? BundleCard => bundleCard;
    public override Label? PriceText => packCost;
    public override ResetTimerElement? OfferTimer => packTime;

    protected override void Awake() => purchaseButton?.OnClick.AddListener(ClickOnPurchase);

    public override void RefreshContent()
    {
        if (Purchases is not { } shop || string.IsNullOrEmpty(ProductId)) return;
        if (title is not null) OfferPopupTexts.ShowTitle(title, OfferType);
        shop.SetPrice(ProductId, packCost, 1);
        // Both stay unset unless the balancing data is loaded and the package names a hero, which
        // hides the picture and the card count below. Of several heroes the first is shown: heroes
        // A and B with 10 HeroCards give A and "x10".
        HeroType? shown = null;
        int cards = 0;
        if (_balancingDataHandler.Required.IsLoaded && IAPManager.TryGetOfferPackage(_balancingDataHandler.Value, OfferType, out IAPOfferPackageInfoData package)
            && package.TryGetRewardHeroes(out List<HeroType> heroes) && heroes.Count > 0)
            (shown, cards) = (heroes[0], package.HeroCards);
        hero?.SceneObject.SetActive(shown is not null);
        if (hero is not null && shown is { } h) hero.Sprite = _itemFactory.Value?.GetHeroSet(h)?.HeroSprite;
        heroCards?.SceneObject.SetActive(shown is not null);
        if (heroCards is not null) heroCards.Text = shown is null ? "" : "x" + cards.ToString("N0", LocaHelper.NumberCulture);
        Amount(gems, IAPManager.GetIAPGemSize(_balancingDataHandler.Value, OfferType));
        Amount(coins, IAPManager.GetIAPCoinSize(_balancingDataHandler.Value, OfferType));
        Amount(bricks, IAPManager.GetIAPBrickSize(_balancingDataHandler.Value, OfferType));
        Amount(wildCards, IAPManager.GetIAPCardSize(_balancingDataHandler.Value, OfferType));
        // Starts the countdown only while this is the sidebar's active popup and the end tick is
        // above 0.
        if (IsInPipeline && GetOfferEndTick() is > 0 and var end) InitializeOfferTimers(end);
    }

    /// <summary>
    /// A null amount compares as not greater than 0, so it hides the label's parent just as 0 does,
    /// and the text becomes "0".
    /// </summary>
    static void Amount(Label? label, int? amount)
    {
        if (label is null) return;
        label.Transform.Parent?.SceneObject.SetActive(amount > 0);
        label.Text = (amount ?? 0).ToString("N0", LocaHelper.NumberCulture);
    }

    public void ClickOnPurchase()
    {
        // A champion pack skips this check, but Buy still demands that its offer is in the
        // pipeline.
        if (OfferType != IAPOfferType.ChampionPack && !IsOfferAvailable) return;
        Buy(PurchaseDone);
    }
}
