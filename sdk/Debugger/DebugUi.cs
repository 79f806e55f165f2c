/*
 * Builds the nodes, boxes, labels, buttons and columns that the debugger's widgets, pages and
 * popup are composed of, and holds their shared sizes and colours. Node makes rows whose fixed
 * height a Column reads, while Span places parts side by side within a row. The methods keep no
 * state; callers own what is returned and may restyle it.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Sdk.Debugger;

/// <summary>The debugger's look: plain boxes, one font size, rows of a fixed height.</summary>
internal static class DebugUi
{
    public const float RowHeight = 96f;
    public const float FontSize = 38f;
    public static readonly Color Background = Color.FromBytes(16, 18, 26, 240);
    public static readonly Color RowColor = Color.FromBytes(38, 44, 60);
    public static readonly Color ButtonColor = Color.FromBytes(70, 110, 190);
    public static readonly Color SectionColor = Color.FromBytes(58, 66, 88);
    public static readonly Color TextColor = Color.FromBytes(232, 236, 244);
    public static readonly Color DimText = Color.FromBytes(160, 170, 190);
    public static readonly Color ToggleOn = Color.FromBytes(60, 190, 110);
    public static readonly Color ToggleOff = Color.FromBytes(90, 96, 112);
    public static readonly Color InputColor = Color.FromBytes(236, 240, 248);

    /// <summary>
    /// A height of zero adds no LayoutElement, which leaves the size to the node's own layout; the
    /// home list and the pages use this with a Column.
    /// </summary>
    public static RectTransform Node(string name, Transform parent, float height = RowHeight)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        if (height > 0f)
        {
            LayoutElement e = rt.SceneObject.AddComponent<LayoutElement>();
            e.MinHeight = height;
            e.PreferredHeight = height;
        }
        return rt;
    }

    public static UiImage Box(RectTransform rt, Color color)
    {
        UiImage image = rt.SceneObject.AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    public static Label Text(Transform parent, string name, string text, Alignment alignment, Color? color = null)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        Label label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = FontSize;
        label.Color = color ?? TextColor;
        label.Alignment = alignment;
        // Labels ignore clicks so that the button or row behind them receives them; a label that
        // must be clickable has to turn this back on.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A box stretched over its parent between horizontal fractions, inset by a margin.</summary>
    public static void Span(RectTransform rt, float from, float to, float margin = 14f)
    {
        // In a parent 1000 wide and 96 high, from 0.45 to 0.8 with a margin of 20 covers 470 to
        // 780 across and is 80 high, because 8 is taken off at the top and bottom.
        rt.AnchorMin = new Vector2(from, 0f);
        rt.AnchorMax = new Vector2(to, 1f);
        rt.OffsetMin = new Vector2(margin, 8f);
        rt.OffsetMax = new Vector2(-margin, -8f);
    }

    public static Button MakeButton(Transform parent, string name, string text, out Label label)
    {
        // The new button has no placement of its own; the caller must span it, stretch it or give
        // it a layout element.
        RectTransform rt = RectTransform.Create(name, parent);
        UiImage image = Box(rt, ButtonColor);
        Button button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        label = Text(rt.Transform, "Text", text, Alignment.MiddleCenter);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>A column whose children are laid out top to bottom at their preferred heights.</summary>
    public static void Column(SceneObject node, float spacing = 10f, int padding = 16)
    {
        // With the defaults, three rows of 96 need 340 in height: 288 for the rows, 20 for two
        // gaps and 32 for padding.
        VerticalLayout column = node.AddComponent<VerticalLayout>();
        column.Padding = new Padding(padding);
        column.Spacing = spacing;
        column.ChildControlHeight = true;
        column.ChildControlWidth = true;
        column.ChildForceExpandHeight = false;
        column.ChildForceExpandWidth = true;
    }
}
