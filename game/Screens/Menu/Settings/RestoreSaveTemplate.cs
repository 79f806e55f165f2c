/*
 * Builds the restore card and one hidden sample row, and wires them to a RestoreSaveUI on the
 * panel. RestoreSaveUI.Open copies the sample row for each kept save and finds the labels and
 * buttons in the copy by object name, as Awake does for the Cancel button. The names given here
 * are therefore a contract between the two classes: renaming one means changing the lookup as
 * well.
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

/// <summary>Builds the settings screen's restore card: a row per kept save (what it is, when it was last played, what it
/// holds, what the current save has more of, its Restore and Dismiss buttons), the note on what stays, and Cancel.</summary>
public static class RestoreSaveTemplate
{
    static readonly Color s_row = Color.FromBytes(58, 68, 96);
    static readonly Color s_field = Color.FromBytes(24, 28, 42);
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);
    static readonly Color s_soft = Color.FromBytes(220, 226, 240);

    public const float RowHeight = 430f;

    public static RestoreSaveUI Build(Transform root)
    {
        (RectTransform panel, _, UiImage card) = MenuScreensTemplates.DimmedCard("RestoreSavePanel", root, 0.6f, new Vector2(960, 1600), backdropName: "Shade");
        Transform c = card.Transform;
        RestoreSaveUI ui = panel.SceneObject.AddComponent<RestoreSaveUI>();

        Label title = AccountTemplate.Text(c, "Title", "Phrases/RestoreEarlierSave", "Restore earlier save", 64f, Color.White, new Vector2(860, 110), -80);
        title.Bold = true;

        RectTransform list = RectTransform.Create("List", c);
        list.AnchorMin = new Vector2(0f, 0f);
        list.AnchorMax = new Vector2(1f, 1f);
        // The list fills the card except for 30 at the sides, 150 at the top for the title and 420
        // at the bottom for the note and Cancel. Of the card's 1600 that leaves 1030, room for two
        // rows of 430; more have to be scrolled to.
        list.OffsetMin = new Vector2(30, 420);
        list.OffsetMax = new Vector2(-30, -150);
        ScrollRect scroll = UiBuild.VerticalScroll(list.Transform, "Scroll", 15, new Padding(5, 5, 5, 5));
        scroll.MovementType = MovementType.Clamped;
        ui.Rows = scroll.Content!.Transform;
        ui.RowTemplate = Row(ui.Rows).SceneObject;
        // The sample row sits in the same container as its copies, so it is hidden to keep it from
        // showing as an empty save. Open activates each copy itself.
        ui.RowTemplate.SetActive(false);

        Label kept = AccountTemplate.Text(c, "Keeps", "RestoreSave/Keeps",
            "Gifts, pass rewards and purchases you received since then stay yours. Your current save is kept here, so you can go back to it.",
            36f, s_soft, new Vector2(860, 200), 0);
        // Text anchors its label to the top of the card; moving the anchors to the bottom changes
        // what the position is measured from, so the position is set again right after.
        kept.RectTransform.AnchorMin = kept.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        kept.RectTransform.AnchoredPosition = new Vector2(0, 300);
        Button cancel = UiBuild.CaptionedButton(c, "BTN_RestoreCancel", "SingleWords/Cancel", "Cancel", s_field, new Vector2(820, 110),
            new Vector2(0.5f, 0f), new Vector2(0, 110), 44f);
        cancel.GetComponentInChildren<Label>(true)!.Color = Color.White;

        panel.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>One kept save: its name and when it was last played, what it holds, what the current save has more of, and its Restore and Dismiss buttons.</summary>
    static RectTransform Row(Transform rows)
    {
        UiImage band = UiBuild.Image(rows, "RestoreRow", s_row, UiBuild.Rounded);
        // Gives the scroll list's layout the height to reserve for the row.
        band.SceneObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        band.RaycastTarget = false;
        Transform r = band.Transform;
        // From the top of the 430 high row, the three texts take 10 to 106, 110 to 210 and 215 to
        // 315, and the buttons, anchored to the bottom, take 330 to 420. Making one taller means
        // moving those below it.
        Label name = Line(r, "Name", 38f, Color.White, Alignment.MiddleLeft, 96, -58);
        name.Bold = true;
        Line(r, "Holds", 32f, Color.White, Alignment.UpperLeft, 100, -160);
        Line(r, "Lacks", 32f, s_soft, Alignment.UpperLeft, 100, -265);
        Button restore = UiBuild.CaptionedButton(r, "BTN_RestoreThis", "RestoreSave/Restore", "Restore", s_accent, new Vector2(320, 90),
            new Vector2(1f, 0f), new Vector2(-190, 55), 40f);
        restore.GetComponentInChildren<Label>(true)!.WordWrap = false;
        // Wider than Restore, since RestoreSaveUI swaps this caption for a longer confirmation
        // after the first press and wrapping is off.
        Button dismiss = UiBuild.CaptionedButton(r, "BTN_DismissThis", "RestoreSave/Dismiss", "Dismiss", s_field, new Vector2(420, 90),
            new Vector2(0f, 0f), new Vector2(240, 55), 36f);
        Label dismissText = dismiss.GetComponentInChildren<Label>(true)!;
        dismissText.Color = Color.White;
        dismissText.WordWrap = false;
        return band.RectTransform;
    }

    /// <summary>
    /// Makes an empty label for Open to fill; it shrinks from size down to 20 when the text is too
    /// long for its box.
    /// </summary>
    static Label Line(Transform row, string name, float size, Color color, Alignment alignment, float height, float y)
    {
        Label line = UiBuild.Text(row, name, "", size, color, alignment);
        UiBuild.Place(line.RectTransform, new Vector2(0.5f, 1f), new Vector2(820, height), new Vector2(0, y));
        line.AutoSize = true;
        line.FontSizeMin = 20f;
        line.FontSizeMax = size;
        return line;
    }
}
