/*
 * Carries a colour as four floats and converts it to and from bytes, vectors, text and Raylib's
 * colour. Arithmetic leaves components unclamped, so bright emission values survive it; the limit
 * to 0 to 255 comes only in ToByte, which the byte properties, ToHex and ToRaylib rely on.
 * TryParse goes the other way, through FromBytes or the named colours.
 */
using System.Globalization;
using System.Numerics;

namespace Bastionfray.Engine.Maths;

/// <summary>A linear RGBA colour with components in [0, 1] (values above 1 are allowed for emission).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// A plain division by 255 with no gamma curve, so 255 maps to exactly 1.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b; the components themselves are not limited.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour; follow with WithAlpha to brighten without changing
    /// opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds before clamping: 0.5 becomes 127.5 and then 128, while an emission value of 1.5
    /// becomes 382 and is cut to 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA", or a colour name (white, black, red, green, blue,
    /// yellow, orange, purple, cyan, magenta, grey/gray, lightblue).</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Callers get white whenever parsing fails, including for null or empty text.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] == '#')
        {
            string hex = text[1..];
            // Short form doubles each digit, so "F80" becomes "FF8800".
            if (hex.Length == 3) hex = string.Concat(hex.Select(c => new string(c, 2)));
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                return false;
            // Six digits carry no alpha, so an opaque one is appended to share the RRGGBBAA
            // layout: FF8800 becomes FF8800FF.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        switch (text.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            // Full yellow, which differs from the Yellow field with its green of 0.92 and blue of
            // 0.016.
            case "yellow": color = new Color(1f, 1f, 0f); return true;
            case "orange": color = FromBytes(255, 128, 0); return true;
            case "purple": color = FromBytes(160, 32, 240); return true;
            case "cyan": color = Cyan; return true;
            case "magenta": color = Magenta; return true;
            case "grey" or "gray": color = Grey; return true;
            case "lightblue": color = FromBytes(173, 216, 230); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Always writes eight digits, a form TryParse reads back; anything outside 0 to 1 is lost in
    /// the bytes.
    /// </summary>
    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}");

    internal Raylib_cs.Color ToRaylib() => new(R8, G8, B8, A8);
}
