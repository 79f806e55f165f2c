/*
 * Paints a small flag texture for a language the first time it is asked for and returns the kept
 * sprite afterwards. For looks in the current world's cache, and on a miss fills a texture by
 * asking Pixel for the colour at each point, with Union and Near handling the shapes that are not
 * plain stripes.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Localization;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu.Settings;


/// <summary>Small flag pictures for the language buttons, drawn once per run.</summary>
public static class LanguageFlags
{
    const int W = 48, H = 32;
    // The flags drawn for one run's world.
    sealed class Built
    {
        internal readonly Dictionary<LanguageOption, Sprite> Flags = new();
    }

    /// <summary>
    /// The cache lives in the current world's services, so a new world starts empty and draws its
    /// own flags.
    /// </summary>
    static Built Sprites => World.Current.Services.GetOrAdd<Built>();

    static readonly Color s_red = Color.FromBytes(206, 32, 41), s_white = Color.White, s_blue = Color.FromBytes(0, 56, 147),
        s_green = Color.FromBytes(0, 140, 69), s_yellow = Color.FromBytes(255, 206, 0), s_black = Color.FromBytes(20, 20, 20);

    /// <summary>
    /// A language without a case in Pixel gets a plain white flag, which is cached like the others.
    /// </summary>
    public static Sprite For(LanguageOption language)
    {
        if (Sprites.Flags.TryGetValue(language, out Sprite? sprite)) return sprite;
        var tex = new Texture(W, H, "Flag" + language);
        // Adding half a pixel samples each pixel's centre, so u and v stay strictly between 0 and
        // 1; row 0 is the bottom one.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                tex.SetPixel(x, y, Pixel(language, (x + 0.5f) / W, (y + 0.5f) / H));
        tex.Apply();
        return Sprites.Flags[language] = new Sprite(tex, name: "Flag" + language);
    }

    // u runs left to right, v bottom to top.
    static Color Pixel(LanguageOption language, float u, float v) => language switch
    {
        LanguageOption.EN => Union(u, v),
        LanguageOption.DE => v > 2f / 3f ? s_black : v > 1f / 3f ? s_red : s_yellow,
        LanguageOption.FR => u < 1f / 3f ? s_blue : u < 2f / 3f ? s_white : s_red,
        LanguageOption.ES => v > 0.25f && v < 0.75f ? s_yellow : s_red,
        LanguageOption.IT => u < 1f / 3f ? s_green : u < 2f / 3f ? s_white : s_red,
        LanguageOption.PT => u < 0.4f ? s_green : s_red,
        LanguageOption.RU => v > 2f / 3f ? s_white : v > 1f / 3f ? s_blue : s_red,
        LanguageOption.ZH => Near(u, v, 0.17f, 0.72f, 0.1f) ? s_yellow : s_red,
        LanguageOption.JA => Near(u, v, 0.5f, 0.5f, 0.3f) ? s_red : s_white,
        LanguageOption.KO => Near(u, v, 0.5f, 0.5f, 0.27f) ? (v > 0.5f ? s_red : s_blue) : s_white,
        LanguageOption.ZH_TW => u < 0.5f && v > 0.5f ? (Near(u, v, 0.25f, 0.75f, 0.09f) ? s_white : s_blue) : s_red,
        LanguageOption.ID => v > 0.5f ? s_red : s_white,
        _ => s_white,
    };

    // Blue field, white saltire with a red one inside, under the red cross with its white border.
    static Color Union(float u, float v)
    {
        // Back to pixels measured from the centre, so the stripe widths below are in pixels. The
        // upright cross is tested first and therefore covers the diagonals.
        float x = (u - 0.5f) * W, y = (v - 0.5f) * H;
        float du = MathF.Abs(x), dv = MathF.Abs(y);
        if (du < 3f || dv < 3f) return s_red;
        if (du < 5f || dv < 5f) return s_white;
        // Distance to the nearer of the two corner-to-corner lines. For x = 10.5, y = 7.5 it is
        // |336 - 360| / 57.7, about 0.42, which is under 1.2 and gives red.
        float diagonal = MathF.Min(MathF.Abs(x * H - y * W), MathF.Abs(x * H + y * W)) / MathF.Sqrt(W * W + H * H);
        if (diagonal < 1.2f) return s_red;
        if (diagonal < 3.2f) return s_white;
        return s_blue;
    }

    /// <summary>
    /// Scales u by 48/32 so both axes are in flag heights and the disc comes out round; a radius of
    /// 0.3 is 9.6 pixels.
    /// </summary>
    static bool Near(float u, float v, float cu, float cv, float radius) =>
        Vector2.Distance(new Vector2(u * W / H, v), new Vector2(cu * W / H, cv)) < radius;
}
