/*
 * Builds the larger widgets of the menu pages in code: the trophy road, the battle pass badge, the
 * daily chests and the league page, plus small helpers that the menu's other templates use too. A
 * builder creates its objects under the given parent, adds the component that drives the widget,
 * and fills that component's fields with the parts it made. Texts and fill amounts start empty or
 * as placeholders, since the data arrives through those fields later. Decorative images have
 * raycasts turned off so that a tap reaches the button behind them. Row, Band, Segment and Stat
 * each build a repeated piece, while Overlay and Text cover the commonest image and label.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyChests;
using Bastionfray.Game.Screens.Rewards.League;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>Builds the widgets of the menu's pages: the trophy road and the daily chests of the play page, and the league page.</summary>
public static class MenuWidgetsTemplate
{
    /// <summary>
    /// Alpha 0.82 lets the page shine through the plates a little. The flying row's colour further
    /// down is opaque instead, because that row passes over other rows.
    /// </summary>
    static readonly Color s_pill = new(0.08f, 0.1f, 0.16f, 0.82f);
    static readonly Color s_track = Color.FromBytes(30, 36, 54);
    static readonly Color s_fill = Color.FromBytes(255, 184, 48);
    static readonly Color s_trophy = Color.FromBytes(255, 214, 90);
    static readonly Color s_flyingRow = Color.FromBytes(48, 54, 70);
    static readonly Color s_soft = Color.FromBytes(210, 216, 232);

    /// <summary>
    /// Number of segment objects made for the road up front. They all go into
    /// progressbarSemgements, so code that fills the road can count on this many entries and no
    /// more.
    /// </summary>
    public const int RoadSegments = 12;

    /// <summary>
    /// Builds the trophy road card with two stretched views on top of each other: the normal one
    /// with badge, bar and segments, and the infinite one with a single large count. The card
    /// starts with the normal view on and the infinite view off. The whole card is one button that
    /// calls ClickOnUI, so the images over it have their raycasts off.
    /// </summary>
    public static PlayerProgressUI BuildTrophyRoad(Transform parent, Vector2 anchor)
    {
        UiImage card = UiBuild.Image(parent, "PlayerProgressUI", s_pill, UiBuild.Rounded);
        UiBuild.Place(card.RectTransform, anchor, new Vector2(980, 250));
        PlayerProgressUI road = card.SceneObject.AddComponent<PlayerProgressUI>();
        road.fillDelta = 40f;
        // Set before the bar and the segment row are placed, because both read BarSize for their
        // width. That keeps the segments in line with the bar under them.
        road.BarSize = 700f;
        Button open = card.SceneObject.AddComponent<Button>();
        open.TargetGraphic = card;
        open.OnClick.AddListener(road.ClickOnUI);

        RectTransform normal = RectTransform.Create("NormalView", card.Transform);
        normal.Stretch();
        road.normalView = normal.SceneObject;
        UiImage badge = UiBuild.Image(normal.Transform, "LigaImage", s_trophy, UiBuild.Circle);
        UiBuild.Place(badge.RectTransform, new Vector2(0f, 0.5f), new Vector2(128, 128), new Vector2(100, 28));
        badge.RaycastTarget = false;
        road.LigaImage = badge;
        // The rank art carries its own letter: the arena number sits under it, never on it.
        Label arena = UiBuild.Text(normal.Transform, "RankedText", "1", 44f, Color.White);
        // The badge is 128 high and centred 28 above the middle, so it ends at 28 - 64 = -36. The
        // text, 54 high and centred at -70, starts at -43, which leaves 7 between them.
        UiBuild.Place(arena.RectTransform, new Vector2(0f, 0.5f), new Vector2(150, 54), new Vector2(100, -70));
        arena.Bold = true;
        road.RankedText = arena;

        UiImage bar = UiBuild.Image(normal.Transform, "Bar", s_track, UiBuild.Rounded);
        // The last argument puts the pivot on the left edge, so the offset of 200 is where the bar
        // begins, clear of the badge. With a width of 700 it ends at 900 on the 980 wide card. The
        // segment row below uses the same offset, pivot and width and has to change with it.
        UiBuild.Place(bar.RectTransform, new Vector2(0f, 0.36f), new Vector2(road.BarSize, 54), new Vector2(200, 0), new Vector2(0f, 0.5f));
        bar.RaycastTarget = false;
        UiImage fill = UiBuild.Image(bar.Transform, "RankedProgressImage", s_fill);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Starts empty, so no progress shows before the component has set a value. The label and
        // the round target are created after the fill and so follow it in child order.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        road.RankedProgressImage = fill;
        Label progress = UiBuild.Text(bar.Transform, "RankedProgress", "0/0", 40f, Color.White);
        progress.RectTransform.Stretch();
        progress.Bold = true;
        road.RankedProgress = progress;
        UiImage target = UiBuild.Image(bar.Transform, "VictoryPointsTarget", s_trophy, UiBuild.Circle);
        UiBuild.Place(target.RectTransform, new Vector2(0f, 0.5f), new Vector2(64, 64));
        target.RaycastTarget = false;
        road.VicotryPointsTarget = target.RectTransform;

        RectTransform row = RectTransform.Create("Segments", normal.Transform);
        UiBuild.Place(row, new Vector2(0f, 0.72f), new Vector2(road.BarSize, 110), new Vector2(200, 0), new Vector2(0f, 0.5f));
        HorizontalLayout layout = row.SceneObject.AddComponent<HorizontalLayout>();
        // With both width options off, the layout only sets the segments side by side and leaves
        // each one its own width, which can then be changed per segment.
        layout.ChildControlWidth = false;
        layout.ChildForceExpandWidth = false;
        for (int i = 0; i < RoadSegments; i++) road.progressbarSemgements.Add(Segment(row.Transform, "Segment" + i, false));
        // The closing step is a child of the view and not of the row, so the layout does not move
        // it. It is anchored at 980 - 75 = 905, next to the bar's right end at 900. The Place call
        // replaces the 60 by 110 size that Segment gives, and rectTransform is set by Segment, so
        // it is not null here.
        road.CompleteArenaStep = Segment(normal.Transform, "CompleteArenaStep", true);
        UiBuild.Place(road.CompleteArenaStep.rectTransform!, new Vector2(1f, 0.5f), new Vector2(110, 110), new Vector2(-75, 20));

        RectTransform infinite = RectTransform.Create("InfiniteView", card.Transform);
        infinite.Stretch();
        // Switched off before the component is added, so the infinite view is hidden from the
        // start. Code that turns it on has to turn normalView off too, since both cover the same
        // card.
        infinite.SceneObject.SetActive(false);
        PlayerProgressInfinitUI infiniteUI = infinite.SceneObject.AddComponent<PlayerProgressInfinitUI>();
        Label count = UiBuild.Text(infinite.Transform, "CurrentTrophyCount", "0", 90f, s_trophy);
        count.RectTransform.Stretch();
        count.Bold = true;
        infiniteUI.CurrentTrophyCount = count;
        infiniteUI.VictoryPointsTarget = count.RectTransform;
        road.infiniteUI = infiniteUI;
        return road;
    }

    /// <summary>
    /// Builds one step of the road with its reward icon, amount, badge and placeholder. In a normal
    /// step the separator and the reward are anchored to the right edge, so a reward belongs to the
    /// end of its segment. With completion set, the separator is hidden, the reward moves to the
    /// middle and two points appear beneath.
    /// </summary>
    static ProgressbarSemgement Segment(Transform parent, string name, bool completion)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SizeDelta = new Vector2(60, 110);
        ProgressbarSemgement segment = rt.SceneObject.AddComponent<ProgressbarSemgement>();
        segment.rectTransform = rt;
        UiImage separator = UiBuild.Image(rt.Transform, "Septerator", s_soft);
        UiBuild.Place(separator.RectTransform, new Vector2(1f, 0.15f), new Vector2(6, 60));
        separator.RaycastTarget = false;
        segment.Septerator = separator;
        // The icon, its background, the amount and the badge all hang under this group, so
        // switching RewardGroup hides the reward as a whole and leaves the separator alone.
        RectTransform group = RectTransform.Create("RewardGroup", rt.Transform);
        UiBuild.Place(group, new Vector2(1f, 0.62f), new Vector2(96, 96));
        segment.RewardGroup = group.SceneObject;
        UiImage holder = Overlay(group.Transform, "IconBG", s_track, UiBuild.Circle);
        UiImage icon = UiBuild.Image(group.Transform, "Icon", Color.White);
        UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(72, 72));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        segment.Icon = icon;
        RectTransform amountGroup = RectTransform.Create("AmountGroup", group.Transform);
        UiBuild.Place(amountGroup, new Vector2(0.5f, 0f), new Vector2(110, 40));
        segment.AmountGroup = amountGroup.SceneObject;
        Label amount = UiBuild.Text(amountGroup.Transform, "AmountText", "", 34f, Color.White);
        amount.RectTransform.Stretch();
        amount.Bold = true;
        segment.AmountText = amount;
        UiImage badge = UiBuild.Image(group.Transform, "New", Color.FromBytes(230, 60, 60), UiBuild.Circle);
        UiBuild.Place(badge.RectTransform, new Vector2(1f, 1f), new Vector2(28, 28));
        badge.RaycastTarget = false;
        segment.newIndicator = badge.SceneObject;
        Label soon = UiBuild.Text(rt.Transform, "CommingSoonGroup", "?", 60f, s_soft);
        soon.RectTransform.Stretch();
        // Hidden by default. The label covers the whole segment, so showing it calls for hiding
        // the reward group as well, or the two overlap.
        soon.SceneObject.SetActive(false);
        segment.CommingSoonGroup = soon.SceneObject;
        if (completion)
        {
            separator.SceneObject.SetActive(false);
            // Overrides the placement on the right edge made above, so it has to stay after it.
            UiBuild.Place(group, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
            for (int i = 0; i < 2; i++)
            {
                UiImage dot = UiBuild.Image(rt.Transform, "Point" + (i + 1), s_soft, UiBuild.Circle);
                // The offset -20 + 40 * i puts the first dot 20 left of the middle and the second
                // 20 right of it, both 14 below the step's lower edge. In normal steps this loop
                // does not run, so point1, point2 and their selected marks stay unset there.
                UiBuild.Place(dot.RectTransform, new Vector2(0.5f, 0f), new Vector2(16, 16), new Vector2(-20 + 40 * i, -14));
                UiImage selected = UiBuild.Image(dot.Transform, "Selected", s_fill, UiBuild.Circle);
                selected.RectTransform.Stretch();
                if (i == 0) { segment.point1 = dot.SceneObject; segment.point1Selected = selected.SceneObject; }
                else { segment.point2 = dot.SceneObject; segment.point2Selected = selected.SceneObject; }
            }
        }
        return segment;
    }

    /// <summary>The older battle pass badge at the play page's side with its countdown, hidden until that pass runs.</summary>
    public static void BuildBattlePassBadge(Transform page, MenuePlayUI playPage)
    {
        Button battle = UiBuild.Button(page, "BattlePassBadge", "BATTLE PASS", Color.FromBytes(110, 80, 200), new Vector2(150, 150), 30f);
        UiBuild.Place(battle.RectTransform, new Vector2(0.9f, 0.5f), new Vector2(150, 150));
        // Fetched before the timer label is added, so the search cannot pick the timer instead of
        // the button's own caption. The argument true includes inactive objects, and the
        // exclamation mark relies on UiBuild.Button having made a label.
        Label name = battle.GetComponentInChildren<Label>(true)!;
        name.Bold = true;
        name.KeepWordsWhole = true;
        UiBuild.Localize(name, "Shop/BattlePass", "BATTLE PASS");
        battle.OnClick.AddListener(playPage.OnBattlePassButtonClick);
        battle.SceneObject.SetActive(false);
        playPage.BattlePassBadge = battle.SceneObject;
        // The timer is a child of the badge, so it hides and shows with it. Its offset of -24 from
        // the lower edge sets it under the button, and ResetTimerElement writes into this label.
        Label time = UiBuild.Text(battle.Transform, "Timer", "", 30f, Color.White);
        UiBuild.Place(time.RectTransform, new Vector2(0.5f, 0f), new Vector2(200, 40), new Vector2(0, -24));
        ResetTimerElement timer = time.SceneObject.AddComponent<ResetTimerElement>();
        timer.Timer = time;
        playPage.BattlePassTimer = timer;
    }

    /// <summary>
    /// Builds the daily chest panel with five chest slots and a refill button. The card is switched
    /// off before its component is added and is returned hidden, so the caller or the panel has to
    /// show it. A tap on a chest goes to ClickChest with its index, and a tap elsewhere on the card
    /// goes to ClickUI.
    /// </summary>
    public static DailyChestUI BuildDailyChests(Transform parent, Vector2 anchor)
    {
        UiImage card = UiBuild.Image(parent, "DailyChestUI", s_pill, UiBuild.Rounded);
        UiBuild.Place(card.RectTransform, anchor, new Vector2(980, 230));
        card.SceneObject.SetActive(false);
        DailyChestUI panel = card.SceneObject.AddComponent<DailyChestUI>();
        Button hint = card.SceneObject.AddComponent<Button>();
        hint.TargetGraphic = card;
        hint.OnClick.AddListener(panel.ClickUI);
        Label title = UiBuild.Text(card.Transform, "Title", "DAILY CHESTS", 40f, s_soft);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 0.84f), new Vector2(900, 56));
        title.Bold = true;
        panel.titleText = title;
        RectTransform row = RectTransform.Create("Chests", card.Transform);
        UiBuild.Place(row, new Vector2(0.5f, 0.4f), new Vector2(860, 140));
        HorizontalLayout layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 14;
        // The layout sets each slot's width from its LayoutElement, not from SizeDelta, so
        // layoutGrp is the place to change a chest's width. Five slots of 130 with four gaps of 14
        // take 5 * 130 + 4 * 14 = 706 of the row's 860.
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = false;
        for (int i = 0; i < 5; i++)
        {
            RectTransform slot = RectTransform.Create("Chest" + i, row.Transform);
            slot.SizeDelta = new Vector2(130, 130);
            LayoutElement size = slot.SceneObject.AddComponent<LayoutElement>();
            size.PreferredWidth = 130;
            DailyChestUIElement element = slot.SceneObject.AddComponent<DailyChestUIElement>();
            element.layoutGrp = size;
            UiImage icon = UiBuild.Image(slot.Transform, "IconImage", Color.White);
            icon.RectTransform.Stretch();
            icon.PreserveAspect = true;
            element.IconImage = icon;
            Button tap = slot.SceneObject.AddComponent<Button>();
            tap.TargetGraphic = icon;
            // The lambda needs its own copy: a for loop has a single i, which is 5 once the loop
            // is over, so capturing i would make each chest report 5.
            int chest = i;
            tap.OnClick.AddListener(() => panel.ClickChest(chest));
            // The current and locked overlays let presses through to the icon, so a locked chest
            // can still be tapped and ClickChest has to decide what that means.
            UiImage current = Overlay(slot.Transform, "Current", new Color(1f, 0.72f, 0.19f, 0.35f), UiBuild.Rounded);
            element.CurrentObject = current.SceneObject;
            Label taken = UiBuild.Text(slot.Transform, "Collected", "✓", 80f, Color.FromBytes(120, 230, 120));
            taken.RectTransform.Stretch();
            element.CollectedObject = taken.SceneObject;
            UiImage locked = Overlay(slot.Transform, "Locked", new Color(0.3f, 0.3f, 0.4f, 0.8f));
            element.LockedObject = locked.SceneObject;
            // Added in loop order, so the position in this list equals the index that the chest's
            // tap passes to ClickChest.
            panel.DailyChestUIElements.Add(element);
        }
        // The refill is a button of its own type for video rewards, and the placement set on it
        // tells which reward it stands for. It starts hidden and reaches the panel as
        // unlockButton.
        VideoRewardButton refill = UiBuild.Button<VideoRewardButton>(card.Transform, "BTN_Refill", "▶", Color.FromBytes(90, 200, 120), new Vector2(120, 90), 48f);
        refill.placementType = AdRWType.ResetDailyChests;
        UiBuild.Place(refill.RectTransform, new Vector2(0.93f, 0.4f), new Vector2(120, 90));
        refill.SceneObject.SetActive(false);
        panel.unlockButton = refill;
        return panel;
    }

    /// <summary>
    /// Turns the given page into the league page by adding the component to the page object itself,
    /// so it should run once per page. From top to bottom it lays out the player's card, the three
    /// reward bands, the timer and the list, each anchored at a fraction of the page's height but
    /// with a fixed size.
    /// </summary>
    public static LeaderboardUI BuildLeaguePage(Transform page)
    {
        LeaderboardUI league = page.SceneObject.AddComponent<LeaderboardUI>();
        // The league component must exist by now, because the plate's click is bound to its
        // OpenPlayerEditUI.
        UiImage card = PlayerBadge(page, "PlayerCard", new Vector2(0.5f, 0.9f), new Vector2(980, 240), league.OpenPlayerEditUI, "Portrait", 180f, 120f, out UiImage portrait);
        league.CurrentPortraitImage = portrait;
        league.NameText = Text(card.Transform, "Name", new Vector2(0.55f, 0.78f), new Vector2(600, 70), 54f, Color.White);
        // The three statistics are 0.25 of the card apart, which is 245 on a width of 980. Each is
        // 240 wide, so 5 stay free between neighbours and a fourth would not fit at this spacing.
        league.VictoryPointText = Stat(card.Transform, "Trophies", "SingleWords/Trophies", "Trophies", 0.35f);
        league.WinsText = Stat(card.Transform, "Wins", "SingleWords/Wins", "Wins", 0.6f);
        league.WinStreakText = Stat(card.Transform, "WinStreak", "SingleWords/WinStreak", "Best streak", 0.85f);

        RectTransform bands = RectTransform.Create("Bands", page);
        UiBuild.Place(bands, new Vector2(0.5f, 0.745f), new Vector2(980, 130));
        // The first band holds three rewards and the other two hold two each, and these counts fix
        // the lengths of the lists. The bands are 310 wide with centres 0.33 * 980, about 323,
        // apart, so roughly 13 stay free between them.
        league.leaderboardRewardElementTop3.AddRange(Band(bands.Transform, 3, 0.17f, 3));
        league.leaderboardRewardElementTop20.AddRange(Band(bands.Transform, 20, 0.5f, 2));
        league.leaderboardRewardElementTop50.AddRange(Band(bands.Transform, 50, 0.83f, 2));
        league.TimerText = Text(page, "Timer", new Vector2(0.5f, 0.665f), new Vector2(900, 56), 40f, s_soft);

        league.m_scrollLeaderboard = BuildList(page, new Vector2(0.5f, 0.32f), new Vector2(980, 640));
        return league;
    }

    /// <summary>
    /// Builds the ranking list used by both the league page and the league popup. Scrolling,
    /// recycling and the board logic sit together on the viewport object. Two hidden rows are made:
    /// the pattern for the list's rows and a separate one that flies. Both are 40 narrower than the
    /// list, so the page's 980 gives rows of 940 and the popup's 940 gives 900.
    /// </summary>
    internal static ScrollLeaderboard BuildList(Transform parent, Vector2 anchor, Vector2 size)
    {
        UiImage viewport = UiBuild.Image(parent, "LeagueList", new Color(0f, 0f, 0f, 0.25f), UiBuild.Rounded);
        UiBuild.Place(viewport.RectTransform, anchor, size);
        viewport.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RecyclingList list = viewport.SceneObject.AddComponent<RecyclingList>();
        list.Gap = 8;
        ScrollLeaderboard board = viewport.SceneObject.AddComponent<ScrollLeaderboard>();
        board.scrollView = list;
        board.offset = 160;
        LeaderboardElement row = Row(viewport.Transform, "RowTemplate", size.X - 40);
        row.SceneObject.SetActive(false);
        board.rowTemplate = row;
        // This row hangs under the list's parent and not under the viewport, so the RectMask does
        // not clip it while it moves. It is created after the viewport and so follows it in child
        // order.
        LeaderboardElement copy = Row(parent, "FlyingRow", size.X - 40);
        // Opaque, as a row looks on the card: where it pops and flies it hides the row beneath instead of mixing with it.
        copy.GetComponent<UiImage>()!.Color = s_flyingRow;
        // Hidden only after the row is complete and recoloured; the board shows it when it is
        // needed.
        copy.SceneObject.SetActive(false);
        board.copyElement = copy;
        return board;
    }

    /// <summary>
    /// Builds one ranking row, 96 high. Columns are anchored at fractions of the width but have
    /// fixed sizes. At 900 wide the icon ends at 200, the name runs from 228 to 708 and the wins
    /// start at 740. Below about 818 the columns begin to overlap, so a narrower list needs smaller
    /// ones.
    /// </summary>
    static LeaderboardElement Row(Transform parent, string name, float width)
    {
        UiImage bg = UiBuild.Image(parent, name, new Color(1f, 1f, 1f, 0.08f), UiBuild.Rounded);
        bg.RectTransform.SizeDelta = new Vector2(width, 96);
        bg.RaycastTarget = false;
        LeaderboardElement row = bg.SceneObject.AddComponent<LeaderboardElement>();
        // Created before the texts and the icon, so the highlight comes first in child order and
        // does not cover them.
        UiImage mine = Overlay(bg.Transform, "PlayerBG", new Color(1f, 0.72f, 0.19f, 0.45f), UiBuild.Rounded);
        row.PlayerBG = mine;
        row.m_rank = Text(bg.Transform, "Rank", new Vector2(0.07f, 0.5f), new Vector2(120, 80), 46f, s_trophy);
        UiImage icon = UiBuild.Image(bg.Transform, "Icon", Color.White, UiBuild.Rounded);
        UiBuild.Place(icon.RectTransform, new Vector2(0.18f, 0.5f), new Vector2(76, 76));
        icon.RaycastTarget = false;
        row.m_playerIcon = icon;
        row.m_name = Text(bg.Transform, "Name", new Vector2(0.52f, 0.5f), new Vector2(480, 80), 42f, Color.White, Alignment.MiddleLeft);
        row.m_victoryPoints = Text(bg.Transform, "Wins", new Vector2(0.9f, 0.5f), new Vector2(140, 80), 44f, Color.White);
        return row;
    }

    /// <summary>
    /// Builds one reward band and returns its elements from left to right. The array always has
    /// count entries, and a count of 0 gives an empty array, because the division by count happens
    /// only inside the loop.
    /// </summary>
    static LeaderboardRewardElement[] Band(Transform parent, int top, float x, int count)
    {
        string places = top.ToString(CultureInfo.InvariantCulture);
        UiImage band = UiBuild.Image(parent, "Top " + places, s_pill, UiBuild.Rounded);
        UiBuild.Place(band.RectTransform, new Vector2(x, 0.5f), new Vector2(310, 130));
        band.RaycastTarget = false;
        Label caption = Text(band.Transform, "Caption", new Vector2(0.5f, 0.82f), new Vector2(300, 40), 32f, s_soft);
        // The number goes in as an argument of the phrase, so each language can place it where it
        // belongs: with top = 20 the fallback reads Top 20. The invariant culture keeps the digits
        // plain in the text as well as in the object's name.
        UiBuild.Localize(caption, LocaHelper.PHRASE_LOCAPATH + "TopX", "Top {0}").Args = [places];
        var elements = new LeaderboardRewardElement[count];
        for (int i = 0; i < count; i++)
        {
            RectTransform rt = RectTransform.Create("Reward" + i, band.Transform);
            // Centres the rewards in equal shares of the band: two land at 0.25 and 0.75, three at
            // 1/6, 1/2 and 5/6. With three, the step is 310 / 3, about 103, for elements 100 wide,
            // so four would overlap.
            UiBuild.Place(rt, new Vector2((i + 0.5f) / count, 0.35f), new Vector2(100, 80));
            LeaderboardRewardElement element = rt.SceneObject.AddComponent<LeaderboardRewardElement>();
            UiImage icon = UiBuild.Image(rt.Transform, "Icon", Color.White);
            UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.65f), new Vector2(50, 50));
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            element.RewardIcon = icon;
            element.RewardAmount = Text(rt.Transform, "Amount", new Vector2(0.5f, 0.12f), new Vector2(110, 36), 30f, Color.White);
            elements[i] = element;
        }
        return elements;
    }

    /// <summary>A plate that opens the profile when tapped, with the player's portrait at its left end.</summary>
    internal static UiImage PlayerBadge(Transform parent, string name, Vector2 anchor, Vector2 size, Action onClick, string portraitName, float portraitSize, float portraitX, out UiImage portrait)
    {
        UiImage plate = UiBuild.Image(parent, name, s_pill, UiBuild.Rounded);
        UiBuild.Place(plate.RectTransform, anchor, size);
        Button button = plate.SceneObject.AddComponent<Button>();
        button.TargetGraphic = plate;
        button.OnClick.AddListener(onClick);
        portrait = UiBuild.Image(plate.Transform, portraitName, Color.White, UiBuild.Rounded);
        // The portrait is square and anchored to the plate's left edge, so portraitX is the
        // distance from that edge to the portrait's centre. The league page passes 180 and 120,
        // which puts it between 30 and 210.
        UiBuild.Place(portrait.RectTransform, new Vector2(0f, 0.5f), new Vector2(portraitSize, portraitSize), new Vector2(portraitX, 0));
        portrait.RaycastTarget = false;
        return plate;
    }

    /// <summary>
    /// Makes a caption with the value beneath it and returns only the value label. The caption gets
    /// its text from the localization term and needs no further handling, while the value stays
    /// empty until the caller's component fills it.
    /// </summary>
    static Label Stat(Transform parent, string name, string term, string fallback, float x)
    {
        Label caption = UiBuild.Localized(parent, name + "Caption", term, fallback, 30f);
        UiBuild.Place(caption.RectTransform, new Vector2(x, 0.42f), new Vector2(240, 40));
        caption.Color = s_soft;
        return Text(parent, name, new Vector2(x, 0.2f), new Vector2(240, 56), 46f, Color.White);
    }

    /// <summary>An image over the whole of its parent that lets presses through.</summary>
    /// <summary>A padlock in the top corner of a locked button.</summary>
    /// <summary>A padlock in the top right corner of <paramref name="parent"/>; it shakes when a tap on it is refused.</summary>
    internal static CustomUIShakeAnimation Padlock(Transform parent)
    {
        Color metal = Color.FromBytes(235, 200, 90);
        RectTransform padlock = RectTransform.Create("Padlock", parent);
        UiBuild.Place(padlock, new Vector2(1f, 1f), new Vector2(40, 56), new Vector2(-24, -27));
        // The lock is drawn from three shapes. The shackle reaches from -7 to 25 and the body,
        // created later, from -23 to 5, so the body hides the shackle's foot and only an arch
        // remains. The hole is a child of the shackle and moves along with it.
        UiImage shackle = UiBuild.Image(padlock.Transform, "Shackle", metal, UiBuild.Circle);
        UiBuild.Place(shackle.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(28, 32), new Vector2(0, 9));
        UiImage hole = UiBuild.Image(shackle.Transform, "Hole", Color.FromBytes(30, 34, 48), UiBuild.Circle);
        UiBuild.Place(hole.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(16, 20));
        UiImage body = UiBuild.Image(padlock.Transform, "Body", metal, UiBuild.Rounded);
        UiBuild.Place(body.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(38, 28), new Vector2(0, -9));
        // None of the three shapes takes presses, so a tap on the padlock reaches the button it
        // sits on.
        foreach (UiImage part in (UiImage[])[shackle, hole, body]) part.RaycastTarget = false;
        CustomUIShakeAnimation shake = padlock.SceneObject.AddComponent<CustomUIShakeAnimation>();
        shake.imageTransform = padlock;
        shake.shakeDuration = 0.5f;
        shake.shakePower = new Vector3(0f, 0f, 25f);
        // The shake is returned switched off, so the padlock rests until the caller enables it.
        // The power has only a z component, which leaves the x and y axes still.
        shake.Enabled = false;
        return shake;
    }

    /// <summary>
    /// The image follows its parent's size through Stretch. Callers rely on raycasts being off, as
    /// they lay overlays over buttons that must stay pressable; an overlay meant to block presses
    /// has to turn them back on.
    /// </summary>
    internal static UiImage Overlay(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        UiImage image = UiBuild.Image(parent, name, color, sprite);
        image.RectTransform.Stretch();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Makes a bold label that is empty at first, since the callers store it in a component that
    /// sets the text later. It places the label itself, so a caller that wants another pivot or
    /// position has to set it afterwards, as the world map's arena text does.
    /// </summary>
    internal static Label Text(Transform parent, string name, Vector2 anchor, Vector2 size, float fontSize, Color color, Alignment alignment = Alignment.MiddleCenter)
    {
        Label label = UiBuild.Text(parent, name, "", fontSize, color, alignment);
        UiBuild.Place(label.RectTransform, anchor, size);
        label.Bold = true;
        return label;
    }
}
