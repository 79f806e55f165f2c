/*
 * Assembles the match screen in code and hands every finished part to the InGameUI component that
 * drives it. Build registers the hero bar and damage number templates, creates an inactive root,
 * lets one helper per region add its objects and store references on the hud, and activates the
 * root last. The helpers depend on that order, since they set component fields after adding the
 * component. Parts that appear only at certain moments are left inactive for their owner to show.
 * The arrow sprite is drawn once and shared by the wind and aim indicators.
 */
using System.Numerics;
using Bastionfray.Engine;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game;

/// <summary>
/// Builds the match screen: the castle panels in the top corners, the clock with its fill and the
/// turn counter between them, the wind indicator below, the banners in the middle, the floating
/// damage numbers and the result banner; and the bar each hero carries over its head.
/// </summary>
public static class InGameUITemplate
{
    public const string HeroBarTemplate = "HeroHealthBar";
    public const string DamageNumberTemplate = "HeroDamageNumber";
    const int SortingOrder = 5;

    static readonly Color Panel = new(0.07f, 0.08f, 0.12f, 0.78f);
    /// <summary>
    /// The castle panels, the turn banner and the turn limit comparison all use these two colours,
    /// so a side looks the same everywhere. Changing one here changes it in all three.
    /// </summary>
    static readonly Color PlayerBlue = Color.FromBytes(60, 130, 235);
    static readonly Color EnemyRed = Color.FromBytes(215, 60, 55);
    static Sprite? s_Arrow;

    /// <summary>
    /// The cached arrow is dropped on a static reset, and the next use of Arrow then draws a new
    /// texture.
    /// </summary>
    static InGameUITemplate() => GameHost.RegisterStaticReset(() => s_Arrow = null);

    /// <summary>The match screen under <paramref name="parent"/>, or on a canvas of its own over the 3D view.</summary>
    public static InGameUI Build(Transform? parent = null)
    {
        // Build can run more than once, so each template is registered only when its name is still
        // free. Both must be registered before the Templates.Get calls further down, which look
        // them up by the same names.
        if (!Templates.IsRegistered(HeroBarTemplate)) Templates.Register(HeroBarTemplate, BuildHeroBar);
        if (!Templates.IsRegistered(DamageNumberTemplate)) Templates.Register(DamageNumberTemplate, BuildDamageNumber);

        RectTransform root;
        // Only a screen without a parent gets a canvas of its own, and SortingOrder applies just
        // to that one. Under a parent the root is a plain stretched rectangle that relies on the
        // canvas above it.
        if (parent is null) root = Canvas.CreateRoot("MatchHudCanvas", SortingOrder).RectTransform;
        else
        {
            root = RectTransform.Create("InGameUI", parent);
            root.Stretch();
        }
        // The root stays inactive until everything is wired. Otherwise OnEnable would run inside
        // AddComponent, before the next statement sets the fields: a LocalizedLabel would look up
        // an empty Term, and a CompareSideName would still hold team 0.
        root.SceneObject.SetActive(false);
        Transform t = root.Transform;
        InGameUI hud = root.SceneObject.AddComponent<InGameUI>();

        hud.castleUI_P1 = CastlePanel(t, "CastleP1", false, PlayerBlue);
        hud.castleUI_P2 = CastlePanel(t, "CastleP2", true, EnemyRed);
        BuildClock(hud, t);
        BuildWind(hud, t);
        BuildTurnBanner(hud, t);
        BuildCentreTexts(hud, t);
        HudControlsTemplate.Build(hud, t);

        RectTransform numbers = RectTransform.Create("DamageNumbers", t);
        numbers.Stretch();
        // Floating numbers get a nested canvas that covers the whole screen, separate from the
        // panels.
        hud.damageNumberCanvas = numbers.SceneObject.AddComponent<Canvas>();
        hud.damageNumberPrefab = Templates.Get(DamageNumberTemplate).GetComponent<FloatingHeroDamage>();
        hud.heroBarPrefab = Templates.Get(HeroBarTemplate).GetComponent<HeroHealthBarWorldSpace>();

        hud.gameResultUI = BuildResult(t);
        hud.ReconnectionGO = Overlay(t, "Reconnecting", "TryingToReconnect", dots: true);
        hud.ConnectionLostGO = Overlay(t, "ConnectionLost", "ConnectionLost");

        // All references are set by now, so the enable hooks of the parts left active see a
        // complete screen. Parts that were switched off individually stay hidden.
        root.SceneObject.SetActive(true);
        return hud;
    }

    static CastleHealthUI CastlePanel(Transform parent, string name, bool right, Color team)
    {
        // The same corner serves as anchor and pivot, which makes the offset a plain inset. The
        // left panel sits 24 units in from the top left corner, the right one mirrors it with -24.
        var corner = new Vector2(right ? 1f : 0f, 1f);
        RectTransform panel = RectTransform.Create(name, parent);
        UiBuild.Place(panel, corner, new Vector2(410, 112), new Vector2(right ? -24 : 24, -24), corner);
        CastleHealthUI ui = panel.SceneObject.AddComponent<CastleHealthUI>();

        // The name starts blank and is filled by CastleHealthUI.Bind. Name (48) and bar frame (56)
        // take 104 of the panel's 112 units, which leaves a gap of 8 between them. Names that are
        // too long end in an ellipsis.
        Label owner = UiBuild.Text(panel.Transform, "PlayerName", "", 40f, Color.White, right ? Alignment.MiddleRight : Alignment.MiddleLeft);
        UiBuild.Place(owner.RectTransform, new Vector2(0.5f, 1f), new Vector2(410, 48), Vector2.Zero, new Vector2(0.5f, 1f));
        owner.Bold = true;
        owner.Overflow = TextOverflow.Ellipsis;
        ui.PlayerName = owner;

        UiImage frame = UiBuild.Image(panel.Transform, "BarFrame", team, UiBuild.Rounded);
        UiBuild.Place(frame.RectTransform, new Vector2(0.5f, 0f), new Vector2(410, 56), Vector2.Zero, new Vector2(0.5f, 0f));
        UiImage bar = UiBuild.Image(frame.Transform, "Bar", Color.White);
        bar.RectTransform.Stretch();
        // The bar is inset by 8 on each side, so the 410 by 56 frame shows as a team coloured
        // border around a bar of 394 by 40.
        bar.RectTransform.OffsetMin = new Vector2(8, 8);
        bar.RectTransform.OffsetMax = new Vector2(-8, -8);
        // CastleHealthUI writes the health, damage and shield amounts into this material, so the
        // bar needs this shader's material to show them.
        bar.Material = UiMaterial.ForShader(UiShader.CastleHealthBar);
        bar.RaycastTarget = false;
        ui.castleHealthBar = bar;

        Label percent = UiBuild.Text(frame.Transform, "Percent", "100%", 34f, Color.White);
        percent.RectTransform.Stretch();
        percent.Bold = true;
        ui.castlePercentText = percent;
        return ui;
    }

    static void BuildClock(InGameUI hud, Transform parent)
    {
        var top = new Vector2(0.5f, 1f);
        RectTransform info = RectTransform.Create("TurnInfo", parent);
        // The parts are stacked downwards from the top edge: the disc covers 0 to 172, the fill
        // track 180 to 198 and the turn counter 210 to 264, all inside the 290 units of the
        // holder. Changing one height means moving the parts below it.
        UiBuild.Place(info, top, new Vector2(172, 290), new Vector2(0, -20), top);
        UiImage disc = UiBuild.Image(info.Transform, "Clock", Panel, UiBuild.Circle);
        UiBuild.Place(disc.RectTransform, top, new Vector2(172, 172), Vector2.Zero, top);
        Label timer = UiBuild.Text(disc.Transform, "Timer", "30", 92f, Color.White);
        timer.RectTransform.Stretch();
        timer.Bold = true;
        hud.timerText = timer;

        UiImage track = UiBuild.Image(info.Transform, "TimerFill", Panel, UiBuild.Rounded);
        UiBuild.Place(track.RectTransform, top, new Vector2(172, 18), new Vector2(0, -180), top);
        UiImage fill = UiBuild.Image(track.Transform, "Fill", Color.FromBytes(255, 210, 80), UiBuild.Rounded);
        fill.RectTransform.Stretch();
        Slider slider = track.SceneObject.AddComponent<Slider>();
        // The slider only displays the remaining time, so player input is turned off. It starts
        // full at 1.
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;
        slider.Value = 1f;
        hud.timerFill = slider;

        UiImage counter = UiBuild.Image(info.Transform, "TurnCounter", Panel, UiBuild.Rounded);
        UiBuild.Place(counter.RectTransform, top, new Vector2(172, 54), new Vector2(0, -210), top);
        Label caption = UiBuild.Text(counter.Transform, "Caption", LocaHelper.GetSingleWord("Turn"), 30f, new Color(1f, 1f, 1f, 0.8f), Alignment.MiddleLeft);
        UiBuild.Place(caption.RectTransform, new Vector2(0f, 0.5f), new Vector2(96, 54), new Vector2(14, 0), new Vector2(0f, 0.5f));
        // The text set above is written again by the LocalizedLabel from its Term, on enable and
        // on every language change. Both have to name the same word, or the caption would change
        // as soon as the screen is shown.
        caption.SceneObject.AddComponent<LocalizedLabel>().Term = "SingleWords/Turn";
        Label number = UiBuild.Text(counter.Transform, "Number", "0", 38f, Color.White, Alignment.MiddleRight);
        UiBuild.Place(number.RectTransform, new Vector2(1f, 0.5f), new Vector2(70, 54), new Vector2(-14, 0), new Vector2(1f, 0.5f));
        number.Bold = true;
        hud.turnCounterText = number;
        // The frame holds the clock and its fill too, so hiding the turn info leaves no empty disc behind.
        hud.turnCounter = info.SceneObject;
    }

    static void BuildWind(InGameUI hud, Transform parent)
    {
        var top = new Vector2(0.5f, 1f);
        UiImage box = UiBuild.Image(parent, "Wind", Panel, UiBuild.Rounded);
        UiBuild.Place(box.RectTransform, top, new Vector2(250, 96), new Vector2(0, -370));
        UiImage icon = UiBuild.Image(box.Transform, "Icon", Color.White, UiBuild.Circle);
        UiBuild.Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(52, 0));
        hud.WindIndicatorIcon = icon;
        // Two arrows share the centre of the icon, a solid one of 64 units and a fainter one of
        // 46. Both go into WindObject, so code that handles that list reaches them together.
        foreach ((float size, float alpha) in new[] { (64f, 1f), (46f, 0.7f) })
        {
            UiImage arrow = UiBuild.Image(icon.Transform, "Arrow", new Color(0.08f, 0.08f, 0.12f, alpha), Arrow);
            UiBuild.Place(arrow.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(size, size));
            hud.WindObject.Add(arrow.RectTransform);
        }
        Label speed = UiBuild.Text(box.Transform, "Speed", "0.0", 50f, Color.White, Alignment.MiddleLeft);
        UiBuild.Place(speed.RectTransform, new Vector2(0f, 0.5f), new Vector2(140, 80), new Vector2(105, 0), new Vector2(0f, 0.5f));
        speed.Bold = true;
        hud.WindSpeedText = speed;
        hud.WindObjectContainer = box.SceneObject;

        // The aim gauge is a sibling of the wind box, not a child, so each can be shown without
        // the other. It sits in the bottom left corner and starts hidden.
        UiImage gauge = UiBuild.Image(parent, "AimAngle", Panel, UiBuild.Rounded);
        UiBuild.Place(gauge.RectTransform, new Vector2(0f, 0f), new Vector2(230, 96), new Vector2(24, 170), new Vector2(0f, 0f));
        UiImage needle = UiBuild.Image(gauge.Transform, "Needle", Color.FromBytes(255, 210, 80), Arrow);
        UiBuild.Place(needle.RectTransform, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(52, 0));
        hud.DegreeObject.Add(needle.RectTransform);
        Label degrees = UiBuild.Text(gauge.Transform, "Degrees", "0.0°", 44f, Color.White, Alignment.MiddleLeft);
        UiBuild.Place(degrees.RectTransform, new Vector2(0f, 0.5f), new Vector2(130, 80), new Vector2(95, 0), new Vector2(0f, 0.5f));
        degrees.Bold = true;
        hud.DegreeText = degrees;
        hud.DegreeObjectParent = gauge.SceneObject;
        hud.MinMaxDegreeAngle = new Vector2(-55f, -100f);
        gauge.SceneObject.SetActive(false);
        hud.objectToMove = box.RectTransform;
        RectTransform centre = RectTransform.Create("WindIntroCentre", parent);
        // A rectangle of size zero, which draws nothing and only marks a point at 40 percent of
        // the parent's height. The hud receives it together with the wind box as objectToMove.
        UiBuild.Place(centre, new Vector2(0.5f, 0.4f), Vector2.Zero);
        hud.centerPos_WindAnim = centre;
        box.SceneObject.SetActive(false);
    }

    static void BuildTurnBanner(InGameUI hud, Transform parent)
    {
        RectTransform holder = RectTransform.Create("TurnBanner", parent);
        holder.Stretch();
        // The component sits on the full-size holder, while the band below it is what moves. The
        // component must exist before the band is positioned, because offscreenX is read from it.
        TurnBanner banner = holder.SceneObject.AddComponent<TurnBanner>();
        banner.PlayerColor = PlayerBlue;
        banner.PlayerColorBG = new Color(0.05f, 0.12f, 0.3f, 0.9f);
        banner.EnemyColor = EnemyRed;
        banner.EnemyColorBG = new Color(0.3f, 0.05f, 0.05f, 0.9f);

        UiImage band = UiBuild.Image(holder.Transform, "Band", Color.White);
        UiBuild.Place(band.RectTransform, new Vector2(0.5f, 0.66f), new Vector2(1000, 150));
        UiImage stripe = UiBuild.Image(band.Transform, "Stripe", Color.White);
        UiBuild.Place(stripe.RectTransform, new Vector2(0.5f, 0f), new Vector2(1000, 12), Vector2.Zero, new Vector2(0.5f, 0f));
        Label text = UiBuild.Text(band.Transform, "Text", "", 80f, Color.White);
        text.RectTransform.Stretch();
        text.Bold = true;
        text.UpperCase = true;
        // Band and stripe are created white and sorted into two lists, so the banner can give the
        // background and the accent different colours for each side.
        banner.imagesToColorBG.Add(band);
        banner.imagesToColor.Add(stripe);
        banner.turnText = text;
        banner.bannerToAnimate = band.RectTransform;
        // This replaces the position set by Place. The band starts at the banner's own offscreenX,
        // so it is already at its outer position when the holder is first shown.
        band.RectTransform.AnchoredPosition = new Vector2(banner.offscreenX, 0f);

        UiImage remaining = UiBuild.Image(holder.Transform, "TurnsLeft", Panel, UiBuild.Rounded);
        UiBuild.Place(remaining.RectTransform, new Vector2(0.5f, 0.56f), new Vector2(380, 170));
        Label count = UiBuild.Text(remaining.Transform, "Count", "", 84f, Color.FromBytes(255, 210, 80));
        UiBuild.Place(count.RectTransform, new Vector2(0.5f, 1f), new Vector2(380, 100), new Vector2(0, -8), new Vector2(0.5f, 1f));
        count.Bold = true;
        Label caption = UiBuild.Text(remaining.Transform, "Caption", "", 38f, Color.White);
        UiBuild.Place(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(380, 56), new Vector2(0, 10), new Vector2(0.5f, 0f));
        banner.remainingTurnsBanner = remaining.SceneObject;
        banner.remainingTurnsText = count;
        banner.turnsLeftText = caption;
        // The box for the remaining turns has its own switch inside the holder. Activating the
        // holder alone shows the band without it.
        remaining.SceneObject.SetActive(false);
        hud.turnBanner = banner;
        holder.SceneObject.SetActive(false);
    }

    static void BuildCentreTexts(InGameUI hud, Transform parent)
    {
        Label name = UiBuild.Text(parent, "WhoStarts", "", 96f, Color.White);
        UiBuild.Place(name.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(1000, 120));
        name.Bold = true;
        // The phrase is a child of the name label, so switching the name on or off takes the
        // phrase along. Its top edge is pinned 20 units below the name's bottom edge.
        Label phrase = UiBuild.Text(name.Transform, "Phrase", "", 64f, Color.White);
        UiBuild.Place(phrase.RectTransform, new Vector2(0.5f, 0f), new Vector2(1000, 90), new Vector2(0, -20), new Vector2(0.5f, 1f));
        phrase.Bold = true;
        hud.PlayerGoesFirstBannerText = name;
        hud.PlayerGoesFirstBannerText_2 = phrase;
        name.SceneObject.SetActive(false);

        UiImage frozen = UiBuild.Image(parent, "AllFrozen", Panel, UiBuild.Rounded);
        // The height just fits both lines: the name takes 8 + 76 = 84 units from the top and the
        // caption 10 + 64 = 74 from the bottom, together 158 of 160. A larger font or label needs
        // a taller box.
        UiBuild.Place(frozen.RectTransform, new Vector2(0.5f, 0.27f), new Vector2(820, 160));
        Label who = UiBuild.Text(frozen.Transform, "Name", "", 60f, Color.White);
        UiBuild.Place(who.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 76), new Vector2(0, -8), new Vector2(0.5f, 1f));
        who.Bold = true;
        Label caption = UiBuild.Text(frozen.Transform, "Caption", LocaHelper.GetPhrase("AllHeroesFrozen"), 44f, Color.FromBytes(150, 215, 255));
        UiBuild.Place(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(800, 64), new Vector2(0, 10), new Vector2(0.5f, 0f));
        caption.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/AllHeroesFrozen";
        hud.AllFrozenObject = frozen.SceneObject;
        hud.AllFrozenPlayerText = who;
        frozen.SceneObject.SetActive(false);

        // The enemy turn note stands 60 units above the bottom edge and starts hidden; the hud
        // gets the whole plate, so text and background switch together.
        UiImage enemy = UiBuild.Image(parent, "EnemyOverlay", Panel, UiBuild.Rounded);
        UiBuild.Place(enemy.RectTransform, new Vector2(0.5f, 0f), new Vector2(620, 86), new Vector2(0, 60), new Vector2(0.5f, 0f));
        Label enemyText = UiBuild.Text(enemy.Transform, "Text", LocaHelper.GetPhrase("EnemyTurn"), 44f, Color.White);
        enemyText.RectTransform.Stretch();
        enemyText.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/EnemyTurn";
        hud.EnemyOverlay = enemy.SceneObject;
        enemy.SceneObject.SetActive(false);
    }

    static GameResultUI BuildResult(Transform parent)
    {
        RectTransform rt = RectTransform.Create("GameResult", parent);
        UiBuild.Place(rt, new Vector2(0.5f, 0.55f), new Vector2(960, 220));
        GameResultUI result = rt.SceneObject.AddComponent<GameResultUI>();

        // The backdrop is larger than the result object itself, 900 by 560 against 960 by 220, and
        // is shifted down by 140 so that it also lies behind the comparison. It has its own switch
        // and starts hidden.
        UiImage backdrop = UiBuild.Image(rt.Transform, "Backdrop", Panel, UiBuild.Rounded);
        UiBuild.Place(backdrop.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(900, 560), new Vector2(0, -140));
        result.BGObject = backdrop.SceneObject;
        backdrop.SceneObject.SetActive(false);

        // Builds one plate for each way a match can end. All plates stretch over the same
        // rectangle and would cover each other, so they start inactive and are meant to be shown
        // singly.
        SceneObject Banner(string name, string phrase, Color color)
        {
            UiImage plate = UiBuild.Image(rt.Transform, name, color, UiBuild.Rounded);
            plate.RectTransform.Stretch();
            Label text = UiBuild.Text(plate.Transform, "Text", LocaHelper.GetPhrase(phrase), 72f, Color.White);
            text.RectTransform.Stretch();
            text.Bold = true;
            text.WordWrap = true;
            // Translations differ in length, so the text may wrap and shrink from 72 down to 36 to
            // stay on its plate.
            text.AutoSize = true;
            text.FontSizeMin = 36f;
            text.FontSizeMax = 72f;
            text.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/" + phrase;
            plate.SceneObject.SetActive(false);
            return plate.SceneObject;
        }
        result.CastleDestroyedUI = Banner("CastleDestroyed", "CastleDestroyed", Color.FromBytes(170, 50, 40));
        result.HerosKilledUI = Banner("HeroesKilled", "HeroesKilled", Color.FromBytes(120, 40, 130));
        result.TurnLimitReachedUI = Banner("TurnLimitReached", "TurnLimitReached", Color.FromBytes(40, 90, 160));
        result.EnemyDisconnectedUI = Banner("EnemyDisconnected", "EnemyDisconnected", Color.FromBytes(70, 70, 80));
        result.PlayerDisconnectedUI = Banner("PlayerDisconnected", "PlayerDisconnected", Color.FromBytes(70, 70, 80));
        result.TurnLimitCompareUI = BuildCompare(rt.Transform);
        rt.SceneObject.SetActive(false);
        return result;
    }

    static TurnLimitCompareUI BuildCompare(Transform parent)
    {
        RectTransform rt = RectTransform.Create("Compare", parent);
        // Placed with the same anchor and offset as the backdrop, so both share a centre. At 860
        // by 500 it leaves a margin of 20 at the sides and 30 above and below.
        UiBuild.Place(rt, new Vector2(0.5f, 0.5f), new Vector2(860, 500), new Vector2(0, -140));
        TurnLimitCompareUI compare = rt.SceneObject.AddComponent<TurnLimitCompareUI>();
        Label title = UiBuild.Text(rt.Transform, "Title", LocaHelper.GetPhrase("TurnLimitReached"), 52f, Color.White);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(840, 70), new Vector2(0, -16), new Vector2(0.5f, 1f));
        title.Bold = true;
        title.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/TurnLimitReached";

        (SceneObject Group, Label Text, RectTransform Holder, UiImage Fill, UiImage Glow) Side(string name, float x, Color color)
        {
            RectTransform group = RectTransform.Create(name, rt.Transform);
            // Each side is 300 wide and centred 200 units from the middle, so the player covers
            // -350 to -50 and the enemy 50 to 350, with 100 units free between them.
            UiBuild.Place(group, new Vector2(0.5f, 0f), new Vector2(300, 380), new Vector2(x, 24), new Vector2(0.5f, 0f));
            UiImage glow = UiBuild.Image(group.Transform, "Glow", color with { A = 0.45f }, UiBuild.Circle);
            UiBuild.Place(glow.RectTransform, new Vector2(0.5f, 0f), new Vector2(300, 300), new Vector2(0, 130), new Vector2(0.5f, 0.5f));
            glow.SceneObject.SetActive(false);
            Label owner = UiBuild.Text(group.Transform, "Name", "", 40f, Color.White);
            UiBuild.Place(owner.RectTransform, new Vector2(0.5f, 0f), new Vector2(300, 52), Vector2.Zero, new Vector2(0.5f, 0f));
            owner.Bold = true;
            owner.Overflow = TextOverflow.Ellipsis;
            // The team follows from the object's name: only "Player" gives 0, anything else gives
            // 1. Renaming that side without changing this test would make both sides show the
            // enemy.
            owner.SceneObject.AddComponent<CompareSideName>().team = name == "Player" ? 0 : 1;
            UiImage track = UiBuild.Image(group.Transform, "Track", new Color(0f, 0f, 0f, 0.5f), UiBuild.Rounded);
            // The track stands left of the group's centre to leave room for the percentage beside
            // it. It starts at 64, above the 52 units of the name.
            UiBuild.Place(track.RectTransform, new Vector2(0.5f, 0f), new Vector2(96, 200), new Vector2(-50, 64), new Vector2(0.5f, 0f));
            UiImage fill = UiBuild.Image(track.Transform, "Fill", color);
            fill.RectTransform.Stretch();
            // A vertically filled image shows part of its height by fill amount, so the rectangle
            // itself can stay stretched over the track.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Vertical;
            RectTransform holder = RectTransform.Create("PercentHolder", track.Transform);
            UiBuild.Place(holder, new Vector2(0.5f, 0f), new Vector2(150, 60), new Vector2(110, 0));
            Label text = UiBuild.Text(holder.Transform, "Percent", "100%", 46f, Color.White, Alignment.MiddleLeft);
            text.RectTransform.Stretch();
            text.Bold = true;
            return (group.SceneObject, text, holder, fill, glow);
        }
        // The two deconstructions below depend on the order of Side's result. Fill and glow have
        // the same type, so swapping them would still compile.
        var player = Side("Player", -200, PlayerBlue);
        var enemy = Side("Enemy", 200, EnemyRed);
        (compare.playerScaleGroup, compare.playerLifeText, compare.playerLifeTextParent, compare.playerLifeFill, compare.playerGlow) = player;
        (compare.enemyScaleGroup, compare.enemyLifeText, compare.enemyLifeTextParent, compare.enemyLifeFill, compare.enemyGlow) = enemy;
        // Equals the height of the 200 unit track that the percent holder is parented to. Keep the
        // two in step.
        compare.textParentMaxY = 200f;
        rt.SceneObject.SetActive(false);
        return compare;
    }

    static SceneObject Overlay(Transform parent, string name, string phrase, bool dots = false)
    {
        UiImage dim = UiBuild.Image(parent, name, new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        Label text = UiBuild.Text(dim.Transform, "Text", LocaHelper.GetPhrase(phrase), 60f, Color.White);
        UiBuild.Place(text.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(960, 200));
        text.WordWrap = true;
        // Exactly one component owns the text, since two would overwrite each other.
        // AnimatedDotsText takes the bare phrase key, while LocalizedLabel needs the term with its
        // "Phrases/" prefix.
        if (dots) text.SceneObject.AddComponent<AnimatedDotsText>().phraseKey = phrase;
        else text.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/" + phrase;
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }

    static SceneObject BuildHeroBar()
    {
        var root = new SceneObject(HeroBarTemplate);
        // The template is built and returned inactive, so its components do not start working on a
        // half-built bar. A copy has to be activated before it shows.
        root.SetActive(false);
        RectTransform rt = RectTransform.Of(root);
        rt.SizeDelta = new Vector2(200, 44);
        // The bar lives in the 3D world, so its layout units are scaled down: 200 by 44 becomes
        // 1.8 by about 0.4 world units.
        root.Transform.LocalScale = new Vector3(0.009f);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        RectTransform visual = RectTransform.Create("Visual", root.Transform);
        visual.Stretch();
        UiImage frame = UiBuild.Image(visual.Transform, "Frame", new Color(0.05f, 0.05f, 0.08f, 0.9f), UiBuild.Rounded);
        // Shifted right by 16, the 168 wide frame ends exactly at the right edge (16 + 84 = 100)
        // and leaves 32 units on the left for the level badge.
        UiBuild.Place(frame.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(168, 36), new Vector2(16, 0));
        UiImage bar = UiBuild.Image(frame.Transform, "Bar", Color.White);
        bar.RectTransform.Stretch();
        bar.RectTransform.OffsetMin = new Vector2(5, 5);
        bar.RectTransform.OffsetMax = new Vector2(-5, -5);
        bar.Material = UiMaterial.ForShader(UiShader.HeroHealthBar);
        UiImage badge = UiBuild.Image(visual.Transform, "Level", Color.FromBytes(255, 200, 70), UiBuild.Circle);
        UiBuild.Place(badge.RectTransform, new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(22, 0));
        Label level = UiBuild.Text(badge.Transform, "Text", "1", 30f, Color.FromBytes(30, 25, 10));
        level.RectTransform.Stretch();
        level.Bold = true;
        HeroHealthBarWorldSpace hb = root.AddComponent<HeroHealthBarWorldSpace>();
        hb.heroHealthBar = bar;
        hb.heroLvl = level;
        // The visible parts hang under a child of their own, so the component on the root can hide
        // them without switching itself off.
        hb.visualRoot = visual.SceneObject;
        hb.worldOffset = new Vector3(0f, 2.3f, 0f);
        hb.healthPerDivider = 200f;
        hb.dividerWidth = 3f;
        return root;
    }

    static SceneObject BuildDamageNumber()
    {
        RectTransform rt = RectTransform.Create(DamageNumberTemplate);
        // Like the hero bar, this template is handed out inactive. The label and
        // FloatingHeroDamage share one object, and Build fetches the component from it by the
        // template's name.
        rt.SceneObject.SetActive(false);
        UiBuild.Place(rt, new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        Label label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = 64f;
        label.Bold = true;
        label.Color = Color.FromBytes(255, 90, 70);
        label.Alignment = Alignment.MiddleCenter;
        rt.SceneObject.AddComponent<FloatingHeroDamage>();
        return rt.SceneObject;
    }

    /// <summary>An arrow pointing up, white, for tinting.</summary>
    static Sprite Arrow => s_Arrow ??= MakeArrow();

    static Sprite MakeArrow()
    {
        const int size = 64;
        var tex = new Texture(size, size, "HudArrow");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres: u runs from about -0.49 to 0.49 across, v from about
                // 0.01 to 0.99 upwards.
                float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size;
                // The head fills the upper half, and its half-width shrinks linearly to the tip:
                // 0.45 at v = 0.5, 0.225 at v = 0.75.
                bool head = v >= 0.5f && MathF.Abs(u) <= (1f - v) * 0.9f;
                // The shaft reaches up to 0.55, slightly into the head, so no gap can open between
                // them. In pixels it covers rows 4 to 34 and is 14 wide.
                bool shaft = v < 0.55f && v > 0.06f && MathF.Abs(u) <= 0.11f;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, head || shaft ? 1f : 0f));
            }
        tex.Apply();
        return new Sprite(tex, name: "HudArrow");
    }
}

/// <summary>Names a side of the turn-limit comparison each time it shows.</summary>
public sealed class CompareSideName : Behaviour
{
    public int team;

    protected override void OnEnable()
    {
        // Runs each time the comparison is shown, so the name is current even though the screen
        // was built before the match. Team 0 is always the local "You"; for the other side a
        // missing service, player or name gives an empty label.
        if (GetComponent<Label>() is not { } label) return;
        label.Text = team == 0 ? LocaHelper.GetSingleWord("You") : World.Services.Get<CastleSpawnManager>()?.GetPlayerInfo(team)?.PlayerName ?? "";
    }
}
