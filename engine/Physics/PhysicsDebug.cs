using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Physics;

/// <summary>A line of the physics debug draw, in world space.</summary>
public readonly record struct PhysicsDebugLine(Vector3 Start, Vector3 End, Color Color);

/// <summary>
/// Debug drawing of colliders and of this frame's casts and overlaps, for the window. Off by
/// default. The lines are available to anyone (<see cref="CollectLines"/>); in the window they are
/// drawn as debug lines each frame.
/// </summary>
public static class PhysicsDebug
{
    /// <summary>Whether the current world records and draws its debug lines.</summary>
    public static bool Enabled { get => PhysicsSystem.Current.DebugEnabled; set => PhysicsSystem.Current.DebugEnabled = value; }

    public static Color ColliderColor { get; set; } = Color.Green;
    public static Color SleepingColor { get; set; } = new(0.2f, 0.45f, 0.2f);
    public static Color StaticColor { get; set; } = Color.Grey;
    public static Color TriggerColor { get; set; } = Color.Yellow;
    public static Color CastColor { get; set; } = Color.Cyan;
    public static Color HitColor { get; set; } = Color.Red;

    /// <summary>Adds the wireframes of every enabled collider and the lines of this frame's queries.</summary>
    public static void CollectLines(List<PhysicsDebugLine> lines) => PhysicsSystem.Current.CollectDebugLines(lines);

    /// <summary>The lines recorded by this frame's queries while <see cref="Enabled"/> (cleared at frame end).</summary>
    public static IReadOnlyList<PhysicsDebugLine> CastLines => PhysicsSystem.Current.DebugCastLines;

}

/// <summary>Wireframe outlines of the collider shapes.</summary>
internal static class DebugShapes
{
    public const int MaxMeshTriangles = 4096;
    const int CircleSegments = 16;

    public static void Box(List<PhysicsDebugLine> lines, Vector3 center, Quaternion rotation, Vector3 half, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) lines.Add(new PhysicsDebugLine(c[i], c[i | bit], color));
    }

    public static void Sphere(List<PhysicsDebugLine> lines, Vector3 center, Quaternion rotation, float radius, Color color)
    {
        Vector3 x = Vector3.Transform(Vector3.UnitX, rotation), y = Vector3.Transform(Vector3.UnitY, rotation), z = Vector3.Transform(Vector3.UnitZ, rotation);
        Circle(lines, center, x, y, radius, color);
        Circle(lines, center, y, z, radius, color);
        Circle(lines, center, z, x, radius, color);
    }

    /// <summary>A capsule between <paramref name="a"/> and <paramref name="b"/>; <paramref name="rotation"/> turns local Y onto the axis.</summary>
    public static void Capsule(List<PhysicsDebugLine> lines, Vector3 a, Vector3 b, Quaternion rotation, float radius, Color color)
    {
        Vector3 x = Vector3.Transform(Vector3.UnitX, rotation), z = Vector3.Transform(Vector3.UnitZ, rotation), y = Vector3.Transform(Vector3.UnitY, rotation);
        Circle(lines, a, x, z, radius, color);
        Circle(lines, b, x, z, radius, color);
        Circle(lines, a, x, y, radius, color);
        Circle(lines, b, x, y, radius, color);
        Circle(lines, a, z, y, radius, color);
        Circle(lines, b, z, y, radius, color);
        foreach (Vector3 side in (ReadOnlySpan<Vector3>)[x, -x, z, -z])
            lines.Add(new PhysicsDebugLine(a + side * radius, b + side * radius, color));
    }

    public static void Circle(List<PhysicsDebugLine> lines, Vector3 center, Vector3 u, Vector3 v, float radius, Color color)
    {
        Vector3 previous = center + u * radius;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float angle = i * MathF.Tau / CircleSegments;
            Vector3 next = center + (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * radius;
            lines.Add(new PhysicsDebugLine(previous, next, color));
            previous = next;
        }
    }

    public static void Cross(List<PhysicsDebugLine> lines, Vector3 point, float size, Color color)
    {
        lines.Add(new PhysicsDebugLine(point - Vector3.UnitX * size, point + Vector3.UnitX * size, color));
        lines.Add(new PhysicsDebugLine(point - Vector3.UnitY * size, point + Vector3.UnitY * size, color));
        lines.Add(new PhysicsDebugLine(point - Vector3.UnitZ * size, point + Vector3.UnitZ * size, color));
    }
}
