/*
 * Builds, entirely in code, the object trees of four menu screens: the league popup, the daily
 * login, the profile and the world map. Register hands one builder per screen to Templates under a
 * string key, and the trees come into being when those builders are called. Three builders start
 * from Frame, which makes the dimmed root, the card and the title, while the world map fills the
 * screen and makes its own root. Each builder adds the screen's component to the root, creates the
 * widgets and stores references to them in that component's fields. Lists, plain labels and
 * overlays come from MenuWidgetsTemplate.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Profile;
using Bastionfray.Game.Screens.Menu.WorldMap;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Screens.Rewards.League;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>Templates of the screens the menu opens over itself: the league after a win, the daily login, the profile and the world map.</summary>
public static class MenuScreensTemplates
{
    /// <summary>
    /// Each of these four strings serves twice: as the key its builder is registered under and as
    /// the name of the root object that builder creates. Code that opens a screen should use the
    /// constant, so that key and root name stay equal.
    /// </summary>
    public const string LeaguePopup = "PopUpLeaderBoard";
    public const string DailyLogin = "DailyRewardsUI";
    public const string Profile = "EditPlayerProfilUI";
    public const string WorldMap = "WorldMapUIV2";

    static readonly Color s_panel = Color.FromBytes(40, 48, 70);
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);
    static readonly Color s_soft = Color.FromBytes(210, 216, 232);

    /// <summary>
    /// Passes the builders as delegates, so nothing is built here. It has to run before one of
    /// these keys is asked for. A new screen needs a constant, a builder that returns its root
    /// SceneObject, and a line here.
    /// </summary>
    public static void Register()
    {
        Templates.Register(LeaguePopup, BuildLeaguePopup);
        Templates.Register(DailyLogin, BuildDailyLogin);
        Templates.Register(Profile, BuildProfile);
        Templates.Register(WorldMap, BuildWorldMap);
    }

    /// <summary>A root stretched over <paramref name="parent"/> (the whole screen without one), darkened by a backdrop
    /// of the given opacity, with a rounded card of <paramref name="size"/> in its middle.</summary>
    internal static (RectTransform Root, UiImage Backdrop, UiImage Card) DimmedCard(string name, Transform? parent, float dim, Vector2 size,
        string cardName = "Card", string backdropName = "Backdrop") =>
        UiBuild.DimmedCard(name, parent, dim, s_panel, size, cardName, backdropName);

    /// <summary>
    /// Common start of the three card screens. A null parent stretches the root over the whole
    /// screen, and the backdrop gets opacity 0.7. The backdrop is dropped from the result because
    /// the callers only add to the card and put their components on the root.
    /// </summary>
    static (RectTransform Root, UiImage Card) Frame(string name, Vector2 size, string term, string fallback)
    {
        (RectTransform root, _, UiImage card) = DimmedCard(name, null, 0.7f, size);
        // The title follows the localization term and uses the fallback text given with it. Its
        // width is the card's width less 260, so a card 1000 wide gets a title of 740 with 130
        // free on either side. A much narrower card would squeeze the title.
        Label title = UiBuild.Localized(card.Transform, "Title", term, fallback, 70f);
        // Clear of the close button in the top right corner.
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(size.X - 260, 110), new Vector2(0, -70));
        return (root, card);
    }

    static readonly Color s_close = Color.FromBytes(200, 70, 60);

    /// <summary>The close button; each copy of the screen connects it by its name when it wakes.</summary>
    static Button Close(Transform parent, Vector2 anchor, Vector2 offset) => UiBuild.CloseButton(parent, 100, 54f, offset, anchor, s_close);

    /// <summary>
    /// Builds the league popup on a 1000 by 1500 card. The timer sits at 0.88 of the height (1320)
    /// and the list is centred at 0.44 (660) with a height of 1160, so the list spans 80 to 1240
    /// and ends below the timer. Changing the card's height moves both anchors but leaves the sizes
    /// as they are.
    /// </summary>
    static SceneObject BuildLeaguePopup()
    {
        (RectTransform root, UiImage card) = Frame(LeaguePopup, new Vector2(1000, 1500), "SingleWords/League", "League");
        PopUpLeaderBoard popup = root.SceneObject.AddComponent<PopUpLeaderBoard>();
        // The CloseButton component goes on the button's own object here and in the daily login.
        // The profile and the world map add only the bare button, so their closing depends on the
        // screen's own code.
        Close(card.Transform, new Vector2(1f, 1f), new Vector2(-60, -60)).SceneObject.AddComponent<CloseButton>();
        popup.TimerText = MenuWidgetsTemplate.Text(card.Transform, "Timer", new Vector2(0.5f, 0.88f), new Vector2(900, 56), 40f, s_soft);
        // BuildList also adds a hidden flying row directly under the card, next to the list, so
        // the card gains two children from this call.
        popup.m_scrollLeaderboard = MenuWidgetsTemplate.BuildList(card.Transform, new Vector2(0.5f, 0.44f), new Vector2(940, 1160));
        return root.SceneObject;
    }

    /// <summary>
    /// Builds the daily login: one card per day, added to rewardElements in day order, so that the
    /// list index is the day counted from zero. The screen component and the presentation component
    /// share the root, and the presentation gets the card and the root's CanvasGroup to work on.
    /// </summary>
    static SceneObject BuildDailyLogin()
    {
        (RectTransform root, UiImage card) = Frame(DailyLogin, new Vector2(1000, 1300), "SingleWords/DailyLogin", "Daily rewards");
        // Added before the presentation is wired, because GetComponent below looks for this very
        // group and would otherwise find nothing to put in panelGroup.
        root.SceneObject.AddComponent<CanvasGroup>();
        DailyRewardsUI screen = root.SceneObject.AddComponent<DailyRewardsUI>();
        DailyRewardsPresentation presentation = root.SceneObject.AddComponent<DailyRewardsPresentation>();
        presentation.panel = card.RectTransform;
        presentation.panelGroup = root.GetComponent<CanvasGroup>();
        screen.closeButton = Close(card.Transform, new Vector2(1f, 1f), new Vector2(-60, -60));
        screen.closeButton.SceneObject.AddComponent<CloseButton>();
        for (int i = 0; i < ProgressManager.DAILY_LOGIN_DAYS; i++)
        {
            // Index 6, the seventh day, gets the wide card at the bottom. The literal is separate
            // from DAILY_LOGIN_DAYS, so a different number of days needs this test and the grid
            // below changed with it.
            bool last = i == 6;
            // The first six days form three columns and two rows: i % 3 picks the column and i /
            // 3, an integer division, the row. Index 4 gives column 1 and row 1, so x = 0.2 + 0.3
            // = 0.5 and y = 0.72 - 0.27 = 0.45. On the 1000 by 1300 card the steps are 300 and
            // 351, which leaves gaps of 40 and 51 between cards of 260 by 300.
            Vector2 anchor = last ? new Vector2(0.5f, 0.14f) : new Vector2(0.2f + 0.3f * (i % 3), 0.72f - 0.27f * (i / 3));
            Vector2 size = last ? new Vector2(820, 240) : new Vector2(260, 300);
            screen.rewardElements.Add(DayCard(card.Transform, i, anchor, size));
        }
        return root.SceneObject;
    }

    /// <summary>
    /// Builds one day's card and hands its parts to two components on the same object:
    /// DailyRewardElement gets the texts, the button and the groups, and DailyRewardAnimator gets
    /// the glow, the icon and the checkmark. Both hold the same glow and icon objects, so replacing
    /// one of these means updating both references. The index only shapes the object's name, with
    /// Day1 for index 0.
    /// </summary>
    static DailyRewardElement DayCard(Transform parent, int index, Vector2 anchor, Vector2 size)
    {
        UiImage bg = UiBuild.Image(parent, "Day" + (index + 1), Color.FromBytes(58, 68, 98), UiBuild.Rounded);
        UiBuild.Place(bg.RectTransform, anchor, size);
        UiImage glow = UiBuild.Image(bg.Transform, "ClaimableGlow", new Color(1f, 0.72f, 0.19f, 0.5f), UiBuild.Rounded);
        // The glow is 24 larger than the card both ways, so it shows 12 beyond each edge. As first
        // sibling it comes before the texts, the icon and the overlays in child order, and with
        // raycasts off a press there goes to the card.
        UiBuild.Place(glow.RectTransform, new Vector2(0.5f, 0.5f), size + new Vector2(24, 24));
        glow.RaycastTarget = false;
        glow.Transform.SetAsFirstSibling();
        Button button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        DailyRewardAnimator animator = bg.SceneObject.AddComponent<DailyRewardAnimator>();
        DailyRewardElement card = bg.SceneObject.AddComponent<DailyRewardElement>();
        card.claimButton = button;
        card.claimableOuterGlow = glow.SceneObject;
        animator.claimGlow = glow;
        card.dayText = MenuWidgetsTemplate.Text(bg.Transform, "DayText", new Vector2(0.5f, 0.88f), new Vector2(size.X - 20, 50), 36f, s_soft);
        UiImage icon = UiBuild.Image(bg.Transform, "RewardIcon", Color.White);
        UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.52f), new Vector2(120, 120));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        card.rewardIcon = icon;
        animator.rewardIcon = icon.RectTransform;
        card.rewardAmountText = MenuWidgetsTemplate.Text(bg.Transform, "Amount", new Vector2(0.5f, 0.14f), new Vector2(size.X - 20, 56), 44f, Color.White);
        // Parent of the ribbon and the pill made below, so switching claimVisual on or off shows
        // or hides the tint, the ribbon and the pill together. The tint itself lets presses
        // through to the card's button.
        UiImage claimVisual = MenuWidgetsTemplate.Overlay(bg.Transform, "ClaimVisual", new Color(1f, 0.72f, 0.19f, 0.18f), UiBuild.Rounded);
        card.claimVisual = claimVisual.SceneObject;
        // Today's card: a ribbon over the day and a claim pill at the foot.
        UiImage today = UiBuild.Image(claimVisual.Transform, "Today", Color.FromBytes(220, 60, 60), UiBuild.Rounded);
        // The width is capped at 240: a normal card gives 260 - 20 = 240, and the wide one would
        // give 800 but also stops at 240. The offset of 22 from the top edge makes the ribbon
        // stick out above the card.
        UiBuild.Place(today.RectTransform, new Vector2(0.5f, 1f), new Vector2(Math.Min(size.X - 20, 240), 56), new Vector2(0, 22));
        today.RaycastTarget = false;
        Label todayText = UiBuild.Localized(today.Transform, "Text", "SingleWords/Today", "Today", 34f);
        todayText.RectTransform.Stretch();
        // The largest font size equals the design size, so automatic sizing can shrink a long
        // translation to fit the ribbon but not blow up a short one.
        todayText.FontSizeMax = 34f;
        todayText.AutoSize = true;
        UiImage claim = UiBuild.Image(claimVisual.Transform, "Claim", Color.FromBytes(90, 200, 120), UiBuild.Rounded);
        UiBuild.Place(claim.RectTransform, new Vector2(0.5f, 0f), new Vector2(Math.Min(size.X - 30, 240), 60), new Vector2(0, -24));
        // The pill hangs below the card: it takes the press itself.
        Button pill = claim.SceneObject.AddComponent<Button>();
        pill.TargetGraphic = claim;
        // The card ends up with two buttons, claimButton over its whole face and claimPillButton
        // on the pill. Both have to lead to the same claim, or a press on the overhanging part
        // would act differently from one on the card.
        card.claimPillButton = pill;
        Label claimText = UiBuild.Localized(claim.Transform, "Text", "SingleWords/Claim", "Claim", 38f);
        claimText.RectTransform.Stretch();
        claimText.FontSizeMax = 38f;
        claimText.AutoSize = true;
        // An empty stretched holder for the shade and the checkmark, so that one switch of
        // claimedGroup covers both. It is created last and so comes after everything else on the
        // card in child order.
        RectTransform claimed = RectTransform.Create("Claimed", bg.Transform);
        claimed.Stretch();
        UiImage shade = MenuWidgetsTemplate.Overlay(claimed.Transform, "Shade", new Color(0f, 0f, 0f, 0.45f), UiBuild.Rounded);
        Label check = UiBuild.Text(claimed.Transform, "Checkmark", "✓", 120f, Color.FromBytes(120, 230, 120));
        check.RectTransform.Stretch();
        card.claimedGroup = claimed.SceneObject;
        animator.checkmark = check.RectTransform;
        return card;
    }

    /// <summary>
    /// Builds the profile: a name field at the top and a scrolling grid of portraits below it. Only
    /// one portrait cell is made here, and it becomes the first entry of ImageSelection.
    /// </summary>
    static SceneObject BuildProfile()
    {
        (RectTransform root, UiImage card) = Frame(Profile, new Vector2(1000, 1400), "SingleWords/Profile", "Profile");
        EditPlayerProfilUI screen = root.SceneObject.AddComponent<EditPlayerProfilUI>();
        Close(card.Transform, new Vector2(1f, 1f), new Vector2(-60, -60));
        UiImage field = UiBuild.Image(card.Transform, "NameField", Color.FromBytes(24, 28, 42), UiBuild.Rounded);
        UiBuild.Place(field.RectTransform, new Vector2(0.5f, 0.83f), new Vector2(820, 120));
        InputField input = field.SceneObject.AddComponent<InputField>();
        Label text = UiBuild.Text(field.Transform, "Text", "", 54f, Color.White);
        text.RectTransform.Stretch();
        input.TextComponent = text;
        // The field stops typing at the limit from PlayerNameRules, so the input and the name
        // rules share one number. A literal here could drift away from them.
        input.CharacterLimit = PlayerNameRules.MaxCharacters;
        screen.EditNameText = input;

        UiImage viewport = UiBuild.Image(card.Transform, "Portraits", new Color(0f, 0f, 0f, 0.25f), UiBuild.Rounded);
        UiBuild.Place(viewport.RectTransform, new Vector2(0.5f, 0.4f), new Vector2(900, 920));
        viewport.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = RectTransform.Create("Content", viewport.Transform);
        // Both anchors lie on the viewport's top edge and the pivot is at the top centre, so with
        // a zero SizeDelta the content is as wide as the viewport and grows downwards. The
        // ContentSizeFitter below takes the height from the grid, which gives the scroll its
        // range.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        GridLayout grid = content.SceneObject.AddComponent<GridLayout>();
        // Four cells fill a row exactly: 4 * 200 + 3 * 20 = 860, which is the viewport's 900 less
        // 20 of padding at each side. Any increase in cell size, spacing or padding drops the grid
        // to three columns.
        grid.CellSize = new Vector2(200, 200);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new Padding(20);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        screen.portraitScroll = scroll;

        UiImage frame = UiBuild.Image(content.Transform, "PlayerPortrait 0", Color.White, UiBuild.Rounded);
        frame.RectTransform.SizeDelta = new Vector2(200, 200);
        PortraitSelectionElement cell = frame.SceneObject.AddComponent<PortraitSelectionElement>();
        cell.selectionFrame = frame;
        Button pick = frame.SceneObject.AddComponent<Button>();
        pick.TargetGraphic = frame;
        cell.SelectionButton = pick;
        UiImage icon = UiBuild.Image(frame.Transform, "Icon", Color.White, UiBuild.Rounded);
        // The icon is 176 in a frame of 200, so a rim of 12 stays visible all round for the
        // selection frame. Its raycasts are off, which leaves the frame as the pressed graphic.
        UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(176, 176));
        icon.RaycastTarget = false;
        cell.IconImage = icon;
        // The overlay darkens the cell but lets presses through, so a locked portrait still raises
        // its button's click and the handler has to check the lock itself.
        UiImage locked = MenuWidgetsTemplate.Overlay(frame.Transform, "Locked", new Color(0f, 0f, 0f, 0.6f), UiBuild.Rounded);
        cell.lockedOverlay = locked.SceneObject;
        Label selected = UiBuild.Text(frame.Transform, "Selected", "✓", 70f, s_accent);
        UiBuild.Place(selected.RectTransform, new Vector2(1f, 0f), new Vector2(70, 70), new Vector2(-30, 30));
        cell.SelectedObject = selected.SceneObject;
        screen.ImageSelection.Add(cell);
        return root.SceneObject;
    }

    /// <summary>
    /// Builds the world map as a full screen with an opaque backdrop instead of a card. Besides the
    /// scroll area it holds three hidden patterns, two sections and one reward marker, which the
    /// map component receives as its prefabs.
    /// </summary>
    static SceneObject BuildWorldMap()
    {
        RectTransform root = RectTransform.Create(WorldMap);
        root.Stretch();
        UiBuild.Image(root.Transform, "Backdrop", Color.FromBytes(22, 30, 46)).RectTransform.Stretch();
        WorldMapUIV2 map = root.SceneObject.AddComponent<WorldMapUIV2>();
        map.arenaBackgroundColors.AddRange([Color.FromBytes(70, 120, 70), Color.FromBytes(110, 96, 60), Color.FromBytes(60, 96, 130), Color.FromBytes(96, 70, 120), Color.FromBytes(130, 70, 70)]);
        // The image is fully transparent but keeps its raycasts, so it can catch drags for the
        // ScrollRect. The anchors below end at 0.9 of the height and leave the top tenth to the
        // title and the close button, both centred at 0.95.
        UiImage viewport = UiBuild.Image(root.Transform, "Scroll", new Color(0f, 0f, 0f, 0f));
        viewport.RectTransform.AnchorMin = new Vector2(0f, 0f);
        viewport.RectTransform.AnchorMax = new Vector2(1f, 0.9f);
        viewport.RectTransform.SizeDelta = Vector2.Zero;
        viewport.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Unlike the profile's content, this one gets no anchors, layout or size fitter here, so
        // nothing in the template gives it a height to scroll over.
        RectTransform content = RectTransform.Create("Content", viewport.Transform);
        scroll.Content = content;
        map.scrollRect = scroll;
        Label title = UiBuild.Localized(root.Transform, "Title", "SingleWords/WorldMap", "World map", 70f);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 0.95f), new Vector2(800, 110));
        Close(root.Transform, new Vector2(1f, 0.95f), new Vector2(-80, 0));

        map.sectionPrefab = Section(root.Transform, "SectionTemplate", false);
        map.infiniteSectionPrefab = Section(root.Transform, "InfiniteSectionTemplate", true);
        map.rewardPrefab = Marker(root.Transform);
        return root.SceneObject;
    }

    /// <summary>
    /// Builds one section pattern and switches it off before its component is added, so the pattern
    /// itself stays out of sight. The infinite flag adds only the marker at the end; without it
    /// infiniteMarker is left unset, and code that reads it must allow for that.
    /// </summary>
    static WorldMapSectionV2 Section(Transform parent, string name, bool infinite)
    {
        UiImage bg = UiBuild.Image(parent, name, Color.FromBytes(70, 110, 70));
        bg.RaycastTarget = false;
        bg.SceneObject.SetActive(false);
        WorldMapSectionV2 section = bg.SceneObject.AddComponent<WorldMapSectionV2>();
        section.background = bg;
        UiImage track = UiBuild.Image(bg.Transform, "Track", new Color(0f, 0f, 0f, 0.35f));
        // The anchors run from the bottom to the top of the section, so the track takes on
        // whatever height the section is given, while SizeDelta fixes its width at 28. The fill
        // stretches over the track and shows progress through its vertical fill amount, not
        // through its size.
        track.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        track.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        track.RectTransform.SizeDelta = new Vector2(28, 0);
        track.RaycastTarget = false;
        UiImage fill = UiBuild.Image(track.Transform, "Fill", s_accent);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.RaycastTarget = false;
        section.progressFill = fill;
        Label arena = MenuWidgetsTemplate.Text(bg.Transform, "ArenaText", new Vector2(0.5f, 0f), new Vector2(700, 80), 56f, Color.White);
        // Replaces the placement made by Text: with the pivot on the lower edge, the label's
        // bottom stays 10 above the section's bottom whatever the label's height. These two lines
        // must therefore come after the call to Text.
        arena.RectTransform.Pivot = new Vector2(0.5f, 0f);
        arena.RectTransform.AnchoredPosition = new Vector2(0, 10);
        section.arenaText = arena;
        RectTransform rewards = RectTransform.Create("Rewards", bg.Transform);
        rewards.Stretch();
        section.rewardsRoot = rewards;
        if (infinite)
        {
            Label marker = UiBuild.Text(bg.Transform, "InfiniteMarker", "∞", 120f, s_accent);
            UiBuild.Place(marker.RectTransform, new Vector2(0.5f, 1f), new Vector2(200, 160), new Vector2(0, -120));
            section.infiniteMarker = marker.RectTransform;
        }
        return section;
    }

    /// <summary>
    /// Builds the hidden pattern of one reward on the road. Its visible parts are anchored to the
    /// slot's top edge, so that edge is the reward's place on the track and the slot's height of
    /// 300 only adds room below it. Across the 900 wide slot the trophy number is anchored at 270,
    /// the dot at 450 and the reward card at 648.
    /// </summary>
    static WorldMapRewardV2 Marker(Transform parent)
    {
        RectTransform slot = RectTransform.Create("MarkerTemplate", parent);
        slot.SizeDelta = new Vector2(900, 300);
        slot.SceneObject.SetActive(false);
        WorldMapRewardV2 marker = slot.SceneObject.AddComponent<WorldMapRewardV2>();
        marker.layoutElement = slot.SceneObject.AddComponent<LayoutElement>();
        RectTransform point = RectTransform.Create("Marker", slot.Transform);
        UiBuild.Place(point, new Vector2(0.5f, 1f), new Vector2(10, 10));
        marker.marker = point;
        UiImage dot = UiBuild.Image(slot.Transform, "Dot", s_soft, UiBuild.Circle);
        UiBuild.Place(dot.RectTransform, new Vector2(0.5f, 1f), new Vector2(56, 56));
        dot.RaycastTarget = false;
        UiImage reached = MenuWidgetsTemplate.Overlay(dot.Transform, "Reached", s_accent, UiBuild.Circle);
        marker.markerReached = reached.SceneObject;
        marker.trophyText = MenuWidgetsTemplate.Text(slot.Transform, "Trophies", new Vector2(0.3f, 1f), new Vector2(220, 60), 42f, Color.White, Alignment.MiddleRight);
        UiImage card = UiBuild.Image(slot.Transform, "RewardCard", new Color(0f, 0f, 0f, 0.4f), UiBuild.Rounded);
        UiBuild.Place(card.RectTransform, new Vector2(0.72f, 1f), new Vector2(220, 160), new Vector2(0, -20));
        Button button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card;
        marker.rewardButton = button;
        UiImage glow = UiBuild.Image(card.Transform, "Glow", new Color(1f, 0.72f, 0.19f, 0.35f), UiBuild.Rounded);
        // The glow is 20 larger than the card of 220 by 160, so it shows 10 beyond each edge, and
        // as first sibling it comes before the icon and the amount.
        UiBuild.Place(glow.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(240, 180));
        glow.RaycastTarget = false;
        glow.Transform.SetAsFirstSibling();
        marker.glow = glow.SceneObject;
        UiImage icon = UiBuild.Image(card.Transform, "Icon", Color.White);
        UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(90, 90));
        icon.RaycastTarget = false;
        marker.resourceIcon = icon;
        marker.resourceAmount = MenuWidgetsTemplate.Text(card.Transform, "Amount", new Vector2(0.5f, 0.15f), new Vector2(210, 44), 34f, Color.White);
        return marker;
    }
}
