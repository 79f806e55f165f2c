/*
 * Draws hero portraits, crosshairs and icons in code and caches the finished sprites. Each public
 * sprite method builds a text key from its arguments and asks s_drawn for it; on a miss the
 * matching Draw method paints a square PixelCanvas and ToSprite wraps it. An argument that affects
 * the picture must therefore also be in the key, or callers would get a sprite drawn for other
 * values. Callers with equal arguments share one Sprite object. Shapes are painted back to front
 * in fractions of the size, so they scale with it.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Catalogue;

/// <summary>The catalogue's procedural images: hero badges with initials, crosshairs and labelled icons.</summary>
public static class CatalogueArt
{
    public enum Shape { Circle, Diamond, Hexagon, Square, Star, Shield }

    // The art depends only on its arguments, so each image is drawn once per run.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> s_drawn = new(StringComparer.Ordinal);

    static readonly Color s_ink = Color.FromBytes(255, 255, 255);
    static readonly Color s_shadow = Color.FromBytes(20, 16, 30, 200);
    static readonly Color s_outline = Color.FromBytes(24, 20, 34);

    /// <summary>A distinct colour per hero type, spread around the hue circle.</summary>
    public static Color HeroColor(HeroType hero)
    {
        // Steps the hue by the golden ratio's fraction, which keeps neighbouring types far apart:
        // type 1 gives 0.618 and type 2 gives 1.236, that is 0.236 past a full turn. Saturation
        // and brightness are the same for all.
        Vector3 rgb = Mathx.HsvToRgb((int)hero * 0.6180339f, 0.62f, 0.86f);
        return new Color(rgb.X, rgb.Y, rgb.Z);
    }

    /// <summary>"GoblinEngineer" gives "GE", "Thor" gives "TH".</summary>
    public static string Initials(HeroType hero)
    {
        string name = hero.ToString();
        string capitals = new(name.Where(char.IsUpper).ToArray());
        // Takes the first two capitals, or the first two characters in upper case when there are
        // fewer than two capitals. The Min covers a name of one character.
        return capitals.Length >= 2 ? capitals[..2] : name[..Math.Min(2, name.Length)].ToUpperInvariant();
    }

    /// <summary>
    /// If two threads miss on the same key at once, both may draw, but both receive the one sprite
    /// that was stored.
    /// </summary>
    public static Sprite HeroPortrait(HeroType hero, Color rarity, int size) =>
        s_drawn.GetOrAdd($"portrait|{hero}|{rarity.ToHex()}|{size}", _ => DrawHeroPortrait(hero, rarity, size));

    static Sprite DrawHeroPortrait(HeroType hero, Color rarity, int size)
    {
        var canvas = new PixelCanvas(size);
        float s = size;
        // Each larger dark shape goes down first and a smaller coloured one covers its middle, so
        // the dark rim is what stays visible: 4% of the size around the tile, 3% around the disc.
        canvas.FillRoundedRect(0, 0, s, s, s * 0.18f, s_outline);
        canvas.FillRoundedRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f, s * 0.15f, rarity);
        canvas.FillCircle(s / 2, s / 2, s * 0.38f, s_outline);
        canvas.FillCircle(s / 2, s / 2, s * 0.35f, HeroColor(hero));
        // Integer division gives whole text scales: size 128 gives 5, and sizes below 22 are held
        // at 1.
        Letters(canvas, Initials(hero), s / 2, s / 2, Math.Max(1, size / 22));
        return ToSprite(canvas, "Portrait_" + hero + "_" + size);
    }

    /// <summary>
    /// The name is in the key because the sprite carries it; the same picture under two names is
    /// two sprites.
    /// </summary>
    public static Sprite Crosshair(Color color, int size, string name) =>
        s_drawn.GetOrAdd($"crosshair|{name}|{color.ToHex()}|{size}", _ => DrawCrosshair(color, size, name));

    static Sprite DrawCrosshair(Color color, int size, string name)
    {
        var canvas = new PixelCanvas(size);
        float s = size, c = s / 2;
        canvas.FillRing(c, c, s * 0.34f, s * 0.06f, color);
        // Four bars, each 4% of the size thick, run from 2% to 26% in from an edge, which leaves
        // the centre open for the dot.
        canvas.FillRect(c - s * 0.02f, s * 0.02f, c + s * 0.02f, s * 0.26f, color);
        canvas.FillRect(c - s * 0.02f, s * 0.74f, c + s * 0.02f, s * 0.98f, color);
        canvas.FillRect(s * 0.02f, c - s * 0.02f, s * 0.26f, c + s * 0.02f, color);
        canvas.FillRect(s * 0.74f, c - s * 0.02f, s * 0.98f, c + s * 0.02f, color);
        canvas.FillCircle(c, c, s * 0.04f, color);
        return ToSprite(canvas, name);
    }

    /// <summary>
    /// The "ultimate" prefix keeps these apart from plain crosshairs of the same name, colour and
    /// size in the shared cache.
    /// </summary>
    public static Sprite UltimateCrosshair(Color color, int size, string name) =>
        s_drawn.GetOrAdd($"ultimate|{name}|{color.ToHex()}|{size}", _ => DrawUltimateCrosshair(color, size, name));

    static Sprite DrawUltimateCrosshair(Color color, int size, string name)
    {
        var canvas = new PixelCanvas(size);
        float s = size, c = s / 2;
        canvas.FillRing(c, c, s * 0.44f, s * 0.05f, color);
        canvas.FillRing(c, c, s * 0.30f, s * 0.04f, color.WithAlpha(0.8f));
        canvas.FillStar(c, c, s * 0.16f, s * 0.07f, 4, color);
        return ToSprite(canvas, name);
    }

    public static Sprite Icon(string label, Color color, Shape shape, int size, string name) =>
        s_drawn.GetOrAdd($"icon|{name}|{label}|{color.ToHex()}|{shape}|{size}", _ => DrawIcon(label, color, shape, size, name));

    /// <summary>
    /// Every shape is filled twice, outline colour first and then slightly smaller in the given
    /// colour; swapping the two calls would hide the colour.
    /// </summary>
    static Sprite DrawIcon(string label, Color color, Shape shape, int size, string name)
    {
        var canvas = new PixelCanvas(size);
        float s = size, c = s / 2;
        switch (shape)
        {
            case Shape.Circle:
                canvas.FillCircle(c, c, s * 0.47f, s_outline);
                canvas.FillCircle(c, c, s * 0.42f, color);
                break;
            case Shape.Diamond:
                canvas.FillPolygon(c, c, s * 0.49f, 4, s_outline, MathF.PI / 4);
                canvas.FillPolygon(c, c, s * 0.43f, 4, color, MathF.PI / 4);
                break;
            case Shape.Hexagon:
                canvas.FillPolygon(c, c, s * 0.49f, 6, s_outline);
                canvas.FillPolygon(c, c, s * 0.43f, 6, color);
                break;
            case Shape.Square:
                // The inner square is inset 5% further and has a smaller corner radius, 11%
                // against 14%, so the rim follows the corner.
                canvas.FillRoundedRect(s * 0.03f, s * 0.03f, s * 0.97f, s * 0.97f, s * 0.14f, s_outline);
                canvas.FillRoundedRect(s * 0.08f, s * 0.08f, s * 0.92f, s * 0.92f, s * 0.11f, color);
                break;
            case Shape.Star:
                canvas.FillStar(c, c, s * 0.50f, s * 0.26f, 5, s_outline);
                canvas.FillStar(c, c, s * 0.43f, s * 0.21f, 5, color);
                break;
            case Shape.Shield:
                // The centre is shifted by 4% of half the size on one axis: at size 100 it is 48,
                // not 50. Both fills need the same shift to keep the rim even.
                canvas.FillPolygon(c, c * 0.96f, s * 0.48f, 5, s_outline);
                canvas.FillPolygon(c, c * 0.96f, s * 0.42f, 5, color);
                break;
        }
        // Labels over two characters get smaller text to fit: at size 120, "GE" is drawn at scale
        // 6 and "ABC" at 4. An empty label leaves the bare shape.
        if (label.Length > 0) Letters(canvas, label, c, c, Math.Max(1, size / (label.Length > 2 ? 30 : 20)));
        return ToSprite(canvas, name);
    }

    static void Letters(PixelCanvas canvas, string text, float cx, float cy, int scale)
    {
        // The shadow is drawn first, so the letters cover it, and is offset by one scale unit on
        // both axes, so it grows with the text.
        canvas.DrawText(text, cx + scale, cy - scale, scale, s_shadow);
        canvas.DrawText(text, cx, cy, scale, s_ink);
    }

    /// <summary>
    /// Gives the texture and the sprite the same name.
    /// </summary>
    static Sprite ToSprite(PixelCanvas canvas, string name)
    {
        Texture texture = canvas.ToTexture(name);
        texture.Apply();
        return new Sprite(texture, name: name);
    }
}
