/*
 * Builds the settings screen in code as a tree of UI objects and registers the builder under a
 * template name. Build lays out a dimmed card, fills it with numbered rows through ToggleRow and
 * ActionButton, and then hands the parts to the SettingsUI component on the root. The two sides
 * are also tied by object names: SettingsUI looks up buttons, flags and the language popup by the
 * strings given here, so a rename must be made in both. Creation order matters, because later
 * siblings lie over earlier ones.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop.Review;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu.Settings;

/// <summary>Builds the settings screen's template: a card with the switches, the language button,
/// support, privacy, consent and leave-match buttons, and the popup of language buttons.</summary>
public static class SettingsTemplate
{
    /// <summary>
    /// Serves both as the key the template is registered under and as the name of the root object.
    /// </summary>
    public const string Name = "SettingsUI";

    static readonly Color s_card = Color.FromBytes(40, 48, 70);
    static readonly Color s_row = Color.FromBytes(58, 68, 96);
    /// <summary>
    /// Fills the action buttons and also goes into the sprite of the selected language, so that one
    /// stands out from its neighbours in s_row.
    /// </summary>
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);
    static readonly Color s_soft = Color.FromBytes(220, 226, 240);

    /// <summary>
    /// The order here is the order in the popup, read left to right and then down. The button names
    /// must equal those in SettingsUI's own table, which finds the buttons by them; an entry
    /// missing there would show a button that does nothing when tapped.
    /// </summary>
    static readonly (string Button, LanguageOption Language)[] s_languages =
    [
        ("BTN_English", LanguageOption.EN), ("BTN_German", LanguageOption.DE), ("BTN_French", LanguageOption.FR),
        ("BTN_Spanish", LanguageOption.ES), ("BTN_Italian", LanguageOption.IT), ("BTN_Portuguese", LanguageOption.PT),
        ("BTN_Rus", LanguageOption.RU), ("BTN_ChineseSC", LanguageOption.ZH), ("BTN_Japanse", LanguageOption.JA),
        ("BTN_Korean", LanguageOption.KO), ("BTN_ChineseTR", LanguageOption.ZH_TW), ("BTN_Indonesian", LanguageOption.ID),
    ];

    public static void Register() => Templates.Register(Name, Build);

    /// <summary>
    /// Puts the card's content together first, then the component that drives it, then the panels
    /// that cover the card, and the entrance animation at the end.
    /// </summary>
    static SceneObject Build()
    {
        (RectTransform root, UiImage dim, UiImage card) = MenuScreensTemplates.DimmedCard(Name, null, 0.6f, new Vector2(920, 1640));
        Transform c = card.Transform;
        // Kept for the entrance animator below, which gets it together with the card's transform.
        CanvasGroup cardGroup = card.SceneObject.AddComponent<CanvasGroup>();

        Label title = UiBuild.Localized(c, "Title", "SingleWords/Settings", "Settings", 80f);
        // Narrow enough to stay clear of the close button in the corner.
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(560, 120), new Vector2(0, -90));

        Button close = UiBuild.CloseButton(c, 110, 56f, new Vector2(-80, -80));

        // Rows 0 to 2. What comes back is the switch drawn on the row, not the button that takes
        // the tap; SettingsUI finds that button by its name.
        SimpleToggleButton music = ToggleRow(c, "BTN_Music", "SingleWords/Music", "Music", 0);
        SimpleToggleButton sfx = ToggleRow(c, "BTN_SFX", "SingleWords/Sound", "Sound", 1);
        SimpleToggleButton vibration = ToggleRow(c, "BTN_Vibration", "SingleWords/Vibration", "Vibration", 2);

        // The language button: flag and the word "Language".
        Button languages = UiBuild.Button(c, "BTN_Languages", "", s_row, new Vector2(800, 130));
        // Row 3 lies 710 below the card's top. The caption is left empty because
        // SettingsUI.updateLanguageView writes the localized word into this label.
        UiBuild.Place(languages.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 130), new Vector2(0, -RowY(3)));
        Label languageLabel = languages.GetComponentInChildren<Label>(true)!;
        // Starts the text at 150, clear of the 96 wide flag placed at 80 from the left edge.
        languageLabel.RectTransform.OffsetMin = new Vector2(150, 0);
        languageLabel.Alignment = Alignment.MiddleLeft;
        // The English flag is only the starting picture: updateLanguageSelection replaces it with
        // the flag of the language in use. The name Icon_Flag is what findLanguageFlag searches
        // for.
        UiImage flag = UiBuild.Image(languages.Transform, "Icon_Flag", Color.White, LanguageFlags.For(LanguageOption.EN));
        UiBuild.Place(flag.RectTransform, new Vector2(0f, 0.5f), new Vector2(96, 64), new Vector2(80, 0));
        // Lets a tap on the flag reach the button below it.
        flag.RaycastTarget = false;

        ActionButton(c, "BTN_Support", "SingleWords/Support", "Support", 4);
        ActionButton(c, "BTN_Privacy", "SingleWords/Privacy", "Privacy", 5);
        ActionButton(c, "BTN_Consent", "SingleWords/Consent", "Consent", 6);
        // Row 7 is shared with the review and restore buttons further down, which sit at the same
        // place. SettingsUI.Init decides what shows there, so a button added to this row needs its
        // own condition in Init.
        Button exit = ActionButton(c, "BTN_ExitLevel", "Phrases/LeaveMatch", "Leave match", 7);
        exit.TargetGraphic!.Color = Color.FromBytes(200, 70, 70);

        SettingsUI settings = root.SceneObject.AddComponent<SettingsUI>();
        settings._isStacking = true;
        settings.SoundToggle = music;
        settings.SFXToggle = sfx;
        settings.VibroToggle = vibration;
        settings.PerformanceModeToggle = PerformanceSwitch(c);
        settings.ExitLevel = exit.SceneObject;
        // Review builds only, never shown with the leave-match button (a review starts in the menu).
        Button review = UiBuild.Button(c, "BTN_ReviewPurchases", "Review purchases", s_accent, new Vector2(800, 120));
        UiBuild.Localize(review.GetComponentInChildren<Label>(true)!, "Shop/ReviewPurchases", "Review purchases");
        UiBuild.Place(review.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -RowY(7)));
        OneLine(review);
        review.OnClick.AddListener(settings.ClickOnReviewPurchases);
        settings.ReviewPurchasesButton = review.SceneObject;
        // Menu only, never with the review button: opens the card that asks which kept save to bring back.
        Button restore = UiBuild.Button(c, "BTN_RestoreSave", "Restore earlier save", s_accent, new Vector2(800, 120));
        UiBuild.Localize(restore.GetComponentInChildren<Label>(true)!, "Phrases/RestoreEarlierSave", "Restore earlier save");
        UiBuild.Place(restore.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -RowY(7)));
        OneLine(restore);
        settings.RestoreSaveButton = restore.SceneObject;
        // Whenever the game has a login: the account panel links an e-mail address or the games sign-in.
        Button account = ActionButton(c, "BTN_Account", "Account/Title", "Account", 8);
        settings.AccountButton = account.SceneObject;
        // Over everything on the card but its X: a tap on the X closes the settings with the popup open, as it shows.
        SceneObject popupBackground = LanguagePopup(c);
        close.Transform.SetAsLastSibling();
        // These three panels hang under the root and not under the card. Added after the card,
        // they lie over it, and they are not part of the card's group that the entrance animator
        // is given.
        settings.ReviewPurchasesPanel = ReviewPurchasesTemplate.Build(root.Transform).SceneObject;
        settings.AccountPanel = AccountTemplate.Build(root.Transform);
        settings.RestorePanel = RestoreSaveTemplate.Build(root.Transform);
        // Only the backdrop is handed over; SettingsUI finds the popup itself by the name
        // LanguagePopup.
        settings.languagePopupBackground = popupBackground;
        settings.languageSelectedSprite = UiBuild.RoundedIn(s_accent);
        // Added last, so the card's look is cached with everything on it.
        PopupEntranceAnimator entrance = root.SceneObject.AddComponent<PopupEntranceAnimator>();
        entrance.panel = card.RectTransform;
        entrance.panelGroup = cardGroup;
        entrance.backdrop = dim;
        return root.SceneObject;
    }

    /// <summary>The performance mode's slider in the card's top left corner (hidden while the mode is not offered).</summary>
    static SlidingToggle PerformanceSwitch(Transform card)
    {
        // The track carries both the Toggle and the SlidingToggle, so the whole bar takes the tap
        // while the thumb lets it through. SettingsUI hides it and sets its position in
        // RefreshPerformanceMode.
        UiImage track = UiBuild.Image(card, "PerformanceModeToggle", Color.Grey, UiBuild.Rounded);
        UiBuild.Place(track.RectTransform, new Vector2(0f, 1f), new Vector2(150, 76), new Vector2(120, -80));
        Toggle toggle = track.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        UiImage thumb = UiBuild.Image(track.Transform, "Thumb", Color.White, UiBuild.Circle);
        UiBuild.Place(thumb.RectTransform, new Vector2(0f, 0.5f), new Vector2(64, 64));
        thumb.RaycastTarget = false;
        SlidingToggle slider = track.SceneObject.AddComponent<SlidingToggle>();
        slider.track = track;
        slider.thumb = thumb.RectTransform;
        return slider;
    }

    /// <summary>
    /// Distance of a row from the card's top edge, as a positive number: row 0 gives 260, row 3
    /// gives 710 and row 8 gives 1460 on the 1640 tall card. Callers negate it, since they anchor
    /// to the top and y grows upwards.
    /// </summary>
    static float RowY(int row) => 260 + row * 150;

    static SimpleToggleButton ToggleRow(Transform card, string name, string term, string fallback, int row)
    {
        // The button spans the whole row, so a tap on the caption or on the switch counts alike.
        // It gets no listener here; SettingsUI wires it by name.
        Button button = UiBuild.Button(card, name, fallback, s_row, new Vector2(800, 130));
        UiBuild.Place(button.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 130), new Vector2(0, -RowY(row)));
        Label label = button.GetComponentInChildren<Label>(true)!;
        label.RectTransform.OffsetMin = new Vector2(50, 0);
        // Ends the text 220 before the right edge, which leaves room for the switch.
        label.RectTransform.OffsetMax = new Vector2(-220, 0);
        label.Alignment = Alignment.MiddleLeft;
        // A long translation shrinks from 52 down to 28 to fit in the width that is left.
        label.AutoSize = true;
        label.FontSizeMin = 28f;
        label.FontSizeMax = 52f;
        UiBuild.Localize(label, term, fallback);

        UiImage pill = UiBuild.Image(button.Transform, "Switch", Color.Grey, UiBuild.Rounded);
        UiBuild.Place(pill.RectTransform, new Vector2(1f, 0.5f), new Vector2(170, 84), new Vector2(-110, 0));
        pill.RaycastTarget = false;
        // Both knobs exist from the start, "On" at the right end and "Off" at the left; the toggle
        // component is given the two objects to show its state with.
        UiImage on = UiBuild.Image(pill.Transform, "On", Color.White, UiBuild.Circle);
        UiBuild.Place(on.RectTransform, new Vector2(1f, 0.5f), new Vector2(68, 68), new Vector2(-44, 0));
        UiImage off = UiBuild.Image(pill.Transform, "Off", Color.FromBytes(200, 204, 214), UiBuild.Circle);
        UiBuild.Place(off.RectTransform, new Vector2(0f, 0.5f), new Vector2(68, 68), new Vector2(44, 0));
        on.RaycastTarget = off.RaycastTarget = false;
        SimpleToggleButton toggle = pill.SceneObject.AddComponent<SimpleToggleButton>();
        toggle.BGImage = pill;
        toggle.OnImage = on.SceneObject;
        toggle.OffImage = off.SceneObject;
        return toggle;
    }

    static Button ActionButton(Transform card, string name, string term, string fallback, int row)
    {
        // Uses the same row pitch as the switches, so its 120 tall buttons leave 30 between them
        // where the 130 tall rows leave 20.
        Button button = UiBuild.CaptionedButton(card, name, term, fallback, s_accent, new Vector2(800, 120), new Vector2(0.5f, 1f), new Vector2(0, -RowY(row)));
        OneLine(button);
        return button;
    }

    /// <summary>The caption of a settings button stays on one line: a long one shrinks instead of filling the button.</summary>
    static void OneLine(Button button) => button.GetComponentInChildren<Label>(true)!.WordWrap = false;

    /// <summary>
    /// Makes the backdrop and the popup as siblings, backdrop first so that the popup lies over it.
    /// Neither contains the other, so SettingsUI has to show and hide both.
    /// </summary>
    static SceneObject LanguagePopup(Transform card)
    {
        // The dimming covers the whole screen around the card.
        UiImage background = UiBuild.Image(card, "LanguagePopupBackground", new Color(0f, 0f, 0f, 0.55f));
        background.RectTransform.Stretch();
        // Stretching fills only the parent, which is the card. Another 4000 on each side makes the
        // 920 wide card's backdrop 8920 wide.
        background.RectTransform.OffsetMin = new Vector2(-4000, -4000);
        background.RectTransform.OffsetMax = new Vector2(4000, 4000);
        // A tap beside the popup lands on this button, which SettingsUI wires by name to close the
        // popup. Without a transition the dimming does not change colour under the finger.
        Button closer = background.SceneObject.AddComponent<Button>();
        closer.TargetGraphic = background;
        closer.Transition = SelectableTransition.None;

        UiImage popup = UiBuild.Image(card, "LanguagePopup", s_card, UiBuild.Rounded);
        UiBuild.Place(popup.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(900, 1120));
        for (int i = 0; i < s_languages.Length; i++)
        {
            (string name, LanguageOption language) = s_languages[i];
            // Two columns filled row by row: index 7, BTN_ChineseSC, gets column 1 and row 3 and
            // so the offset (215, -635). The twelve entries end in row 5 at -985, inside the 1120
            // tall popup; more rows need a taller one.
            int column = i % 2, row = i / 2;
            string languageName = LocaHelper.GetLocalizationLanguageName(language);
            Button button = UiBuild.Button(popup.Transform, name, languageName, s_row, new Vector2(400, 140), 44f);
            UiBuild.Place(button.RectTransform, new Vector2(0.5f, 1f), new Vector2(400, 140), new Vector2(column == 0 ? -215 : 215, -110 - row * 175));
            Label label = button.GetComponentInChildren<Label>(true)!;
            label.RectTransform.OffsetMin = new Vector2(120, 0);
            label.Alignment = Alignment.MiddleLeft;
            label.AutoSize = true;
            label.FontSizeMax = 44f;
            label.FontSizeMin = 20f;
            // The language's name is the last part of the localization term and also the text to
            // fall back on.
            UiBuild.Localize(label, LocaHelper.LANGUAGEPATH + languageName, languageName);
            UiImage flag = UiBuild.Image(button.Transform, "Icon_Flag", Color.White, LanguageFlags.For(language));
            UiBuild.Place(flag.RectTransform, new Vector2(0f, 0.5f), new Vector2(84, 56), new Vector2(64, 0));
            flag.RaycastTarget = false;
        }
        return background.SceneObject;
    }
}
