using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Audio;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>What the screen templates are made of: images, labels and buttons placed by anchor, and
/// the shapes they are drawn with.</summary>
public static partial class UiBuild
{
    // The sprites built for one run's world (a new run builds its own).
    sealed class Built
    {
        internal Sprite? Rounded;
        internal Sprite? Circle;
        internal Sprite? Star;
        internal readonly Dictionary<Color, Sprite> Tinted = new();
    }

    static Built Sprites => World.Current.Services.GetOrAdd<Built>();

    /// <summary>A white rounded rectangle, sliced so it stretches to any size.</summary>
    public static Sprite Rounded => Sprites.Rounded ??= MakeRounded();

    public static Sprite Circle => Sprites.Circle ??= MakeCircle();

    /// <summary>A white five-pointed star, point up.</summary>
    public static Sprite Star => Sprites.Star ??= MakeStar();

    /// <summary>The rounded rectangle drawn in <paramref name="color"/> itself, for a look that stays when the image is tinted white.</summary>
    public static Sprite RoundedIn(Color color)
    {
        if (!Sprites.Tinted.TryGetValue(color, out Sprite? sprite)) Sprites.Tinted[color] = sprite = MakeRounded(color);
        return sprite;
    }

    public static UiImage Image(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        UiImage image = RectTransform.Create(name, parent).SceneObject.AddComponent<UiImage>();
        image.Color = color;
        if (sprite is not null)
        {
            image.Sprite = sprite;
            if (ReferenceEquals(sprite, Sprites.Rounded)) image.Type = ImageType.Sliced;
        }
        return image;
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color, Alignment alignment = Alignment.MiddleCenter)
    {
        Label label = RectTransform.Create(name, parent).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label fitted to the box the anchors give in <paramref name="parent"/>.</summary>
    public static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 anchorMin, Vector2 anchorMax, Alignment alignment = Alignment.MiddleCenter)
    {
        Label label = Text(parent, name, text, size, color, alignment);
        Span(label.RectTransform, anchorMin, anchorMax);
        return label;
    }

    /// <summary>An image that is only looked at, placed as <see cref="Place"/> places it: touches go through it.</summary>
    public static UiImage Decoration(Transform parent, string name, Color color, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        UiImage image = Image(parent, name, color, sprite);
        Place(image.RectTransform, anchor, size, offset, pivot);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>An image that is only looked at, fitted to the box the anchors give in <paramref name="parent"/>: touches go through it.</summary>
    public static UiImage SpannedDecoration(Transform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax, Sprite? sprite = null)
    {
        UiImage image = Image(parent, name, color, sprite);
        Span(image.RectTransform, anchorMin, anchorMax);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A picture over all of <paramref name="parent"/>, kept in its own proportions and never a tap target.</summary>
    public static UiImage Picture(Transform parent, string name)
    {
        UiImage picture = Image(parent, name, Color.White);
        picture.RectTransform.Stretch();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        return picture;
    }

    /// <summary>A <see cref="Decoration"/> that keeps its sprite's proportions: a hero, an icon.</summary>
    public static UiImage Picture(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        UiImage image = Decoration(parent, name, Color.White, sprite, anchor, size, offset);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>A bold label over all of <paramref name="parent"/>, as on a badge or a tag.</summary>
    public static Label Caption(Transform parent, string name, string text, float size, Color color, Alignment alignment = Alignment.MiddleCenter)
    {
        Label label = Text(parent, name, text, size, color, alignment);
        label.RectTransform.Stretch();
        label.Bold = true;
        return label;
    }

    /// <summary>A rounded button with a centred caption (the caption is the first label below it).</summary>
    public static Button Button(Transform parent, string name, string caption, Color color, Vector2 size, float fontSize = 52f) =>
        Button<Button>(parent, name, caption, color, size, fontSize);

    /// <summary>As <see cref="Button(Transform, string, string, Color, Vector2, float)"/>, with a button of its own kind.</summary>
    public static T Button<T>(Transform parent, string name, string caption, Color color, Vector2 size, float fontSize = 52f) where T : Button, new()
    {
        UiImage background = Image(parent, name, color, Rounded);
        background.RectTransform.SizeDelta = size;
        T button = background.SceneObject.AddComponent<T>();
        button.TargetGraphic = background;
        Label label = Text(background.Transform, "Label", caption, fontSize, Color.White);
        label.RectTransform.Stretch();
        // A long caption shrinks inside a margin rather than running into the rounded ends.
        float margin = MathF.Min(24f, size.X * 0.06f);
        label.RectTransform.OffsetMin = new Vector2(margin, 0f);
        label.RectTransform.OffsetMax = new Vector2(-margin, 0f);
        label.Bold = true;
        return button;
    }

    /// <summary>The red shade of a close button.</summary>
    public static readonly Color CloseRed = Color.FromBytes(200, 70, 70);

    /// <summary>The X that closes a screen or a popup: a square button of <paramref name="size"/> set off by
    /// <paramref name="offset"/> from <paramref name="anchor"/>, the top right corner unless given; it clicks when pressed.</summary>
    public static Button CloseButton(Transform parent, float size, float fontSize, Vector2 offset, Vector2? anchor = null, Color? color = null,
        string name = "BTN_Close")
    {
        Button close = Button(parent, name, "X", color ?? CloseRed, new Vector2(size, size), fontSize);
        Place(close.RectTransform, anchor ?? Vector2.One, new Vector2(size, size), offset);
        close.SceneObject.AddComponent<UIButtonSound>();
        return close;
    }

    /// <summary>A vertical scroll view filling <paramref name="parent"/>; its content grows with its children.</summary>
    public static ScrollRect VerticalScroll(Transform parent, string name, float spacing, Padding padding)
    {
        RectTransform frame = RectTransform.Create(name, parent);
        frame.Stretch();
        frame.SceneObject.AddComponent<UiImage>().Color = new Color(0f, 0f, 0f, 0.01f);
        frame.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = frame.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = RectTransform.Create("Content", frame.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.OffsetMin = content.OffsetMax = Vector2.Zero;
        VerticalLayout column = content.SceneObject.AddComponent<VerticalLayout>();
        column.Spacing = spacing;
        column.Padding = padding;
        column.ChildControlHeight = true;
        column.ChildControlWidth = true;
        column.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = frame;
        return scroll;
    }

    /// <summary>A bar that fills with its value over a <paramref name="track"/> background; not draggable.</summary>
    public static Slider ProgressBar(Transform parent, string name, Color fill, Color track)
    {
        UiImage back = Image(parent, name, track, Rounded);
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        UiImage front = Image(back.Transform, "Fill", fill, Rounded);
        front.RectTransform.Stretch();
        front.RaycastTarget = false;
        Slider slider = back.SceneObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = front.RectTransform;
        return slider;
    }

    /// <summary>A read-only bar fitted to the box the anchors give: a dark rounded track, a fill of <paramref name="fill"/>
    /// growing from the left, and a white count label over both.</summary>
    public static (Slider Bar, Label Count) CountedBar(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color fill, float countSize,
        string countName = "Count")
    {
        RectTransform bar = Rect(parent, name, anchorMin, anchorMax);
        UiImage track = bar.SceneObject.AddComponent<UiImage>();
        track.Sprite = Rounded;
        track.Color = Color.FromBytes(20, 24, 36);
        Slider slider = bar.SceneObject.AddComponent<Slider>();
        slider.Interactable = false;
        RectTransform fillRect = Rect(bar.Transform, "Fill", Vector2.Zero, new Vector2(0, 1));
        UiImage fillImage = fillRect.SceneObject.AddComponent<UiImage>();
        fillImage.Sprite = Rounded;
        fillImage.Color = fill;
        slider.FillRect = fillRect;
        return (slider, Text(bar.Transform, countName, "", countSize, Color.White, Vector2.Zero, Vector2.One));
    }

    /// <summary>Stretches <paramref name="rt"/> over its parent, kept <paramref name="x"/> in from the left and right edges and
    /// <paramref name="y"/> in from the top and bottom (negative values reach out past them).</summary>
    public static void Inset(RectTransform rt, float x, float y)
    {
        rt.Stretch();
        rt.OffsetMin = new Vector2(x, y);
        rt.OffsetMax = new Vector2(-x, -y);
    }

    /// <summary>A rectangle under <paramref name="parent"/> spanning its anchors, its corners set off from them by the offsets.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    /// <summary>A read-only bar placed like <see cref="Place"/> with its pivot at <paramref name="anchor"/>: a rounded
    /// track and the fill its slider stretches over it.</summary>
    public static (UiImage Track, Slider Slider) PlacedBar(Transform parent, string name, Color track, Color fill, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        UiImage back = Image(parent, name, track, Rounded);
        Place(back.RectTransform, anchor, size, offset, anchor);
        UiImage front = Image(back.Transform, "Fill", fill, Rounded);
        front.RectTransform.Stretch();
        Slider slider = back.SceneObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = front.RectTransform;
        return (back, slider);
    }

    /// <summary>A full-screen popup named <paramref name="name"/>: a backdrop dimmed to <paramref name="dim"/> and a rounded
    /// card of <paramref name="color"/> and <paramref name="size"/> in the middle.</summary>
    public static (RectTransform Root, UiImage Backdrop, UiImage Card) DimmedCard(string name, Transform? parent, float dim, Color color, Vector2 size,
        string cardName = "Card", string backdropName = "Backdrop")
    {
        RectTransform root = RectTransform.Create(name, parent);
        root.Stretch();
        UiImage backdrop = Image(root.Transform, backdropName, new Color(0f, 0f, 0f, dim));
        backdrop.RectTransform.Stretch();
        UiImage card = Image(root.Transform, cardName, color, Rounded);
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), size);
        return (root, backdrop, card);
    }

    /// <summary>Fits <paramref name="rect"/> to the box the anchors give in its parent.</summary>
    public static void Span(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    public static void Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
    }

    // ---- the parts the hero and the spell card share --------------------------------------------

    /// <summary>The shade of a card's lock and of its empty wild-card bar.</summary>
    static readonly Color s_cardShade = new(0f, 0f, 0f, 0.55f);

    /// <summary>The progress of a hero or spell card, placed at <paramref name="corner"/> of <paramref name="card"/> (its
    /// pivot too): the wild-card bar under the cards' bar and the bold count over both.</summary>
    public static (RectTransform Root, Slider WildCards, Slider Cards, Label Count) CardProgress(Transform card, Vector2 corner, Vector2 size, Vector2 offset, float fontSize)
    {
        RectTransform progress = RectTransform.Create("HideInfo", card);
        Place(progress, corner, size, offset, corner);
        Slider wildCards = ProgressBar(progress.Transform, "WildCards", Color.FromBytes(170, 130, 255), s_cardShade);
        Slider cards = ProgressBar(progress.Transform, "Cards", Color.FromBytes(90, 210, 110), new Color(0f, 0f, 0f, 0f));
        return (progress, wildCards, cards, Caption(progress.Transform, "Progress", "", fontSize, Color.White));
    }

    /// <summary>The lock over a card not owned: a shade over all of <paramref name="parent"/> with a large question mark.</summary>
    public static SceneObject CardLock(Transform parent, float markSize)
    {
        UiImage locked = Image(parent, "Locked", s_cardShade, Rounded);
        locked.RectTransform.Stretch();
        locked.RaycastTarget = false;
        Caption(locked.Transform, "Mark", "?", markSize, new Color(1f, 1f, 1f, 0.85f));
        return locked.SceneObject;
    }

    static Sprite MakeRounded() => MakeRounded(Color.White);

    static Sprite MakeRounded(Color color)
    {
        const int radius = 22;
        Texture tex = RoundedTexture(64, radius, "UiRounded", d => color with { A = color.A * Math.Clamp(0.5f - d, 0f, 1f) });
        return new Sprite(tex, border: new Vector4(radius + 2), name: "UiRounded");
    }

    /// <summary>A square texture holding a rounded rectangle as large as the texture; <paramref name="pixel"/> colours each
    /// pixel from its distance to the outline (negative inside).</summary>
    public static Texture RoundedTexture(int size, int radius, string name, Func<float, Color> pixel)
    {
        var tex = new Texture(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)), 0f);
                float dy = MathF.Max(MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)), 0f);
                tex.SetPixel(x, y, pixel(MathF.Sqrt(dx * dx + dy * dy) - radius));
            }
        tex.Apply();
        return tex;
    }

    static Sprite MakeStar()
    {
        const int size = 64, samples = 4;
        var points = new Vector2[10];
        for (int i = 0; i < points.Length; i++)
        {
            float angle = MathF.PI / 2f + i * MathF.PI / 5f, radius = (i % 2 == 0 ? 0.5f : 0.2f) * (size - 2);
            // Rows run bottom to top, so the point up lies at the high rows.
            points[i] = new Vector2(size / 2f + radius * MathF.Cos(angle), size / 2f - 2f + radius * MathF.Sin(angle));
        }
        var tex = new Texture(size, size, "UiStar");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        if (Inside(points, new Vector2(x + (sx + 0.5f) / samples, y + (sy + 0.5f) / samples))) inside++;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, inside / (float)(samples * samples)));
            }
        tex.Apply();
        return new Sprite(tex, name: "UiStar");
    }

    static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            if ((polygon[i].Y > p.Y) != (polygon[j].Y > p.Y)
                && p.X < (polygon[j].X - polygon[i].X) * (p.Y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y) + polygon[i].X)
                inside = !inside;
        return inside;
    }

    static Sprite MakeCircle()
    {
        const int size = 64;
        var tex = new Texture(size, size, "UiCircle");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) - (size / 2f - 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(0.5f - d, 0f, 1f)));
            }
        tex.Apply();
        return new Sprite(tex, name: "UiCircle");
    }
}
