/*
 * Converts colours between RGB and HSV by splitting the hue circle into six sectors, each with a
 * fixed order of largest, middle and smallest channel.
 */
using System.Numerics;

namespace Bastionfray.Engine.Maths;

public static partial class Mathx
{
    /// <summary>Hue, saturation and value (each in [0, 1], hue wrapping) to red, green, blue.</summary>
    public static Vector3 HsvToRgb(float h, float s, float v)
    {
        if (s <= 0f) return new Vector3(v, v, v);
        float sector = Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(sector);
        float f = sector - i;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        // Hue 0.25 at full saturation and value gives sector 1.5, so i is 1, f and q are 0.5, and
        // the result is (0.5, 1, 0). The remainder sends a sector of exactly 6 back to red.
        return (i % 6) switch
        {
            0 => new Vector3(v, t, p),
            1 => new Vector3(q, v, p),
            2 => new Vector3(p, v, t),
            3 => new Vector3(p, q, v),
            4 => new Vector3(t, p, v),
            _ => new Vector3(v, p, q),
        };
    }

    /// <summary>Red, green, blue to hue in [0, 1), saturation and value.</summary>
    public static Vector3 RgbToHsv(Vector3 rgb)
    {
        float max = MathF.Max(rgb.X, MathF.Max(rgb.Y, rgb.Z));
        float min = MathF.Min(rgb.X, MathF.Min(rgb.Y, rgb.Z));
        float delta = max - min;
        float s = max > 0f ? delta / max : 0f;
        // Greys have no hue; returning 0 here also avoids dividing by a zero delta.
        if (delta <= 0f) return new Vector3(0f, s, max);

        float h;
        if (max == rgb.X) h = (rgb.Y - rgb.Z) / delta;
        else if (max == rgb.Y) h = 2f + (rgb.Z - rgb.X) / delta;
        else h = 4f + (rgb.X - rgb.Y) / delta;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5, which wraps to about
        // 0.917.
        h = Repeat(h / 6f, 1f);
        return new Vector3(h >= 1f ? 0f : h, s, max);
    }
}
