/*
 * Assembles the main menu panel in code and connects its widgets to one MainMenueUI. Build makes
 * the panel and the menu component, then calls BuildPages, BuildBottomBar and BuildResourceBar
 * before adding the profile badge and the settings button. BuildPages returns the SwipeMenu whose
 * button lists BuildBottomBar fills, so the pages come first. Pages, captions, click handlers and
 * icons share one index from left to right; a new page order has to be carried through all of them
 * and the page constants in SwipeMenu and MainMenueUI.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Shop.ForgePass;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>Builds the main menu panel: the resource bar, the five swipe pages and the bottom bar.</summary>
public static class MainMenuTemplate
{
    static readonly Color s_pill = new(0.08f, 0.1f, 0.16f, 0.78f);
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);
    /// <summary>
    /// A row's position is its page index. Term and Fallback caption the button in the bottom bar;
    /// Description is read only for a page built by BuildPlainPage.
    /// </summary>
    static readonly (string Term, string Fallback, string Description)[] s_pages =
    [
        ("SingleWords/Shop", "Shop", "Chests, gems and offers"),
        ("SingleWords/Ranking", "Ranking", "The weekly league"),
        ("SingleWords/Battle", "Battle", ""),
        ("SingleWords/Castle", "Castle", "Build and upgrade your castle"),
        ("SingleWords/Heroes", "Heroes", "Your heroes and spells"),
    ];

    /// <summary>
    /// The index of the ranking row in s_pages. The two must move together, or the league would be
    /// built under another page's button.
    /// </summary>
    const int LeaguePage = 1;

    /// <summary>The panel under <paramref name="parent"/>, hidden until the director opens it.</summary>
    public static MainMenueUI Build(Transform parent, Action? showView)
    {
        RectTransform root = RectTransform.Create("MainMenuPanel", parent);
        root.Stretch();
        // Switched off before any component is added, so that none of them wakes while the tree
        // and its references are incomplete.
        root.SceneObject.SetActive(false);
        MainMenueUI menu = root.SceneObject.AddComponent<MainMenueUI>();
        menu.ShowView = showView;

        SwipeMenu swipe = BuildPages(root, menu);
        // The menu gets the swipe component before the bottom bar is built, and BuildBottomBar
        // then completes that same object.
        menu.m_swipeMenue = swipe;
        BuildBottomBar(root, menu, swipe);
        menu.resourceContainer = BuildResourceBar(root, menu);

        UiImage badge = MenuWidgetsTemplate.PlayerBadge(root.Transform, "BTN_Profile", new Vector2(0.3f, 0.905f), new Vector2(600, 110), menu.OpenPlayerEditUI, "MainPlayerIcon", 90f, 55f, out UiImage portrait);
        menu.MainPlayerIcon = portrait;
        Label name = UiBuild.Text(badge.Transform, "PlayerName", "", 50f, Color.White, Alignment.MiddleLeft);
        UiBuild.Place(name.RectTransform, new Vector2(0f, 0.5f), new Vector2(480, 80), new Vector2(350, 0));
        // Lets a press on the name go through to the badge beneath, which opens the profile.
        name.RaycastTarget = false;
        menu.playerName = name;

        Button settings = UiBuild.Button(root.Transform, "BTN_Settings", "...", s_pill, new Vector2(120, 110), 60f);
        UiBuild.Place(settings.RectTransform, new Vector2(0.93f, 0.905f), new Vector2(120, 110));
        settings.OnClick.AddListener(menu.OnSettingsButtonClick);
        return menu;
    }

    static SwipeMenu BuildPages(RectTransform root, MainMenueUI menu)
    {
        // Fully transparent: the image gives the viewport a surface that can receive drags between
        // the pages' own widgets.
        UiImage viewportImage = UiBuild.Image(root.Transform, "SwipeView", new Color(0f, 0f, 0f, 0f));
        RectTransform viewport = viewportImage.RectTransform;
        // The viewport covers 11 to 87 percent of the panel's height. That leaves room for the
        // bottom bar, which ends at 10 percent, the badge row centred at 90.5 and the resource bar
        // from 93 upwards.
        viewport.AnchorMin = new Vector2(0f, 0.11f);
        viewport.AnchorMax = new Vector2(1f, 0.87f);
        viewport.SizeDelta = Vector2.Zero;
        viewport.AnchoredPosition = Vector2.Zero;
        // Clips the neighbouring pages, which lie side by side in the content and reach beyond the
        // viewport.
        viewport.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        // A finger on the pages themselves, not on a button of theirs, is in the middle of the menu's swipe.
        viewport.SceneObject.AddComponent<UIInteractionLock>();
        // Stops the content at the first and the last page instead of letting it be pulled beyond
        // them.
        scroll.MovementType = MovementType.Clamped;

        int pages = s_pages.Length;
        RectTransform content = RectTransform.Create("Content", viewport.Transform);
        content.AnchorMin = Vector2.Zero;
        // An anchor above 1 makes the content wider than its parent: with five pages it is five
        // viewports wide. The pivot at the left edge and the zero position put page 0 in view
        // first.
        content.AnchorMax = new Vector2(pages, 1f);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;

        SwipeMenu swipe = viewport.SceneObject.AddComponent<SwipeMenu>();
        swipe.scrollRect = scroll;
        swipe.contentPanel = content;
        swipe.totalPages = pages;
        for (int i = 0; i < pages; i++)
        {
            RectTransform page = RectTransform.Create("Page" + i, content.Transform);
            // Each page takes an equal share of the content, which is exactly one viewport: page 2
            // of 5 runs from 0.4 to 0.6. Without the cast, integer division would give 0 for the
            // left edge of every page.
            page.AnchorMin = new Vector2(i / (float)pages, 0f);
            page.AnchorMax = new Vector2((i + 1) / (float)pages, 1f);
            page.SizeDelta = Vector2.Zero;
            page.AnchoredPosition = Vector2.Zero;
            // Both lists grow in page order, so a page's index finds its object and its rectangle
            // alike.
            swipe.panelsObjects.Add(page.SceneObject);
            swipe.panels.Add(page);
            (string term, string fallback, string description) = s_pages[i];
            // The index decides which builder fills the page. An index that none of the constants
            // claims falls through to the plain card with title and description.
            if (i == SwipeMenu.PlayPage) BuildPlayPage(page, menu);
            else if (i == LeaguePage) menu.leaderboardUI = MenuWidgetsTemplate.BuildLeaguePage(page.Transform);
            else if (i == SwipeMenu.ShopPage) ShopTemplate.Build(page.Transform).SceneObject.SetActive(true);
            else if (i == MainMenueUI.HeroPage) CollectionPageTemplate.Build(page, menu);
            else if (i == MainMenueUI.CastlePage) page.SceneObject.AddComponent<CastlePageHost>().Menu = menu;
            else BuildPlainPage(page, term, fallback, description);
        }
        return swipe;
    }

    static void BuildPlainPage(RectTransform page, string term, string fallback, string description)
    {
        UiImage card = UiBuild.Image(page.Transform, "Card", s_pill, UiBuild.Rounded);
        card.Type = ImageType.Sliced;
        UiBuild.Place(card.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(900, 420));
        // The card takes no presses itself, so a swipe that starts on it can reach the viewport
        // behind.
        card.RaycastTarget = false;
        Label title = UiBuild.Localized(card.Transform, "Title", term, fallback, 84f);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 0.7f), new Vector2(860, 130));
        Label text = UiBuild.Text(card.Transform, "Description", description, 46f, Color.FromBytes(220, 224, 235));
        UiBuild.Place(text.RectTransform, new Vector2(0.5f, 0.35f), new Vector2(860, 120));
        text.RaycastTarget = false;
    }

    /// <summary>
    /// Fills the battle page and, along the way, the menu's fields for trophy road, daily chests,
    /// trophy start and forge pass. The menu component must therefore exist already.
    /// </summary>
    static void BuildPlayPage(RectTransform page, MainMenueUI menu)
    {
        Button play = UiBuild.CaptionedButton(page.Transform, "BTN_Play", "SingleWords/Battle", "Battle", s_accent, new Vector2(560, 190),
            new Vector2(0.5f, 0.12f), fontSize: 84f);
        play.OnClick.AddListener(menu.StartLevel);
        // Lies over the whole button with alpha 0 and is handed to ButtonPressScale as its flash.
        // It ignores presses, since it would otherwise cover the button it belongs to.
        UiImage flash = UiBuild.Image(play.Transform, "Flash", Color.White with { A = 0f }, UiBuild.Rounded);
        flash.RectTransform.Stretch();
        flash.RaycastTarget = false;
        ButtonPressScale press = play.SceneObject.AddComponent<ButtonPressScale>();
        press.flashImage = flash;
        press.respectInteractable = true;
        menu.playerProgressUI = MenuWidgetsTemplate.BuildTrophyRoad(page.Transform, new Vector2(0.5f, 0.9f));
        menu.dailyChestUI = MenuWidgetsTemplate.BuildDailyChests(page.Transform, new Vector2(0.5f, 0.72f));
        // Has no picture: the menu holds this small rectangle just as a position on the page.
        RectTransform trophyStart = RectTransform.Create("TrophyStart", page.Transform);
        UiBuild.Place(trophyStart, new Vector2(0.5f, 0.4f), new Vector2(10, 10));
        menu.TrophyStart = trophyStart;
        // Target 0 is the play button; BuildBottomBar sets target 1 to the hero page's button and
        // target 3 to the castle page's.
        menu.SetTutorialTarget(0, play.SceneObject);
        menu.forgePassWidget = ForgePassWidgetTemplate.Build(page.Transform, menu.ClickOnForgePass);
        // The exclamation mark relies on the widget's own object carrying a RectTransform.
        UiBuild.Place(menu.forgePassWidget.GetComponent<RectTransform>()!, new Vector2(0.25f, 0.3f), new Vector2(420, 170));
        MenuePlayUI playPage = page.SceneObject.AddComponent<MenuePlayUI>();
        playPage.ForgePassBadge = menu.forgePassWidget.SceneObject;
        MenuWidgetsTemplate.BuildBattlePassBadge(page.Transform, playPage);
        WinChestTemplate.Build(page.Transform, menu, new Vector2(840, 600));
    }

    /// <summary>
    /// Builds one button per page and adds one entry for it to each button list of the SwipeMenu.
    /// Those lists are parallel, so an addition that is skipped for one button would shift the
    /// entries of all buttons after it.
    /// </summary>
    static void BuildBottomBar(RectTransform root, MainMenueUI menu, SwipeMenu swipe)
    {
        UiImage bar = UiBuild.Image(root.Transform, "BottomBar", s_pill);
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = new Vector2(1f, 0.1f);
        bar.RectTransform.SizeDelta = Vector2.Zero;
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        HorizontalLayout row = bar.SceneObject.AddComponent<HorizontalLayout>();
        row.ChildAlignment = Alignment.LowerCenter;
        // Spare width is not shared out among the buttons, so the preferred size in each button's
        // LayoutElement decides how wide it is.
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.Spacing = 4f;
        swipe.useAnimationTimes = true;
        // The handlers set the number of buttons. Icons and s_pages are read with the same index
        // and need at least as many entries, or the loop runs out of range.
        Action[] clicks = [menu.OnMenuButtonClick_1, menu.OnMenuButtonClick_2, menu.OnMenuButtonClick_3, menu.OnMenuButtonClick_4, menu.OnMenuButtonClick_5];
        // One picture per page in the order of s_pages, from the gem for the shop to the wild card
        // for the heroes.
        int[] icons = [RewardIcons.Gem, RewardIcons.Trophy, RewardIcons.UltimateCharge, RewardIcons.Brick, RewardIcons.WildCard];
        for (int i = 0; i < clicks.Length; i++)
        {
            Button button = UiBuild.Button(bar.Transform, "BTN_Page" + i, s_pages[i].Fallback, swipe.DefaultColor, swipe.DefaultSize, 38f);
            LayoutElement size = button.SceneObject.AddComponent<LayoutElement>();
            size.PreferredSize = swipe.DefaultSize;
            swipe.menueButtonsLayoutElements.Add(size);
            VerticalLayout column = button.SceneObject.AddComponent<VerticalLayout>();
            column.ChildAlignment = Alignment.LowerCenter;
            // The column stacks icon and label but leaves their sizes alone, so those given
            // through UiBuild.Place below remain in force.
            column.ChildControlWidth = column.ChildControlHeight = false;
            column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
            column.Padding = new Padding(0, 0, 0, SwipeMenu.OtherBottomInset);
            swipe.menueButtonsVerticalGroups.Add(column);
            UiImage icon = UiBuild.Image(button.Transform, "Icon", Color.White, RewardIcons.Icon(icons[i]));
            UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(66, 66));
            icon.RaycastTarget = false;
            // UiBuild.Button made this label from the caption passed to it. It is looked up before
            // the padlock and the badge are added, so no label of theirs can be found instead.
            Label label = button.GetComponentInChildren<Label>(true)!;
            UiBuild.Place(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(190, 46));
            // The label was there before the icon; as the last child it comes after the icon in
            // the column, and so below it.
            label.Transform.SetAsLastSibling();
            swipe.menueButtonsTexts.Add(label.SceneObject);
            // Ties the caption to its term; the fallback given to the button serves as the text
            // until then.
            UiBuild.Localize(label, s_pages[i].Term, s_pages[i].Fallback);
            button.OnClick.AddListener(clicks[i]);
            swipe.menueButtonsBGS.Add(button.GetComponent<UiImage>()!);
            button.SceneObject.AddComponent<UIBounce>().targets.Add(button.RectTransform);
            button.SceneObject.AddComponent<UIWobble>().targets.Add(button.RectTransform);
            UiImage locked = UiBuild.Image(button.Transform, "Locked", new Color(0f, 0f, 0f, 0.55f), UiBuild.Rounded);
            // Keeps the column from stacking the cover as a third item, so that it can stretch
            // over the whole button.
            locked.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            locked.RectTransform.Stretch();
            // Presses go through the cover, so the button's click handler still runs while the
            // page is shown as locked.
            locked.RaycastTarget = false;
            MenuWidgetsTemplate.Padlock(locked.Transform);
            swipe.menueButtonsLocked.Add(locked.SceneObject);
            if (i == MainMenueUI.CastlePage) menu.SetTutorialTarget(3, button.SceneObject);
            else if (i == MainMenueUI.HeroPage) menu.SetTutorialTarget(1, button.SceneObject);
            // Only these two pages have a count to show; the other buttons get no badge.
            if (i == MainMenueUI.HeroPage) HeroBadge(button.Transform);
            else if (i == MainMenueUI.CastlePage) CastleBadge(button.Transform);
        }
    }

    /// <summary>The count of upgrades ready on the hero page's button.</summary>
    static void HeroBadge(Transform button) =>
        CountBadge<HeroEditIndicator>(button, "HeroEditIndicator", (indicator, badge, amount) => (indicator.BGImage, indicator.Amount) = (badge, amount));

    /// <summary>The count of castle cells the player can build or upgrade now, on the castle page's button.</summary>
    static void CastleBadge(Transform button) =>
        CountBadge<CastleEditIndicator>(button, "CastleEditIndicator", (indicator, badge, amount) => (indicator.BGImage, indicator.Amount) = (badge, amount));

    /// <summary>
    /// Shared by both indicators, whose types differ: the caller's assign function puts badge and
    /// label into the fields of its own type.
    /// </summary>
    static void CountBadge<T>(Transform button, string name, Action<T, UiImage, Label> assign) where T : Behaviour, new()
    {
        (UiImage badge, Label amount) = Badge(button, name);
        // The indicator goes on the button, not on the badge. Hiding the badge therefore leaves
        // the indicator active, and it can show the badge again.
        assign(button.SceneObject.AddComponent<T>(), badge, amount);
        badge.SceneObject.SetActive(false);
    }

    static (UiImage Badge, Label Amount) Badge(Transform button, string name)
    {
        UiImage badge = UiBuild.Image(button, name, Color.FromBytes(225, 50, 45), UiBuild.Circle);
        // Fixed to the button's upper right corner and shifted by 6 units each way, so it juts out
        // a little over the edge.
        UiBuild.Place(badge.RectTransform, new Vector2(1f, 1f), new Vector2(58, 58), new Vector2(6, 6), new Vector2(1f, 1f));
        badge.RaycastTarget = false;
        // The button's column would otherwise place the badge in line with icon and label.
        badge.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Label amount = UiBuild.Text(badge.Transform, "Amount", "", 36f, Color.White);
        amount.RectTransform.Stretch();
        amount.Bold = true;
        return (badge, amount);
    }

    // A counter's pill is 240 wide with its 76-wide icon centred 46 from the left: the amount takes the rest.
    const float AmountWidth = 144f, AmountCentre = 160f;

    /// <summary>
    /// Builds the four counters in one loop, then adjusts the wild card counter and hands labels
    /// and icon positions to the bar and the menu. The assignments at the end go by position, so
    /// the order of the counters list must match them.
    /// </summary>
    static ResourceContainer BuildResourceBar(RectTransform root, MainMenueUI menu)
    {
        RectTransform barRoot = RectTransform.Create("ResourceBar", root.Transform);
        barRoot.AnchorMin = new Vector2(0f, 0.93f);
        barRoot.AnchorMax = Vector2.One;
        barRoot.SizeDelta = Vector2.Zero;
        barRoot.AnchoredPosition = Vector2.Zero;
        ResourceContainer bar = barRoot.SceneObject.AddComponent<ResourceContainer>();
        // The pictures that fly to these counters, and that the shop and the result screen show.
        (string Name, int Icon)[] counters =
        [
            ("Coin", RewardIcons.Coin),
            ("BuildMat", RewardIcons.Brick),
            ("Gems", RewardIcons.Gem),
            ("Card", RewardIcons.WildCard),
        ];
        var labels = new Label[counters.Length];
        var targets = new RectTransform[counters.Length];
        for (int i = 0; i < counters.Length; i++)
        {
            UiImage pill = UiBuild.Image(barRoot.Transform, counters[i].Name + "Container", s_pill, UiBuild.Rounded);
            // Centres each pill in an equal share of the width: with four counters at 0.125,
            // 0.375, 0.625 and 0.875.
            UiBuild.Place(pill.RectTransform, new Vector2((i + 0.5f) / counters.Length, 0.5f), new Vector2(240, 90));
            UiImage icon = UiBuild.Image(pill.Transform, counters[i].Name + "Target", Color.White, RewardIcons.Icon(counters[i].Icon));
            UiBuild.Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(46, 0));
            icon.RaycastTarget = false;
            Label amount = UiBuild.Text(pill.Transform, counters[i].Name + "Amount", "0", 48f, Color.White);
            // The icon reaches from 8 to 84 and the amount from 88 to 232, which leaves 4 units
            // between them and 8 before the pill's right edge.
            UiBuild.Place(amount.RectTransform, new Vector2(0f, 0.5f), new Vector2(AmountWidth, 80), new Vector2(AmountCentre, 0));
            amount.RaycastTarget = false;
            // Four digits and more shrink within the room right of the icon instead of running over it.
            amount.AutoSize = true;
            amount.FontSizeMin = 28f;
            amount.FontSizeMax = 48f;
            // A wrapped number would break into two lines instead of shrinking to fit.
            amount.WordWrap = false;
            labels[i] = amount;
            targets[i] = icon.RectTransform;
        }
        // Wild cards are the one counter whose picture does not say what it counts: it is named.
        UiBuild.Place(labels[3].RectTransform, new Vector2(0f, 0.62f), new Vector2(AmountWidth, 56), new Vector2(AmountCentre, 0));
        // The raised box is 56 high instead of 80, so the largest size comes down with it.
        labels[3].FontSizeMax = 42f;
        // Added to the pill, the label's parent, so that it sits beside the amount and is not
        // moved or sized with it. At 0.2 of the pill's height of 90 its centre is 18 units above
        // the bottom, with the amount's at about 56.
        Label named = UiBuild.Localized(labels[3].Transform.Parent!, "CardName", "SingleWords/WildCards", "Wild cards", 22f);
        UiBuild.Place(named.RectTransform, new Vector2(0f, 0.2f), new Vector2(AmountWidth, 30), new Vector2(AmountCentre, 0));
        named.AutoSize = true;
        named.FontSizeMin = 12f;
        named.FontSizeMax = 22f;
        named.WordWrap = false;
        bar.CoinAmount = labels[0];
        bar.BuildMatAmount = labels[1];
        bar.GemsAmount = labels[2];
        bar.CardAmount = labels[3];
        bar.CoinTarget = targets[0];
        bar.BuildMaterialTarget = targets[1];
        bar.CardTarget = targets[3];
        // The gem icon's position goes to the menu, while the other three are kept by the resource
        // bar.
        menu.GemTarget = targets[2];
        return bar;
    }
}
