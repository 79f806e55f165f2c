/*
 * Builds the account panel as a tree of controls in code and hands each control that has to be
 * read or filled later to the AccountLinkingUI component on the panel's root object. Build lays
 * out the main card, then has CodePrompt and ConflictPanel add two overlays under the same panel,
 * and returns with the panel and both overlays switched off. The private helpers Input, Action,
 * Value and Text give the controls a shared look and a shared anchor at the top centre of the
 * card, so a more negative y lies lower. No click handlers are attached here; the component gets
 * the buttons only as references.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu.Settings;

/// <summary>Builds the account panel of the settings screen: what is linked, the e-mail address and its code,
/// the games sign-in, unlinking, and the two prompts (a fresh code, the choice between two progresses).</summary>
public static class AccountTemplate
{
    static readonly Color s_field = Color.FromBytes(24, 28, 42);
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);
    static readonly Color s_row = Color.FromBytes(58, 68, 96);
    static readonly Color s_soft = Color.FromBytes(220, 226, 240);
    static readonly Color s_danger = Color.FromBytes(200, 70, 70);

    /// <summary>
    /// Fills the component's fields while it creates the controls, so the returned component
    /// already refers to the whole tree. The panel comes back inactive, and the caller has to
    /// activate it to show it.
    /// </summary>
    public static AccountLinkingUI Build(Transform root)
    {
        (RectTransform panel, _, UiImage card) = MenuScreensTemplates.DimmedCard("AccountPanel", root, 0.6f, new Vector2(960, 1560));
        Transform c = card.Transform;
        AccountLinkingUI ui = panel.SceneObject.AddComponent<AccountLinkingUI>();

        Label title = Text(c, "Title", "Account/Title", "Account", 76f, Color.White, new Vector2(600, 110), -90);
        title.Bold = true;
        Button close = UiBuild.CloseButton(c, 110, 56f, new Vector2(-80, -80), name: "BTN_AccountClose");

        // Created through UiBuild directly rather than the Text helper because it has no term to
        // localize: it starts empty, and its text has to be set at run time. MessageLabel below is
        // built the same way.
        ui.StatusLabel = UiBuild.Text(c, "Status", "", 40f, s_soft);
        UiBuild.Place(ui.StatusLabel.RectTransform, new Vector2(0.5f, 1f), new Vector2(860, 170), new Vector2(0, -240));
        ui.EmailField = Input(c, "EmailField", "Account/EmailPlaceholder", "E-mail address", new Vector2(820, 110), new Vector2(0, -400));
        ui.EmailField.CharacterLimit = 254;
        ui.SendCodeButton = Action(c, "BTN_SendCode", "Account/SendCode", "Send code", s_accent, new Vector2(820, 110), new Vector2(0, -530));
        // The code field and the Link button share one line: each is 400 wide and they are centred
        // at -210 and 210, so they span -410 to -10 and 10 to 410. That matches the 820 width of
        // the controls above and below and leaves a gap of 20.
        ui.CodeField = Input(c, "CodeField", "Account/CodePlaceholder", "Code", new Vector2(400, 110), new Vector2(-210, -670));
        ui.CodeField.CharacterLimit = 6;
        ui.CodeField.ContentType = InputContentType.IntegerNumber;
        ui.LinkButton = Action(c, "BTN_LinkEmail", "Account/Link", "Link", s_accent, new Vector2(400, 110), new Vector2(210, -670));
        // White is passed for the caption because the button is dark; without a text colour,
        // Action keeps the one CaptionedButton chose.
        ui.GamesSignInButton = Action(c, "BTN_GamesSignIn", "Account/GamesSignIn", "Sign in with games account", s_row, new Vector2(820, 110), new Vector2(0, -810), Color.White);
        ui.UnlinkEmailButton = Action(c, "BTN_UnlinkEmail", "Account/UnlinkEmail", "Unlink e-mail", s_danger, new Vector2(820, 100), new Vector2(0, -950), Color.White);
        ui.UnlinkGamesButton = Action(c, "BTN_UnlinkGames", "Account/UnlinkGames", "Unlink games account", s_danger, new Vector2(820, 100), new Vector2(0, -1070), Color.White);
        ui.MessageLabel = UiBuild.Text(c, "Message", "", 40f, s_accent);
        UiBuild.Place(ui.MessageLabel.RectTransform, new Vector2(0.5f, 1f), new Vector2(860, 220), new Vector2(0, -1260));

        // Both overlays hang under the panel, not under its card, so each brings its own backdrop
        // and card and still disappears when the whole panel is switched off.
        ui.CodePrompt = CodePrompt(panel.Transform, ui);
        ui.ConflictPanel = ConflictPanel(panel.Transform, ui);
        // The overlays are switched off one by one as well as with the panel, so that activating
        // the panel later shows just the account card and not the prompts with it.
        ui.CodePrompt.SetActive(false);
        ui.ConflictPanel.SetActive(false);
        panel.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Creates the overlay that asks for a fresh code, stores its label, field and buttons in ui,
    /// and returns the root object, which the caller keeps as the handle for showing and hiding it.
    /// The code field follows the same six-character integer rule as the one on the main card, so
    /// the two have to change together.
    /// </summary>
    static SceneObject CodePrompt(Transform root, AccountLinkingUI ui)
    {
        (RectTransform overlay, _, UiImage card) = MenuScreensTemplates.DimmedCard("CodePrompt", root, 0.55f, new Vector2(900, 700), backdropName: "Shade");
        ui.CodePromptLabel = UiBuild.Text(card.Transform, "Text", "", 42f, s_soft);
        UiBuild.Place(ui.CodePromptLabel.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 240), new Vector2(0, -160));
        ui.CodePromptField = Input(card.Transform, "PromptCodeField", "Account/CodePlaceholder", "Code", new Vector2(500, 110), new Vector2(0, -360));
        ui.CodePromptField.CharacterLimit = 6;
        ui.CodePromptField.ContentType = InputContentType.IntegerNumber;
        ui.CodePromptConfirm = Action(card.Transform, "BTN_CodeConfirm", "Account/Confirm", "Confirm", s_accent, new Vector2(380, 110), new Vector2(-200, -540));
        ui.CodePromptCancel = Action(card.Transform, "BTN_CodeCancel", "Account/Cancel", "Cancel", s_row, new Vector2(380, 110), new Vector2(200, -540), Color.White);
        return overlay.SceneObject;
    }

    /// <summary>
    /// Creates the overlay that compares two progresses row by row and offers to keep, switch or
    /// cancel. The value labels go into ui as two arrays with the same index per row, and the
    /// returned root object is what gets shown and hidden.
    /// </summary>
    static SceneObject ConflictPanel(Transform root, AccountLinkingUI ui)
    {
        (RectTransform overlay, _, UiImage card) = MenuScreensTemplates.DimmedCard("ConflictPanel", root, 0.55f, new Vector2(960, 1720), backdropName: "Shade");
        Transform c = card.Transform;
        Label title = Text(c, "Title", "Account/ConflictTitle", "This login belongs to another account", 50f, Color.White, new Vector2(860, 150), -110);
        title.Bold = true;
        Text(c, "Text", "Account/ConflictText", ConflictText, 38f, s_soft, new Vector2(860, 150), -250);
        // Three columns inside the rows' band (880 wide): what, this device, the other account.
        Text(c, "HeaderThis", "Account/ThisDevice", "This device", 38f, s_accent, new Vector2(ValueWidth, 80), -370, ThisColumn);
        Text(c, "HeaderOther", "Account/OtherAccount", "Other account", 38f, s_accent, new Vector2(ValueWidth, 80), -370, OtherColumn);
        (string Term, string Fallback)[] rows = [("Account/LastPlayed", "Last played"), ("SingleWords/Arena", "Arena"), ("Account/Trophies", "Trophies"),
            ("Account/Battles", "Battles"), ("Account/Coins", "Coins"), ("SingleWords/Gems", "Gems"), ("SingleWords/WildCards", "Wild cards"),
            ("Account/Heroes", "Heroes"), ("Account/Purchases", "Purchases"), ("Account/SeasonPass", "Season pass")];
        // Index i in both arrays belongs to entry i of rows, so reordering the entries changes
        // which label a value must be written to. ChoiceRows states the same count separately and
        // has to change with the list.
        ui.ThisValues = new Label[rows.Length];
        ui.OtherValues = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows step down by 78 with bands 72 high, leaving a gap of 6. The tenth row (i = 9)
            // sits at -450 - 702 = -1152; an eleventh would land at -1230 and run into the pass
            // note at -1250.
            float y = -450 - i * 78;
            // Even rows take the lighter colour and odd ones the darker, which gives stripes. The
            // labels are siblings of the band rather than its children, so the same y has to be
            // passed to each of them.
            UiImage band = UiBuild.Image(c, "Row" + i, i % 2 == 0 ? s_row : s_field, UiBuild.Rounded);
            UiBuild.Place(band.RectTransform, new Vector2(0.5f, 1f), new Vector2(880, 72), new Vector2(0, y));
            // The band is only a background, so it is kept from catching presses.
            band.RaycastTarget = false;
            Label name = Text(c, "Name" + i, rows[i].Term, rows[i].Fallback, 36f, s_soft, new Vector2(260, 66), y, -300);
            name.Alignment = Alignment.MiddleLeft;
            ui.ThisValues[i] = Value(c, "This" + i, ThisColumn, y);
            ui.OtherValues[i] = Value(c, "Other" + i, OtherColumn, y);
        }
        // What a premium season pass brought along means for the progress kept, when it is below the pass's arena.
        ui.PassNoteLabel = UiBuild.Text(c, "PassNote", "", 34f, s_accent);
        UiBuild.Place(ui.PassNoteLabel.RectTransform, new Vector2(0.5f, 1f), new Vector2(860, 120), new Vector2(0, -1250));
        // The note's length is not known here, so it may shrink from 34 down to 22 to stay inside
        // its 120 high box above the buttons.
        ui.PassNoteLabel.AutoSize = true;
        ui.PassNoteLabel.FontSizeMin = 22f;
        ui.PassNoteLabel.FontSizeMax = 34f;
        ui.KeepThisButton = Action(c, "BTN_KeepThis", "Account/KeepThis", "Keep this progress", s_accent, new Vector2(820, 110), new Vector2(0, -1370));
        ui.SwitchButton = Action(c, "BTN_SwitchOther", "Account/SwitchOther", "Switch to other progress", s_row, new Vector2(820, 110), new Vector2(0, -1500), Color.White);
        ui.ConflictCancelButton = Action(c, "BTN_ConflictCancel", "Account/Cancel", "Cancel", s_field, new Vector2(820, 100), new Vector2(0, -1625), Color.White);
        return overlay.SceneObject;
    }

    /// <summary>The rows of the choice: when each save was last played, arena, trophies, battles, coins, gems, wild cards, heroes, store
    /// purchases and the season pass.</summary>
    public const int ChoiceRows = 10;

    // A value of the choice, shrunk to its column when it is long (a time, a large count).
    static Label Value(Transform card, string name, float column, float y)
    {
        Label value = UiBuild.Text(card, name, "0", 40f, Color.White);
        UiBuild.Place(value.RectTransform, new Vector2(0.5f, 1f), new Vector2(ValueWidth, 66), new Vector2(column, y));
        value.AutoSize = true;
        value.FontSizeMin = 22f;
        value.FontSizeMax = 40f;
        return value;
    }

    const string ConflictText = "Which progress do you want to keep? The other one is kept aside. A season pass bought on either comes along.";

    /// <summary>
    /// Column centres, measured from the card's middle. With a width of 260 the values span -120 to
    /// 140 and 160 to 420, and the names, centred at -300, span -430 to -170, all inside the band's
    /// -440 to 440.
    /// </summary>
    const float ThisColumn = 10f, OtherColumn = 290f, ValueWidth = 260f;

    /// <summary>
    /// Makes a rounded background, puts the InputField on that same object and gives it two
    /// stretched child labels: one for what is typed and one for the hint. Both must be assigned to
    /// the component, since it is told of them only through TextComponent and Placeholder.
    /// </summary>
    static InputField Input(Transform parent, string name, string term, string fallback, Vector2 size, Vector2 offset)
    {
        UiImage field = UiBuild.Image(parent, name, s_field, UiBuild.Rounded);
        UiBuild.Place(field.RectTransform, new Vector2(0.5f, 1f), size, offset);
        InputField input = field.SceneObject.AddComponent<InputField>();
        Label text = UiBuild.Text(field.Transform, "Text", "", 46f, Color.White);
        text.RectTransform.Stretch();
        input.TextComponent = text;
        Label placeholder = UiBuild.Text(field.Transform, "Placeholder", fallback, 42f, new Color(1f, 1f, 1f, 0.35f));
        placeholder.RectTransform.Stretch();
        // The hint covers the whole field, so it is kept from taking the press meant for the field
        // beneath it.
        placeholder.RaycastTarget = false;
        UiBuild.Localize(placeholder, term, fallback);
        input.Placeholder = placeholder;
        return input;
    }

    /// <summary>
    /// Makes a captioned button whose text shrinks from 44 to 24 when a translation is too long for
    /// it. A null textColor leaves the caption's colour alone.
    /// </summary>
    static Button Action(Transform parent, string name, string term, string fallback, Color color, Vector2 size, Vector2 offset, Color? textColor = null)
    {
        Button button = UiBuild.CaptionedButton(parent, name, term, fallback, color, size, new Vector2(0.5f, 1f), offset, 44f);
        Label label = button.GetComponentInChildren<Label>(true)!;
        if (textColor is { } light) label.Color = light;
        label.AutoSize = true;
        label.FontSizeMin = 24f;
        label.FontSizeMax = 44f;
        return button;
    }

    /// <summary>
    /// Makes a localized label that starts at the given size and may shrink to 22, so size should
    /// not be below 22. The y comes before x because most labels are centred and leave x at 0.
    /// RestoreSaveTemplate uses it too.
    /// </summary>
    internal static Label Text(Transform parent, string name, string term, string fallback, float size, Color color, Vector2 box, float y, float x = 0)
    {
        Label label = UiBuild.Text(parent, name, fallback, size, color);
        UiBuild.Place(label.RectTransform, new Vector2(0.5f, 1f), box, new Vector2(x, y));
        label.AutoSize = true;
        label.FontSizeMin = 22f;
        label.FontSizeMax = size;
        UiBuild.Localize(label, term, fallback);
        return label;
    }
}
