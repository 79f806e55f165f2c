/*
 * Builds pieces of the shop's interface in code, so that its templates share one palette and one
 * way of anchoring. Each helper creates a scene object under the given parent and hands back the
 * component the caller goes on with, except Localize, which extends an existing label and returns
 * it for chaining. Scroll and Block fit together: the scroll view's content column sizes its
 * children by their preferred height, and Block is what declares one.
 */
using System.Numerics;
using Bastionfray.Engine;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game;

/// <summary>Colours and small building blocks shared by the shop's templates.</summary>
internal static class ShopLook
{
    public static readonly Color Page = Color.FromBytes(30, 36, 54);
    public static readonly Color Card = Color.FromBytes(52, 62, 90);
    public static readonly Color Accent = Color.FromBytes(255, 184, 48);
    public static readonly Color Green = Color.FromBytes(70, 180, 100);
    public static readonly Color Blue = Color.FromBytes(74, 172, 247);
    public static readonly Color Soft = Color.FromBytes(220, 226, 240);
    public static readonly Color Dark = Color.FromBytes(40, 30, 20);

    /// <summary>
    /// With both offsets left at zero the rectangle covers exactly the area between its anchors:
    /// anchors (0, 0.5) and (1, 1) give the upper half of the parent.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 anchorMin, Vector2 anchorMax, Alignment alignment = Alignment.MiddleCenter)
    {
        Label label = UiBuild.Text(parent, name, text, size, color, alignment);
        label.RectTransform.AnchorMin = anchorMin;
        label.RectTransform.AnchorMax = anchorMax;
        // Zero offsets make the label's box follow the anchors alone, replacing whatever size it
        // was created with.
        label.RectTransform.OffsetMin = label.RectTransform.OffsetMax = Vector2.Zero;
        return label;
    }

    /// <summary>Keeps <paramref name="label"/> on the shop's term <paramref name="term"/> in the player's language; its text is the fallback.</summary>
    public static Label Localize(Label label, string term)
    {
        LocalizedLabel localized = label.SceneObject.AddComponent<LocalizedLabel>();
        // Callers pass the term without its prefix: "Title" becomes "Shop/Title".
        localized.Term = "Shop/" + term;
        // The fallback is the text at the moment of this call, so set the label's text before
        // localising it.
        localized.Fallback = label.Text;
        return label;
    }

    /// <summary>A vertical scroll view filling <paramref name="parent"/>; its content grows with its children.</summary>
    public static ScrollRect Scroll(Transform parent, string name, float spacing, Padding padding)
    {
        RectTransform frame = RectTransform.Create(name, parent);
        frame.Stretch();
        frame.SceneObject.AddComponent<UiImage>().Color = new Color(0f, 0f, 0f, 0.01f);
        frame.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = frame.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = RectTransform.Create("Content", frame.Transform);
        // Anchored to the top edge over the full width with the pivot at the top, so added height
        // extends the content downwards and the first child stays at the top.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.OffsetMin = content.OffsetMax = Vector2.Zero;
        VerticalLayout column = content.SceneObject.AddComponent<VerticalLayout>();
        column.Spacing = spacing;
        column.Padding = padding;
        column.ChildControlHeight = true;
        column.ChildControlWidth = true;
        // Spare height is not shared out among the children; each keeps its preferred height.
        column.ChildForceExpandHeight = false;
        // Both anchors lie on the top edge and the offsets are zero, so the content has no height
        // until this fitter gives it the column's preferred one.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = frame;
        return scroll;
    }

    /// <summary>A block of the given height inside a vertical layout.</summary>
    public static RectTransform Block(Transform parent, string name, float height, Color? color = null)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        // Without a colour the block gets no image and only takes up space in the layout.
        if (color is { } c)
        {
            UiImage image = rt.SceneObject.AddComponent<UiImage>();
            image.Sprite = UiBuild.Rounded;
            image.Type = ImageType.Sliced;
            image.Color = c;
        }
        return rt;
    }
}
