/*
 * Creates the hero page in code and stores its controls in the fields of a CastleHeroEditorUI,
 * which runs the page afterwards. Build works from the top of the page down: tabs, details panel,
 * preview, castle slots, grid. Card, Button and Text make the repeated pieces, so their shared
 * look is set there. Positions are anchors given as fractions of the parent, with sizes in layout
 * units.
 */
using System.Numerics;
using Bastionfray.Engine;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game;

/// <summary>Builds the hero page: the tabs, the details of the selected hero or spell, the castle's
/// places (or the spell loadout) and the collection grid.</summary>
public static class CollectionPageTemplate
{
    static readonly Color Pill = new(0.08f, 0.1f, 0.16f, 0.82f);
    static readonly Color Accent = Color.FromBytes(255, 184, 48);
    static readonly Color Tab = Color.FromBytes(52, 62, 90);
    static readonly Color Soft = Color.FromBytes(210, 216, 230);

    /// <summary>
    /// Call it once per page, since each call adds another CastleHeroEditorUI and a second set of
    /// controls. The menu is used only at the end, to register tutorial targets.
    /// </summary>
    public static CastleHeroEditorUI Build(RectTransform page, MainMenueUI menu)
    {
        CastleHeroEditorUI ui = page.SceneObject.AddComponent<CastleHeroEditorUI>();

        ui.HeroTab = Button(page, "BTN_HeroTab", "SingleWords/Heroes", "Heroes", Tab, new Vector2(0.3f, 0.965f), new Vector2(420, 100));
        ui.SpellTab = Button(page, "BTN_SpellTab", "SingleWords/Spells", "Spells", Tab, new Vector2(0.7f, 0.965f), new Vector2(420, 100));
        // The lock is a translucent sheet stretched over the tab; with its raycast off, clicks
        // still reach the tab button beneath.
        UiImage tabLock = UiBuild.Image(ui.SpellTab.Transform, "Lock", new Color(0f, 0f, 0f, 0.55f), UiBuild.Rounded);
        tabLock.RectTransform.Stretch();
        tabLock.RaycastTarget = false;
        ui.spellTabLock = tabLock.SceneObject;

        UiImage details = UiBuild.Image(page.Transform, "HeroSelectObject", Pill, UiBuild.Rounded);
        UiBuild.Place(details.RectTransform, new Vector2(0.5f, 0.74f), new Vector2(1020, 520));
        details.RaycastTarget = false;
        ui.HeroSelectObject = details.SceneObject;
        ui.HeroName = Text(details.RectTransform, "HeroName", 60f, new Vector2(0.3f, 0.88f), new Vector2(560, 80), Color.White, true);
        ui.HeroLevel = Text(details.RectTransform, "HeroLevel", 46f, new Vector2(0.8f, 0.88f), new Vector2(300, 80), Accent, true);
        ui.HeroBarText = Text(details.RectTransform, "HeroBarText", 40f, new Vector2(0.8f, 0.72f), new Vector2(340, 70), Soft, false);
        ui.HeroDescription = Text(details.RectTransform, "HeroDescription", 32f, new Vector2(0.3f, 0.72f), new Vector2(560, 70), Soft, false);
        // Each name serves as object name suffix, localisation key and fallback text, and its
        // position becomes the index in HeroStats, so reordering changes what a reader by index
        // gets.
        string[] stats = ["Health", "Damage", "Projectiles", "Accuracy", "Radius"];
        ui.HeroStats = new InfoHeroStat[stats.Length];
        for (int i = 0; i < stats.Length; i++)
        {
            RectTransform row = RectTransform.Create("Stat_" + stats[i], details.Transform);
            // Rows step down by a tenth of the 520 high panel, 52 units for a 48 high row, which
            // leaves a gap of 4. The five anchors run 0.58, 0.48, 0.38, 0.28, 0.18, so a sixth row
            // would sit at 0.08, near the panel's edge.
            UiBuild.Place(row, new Vector2(0.28f, 0.58f - i * 0.1f), new Vector2(520, 48));
            Label name = MainMenuTemplate.Localized(row.Transform, "Name", "SingleWords/" + stats[i], stats[i], 34f);
            UiBuild.Place(name.RectTransform, new Vector2(0.22f, 0.5f), new Vector2(230, 48));
            name.Alignment = Alignment.MiddleLeft;
            InfoHeroStat stat = row.SceneObject.AddComponent<InfoHeroStat>();
            stat.StatCurrent = Text(row, "StatCurrent", 34f, new Vector2(0.65f, 0.5f), new Vector2(180, 48), Color.White, false);
            // StatNext is a child of this frame, so switching NextStatParent off hides the frame
            // and its number together.
            UiImage frame = UiBuild.Image(row.Transform, "NextStatParent", Color.FromBytes(40, 120, 60), UiBuild.Rounded);
            UiBuild.Place(frame.RectTransform, new Vector2(0.9f, 0.5f), new Vector2(140, 44));
            frame.RaycastTarget = false;
            stat.NextStatParent = frame.SceneObject;
            stat.StatNext = Text(frame.RectTransform, "StatNext", 28f, new Vector2(0.5f, 0.5f), new Vector2(140, 44), Color.White, false);
            ui.HeroStats[i] = stat;
        }
        ui.UpgradeButton = Button(details.RectTransform, "BTN_Upgrade", "SingleWords/Upgrade", "Upgrade", Accent, new Vector2(0.8f, 0.45f), new Vector2(330, 110));
        ui.EquipButton = Button(details.RectTransform, "BTN_Equip", "SingleWords/Equip", "Equip", Color.FromBytes(96, 170, 220), new Vector2(0.8f, 0.2f), new Vector2(330, 100));
        // Remove takes the same anchor and size as Equip, so the two overlap exactly and only one
        // can be usefully shown at a time.
        ui.UnequipButton = Button(details.RectTransform, "BTN_Unequip", "SingleWords/Remove", "Remove", Color.FromBytes(120, 130, 150), new Vector2(0.8f, 0.2f), new Vector2(330, 100));

        var preview = new SceneObject("HeroPreviewImage", page.Transform).AddComponent<RawImage>();
        UiBuild.Place(preview.RectTransform, new Vector2(0.5f, 0.535f), new Vector2(400, 250));
        preview.RaycastTarget = false;
        // The preview starts hidden and stays so until something activates its object.
        preview.SceneObject.SetActive(false);
        ui.heroPreviewImage = preview;

        ui.InstructionText = Text(page, "InstructionText", 36f, new Vector2(0.5f, 0.455f), new Vector2(1000, 50), Accent, false);
        ui.CastleHeroSlots = new Button[CastleHeroEditorUI.MAX_HEROS];
        // Adding a half centres each card in its equal share of the width: four slots, for
        // instance, would give 0.125, 0.375, 0.625 and 0.875.
        for (int i = 0; i < ui.CastleHeroSlots.Length; i++)
            ui.CastleHeroSlots[i] = Card(page.Transform, "CastleHeroSlot" + i, new Vector2((i + 0.5f) / ui.CastleHeroSlots.Length, 0.38f));

        RectTransform grid = RectTransform.Create("HeroCollectionParent", page.Transform);
        grid.AnchorMin = new Vector2(0f, 0f);
        grid.AnchorMax = new Vector2(1f, 0.3f);
        // With stretched anchors a zero size delta makes the grid fill exactly the bottom 30
        // percent of the page.
        grid.SizeDelta = Vector2.Zero;
        grid.AnchoredPosition = Vector2.Zero;
        GridLayout layout = grid.SceneObject.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(240, 130);
        layout.Spacing = new Vector2(16, 14);
        layout.Constraint = GridConstraint.FixedColumnCount;
        // Four columns need 4 * 240 + 3 * 16 + 40 = 1048 units of width, so a wider card, gap or
        // padding has to be checked against the page.
        layout.ConstraintCount = 4;
        layout.Padding = new Padding(20, 20, 10, 10);
        ui.HeroCollectionParent = grid;
        // The page calls this factory for collection cards, which thereby match the castle slots;
        // the card size equals the grid's CellSize and the two should change together.
        ui.CardFactory = parent => Card(parent, "HeroCard", new Vector2(0.5f, 0.5f));
        // Wiring comes after the button fields are filled, because it works on the buttons stored
        // in ui.
        ui.WireButtons();

        menu.SetTutorialTarget(MenuTutorialSequence.HeroUpgradeButton, ui.UpgradeButton.SceneObject);
        menu.SetTutorialTarget(MenuTutorialSequence.SpellsTab, ui.SpellTab.SceneObject);
        // The spell step points at the same Equip button that heroes use, as both tabs share the
        // details panel.
        menu.SetTutorialTarget(MenuTutorialSequence.SpellEquip, ui.EquipButton.SceneObject);
        return ui;
    }

    /// <summary>
    /// The caption is left empty for the page to fill in.
    /// </summary>
    static Button Card(Transform parent, string name, Vector2 anchor)
    {
        Button card = UiBuild.Button(parent, name, "", Tab, new Vector2(240, 130), 32f);
        UiBuild.Place(card.RectTransform, anchor, new Vector2(240, 130));
        return card;
    }

    /// <summary>
    /// The fallback is both the first caption and the text kept by LocalizedLabel. The label search
    /// includes inactive children; a button without a label just stays unlocalised.
    /// </summary>
    static Button Button(RectTransform parent, string name, string term, string fallback, Color color, Vector2 anchor, Vector2 size)
    {
        Button button = UiBuild.Button(parent.Transform, name, fallback, color, size, 44f);
        UiBuild.Place(button.RectTransform, anchor, size);
        if (button.GetComponentInChildren<Label>(true) is { } caption)
        {
            LocalizedLabel localized = caption.SceneObject.AddComponent<LocalizedLabel>();
            localized.Term = term;
            localized.Fallback = fallback;
        }
        return button;
    }

    /// <summary>
    /// Labels start empty and carry no localisation term, since their text depends on the current
    /// selection.
    /// </summary>
    static Label Text(RectTransform parent, string name, float size, Vector2 anchor, Vector2 box, Color color, bool bold)
    {
        Label label = UiBuild.Text(parent.Transform, name, "", size, color);
        UiBuild.Place(label.RectTransform, anchor, box);
        label.Bold = bold;
        return label;
    }
}
