/*
 * Appends the quads and triangles of an image to a mesh without clearing it first. Filled chooses
 * between a cropped quad and a pie slice, and both work in 0..1 coordinates that Map applies to
 * the rectangle and the texture area alike. A partial fill therefore cuts the picture off instead
 * of squeezing it.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.UI.Graphics;

/// <summary>The meshes of images: plain, nine-sliced and filled.</summary>
internal static class ImageGeometry
{
    public static void Simple(UiMesh mesh, RectF r, RectF uv) =>
        mesh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, Color.White);

    /// <summary>Nine quads: fixed corners from the sprite's border, stretched edges and middle.</summary>
    public static void Sliced(UiMesh mesh, RectF r, Sprite sprite, float pixelsPerUnit, bool fillCenter)
    {
        Vector4 border = sprite.Border;   // left, bottom, right, top in sprite pixels
        float l = border.X / pixelsPerUnit, b = border.Y / pixelsPerUnit, rt = border.Z / pixelsPerUnit, t = border.W / pixelsPerUnit;
        // Borders wider than the rectangle shrink together.
        if (l + rt > r.Width && l + rt > 0f) { float k = r.Width / (l + rt); l *= k; rt *= k; }
        // With a height of 30 and borders of 20 and 40, k is 0.5 and they become 10 and 20,
        // leaving no middle row. The test for a positive sum avoids dividing by zero.
        if (b + t > r.Height && b + t > 0f) { float k = r.Height / (b + t); b *= k; t *= k; }

        float[] xs = [r.XMin, r.XMin + l, r.XMax - rt, r.XMax];
        float[] ys = [r.YMin, r.YMin + b, r.YMax - t, r.YMax];
        Texture tex = sprite.Texture;
        RectF s = sprite.Rect;
        // Uses the unshrunken border in sprite pixels, so a shrunken corner still shows its whole
        // piece of the texture.
        float[] us = [s.XMin / tex.Width, (s.XMin + border.X) / tex.Width, (s.XMax - border.Z) / tex.Width, s.XMax / tex.Width];
        float[] vs = [s.YMin / tex.Height, (s.YMin + border.Y) / tex.Height, (s.YMax - border.W) / tex.Height, s.YMax / tex.Height];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                // Drops empty cells, such as the left column of a sprite without a left border.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), Color.White);
            }
    }

    public static void Filled(UiMesh mesh, RectF r, RectF uv, FillMethod method, int origin, float amount, bool clockwise)
    {
        if (amount <= 0f) return;
        if (amount >= 1f) { Simple(mesh, r, uv); return; }
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = origin == (int)OriginHorizontal.Right;
                // An amount of 0.25 covers 0 to 0.25 from the left, or 0.75 to 1 from the right.
                float u0 = fromRight ? 1f - amount : 0f, u1 = fromRight ? 1f : amount;
                Quad(mesh, r, uv, new Vector2(u0, 0f), new Vector2(u1, 1f));
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = origin == (int)OriginVertical.Top;
                float v0 = fromTop ? 1f - amount : 0f, v1 = fromTop ? 1f : amount;
                Quad(mesh, r, uv, new Vector2(0f, v0), new Vector2(1f, v1));
                break;
            }
            default:
                Radial(mesh, r, uv, origin, amount, clockwise);
                break;
        }
    }

    /// <summary>A part of the rectangle given in 0..1 coordinates of it.</summary>
    static void Quad(UiMesh mesh, RectF r, RectF uv, Vector2 min, Vector2 max) =>
        mesh.AddQuad(Map(r, min), Map(r, max), Map(uv, min), Map(uv, max), Color.White);

    static Vector2 Map(RectF r, Vector2 n) => new(r.X + r.Width * n.X, r.Y + r.Height * n.Y);

    /// <summary>A pie slice from the middle, starting at the given edge and sweeping <paramref name="amount"/> of a turn.</summary>
    static void Radial(UiMesh mesh, RectF r, RectF uv, int origin, float amount, bool clockwise)
    {
        // Degrees run counterclockwise from the right edge, hence the negative direction for
        // clockwise. An origin not named here starts at the left.
        float start = ((Origin360)origin) switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        float dir = clockwise ? -1f : 1f;
        float sweep = amount * 360f;
        Span<(float Key, Vector2 P)> corners = stackalloc (float, Vector2)[4];
        int count = 0;
        // The corners of the unit square. The slice is built there and stretched by Map, so these
        // angles hold for a rectangle of any proportions.
        ReadOnlySpan<float> cornerAngles = [45f, 135f, 225f, 315f];
        foreach (float a in cornerAngles)
        {
            // How far the sweep travels before it meets this corner. From the top, clockwise, with
            // an amount of 0.5, the corner at 45 gives 45 and the one at 315 gives 135, both
            // within the sweep of 180; the other two give 315 and 225 and are left out.
            float delta = Mathx.Repeat((a - start) * dir, 360f);
            if (delta > 0f && delta < sweep) corners[count++] = (delta, Boundary(a));
        }
        // The fan below joins neighbouring points, so the corners must come in the order the sweep
        // meets them.
        corners[..count].Sort(static (x, y) => x.Key.CompareTo(y.Key));

        var centre = new Vector2(0.5f);
        int c = mesh.AddVertex(new Vector3(Map(r, centre), 0f), Map(uv, centre), Color.White);
        int prev = Add(mesh, r, uv, Boundary(start));
        for (int i = 0; i < count; i++)
        {
            int next = Add(mesh, r, uv, corners[i].P);
            mesh.AddTriangle(c, prev, next);
            prev = next;
        }
        // Closes the slice at the end angle. If no corner was passed, this is the only triangle.
        int last = Add(mesh, r, uv, Boundary(start + dir * sweep));
        mesh.AddTriangle(c, prev, last);
    }

    static int Add(UiMesh mesh, RectF r, RectF uv, Vector2 n) => mesh.AddVertex(new Vector3(Map(r, n), 0f), Map(uv, n), Color.White);

    /// <summary>Where a ray from the middle at <paramref name="degrees"/> leaves the unit square.</summary>
    static Vector2 Boundary(float degrees)
    {
        float a = degrees * Mathx.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Scales the larger component to 0.5, the distance from the middle to an edge. At 0
        // degrees this gives (1, 0.5), at 45 degrees (1, 1).
        float t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f) + d * t;
    }
}
