/*
 * Composes the HUD's control tree in code and hands the finished views to an InGameUI instance.
 * Build registers the hero button template, then runs one builder per control group; each creates
 * its objects under the given parent, adds the view components, fills their fields with the parts
 * just made, and stores the result on the HUD. Most groups start inactive, and InGameUI shows them
 * as turns and phases change. AddEmoteManager is a separate entry point that registers two
 * templates per emote and adds the components that use them. The Templates registry links the two
 * halves: a template has to be registered before it is fetched.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Ai.Emotes;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.UiHelpers;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud.Controls;
using Bastionfray.Game.Screens.Hud.Emotes;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// Builds the match screen's controls: the hero switch column on the right, the spell bar at the
/// bottom, the ultimate button with its charge bar, the full-screen activation art, the emote button
/// with its picker and the emote bubbles of both sides; and the emote manager with its HUD emotes.
/// </summary>
public static class HudControlsTemplate
{
    /// <summary>
    /// Key shared by the registration in Build, the fetch in BuildHeroPanel and the root object's
    /// name in BuildHeroElement.
    /// </summary>
    public const string HeroElementTemplate = "HeroSelectionElement";
    /// <summary>
    /// Sets both the number of slots built and the bar's width, so the two change together.
    /// </summary>
    public const int SpellSlots = 4;
    static readonly Color s_panel = new(0.07f, 0.08f, 0.12f, 0.78f);
    static readonly Color s_gold = Color.FromBytes(255, 210, 80);
    /// <summary>
    /// The order sets the picker's rows from top to bottom and matches the index table behind
    /// InGameUI.clickOnEmote. The picker's height is written for five rows, so a change in length
    /// has to be carried over there.
    /// </summary>
    static readonly EmoteType[] s_emotes = [EmoteType.Happy, EmoteType.Shocked, EmoteType.Swag, EmoteType.Hello, EmoteType.GoodGame];

    /// <summary>
    /// Key of the HUD bubble, such as "Emote_Happy". Its prefix differs from the world variant's,
    /// so both can be registered for the same emote.
    /// </summary>
    static string EmoteTemplate(EmoteType emote) => "Emote_" + emote;

    static string WorldEmoteTemplate(EmoteType emote) => "WorldEmote_" + emote;

    /// <summary>
    /// Localization key, such as "Emotes/Happy". The initial text and the LocalizedLabel both take
    /// it from here, which keeps them on the same entry.
    /// </summary>
    public static string EmoteTerm(EmoteType emote) => "Emotes/" + emote;

    public static void Build(InGameUI hud, Transform parent)
    {
        // Registration has to come before BuildHeroPanel, which fetches this template at once. The
        // check lets Build run again for another HUD without registering the key twice.
        if (!Templates.IsRegistered(HeroElementTemplate)) Templates.Register(HeroElementTemplate, BuildHeroElement);
        BuildHeroPanel(hud, parent);
        BuildSpellBar(hud, parent);
        BuildUltimate(hud, parent);
        BuildEmotes(hud, parent);
        BuildActivation(hud, parent);
    }

    /// <summary>The emote manager on <paramref name="root"/> and the computer's emote behaviour; the emotes
    /// show in the HUD's slots, or over the castles with <paramref name="worldEmotes"/>.</summary>
    public static EmoteManager AddEmoteManager(SceneObject root, bool worldEmotes = false)
    {
        // Each pass has its own loop variable, so the factory lambdas capture different emotes
        // even if they run after the loop has ended.
        foreach (EmoteType emote in s_emotes)
        {
            if (!Templates.IsRegistered(EmoteTemplate(emote))) Templates.Register(EmoteTemplate(emote), () => BuildEmoteBubble(emote));
            if (!Templates.IsRegistered(WorldEmoteTemplate(emote))) Templates.Register(WorldEmoteTemplate(emote), () => BuildWorldEmote(emote));
        }
        EmoteManager manager = root.AddComponent<EmoteManager>();
        manager.UIEmote = !worldEmotes;
        // Both prefabs are supplied in either mode; UIEmote is the switch between them.
        // Templates.Get relies on the registrations made in the loop above.
        manager.emoteSets = s_emotes.Select(e => new EmoteSet
        {
            emoteType = e,
            Prefab = Templates.Get(WorldEmoteTemplate(e)),
            UIPrefab = Templates.Get(EmoteTemplate(e)),
        }).ToArray();
        root.AddComponent<AIEmoteBehavior>();
        return manager;
    }

    // ---- hero switch -----------------------------------------------------------------------------

    // The share of a hero button's face, from its bottom, that carries the level.
    const float LevelStrip = 0.31f;

    static void BuildHeroPanel(InGameUI hud, Transform parent)
    {
        // The column is pinned to the bottom right corner by anchor and pivot, 16 units in and 150
        // up, the same height at which the ultimate element starts.
        RectTransform rt = RectTransform.Create("HeroSelection", parent);
        UiBuild.Place(rt, new Vector2(1f, 0f), new Vector2(170, 720), new Vector2(-16, 150), new Vector2(1f, 0f));
        HeroSelectionPanel panel = rt.SceneObject.AddComponent<HeroSelectionPanel>();
        VerticalLayout layout = rt.SceneObject.AddComponent<VerticalLayout>();
        layout.Spacing = 14f;
        layout.ChildAlignment = Alignment.LowerCenter;
        // With size control and forced expansion off, the layout positions the buttons but leaves
        // their size alone. HeroSelectionElement needs that, because it has different normal and
        // selected sizes.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        // Starting values; InGameUI.RefreshUltimateCounter later replaces the bottom and right
        // padding, depending on whether ultimates are unlocked.
        layout.Padding = new Padding(10, 50, 10, 50);
        panel.verticalLayoutGroup = layout;
        panel.contentRoot = rt;
        panel.elementPrefab = Templates.Get(HeroElementTemplate).GetComponent<HeroSelectionElement>();
        panel.PlayerColor = Color.Clear;
        panel.EnemyColor = Color.Clear;
        // Hidden until the match calls for it: InGameUI shows the panel when the local team's turn
        // starts in the aiming phase.
        rt.SceneObject.SetActive(false);
        hud.heroSelectionPanel = panel;
    }

    /// <summary>
    /// Name of the empty child that marks the hand's position on each hero button. It is public so
    /// that code elsewhere can find the child without repeating the string.
    /// </summary>
    public const string HandAnchor = "HandAnchor";

    static SceneObject BuildHeroElement()
    {
        RectTransform root = RectTransform.Create(HeroElementTemplate);
        // Switched off before any component is added, so the template itself stays out of play
        // while it is being assembled.
        root.SceneObject.SetActive(false);
        // The portrait fills the top square and the level sits in the strip beneath it, inside the button.
        root.SizeDelta = new Vector2(90, 118);
        HeroSelectionElement element = root.SceneObject.AddComponent<HeroSelectionElement>();
        // The normal size is read from the root, so the two cannot drift apart. The selected size
        // keeps the proportions: 90/118 and 110/144 are both about 0.76.
        element.normalSize = root.SizeDelta;
        element.selectedSize = new Vector2(110, 144);
        UiImage border = UiBuild.Image(root.Transform, "Border", Color.White, UiBuild.Rounded);
        border.RectTransform.Stretch();
        UiImage background = UiBuild.Image(root.Transform, "Background", Color.White, UiBuild.Rounded);
        // The background is 5 units smaller on each side, which leaves the border image visible as
        // a rim around it.
        UiBuild.Inset(background.RectTransform, 5, 5);
        UiImage icon = UiBuild.Image(background.Transform, "IconBG", Color.White, UiBuild.Circle);
        icon.RectTransform.Stretch();
        // These fractions keep the disc round. The background measures 80 by 108, so the disc gets
        // 0.85 * 80 = 68 wide and (0.94 - 0.31) * 108 = about 68 high. Changing LevelStrip or the
        // root size means working this out again.
        icon.RectTransform.AnchorMin = new Vector2(0.075f, LevelStrip);
        icon.RectTransform.AnchorMax = new Vector2(0.925f, 0.94f);
        // Lets presses on the portrait area through to the background, which is the button's
        // target graphic.
        icon.RaycastTarget = false;
        UiImage portrait = UiBuild.Picture(icon.Transform, "Portrait");
        Button button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        // Where the tutorial's hand touches the button: its left edge, so the hand lies beside it, not over it.
        RectTransform hand = RectTransform.Create(HandAnchor, root.Transform);
        // Equal anchors and a zero size reduce the anchor to a point, 18 units left of the
        // button's edge at mid-height.
        hand.AnchorMin = hand.AnchorMax = new Vector2(0f, 0.5f);
        hand.SizeDelta = Vector2.Zero;
        hand.AnchoredPosition = new Vector2(-18f, 0f);

        SceneObject Overlay(string name, Color color)
        {
            // Status tints share this shape: they cover the whole button, start hidden and ignore
            // raycasts, so a tinted button still receives its press. The element gets each one as
            // an object to switch on and off.
            UiImage image = UiBuild.Image(root.Transform, name, color, UiBuild.Rounded);
            image.RectTransform.Stretch();
            image.RaycastTarget = false;
            image.SceneObject.SetActive(false);
            return image.SceneObject;
        }
        element.OverlayBG = Overlay("OverlayBG", new Color(0f, 0f, 0f, 0.45f));
        element.deadOverlay = Overlay("Dead", new Color(0.35f, 0.05f, 0.05f, 0.6f));
        element.frozenOverlay = Overlay("Frozen", new Color(0.55f, 0.85f, 1f, 0.45f));
        element.burningOverlay = Overlay("Burning", new Color(1f, 0.45f, 0.1f, 0.4f));
        element.poisonOverlay = Overlay("Poisoned", new Color(0.4f, 0.9f, 0.2f, 0.4f));
        UiImage frame = UiBuild.Image(root.Transform, "Selected", s_gold, UiBuild.Rounded);
        // Despite its name this is not a frame but a bar, 60 by 8, lying just below the button's
        // bottom edge.
        UiBuild.Place(frame.RectTransform, new Vector2(0.5f, 0f), new Vector2(60, 8), new Vector2(0, -12));
        frame.RaycastTarget = false;
        frame.SceneObject.SetActive(false);
        UiImage glow = UiBuild.Image(root.Transform, "UltimateGlow", Color.FromBytes(133, 43, 255, 220), UiBuild.Circle);
        UiBuild.Place(glow.RectTransform, new Vector2(1f, 1f), new Vector2(30, 30), new Vector2(-6, -6));
        glow.RaycastTarget = false;
        glow.SceneObject.SetActive(false);
        Label level = UiBuild.Text(background.Transform, "Level", "", 28f, Color.White);
        level.RectTransform.Stretch();
        // The label keeps the full width but ends at LevelStrip, exactly where the icon disc
        // begins, so level and portrait do not overlap.
        level.RectTransform.AnchorMax = new Vector2(1f, LevelStrip);
        level.Bold = true;
        level.RichText = true;

        element.button = button;
        element.background = background;
        element.backgroundBorder = border;
        element.iconBG = icon;
        element.portrait = portrait;
        element.selectedFrame = frame.SceneObject;
        element.UltimateGlow = glow.SceneObject;
        element.heroLevel = level;
        // Background, border and icon disc each get a normal and a selected colour here; the
        // images themselves are created white.
        element.normalBgColor = Color.FromBytes(40, 48, 66);
        element.selectedBgColor = Color.FromBytes(60, 130, 235);
        element.normalBorderColor = new Color(1f, 1f, 1f, 0.35f);
        element.selectedBorderColor = s_gold;
        element.normalIconBgColor = Color.FromBytes(28, 32, 44);
        element.selectedIconBgColor = Color.FromBytes(210, 230, 255);
        return root.SceneObject;
    }

    // ---- spell bar --------------------------------------------------------------------------------

    static UIPopupInfoUI InfoPopup(Transform parent, string name, Vector2 bubbleSize, Vector2 bubbleOffset, Vector2 anchor)
    {
        // Shared by the spell slots and the ultimate element. The popup lives under its host and
        // starts inactive; the UIPopupInfoUI returned is what the callers pass on to their own
        // view.
        RectTransform root = RectTransform.Create(name, parent);
        root.Stretch();
        root.SceneObject.SetActive(false);
        UiImage background = UiBuild.Image(root.Transform, "Background", Color.Clear);
        // The host may be only 140 units wide, so stretching the invisible background would
        // confine it to that area. A fixed 4000 by 4000 makes it reach far past the host in every
        // direction.
        UiBuild.Place(background.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(4000, 4000));
        UiImage bubble = UiBuild.Image(root.Transform, "Bubble", new Color(0.1f, 0.11f, 0.16f, 0.95f), UiBuild.Rounded);
        // The pivot at the bottom centre makes the bubble rise from its anchor point. Both callers
        // anchor it to the host's top edge, so it stands above the control.
        UiBuild.Place(bubble.RectTransform, anchor, bubbleSize, bubbleOffset, new Vector2(0.5f, 0f));
        Label text = UiBuild.Text(bubble.Transform, "Text", "", 34f, Color.White);
        UiBuild.Inset(text.RectTransform, 20, 14);
        text.WordWrap = true;
        text.RichText = true;
        UIPopupInfoUI popup = root.SceneObject.AddComponent<UIPopupInfoUI>();
        popup.transparentBackground = background;
        popup.infoParent = bubble.SceneObject;
        popup.infoText = text;
        return popup;
    }

    static void BuildSpellBar(InGameUI hud, Transform parent)
    {
        RectTransform bar = RectTransform.Create("SpellBar", parent);
        // Four slots of 140 and three gaps of 14 give 602 units. The 14 repeats the layout's
        // spacing below, and the two have to stay equal for the slots to fill the bar exactly.
        UiBuild.Place(bar, new Vector2(0.5f, 0f), new Vector2(SpellSlots * 140 + (SpellSlots - 1) * 14, 140), new Vector2(-60, 290), new Vector2(0.5f, 0f));
        HorizontalLayout layout = bar.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 14f;
        layout.ChildAlignment = Alignment.MiddleCenter;
        // The slots keep the 140 by 140 they are given in the loop, since the layout neither sizes
        // nor expands them.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        SpellUIController controller = bar.SceneObject.AddComponent<SpellUIController>();
        for (int i = 0; i < SpellSlots; i++)
        {
            RectTransform slot = RectTransform.Create("Spell" + i, bar.Transform);
            slot.SizeDelta = new Vector2(140, 140);
            UiImage glow = UiBuild.Image(slot.Transform, "Glow", s_gold with { A = 0.55f }, UiBuild.Rounded);
            // A negative inset enlarges the glow by 8 units per side, to 156 by 156, so it shows
            // around the slot's edge.
            UiBuild.Inset(glow.RectTransform, -8, -8);
            glow.RaycastTarget = false;
            UiImage back = UiBuild.Image(slot.Transform, "Background", Color.White, UiBuild.Rounded);
            back.RectTransform.Stretch();
            // Background and icon each exist in a coloured and a greyed version at the same
            // position. SpellButton receives both of each pair and can swap them without
            // recolouring.
            UiImage backGrey = UiBuild.Image(slot.Transform, "BackgroundGreyed", Color.FromBytes(70, 74, 84), UiBuild.Rounded);
            backGrey.RectTransform.Stretch();
            UiImage icon = UiBuild.Image(slot.Transform, "Icon", Color.White);
            UiBuild.Inset(icon.RectTransform, 14, 14);
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            UiImage iconGrey = UiBuild.Image(slot.Transform, "IconGreyed", new Color(0.55f, 0.55f, 0.6f, 0.8f));
            UiBuild.Inset(iconGrey.RectTransform, 14, 14);
            iconGrey.RaycastTarget = false;
            iconGrey.PreserveAspect = true;
            // Input goes to a separate child stretched over the whole slot, so the press area does
            // not depend on which of the images is showing.
            RectTransform hit = RectTransform.Create("Button", slot.Transform);
            hit.Stretch();
            UiImage hitImage = hit.SceneObject.AddComponent<UiImage>();
            // The image is invisible but still needed: it is the target graphic through which the
            // button is hit.
            hitImage.Color = Color.Clear;
            Button button = hit.SceneObject.AddComponent<Button>();
            button.TargetGraphic = hitImage;
            UIPopupInfoUI popup = InfoPopup(slot.Transform, "Info", new Vector2(560, 220), new Vector2(0, 30), new Vector2(0.5f, 1f));
            SpellInfoUI info = popup.SceneObject.AddComponent<SpellInfoUI>();
            info.popup = popup;
            SpellButton spell = slot.SceneObject.AddComponent<SpellButton>();
            spell.Glow = glow.SceneObject;
            spell.BackgroundImage = back;
            spell.BackgroundImageGreyed = backGrey;
            spell.SpellImage = icon;
            spell.SpellImageGreyed = iconGrey;
            spell.button = button;
            spell.infoPanel = info;
            // The right-click and long-press components sit on the same object as the button,
            // because that is where the pointer lands. The long press reaches the slot's data
            // through spellButton.
            hit.SceneObject.AddComponent<RightClickEventTrigger>();
            SpellButtonLongPressInfo press = hit.SceneObject.AddComponent<SpellButtonLongPressInfo>();
            press.spellButton = spell;
        }
        // InGameUI.TurnChangedForControls switches the bar on and off with the turn, the phase and
        // the spell unlock.
        bar.SceneObject.SetActive(false);
        hud.spellUIController = controller;
    }

    // ---- ultimate -------------------------------------------------------------------------------

    static void BuildUltimate(InGameUI hud, Transform parent)
    {
        // Occupies the same corner as the hero column and is 230 units high. When ultimates are
        // unlocked the column's bottom padding becomes 280, so its buttons start 50 units above
        // this element.
        RectTransform element = RectTransform.Create("Ultimate", parent);
        UiBuild.Place(element, new Vector2(1f, 0f), new Vector2(190, 230), new Vector2(-6, 150), new Vector2(1f, 0f));
        RectTransform buttonRoot = RectTransform.Create("Button", element.Transform);
        // The button hangs 6 units below the element's top edge. Of the 230 units, 74 remain
        // beneath it for the charge bar.
        UiBuild.Place(buttonRoot, new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(0, -6), new Vector2(0.5f, 1f));
        UiImage glow = UiBuild.Image(buttonRoot.Transform, "Glow", Color.FromBytes(133, 43, 255, 170), UiBuild.Circle);
        // Three concentric discs make the ring effect: the glow at 184, the rim at 166 and the
        // background at 150. The rim therefore shows 8 units wide around the background, and the
        // glow another 9 around the rim.
        UiBuild.Place(glow.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(184, 184));
        glow.RaycastTarget = false;
        UiImage rim = UiBuild.Image(buttonRoot.Transform, "Rim", s_gold, UiBuild.Circle);
        UiBuild.Place(rim.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(166, 166));
        rim.RaycastTarget = false;
        UiImage background = UiBuild.Image(buttonRoot.Transform, "Background", UltimateButtonView.DisabledColor, UiBuild.Circle);
        background.RectTransform.Stretch();
        UiImage icon = UiBuild.Image(buttonRoot.Transform, "Icon", Color.White);
        UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(96, 96));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        UiImage badge = UiBuild.Image(buttonRoot.Transform, "Cost", Color.FromBytes(133, 43, 255), UiBuild.Circle);
        UiBuild.Place(badge.RectTransform, new Vector2(1f, 0f), new Vector2(58, 58), new Vector2(-8, 8));
        badge.RaycastTarget = false;
        Label cost = UiBuild.Caption(badge.Transform, "Text", "0", 34f, Color.White);
        UiImage cover = UiBuild.Image(buttonRoot.Transform, "NotYetUnlocked", new Color(0f, 0f, 0f, 0.6f), UiBuild.Circle);
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false;
        Label lockText = UiBuild.Text(cover.Transform, "Text", LocaHelper.GetSingleWord("locked"), 30f, Color.White);
        lockText.RectTransform.Stretch();
        // The text above fills the label at once; the term ties it to the same localization entry,
        // here written with its category.
        lockText.SceneObject.AddComponent<LocalizedLabel>().Term = "SingleWords/locked";
        cover.SceneObject.SetActive(false);
        Button button = buttonRoot.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        // The handler does its own checks on turn, phase and availability, so the button needs no
        // conditions here.
        button.OnClick.AddListener(hud.PressUltimateButton);

        (UiImage track, Slider slider) = UiBuild.PlacedBar(element.Transform, "Charge", s_panel, Color.FromBytes(133, 43, 255), new Vector2(0.5f, 0f), new Vector2(170, 40), new Vector2(0, 14));
        // The slider takes a share from 0 to 1; InGameUI.UpdateUltimateSlider divides the resource
        // by its maximum before writing it.
        slider.Value = 0f;
        Label charge = UiBuild.Caption(track.Transform, "Value", "0", 30f, Color.White);

        // The shift of -220 keeps the bubble on screen. The element's centre is 101 units from the
        // right edge, so a centred bubble of 600 would stick out by 199; shifted, its right side
        // ends 21 units inside.
        UIPopupInfoUI popup = InfoPopup(element.Transform, "Info", new Vector2(600, 240), new Vector2(-220, 20), new Vector2(0.5f, 1f));
        UltimateButtonView view = element.SceneObject.AddComponent<UltimateButtonView>();
        view.elementRoot = element;
        view.buttonRoot = buttonRoot;
        view.rim = rim.RectTransform;
        view.glow = glow.SceneObject;
        view.buttonBackgroundImage = background;
        view.buttonIconImage = icon;
        view.manaCostImage = badge;
        view.costText = cost;
        view.notYetUnlockedObject = cover.SceneObject;
        view.ultimateInfoPopup = popup;
        view.button = button;
        // As on the spell slots, the pointer components share the object that holds the button.
        buttonRoot.SceneObject.AddComponent<RightClickEventTrigger>();
        buttonRoot.SceneObject.AddComponent<UltimateButtonLongPressInfo>().ultimateButtonView = view;

        hud.ultimateButtonView = view;
        hud.UltimateBarFill = slider;
        hud.CurrentUltimateResourceText = charge;
        // The particles start at the parent's centre and end at the charge bar's track. The start
        // point hangs under the parent and not under the element, so hiding the element does not
        // deactivate it.
        hud.ultimateParticleStart = RectTransform.Create("ChargeParticlesStart", parent);
        UiBuild.Place(hud.ultimateParticleStart, new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        hud.ultimateParticleEnd = track.RectTransform;
        // Starts hidden, yet InGameUI.EnsureUltimateViews can still find the view because it
        // includes inactive children in its search.
        element.SceneObject.SetActive(false);
    }

    static void BuildActivation(InGameUI hud, Transform parent)
    {
        // This root is not deactivated here, unlike the other groups. Its resting state comes from
        // the view, which InGameUI initializes in EnsureUltimateViews and resets when the controls
        // are disabled.
        RectTransform root = RectTransform.Create("UltimateActivation", parent);
        root.Stretch();
        UltimateActivationView view = root.SceneObject.AddComponent<UltimateActivationView>();

        UiImage vignette = UiBuild.Image(root.Transform, "Vignette", new Color(0f, 0f, 0f, 0.4f));
        vignette.RectTransform.Stretch();
        vignette.RaycastTarget = false;
        view.vignetteRoot = vignette.RectTransform;

        UiImage Effect(string name, Color color)
        {
            // The rings start hidden and ignore raycasts. They are centred slightly below the
            // middle of the screen, at 45 percent of its height.
            UiImage ring = UiBuild.Image(root.Transform, name, color, UiBuild.Circle);
            UiBuild.Place(ring.RectTransform, new Vector2(0.5f, 0.45f), new Vector2(900, 900));
            ring.RaycastTarget = false;
            ring.SceneObject.SetActive(false);
            return ring;
        }
        // There is one ring per support type. Damage has no entry, which agrees with the
        // presentation contexts, where the support flag is false for UltimateType.DMG.
        view.supportEffectRoots =
        [
            new SupportEffectRoots { root = Effect("BuffEffect", Color.FromBytes(255, 200, 60, 70)).RectTransform, type = UltimateType.Buff },
            new SupportEffectRoots { root = Effect("ShieldEffect", Color.FromBytes(80, 170, 255, 70)).RectTransform, type = UltimateType.Shield },
            new SupportEffectRoots { root = Effect("HealEffect", Color.FromBytes(90, 230, 120, 70)).RectTransform, type = UltimateType.Heal },
        ];

        RectTransform corners = RectTransform.Create("Corners", root.Transform);
        corners.Stretch();
        view.cornerRoot = corners;
        UiImage top = UiBuild.Image(corners.Transform, "Top", Color.White, UiBuild.Rounded);
        UiBuild.Place(top.RectTransform, new Vector2(0f, 0.5f), new Vector2(1100, 170), Vector2.Zero, new Vector2(0f, 0f));
        // CreateFromAxisAngle expects radians, so 8 degrees becomes about 0.14. The bottom band
        // uses the same angle, which keeps the two bands parallel.
        top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 8f * MathF.PI / 180f);
        top.RaycastTarget = false;
        UiImage bottom = UiBuild.Image(corners.Transform, "Bottom", Color.White, UiBuild.Rounded);
        UiBuild.Place(bottom.RectTransform, new Vector2(0.5f, 0f), new Vector2(1300, 150), Vector2.Zero, new Vector2(0.5f, 0f));
        bottom.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 8f * MathF.PI / 180f);
        bottom.RaycastTarget = false;
        view.topCornerGroup = top.RectTransform;
        view.bottomCornerGroup = bottom.RectTransform;
        view.topCornerImage = top;
        view.bottomCornerImage = bottom;

        RectTransform hero = RectTransform.Create("Hero", root.Transform);
        // Portrait and spell icon share this group, so its position and its canvas group act on
        // both at once. The group is placed 1070 units left of the centre.
        UiBuild.Place(hero, new Vector2(0.5f, 0.5f), new Vector2(560, 560), new Vector2(-1070, 40));
        view.heroGroup = hero;
        view.heroCanvasGroup = hero.SceneObject.AddComponent<CanvasGroup>();
        UiImage portrait = UiBuild.Picture(hero.Transform, "Portrait");
        UiImage spellIcon = UiBuild.Image(hero.Transform, "SpellIcon", Color.White);
        UiBuild.Place(spellIcon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(380, 380));
        spellIcon.PreserveAspect = true;
        spellIcon.RaycastTarget = false;
        view.heroPortraitImage = portrait;
        view.spellIconImage = spellIcon;

        RectTransform border = RectTransform.Create("ActiveBorder", root.Transform);
        border.Stretch();
        view.activeBorderRoot = border;
        view.activeBorderCanvasGroup = border.SceneObject.AddComponent<CanvasGroup>();
        // The border spans the whole screen, so it must not block raycasts or the controls under
        // it could not be pressed.
        view.activeBorderCanvasGroup.BlocksRaycasts = false;
        Color edge = Color.FromBytes(255, 90, 50, 200);
        // The four anchor pairs describe the bottom, top, left and right edges, in that order.
        foreach ((Vector2 min, Vector2 max) in new[] { (Vector2.Zero, new Vector2(1f, 0f)), (new Vector2(0f, 1f), Vector2.One), (Vector2.Zero, new Vector2(0f, 1f)), (new Vector2(1f, 0f), Vector2.One) })
        {
            UiImage bar = UiBuild.Image(border.Transform, "Edge", edge);
            bar.RectTransform.AnchorMin = min;
            bar.RectTransform.AnchorMax = max;
            // The axis on which both anchors coincide gets a thickness of 18; the other stretches
            // with no extra size. For the bottom edge, (0,0) to (1,0), X differs and Y is equal,
            // so the size is (0, 18): full width, 18 high. Comparing floats exactly works because
            // the values are literal zeros and ones.
            bar.RectTransform.SizeDelta = new Vector2(min.X == max.X ? 18 : 0, min.Y == max.Y ? 18 : 0);
            bar.RaycastTarget = false;
        }
        hud.ultimateActivationView = view;
    }

    // ---- emotes ---------------------------------------------------------------------------------

    static void BuildEmotes(InGameUI hud, Transform parent)
    {
        // The button has no caption; its smiling face is put together from plain shapes below.
        Button open = UiBuild.Button(parent, "EmoteButton", "", s_panel, new Vector2(120, 120));
        UiBuild.Place(open.RectTransform, new Vector2(0f, 0f), new Vector2(120, 120), new Vector2(24, 290), Vector2.Zero);
        UiImage face = UiBuild.Image(open.Transform, "Face", s_gold, UiBuild.Circle);
        UiBuild.Place(face.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(76, 76));
        face.RaycastTarget = false;
        foreach (float x in new[] { -14f, 14f })
        {
            UiImage eye = UiBuild.Image(face.Transform, "Eye", Color.FromBytes(40, 30, 10), UiBuild.Circle);
            UiBuild.Place(eye.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(12, 16), new Vector2(x, 10));
        }
        UiImage mouth = UiBuild.Image(face.Transform, "Mouth", Color.FromBytes(40, 30, 10), UiBuild.Rounded);
        UiBuild.Place(mouth.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(34, 8), new Vector2(0, -16));
        open.OnClick.AddListener(hud.OpenEmoteUI);
        EmoteCooldownOverlay cooldown = open.SceneObject.AddComponent<EmoteCooldownOverlay>();
        // The cooldown overlay works on the button's own image, so no extra graphic is created for
        // it.
        cooldown.visual = open.SceneObject.GetComponent<UiImage>();
        open.SceneObject.SetActive(false);
        hud.EmoteButton = open.SceneObject;

        UiImage picker = UiBuild.Image(parent, "EmotePicker", s_panel, UiBuild.Rounded);
        // The height is 460: five rows at a pitch of 86 plus 30 for margins. The 5 is a literal
        // and has to follow the length of s_emotes.
        UiBuild.Place(picker.RectTransform, new Vector2(0f, 0f), new Vector2(380, 5 * 86 + 30), new Vector2(24, 420), Vector2.Zero);
        for (int i = 0; i < s_emotes.Length; i++)
        {
            Button choice = UiBuild.Button(picker.Transform, "Emote" + i, LocaHelper.GetTerm(EmoteTerm(s_emotes[i]), s_emotes[i].ToString()), Color.FromBytes(60, 70, 96), new Vector2(350, 76), 38f);
            // Rows are 76 high with gaps of 10, measured down from the picker's top edge: the
            // first starts at -15, the fifth at -15 - 86 * 4 = -359.
            UiBuild.Place(choice.RectTransform, new Vector2(0.5f, 1f), new Vector2(350, 76), new Vector2(0, -15 - 86 * i), new Vector2(0.5f, 1f));
            // Each choice carries its emote directly, so a press does not depend on the row's
            // index.
            choice.SceneObject.AddComponent<EmoteButton>().emote = s_emotes[i];
            // The label was created inside UiBuild.Button, hence the search. The null-forgiving
            // operator assumes it exists; a button built without one would throw here.
            choice.GetComponentInChildren<Label>(true)!.SceneObject.AddComponent<LocalizedLabel>().Term = EmoteTerm(s_emotes[i]);
        }
        picker.SceneObject.SetActive(false);
        hud.EmoteUI = picker.SceneObject;

        (SceneObject Frame, Transform Spawn) Bubble(string name, float x, Vector2 anchor, Vector2 pivot)
        {
            // The same object is returned as the frame to show or hide and as the parent for the
            // spawned emote, which stretches to fill its 460 by 150. Player and enemy use mirrored
            // anchors, pivots and offsets at 62 percent of the height.
            RectTransform frame = RectTransform.Create(name, parent);
            UiBuild.Place(frame, anchor, new Vector2(460, 150), new Vector2(x, 0), pivot);
            frame.SceneObject.SetActive(false);
            return (frame.SceneObject, frame.Transform);
        }
        (hud.PlayerEmoteContainer, hud.PlayerEmoteSpawn) = Bubble("PlayerEmote", 40, new Vector2(0f, 0.62f), new Vector2(0f, 0.5f));
        (hud.EnemyEmoteContainer, hud.EnemyEmoteSpawn) = Bubble("EnemyEmote", -40, new Vector2(1f, 0.62f), new Vector2(1f, 0.5f));
    }

    static SceneObject BuildEmoteBubble(EmoteType emote)
    {
        RectTransform root = RectTransform.Create(EmoteTemplate(emote));
        // Left inactive as a template. Whoever uses a bubble has to activate it, as SpawnUIEmote
        // and BuildWorldEmote do.
        root.SceneObject.SetActive(false);
        // Stretching lets the same bubble fit either a HUD frame or the world canvas, whichever
        // becomes its parent.
        root.Stretch();
        UiImage bubble = UiBuild.Image(root.Transform, "Bubble", Color.White, UiBuild.Rounded);
        bubble.RectTransform.Stretch();
        bubble.RaycastTarget = false;
        Label text = UiBuild.Caption(bubble.Transform, "Text", LocaHelper.GetTerm(EmoteTerm(emote), emote.ToString()), 60f, Color.FromBytes(30, 34, 48));
        text.SceneObject.AddComponent<LocalizedLabel>().Term = EmoteTerm(emote);
        root.SceneObject.AddComponent<TextEmoteElement>().label = text;
        return root.SceneObject;
    }

    // A world-space canvas with the HUD's bubble, turned to the camera, over a castle's emote point.
    static SceneObject BuildWorldEmote(EmoteType emote)
    {
        var root = new SceneObject(WorldEmoteTemplate(emote));
        root.SetActive(false);
        RectTransform rt = RectTransform.Of(root);
        // At a scale of 0.02 these 360 by 150 canvas units come to 7.2 by 3 units in the world.
        rt.SizeDelta = new Vector2(360, 150);
        root.Transform.LocalScale = new Vector3(0.02f);
        root.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        // Calls the builder directly and not the registry, so this canvas owns a bubble of its own
        // and the registered HUD template is not moved.
        SceneObject bubble = BuildEmoteBubble(emote);
        bubble.Transform.SetParent(root.Transform, false);
        // The bubble was built inactive. It is switched on here so that the root's active state
        // alone decides whether the emote shows.
        bubble.SetActive(true);
        root.AddComponent<EmoteElement>();
        return root;
    }
}
