/*
 * Rasterises badges and icons into a float buffer and converts it to a texture at the end. Each
 * shape is a signed distance function that FillShape samples per pixel and turns into edge
 * coverage; Blend then lays the colour over what is there, so later calls cover earlier ones.
 * ToTexture undoes the premultiplied alpha that Blend stores, so the two must change together.
 */
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Core.Catalogue;

/// <summary>
/// A square RGBA image drawn on the CPU with coverage-blended shapes, then handed over as a
/// texture. Coordinates are pixels from the bottom-left corner, y up, as in <see cref="Texture"/>.
/// </summary>
internal sealed class PixelCanvas
{
    /// <summary>
    /// Four floats per pixel, row by row from the bottom, with colour premultiplied by alpha.
    /// Starts fully transparent.
    /// </summary>
    readonly float[] _rgba;

    public PixelCanvas(int size)
    {
        Size = size;
        _rgba = new float[size * size * 4];
    }

    public int Size { get; }

    /// <summary>Blends <paramref name="c"/> over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // ends. Shapes and text may therefore run over the border and are clipped.
        if ((uint)x >= Size || (uint)y >= Size) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * Size + x) * 4;
        float keep = 1f - a;
        _rgba[i] = c.R * a + _rgba[i] * keep;
        _rgba[i + 1] = c.G * a + _rgba[i + 1] * keep;
        _rgba[i + 2] = c.B * a + _rgba[i + 2] * keep;
        _rgba[i + 3] = a + _rgba[i + 3] * keep;
    }

    /// <summary>Fills every pixel whose signed distance (negative inside) is below zero, with a one-pixel soft edge.</summary>
    public void FillShape(Func<float, float, float> signedDistance, Color c) => FillShape(signedDistance, c, 0, 0, Size, Size);

    /// <summary>As above, only within the given pixel bounds.</summary>
    public void FillShape(Func<float, float, float> signedDistance, Color c, float minX, float minY, float maxX, float maxY)
    {
        // The extra pixel on each side leaves room for the soft edge, which reaches half a pixel
        // outside the shape.
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        int x1 = Math.Min(Size, (int)MathF.Ceiling(maxX) + 1), y1 = Math.Min(Size, (int)MathF.Ceiling(maxY) + 1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Measured at the pixel's centre. A distance of 0 gives half coverage, -0.5 or
                // less gives full, and 0.5 or more gives none.
                float d = signedDistance(x + 0.5f, y + 0.5f);
                if (d < 0.5f) Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    public void FillCircle(float cx, float cy, float radius, Color c) =>
        FillShape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius, c, cx - radius, cy - radius, cx + radius, cy + radius);

    public void FillRing(float cx, float cy, float radius, float thickness, Color c)
    {
        // The radius runs along the middle of the band: radius 20 with thickness 4 covers 18 to
        // 22.
        float outer = radius + thickness / 2f;
        FillShape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius) - thickness / 2f, c,
            cx - outer, cy - outer, cx + outer, cy + outer);
    }

    public void FillRoundedRect(float x0, float y0, float x1, float y1, float corner, Color c)
    {
        // hx and hy are the half sizes of the inner box left after taking off the corner radius.
        // For a rectangle from 0 to 100 with corner 10 they are 40, and the point (100, 50) gets
        // 10 - 10 = 0, exactly on the edge.
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f, hx = (x1 - x0) / 2f - corner, hy = (y1 - y0) / 2f - corner;
        FillShape((x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - corner;
        }, c);
    }

    /// <summary>A regular polygon with <paramref name="sides"/> corners and a flat top, turned by <paramref name="rotation"/> radians.</summary>
    public void FillPolygon(float cx, float cy, float radius, int sides, Color c, float rotation = 0f)
    {
        // The distance from the centre to the middle of a side, which is shorter than the corner
        // radius: about 8.66 for a hexagon of radius 10.
        float apothem = radius * MathF.Cos(MathF.PI / sides);
        FillShape((x, y) =>
        {
            // The swapped arguments measure the angle from straight up, which is what puts a flat
            // side on top.
            float angle = MathF.Atan2(x - cx, y - cy) - rotation;
            float sector = 2f * MathF.PI / sides;
            // Folds the angle onto the nearest side, so that one edge test serves them all.
            float local = angle - sector * MathF.Round(angle / sector);
            float dist = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return dist * MathF.Cos(local) - apothem;
        }, c);
    }

    /// <summary>A star with <paramref name="points"/> points.</summary>
    public void FillStar(float cx, float cy, float outer, float inner, int points, Color c)
    {
        FillShape((x, y) =>
        {
            float angle = MathF.Atan2(x - cx, y - cy);
            float sector = MathF.PI / points;
            // Falls from 1 at a tip to 0 at a notch and back. Angle 0 gives 1, so a tip points up;
            // with five points the next notch is at 36 degrees. The second remainder is needed
            // because % keeps the sign of a negative angle.
            float t = MathF.Abs((angle / sector % 2f + 2f) % 2f - 1f);
            float edge = inner + (outer - inner) * t;
            return MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - edge;
        }, c);
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color c) =>
        FillShape((x, y) => MathF.Max(MathF.Max(x0 - x, x - x1), MathF.Max(y0 - y, y - y1)), c, x0, y0, x1, y1);

    /// <summary>Text of badge-font characters centred on (cx, cy), each font pixel <paramref name="scale"/> pixels wide.</summary>
    public void DrawText(string text, float cx, float cy, int scale, Color c)
    {
        // Each character advances by its width plus one font pixel; the gap after the last one is
        // taken off so that the text centres properly.
        int width = text.Length * (BadgeFont.Width + 1) * scale - scale;
        int left = (int)MathF.Round(cx - width / 2f);
        int top = (int)MathF.Round(cy + BadgeFont.Height * scale / 2f) - 1;
        for (int i = 0; i < text.Length; i++)
            for (int gy = 0; gy < BadgeFont.Height; gy++)
                for (int gx = 0; gx < BadgeFont.Width; gx++)
                {
                    if (!BadgeFont.IsSet(text[i], gx, gy)) continue;
                    int px = left + (i * (BadgeFont.Width + 1) + gx) * scale;
                    // Glyph rows count downwards while canvas y points up, so rows are subtracted
                    // from the top.
                    int py = top - gy * scale;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++) Blend(px + sx, py - sy, c);
                }
    }

    public Texture ToTexture(string name)
    {
        var bytes = new byte[_rgba.Length];
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            float a = _rgba[i + 3];
            // Stored premultiplied while drawing; textures hold straight alpha.
            float inv = a > 0f ? 1f / a : 0f;
            // Red at half coverage on an empty pixel is stored as 0.5 and comes back as 255, with
            // the alpha byte at 128.
            bytes[i] = ToByte(_rgba[i] * inv);
            bytes[i + 1] = ToByte(_rgba[i + 1] * inv);
            bytes[i + 2] = ToByte(_rgba[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        var texture = new Texture(Size, Size, name);
        texture.SetPixels(bytes, Size, Size);
        return texture;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
