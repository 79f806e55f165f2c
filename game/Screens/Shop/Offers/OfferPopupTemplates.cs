/*
 * Builds the offer UI in code instead of loading it. Attach registers a builder for each badge and
 * popup under a name, creates the sidebar column and the popup layer, and wires both into one
 * SpecialOfferSidebar, which it returns. The popup builders share Card for the frame, then add
 * their own component and hand it the parts it fills at run time. Texts that depend on an offer
 * therefore start empty here. PlacedText and AmountLine are the small pieces these builders are
 * made from.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using static Bastionfray.Game.Screens.Shop.ShopLook;
using Color = Bastionfray.Engine.Maths.Color;
using Bastionfray.Game.Screens.Menu;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>Builds the offer sidebar on the main menu, the popup layer over every screen, the badges and the popup of each offer.</summary>
public static class OfferPopupTemplates
{
    /// <summary>
    /// These names are the keys the builders are registered under and also the names of the root
    /// objects they create.
    /// </summary>
    public const string Badge = "SpecialOfferBadge", HeroBoostBadge = "HeroBoostBadge";
    public const string ArenaPackPopup = "ArenaUnlockPackPopup", HeroBoostPopup = "HeroBoostPopup", PackPopup = "PackOfferPopup";

    static readonly Color s_cardColor = Color.FromBytes(46, 40, 86);

    /// <param name="menu">The main menu panel: the sidebar shows on its play page.</param>
    /// <param name="overlay">Where the popups are drawn, over the menu and its bars.</param>
    public static SpecialOfferSidebar Attach(Transform menu, Transform overlay)
    {
        // Registration has to come first: both badge templates are fetched by name further down in
        // this method, and the popups whenever popupTemplate is called.
        Templates.Register(Badge, () => BuildBadge(Badge, boost: false));
        Templates.Register(HeroBoostBadge, () => BuildBadge(HeroBoostBadge, boost: true));
        Templates.Register(ArenaPackPopup, BuildArenaPack);
        Templates.Register(HeroBoostPopup, BuildHeroBoost);
        Templates.Register(PackPopup, BuildPack);

        // On the play page, in the band between the daily chests and the forge widget, so no badge covers the
        // trophy road's arena or a chest; the page's swipe carries it, and an open offer holds the swipe.
        Transform page = menu.GetComponentInChildren<MenuePlayUI>(true)?.Transform ?? menu;
        RectTransform bar = RectTransform.Create("SpecialOfferSideBar", page);
        // Both anchors sit on the page's left edge at SidebarTop, and the pivot is the column's
        // top centre, so the column hangs down from that height. At 190 wide and 110 from the edge
        // it covers 15 to 205 units.
        bar.AnchorMin = bar.AnchorMax = new Vector2(0f, SidebarTop);
        bar.Pivot = new Vector2(0.5f, 1f);
        // Two badges of 190 with the spacing of 16 take 396 units, which just fits the height of
        // 400; a third would reach past it.
        bar.SizeDelta = new Vector2(190, 400);
        bar.AnchoredPosition = new Vector2(110, 0);
        VerticalLayout column = bar.SceneObject.AddComponent<VerticalLayout>();
        column.Spacing = 16;
        column.ChildAlignment = Alignment.UpperCenter;
        // Badges keep the height they ask for instead of being stretched to fill the column when
        // only one is shown.
        column.ChildForceExpandHeight = false;

        RectTransform layer = RectTransform.Create("SpecialOffers", overlay);
        layer.Stretch();
        RectTransform root = RectTransform.Create("SpecialOfferPopups", layer.Transform);
        root.Stretch();
        // The backdrop starts with alpha 0 and inactive, so it neither tints nor covers the screen
        // until it is switched on through the sidebar's invisibleBackground reference.
        UiImage dimming = UiBuild.Image(root.Transform, "InvisibleBackground", new Color(0.02f, 0.02f, 0.06f, 0f));
        dimming.RectTransform.Stretch();
        dimming.SceneObject.SetActive(false);

        // The component sits on the outer layer and not on the popup root it is given, so
        // switching that root off does not switch off the component's own object.
        SpecialOfferSidebar sidebar = layer.SceneObject.AddComponent<SpecialOfferSidebar>();
        sidebar.specialOfferSideBar = bar.Transform;
        sidebar.specialOffer = root.SceneObject;
        sidebar.invisibleBackground = dimming.SceneObject;
        // Both lookups use the base widget type; the boost badge carries HeroBoostSidebarWidget,
        // which derives from it.
        sidebar.badgeTemplate = Templates.Get(Badge).GetComponent<SpecialOfferSidebarWidget>();
        sidebar.heroBoostBadgeTemplate = Templates.Get(HeroBoostBadge).GetComponent<SpecialOfferSidebarWidget>();
        // Picks the popup for an offer when it is asked for. The starter, champion and elite packs
        // share one popup, and an unlisted type yields null, which the caller has to handle.
        sidebar.popupTemplate = type => type switch
        {
            IAPOfferType.UnlockArena => Templates.Get(ArenaPackPopup),
            IAPOfferType.HeroBoost => Templates.Get(HeroBoostPopup),
            IAPOfferType.StarterPack or IAPOfferType.ChampionPack or IAPOfferType.ElitePack => Templates.Get(PackPopup),
            _ => null,
        };
        return sidebar;
    }

    /// <summary>Where the sidebar's column starts on the play page: just below the daily chests.</summary>
    public const float SidebarTop = 0.635f;

    static SceneObject BuildBadge(string name, bool boost)
    {
        UiImage plate = RectTransform.Create(name).SceneObject.AddComponent<UiImage>();
        plate.Sprite = UiBuild.Rounded;
        plate.Type = ImageType.Sliced;
        plate.Color = boost ? Color.FromBytes(150, 70, 170) : Color.FromBytes(200, 80, 60);
        plate.RectTransform.SizeDelta = new Vector2(180, 190);
        // The layout column takes its height from this element, so it repeats the plate's 190;
        // change the two together.
        plate.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 190;
        Button button = plate.SceneObject.AddComponent<Button>();
        button.TargetGraphic = plate;
        // A badge gets exactly one widget, and the boost kind adds the hero picture to what the
        // base widget does.
        SpecialOfferSidebarWidget widget = boost ? plate.SceneObject.AddComponent<HeroBoostSidebarWidget>() : plate.SceneObject.AddComponent<SpecialOfferSidebarWidget>();
        widget.openButton = button;
        // The circle is only a starting picture on a boost badge: HeroBoostSidebarWidget
        // overwrites it with the hero's sprite on Initialize. Other badges start with the gem
        // icon.
        UiImage icon = UiBuild.Picture(plate.Transform, "Icon", boost ? UiBuild.Circle : RewardIcons.Icon(RewardIcons.Gem), new Vector2(0.5f, 0.6f), new Vector2(100, 100));
        if (widget is HeroBoostSidebarWidget hero) hero.HeroIcon = icon;
        Label title = PlacedText(plate.Transform, "Title", "", 24f, Color.White, new Vector2(0.5f, 0.24f), new Vector2(176, 40));
        title.Bold = true;
        // Long titles shrink to fit the box, and short ones stop growing at the size of 24 set as
        // the maximum.
        title.AutoSize = true;
        title.FontSizeMax = 24f;
        widget.title = title;
        Label timer = PlacedText(plate.Transform, "Timer", "", 24f, Accent, new Vector2(0.5f, 0.07f), new Vector2(176, 34));
        widget.timer = Countdown(timer);
        return plate.SceneObject;
    }

    /// <summary>The card every offer popup shares: title, countdown, close button and the buy button with its price.</summary>
    static (SceneObject Root, RectTransform Card, Label Title, ResetTimerElement Timer, Button Close, Button Buy, Label Price) Card(string name, float height)
    {
        RectTransform root = RectTransform.Create(name);
        // The root fills its parent while the card inside keeps a fixed width of 920, so only the
        // card's height differs between popups.
        root.Stretch();
        UiImage card = UiBuild.Image(root.Transform, "BundleCard", s_cardColor, UiBuild.Rounded);
        card.Type = ImageType.Sliced;
        UiBuild.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(920, height));
        // The offset of -85 is half the header's height of 170; change both together to keep the
        // header lined up with the card's top.
        UiBuild.Decoration(card.Transform, "Header", Color.FromBytes(90, 60, 160), UiBuild.Rounded, new Vector2(0.5f, 1f), new Vector2(920, 170), new Vector2(0, -85));
        Label title = PlacedText(card.Transform, "Title", "", 64f, Accent, new Vector2(0.5f, 1f), new Vector2(760, 110), new Vector2(0, -70));
        title.Bold = true;
        title.AutoSize = true;
        title.FontSizeMax = 64f;
        Label timer = PlacedText(card.Transform, "Timer", "", 36f, Soft, new Vector2(0.5f, 1f), new Vector2(760, 50), new Vector2(0, -140));
        ResetTimerElement countdown = Countdown(timer, "EndsInX");
        Button close = CloseButton(card.Transform, 100, 56f, 40);
        // The buy button is made with an empty caption because its label is where the price goes,
        // which the popup writes on refresh.
        Button buy = BuyButton.Mark(UiBuild.Button(card.Transform, "BTN_Buy", "", Green, new Vector2(420, 140), 56f));
        UiBuild.Place(buy.RectTransform, new Vector2(0.5f, 0f), new Vector2(420, 140), new Vector2(0, 110));
        // Relies on the button having a label among its children; without one the next line fails
        // on null.
        Label price = buy.GetComponentInChildren<Label>(true)!;
        price.Bold = true;
        // Card and root are both switched off, so both must be activated before a popup can be
        // seen. The builders add the popup component to this inactive root and assign
        // purchaseButton afterwards. The arena and boost popups hook the click in Awake and skip a
        // null button, so the assignment has to happen before Awake runs.
        card.SceneObject.SetActive(false);
        root.SceneObject.SetActive(false);
        return (root.SceneObject, card.RectTransform, title, countdown, close, buy, price);
    }

    /// <summary>A label of <paramref name="box"/> placed as <see cref="UiBuild.Place"/> places it.</summary>
    static Label PlacedText(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box, Vector2 offset = default, Alignment alignment = Alignment.MiddleCenter)
    {
        Label label = UiBuild.Text(parent, name, text, size, color, alignment);
        UiBuild.Place(label.RectTransform, anchor, box, offset);
        return label;
    }

    /// <summary>An icon with an amount beside it, under one parent that hides when the amount is 0.</summary>
    static Label AmountLine(Transform parent, string name, int icon, Vector2 anchor)
    {
        RectTransform line = RectTransform.Create(name, parent);
        UiBuild.Place(line, anchor, new Vector2(380, 110));
        UiBuild.Decoration(line.Transform, "Icon", Color.White, RewardIcons.Icon(icon), new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(60, 0));
        // With both boxes centred on their offsets, the icon ends at 60 + 48 = 108 and the amount
        // starts at 250 - 130 = 120, which leaves a gap of 12.
        Label amount = PlacedText(line.Transform, "Amount", "", 60f, Color.White, new Vector2(0f, 0.5f), new Vector2(260, 100), new Vector2(250, 0), Alignment.MiddleLeft);
        amount.Bold = true;
        // The caller gets only the label. Its parent is the line that also holds the icon, so
        // hiding the label alone would leave the icon standing.
        return amount;
    }

    static SceneObject BuildArenaPack()
    {
        var (root, card, title, timer, close, buy, price) = Card(ArenaPackPopup, 1300);
        ArenaUnlockPackSpecialOffer popup = root.AddComponent<ArenaUnlockPackSpecialOffer>();
        (popup.arenaBundleCard, popup.arenaPackTitle, popup.arenaPackTime, popup.closeButton, popup.purchaseButton, popup.arenaPackCost) = (card, title, timer, close, buy, price);
        RectTransform rows = RectTransform.Create("Rewards", card.Transform);
        UiBuild.Place(rows, new Vector2(0.5f, 0.56f), new Vector2(860, 700));
        GridLayout grid = rows.SceneObject.AddComponent<GridLayout>();
        // Four columns of 200 with three gaps of 16 take 848 of the 860 width, and two rows of 330
        // with one gap take 676 of the 700 height. Eight rewards fit; a ninth would start a third
        // row beyond the box.
        grid.CellSize = new Vector2(200, 330);
        grid.Spacing = new Vector2(16, 16);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = Alignment.MiddleCenter;
        popup.rewardContainer = rows.Transform;
        // The template is built inside the container that the real rows go into, which is why the
        // popup hides it before it adds any.
        popup.rewardTemplate = RewardRow(rows.Transform);
        popup.goldAmountText = AmountLine(card.Transform, "Gold", RewardIcons.Coin, new Vector2(0.5f, 0.2f));
        return root;
    }

    static ArenaPackUnlockElement RewardRow(Transform parent)
    {
        UiImage cell = UiBuild.Image(parent, "RewardRow", new Color(1f, 1f, 1f, 0.08f), UiBuild.Rounded);
        ArenaPackUnlockElement row = cell.SceneObject.AddComponent<ArenaPackUnlockElement>();
        UiImage background = UiBuild.Decoration(cell.Transform, "HeroBackground", Color.White, UiBuild.Rounded, new Vector2(0.5f, 0.62f), new Vector2(170, 170));
        UiImage picture = MenuWidgetsTemplate.Overlay(background.Transform, "HeroImage", Color.White);
        picture.PreserveAspect = true;
        HeroLoadoutUIElement hero = cell.SceneObject.AddComponent<HeroLoadoutUIElement>();
        (hero.HeroImage, hero.BackGround) = (picture, background);
        // The level is a child of the hero background, so it moves with the picture and not with
        // the cell's other texts.
        Label level = PlacedText(background.Transform, "Level", "", 32f, Color.White, new Vector2(0.5f, 0f), new Vector2(170, 44), new Vector2(0, 20));
        level.Bold = true;
        hero.LevelText = level;
        // Info and text point at the same object here, so hiding either one for a card reward
        // hides the level.
        hero.LevelInfo = level.SceneObject;
        row.heroPresentation = hero;
        Label name = PlacedText(cell.Transform, "HeroName", "", 30f, Color.White, new Vector2(0.5f, 0.3f), new Vector2(196, 48));
        name.AutoSize = true;
        name.FontSizeMax = 30f;
        row.heroNameText = name;
        Label unlock = PlacedText(cell.Transform, "UnlockIndicator", "Unlock", 30f, Green, new Vector2(0.5f, 0.11f), new Vector2(196, 48));
        unlock.Bold = true;
        // This label translates itself through its own component; ArenaPackUnlockElement only
        // switches it on or off and doesn't write its text.
        LocalizedLabel localized = unlock.SceneObject.AddComponent<LocalizedLabel>();
        (localized.Term, localized.Fallback) = ("SingleWords/Unlock", "Unlock");
        row.unlockIndicator = unlock.SceneObject;
        RectTransform amountRoot = RectTransform.Create("CardAmount", cell.Transform);
        // Takes the same spot as the unlock label. The two don't collide because Init shows one
        // and hides the other.
        UiBuild.Place(amountRoot, new Vector2(0.5f, 0.11f), new Vector2(196, 56));
        Label amount = UiBuild.Text(amountRoot.Transform, "Amount", "", 44f, Accent);
        amount.RectTransform.Stretch();
        amount.Bold = true;
        row.cardAmountRoot = amountRoot.SceneObject;
        row.cardAmountText = amount;
        return row;
    }

    static SceneObject BuildHeroBoost()
    {
        var (root, card, title, timer, close, buy, price) = Card(HeroBoostPopup, 1200);
        BoostHeroPackSpecialOffer popup = root.AddComponent<BoostHeroPackSpecialOffer>();
        (popup.arenaBundleCard, popup.arenaPackTime, popup.closeButton, popup.purchaseButton, popup.arenaPackCost) = (card, timer, close, buy, price);
        // The title is set up here because BoostHeroPackSpecialOffer has no title field and
        // doesn't write one itself.
        OfferPopupTexts.ShowTitle(title, IAPOfferType.HeroBoost);
        // White is a neutral start: the popup replaces the colour with the hero's but keeps the
        // alpha, so 0.35 here and 0.9 on the gradient decide how strong each stays.
        UiImage glow = UiBuild.Decoration(card.Transform, "RarityGlow", new Color(1f, 1f, 1f, 0.35f), UiBuild.Circle, new Vector2(0.5f, 0.6f), new Vector2(620, 620));
        UiImage gradient = UiBuild.Decoration(card.Transform, "RarityGradient", new Color(1f, 1f, 1f, 0.9f), UiBuild.Rounded, new Vector2(0.5f, 0.6f), new Vector2(400, 400));
        UiImage key = MenuWidgetsTemplate.Overlay(gradient.Transform, "KeyImage", Color.White);
        key.PreserveAspect = true;
        UiImage small = UiBuild.Picture(card.Transform, "HeroPortrait", UiBuild.Circle, new Vector2(0.22f, 0.36f), new Vector2(120, 120));
        UiImage standard = UiBuild.Picture(card.Transform, "StandardHeroPortrait", null, new Vector2(0.78f, 0.36f), new Vector2(120, 120));
        (popup.keyImage, popup.standardHeroPortrait, popup.rarityGradient) = (key, standard, gradient);
        // The list needs at least one portrait, or the popup's HasRequiredReferences is false.
        // This one receives the small portrait, while the standard one receives the full hero
        // sprite.
        popup.heroPortraits = [small];
        // The gradient is listed here as well as in rarityGradient: the list gets it tinted, the
        // field gets its hue shifted.
        popup.rarityImages = [glow, gradient];
        Label cards = PlacedText(card.Transform, "CardAmount", "", 72f, Accent, new Vector2(0.5f, 0.36f), new Vector2(300, 100));
        cards.Bold = true;
        popup.cardAmountText = cards;
        popup.goldAmountText = AmountLine(card.Transform, "Gold", RewardIcons.Coin, new Vector2(0.5f, 0.24f));
        return root;
    }

    static SceneObject BuildPack()
    {
        var (root, card, title, timer, close, buy, price) = Card(PackPopup, 1200);
        PackSpecialOfferPopup popup = root.AddComponent<PackSpecialOfferPopup>();
        (popup.bundleCard, popup.packTime, popup.closeButton, popup.purchaseButton, popup.packCost, popup.title) = (card, timer, close, buy, price, title);
        popup.gems = AmountLine(card.Transform, "Gems", RewardIcons.Gem, new Vector2(0.3f, 0.64f));
        popup.coins = AmountLine(card.Transform, "Coins", RewardIcons.Coin, new Vector2(0.3f, 0.54f));
        popup.bricks = AmountLine(card.Transform, "Bricks", RewardIcons.Brick, new Vector2(0.3f, 0.44f));
        popup.wildCards = AmountLine(card.Transform, "WildCards", RewardIcons.WildCard, new Vector2(0.3f, 0.34f));
        // Starts without a sprite, since the hero depends on the pack being shown.
        popup.hero = UiBuild.Picture(card.Transform, "Hero", null, new Vector2(0.74f, 0.52f), new Vector2(300, 300));
        Label heroCards = PlacedText(card.Transform, "HeroCards", "", 60f, Accent, new Vector2(0.74f, 0.34f), new Vector2(300, 90));
        heroCards.Bold = true;
        popup.heroCards = heroCards;
        return root;
    }
}
