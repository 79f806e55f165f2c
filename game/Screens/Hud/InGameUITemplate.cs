/*
 * Assembles the match HUD in code. Build registers the templates, creates a root that stays
 * inactive while it is filled, lets one builder after another hang a subtree under it, and
 * switches the root on once the references are in place. Each builder creates its controls and
 * stores them in the fields of the behaviour that drives them at run time; parts that depend on
 * the state of the match start hidden. Templates are found by string key, so they must be
 * registered before the castle panels and prefab fields ask for them. The builders share the three
 * palette colours and one arrow sprite, kept per world. CompareSideName works later, writing a
 * side's name when its label is enabled.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// Builds the match screen: the castle panels in the top corners, the clock with its fill and the
/// turn counter between them, the wind indicator below, the banners in the middle, the floating
/// damage numbers and the result banner; and the bar each hero carries over its head.
/// </summary>
public static class InGameUITemplate
{
    /// <summary>
    /// These keys do double duty: Build registers and looks up a builder under each one, and the
    /// builder gives the same string to the root object it creates.
    /// </summary>
    public const string HeroBarTemplate = "HeroHealthBar";
    public const string DamageNumberTemplate = "HeroDamageNumber";
    public const string PortraitTemplate = "HeroHealthPortrait";
    public const string BuffIconTemplate = "BuffIcon";
    public const string BuffInfoTemplate = "BuffInfo";
    /// <summary>
    /// Used only when Build creates its own canvas. Under a given parent this number is not
    /// applied.
    /// </summary>
    const int SortingOrder = 5;

    /// <summary>
    /// Partly transparent, so the match stays visible through the HUD's dark panels.
    /// </summary>
    static readonly Color s_panel = new(0.07f, 0.08f, 0.12f, 0.78f);
    /// <summary>
    /// Blue marks the left castle panel and the player's side of the comparison, red the right
    /// panel and the enemy's. The turn banner and the portraits receive the same pair, so a change
    /// here recolours them together.
    /// </summary>
    static readonly Color s_playerBlue = Color.FromBytes(60, 130, 235);
    static readonly Color s_enemyRed = Color.FromBytes(215, 60, 55);
    // The sprite built for one run's world.
    sealed class Built
    {
        /// <summary>
        /// Null until the Arrow property is first read; that read draws the sprite and stores it
        /// here for later ones.
        /// </summary>
        internal Sprite? Arrow;
    }

    /// <summary>
    /// Asks the current world for its holder on each read instead of keeping the sprite in a static
    /// field, so a new world starts with an empty holder and draws its own arrow. World.Current
    /// must be set before a builder that uses the arrow runs.
    /// </summary>
    static Built Sprites => World.Current.Services.GetOrAdd<Built>();

    /// <summary>The match screen under <paramref name="parent"/>, or on a canvas of its own over the 3D view.</summary>
    public static InGameUI Build(Transform? parent = null)
    {
        // The checks let Build run more than once without registering a key twice. This block has
        // to stay first: CastlePanel fetches the portrait, buff icon and buff info templates, and
        // the damage number and hero bar are fetched further down.
        if (!Templates.IsRegistered(HeroBarTemplate)) Templates.Register(HeroBarTemplate, BuildHeroBar);
        if (!Templates.IsRegistered(DamageNumberTemplate)) Templates.Register(DamageNumberTemplate, BuildDamageNumber);
        if (!Templates.IsRegistered(PortraitTemplate)) Templates.Register(PortraitTemplate, BuildPortrait);
        if (!Templates.IsRegistered(BuffIconTemplate)) Templates.Register(BuffIconTemplate, BuildBuffIcon);
        if (!Templates.IsRegistered(BuffInfoTemplate)) Templates.Register(BuffInfoTemplate, BuildBuffInfo);

        RectTransform root;
        // Without a parent the HUD gets a root canvas of its own; with one it becomes a stretched
        // child and relies on a canvas further up, which BuildFingerPointer later searches for.
        if (parent is null) root = Canvas.CreateRoot("MatchHudCanvas", SortingOrder).RectTransform;
        else
        {
            root = RectTransform.Create("InGameUI", parent);
            root.Stretch();
        }
        // Keeps the tree inactive while it is put together, so that behaviours are not enabled
        // with their fields still empty. The matching SetActive(true) comes just before the
        // return, and anything that needs wiring belongs between the two.
        root.SceneObject.SetActive(false);
        Transform t = root.Transform;
        InGameUI hud = root.SceneObject.AddComponent<InGameUI>();
        root.SceneObject.AddComponent<BuffInfoManager>();

        // Children created later are drawn over earlier ones, so the order of these calls is also
        // the stacking order. Moving a call can put one part of the HUD over or under another.
        hud.castleUI_P1 = CastlePanel(t, "CastleP1", false, s_playerBlue);
        hud.castleUI_P2 = CastlePanel(t, "CastleP2", true, s_enemyRed);
        BuildClock(hud, t);
        // The indicator sits on the root rather than on the wind box, because the box and the
        // angle gauge are both switched off at the end of BuildWind. On the box it would be
        // switched off along with it.
        hud.Wind = root.SceneObject.AddComponent<WindIndicator>();
        BuildWind(hud.Wind, t);
        BuildTurnBanner(hud, t);
        BuildCentreTexts(hud, t);
        HudControlsTemplate.Build(hud, t);
        BuildCancelShot(hud, t);
        hud.dragonFlightHud = BuildDragonFlight(t);
        hud.AimingHint = BuildAimingHint(t);
        hud.StepHintText = BuildStepHint(t);
        hud.GoalHintText = BuildGoalHint(t);
        hud.gameIntro = GameIntroTemplate.Build(t);

        RectTransform numbers = RectTransform.Create("DamageNumbers", t);
        numbers.Stretch();
        hud.damageNumberCanvas = numbers.SceneObject.AddComponent<Canvas>();
        // The prefab fields hold a component, not the object, so the lookup works only while the
        // builder adds that component to the template's root. Moving FloatingHeroDamage or
        // HeroHealthBarWorldSpace onto a child would break these two lines.
        hud.damageNumberPrefab = Templates.Get(DamageNumberTemplate).GetComponent<FloatingHeroDamage>();
        hud.heroBarPrefab = Templates.Get(HeroBarTemplate).GetComponent<HeroHealthBarWorldSpace>();

        // The layer for buff descriptions is created after the castle panels so that the bubbles
        // cover them. That is also why the panels get their reference to it here and not in
        // CastlePanel, which runs before the layer exists.
        RectTransform infos = RectTransform.Create("BuffInfos", t);
        infos.Stretch();
        foreach (CastleHealthUI? panel in new[] { hud.castleUI_P1, hud.castleUI_P2 }) panel!.buffInfoSpawnRoot = infos;

        // The result and the two connection overlays come last, which puts them over the rest of
        // the HUD.
        hud.gameResultUI = BuildResult(t);
        hud.ReconnectionGO = Overlay(t, "Reconnecting", "TryingToReconnect", dots: true);
        hud.ConnectionLostGO = Overlay(t, "ConnectionLost", "ConnectionLost");

        // Parts that were switched off one by one keep their own inactive flag, so turning the
        // root on does not reveal them.
        root.SceneObject.SetActive(true);
        return hud;
    }

    /// <summary>
    /// Builds both castle panels from one layout, mirrored by the right flag. The corner serves as
    /// anchor and pivot alike, so the offset is measured from the panel's own corner: on the right,
    /// anchor (1, 1) with offset (-24, -24) leaves 24 units between the panel and the parent's
    /// right and top edges.
    /// </summary>
    static CastleHealthUI CastlePanel(Transform parent, string name, bool right, Color team)
    {
        var corner = new Vector2(right ? 1f : 0f, 1f);
        RectTransform panel = RectTransform.Create(name, parent);
        UiBuild.Place(panel, corner, new Vector2(410, 112), new Vector2(right ? -24 : 24, -24), corner);
        CastleHealthUI ui = panel.SceneObject.AddComponent<CastleHealthUI>();

        Label owner = UiBuild.Text(panel.Transform, "PlayerName", "", 40f, Color.White, right ? Alignment.MiddleRight : Alignment.MiddleLeft);
        // The panel is 112 high: the name takes the top 48 and the bar frame the bottom 56, which
        // leaves a gap of 8.
        UiBuild.Place(owner.RectTransform, new Vector2(0.5f, 1f), new Vector2(410, 48), Vector2.Zero, new Vector2(0.5f, 1f));
        owner.Bold = true;
        owner.Overflow = TextOverflow.Ellipsis;
        ui.PlayerName = owner;

        UiImage frame = UiBuild.Decoration(panel.Transform, "BarFrame", team, UiBuild.Rounded, new Vector2(0.5f, 0f), new Vector2(410, 56), Vector2.Zero, new Vector2(0.5f, 0f));
        UiImage bar = UiBuild.Image(frame.Transform, "Bar", Color.White);
        UiBuild.Inset(bar.RectTransform, 8, 8);
        // The bar image keeps its full size inside the frame; how full it looks is a matter for
        // the shader material, not for the rectangle's width.
        bar.Material = UiMaterial.ForShader(UiShader.CastleHealthBar);
        bar.RaycastTarget = false;
        ui.castleHealthBar = bar;

        Label percent = UiBuild.Caption(frame.Transform, "Percent", "100%", 34f, Color.White);
        ui.castlePercentText = percent;

        Alignment side = right ? Alignment.MiddleRight : Alignment.MiddleLeft;
        // Both rows hang below the panel and are measured from its top edge. The heroes start at
        // 118, 6 under the 112 high panel, and run 150 down to 268; the buffs start at 276, 8
        // further on. Changing the portrait height means moving the buff row too.
        ui.heroListRoot = Row(panel.Transform, "Heroes", corner, new Vector2(410, 150), -118f, side);
        ui.heroPortraitPrefab = Templates.Get(PortraitTemplate).GetComponent<HeroHealthPortrait>();
        ui.buffListRoot = Row(panel.Transform, "Buffs", corner, new Vector2(410, 76), -276f, side);
        ui.buffUIPrefab = Templates.Get(BuffIconTemplate).GetComponent<BuffUI>();
        ui.buffInfoPrefab = Templates.Get(BuffInfoTemplate).GetComponent<BuffInfoUI>();
        return ui;
    }

    /// <summary>
    /// Makes a row that lines its children up from the panel's outer edge, left or right according
    /// to side. At a spacing of 8, three portraits of 128 take 400 of the 410 units, and five buff
    /// icons of 72 take 392.
    /// </summary>
    static Transform Row(Transform panel, string name, Vector2 corner, Vector2 size, float y, Alignment side)
    {
        RectTransform row = RectTransform.Create(name, panel);
        UiBuild.Place(row, corner, size, new Vector2(0f, y), corner);
        HorizontalLayout layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 8f;
        layout.ChildAlignment = side;
        // The row only positions its children. Portraits and buff icons keep the size set in their
        // templates, so a template that set no size would have none here.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        return row.Transform;
    }

    /// <summary>
    /// Stacks the clock parts in one frame, each measured from the frame's top: the disc from 0 to
    /// 172, the time bar at 180, and the turn counter from 210 to 264, inside a height of 290.
    /// </summary>
    static void BuildClock(InGameUI hud, Transform parent)
    {
        var top = new Vector2(0.5f, 1f);
        RectTransform info = RectTransform.Create("TurnInfo", parent);
        UiBuild.Place(info, top, new Vector2(172, 290), new Vector2(0, -20), top);
        UiImage disc = UiBuild.Decoration(info.Transform, "Clock", s_panel, UiBuild.Circle, top, new Vector2(172, 172), Vector2.Zero, top);
        Label timer = UiBuild.Caption(disc.Transform, "Timer", "30", 92f, Color.White);
        hud.timerText = timer;

        Slider slider = UiBuild.PlacedBar(info.Transform, "TimerFill", s_panel, Color.FromBytes(255, 210, 80), top, new Vector2(172, 18), new Vector2(0, -180)).Slider;
        slider.Value = 1f;
        hud.timerFill = slider;

        UiImage counter = UiBuild.Decoration(info.Transform, "TurnCounter", s_panel, UiBuild.Rounded, top, new Vector2(172, 54), new Vector2(0, -210), top);
        Label caption = UiBuild.Text(counter.Transform, "Caption", LocaHelper.GetSingleWord("Turn"), 30f, new Color(1f, 1f, 1f, 0.8f), Alignment.MiddleLeft);
        UiBuild.Place(caption.RectTransform, new Vector2(0f, 0.5f), new Vector2(96, 54), new Vector2(14, 0), new Vector2(0f, 0.5f));
        // The caption gets its text straight away from LocaHelper, and the LocalizedLabel is given
        // the same entry as a term. GetSingleWord goes with the prefix "SingleWords/" and
        // GetPhrase with "Phrases/", here and in the other captions, so the key must be changed in
        // both places.
        caption.SceneObject.AddComponent<LocalizedLabel>().Term = "SingleWords/Turn";
        Label number = UiBuild.Text(counter.Transform, "Number", "0", 38f, Color.White, Alignment.MiddleRight);
        UiBuild.Place(number.RectTransform, new Vector2(1f, 0.5f), new Vector2(70, 54), new Vector2(-14, 0), new Vector2(1f, 0.5f));
        number.Bold = true;
        hud.turnCounterText = number;
        // The frame holds the clock and its fill too, so hiding the turn info leaves no empty disc behind.
        hud.turnCounter = info.SceneObject;
    }

    /// <summary>
    /// Builds the wind box and the elevation gauge, both driven by the one WindIndicator. Both
    /// start hidden, and the indicator holds each container so that it can show them.
    /// </summary>
    static void BuildWind(WindIndicator wind, Transform parent)
    {
        var top = new Vector2(0.5f, 1f);
        UiImage box = UiBuild.Decoration(parent, "Wind", s_panel, UiBuild.Rounded, top, new Vector2(250, 96), new Vector2(0, -370));
        UiImage icon = UiBuild.Decoration(box.Transform, "Icon", Color.White, UiBuild.Circle, new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(52, 0));
        wind.WindIndicatorIcon = icon;
        // The third arrow lies under the first; it alone stays, a size smaller, in the overhead view.
        UiImage flat = UiBuild.Decoration(icon.Transform, "ArrowTopDown", new Color(0.08f, 0.08f, 0.12f, 1f), Arrow, new Vector2(0.5f, 0.5f), new Vector2(64f, 64f));
        // Adds the large solid arrow first and the smaller, fainter one second, so they take
        // places 0 and 1 in WindObject.
        foreach ((float size, float alpha) in new[] { (64f, 1f), (46f, 0.7f) })
        {
            UiImage arrow = UiBuild.Decoration(icon.Transform, "Arrow", new Color(0.08f, 0.08f, 0.12f, alpha), Arrow, new Vector2(0.5f, 0.5f), new Vector2(size, size));
            wind.WindObject.Add(arrow.RectTransform);
        }
        // The flat arrow was created before the loop to be drawn underneath, but is added after it
        // to take place 2. Creation order decides what covers what and list order decides the
        // index, so neither step can simply be merged into the other.
        wind.WindObject.Add(flat.RectTransform);
        Label speed = UiBuild.Text(box.Transform, "Speed", "0.0", 50f, Color.White, Alignment.MiddleLeft);
        UiBuild.Place(speed.RectTransform, new Vector2(0f, 0.5f), new Vector2(140, 80), new Vector2(105, 0), new Vector2(0f, 0.5f));
        speed.Bold = true;
        wind.WindSpeedText = speed;
        wind.WindObjectContainer = box.SceneObject;

        // The barrel's elevation: the needle tilts with it and the number reads it in degrees, under its name.
        UiImage gauge = UiBuild.Decoration(parent, "AimAngle", s_panel, UiBuild.Rounded, new Vector2(0f, 0f), new Vector2(270, 110), new Vector2(24, 170), new Vector2(0f, 0f));
        UiImage needle = UiBuild.Decoration(gauge.Transform, "Needle", Color.FromBytes(255, 210, 80), Arrow, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(52, 0));
        // The needle is the same upward arrow as the wind's, tinted yellow, and goes into a list
        // of its own, so turning it does not touch the wind arrows.
        wind.DegreeObject.Add(needle.RectTransform);
        Label caption = UiBuild.Text(gauge.Transform, "Caption", LocaHelper.GetSingleWord("AimAngle"), 26f, new Color(1f, 1f, 1f, 0.75f), Alignment.MiddleLeft);
        UiBuild.Place(caption.RectTransform, new Vector2(0f, 1f), new Vector2(165, 36), new Vector2(95, -6), new Vector2(0f, 1f));
        caption.Overflow = TextOverflow.Ellipsis;
        caption.SceneObject.AddComponent<LocalizedLabel>().Term = "SingleWords/AimAngle";
        Label degrees = UiBuild.Text(gauge.Transform, "Degrees", "0.0°", 44f, Color.White, Alignment.MiddleLeft);
        UiBuild.Place(degrees.RectTransform, new Vector2(0f, 0f), new Vector2(165, 64), new Vector2(95, 6), new Vector2(0f, 0f));
        degrees.Bold = true;
        // "-35.0°" stays on one line: it shrinks rather than wraps.
        degrees.WordWrap = false;
        degrees.AutoSize = true;
        degrees.FontSizeMin = 28f;
        degrees.FontSizeMax = 44f;
        wind.DegreeText = degrees;
        wind.DegreeObjectParent = gauge.SceneObject;
        wind.MinMaxDegreeAngle = new Vector2(-55f, -100f);
        gauge.SceneObject.SetActive(false);
        wind.objectToMove = box.RectTransform;
        // An empty marker at 40 percent of the parent's height, with no size and no graphic, since
        // only its position is wanted. Being anchored by fraction, it keeps its place on screens
        // of other shapes.
        RectTransform centre = RectTransform.Create("WindIntroCentre", parent);
        UiBuild.Place(centre, new Vector2(0.5f, 0.4f), Vector2.Zero);
        wind.centerPos_WindAnim = centre;
        box.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the sliding turn band and, beside it in the same holder, the plate that counts the
    /// turns left. The holder is switched off as a whole, and the plate has a second switch of its
    /// own, so showing the banner does not by itself show the count.
    /// </summary>
    static void BuildTurnBanner(InGameUI hud, Transform parent)
    {
        RectTransform holder = RectTransform.Create("TurnBanner", parent);
        holder.Stretch();
        TurnBanner banner = holder.SceneObject.AddComponent<TurnBanner>();
        banner.PlayerColor = s_playerBlue;
        banner.PlayerColorBG = new Color(0.05f, 0.12f, 0.3f, 0.9f);
        banner.EnemyColor = s_enemyRed;
        banner.EnemyColorBG = new Color(0.3f, 0.05f, 0.05f, 0.9f);

        UiImage band = UiBuild.Decoration(holder.Transform, "Band", Color.White, null, new Vector2(0.5f, 0.66f), new Vector2(1000, 150));
        // The stripe and the text are children of the band, so they travel with it when the band
        // is moved.
        UiImage stripe = UiBuild.Decoration(band.Transform, "Stripe", Color.White, null, new Vector2(0.5f, 0f), new Vector2(1000, 12), Vector2.Zero, new Vector2(0.5f, 0f));
        Label text = UiBuild.Caption(band.Transform, "Text", "", 80f, Color.White);
        text.UpperCase = true;
        // Band and stripe are created white because their colour comes later from the banner's
        // colour fields: the band is listed for the dark background shades, the stripe for the
        // bright team colours.
        banner.imagesToColorBG.Add(band);
        banner.imagesToColor.Add(stripe);
        banner.turnText = text;
        banner.bannerToAnimate = band.RectTransform;
        // The starting position is read from the banner's own offscreenX, so the band begins where
        // the animation expects it, even if that value is changed there.
        band.RectTransform.AnchoredPosition = new Vector2(banner.offscreenX, 0f);

        UiImage remaining = UiBuild.Decoration(holder.Transform, "TurnsLeft", s_panel, UiBuild.Rounded, new Vector2(0.5f, 0.56f), new Vector2(380, 170));
        Label count = UiBuild.Text(remaining.Transform, "Count", "", 84f, Color.FromBytes(255, 210, 80));
        UiBuild.Place(count.RectTransform, new Vector2(0.5f, 1f), new Vector2(380, 100), new Vector2(0, -8), new Vector2(0.5f, 1f));
        count.Bold = true;
        Label caption = UiBuild.Text(remaining.Transform, "Caption", "", 38f, Color.White);
        UiBuild.Place(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(380, 56), new Vector2(0, 10), new Vector2(0.5f, 0f));
        banner.remainingTurnsBanner = remaining.SceneObject;
        banner.remainingTurnsText = count;
        banner.turnsLeftText = caption;
        remaining.SceneObject.SetActive(false);
        hud.turnBanner = banner;
        holder.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds three separate messages: who starts, the notice that a side's heroes are all frozen,
    /// and the enemy's turn. Labels created with empty text have theirs filled in during the match;
    /// the fixed captions are translated here.
    /// </summary>
    static void BuildCentreTexts(InGameUI hud, Transform parent)
    {
        Label name = UiBuild.Text(parent, "WhoStarts", "", 96f, Color.White);
        UiBuild.Place(name.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(1000, 120));
        name.Bold = true;
        Label phrase = UiBuild.Text(name.Transform, "Phrase", "", 64f, Color.White);
        // The phrase is a child of the name and hangs by its top edge 20 units below the name's
        // bottom edge. Hiding the name therefore hides both lines, and one SetActive call is
        // enough.
        UiBuild.Place(phrase.RectTransform, new Vector2(0.5f, 0f), new Vector2(1000, 90), new Vector2(0, -20), new Vector2(0.5f, 1f));
        phrase.Bold = true;
        hud.PlayerGoesFirstBannerText = name;
        hud.PlayerGoesFirstBannerText_2 = phrase;
        name.SceneObject.SetActive(false);

        UiImage frozen = UiBuild.Decoration(parent, "AllFrozen", s_panel, UiBuild.Rounded, new Vector2(0.5f, 0.27f), new Vector2(820, 160));
        Label who = UiBuild.Text(frozen.Transform, "Name", "", 60f, Color.White);
        UiBuild.Place(who.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 76), new Vector2(0, -8), new Vector2(0.5f, 1f));
        who.Bold = true;
        Label caption = UiBuild.Text(frozen.Transform, "Caption", LocaHelper.GetPhrase("AllHeroesFrozen"), 44f, Color.FromBytes(150, 215, 255));
        UiBuild.Place(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(800, 64), new Vector2(0, 10), new Vector2(0.5f, 0f));
        caption.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/AllHeroesFrozen";
        hud.AllFrozenObject = frozen.SceneObject;
        hud.AllFrozenPlayerText = who;
        frozen.SceneObject.SetActive(false);

        UiImage enemy = UiBuild.Decoration(parent, "EnemyOverlay", s_panel, UiBuild.Rounded, new Vector2(0.5f, 0f), new Vector2(620, 86), new Vector2(0, 60), new Vector2(0.5f, 0f));
        Label enemyText = UiBuild.Text(enemy.Transform, "Text", LocaHelper.GetPhrase("EnemyTurn"), 44f, Color.White);
        enemyText.RectTransform.Stretch();
        enemyText.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/EnemyTurn";
        hud.EnemyOverlay = enemy.SceneObject;
        enemy.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shared with BuildGoalHint, which places its strip below the Cancel disc. Changing either
    /// value moves that strip as well.
    /// </summary>
    const float CancelShotTop = 330f, CancelShotSize = 170f;

    /// <summary>The zone a held aim slides onto to call the shot off.</summary>
    static void BuildCancelShot(InGameUI hud, Transform parent)
    {
        // High in the left corner, under the side's portraits: a drag that aims far left or low never
        // reaches it, only one made for it.
        var corner = new Vector2(0f, 1f);
        RectTransform holder = RectTransform.Create("CancelShot", parent);
        UiBuild.Place(holder, corner, new Vector2(CancelShotSize, CancelShotSize), new Vector2(24, -CancelShotTop), corner);
        // The disc starts in the dim rest colour, and the zone is handed only the bright armed
        // one.
        Color rest = new(0.55f, 0.08f, 0.06f, 0.85f), armed = new(0.95f, 0.18f, 0.1f, 1f);
        UiImage disc = UiBuild.Image(holder.Transform, "Disc", rest, UiBuild.Circle);
        disc.RectTransform.Stretch();
        // The disc takes no presses itself, so it does not catch the drag that aims the shot.
        disc.RaycastTarget = false;
        Label cross = UiBuild.Text(disc.Transform, "Cross", "X", 80f, Color.White);
        UiBuild.Place(cross.RectTransform, new Vector2(0.5f, 0.6f), new Vector2(120, 90));
        cross.Bold = true;
        Label caption = UiBuild.Text(disc.Transform, "Caption", LocaHelper.GetSingleWord("Cancel"), 30f, Color.White);
        UiBuild.Place(caption.RectTransform, new Vector2(0.5f, 0.25f), new Vector2(160, 40));
        caption.Bold = true;
        caption.Overflow = TextOverflow.Ellipsis;
        caption.SceneObject.AddComponent<LocalizedLabel>().Term = "SingleWords/Cancel";
        ReleaseButton zone = holder.SceneObject.AddComponent<ReleaseButton>();
        zone.targetVisual = disc.Transform;
        // OnStay leads to the cancel and OnRelease to carrying on with the shot, which is easy to
        // read the wrong way round. Swapping the two lines would turn each outcome into the other.
        // The listeners are methods of this hud, so it has to exist before the zone is built.
        zone.OnStay.AddListener(hud.OnCancelShoot);
        zone.OnRelease.AddListener(hud.OnContinueShoot);
        zone.armedImage = disc;
        zone.armedColor = armed;
        hud.CancelShotButton = holder.SceneObject;
        holder.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the strip shown during a dragon flight: progress at the top, shot icons in the
    /// middle, the control text at the bottom. At 200 high and 460 from the bottom it stands clear
    /// of the aiming hint, which ends at 330 + 96 = 426.
    /// </summary>
    static DragonFlightHud BuildDragonFlight(Transform parent)
    {
        UiImage strip = BottomStrip(parent, "DragonFlight", 200, 460);
        DragonFlightHud flight = strip.SceneObject.AddComponent<DragonFlightHud>();

        UiImage track = UiBuild.Decoration(strip.Transform, "Progress", new Color(0f, 0f, 0f, 0.5f), UiBuild.Rounded, new Vector2(0.5f, 1f), new Vector2(560, 26), new Vector2(0, -18), new Vector2(0.5f, 1f));
        UiImage fill = UiBuild.Image(track.Transform, "Fill", Color.White, UiBuild.Rounded);
        fill.RectTransform.Stretch();
        // With the pivot on the left edge, scaling or narrowing the fill keeps its left end in
        // place. With a central pivot the bar would shrink towards its middle.
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        fill.RaycastTarget = false;
        flight.progressFill = fill.RectTransform;
        flight.progressFillImage = fill;

        RectTransform icons = RectTransform.Create("Shots", strip.Transform);
        UiBuild.Place(icons, new Vector2(0.5f, 0.5f), new Vector2(560, 70), new Vector2(0, 2));
        HorizontalLayout row = icons.SceneObject.AddComponent<HorizontalLayout>();
        row.Spacing = 12f;
        row.ChildAlignment = Alignment.MiddleCenter;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        flight.shotIconsParent = icons;
        RectTransform templates = RectTransform.Create("ShotTemplates", strip.Transform);
        // The holder is inactive, not the icons in it. The three icons stay out of sight here, yet
        // a copy placed under the visible "Shots" row shows without being switched on. Their
        // colours are read from the flight component, so it has to be added first.
        templates.SceneObject.SetActive(false);
        flight.fireShotPrefab = ShotIcon(templates.Transform, flight.fireColor);
        flight.frostShotPrefab = ShotIcon(templates.Transform, flight.frostColor);
        flight.lightningShotPrefab = ShotIcon(templates.Transform, flight.lightningColor);

        Label text = UiBuild.Text(strip.Transform, "Controls", "", 38f, Color.White);
        UiBuild.Place(text.RectTransform, new Vector2(0.5f, 0f), new Vector2(580, 52), new Vector2(0, 12), new Vector2(0.5f, 0f));
        text.Bold = true;
        text.Overflow = TextOverflow.Ellipsis;
        flight.controlsText = text;
        // These three strings are read once, in the language in use when the HUD is built. They
        // are stored on the component rather than shown, because one label displays them in turn.
        flight.flightText = LocaHelper.GetPhrase("DragonReleaseToFire");
        flight.finalAimTextFormat = LocaHelper.GetPhrase("DragonReleaseToFireSecondsLeft");
        flight.noShotsText = LocaHelper.GetPhrase("DragonNoShotsLeft");
        strip.SceneObject.SetActive(false);
        return flight;
    }

    /// <summary>A dark strip across the lower middle of the screen that lets presses through.</summary>
    static UiImage BottomStrip(Transform parent, string name, float height, float fromBottom)
    {
        var bottom = new Vector2(0.5f, 0f);
        UiImage strip = UiBuild.Image(parent, name, s_panel, UiBuild.Rounded);
        // The pivot is the strip's bottom edge, so fromBottom is the distance to its lower side
        // and extra height grows upwards.
        UiBuild.Place(strip.RectTransform, bottom, new Vector2(600, height), new Vector2(0, fromBottom), bottom);
        strip.RaycastTarget = false;
        return strip;
    }

    /// <summary>The tutorial's aiming line over the lower screen, hidden until the tutorial shows it.</summary>
    static SceneObject BuildAimingHint(Transform parent)
    {
        UiImage strip = BottomStrip(parent, "AimingHint", 96, 330);
        AimingHint hint = strip.SceneObject.AddComponent<AimingHint>();
        hint.AimText = HintLine(strip.Transform, "AimText", "TutorialDragToAim");
        hint.ShootText = HintLine(strip.Transform, "ShootText", "TutorialReleaseToFire");
        // The pointer hangs from the HUD root and not from the strip, so it can move over the
        // whole screen. It also has its own active flag: hiding the strip does not hide the
        // pointer.
        hint.Pointer = BuildFingerPointer(parent);
        strip.SceneObject.SetActive(false);
        return strip.SceneObject;
    }

    /// <summary>The marker that trails the finger while the aiming hint teaches the drag.</summary>
    static PointerFollowAndTilt BuildFingerPointer(Transform parent)
    {
        UiImage ring = UiBuild.Image(parent, "FingerPointer", new Color(1f, 1f, 1f, 0.55f), UiBuild.Circle);
        UiBuild.Place(ring.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(96, 96));
        // The marker lies under the finger, so if it took presses it would catch the very drag it
        // follows.
        ring.RaycastTarget = false;
        UiImage tip = UiBuild.Image(ring.Transform, "Tip", new Color(0.08f, 0.08f, 0.12f, 0.8f), Arrow);
        UiBuild.Place(tip.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(44, 44));
        tip.RaycastTarget = false;
        PointerFollowAndTilt pointer = ring.SceneObject.AddComponent<PointerFollowAndTilt>();
        pointer.followTarget = ring.RectTransform;
        // The HUD root is still inactive while this runs. Without includeInactive the search could
        // pass over a canvas in the inactive part of the tree and leave the field null.
        pointer.canvas = parent.GetComponentInParent<Canvas>(includeInactive: true);
        ring.SceneObject.SetActive(false);
        return pointer;
    }

    /// <summary>A tutorial step's line of what it waits for, left of the hero switch column.</summary>
    static Label BuildStepHint(Transform parent)
    {
        // Room for three lines inside a margin: the longer languages take three.
        UiImage strip = BottomStrip(parent, "StepHint", 170, 330);
        // The margin leaves 600 - 2 × 28 = 544 by 170 - 2 × 14 = 142 units for the text. Three
        // lines at size 44 need at least 132 of that height; longer text shrinks, down to 28.
        return WrappedHint(strip, "TutorialTapTheArcher", new Vector2(28f, 14f), 44f);
    }

    /// <summary>What wins the match, in a strip across the sky below the wind indicator and the Cancel disc, which shows while aiming.</summary>
    static Label BuildGoalHint(Transform parent)
    {
        var top = new Vector2(0.5f, 1f);
        UiImage strip = UiBuild.Image(parent, "GoalHint", s_panel, UiBuild.Rounded);
        // The strip's top edge lies 330 + 170 + 16 = 516 units below the top of the screen, 16
        // under the Cancel disc.
        UiBuild.Place(strip.RectTransform, top, new Vector2(940, 120), new Vector2(0, -(CancelShotTop + CancelShotSize + 16)), top);
        strip.RaycastTarget = false;
        return WrappedHint(strip, "TutorialWinGoal", new Vector2(24f, 10f), 42f);
    }

    /// <summary>A hint's line inside its strip, wrapped and shrunk to fit within the margin; the strip starts hidden.</summary>
    static Label WrappedHint(UiImage strip, string phrase, Vector2 margin, float largestFont)
    {
        // HintLine returns the scene object because the aiming hint stores objects, so the label
        // is fetched back from it here.
        Label text = HintLine(strip.Transform, "Text", phrase).GetComponent<Label>()!;
        // The lower left corner moves in by the margin and the upper right by its negative, which
        // insets all four sides. This relies on the caption being stretched over its parent.
        text.RectTransform.OffsetMin = margin;
        text.RectTransform.OffsetMax = -margin;
        text.WordWrap = true;
        text.AutoSize = true;
        text.FontSizeMin = 28f;
        text.FontSizeMax = largestFont;
        strip.SceneObject.SetActive(false);
        return text;
    }

    /// <summary>
    /// Makes one translated line that lets presses through. The phrase key is passed without its
    /// prefix: GetPhrase takes it bare, and the prefix is added for the label's term.
    /// </summary>
    static SceneObject HintLine(Transform parent, string name, string phrase)
    {
        Label text = UiBuild.Caption(parent, name, LocaHelper.GetPhrase(phrase), 44f, Color.White);
        text.Overflow = TextOverflow.Ellipsis;
        text.RaycastTarget = false;
        text.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/" + phrase;
        return text.SceneObject;
    }

    /// <summary>The template of one shot icon in the element's colour, kept under a hidden holder.</summary>
    static DragonFlightShotUIElement ShotIcon(Transform holder, Color color)
    {
        RectTransform root = RectTransform.Create("Shot", holder);
        // The shot row does not size its children, so this 60 by 60 is what they are laid out
        // with.
        root.SizeDelta = new Vector2(60, 60);
        DragonFlightShotUIElement icon = root.SceneObject.AddComponent<DragonFlightShotUIElement>();
        UiImage colored = UiBuild.Image(root.Transform, "Colored", color, UiBuild.Circle);
        colored.RectTransform.Stretch();
        colored.RaycastTarget = false;
        UiImage grey = UiBuild.Image(root.Transform, "Greyed", new Color(0.45f, 0.45f, 0.5f, 0.6f), UiBuild.Circle);
        grey.RectTransform.Stretch();
        grey.RaycastTarget = false;
        icon.coloredImage = colored;
        icon.greyedOutImage = grey;
        // Coloured and grey discs cover the same area, and the icon starts as an available shot
        // with the grey one off. The component holds both images so that it can swap them.
        grey.SceneObject.SetActive(false);
        return icon;
    }

    /// <summary>
    /// Builds the end-of-match display: a backdrop, one plate per reason the match ended, and the
    /// comparison for a reached turn limit. Every piece starts hidden, and so does the parent, so
    /// showing a result means switching on the parent as well as the piece.
    /// </summary>
    static GameResultUI BuildResult(Transform parent)
    {
        RectTransform rt = RectTransform.Create("GameResult", parent);
        UiBuild.Place(rt, new Vector2(0.5f, 0.55f), new Vector2(960, 220));
        GameResultUI result = rt.SceneObject.AddComponent<GameResultUI>();

        UiImage backdrop = UiBuild.Image(rt.Transform, "Backdrop", s_panel, UiBuild.Rounded);
        // Larger than its 960 by 220 parent in height and shifted 140 down, to lie behind the
        // comparison. That one is 860 by 500 with the same shift, which leaves a rim of 20 at the
        // sides and 30 above and below.
        UiBuild.Place(backdrop.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(900, 560), new Vector2(0, -140));
        result.BGObject = backdrop.SceneObject;
        backdrop.SceneObject.SetActive(false);

        SceneObject Banner(string name, string phrase, Color color)
        {
            UiImage plate = UiBuild.Image(rt.Transform, name, color, UiBuild.Rounded);
            // The plates all fill the same rectangle, so two shown together would cover each
            // other.
            plate.RectTransform.Stretch();
            Label text = UiBuild.Caption(plate.Transform, "Text", LocaHelper.GetPhrase(phrase), 72f, Color.White);
            text.WordWrap = true;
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

    /// <summary>
    /// Builds the two life columns shown when the turn limit decides the match. It has a title of
    /// its own with the same phrase as the plain "TurnLimitReached" plate, so it can stand without
    /// that plate.
    /// </summary>
    static TurnLimitCompareUI BuildCompare(Transform parent)
    {
        RectTransform rt = RectTransform.Create("Compare", parent);
        UiBuild.Place(rt, new Vector2(0.5f, 0.5f), new Vector2(860, 500), new Vector2(0, -140));
        TurnLimitCompareUI compare = rt.SceneObject.AddComponent<TurnLimitCompareUI>();
        Label title = UiBuild.Text(rt.Transform, "Title", LocaHelper.GetPhrase("TurnLimitReached"), 52f, Color.White);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(840, 70), new Vector2(0, -16), new Vector2(0.5f, 1f));
        title.Bold = true;
        title.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/TurnLimitReached";

        (SceneObject Group, Label Text, RectTransform Holder, UiImage Fill, UiImage Glow) Side(string name, float x, Color color)
        {
            RectTransform group = RectTransform.Create(name, rt.Transform);
            // The groups are 300 wide and centred at -200 and 200, so they cover -350 to -50 and
            // 50 to 350, with 100 units free between them inside the 860 wide frame.
            UiBuild.Place(group, new Vector2(0.5f, 0f), new Vector2(300, 380), new Vector2(x, 24), new Vector2(0.5f, 0f));
            // Same colour as the side with a lower alpha. It is created first so that it shines
            // from behind the name and the column.
            UiImage glow = UiBuild.Image(group.Transform, "Glow", color with { A = 0.45f }, UiBuild.Circle);
            UiBuild.Place(glow.RectTransform, new Vector2(0.5f, 0f), new Vector2(300, 300), new Vector2(0, 130), new Vector2(0.5f, 0.5f));
            glow.SceneObject.SetActive(false);
            Label owner = UiBuild.Text(group.Transform, "Name", "", 40f, Color.White);
            UiBuild.Place(owner.RectTransform, new Vector2(0.5f, 0f), new Vector2(300, 52), Vector2.Zero, new Vector2(0.5f, 0f));
            owner.Bold = true;
            owner.Overflow = TextOverflow.Ellipsis;
            // The team comes from the group's name: exactly "Player" gives 0, any other string
            // gives 1. Renaming that group would make the player's column look up the other side's
            // name. The component must sit on the label's own object, because it finds the label
            // there.
            owner.SceneObject.AddComponent<CompareSideName>().team = name == "Player" ? 0 : 1;
            UiImage track = UiBuild.Image(group.Transform, "Track", new Color(0f, 0f, 0f, 0.5f), UiBuild.Rounded);
            UiBuild.Place(track.RectTransform, new Vector2(0.5f, 0f), new Vector2(96, 200), new Vector2(-50, 64), new Vector2(0.5f, 0f));
            UiImage fill = UiBuild.Image(track.Transform, "Fill", color);
            fill.RectTransform.Stretch();
            // The fill is cut off by amount instead of being resized: its rectangle always covers
            // the full track, and the visible part grows along the vertical.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Vertical;
            RectTransform holder = RectTransform.Create("PercentHolder", track.Transform);
            UiBuild.Place(holder, new Vector2(0.5f, 0f), new Vector2(150, 60), new Vector2(110, 0));
            Label text = UiBuild.Caption(holder.Transform, "Percent", "100%", 46f, Color.White, Alignment.MiddleLeft);
            return (group.SceneObject, text, holder, fill, glow);
        }
        // The tuples are unpacked by position into the fields below, so the order of the values
        // returned by Side has to match both assignments. The compiler would notice a swap of
        // unlike types, but not one of player and enemy.
        var player = Side("Player", -200, s_playerBlue);
        var enemy = Side("Enemy", 200, s_enemyRed);
        (compare.playerScaleGroup, compare.playerLifeText, compare.playerLifeTextParent, compare.playerLifeFill, compare.playerGlow) = player;
        (compare.enemyScaleGroup, compare.enemyLifeText, compare.enemyLifeTextParent, compare.enemyLifeFill, compare.enemyGlow) = enemy;
        // Equal to the track's height of 200, so the percent text can climb beside the column from
        // its foot to its top. Change the two together.
        compare.textParentMaxY = 200f;
        rt.SceneObject.SetActive(false);
        return compare;
    }

    /// <summary>
    /// Covers the screen with a dimmed message. Unlike the hint strips, the dim image keeps its
    /// ability to take presses, so the controls under it do not receive them while it shows.
    /// </summary>
    static SceneObject Overlay(Transform parent, string name, string phrase, bool dots = false)
    {
        UiImage dim = UiBuild.Image(parent, name, new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        Label text = UiBuild.Text(dim.Transform, "Text", LocaHelper.GetPhrase(phrase), 60f, Color.White);
        UiBuild.Place(text.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(960, 200));
        text.WordWrap = true;
        // Only one component may own the text, or the two would overwrite each other. The animated
        // one receives the bare phrase key, the localized one the key with its prefix.
        if (dots) text.SceneObject.AddComponent<AnimatedDotsText>().phraseKey = phrase;
        else text.SceneObject.AddComponent<LocalizedLabel>().Term = "Phrases/" + phrase;
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }

    static SceneObject BuildHeroBar()
    {
        var root = new SceneObject(HeroBarTemplate);
        // Like the roots of the other registered templates, this one is switched off before its
        // components are added, so the template itself neither shows nor gets enabled.
        root.SetActive(false);
        RectTransform rt = RectTransform.Of(root);
        rt.SizeDelta = new Vector2(200, 44);
        // Turns canvas units into world units: 200 by 44 becomes 1.8 wide and about 0.4 high. The
        // sizes below are in canvas units, while worldOffset is in world units and is not scaled.
        root.Transform.LocalScale = new Vector3(0.009f);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // The graphics hang under a child, not the root, so the bar can be hidden through
        // visualRoot while the component on the root stays active.
        RectTransform visual = RectTransform.Create("Visual", root.Transform);
        visual.Stretch();
        // The frame is centred 16 to the right of the middle, so it covers 32 to 200 of the 200
        // units. The level badge covers 0 to 44, overlaps the frame by 12, and is created later so
        // that it lies on top.
        UiImage frame = UiBuild.Decoration(visual.Transform, "Frame", new Color(0.05f, 0.05f, 0.08f, 0.9f), UiBuild.Rounded, new Vector2(0.5f, 0.5f), new Vector2(168, 36), new Vector2(16, 0));
        UiImage bar = UiBuild.Image(frame.Transform, "Bar", Color.White);
        UiBuild.Inset(bar.RectTransform, 5, 5);
        bar.Material = UiMaterial.ForShader(UiShader.HeroHealthBar);
        bar.RaycastTarget = false;
        UiImage badge = UiBuild.Decoration(visual.Transform, "Level", Color.FromBytes(255, 200, 70), UiBuild.Circle, new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(22, 0));
        Label level = UiBuild.Caption(badge.Transform, "Text", "1", 30f, Color.FromBytes(30, 25, 10));
        HeroHealthBarWorldSpace hb = root.AddComponent<HeroHealthBarWorldSpace>();
        hb.heroHealthBar = bar;
        hb.heroLvl = level;
        hb.visualRoot = visual.SceneObject;
        hb.worldOffset = new Vector3(0f, 2.3f, 0f);
        hb.healthPerDivider = 200f;
        hb.dividerWidth = 3f;
        return root;
    }

    /// <summary>
    /// Builds one hero's portrait for the castle panel's row: a framed picture, five state overlays
    /// on top of it, a health bar and the name. The overlays start hidden and are handed to the
    /// portrait one by one.
    /// </summary>
    static SceneObject BuildPortrait()
    {
        RectTransform root = RectTransform.Create(PortraitTemplate);
        root.SceneObject.SetActive(false);
        root.SizeDelta = new Vector2(128, 150);
        HeroHealthPortrait portrait = root.SceneObject.AddComponent<HeroHealthPortrait>();
        portrait.PlayerColor = s_playerBlue;
        // The portraits carry the hero's initials, which would read backwards when mirrored.
        portrait.mirrorForOpponent = false;
        portrait.EnemyColor = s_enemyRed;

        UiImage frame = UiBuild.Decoration(root.Transform, "RarityFrame", s_playerBlue, UiBuild.Rounded, new Vector2(0.5f, 1f), new Vector2(96, 96), Vector2.Zero, new Vector2(0.5f, 1f));
        portrait.rarityFrame = frame;
        UiImage image = UiBuild.Image(frame.Transform, "Portrait", Color.White);
        UiBuild.Inset(image.RectTransform, 6, 6);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        portrait.portraitImage = image;
        (SceneObject, string, Color)[] overlays =
        [
            (null!, "Dead", new Color(0f, 0f, 0f, 0.55f)),
            (null!, "SoulLinked", new Color(0.6f, 0.3f, 0.9f, 0.45f)),
            (null!, "Frozen", new Color(0.5f, 0.85f, 1f, 0.45f)),
            (null!, "Burning", new Color(1f, 0.45f, 0.1f, 0.45f)),
            (null!, "Poisoned", new Color(0.4f, 0.9f, 0.3f, 0.45f)),
        ];
        // Keeps the table's order, and the assignment after the loop unpacks it by position: 0
        // dead, 1 soul-linked, 2 frozen, 3 burning, 4 poisoned. Moving a table row without moving
        // its field there would show the wrong state.
        var made = new SceneObject[overlays.Length];
        for (int i = 0; i < overlays.Length; i++)
        {
            UiImage overlay = UiBuild.Image(frame.Transform, overlays[i].Item2, overlays[i].Item3, UiBuild.Rounded);
            overlay.RectTransform.Stretch();
            overlay.RaycastTarget = false;
            // Index 0 is the death overlay, the only one that carries a cross. The others are
            // plain tints over the picture.
            if (i == 0)
            {
                UiBuild.Caption(overlay.Transform, "Cross", "X", 72f, new Color(1f, 0.3f, 0.25f, 0.9f));
            }
            overlay.SceneObject.SetActive(false);
            made[i] = overlay.SceneObject;
        }
        (portrait.deathOverlay, portrait.soulLinkOverlay, portrait.frozenOverlay, portrait.burningOverlay, portrait.poisonedOverlay) = (made[0], made[1], made[2], made[3], made[4]);

        (UiImage track, Slider slider) = UiBuild.PlacedBar(root.Transform, "Health", new Color(0f, 0f, 0f, 0.6f), Color.FromBytes(90, 210, 110), new Vector2(0.5f, 0f), new Vector2(110, 14), new Vector2(0, 36));
        // This slider shows the hero's own health, although the field is named after the castle.
        portrait.castleHealthBar = slider;
        portrait.healthBG = track;
        // Under the health bar; a long name takes a second line below, shrinking before a word would be cut.
        // Narrower than the portraits' pitch, so two neighbours' names never run into one ("ゴブリン技師アーチャー").
        Label name = UiBuild.Text(root.Transform, "Name", "", 26f, Color.White, Alignment.UpperCenter);
        // Hung by its top edge at 34, close under the health bar, and 58 high, so the lower 24
        // units reach below the portrait's root. The row's layout does not count that part, since
        // it goes by the root's 150.
        UiBuild.Place(name.RectTransform, new Vector2(0.5f, 0f), new Vector2(128, 58), new Vector2(0, 34), new Vector2(0.5f, 1f));
        name.Bold = true;
        name.FontSizeMin = 12f;
        name.KeepWordsWhole = true;
        portrait.nameText = name;
        return root.SceneObject;
    }

    /// <summary>
    /// Builds one buff icon: a plate that works as a button, with the picture and a badge for the
    /// turns left. The root carries the component and the plate is the visible part, so both have
    /// to be switched on before the icon shows.
    /// </summary>
    static SceneObject BuildBuffIcon()
    {
        RectTransform root = RectTransform.Create(BuffIconTemplate);
        root.SceneObject.SetActive(false);
        root.SizeDelta = new Vector2(72, 72);
        BuffUI icon = root.SceneObject.AddComponent<BuffUI>();
        UiImage plate = UiBuild.Image(root.Transform, "Buff", s_panel, UiBuild.Rounded);
        plate.RectTransform.Stretch();
        // The picture and the badge take no presses, so a tap anywhere on the plate reaches this
        // button. No click handler is attached here.
        Button button = plate.SceneObject.AddComponent<Button>();
        button.TargetGraphic = plate;
        UiImage image = UiBuild.Image(plate.Transform, "Icon", Color.White);
        UiBuild.Inset(image.RectTransform, 6, 6);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        UiImage badge = UiBuild.Image(plate.Transform, "Turns", Color.FromBytes(255, 200, 70), UiBuild.Circle);
        // Pinned to the lower right corner and pushed 6 units beyond it, so the badge hides less
        // of the picture.
        UiBuild.Place(badge.RectTransform, new Vector2(1f, 0f), new Vector2(34, 34), new Vector2(6, -6), new Vector2(1f, 0f));
        badge.RaycastTarget = false;
        Label turns = UiBuild.Caption(badge.Transform, "Text", "", 26f, Color.FromBytes(40, 30, 10));
        icon.BuffParent = plate.SceneObject;
        icon.BuffImage = image;
        icon.RemainingTurnsText = turns;
        plate.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>
    /// Builds the bubble that explains a buff. Two components share it: the popup handles the text
    /// and the cover, while BuffInfoUI holds the popup, the bubble's rectangle and the part to
    /// animate.
    /// </summary>
    static SceneObject BuildBuffInfo()
    {
        RectTransform root = RectTransform.Create(BuffInfoTemplate);
        root.SceneObject.SetActive(false);
        UiBuild.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero);
        UIPopupInfoUI popup = root.SceneObject.AddComponent<UIPopupInfoUI>();
        // A see-through cover under the bubble takes the tap that closes it.
        UiImage catcher = UiBuild.Image(root.Transform, "TapCatcher", new Color(0f, 0f, 0f, 0.001f));
        // The cover is centred on the popup's root and reaches 3000 units to each side, so it
        // still spans the screen when the bubble opens near an edge.
        UiBuild.Place(catcher.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(6000, 6000));
        popup.transparentBackground = catcher;
        // Only the bubble sits under this node. Scaling or moving it leaves the cover at full
        // size, so a tap beside the bubble still lands on the cover during the animation.
        RectTransform animation = RectTransform.Create("Animation", root.Transform);
        UiBuild.Place(animation, new Vector2(0.5f, 0.5f), Vector2.Zero);
        UiImage bubble = UiBuild.Image(animation.Transform, "InfoGroup", new Color(0.05f, 0.06f, 0.1f, 0.94f), UiBuild.Rounded);
        // The pivot is the top edge, so the bubble hangs down from the point where the popup is
        // placed, and a taller one grows downwards.
        UiBuild.Place(bubble.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(600, 180), Vector2.Zero, new Vector2(0.5f, 1f));
        Label text = UiBuild.Text(bubble.Transform, "Description", "", 38f, Color.White);
        UiBuild.Inset(text.RectTransform, 24, 16);
        text.WordWrap = true;
        text.AutoSize = true;
        text.FontSizeMin = 26f;
        text.FontSizeMax = 38f;
        popup.infoText = text;
        popup.infoParent = animation.SceneObject;
        BuffInfoUI info = root.SceneObject.AddComponent<BuffInfoUI>();
        info.popup = popup;
        info.animationRoot = animation;
        info.infoGroup = bubble.RectTransform;
        info.descriptionText = text;
        return root.SceneObject;
    }

    /// <summary>
    /// Builds the floating number as a single object. No field of FloatingHeroDamage is filled
    /// here; the label sits on the same object, and the two have to stay together.
    /// </summary>
    static SceneObject BuildDamageNumber()
    {
        RectTransform rt = RectTransform.Create(DamageNumberTemplate);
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
    static Sprite Arrow => Sprites.Arrow ??= MakeArrow();

    /// <summary>
    /// Draws the arrow pixel by pixel. It is white with the shape in the alpha channel, so an
    /// image's colour alone decides how it looks, and one texture serves the wind, the needle and
    /// the finger marker.
    /// </summary>
    static Sprite MakeArrow()
    {
        const int size = 64;
        var tex = new Texture(size, size, "HudArrow");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Takes the pixel's centre: u runs from about -0.49 to 0.49 across, with 0 in the
                // middle, and v from about 0.01 at the foot to 0.99 at the tip.
                float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size;
                // The head is a triangle whose half width falls from 0.45 at v = 0.5 to 0 at v =
                // 1. In row 32, v is 0.508 and the half width 0.443, which fills 56 of the 64
                // pixels.
                bool head = v >= 0.5f && MathF.Abs(u) <= (1f - v) * 0.9f;
                // The shaft is 14 pixels wide, columns 25 to 38, and fills rows 4 to 34. The head
                // starts at row 32, so the two overlap by three rows and no gap can show between
                // them.
                bool shaft = v < 0.55f && v > 0.06f && MathF.Abs(u) <= 0.11f;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, head || shaft ? 1f : 0f));
            }
        // Applied once after the loops, and before the sprite is made from the texture.
        tex.Apply();
        return new Sprite(tex, name: "HudArrow");
    }
}

/// <summary>Names a side of the turn-limit comparison each time it shows.</summary>
public sealed class CompareSideName : Behaviour
{
    /// <summary>
    /// Left at its default here and marked with Needs to be supplied from outside. OnEnable still
    /// allows for an empty reference.
    /// </summary>
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    /// <summary>
    /// 0 is the player's own side; another value is the team number used to look up the player's
    /// info. BuildCompare sets it right after adding the component, while the HUD is still inactive
    /// and OnEnable has not run.
    /// </summary>
    public int team;

    protected override void OnEnable()
    {
        // Without a label on the same object there is nothing to write to, so the method leaves
        // quietly.
        if (GetComponent<Label>() is not { } label) return;
        // The player's own side reads "You" in the current language, with no lookup. For the other
        // side, a missing manager, a missing player info or a missing name all end in null being
        // passed to PlayerText.Show, not in an exception in this chain.
        if (team == 0) label.Text = LocaHelper.GetSingleWord("You");
        else PlayerText.Show(label, _castleSpawnManager.Value?.GetPlayerInfo(team)?.PlayerName);
    }
}
