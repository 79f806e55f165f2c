/*
 * Builds the object trees of the match result screen, the reward screen and the reward card in
 * code. Register ties a builder to each template name; each builder creates its objects, adds the
 * screen or card component and hands it references to the parts it will later fill, show or hide.
 * The reward screen also takes the card template as its prefab, so the card has to be registered
 * by the time that screen is built. Small helpers build the repeated pieces, and the chests share
 * one animator controller whose curves depend on the lid's name and closed position.
 */
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>Templates of the match result screen, the reward screen and its reward card.</summary>
public static class RewardScreenTemplates
{
    /// <summary>
    /// Each name is both the template's key and the name of its root object.
    /// </summary>
    public const string ResultScreen = "GameCompletedUI";
    public const string RewardScreen = "RewardUI";
    public const string RewardCard = "RewardElement";

    static readonly Color s_card = Color.FromBytes(40, 48, 70);
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);
    /// <summary>
    /// The dark tone, used for the rank number on its accent disc and to darken the band of each
    /// chest.
    /// </summary>
    static readonly Color s_ink = Color.FromBytes(40, 30, 20);

    /// <summary>
    /// Only the builders are handed over here. BuildReward asks for the card by name when it runs,
    /// so the card's registration must have happened before that.
    /// </summary>
    public static void Register()
    {
        Templates.Register(RewardCard, BuildCard);
        Templates.Register(ResultScreen, BuildResult);
        Templates.Register(RewardScreen, BuildReward);
    }

    static SceneObject BuildResult()
    {
        RectTransform root = RectTransform.Create(ResultScreen);
        root.Stretch();
        UiBuild.Image(root.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.65f)).RectTransform.Stretch();
        GameCompletedUI screen = root.SceneObject.AddComponent<GameCompletedUI>();

        UiImage panel = UiBuild.Image(root.Transform, "MainPanel", s_card, UiBuild.Rounded);
        panel.Type = ImageType.Sliced;
        // Top to bottom: the badge, why the match ended, the rewards, the MVP, the pass tokens, the buttons.
        UiBuild.Place(panel.RectTransform, new Vector2(0.5f, 0.52f), new Vector2(940, 1300));
        screen.MainPanel = panel.SceneObject;
        screen.PanelBG = panel;
        // Centred on the same height as the badges, so it lies around whichever of the two main
        // ones shows. It takes no raycasts.
        UiImage glow = UiBuild.Image(panel.Transform, "Glow", Color.White, UiBuild.Circle);
        UiBuild.Place(glow.RectTransform, new Vector2(0.5f, BadgeHeight), new Vector2(420, 420));
        glow.RaycastTarget = false;
        screen.Glow = glow;

        // Victory and defeat occupy the same spot. Both start inactive, and the screen component
        // receives them to choose from.
        screen.VictoryBadge = Badge(panel.Transform, "VictoryBadge", "SingleWords/Victory", "Victory!");
        screen.LooseBadge = Badge(panel.Transform, "LooseBadge", "SingleWords/Defeat", "Defeat");
        // The first matches show no rewards: their badge stands in the middle of the card instead.
        screen.VictoryBadgeFirst = Badge(panel.Transform, "VictoryBadgeFirst", "Phrases/WellDone", "Well done!", 0.6f);
        Label reason = UiBuild.Text(panel.Transform, "EndReason", "", 38f, Color.White);
        // Measured down from the badge height, so moving BadgeHeight moves this line along with
        // the badges and the glow.
        UiBuild.Place(reason.RectTransform, new Vector2(0.5f, BadgeHeight - GameCompletedUI.EndReasonBelowBadge), new Vector2(860, 120));
        screen.EndReason = reason;

        // The group's width is what Reward divides into three cells, so a change here also changes
        // the gaps between them.
        RectTransform rewards = RectTransform.Create("RewardGroup", panel.Transform);
        UiBuild.Place(rewards, new Vector2(0.5f, 0.5f), new Vector2(860, 380));
        screen.RewardGroup = rewards.SceneObject;
        // The last argument is the column from the left, 0 to 2. The screen gets just the amount
        // label back, to write the number into.
        screen.VictoryReward = Reward(rewards.Transform, "Trophies", RewardIcons.Trophy, 0);
        screen.GoldReward = Reward(rewards.Transform, "Coins", RewardIcons.Coin, 1);
        screen.WoodReward = Reward(rewards.Transform, "Materials", RewardIcons.Brick, 2);
        SeasonPassTokens(panel.Transform, screen);

        // Continue in the middle, the x2 beside it to the right, with a gap between them.
        Button next = UiBuild.CaptionedButton(panel.Transform, "BTN_Continue", "SingleWords/Continue", "Continue", s_accent, new Vector2(420, 150),
            new Vector2(0.5f, 0f), new Vector2(0, 130), 64f);

        BuildMvp(panel.Transform, screen);
        VideoRewardButton twice = UiBuild.Button<VideoRewardButton>(panel.Transform, "BTN_DoubleReward", "x2", Color.FromBytes(90, 200, 120), new Vector2(200, 120), 60f);
        // At 0.86 of the 940 wide panel its centre is near 808 and its left edge near 708.
        // Continue ends at 470 + 210 = 680, which leaves a gap of about 28; widening either button
        // eats into it.
        UiBuild.Place(twice.RectTransform, new Vector2(0.86f, 0f), new Vector2(200, 120), new Vector2(0, 130));
        // Starts hidden along with its daily limit text, which is its child.
        twice.SceneObject.SetActive(false);
        screen.RvAdButton = twice.SceneObject;
        Label left = UiBuild.Text(twice.Transform, "DailyLimitText", "", 28f, Color.White);
        UiBuild.Place(left.RectTransform, new Vector2(0.5f, 0f), new Vector2(260, 40), new Vector2(0, -26));
        screen.DailyLimitText = left;
        Label doubled = UiBuild.Text(rewards.Transform, "Doubled", "x2", 64f, s_accent);
        // Over the right end of the amounts, inside the card.
        UiBuild.Place(doubled.RectTransform, new Vector2(1f, 1f), new Vector2(120, 80), new Vector2(0, -20), new Vector2(1f, 0f));
        // Aligned right so that the text keeps to the right end of its box, which is anchored to
        // the group's top right corner.
        doubled.Alignment = Alignment.MiddleRight;
        doubled.SceneObject.SetActive(false);
        // The marker is a list, so further objects can be added to it beside this label.
        screen.DoubleRewardMarker.Add(doubled.SceneObject);
        GameCompletedUIAnimator entrance = root.SceneObject.AddComponent<GameCompletedUIAnimator>();
        entrance.mainPanel = panel.RectTransform;
        entrance.mainPanelCanvasGroup = panel.SceneObject.AddComponent<CanvasGroup>();
        // The search also finds the group itself and the icons and amounts inside the cells.
        // Keeping direct children leaves the pieces that should move as a whole, since animating a
        // cell carries its contents along. The list is filled once, so anything added to the group
        // after this line is not in it.
        entrance.rewardItems.AddRange(rewards.GetComponentsInChildren<RectTransform>(true).Where(r => r.Transform.Parent == rewards.Transform));
        entrance.glow = glow.Transform;
        entrance.continueButton = next.Transform;
        entrance.rewardedVideoButton = twice.Transform;
        return root.SceneObject;
    }

    /// <summary>
    /// Lays the strip out by fractions of its width: portrait at 0.08, title at 0.24, then the
    /// stats at 0.46, 0.66 and 0.86. The stats stand 0.2 x 860 = 172 apart and their number boxes
    /// are 170 wide, so there is no room for wider ones without moving the anchors.
    /// </summary>
    static void BuildMvp(Transform panel, GameCompletedUI screen)
    {
        UiImage group = UiBuild.Image(panel, "MVPGroup", new Color(0f, 0f, 0f, 0.3f), UiBuild.Rounded);
        UiBuild.Place(group.RectTransform, new Vector2(0.5f, 0.31f), new Vector2(860, 110));
        group.RaycastTarget = false;
        screen.MVPGroup = group.SceneObject;
        UiImage background = UiBuild.Image(group.Transform, "MVPHeroBackground", Color.White, UiBuild.Circle);
        UiBuild.Place(background.RectTransform, new Vector2(0.08f, 0.5f), new Vector2(96, 96));
        background.RaycastTarget = false;
        screen.MVPHeroBackground = background;
        // A child of the disc, so it moves with it. At 84 within 96 it leaves a rim of 6 on each
        // side in the background's colour.
        UiImage hero = UiBuild.Image(background.Transform, "MVPHeroImage", Color.White);
        UiBuild.Place(hero.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(84, 84));
        hero.RaycastTarget = false;
        screen.MVPHeroImage = hero;
        screen.MVPTitle = MvpLabel(group.Transform, "MVPTitle", 0.24f, s_accent);
        screen.MVPDamage = MvpStat(group.Transform, "MVPDamage", 0.46f, "SingleWords/Damage", "Damage");
        screen.MVPKills = MvpStat(group.Transform, "MVPKills", 0.66f, "SingleWords/Kills", "Kills");
        screen.MVPDestroyedBuildings = MvpStat(group.Transform, "MVPDestroyedBuildings", 0.86f, "SingleWords/Rooms", "Rooms");
    }

    /// <summary>A stat's number with what it counts beneath it.</summary>
    static Label MvpStat(Transform parent, string name, float x, string term, string fallback)
    {
        Label value = MvpLabel(parent, name, x, Color.White);
        // Raised and made lower than MvpLabel leaves it, to free space for the caption. The
        // number's box now runs from 18 below the strip's middle to 46 above it.
        value.RectTransform.AnchoredPosition = new Vector2(0f, 14f);
        value.RectTransform.SizeDelta = new Vector2(170, 64);
        Label caption = UiBuild.Localized(value.Transform, "Caption", term, fallback, 26f);
        // Hangs from the number's bottom edge: its centre lies 16 below that edge, 34 under the
        // strip's middle, and its own bottom 51 under it. The strip reaches 55 down, so the
        // caption just fits.
        UiBuild.Place(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(180, 34), new Vector2(0f, -16f));
        caption.Color = Color.FromBytes(200, 206, 222);
        // The upper limit equals the normal size, so automatic sizing can shrink a long
        // translation but not enlarge a short one.
        caption.FontSizeMax = 26f;
        caption.AutoSize = true;
        return value;
    }

    /// <summary>
    /// Starts empty, for the screen to fill. The title uses this box as it is; MvpStat changes its
    /// position and height afterwards.
    /// </summary>
    static Label MvpLabel(Transform parent, string name, float x, Color color)
    {
        Label label = UiBuild.Text(parent, name, "", 48f, color);
        UiBuild.Place(label.RectTransform, new Vector2(x, 0.5f), new Vector2(170, 90));
        label.Bold = true;
        return label;
    }

    /// <summary>
    /// A fraction of the panel's height, shared by the badges, the glow and the end reason so that
    /// they stay together.
    /// </summary>
    const float BadgeHeight = 0.84f;

    static SceneObject Badge(Transform parent, string name, string term, string fallback, float height = BadgeHeight)
    {
        Label label = UiBuild.Localized(parent, name, term, fallback, 110f);
        UiBuild.Place(label.RectTransform, new Vector2(0.5f, height), new Vector2(900, 180));
        // Each badge is returned inactive, so none shows until the screen picks it.
        label.SceneObject.SetActive(false);
        return label.SceneObject;
    }

    /// <summary>The season pass tokens a won match earned, under the rewards; shown only when some were counted.</summary>
    static void SeasonPassTokens(Transform parent, GameCompletedUI screen)
    {
        UiImage pill = UiBuild.Image(parent, "XpReward", Color.FromBytes(60, 120, 180), UiBuild.Rounded);
        UiBuild.Place(pill.RectTransform, new Vector2(0.5f, 0.215f), new Vector2(620, 96));
        pill.RaycastTarget = false;
        Label title = UiBuild.Text(pill.Transform, "Title", "SEASON PASS", 44f, Color.White);
        UiBuild.Place(title.RectTransform, new Vector2(0.38f, 0.5f), new Vector2(420, 90));
        // The label was made with plain text, so the component that translates it is added by
        // hand, with the same English words as fallback.
        title.SceneObject.AddComponent<LocalizedLabel>().Term = "Shop/SeasonPass";
        // The null check is waived because the line before has just added the component.
        title.GetComponent<LocalizedLabel>()!.Fallback = "SEASON PASS";
        Label amount = UiBuild.Text(pill.Transform, "Amount", "", 52f, Color.White);
        UiBuild.Place(amount.RectTransform, new Vector2(0.84f, 0.5f), new Vector2(180, 90));
        amount.Bold = true;
        screen.XpReward = pill.SceneObject;
        screen.SeasonPassTokens = amount;
        // Hidden after its references are handed over; the screen holds the pill itself for
        // showing it and the amount label for its number.
        pill.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Returns the amount label rather than the cell; the cell and its icon stay reachable through
    /// the label's parent.
    /// </summary>
    static Label Reward(Transform parent, string name, int icon, int index)
    {
        UiImage cell = UiBuild.Image(parent, name, new Color(1f, 1f, 1f, 0.08f), UiBuild.Rounded);
        // Centres the cell in its third of the group: index 0 gives 0.5 / 3 = 0.167, index 1 gives
        // 0.5 and index 2 gives 0.833. A third of 860 is about 287, so cells 260 wide leave gaps
        // of about 27. A fourth column would need another divisor and narrower cells.
        UiBuild.Place(cell.RectTransform, new Vector2((index + 0.5f) / 3f, 0.5f), new Vector2(260, 320));
        // The same pictures that fly to the counters, so each amount reads as what it grants.
        UiImage picture = UiBuild.Image(cell.Transform, "Icon", Color.White, RewardIcons.Icon(icon));
        picture.RaycastTarget = false;
        UiBuild.Place(picture.RectTransform, new Vector2(0.5f, 0.66f), new Vector2(140, 140));
        Label amount = UiBuild.Text(cell.Transform, "Amount", "0", 64f, Color.White);
        UiBuild.Place(amount.RectTransform, new Vector2(0.5f, 0.2f), new Vector2(240, 90));
        amount.Bold = true;
        return amount;
    }

    /// <summary>
    /// Builds the parts for every kind of reward side by side under one root, many of them over the
    /// same area. Only the source line and the chests are set inactive here; the backgrounds and
    /// groups are left as created and handed to RewardUI.
    /// </summary>
    static SceneObject BuildReward()
    {
        RectTransform root = RectTransform.Create(RewardScreen);
        root.Stretch();
        RewardUI screen = root.SceneObject.AddComponent<RewardUI>();
        UiImage full = UiBuild.Image(root.Transform, "FullBackground", new Color(0.05f, 0.06f, 0.12f, 0.94f));
        full.RectTransform.Stretch();
        screen.FullBackground = full.SceneObject;
        // A single reward reads on a lighter dimming, the menu still showing behind it.
        UiImage simple = UiBuild.Image(root.Transform, "SimpleBackground", new Color(0f, 0f, 0f, 0.7f));
        simple.RectTransform.Stretch();
        screen.SimpleBackground = simple.SceneObject;

        RectTransform header = RectTransform.Create("HeaderUI", root.Transform);
        UiBuild.Place(header, new Vector2(0.5f, 0.9f), new Vector2(900, 140));
        UiBuild.Image(header.Transform, "Plate", Color.FromBytes(60, 70, 110), UiBuild.Rounded).RectTransform.Stretch();
        UiBuild.Localized(header.Transform, "Title", "SingleWords/Rewards", "Rewards", 72f).RectTransform.Stretch();
        screen.HeaderUI = header.SceneObject;
        Label source = UiBuild.Text(root.Transform, "RewardSource", "", 56f, s_accent);
        UiBuild.Place(source.RectTransform, new Vector2(0.5f, 0.93f), new Vector2(960, 90));
        source.Bold = true;
        // Sits at 0.93, close to the header's 0.9, so the two compete for the same space; this one
        // starts hidden.
        source.SceneObject.SetActive(false);
        screen.SourceText = source;

        // Two groups with nearly the same name: LootboxGrp is the full-screen layer, and
        // LootBoxGroup inside it is the box that gives the chests their size.
        RectTransform chestGroup = RectTransform.Create("LootboxGrp", root.Transform);
        chestGroup.Stretch();
        screen.LootboxGrp = chestGroup.SceneObject;
        RectTransform chests = RectTransform.Create("LootBoxGroup", chestGroup.Transform);
        // Low enough that the opened lid stays under the source above it, high enough to stay clear of a second row of cards.
        UiBuild.Place(chests, new Vector2(0.5f, 0.635f), new Vector2(420, ChestHeight));
        screen.LootBoxGroup = chests.SceneObject;
        // Built once and given to all nine chests, so a change to its states or curves changes how
        // each of them opens.
        AnimatorController opening = ChestController();
        screen.Bronze_Lootbox = Chest(chests.Transform, "Lootbox_Bronze", Color.FromBytes(176, 112, 64), opening);
        screen.Silver_Lootbox = Chest(chests.Transform, "Lootbox_Silver", Color.FromBytes(170, 180, 196), opening);
        screen.Gold_Lootbox = Chest(chests.Transform, "Lootbox_Gold", Color.FromBytes(236, 186, 50), opening);
        screen.Premium1_Lootbox = Chest(chests.Transform, "Lootbox_Premium1", Color.FromBytes(120, 80, 200), opening);
        screen.Premium2_Lootbox = Chest(chests.Transform, "Lootbox_Premium2", Color.FromBytes(200, 60, 120), opening);
        screen.Premium3_Lootbox = Chest(chests.Transform, "Lootbox_Premium3", Color.FromBytes(230, 90, 40), opening);
        // The three league chests are found by name.
        Chest(chests.Transform, "Lootbox_Saphire", Color.FromBytes(50, 110, 220), opening);
        Chest(chests.Transform, "Lootbox_Malachit", Color.FromBytes(40, 160, 110), opening);
        Chest(chests.Transform, "Lootbox_Crystal", Color.FromBytes(150, 220, 240), opening);

        // The texts of this group keep to the top (0.84 and 0.76) and the bottom (0.26), leaving
        // the middle free for the single card and the glow.
        RectTransform unlock = RectTransform.Create("UnlockHeroGrp", root.Transform);
        unlock.Stretch();
        screen.UnlockHeroGrp = unlock.SceneObject;
        Label title = UiBuild.Text(unlock.Transform, "unlockTitle", "", 84f, s_accent);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 0.84f), new Vector2(960, 130));
        title.Bold = true;
        screen.unlockTitle = title;
        Label heroName = UiBuild.Text(unlock.Transform, "HeroName", "", 64f, Color.White);
        UiBuild.Place(heroName.RectTransform, new Vector2(0.5f, 0.76f), new Vector2(960, 100));
        heroName.Bold = true;
        screen.HeroName = heroName;
        Label unlocked = UiBuild.Localized(unlock.Transform, "unlockedText", "SingleWords/Unlocked", "Unlocked", 56f);
        UiBuild.Place(unlocked.RectTransform, new Vector2(0.5f, 0.26f), new Vector2(900, 90));
        unlocked.Color = Color.FromBytes(120, 230, 140);
        screen.unlockedText = unlocked.SceneObject;
        UiImage glow = UiBuild.Image(unlock.Transform, "FX_UnlockCard", new Color(1f, 0.85f, 0.35f, 0.45f), UiBuild.Circle);
        // Larger than the card it surrounds: a 260 by 360 card at scale 1.3 covers 338 by 468, so
        // a disc of 620 shows 76 above and below and 141 at each side.
        UiBuild.Place(glow.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(620, 620));
        glow.RaycastTarget = false;
        screen.FX_UnlockCard = glow.SceneObject;

        (RectTransform liga, Label leagueTitle) = TitledGroup(root.Transform, "LigaRewardGrp", "leaderboardRewardText", "Phrases/LeagueReward", "League reward", 76f, 0.79f);
        // The title is handed over separately from its group, so that it can be switched without
        // the rest.
        screen.LigaRewardGrp = liga.SceneObject;
        screen.leaderboardRewardText = leagueTitle.SceneObject;
        Label yourRank = UiBuild.Localized(liga.Transform, "yourRankText", "Phrases/YourRank", "Your rank", 52f);
        UiBuild.Place(yourRank.RectTransform, new Vector2(0.5f, 0.72f), new Vector2(900, 80));
        screen.yourRankText = yourRank.SceneObject;
        UiImage rankDisc = UiBuild.Image(liga.Transform, "RankBadge", s_accent, UiBuild.Circle);
        UiBuild.Place(rankDisc.RectTransform, new Vector2(0.5f, 0.63f), new Vector2(170, 170));
        rankDisc.RaycastTarget = false;
        // A child of the disc stretched over it, so the number stays centred if the disc is moved
        // or resized.
        Label rank = UiBuild.Text(rankDisc.Transform, "RankText", "", 84f, s_ink);
        rank.RectTransform.Stretch();
        rank.Bold = true;
        screen.RankText = rank;

        (RectTransform pass, Label passTitle) = TitledGroup(root.Transform, "BattlePassRewardGrp", "battlePassRewardText", "Phrases/PassRewardsCollected", "Pass rewards collected", 68f, 0.76f);
        screen.BattlePassRewardGrp = pass.SceneObject;
        screen.battlePassRewardText = passTitle.SceneObject;

        // One row for few cards: cells 360 high in a box of 380. A fourth card would wrap into a
        // second row that this box has no height for.
        screen.spawnParent = CardRow(root.Transform, "SpawnParent", new Vector2(0.5f, 0.4f), new Vector2(1000, 380), 3);
        // Takes two rows: 2 x 360 + 30 = 750 fits the height of 780, and three columns need 3 x
        // 260 + 2 x 30 = 840 of the 1000 width.
        screen.spawnParentGrid = CardRow(root.Transform, "SpawnParentGrid", new Vector2(0.5f, 0.33f), new Vector2(1000, 780), 3);
        RectTransform single = RectTransform.Create("SpawnUnlockParent", root.Transform);
        UiBuild.Place(single, new Vector2(0.5f, 0.5f), new Vector2(360, 480));
        // The single argument sets all three axes. Scaling the parent enlarges the card with its
        // texts and picture, while the cell size stays that of the other rows.
        single.Transform.LocalScale = new Vector3(1.3f);
        GridLayout one = single.SceneObject.AddComponent<GridLayout>();
        one.CellSize = new Vector2(260, 360);
        one.ChildAlignment = Alignment.MiddleCenter;
        screen.spawnUnlockParent = single.Transform;
        // Holds the component on the registered card template, so the card must be registered
        // before this runs. Cards made from it carry the references BuildCard set.
        screen.rewardElementPrefab = Templates.Get(RewardCard).GetComponent<RewardElement>();

        Label hint = UiBuild.Localized(root.Transform, "TapToContinue", "Phrases/TapToContinue", "Tap to continue", 48f);
        UiBuild.Place(hint.RectTransform, new Vector2(0.5f, 0.08f), new Vector2(900, 90));
        return root.SceneObject;
    }

    /// <summary>One of the reward screen's full-screen groups, headed by a localised title in the accent colour.</summary>
    static (RectTransform Group, Label Title) TitledGroup(Transform root, string name, string titleName, string term, string fallback, float size, float y)
    {
        // Stretched over the whole screen, so the heights given to its children are fractions of
        // the screen and not of a smaller box.
        RectTransform group = RectTransform.Create(name, root);
        group.Stretch();
        Label title = UiBuild.Localized(group.Transform, titleName, term, fallback, size);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, y), new Vector2(960, 120));
        title.Color = s_accent;
        return (group, title);
    }

    static Transform CardRow(Transform parent, string name, Vector2 anchor, Vector2 size, int columns)
    {
        RectTransform cards = RectTransform.Create(name, parent);
        UiBuild.Place(cards, anchor, size);
        GridLayout grid = cards.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(260, 360);
        grid.Spacing = new Vector2(30, 30);
        // A fixed column count makes further cards continue in a new row; centring keeps an
        // incomplete set in the middle of the box.
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = Alignment.MiddleCenter;
        return cards.Transform;
    }

    /// <summary>
    /// Makes a body with a band and a lid in shades of one colour. The object's name matters, since
    /// some chests are looked up by it and not through a field.
    /// </summary>
    static SceneObject Chest(Transform parent, string name, Color color, AnimatorController controller)
    {
        UiImage chest = UiBuild.Image(parent, name, color, UiBuild.Rounded);
        // Fills the parent box, so the chests lie on top of each other and only one is meant to
        // show at a time.
        chest.RectTransform.Stretch();
        chest.RaycastTarget = false;
        UiImage band = UiBuild.Image(chest.Transform, "Band", Color.Lerp(color, s_ink, 0.45f), UiBuild.Rounded);
        UiBuild.Place(band.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(80, ChestHeight));
        // The opening curves address this child as "Lid", so renaming it or moving it deeper would
        // leave them without a target.
        UiImage lid = UiBuild.Image(chest.Transform, "Lid", Color.Lerp(color, Color.White, 0.3f), UiBuild.Rounded);
        // The anchor is the chest's top edge, while LidClosedY counts from its centre, hence the
        // subtraction: 140 - 180 = -40. The lid then spans 85 to 195 above the centre, 15 over the
        // body's top, and at 440 wide it juts out 10 on each side of the 420 wide body.
        UiBuild.Place(lid.RectTransform, new Vector2(0.5f, 1f), new Vector2(440, 110), new Vector2(0, LidClosedY - ChestHeight / 2f));
        // The animator sits on the chest's own object, which is what the empty path in the curves
        // refers to.
        chest.SceneObject.AddComponent<Animator>().Controller = controller;
        chest.SceneObject.SetActive(false);
        return chest.SceneObject;
    }

    /// <summary>
    /// Used for the chests' box, the band and the lid's offset, so that these change together.
    /// </summary>
    const float ChestHeight = 360f;

    /// <summary>The lid's centre above the chest's, closed (the curves move it from there).</summary>
    const float LidClosedY = 140f;

    /// <summary>Idle, then on "Open" the chest swells and its lid lifts and tips back; "SpecialOpen" (premium chests) shakes first and tips the lid further.</summary>
    static AnimatorController ChestController()
    {
        var controller = new AnimatorController("Lootbox");
        // Single keys hold both scales at 1 while the chest waits. Idle has no curves for the lid,
        // which rests where Chest placed it.
        AnimatorState idle = controller.AddState("Idle", new AnimationClip("Idle").SetCurve("", AnimatedProperty.ScaleX, Keys((0f, 1f))).SetCurve("", AnimatedProperty.ScaleY, Keys((0f, 1f))), loop: true);
        // Width and height move against each other: at 0.9 the chest is wide and low (1.12 by
        // 0.9), at 1.2 narrow and tall (0.95 by 1.15), and by 1.5 both settle at 1.05. The lid
        // keeps its closed height until 1.2, then rises from 140 to 180 and turns to 18 degrees.
        // Its first key equals the placed position, so it does not jump when the state begins.
        AnimatorState open = controller.AddState("Open", new AnimationClip("Open")
            .SetCurve("", AnimatedProperty.ScaleX, Keys((0f, 1f), (0.9f, 1.12f), (1.2f, 0.95f), (1.5f, 1.05f)))
            .SetCurve("", AnimatedProperty.ScaleY, Keys((0f, 1f), (0.9f, 0.9f), (1.2f, 1.15f), (1.5f, 1.05f)))
            .SetCurve("Lid", AnimatedProperty.PositionY, Keys((0f, LidClosedY), (1.2f, LidClosedY), (1.5f, LidClosedY + 40f)))
            .SetCurve("Lid", AnimatedProperty.RotationZ, Keys((0f, 0f), (1.2f, 0f), (1.5f, 18f))));
        // The chest rocks 6 degrees to either side and is upright again at 1.1, the moment the lid
        // starts to move. The lid rises only 20, to 160, but turns 25 degrees, the opposite way to
        // the plain opening.
        AnimatorState special = controller.AddState("SpecialOpen", new AnimationClip("SpecialOpen")
            .SetCurve("", AnimatedProperty.RotationZ, Keys((0f, 0f), (0.3f, -6f), (0.5f, 6f), (0.7f, -6f), (0.9f, 6f), (1.1f, 0f)))
            .SetCurve("", AnimatedProperty.ScaleX, Keys((0f, 1f), (1.1f, 1.15f), (1.5f, 1.08f)))
            .SetCurve("", AnimatedProperty.ScaleY, Keys((0f, 1f), (1.1f, 1.2f), (1.5f, 1.08f)))
            .SetCurve("Lid", AnimatedProperty.PositionY, Keys((0f, LidClosedY), (1.1f, LidClosedY), (1.5f, LidClosedY + 20f)))
            .SetCurve("Lid", AnimatedProperty.RotationZ, Keys((0f, 0f), (1.1f, 0f), (1.5f, -25f))));
        // Trigger names must match those in the transitions below and those used by the code that
        // sets them.
        controller.AddTrigger("Open");
        controller.AddTrigger("SpecialOpen");
        // Both openings start from Idle and no transition leads out of either, so a second trigger
        // does not switch an opened chest to the other opening.
        idle.AddTransition(open).OnTrigger("Open");
        idle.AddTransition(special).OnTrigger("SpecialOpen");
        controller.DefaultState = idle;
        return controller;
    }

    /// <summary>
    /// Turns pairs of time and value into a curve; the callers list them in order of time.
    /// </summary>
    static AnimationCurve Keys(params (float Time, float Value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (t, v) in keys) curve.AddKey(t, v);
        return curve;
    }

    static SceneObject BuildCard()
    {
        // The background image sits on the card's root object, so whatever resizes the root, such
        // as a grid cell, resizes the background too.
        UiImage card = RectTransform.Create(RewardCard).SceneObject.AddComponent<UiImage>();
        card.Color = s_card;
        card.Sprite = UiBuild.Rounded;
        card.Type = ImageType.Sliced;
        // The same size as the cells of the reward screen's grids; the two have to be changed
        // together.
        card.RectTransform.SizeDelta = new Vector2(260, 360);
        RewardElement element = card.SceneObject.AddComponent<RewardElement>();
        Label title = UiBuild.Text(card.Transform, "Title", "", 40f, Color.White);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 0.85f), new Vector2(240, 70));
        element.TitleText = title;
        // An accent disc stands in until RewardElement sets a picture, and it remains if there is
        // none.
        UiImage icon = UiBuild.Image(card.Transform, "StandardImage", s_accent, UiBuild.Circle);
        UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.52f), new Vector2(150, 150));
        element.StandardImage = icon;
        Label amount = UiBuild.Text(card.Transform, "AmountText", "", 58f, Color.White);
        UiBuild.Place(amount.RectTransform, new Vector2(0.5f, 0.14f), new Vector2(240, 80));
        amount.Bold = true;
        // One label serves all three kinds of reward, because a card shows one amount at a time.
        // The hero, item and spell groups are left unset, so RewardElement's group switching has
        // no effect on this card.
        element.AmountText = element.HeroAmountText = element.SpellAmountText = amount;
        return card.SceneObject;
    }
}
