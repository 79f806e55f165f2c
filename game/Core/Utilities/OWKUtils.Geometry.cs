using System.Drawing;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Core.Utilities;

public static partial class OWKUtils
{
    /// <summary>World position of a rectangle's centre, from its size, pivot (0..1) and local-to-world
    /// matrix.</summary>
    public static Vector3 GetWorldCenter(Vector2 size, Vector2 pivot, Matrix4x4 localToWorld)
    {
        var local = new Vector3(size.X * (0.5f - pivot.X), size.Y * (0.5f - pivot.Y), 0f);
        return Vector3.Transform(local, localToWorld);
    }

    /// <summary>The mean of a rectangle's four world corners.</summary>
    public static Vector3 getRectTransformWorldCenter(ReadOnlySpan<Vector3> worldCorners)
    {
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < 4 && i < worldCorners.Length; i++) sum += worldCorners[i];
        return sum / 4f;
    }

    /// <summary>World corner 0 to 3 (bottom-left, top-left, top-right, bottom-right); zero past 3.</summary>
    public static Vector3 getRectTransformCorner(ReadOnlySpan<Vector3> worldCorners, int corner) =>
        corner is >= 0 and <= 3 && corner < worldCorners.Length ? worldCorners[corner] : Vector3.Zero;

    /// <summary>The point of a rectangle lying in the x-z plane closest to <paramref name="point"/>;
    /// the rectangle's y axis is world z, and the height is always 0.</summary>
    public static Vector3 GetClosestPointInRect(RectangleF rect, Vector3 point) =>
        new(MathF.Min(MathF.Max(point.X, rect.X), rect.X + rect.Width), 0f, MathF.Min(MathF.Max(point.Z, rect.Y), rect.Y + rect.Height));

    /// <summary>True when min &lt;= pos &lt;= max on all three axes.</summary>
    public static bool IsInsideBox(Vector3 pos, Vector3 min, Vector3 max) =>
        pos.X >= min.X && pos.Y >= min.Y && pos.Z >= min.Z && pos.X <= max.X && pos.Y <= max.Y && pos.Z <= max.Z;

    /// <summary>Six unit rays from the point in the debug view: up and down green, forward and back blue, right and left red.</summary>
    public static void DrawDebugCross(Vector3 pos)
    {
        var green = new Color(0f, 1f, 0f, 1f);
        var blue = new Color(0f, 0f, 1f, 1f);
        var red = new Color(1f, 0f, 0f, 1f);
        DebugDraw.Ray(pos, Vector3.UnitY, green);
        DebugDraw.Ray(pos, -Vector3.UnitY, green);
        DebugDraw.Ray(pos, Vector3.UnitZ, blue);
        DebugDraw.Ray(pos, -Vector3.UnitZ, blue);
        DebugDraw.Ray(pos, Vector3.UnitX, red);
        DebugDraw.Ray(pos, -Vector3.UnitX, red);
    }

    /// <summary>The components of type <typeparamref name="T"/> on the direct children of <paramref name="root"/>
    /// (not on the root, not deeper), each once, in the order found.</summary>
    public static List<T> GetComponentsInChildren<T>(Transform root, bool includeInactive) where T : class
    {
        var found = new List<T>();
        foreach (T item in root.SceneObject.GetComponentsInChildren<T>(includeInactive))
            if (item is Component c && ReferenceEquals(c.Transform.Parent, root) && !found.Contains(item)) found.Add(item);
        return found;
    }
}
