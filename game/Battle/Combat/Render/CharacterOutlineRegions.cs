using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.Render;

/// <summary>
/// Turns world boxes into at most <see cref="MaxRegions"/> screen rectangles (0..1 on both axes,
/// origin bottom-left) that never touch each other, so the character passes composite only
/// around the characters and never a pixel twice.
/// </summary>
public static class CharacterOutlineRegions
{
    public const int MaxRegions = 16;

    public static RectF Union(RectF a, RectF b) =>
        RectF.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    static bool Touches(RectF a, RectF b) =>
        a.XMin <= b.XMax && b.XMin <= a.XMax && a.YMin <= b.YMax && b.YMin <= a.YMax;

    /// <summary>Adds a rectangle, merging it with every stored region it touches; a 17th separate
    /// region merges them all into one.</summary>
    public static void AddMerged(List<RectF> regions, RectF rect)
    {
        for (int i = 0; i < regions.Count; i++)
        {
            if (!Touches(regions[i], rect)) continue;
            rect = Union(rect, regions[i]);
            regions.RemoveAt(i);
            i = -1;
        }
        if (regions.Count >= MaxRegions)
        {
            foreach (RectF r in regions) rect = Union(rect, r);
            regions.Clear();
        }
        regions.Add(rect);
    }

    /// <summary>Adds the screen rectangle of a world box seen by a camera (this engine's view space
    /// looks along +z), widened by <paramref name="padding"/> pixels.</summary>
    public static void AddBounds(List<RectF> regions, Bounds bounds, Matrix4x4 worldToView, Matrix4x4 projection, float near, float far,
        int width, int height, float padding)
    {
        if (width <= 0 || height <= 0) return;
        Vector3 min = bounds.Min, max = bounds.Max;
        float minDepth = float.PositiveInfinity, maxDepth = float.NegativeInfinity;
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector3 view = Vector3.Transform(corner, worldToView);
            float d = view.Z;
            minDepth = MathF.Min(minDepth, d);
            maxDepth = MathF.Max(maxDepth, d);
            if (d < near) continue;
            Vector4 clip = Vector4.Transform(new Vector4(view, 1f), projection);
            if (clip.W <= 0f)
            {
                AddMerged(regions, new RectF(0f, 0f, 1f, 1f));
                return;
            }
            var screen = new Vector2(clip.X / clip.W, clip.Y / clip.W) * 0.5f + new Vector2(0.5f);
            lo = Vector2.Min(lo, screen);
            hi = Vector2.Max(hi, screen);
        }
        if (near > maxDepth || far < minDepth) return;
        if (near > minDepth)
        {
            AddMerged(regions, new RectF(0f, 0f, 1f, 1f));
            return;
        }
        var size = new Vector2(width, height);
        Vector2 pMax = Vector2.Clamp(new Vector2(MathF.Ceiling(hi.X * width + padding), MathF.Ceiling(hi.Y * height + padding)), Vector2.Zero, size) / size;
        Vector2 pMin = Vector2.Clamp(new Vector2(MathF.Floor(lo.X * width - padding), MathF.Floor(lo.Y * height - padding)), Vector2.Zero, size) / size;
        if (pMax.X > pMin.X && pMax.Y > pMin.Y) AddMerged(regions, RectF.FromMinMax(pMin, pMax));
    }
}
