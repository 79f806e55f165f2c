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
using Bastionfray.Game.Screens.Menu;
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
    public static readonly Color Dark = Color.FromBytes(40, 30, 20);

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default) =>
        UiBuild.Rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax);

    /// <summary>A read-only progress bar: a dark rounded track, an accent fill and a white count label over both.</summary>
    public static (Slider Bar, Label Count) ProgressBar(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, float countSize, string countName = "Count")
    {
        RectTransform bar = Rect(parent, name, anchorMin, anchorMax);
        UiImage track = bar.SceneObject.AddComponent<UiImage>();
        track.Sprite = UiBuild.Rounded;
        track.Color = Color.FromBytes(20, 24, 36);
        Slider slider = bar.SceneObject.AddComponent<Slider>();
        slider.Interactable = false;
        RectTransform fill = Rect(bar.Transform, "Fill", Vector2.Zero, new Vector2(0, 1));
        UiImage fillImage = fill.SceneObject.AddComponent<UiImage>();
        fillImage.Sprite = UiBuild.Rounded;
        fillImage.Color = Accent;
        slider.FillRect = fill;
        return (slider, Text(bar.Transform, countName, "", countSize, Color.White, Vector2.Zero, Vector2.One));
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 anchorMin, Vector2 anchorMax, Alignment alignment = Alignment.MiddleCenter)
    {
        Label label = UiBuild.Text(parent, name, text, size, color, alignment);
        Span(label.RectTransform, anchorMin, anchorMax);
        return label;
    }

    /// <summary>Fits <paramref name="rect"/> to the box the anchors give in its parent.</summary>
    public static void Span(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>An image that is only looked at, placed as <see cref="UiBuild.Place"/> places it: touches go through it.</summary>
    public static UiImage Decoration(Transform parent, string name, Color color, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        UiImage image = UiBuild.Image(parent, name, color, sprite);
        UiBuild.Place(image.RectTransform, anchor, size, offset, pivot);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>An image that is only looked at, fitted to the box the anchors give in <paramref name="parent"/>: touches go through it.</summary>
    public static UiImage SpannedDecoration(Transform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax, Sprite? sprite = null)
    {
        UiImage image = UiBuild.Image(parent, name, color, sprite);
        Span(image.RectTransform, anchorMin, anchorMax);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A <see cref="Decoration"/> that keeps its sprite's proportions: a hero, an icon.</summary>
    public static UiImage Picture(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        UiImage image = Decoration(parent, name, Color.White, sprite, anchor, size, offset);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>An amount with the icon of its currency before it, both centred in the box the anchors give; the
    /// label (named <paramref name="name"/>) takes the amount.</summary>
    public static Label IconAmount(Transform parent, string name, int icon, float size, Color color, Vector2 anchorMin, Vector2 anchorMax)
    {
        RectTransform box = Rect(parent, name + "Row", anchorMin, anchorMax);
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
        MainMenuTemplate.Localize(label, "Shop/" + term, label.Text);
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
        RectTransform drawer = Rect(root.Transform, "Drawer", anchorMin, anchorMax);
        Backing(drawer, Page);
        return (root, backdrop, drawer);
    }

    /// <summary>The red X that closes a popup, <paramref name="inset"/> in from the top right corner of <paramref name="parent"/>.</summary>
    public static Button CloseButton(Transform parent, float size = 110, float fontSize = 56, float inset = 70)
    {
        Button close = UiBuild.Button(parent, "BTN_Close", "X", Color.FromBytes(200, 70, 70), new Vector2(size, size), fontSize);
        UiBuild.Place(close.RectTransform, new Vector2(1, 1), new Vector2(size, size), new Vector2(-inset, -inset));
        return close;
    }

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
        RectTransform body = Rect(parent, "Body", anchorMin, anchorMax);
        body.SceneObject.AddComponent<UiImage>().Color = new Color(0f, 0f, 0f, 0.01f);
        body.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = body.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        return (body, scroll, body.SceneObject.AddComponent<RecyclingList>());
    }
}
