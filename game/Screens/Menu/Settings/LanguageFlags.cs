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

    static Built Sprites => World.Current.Services.GetOrAdd<Built>();

    static readonly Color Red = Color.FromBytes(206, 32, 41), White = Color.White, Blue = Color.FromBytes(0, 56, 147),
        Green = Color.FromBytes(0, 140, 69), Yellow = Color.FromBytes(255, 206, 0), Black = Color.FromBytes(20, 20, 20);

    public static Sprite For(LanguageOption language)
    {
        if (Sprites.Flags.TryGetValue(language, out Sprite? sprite)) return sprite;
        var tex = new Texture(W, H, "Flag" + language);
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
        LanguageOption.DE => v > 2f / 3f ? Black : v > 1f / 3f ? Red : Yellow,
        LanguageOption.FR => u < 1f / 3f ? Blue : u < 2f / 3f ? White : Red,
        LanguageOption.ES => v > 0.25f && v < 0.75f ? Yellow : Red,
        LanguageOption.IT => u < 1f / 3f ? Green : u < 2f / 3f ? White : Red,
        LanguageOption.PT => u < 0.4f ? Green : Red,
        LanguageOption.RU => v > 2f / 3f ? White : v > 1f / 3f ? Blue : Red,
        LanguageOption.ZH => Near(u, v, 0.17f, 0.72f, 0.1f) ? Yellow : Red,
        LanguageOption.JA => Near(u, v, 0.5f, 0.5f, 0.3f) ? Red : White,
        LanguageOption.KO => Near(u, v, 0.5f, 0.5f, 0.27f) ? (v > 0.5f ? Red : Blue) : White,
        LanguageOption.ZH_TW => u < 0.5f && v > 0.5f ? (Near(u, v, 0.25f, 0.75f, 0.09f) ? White : Blue) : Red,
        LanguageOption.ID => v > 0.5f ? Red : White,
        _ => White,
    };

    // Blue field, white saltire with a red one inside, under the red cross with its white border.
    static Color Union(float u, float v)
    {
        float x = (u - 0.5f) * W, y = (v - 0.5f) * H;
        float du = MathF.Abs(x), dv = MathF.Abs(y);
        if (du < 3f || dv < 3f) return Red;
        if (du < 5f || dv < 5f) return White;
        float diagonal = MathF.Min(MathF.Abs(x * H - y * W), MathF.Abs(x * H + y * W)) / MathF.Sqrt(W * W + H * H);
        if (diagonal < 1.2f) return Red;
        if (diagonal < 3.2f) return White;
        return Blue;
    }

    static bool Near(float u, float v, float cu, float cv, float radius) =>
        Vector2.Distance(new Vector2(u * W / H, v), new Vector2(cu * W / H, cv)) < radius;
}
