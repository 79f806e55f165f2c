/*
 * Assembles the shop page in code and fills the fields of ShopUI and ShopTabScrollController with
 * the objects it makes. Build creates the tab bar and the scroll view, pairs a tab with a section
 * for each entry of s_tabs, then passes each section to the method that fills it. The offer
 * methods lay cards out through Row and Card and register them in lists of ShopUI. Many amount and
 * price labels start empty, to be written later through the references stored here. The order of
 * s_tabs, the sections and the fill calls must agree, because they are matched by index.
 */
using Bastionfray.Game.Meta.Startup;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop.ForgePass;
using static Bastionfray.Game.Screens.Shop.ShopLook;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop;

/// <summary>Builds the shop page: a resource bar, the tab bar with its marker, and one long scroll
/// view of sections (passes, chests, gems, resources, free items).</summary>
public static class ShopTemplate
{
    /// <summary>
    /// Each entry serves as tab caption, object name and, with the prefixes Tab and Section, as
    /// localisation key; its index decides which fill method in Build gets the section. Renaming an
    /// entry therefore changes the keys too, and reordering needs the sections[n] uses in Build
    /// changed as well.
    /// </summary>
    static readonly string[] s_tabs = ["Offers", "Chests", "Gems", "Coins", "Free"];
    /// <summary>
    /// ChestOffers stores the labels for Premium3 in its default case, so a fourth chest here would
    /// overwrite the Premium3 labels unless it gets a case of its own.
    /// </summary>
    static readonly LootboxType[] s_chests = [LootboxType.Premium1, LootboxType.Premium2, LootboxType.Premium3];

    /// <summary>The shop page; the menu's resource bar stays over it, as over every page.</summary>
    public static ShopUI Build(Transform parent)
    {
        RectTransform page = RectTransform.Create("ShopPage", parent);
        page.Stretch();
        UiImage background = page.SceneObject.AddComponent<UiImage>();
        background.Color = Page;
        // Switched off before the controller is added: its OnEnable needs the scroll view, the
        // marker and the sections, which are assigned only further down. The page stays hidden
        // until something else activates it.
        page.SceneObject.SetActive(false);
        ShopUI shop = page.SceneObject.AddComponent<ShopUI>();

        // A strip 130 units high along the top edge: both anchors sit at the top and the lower
        // offset is -130. The body below uses the same -130 as its top inset, so change the two
        // together.
        RectTransform tabs = UiBuild.Rect(page.Transform, "TabBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -130), Vector2.Zero);
        tabs.SceneObject.AddComponent<UiImage>().Color = Color.FromBytes(24, 30, 46);
        RectTransform marker = RectTransform.Create("SelectionIndicator", tabs.Transform);
        // The height set here lasts, because the controller changes only the marker's X to bring
        // it under the active label.
        UiBuild.Place(marker, new Vector2(0, 0), new Vector2(180, 12), new Vector2(0, 10));
        UiImage markerImage = marker.SceneObject.AddComponent<UiImage>();
        markerImage.Sprite = UiBuild.Rounded;
        markerImage.Type = ImageType.Sliced;
        markerImage.Color = Accent;

        RectTransform body = UiBuild.Rect(page.Transform, "Body", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -130));
        ScrollRect scroll = UiBuild.VerticalScroll(body.Transform, "ShopScroll", 30, new Padding(40, 40, 30, 1100));
        Transform content = scroll.Content!.Transform;

        var controller = page.SceneObject.AddComponent<ShopTabScrollController>();
        controller.scrollRect = scroll;
        controller.selectionIndicator = marker;
        // The body starts below the tab bar: a tab brings its section's top right under it.
        controller.targetTopSpacing = 10;
        shop.tabScroll = controller;
        var sections = new List<RectTransform>();
        for (int i = 0; i < s_tabs.Length; i++)
        {
            // Each tab gets an equal share of the bar: with five tabs the width is 0.2, and tab 2
            // spans 0.4 to 0.6 of it.
            float width = 1f / s_tabs.Length;
            Button tab = UiBuild.Button(tabs.Transform, "Tab_" + s_tabs[i], s_tabs[i], new Color(0f, 0f, 0f, 0.01f), Vector2.Zero, 44);
            Localize(tab.GetComponentInChildren<Label>(true)!, "Tab" + s_tabs[i]);
            UiBuild.Span(tab.RectTransform, new Vector2(i * width, 0), new Vector2((i + 1) * width, 1));
            RectTransform section = Section(content, s_tabs[i]);
            sections.Add(section);
            controller.sections.Add(new ShopSection { tabButton = tab, tabLabel = tab.GetComponentInChildren<Label>(true), scrollTarget = section });
        }

        // sections[n] follows s_tabs: 0 Offers, 1 Chests, 2 Gems, 3 Coins, 4 Free.
        ShopBundleTemplate.Build(shop, sections[0].Transform);
        ChestOffers(shop, sections[1].Transform);
        GemPacks(shop, sections[2].Transform);
        ResourceOffers(shop, sections[3].Transform);
        FreeItems(shop, sections[4].Transform);
        shop.gemsScrollAnchor = sections[2];
        shop.coinsScrollAnchor = sections[3];
        shop.rewardProbabilityPopup = ChestOddsTemplate.Get();
        return shop;
    }

    /// <summary>
    /// Sections are added under the content in the order of the calls. The title is one of s_tabs,
    /// used unchanged for the object name and the key, while the heading text is upper-cased.
    /// </summary>
    static RectTransform Section(Transform content, string title)
    {
        RectTransform section = RectTransform.Create("Section_" + title, content);
        Column(section, 20);
        Label heading = Localize(UiBuild.Text(section.Transform, "Title", title.ToUpperInvariant(), 60, Accent, Alignment.MiddleLeft), "Section" + title);
        heading.Bold = true;
        heading.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 90;
        return section;
    }

    /// <summary>A row of equal cards inside a section.</summary>
    internal static RectTransform Row(Transform section, string name, float height)
    {
        RectTransform row = Block(section, name, height);
        // The layout controls both child sizes, so cards stretch to the row's height and share its
        // width; a size given to a card itself would not count, and Card passes zero.
        HorizontalLayout layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 24;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        return row;
    }

    internal static Button Card(Transform row, string name, Color color) => Card<Button>(row, name, color);

    /// <summary>
    /// Makes a card out of a button, so the whole area is clickable. T lets a section use a special
    /// button type, such as VideoRewardButton for the free items.
    /// </summary>
    internal static T Card<T>(Transform row, string name, Color color) where T : Button, new()
    {
        T button = UiBuild.Button<T>(row, name, "", color, Vector2.Zero);
        // Cards carry several labels of their own, so the button's built-in one is hidden. It must
        // be looked up here, before the caller adds others that the search could find.
        button.GetComponentInChildren<Label>(true)!.SceneObject.SetActive(false);
        button.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        return button;
    }

    /// <summary>
    /// Builds the forge pass card and hands its parts to ForgePassShopCardUI; title, duration,
    /// retention and price start empty here. Positions are fractions of the card: for example, the
    /// title covers 4 to 70 percent of the width and 72 to 95 percent of the height.
    /// </summary>
    internal static void ForgePassOfferCard(Transform section)
    {
        RectTransform card = Block(section, "ForgePassShopCard", 330, Color.FromBytes(96, 58, 30));
        ForgePassShopCardUI view = card.SceneObject.AddComponent<ForgePassShopCardUI>();
        view.title = UiBuild.Text(card.Transform, "Title", "", 54, Accent, new Vector2(0.04f, 0.72f), new Vector2(0.7f, 0.95f), Alignment.MiddleLeft);
        view.title.Bold = true;
        view.duration = UiBuild.Text(card.Transform, "Duration", "", 38, Soft, new Vector2(0.04f, 0.55f), new Vector2(0.7f, 0.72f), Alignment.MiddleLeft);
        RectTransform row = UiBuild.Rect(card.Transform, "RewardRow", new Vector2(0.04f, 0.08f), new Vector2(0.66f, 0.52f));
        HorizontalLayout layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 12;
        layout.ChildControlWidth = layout.ChildControlHeight = layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        view.rewardRow = row.SceneObject;
        RectTransform slot = RectTransform.Create("RewardItem", row.Transform);
        UiImage icon = UiBuild.Image(slot.Transform, "Icon", Color.White, UiBuild.Circle);
        UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(80, 80));
        icon.PreserveAspect = true;
        UiBuild.Text(slot.Transform, "Amount", "", 34, Color.White, Vector2.Zero, new Vector2(1, 0.3f)).Bold = true;
        view.rewardSlots.Add(slot);
        Button badge = UiBuild.Button(card.Transform, "RewardLimitBadge", "!", Color.FromBytes(220, 60, 60), new Vector2(80, 80), 50);
        UiBuild.Place(badge.RectTransform, new Vector2(1, 1), new Vector2(80, 80), new Vector2(-50, -50));
        badge.OnClick.AddListener(view.OpenLimitWarning);
        view.rewardLimitBadge = badge.SceneObject;
        view.retention = UiBuild.Text(card.Transform, "Retention", "", 26, Soft, new Vector2(0.04f, 0.0f), new Vector2(0.66f, 0.1f), Alignment.MiddleLeft);
        // Occupies the same rectangle as RewardRow, so showing both at once would draw them over
        // each other.
        Label before = Localize(UiBuild.Text(card.Transform, "PreLvl4", "Premium rewards from level 4", 34, Soft, new Vector2(0.04f, 0.08f), new Vector2(0.66f, 0.52f), Alignment.MiddleLeft), "PremiumFromLevel4");
        view.preLvl4View = before.SceneObject;
        view.purchaseButton = BuyButton.Mark(UiBuild.Button(card.Transform, "BTN_BuyForgePass", "", Green, new Vector2(280, 130), 44));
        UiBuild.Place(view.purchaseButton.RectTransform, new Vector2(1, 0.5f), new Vector2(280, 130), new Vector2(-170, -20));
        // Unlike the buttons made by Card, this one keeps its built-in label, which becomes the
        // price.
        view.price = view.purchaseButton.GetComponentInChildren<Label>(true);
    }

    static void ChestOffers(ShopUI shop, Transform section)
    {
        shop.ArenaChestText.Add(UiBuild.Text(section, "ArenaChestText", "", 40, Soft, Vector2.Zero, Vector2.One));
        shop.ArenaChestText[0].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        RectTransform row = Row(section, "ChestRow", 380);
        // May be null when no item factory exists; the circle then stands in for the chest icon,
        // both on the card and in the offer.
        ItemFactory? factory = ItemFactory.Instance;
        foreach (LootboxType chest in s_chests)
        {
            Button card = BuyButton.Mark(Card(row.Transform, "Chest_" + chest, ShopLook.Card));
            Sprite? icon = factory is not null ? factory.GetLootboxIcons(chest) : null;
            UiBuild.Decoration(card.Transform, "Icon", ChestTint(icon), icon ?? UiBuild.Circle, new Vector2(0.5f, 1f), new Vector2(170, 170), new Vector2(0, -110)).PreserveAspect = true;
            Label title = UiBuild.Text(card.Transform, "Name", LocaHelper.GetChestName(chest), 40, Soft, new Vector2(0, 0.36f), new Vector2(1, 0.5f));
            Label gold = IconAmount(card.Transform, "Gold", RewardIcons.Coin, 34, Accent, new Vector2(0.02f, 0.24f), new Vector2(0.6f, 0.36f));
            Label heroes = UiBuild.Text(card.Transform, "HeroCards", "", 34, Soft, new Vector2(0.6f, 0.24f), new Vector2(0.98f, 0.36f));
            IconAmount(card.Transform, "Text_Cost", RewardIcons.Gem, 52, Accent, new Vector2(0, 0.02f), new Vector2(1, 0.24f)).Bold = true;
            // Saves the labels under the fields for this chest, which ShopUI.UpdateBundleOffers
            // fills with coin and card amounts and RefreshLocalizedShopLabels with the name.
            switch (chest)
            {
                case LootboxType.Premium1: (shop.Premium1ChestTitle, shop.Premium1ChestGold, shop.Premium1ChestHeros) = (title, gold, heroes); break;
                case LootboxType.Premium2: (shop.Premium2ChestTitle, shop.Premium2ChestGold, shop.Premium2ChestHeros) = (title, gold, heroes); break;
                default: (shop.Premium3ChestTitle, shop.Premium3ChestGold, shop.Premium3ChestHeros) = (title, gold, heroes); break;
            }
            shop.gemOffers.Add(new GemOffer { button = card, rewardType = GemOfferRewardType.Chest, chestType = chest, chestImage = icon ?? UiBuild.Circle });
        }
    }

    static void GemPacks(ShopUI shop, Transform section)
    {
        // Two rows of three. r * 3 + i numbers the packs 0 to 5 across both rows (row 1, column 2
        // gives 5), and the views enter iapGemPacks in that same order, so keep the two loops
        // nested this way.
        for (int r = 0; r < 2; r++)
        {
            RectTransform row = Row(section, "GemRow" + r, 300);
            for (int i = 0; i < 3; i++)
            {
                Button card = BuyButton.Mark(Card(row.Transform, "GemPack" + (r * 3 + i), ShopLook.Card));
                UiBuild.Decoration(card.Transform, "Icon", Color.White, RewardIcons.Icon(RewardIcons.Gem), new Vector2(0.5f, 1f), new Vector2(90, 90), new Vector2(0, -70));
                Label amount = UiBuild.Text(card.Transform, "Amount", "", 54, Color.White, new Vector2(0, 0.3f), new Vector2(1, 0.6f));
                amount.Bold = true;
                Label price = UiBuild.Text(card.Transform, "Price", "", 46, Green, new Vector2(0, 0.04f), new Vector2(1, 0.3f));
                shop.iapGemPacks.Add(new IapPackView { button = card, amount = amount, price = price });
            }
        }
    }

    static void ResourceOffers(ShopUI shop, Transform section)
    {
        RectTransform row = Row(section, "ResourceRow", 280);
        foreach (var (type, name, color) in new[] { (InventoryItemType.Coins, "Coins", Accent), (InventoryItemType.BuildMaterials, "Bricks", Color.FromBytes(200, 120, 80)) })
        {
            Button card = BuyButton.Mark(Card(row.Transform, "Offer_" + name, ShopLook.Card));
            Localize(UiBuild.Text(card.Transform, "Name", name, 44, color, new Vector2(0, 0.62f), new Vector2(1, 0.95f)), name);
            UiBuild.Text(card.Transform, "Text_Gold", "", 56, Color.White, new Vector2(0, 0.32f), new Vector2(1, 0.62f)).Bold = true;
            IconAmount(card.Transform, "Text_Cost", RewardIcons.Gem, 46, Color.FromBytes(120, 220, 255), new Vector2(0, 0.04f), new Vector2(1, 0.32f));
            shop.gemOffers.Add(new GemOffer { button = card, rewardType = GemOfferRewardType.InventoryItem, inventoryItemType = type });
        }
    }

    static void FreeItems(ShopUI shop, Transform section)
    {
        RectTransform row = Row(section, "FreeRow", 300);
        foreach (var (ad, item, _) in FreeShopItems.Items)
        {
            // The caption is also the localisation key. Other types use the enum name as it is, so
            // a new free item needs a key of that name.
            string caption = item switch { InventoryItemType.BuildMaterials => "Bricks", InventoryItemType.WildCards => "Cards", _ => item.ToString() };
            VideoRewardButton card = Card<VideoRewardButton>(row.Transform, "Free_" + item, Color.FromBytes(46, 110, 80));
            card.placementType = ad;
            Localize(UiBuild.Text(card.Transform, "Name", caption, 34, Soft, new Vector2(0, 0.7f), new Vector2(1, 0.95f)), caption);
            Label amount = UiBuild.Text(card.Transform, "Amount", "", 54, Color.White, new Vector2(0, 0.42f), new Vector2(1, 0.7f));
            amount.Bold = true;
            Label info = UiBuild.Text(card.Transform, "Info", "", 30, Soft, new Vector2(0, 0.05f), new Vector2(1, 0.4f));
            // Info and timer use the same rectangle, so the timer begins hidden and only one of
            // them should be visible at a time.
            Label timerLabel = UiBuild.Text(card.Transform, "Timer", "", 34, Accent, new Vector2(0, 0.05f), new Vector2(1, 0.4f));
            ResetTimerElement timer = Countdown(timerLabel);
            timerLabel.SceneObject.SetActive(false);
            shop.freeItems.Add(new FreeItemView { button = card, amount = amount, info = info, timer = timer });
        }
    }
}
