/*
 * Answers containment, overlap, distance and growth questions about an axis-aligned box. Min and
 * Max are worked out from Center and Extents on each read, so no cached corner can go stale.
 * SetMinMax and both Encapsulate methods build corners and go through FromMinMax, which turns them
 * back into centre and half sizes.
 */
using System.Globalization;
using System.Numerics;

namespace Bastionfray.Engine.Maths;

/// <summary>An axis-aligned box in world space: a centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        // The absolute value lets a negative size describe the same box as its positive twin;
        // assigning Extents directly keeps the sign given.
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 Center { get; set; }

    /// <summary>Half the size on each axis.</summary>
    public Vector3 Extents { get; set; }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = Vector3.Abs(value) * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners swapped on an axis still give the right box: min 4 and max 2 give centre 3, size -2
    /// and so extent 1, spanning 2 to 4.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max) => this = FromMinMax(min, max);

    public readonly bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>
    /// Zero for a point inside or on the surface, since ClosestPoint then returns the point itself.
    /// </summary>
    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>
    /// Overlap is needed on all three axes, and touching counts: 0 to 1 meets 1 to 2.
    /// </summary>
    public readonly bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>
    /// Grows from the present box, so starting with a default Bounds keeps the origin inside the
    /// result.
    /// </summary>
    public void Encapsulate(Vector3 point) => this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other) => this = FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Grows the size by <paramref name="amount"/> on every axis.</summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>The box around this box carried through <paramref name="m"/> (row vectors).</summary>
    public readonly Bounds Transform(in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = Extents;
        // Each output axis sums the absolute pulls of the three input axes, which gives the reach
        // of the farthest corner without visiting all eight. Half sizes (1, 1, 0) turned 45
        // degrees about Z become about (1.41, 1.41, 0). Translation affects only the centre.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    /// <summary>The eight corners.</summary>
    public readonly void GetCorners(Span<Vector3> corners)
    {
        Vector3 mn = Min, mx = Max;
        // Bits 0, 1 and 2 of i choose max over min on X, Y and Z, so corner 5 is (max, min, max).
        // The span needs room for eight.
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Center: {Center}, Extents: {Extents}");
}
