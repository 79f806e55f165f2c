/*
 * Draws clip frames in software: shapes write palette indices into a byte array, while the colours
 * themselves stay apart in Ink.Palette. Shapes end in Set, which clips, so larger figures such as
 * Landscape, Castle and Explosion may hang over the edges. Later drawing covers earlier drawing
 * without blending, so callers paint back to front, scenery first. Y grows downward, and a new
 * canvas starts filled with index 0, Black.
 */
namespace Bastionfray.Tools.ClipMaker;

/// <summary>The palette every clip uses.</summary>
public static class Ink
{
    public const byte Black = 0, SkyTop = 1, SkyMid = 2, SkyLow = 3, Grass = 4, GrassDark = 5, Dirt = 6,
        Blue = 7, BlueDark = 8, Red = 9, RedDark = 10, Stone = 11, White = 12, Yellow = 13, Orange = 14,
        Charcoal = 15, Ball = 16, Dot = 17, Cloud = 18, CloudShade = 19, Purple = 20, Lilac = 21, Lime = 22,
        Skin = 23, Wood = 24, Panel = 25, Gold = 26;

    /// <summary>
    /// Three bytes per colour in the order of the constants above, so colour n starts at byte 3n;
    /// Gold, 26, is the last triple, at bytes 78 to 80.
    /// </summary>
    public static readonly byte[] Palette =
    [
        0, 0, 0,  70, 130, 200,  110, 170, 230,  160, 205, 240,  80, 160, 70,  55, 120, 50,  120, 90, 60,
        60, 100, 210,  40, 70, 160,  210, 60, 60,  150, 40, 40,  150, 150, 160,  250, 250, 250,  250, 220, 60,
        250, 150, 40,  60, 60, 70,  30, 30, 35,  255, 255, 255,  235, 240, 250,  200, 210, 225,  160, 80, 220,
        210, 160, 250,  120, 230, 120,  240, 200, 160,  110, 80, 50,  20, 30, 60,  255, 200, 40,
    ];
}

/// <summary>One frame of palette indices, top row first, with a few shapes to draw.</summary>
public sealed class Canvas(int width, int height)
{
    public readonly int Width = width, Height = height;
    public readonly byte[] Pixels = new byte[width * height];

    public void Set(int x, int y, byte c)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison per axis rejects both
        // sides. Without it, an x past the right edge would land on the next row.
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c;
    }

    public void Rect(int x, int y, int w, int h, byte c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Set(i, j, c);
    }

    public void Circle(double cx, double cy, double r, byte c)
    {
        // The box is a pixel wider than the radius because the int casts cut fractions off; the
        // distance test decides the real shape.
        for (int j = (int)(cy - r - 1); j <= (int)(cy + r + 1); j++)
            for (int i = (int)(cx - r - 1); i <= (int)(cx + r + 1); i++)
                if ((i - cx) * (i - cx) + (j - cy) * (j - cy) <= r * r) Set(i, j, c);
    }

    public void Ring(double cx, double cy, double r, double thickness, byte c)
    {
        for (int j = (int)(cy - r - 1); j <= (int)(cy + r + 1); j++)
            for (int i = (int)(cx - r - 1); i <= (int)(cx + r + 1); i++)
            {
                double d = Math.Sqrt((i - cx) * (i - cx) + (j - cy) * (j - cy));
                if (d <= r && d >= r - thickness) Set(i, j, c);
            }
    }

    public void Line(double x0, double y0, double x1, double y1, double thickness, byte c)
    {
        // Stamps a disc every half pixel. The minimum length of 1 avoids dividing by zero, so
        // equal end points still draw a dot.
        double length = Math.Max(1, Math.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)));
        for (double s = 0; s <= length; s += 0.5)
        {
            double t = s / length;
            Circle(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, thickness / 2, c);
        }
    }

    /// <summary>Sky, distant hills and a grass field; the ground starts at <paramref name="groundY"/>.</summary>
    public void Landscape(int groundY, double cloudShift = 0)
    {
        for (int y = 0; y < Height; y++)
            Rect(0, y, Width, 1, y < Height / 4 ? Ink.SkyTop : y < Height / 2 ? Ink.SkyMid : Ink.SkyLow);
        for (int x = 0; x < Width; x++)
        {
            // The two sines add up to at most 13 either way, so hilltops lie between groundY - 23
            // and groundY + 3. Where a top falls below the ground line the height is negative and
            // Rect draws nothing.
            int hill = groundY - 10 - (int)(8 * Math.Sin(x / 23.0) + 5 * Math.Sin(x / 9.0 + 1));
            Rect(x, hill, 1, groundY - hill, Ink.GrassDark);
        }
        Rect(0, groundY, Width, 4, Ink.Grass);
        Rect(0, groundY + 4, Width, Height - groundY - 4, Ink.GrassDark);
        // Covers the dark grass from 12 rows down, leaving 8 rows of it visible.
        Rect(0, groundY + 12, Width, Height - groundY - 12, Ink.Dirt);
        foreach (var (x, y, r) in new[] { (30.0, 22.0, 9.0), (120.0, 14.0, 11.0), (200.0, 28.0, 8.0) })
        {
            // Centres run from -20 to Width + 20 and then wrap. A cloud reaches 1.8 radii
            // sideways, 19.8 pixels for the largest, so the jump happens out of sight. At width
            // 256 a shift of 296 is a full cycle. The shift must not be negative, as % would keep
            // the sign.
            double cx = (x + cloudShift) % (Width + 40) - 20;
            Cloud(cx, y, r);
        }
    }

    public void Cloud(double cx, double cy, double r)
    {
        Circle(cx - r, cy + 2, r * 0.8, Ink.CloudShade);
        Circle(cx + r, cy + 2, r * 0.8, Ink.CloudShade);
        Circle(cx, cy, r, Ink.Cloud);
        Circle(cx - r * 0.9, cy + 1, r * 0.7, Ink.Cloud);
        Circle(cx + r * 0.9, cy + 1, r * 0.7, Ink.Cloud);
    }

    /// <summary>A castle of 3 × 3 blocks standing on the ground; <paramref name="missing"/> blocks (row, column) are gone.</summary>
    public void Castle(int left, int groundY, byte main, byte dark, params (int Row, int Col)[] missing)
    {
        const int block = 11;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (missing.Contains((row, col))) continue;
                // Row 0 is the bottom row: row 2, column 0 is the top left block, 33 pixels above
                // the ground.
                int x = left + col * block, y = groundY - (row + 1) * block;
                Rect(x, y, block, block, dark);
                Rect(x + 1, y + 1, block - 2, block - 2, main);
            }
        Rect(left + block, groundY - 3 * block - 8, block, 8, Ink.Stone);
        Rect(left + block + 4, groundY - 3 * block - 16, 1, 8, Ink.Wood);
        Rect(left + block + 5, groundY - 3 * block - 16, 5, 3, main);
    }

    /// <summary>A fingertip pressing the screen.</summary>
    public void Finger(double x, double y, bool pressed)
    {
        if (pressed) Ring(x, y, 9, 2, Ink.White);
        Circle(x, y, 5, Ink.Skin);
        Rect((int)x - 3, (int)y, 7, 16, Ink.Skin);
    }

    /// <summary>A burst of fire growing over <paramref name="t"/> from 0 to 1.</summary>
    public void Explosion(double x, double y, double t, double size = 1)
    {
        double r = size * (4 + 16 * t);
        // The fire cools in steps: the white core goes at 0.4, the rim turns grey at 0.7 and the
        // yellow goes at 0.8. At t 0.5 and size 1 the radius is 12 and the six specks sit 15.6
        // out.
        byte outer = t < 0.7 ? Ink.Orange : Ink.Stone;
        Circle(x, y, r, outer);
        if (t < 0.8) Circle(x, y, r * 0.65, Ink.Yellow);
        if (t < 0.4) Circle(x, y, r * 0.3, Ink.White);
        for (int k = 0; k < 6; k++)
        {
            double a = k * Math.PI / 3 + 0.4;
            Circle(x + Math.Cos(a) * r * 1.3, y - Math.Sin(a) * r * 1.3, 1.5 * size, Ink.Charcoal);
        }
    }
}
