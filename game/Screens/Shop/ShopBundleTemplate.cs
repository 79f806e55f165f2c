/*
 * Creates the cards of the shop's offer section and stores their labels and scene objects on the
 * ShopUI, which supplies most of the click handlers. Build adds the cards in display order, and
 * the starter, pipeline, hero and no-ads cards share OfferCard for the frame, title and buy
 * button. Pipeline cards differ: their click looks up the running offer at that moment, and an
 * OfferPriceLabel requests their price on enable. Texts and prices left empty here are filled
 * later through the stored references.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop.BattlePass;
using Bastionfray.Game.Screens.Shop.Offers;
using static Bastionfray.Game.Screens.Shop.ShopLook;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop;

/// <summary>Builds the shop's offer section: the starter pack, the pipeline's offers, the hero packs,
/// the no-ads period, and the pass cards.</summary>
internal static class ShopBundleTemplate
{
    /// <summary>
    /// The order here is the order of the cards; a type added to this list gets a card of its own.
    /// </summary>
    static readonly IAPOfferType[] s_pipelineOffers = [IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost];

    /// <summary>
    /// The order of the calls sets the order of the cards, because each helper appends to the same
    /// section.
    /// </summary>
    public static void Build(ShopUI shop, Transform section)
    {
        StarterCard(shop, section);
        foreach (IAPOfferType offer in s_pipelineOffers) PipelineCard(shop, section, offer);
        HeroPacks(shop, section);
        NoAdsCard(shop, section);
        ShopTemplate.ForgePassOfferCard(section);
        PassRow(shop, section);
    }

    /// <summary>
    /// Builds the common frame and returns the parts callers need. Pass a term for a title from the
    /// shop's texts; leave it out when the caller sets the title another way, as the pipeline and
    /// hero cards do.
    /// </summary>
    static (RectTransform Card, Button Buy, Label Price) OfferCard(Transform section, string name, string title, float height, Color color, Action onBuy, string? term = null)
    {
        RectTransform card = Block(section, name, height, color);
        // Created before the button, so a search for the card's first label finds the title and
        // not the price. PipelineCard and HeroPacks rely on this order.
        Label heading = UiBuild.Text(card.Transform, "Title", title, 50, Accent, new Vector2(0.04f, 0.74f), new Vector2(0.7f, 0.96f), Alignment.MiddleLeft);
        heading.Bold = true;
        if (term is not null) Localize(heading, term);
        Button buy = BuyButton.Mark(UiBuild.Button(card.Transform, "BTN_Buy", "", Green, new Vector2(280, 120), 42));
        UiBuild.Place(buy.RectTransform, new Vector2(1, 0.5f), new Vector2(280, 120), new Vector2(-170, -10));
        buy.OnClick.AddListener(onBuy);
        // The button's text is its price, so its label is returned for the caller to store or
        // fill.
        return (card, buy, buy.GetComponentInChildren<Label>(true)!);
    }

    /// <summary>A column of "amount name" lines, one per entry, left of the buy button.</summary>
    static Label[] Contents(Transform card, params string[] names)
    {
        var labels = new Label[names.Length];
        // The lines share 0.66 of the card's height, starting at 0.72. Three names get 0.22 each,
        // with tops at 0.72, 0.50 and 0.28, and the last line ends at 0.06.
        float height = 0.66f / names.Length;
        for (int i = 0; i < names.Length; i++)
        {
            float topY = 0.72f - i * height;
            // One string serves as object name, fallback text and shop term, so changing a name
            // here also changes the translation looked up.
            Localize(UiBuild.Text(card, names[i] + "Name", names[i], 34, Soft, new Vector2(0.28f, topY - height), new Vector2(0.46f, topY), Alignment.MiddleLeft), names[i]);
            // Left empty and right-aligned, so that the amount ends just before the name beside
            // it.
            labels[i] = UiBuild.Text(card, names[i], "", 38, Color.White, new Vector2(0.04f, topY - height), new Vector2(0.27f, topY), Alignment.MiddleRight);
            labels[i].Bold = true;
        }
        return labels;
    }

    static void StarterCard(ShopUI shop, Transform section)
    {
        var (card, _, price) = OfferCard(section, "StarterPack", "STARTER PACK", 340, Color.FromBytes(60, 92, 140), shop.ClickOnStarterPack, "StarterPack");
        shop.StarterPack = card.SceneObject;
        shop.StarterPackPrice = price;
        // The indexes below follow this order; reordering the names without them would put amounts
        // beside the wrong goods.
        Label[] lines = Contents(card.Transform, "Gems", "Coins", "Bricks");
        (shop.StarterPackGems, shop.StarterPackCoins, shop.StarterPackBricks) = (lines[0], lines[1], lines[2]);
        shop.StarterPackHeroImage = UiBuild.Image(card.Transform, "Hero", Color.White, UiBuild.Circle);
        UiBuild.Place(shop.StarterPackHeroImage.RectTransform, new Vector2(0.56f, 0.5f), new Vector2(130, 130), new Vector2(0, 10));
        shop.StarterPackHeroImage.PreserveAspect = true;
        shop.StarterPackHeroName = UiBuild.Text(card.Transform, "HeroName", "", 30, Soft, new Vector2(0.47f, 0.06f), new Vector2(0.66f, 0.24f));
        shop.StarterPackHeroCards = UiBuild.Text(card.Transform, "HeroCards", "", 36, Accent, new Vector2(0.6f, 0.62f), new Vector2(0.7f, 0.8f));
        // The timer component sits on the label it writes to, and the shop keeps the timer, not
        // the label.
        shop.StarterPackTimer = Countdown(UiBuild.Text(card.Transform, "Timer", "", 32, Accent, new Vector2(0.7f, 0.8f), new Vector2(0.98f, 0.97f), Alignment.MiddleRight));
    }

    static void PipelineCard(ShopUI shop, Transform section, IAPOfferType offerType)
    {
        // The lambda holds the offer type and not an offer, as the running offer may not exist yet
        // or may change while the card stays.
        var (card, _, price) = OfferCard(section, "Offer_" + offerType, "", 220, Color.FromBytes(110, 60, 130), () => BuyPipelineOffer(shop, offerType));
        // Fills the title that OfferCard left empty, using the card's first label.
        OfferPopupTexts.ShowTitle(card.GetComponentInChildren<Label>(true)!, offerType);
        price.Text = "";
        // Init stores the product and label but requests nothing; the price is asked for when the
        // component is next enabled.
        card.SceneObject.AddComponent<OfferPriceLabel>().Init(OfferAnalyticsVisibility.GetProductId(offerType), price);
        // Records the card under its offer type, so the shop can find the scene object that
        // belongs to an offer.
        shop.pipelineOfferViews.Add(new PipelineOfferView { offerType = offerType, root = card.SceneObject });
    }

    /// <summary>
    /// Runs on the click. Without a controller or pipeline, or with no active offer of this type,
    /// the click has no effect.
    /// </summary>
    static void BuyPipelineOffer(ShopUI shop, IAPOfferType offerType)
    {
        if (SpecialOfferPopupController.Instance?.Pipeline is not { } pipeline) return;
        // Takes the first active badge of the type and buys the offer it carries at this moment,
        // through the same pipeline.
        if (pipeline.ActiveOffers.FirstOrDefault(b => b.OfferType == offerType) is { } badge)
            new SpecialOfferPurchase(shop.World.Services).ClickOnPurchase(badge.Offer, pipeline);
    }

    static void HeroPacks(ShopUI shop, Transform section)
    {
        RectTransform title = Block(section, "HeroPackTitle", 70);
        Localize(UiBuild.Text(title.Transform, "Title", "HERO PACKS", 46, Accent, Vector2.Zero, Vector2.One, Alignment.MiddleLeft), "HeroPacks").Bold = true;
        // The heading is added to the container list too, so it can be handled together with the
        // hero section and not left standing alone.
        shop.HeroPackContainer.Add(title.SceneObject);
        foreach (var (view, name, hero, buy) in new[]
        {
            (shop.HeroPackMoonMaiden, "HeroPackMoonMaiden", HeroType.Tsuki, (Action)shop.ClickOnMoonMaidenPack),
            (shop.HeroPackVampireHunt, "HeroPackVampireHunt", HeroType.VampireHunter, shop.ClickOnVampireHuntPack),
        })
        {
            // No term is passed: Localize would put the shop's prefix before it, while hero names
            // have a path of their own, set below.
            var (card, _, price) = OfferCard(section, name, hero.ToString(), 300, Color.FromBytes(120, 70, 60), buy);
            Label heading = card.GetComponentInChildren<Label>(true)!;
            heading.UpperCase = true;
            LocalizedLabel heroName = heading.SceneObject.AddComponent<LocalizedLabel>();
            heroName.Term = LocaHelper.HERO_NAME_LOCAPATH + hero;
            // The enum's name is the fallback text if the hero's term has no translation.
            heroName.Fallback = hero.ToString();
            // The view already belongs to the shop; this loop fills it in place, so nothing has to
            // be handed back.
            view.root = card.SceneObject;
            view.price = price;
            Label[] lines = Contents(card.Transform, "Gems", "Coins", "Bricks");
            (view.gems, view.coins, view.bricks) = (lines[0], lines[1], lines[2]);
            view.portrait = UiBuild.Image(card.Transform, "Hero", Color.White, UiBuild.Circle);
            UiBuild.Place(view.portrait.RectTransform, new Vector2(0.56f, 0.45f), new Vector2(130, 130));
            view.portrait.PreserveAspect = true;
            view.heroCards = UiBuild.Text(card.Transform, "HeroCards", "", 36, Accent, new Vector2(0.6f, 0.62f), new Vector2(0.7f, 0.8f));
        }
    }

    static void NoAdsCard(ShopUI shop, Transform section)
    {
        var (card, buy, price) = OfferCard(section, "NoAdsPack", "NO ADS", 220, Color.FromBytes(56, 96, 86), shop.ClickOnNoAdsPack, "NoAds");
        shop.NoAdsPack = card.SceneObject;
        shop.NoAdsPrice = price;
        shop.NoAdsButtonBG = buy.GetComponent<UiImage>();
        // This text and the running countdown below fill the same area of the card, so they would
        // overlap if both were active. The shop gets the scene object of each to switch between
        // them.
        shop.NoAdsPackInactiv = Localize(UiBuild.Text(card.Transform, "Inactive", "Skip every advert for a while", 34, Soft, new Vector2(0.04f, 0.1f), new Vector2(0.66f, 0.7f), Alignment.MiddleLeft), "NoAdsText").SceneObject;
        Label running = UiBuild.Text(card.Transform, "Active", "", 38, Accent, new Vector2(0.04f, 0.1f), new Vector2(0.66f, 0.7f), Alignment.MiddleLeft);
        shop.NoAdsPackActiv = running.SceneObject;
        // The countdown writes into the same label whose scene object is stored as the active
        // view, so hiding that object hides the time as well.
        shop.NoAdsPackActivTimer = Countdown(running);
    }

    static void PassRow(ShopUI shop, Transform section)
    {
        RectTransform row = ShopTemplate.Row(section, "PassRow", 240);
        Button battle = ShopTemplate.Card(row.Transform, "BattlePassCard", Color.FromBytes(110, 80, 200));
        Localize(UiBuild.Text(battle.Transform, "Title", "BATTLE PASS", 48, Color.White, new Vector2(0, 0.5f), Vector2.One), "BattlePass").Bold = true;
        Label detail = UiBuild.Text(battle.Transform, "Price", "", 40, Accent, Vector2.Zero, new Vector2(1, 0.5f));
        // The same label is stored twice: as a label to set the price, and as a scene object to
        // hide it. The "ACTIVE" text below covers the same lower half of the card.
        shop.BattlePassPrice = detail;
        shop.battlePassDetailContent = detail.SceneObject;
        shop.battlePassActiveView = Localize(UiBuild.Text(battle.Transform, "Active", "ACTIVE", 40, Green, Vector2.Zero, new Vector2(1, 0.5f)), "Active").SceneObject;
        shop.BattlePassPack = battle.SceneObject;
        battle.OnClick.AddListener(shop.ClickOnBattlePass);
        UiImage badge = UiBuild.Image(battle.Transform, "Indicator", Color.FromBytes(220, 60, 60), UiBuild.Circle);
        UiBuild.Place(badge.RectTransform, new Vector2(1, 1), new Vector2(64, 64), new Vector2(-30, -30));
        BattlePassIndicatorOld indicator = battle.SceneObject.AddComponent<BattlePassIndicatorOld>();
        indicator.background = badge.SceneObject;
        // A child of the badge, so switching off the indicator's background hides the number with
        // it.
        indicator.amountText = UiBuild.Text(badge.Transform, "Amount", "", 34, Color.White, Vector2.Zero, Vector2.One);
        indicator.amountText.Bold = true;

        Button season = ShopTemplate.Card(row.Transform, "SeasonPassCard", Color.FromBytes(60, 120, 180));
        // The title fills the whole card because this card has no price line; its click is left to
        // the shop.
        Localize(UiBuild.Text(season.Transform, "Title", "SEASON PASS", 48, Color.White, Vector2.Zero, Vector2.One), "SeasonPass").Bold = true;
        shop.seasonPassShopCard = season.SceneObject;
        season.OnClick.AddListener(shop.ClickOnSeasonPass);
    }
}

/// <summary>Keeps a label on the store price of one product.</summary>
internal sealed class OfferPriceLabel : Behaviour
{
    [Needs] readonly ServiceRef<IAPManager> _apManager = default;

    /// <summary>
    /// Both fields are null until Init runs, and the product may stay null when an offer type has
    /// no product id.
    /// </summary>
    string? _productId;
    Label? _label;

    public void Init(string? product, Label price) => (_productId, _label) = (product, price);

    protected override void OnEnable()
    {
        // Asks again on every enable. Without a product or label the request is skipped, and the
        // label keeps the text it has.
        if (_productId is not null && _label is not null) _apManager.Value?.SetPrice(_productId, _label, 1);
    }
}
