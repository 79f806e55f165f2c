using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop;

/// <summary>Colours and small building blocks shared by the shop's templates.</summary>
internal static class ShopLook
{
    public static readonly Color Page = Color.FromBytes(30, 36, 54);
    public static readonly Color Card = Color.FromBytes(52, 62, 90);
    public static readonly Color Accent = Color.FromBytes(255, 184, 48);

    /// <summary>A chest's picture is drawn as it is; the plain disc that stands in for a missing one takes the accent.</summary>
    public static Color ChestTint(Sprite? picture) => picture is null || ReferenceEquals(picture, UiBuild.Circle) ? Accent : Color.White;
    public static readonly Color Green = Color.FromBytes(70, 180, 100);
    public static readonly Color Blue = Color.FromBytes(74, 172, 247);
    public static readonly Color Soft = Color.FromBytes(220, 226, 240);
    public static readonly Color Dark = UiBuild.Ink;

    /// <summary>An amount with the icon of its currency before it, both centred in the box the anchors give; the
    /// label (named <paramref name="name"/>) takes the amount.</summary>
    public static Label IconAmount(Transform parent, string name, int icon, float size, Color color, Vector2 anchorMin, Vector2 anchorMax)
    {
        RectTransform box = UiBuild.Rect(parent, name + "Row", anchorMin, anchorMax);
        HorizontalLayout row = box.SceneObject.AddComponent<HorizontalLayout>();
        row.Spacing = size * 0.2f;
        row.ChildAlignment = Alignment.MiddleCenter;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        UiImage picture = UiBuild.Image(box.Transform, name + "Icon", Color.White, RewardIcons.Icon(icon));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        LayoutElement pictureSize = picture.SceneObject.AddComponent<LayoutElement>();
        pictureSize.PreferredWidth = size;
        pictureSize.MinWidth = size;
        return UiBuild.Text(box.Transform, name, "", size, color);
    }

    /// <summary>Keeps <paramref name="label"/> on the shop's term <paramref name="term"/> in the player's language; its text is the fallback.</summary>
    public static Label Localize(Label label, string term)
    {
        UiBuild.Localize(label, "Shop/" + term, label.Text);
        return label;
    }

    /// <summary>Stacks the children of <paramref name="rect"/> top down at their preferred heights, each as wide as the column.</summary>
    public static VerticalLayout Column(RectTransform rect, float spacing)
    {
        VerticalLayout column = rect.SceneObject.AddComponent<VerticalLayout>();
        column.Spacing = spacing;
        column.ChildControlHeight = true;
        column.ChildControlWidth = true;
        column.ChildForceExpandHeight = false;
        return column;
    }

    /// <summary>A block of the given height inside a vertical layout.</summary>
    public static RectTransform Block(Transform parent, string name, float height, Color? color = null)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        if (color is { } c) Backing(rt, c);
        return rt;
    }

    /// <summary>Gives <paramref name="rect"/> a rounded background of <paramref name="color"/> that stretches without blurring its corners.</summary>
    public static UiImage Backing(RectTransform rect, Color color)
    {
        UiImage image = rect.SceneObject.AddComponent<UiImage>();
        image.Sprite = UiBuild.Rounded;
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    /// <summary>A full-screen panel named <paramref name="name"/>: a dimmed backdrop and a page-coloured drawer between the anchors.</summary>
    public static (RectTransform Root, UiImage Backdrop, RectTransform Drawer) DrawerPanel(string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        RectTransform root = RectTransform.Create(name);
        root.Stretch();
        UiImage backdrop = UiBuild.Image(root.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.6f));
        backdrop.RectTransform.Stretch();
        RectTransform drawer = UiBuild.Rect(root.Transform, "Drawer", anchorMin, anchorMax);
        Backing(drawer, Page);
        return (root, backdrop, drawer);
    }

    /// <summary>The shop's close button, <paramref name="inset"/> in from the top right corner of <paramref name="parent"/>.</summary>
    public static Button CloseButton(Transform parent, float size = 110, float fontSize = 56, float inset = 70) =>
        UiBuild.CloseButton(parent, size, fontSize, new Vector2(-inset, -inset));

    /// <summary>Makes <paramref name="label"/> a countdown, its time left shown inside the phrase <paramref name="formatPhraseKey"/> when one is given.</summary>
    public static ResetTimerElement Countdown(Label label, string formatPhraseKey = "")
    {
        ResetTimerElement timer = label.SceneObject.AddComponent<ResetTimerElement>();
        timer.Timer = label;
        timer.formatPhraseKey = formatPhraseKey;
        return timer;
    }

    /// <summary>A clipped vertical scroll between the anchors whose rows a recycling list lays out as they scroll in.</summary>
    public static (RectTransform Body, ScrollRect Scroll, RecyclingList List) RecyclingBody(Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        RectTransform body = UiBuild.Rect(parent, "Body", anchorMin, anchorMax);
        body.SceneObject.AddComponent<UiImage>().Color = new Color(0f, 0f, 0f, 0.01f);
        body.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = body.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        return (body, scroll, body.SceneObject.AddComponent<RecyclingList>());
    }
}
