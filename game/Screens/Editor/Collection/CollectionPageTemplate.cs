/*
 * Creates the hero page's node tree in code and hands the parts to two components on the page
 * object: CastleHeroEditorUI, which gets the buttons, labels and card factories, and
 * HeroMenuResponsiveLayout, which gets the rectangles it later resizes. Build adds both
 * components, makes a root of fixed design width, then runs the details, collection and tab
 * builders beneath it. Button wiring and tutorial targets come afterwards because they need fields
 * the builders fill. The class keeps only constants and shared colours, so what a build produces
 * lives in the scene and in those two components.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.HeroPreviews;
using Bastionfray.Game.Screens.Tutorial;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor.Collection;

/// <summary>
/// Builds the hero page at its design width: the tabs, the details of the selected hero or spell (the
/// showcase, folding away), and the scrolling collection with the castle's places (or the spell loadout),
/// the grid of cards and the strip that keeps the castle's heroes in reach.
/// </summary>
public static class CollectionPageTemplate
{
    /// <summary>
    /// Height in design units kept free at the top for the tabs. It equals the default overviewTop
    /// of HeroMenuResponsiveLayout, where the folded collection begins; if the two differ, the
    /// collection leaves a gap below the tabs or slides under them.
    /// </summary>
    const float TabBand = 165f;
    static readonly Color s_pill = new(0.08f, 0.1f, 0.16f, 0.82f);
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);
    static readonly Color s_tab = Color.FromBytes(52, 62, 90);
    static readonly Color s_soft = Color.FromBytes(210, 216, 230);
    /// <summary>
    /// Given to both level bars as their last colour, so the bar in front does not cover the one
    /// behind it.
    /// </summary>
    static readonly Color s_clear = new(0f, 0f, 0f, 0f);
    static readonly Vector2 s_cardSize = new(320, 180);

    public static CastleHeroEditorUI Build(RectTransform page, MainMenueUI menu)
    {
        CastleHeroEditorUI ui = page.SceneObject.AddComponent<CastleHeroEditorUI>();
        // Added before its fields are filled. That is harmless, since FitScreen returns until
        // Start has set _initialized, so an earlier OnEnable or size change does nothing.
        HeroMenuResponsiveLayout layout = page.SceneObject.AddComponent<HeroMenuResponsiveLayout>();
        RectTransform root = RectTransform.Create("LayoutRoot", page.Transform);
        // The square size is only a starting value. FitScreen sets the height to the page height
        // divided by the scale: a 720 by 1560 page gives scale 0.5 and a root of 1440 by 3120.
        UiBuild.Place(root, new Vector2(0.5f, 0.5f), new Vector2(layout.designWidth, layout.designWidth));
        layout.layoutRoot = root;

        // Sibling order decides what lies on top. The tabs are built last, so they stay above both
        // the details and the collection, whose top edge moves during a reveal.
        BuildDetails(root, ui, layout);
        BuildCollection(root, ui, layout);
        BuildTabs(root, ui);
        ui.WireButtons();

        // The null-forgiving marks hold only because the builders above have set these buttons;
        // moving these calls ahead of them would fail on null.
        menu.SetTutorialTarget(MenuTutorialSequence.HeroUpgradeButton, ui.UpgradeButton!.SceneObject);
        menu.SetTutorialTarget(MenuTutorialSequence.SpellsTab, ui.SpellTab!.SceneObject);
        menu.SetTutorialTarget(MenuTutorialSequence.SpellEquip, ui.EquipButton!.SceneObject);
        return ui;
    }

    static void BuildTabs(RectTransform root, CastleHeroEditorUI ui)
    {
        ui.HeroTab = Button(root, "BTN_HeroTab", "SingleWords/Heroes", "Heroes", s_tab, new Vector2(0.3f, 1f), new Vector2(600, 125), 58f);
        ui.SpellTab = Button(root, "BTN_SpellTab", "SingleWords/Spells", "Spells", s_tab, new Vector2(0.7f, 1f), new Vector2(600, 125), 58f);
        // The Button helper anchors both tabs to the root's top edge. Moving them down by half the
        // band, 82.5 units, centres them in it.
        foreach (Button tab in new[] { ui.HeroTab, ui.SpellTab })
            tab.RectTransform.AnchoredPosition = new Vector2(0f, -TabBand / 2f);
        UiImage tabLock = UiBuild.Image(ui.SpellTab.Transform, "Lock", new Color(0f, 0f, 0f, 0.55f), UiBuild.Rounded);
        tabLock.RectTransform.Stretch();
        // The shade covers the whole tab, so it must let touches through for a tap on a locked tab
        // to reach the button beneath.
        tabLock.RaycastTarget = false;
        MenuWidgetsTemplate.Padlock(tabLock.Transform);
        ui.spellTabLock = tabLock.SceneObject;
    }

    // The showcase: under the tab band, the selected hero's or spell's texts, stats, 3D preview, card bar
    // and buttons, all in one group that fades with the reveal.
    static void BuildDetails(RectTransform root, CastleHeroEditorUI ui, HeroMenuResponsiveLayout layout)
    {
        RectTransform details = RectTransform.Create("Details", root.Transform);
        details.AnchorMin = new Vector2(0f, 1f);
        details.AnchorMax = Vector2.One;
        // With the pivot on the top edge, the height FitScreen sets grows or shrinks the panel
        // downwards while its top stays put.
        details.Pivot = new Vector2(0.5f, 1f);
        // Starts at the largest showcase height; the first fit replaces it with ShowcaseHeight.
        // The 24 units on each side leave a width of 1392 from 1440.
        details.OffsetMin = new Vector2(24f, -layout.showcaseMax);
        details.OffsetMax = new Vector2(-24f, 0f);
        layout.details = details;

        // ApplyReveal fades this group and switches its input off when folded. Insets of 165 above
        // and 12 below leave 1023 units of a 1200 unit panel, and the fractional anchors below are
        // measured against that.
        RectTransform group = Stretched(details, "Presentation", TabBand, 12f);
        layout.presentation = group.SceneObject.AddComponent<CanvasGroup>();
        UiImage backdrop = UiBuild.Image(group.Transform, "Backdrop", s_pill, UiBuild.Rounded);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;

        RectTransform hero = Stretched(group, "HeroSelectObject", 0f, 0f);
        ui.HeroSelectObject = hero.SceneObject;
        ui.HeroName = Text(hero, "HeroName", 80f, new Vector2(0.3f, 0.9f), new Vector2(800, 100), Color.White, true);
        ui.HeroLevel = Text(hero, "HeroLevel", 60f, new Vector2(0.3f, 0.78f), new Vector2(500, 70), s_accent, true);
        ui.HeroDescription = Text(hero, "HeroDescription", 42f, new Vector2(0.3f, 0.665f), new Vector2(800, 100), s_soft, false);
        // Each word serves as node name suffix, localization term and fallback text, and its
        // position is the index in ui.HeroStats. Renaming or reordering therefore affects the
        // translation lookup or which row a value lands in.
        string[] stats = ["Health", "Damage", "Projectiles", "Accuracy", "Radius"];
        ui.HeroStats = new InfoHeroStat[stats.Length];
        // Rows step down from 0.5 to 0.1 of the height, about 102 units apart in a 1023 unit
        // group, which clears their height of 60.
        for (int i = 0; i < stats.Length; i++) ui.HeroStats[i] = StatRow(hero, stats[i], 0.5f - i * 0.1f);

        RectTransform previewArea = RectTransform.Create("HeroPreviewArea", hero.Transform);
        previewArea.AnchorMin = new Vector2(0.62f, 0.46f);
        previewArea.AnchorMax = new Vector2(0.92f, 0.98f);
        previewArea.OffsetMin = previewArea.OffsetMax = Vector2.Zero;
        var preview = new SceneObject("HeroPreviewImage", previewArea.Transform).AddComponent<RawImage>();
        preview.RectTransform.Stretch();
        AspectRatioFitter fit = preview.SceneObject.AddComponent<AspectRatioFitter>();
        // The cast keeps the division in floating point; the fitter then holds the picture to the
        // texture's proportions inside the area, so the hero is not stretched.
        fit.AspectRatio = HeroPreviewStage.TextureWidth / (float)HeroPreviewStage.TextureHeight;
        fit.AspectMode = AspectMode.FitInParent;
        // A drag across the picture turns the hero.
        preview.SceneObject.AddComponent<HeroPreviewDragRotation>();
        // Starts inactive so that no empty picture shows; ui.heroPreviewImage is the handle for
        // turning it on.
        preview.SceneObject.SetActive(false);
        ui.heroPreviewImage = preview;

        layout.levelBar = LevelBar(hero, ui);
        ui.UpgradeButton = BuyButton.Mark(Button(hero, "BTN_Upgrade", "SingleWords/Upgrade", "Upgrade", s_accent, new Vector2(0.79f, 0.23f), new Vector2(480, 100), 56f));
        // Shares the upgrade button's anchor and size so that it can take the button's place; it
        // starts hidden, leaving the button visible.
        ui.heroUnlockHintText = Text(hero, "HeroUnlockHint", 56f, new Vector2(0.79f, 0.23f), new Vector2(480, 100), s_accent, true);
        ui.heroUnlockHint = ui.heroUnlockHintText.SceneObject;
        ui.heroUnlockHint.SetActive(false);
        ui.EquipButton = Button(hero, "BTN_Equip", "SingleWords/Equip", "Equip", Color.FromBytes(96, 170, 220), new Vector2(0.79f, 0.085f), new Vector2(480, 90), 54f);
        // Occupies the same rectangle as the equip button. Both are left active here, so the
        // choice between them belongs to the code that handles the selection.
        ui.UnequipButton = Button(hero, "BTN_Unequip", "SingleWords/Remove", "Remove", Color.FromBytes(120, 130, 150), new Vector2(0.79f, 0.085f), new Vector2(480, 90), 54f);

        // A child of the details rather than of the fading group, because ApplyReveal switches it
        // on and off by itself. Its click is attached in the layout's Start.
        Button collapse = UiBuild.Button(details.Transform, "BTN_Collapse", "^", s_tab, new Vector2(96, 96), 64f);
        UiBuild.Place(collapse.RectTransform, Vector2.One, new Vector2(96, 96), new Vector2(-16f, -TabBand - 16f), Vector2.One);
        layout.collapseButton = collapse;
    }

    static InfoHeroStat StatRow(RectTransform parent, string stat, float y)
    {
        RectTransform row = RectTransform.Create("Stat_" + stat, parent.Transform);
        UiBuild.Place(row, new Vector2(0.3f, y), new Vector2(780, 60));
        Label name = UiBuild.Localized(row.Transform, "Name", "SingleWords/" + stat, stat, 45f);
        UiBuild.Place(name.RectTransform, new Vector2(0.2f, 0.5f), new Vector2(310, 60));
        name.Alignment = Alignment.MiddleLeft;
        InfoHeroStat info = row.SceneObject.AddComponent<InfoHeroStat>();
        info.StatCurrent = Text(row, "StatCurrent", 45f, new Vector2(0.64f, 0.5f), new Vector2(240, 60), Color.White, false);
        UiImage frame = UiBuild.Image(row.Transform, "NextStatParent", Color.FromBytes(40, 120, 60), UiBuild.Rounded);
        UiBuild.Place(frame.RectTransform, new Vector2(0.9f, 0.5f), new Vector2(180, 56));
        frame.RaycastTarget = false;
        // RefreshStatValueLayout shows this frame only while StatNext has text. The label starts
        // empty, so the frame is hidden from the layout's Start until an increment is written and
        // the refresh runs again.
        info.NextStatParent = frame.SceneObject;
        info.StatNext = Text(frame.RectTransform, "StatNext", 38f, new Vector2(0.5f, 0.5f), new Vector2(180, 56), Color.White, false);
        return info;
    }

    // Own cards in front of own and wild cards, the count and price on top.
    static RectTransform LevelBar(RectTransform parent, CastleHeroEditorUI ui)
    {
        UiImage track = UiBuild.Image(parent.Transform, "LevelBar", new Color(0f, 0f, 0f, 0.5f), UiBuild.Rounded);
        UiBuild.Place(track.RectTransform, new Vector2(0.79f, 0.36f), new Vector2(520, 64));
        track.RaycastTarget = false;
        // The layout's Start looks this name up beneath the returned track, and
        // RefreshStatValueLayout shows the whole track only while that child is active. Keep the
        // shared constant and the parent, or the lookup finds nothing. Created first, it lies
        // behind the own-cards bar.
        ui.HeroBarWildcardImage = UiBuild.ProgressBar(track.Transform, HeroMenuResponsiveLayout.LevelSliderName, Color.FromBytes(170, 130, 255), s_clear);
        ui.HeroBarImage = UiBuild.ProgressBar(track.Transform, "Slider_Level01", Color.FromBytes(90, 210, 110), s_clear);
        ui.HeroBarText = Text(track.RectTransform, "HeroBarText", 44f, new Vector2(0.5f, 0.5f), new Vector2(520, 64), Color.White, true);
        return track.RectTransform;
    }

    // Below the showcase: one scroll view holding the castle's places and the grid; the strip lies over it.
    static void BuildCollection(RectTransform root, CastleHeroEditorUI ui, HeroMenuResponsiveLayout layout)
    {
        // The top offset is the folded position; ApplyReveal moves it between overviewTop and the
        // details' height. With details 1200 tall, a reveal of 0.5 puts the top at 165 + 1035 *
        // 0.5 = 682.5. FitScreen also subtracts the bottom offset, zero here, from the height
        // available to the showcase.
        RectTransform collection = UiBuild.Rect(root.Transform, "Collection", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0f, -layout.overviewTop));
        layout.collection = collection;

        ScrollRect scroll = UiBuild.VerticalScroll(collection.Transform, "CollectionScroll", 10, new Padding(20, 20, 10, 40));
        scroll.MovementType = MovementType.Clamped;
        ui.scrollRect = scroll;
        Transform content = scroll.Content!.Transform;

        RectTransform equipped = RectTransform.Create("HeroLoadoutGroup", content);
        // The slots are placed by anchors and give the row no height of their own, so the scroll
        // content's layout is told to reserve 290 units.
        equipped.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 290f;
        UiImage band = UiBuild.Image(equipped.Transform, "Band", new Color(0.08f, 0.1f, 0.16f, 0.6f), UiBuild.Rounded);
        band.RectTransform.Stretch();
        band.RaycastTarget = false;
        ui.InstructionText = Text(equipped, "InstructionText", 46f, new Vector2(0.5f, 1f), new Vector2(1300, 60), s_accent, false);
        ui.InstructionText.RectTransform.AnchoredPosition = new Vector2(0f, -40f);
        ui.CastleHeroSlots = new Button[CastleHeroEditorUI.MAX_HEROS];
        // Centres each slot in an equal share of the width: with four slots the anchors would be
        // 0.125, 0.375, 0.625 and 0.875.
        for (int i = 0; i < ui.CastleHeroSlots.Length; i++)
            ui.CastleHeroSlots[i] = Card(equipped.Transform, "CastleHeroSlot" + i, new Vector2((i + 0.5f) / ui.CastleHeroSlots.Length, 0.4f));

        RectTransform grid = RectTransform.Create("HeroCollectionParent", content);
        GridLayout cells = grid.SceneObject.AddComponent<GridLayout>();
        cells.CellSize = s_cardSize;
        cells.Spacing = new Vector2(24, 20);
        cells.Constraint = GridConstraint.FixedColumnCount;
        // Four cards of 320, three gaps of 24 and 8 of padding need 1360 units, which fits the
        // 1400 left of the 1440 design width after the scroll padding. A fifth column would not
        // fit.
        cells.ConstraintCount = 4;
        cells.Padding = new Padding(4, 4, 10, 10);
        ui.HeroCollectionParent = grid;
        // Cards are made on demand through these factories, not here. Inside the grid the layout
        // positions them, so the centre anchor matters only under another parent.
        ui.CardFactory = parent => Card(parent, "HeroCard", new Vector2(0.5f, 0.5f));
        ui.SpellCardFactory = parent => SpellCardTemplate.Build(parent, s_cardSize);

        BuildStickyStrip(collection, ui, scroll, equipped);
    }

    static void BuildStickyStrip(RectTransform collection, CastleHeroEditorUI ui, ScrollRect scroll, RectTransform equipped)
    {
        UiImage strip = UiBuild.Image(collection.Transform, "StickyLoadout", new Color(0.06f, 0.08f, 0.13f, 0.94f), UiBuild.Rounded);
        strip.RectTransform.AnchorMin = new Vector2(0f, 1f);
        strip.RectTransform.AnchorMax = Vector2.One;
        strip.RectTransform.Pivot = new Vector2(0.5f, 1f);
        strip.RectTransform.OffsetMin = new Vector2(12f, -172f);
        strip.RectTransform.OffsetMax = new Vector2(-12f, -6f);
        // Must exist before the loop below, which reads its frameColor and appends to its minis.
        HeroMenuStickyLoadout sticky = collection.SceneObject.AddComponent<HeroMenuStickyLoadout>();
        sticky.editor = ui;
        sticky.scrollRect = scroll;
        sticky.equippedBlock = equipped;
        sticky.strip = strip.SceneObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < CastleHeroEditorUI.MAX_HEROS; i++)
        {
            UiImage frame = UiBuild.Image(strip.Transform, "Mini" + i, sticky.frameColor, UiBuild.Rounded);
            // Uses the same fractions as the castle slots, and minis are added in the same order,
            // so mini i corresponds to slot i.
            UiBuild.Place(frame.RectTransform, new Vector2((i + 0.5f) / CastleHeroEditorUI.MAX_HEROS, 0.5f), new Vector2(300, 140));
            Button button = frame.SceneObject.AddComponent<Button>();
            // The button is added by hand to an existing image, so its graphic has to be assigned
            // explicitly.
            button.TargetGraphic = frame;
            UiImage portrait = UiBuild.Image(frame.Transform, "Portrait", Color.White);
            UiBuild.Place(portrait.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(120, 120));
            portrait.PreserveAspect = true;
            portrait.RaycastTarget = false;
            Label empty = UiBuild.Text(frame.Transform, "Empty", "+", 64f, s_soft);
            empty.RectTransform.Stretch();
            sticky.minis.Add(new HeroMenuStickyLoadout.MiniSlot(button, frame, portrait, empty.SceneObject));
        }
    }

    /// <summary>
    /// Both insets are positive distances inwards; the top one is negated because an offset below
    /// the top anchor is negative.
    /// </summary>
    static RectTransform Stretched(RectTransform parent, string name, float top, float bottom) =>
        UiBuild.Rect(parent.Transform, name, Vector2.Zero, Vector2.One, new Vector2(0f, bottom), new Vector2(0f, -top));

    static Button Card(Transform parent, string name, Vector2 anchor)
    {
        Button card = UiBuild.Button(parent, name, "", s_tab, s_cardSize, 42f);
        UiBuild.Place(card.RectTransform, anchor, s_cardSize);
        // A long name shrinks inside a margin rather than touch the card's edges.
        RectTransform caption = card.GetComponentInChildren<Label>(true)!.RectTransform;
        // Leaves the caption 288 by 160 units of a 320 by 180 card.
        caption.OffsetMin = new Vector2(16f, 10f);
        caption.OffsetMax = new Vector2(-16f, -10f);
        return card;
    }

    static Button Button(RectTransform parent, string name, string term, string fallback, Color color, Vector2 anchor, Vector2 size, float fontSize)
    {
        Button button = UiBuild.Button(parent.Transform, name, fallback, color, size, fontSize);
        UiBuild.Place(button.RectTransform, anchor, size);
        // A button without a label is left unlocalized. The search includes inactive children, so
        // a hidden caption still gets its term.
        if (button.GetComponentInChildren<Label>(true) is { } caption)
        {
            LocalizedLabel localized = caption.SceneObject.AddComponent<LocalizedLabel>();
            localized.Term = term;
            localized.Fallback = fallback;
        }
        return button;
    }

    static Label Text(RectTransform parent, string name, float size, Vector2 anchor, Vector2 box, Color color, bool bold)
    {
        Label label = UiBuild.Text(parent.Transform, name, "", size, color);
        UiBuild.Place(label.RectTransform, anchor, box);
        label.Bold = bold;
        return label;
    }
}
