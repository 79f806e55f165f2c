using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Bastionfray.Engine.Physics;

/// <summary>An oriented box in world space: centre, unit axes and half extents.</summary>
internal readonly struct OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents)
{
    public readonly Vector3 Center = center;
    public readonly Vector3 AxisX = axisX, AxisY = axisY, AxisZ = axisZ;
    public readonly Vector3 HalfExtents = halfExtents;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Extent(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;
}

/// <summary>One contact of a box pair: the point on each box and how deep they overlap there.</summary>
internal struct BoxContactPoint
{
    public Vector3 PointA, PointB;
    public float Depth;
}

/// <summary>
/// Box against box by separating axes: whether two oriented boxes overlap, along which axis the
/// least, and up to four contact points (a face clipped against a face, or the closest points of two
/// edges). The normal points from A to B; on each contact PointA lies that far along it past PointB.
/// Castle rubble is all boxes, so this replaces the general convex test for the pairs that matter.
/// </summary>
[SkipLocalsInit]
internal static class BoxBoxContact
{
    public const int MaxPoints = 4;

    // Parallel axes give a zero cross product; the small addition keeps the edge tests honest for them.
    const float ParallelEpsilon = 1e-6f;

    /// <summary>Contacts of <paramref name="a"/> and <paramref name="b"/> into <paramref name="points"/>
    /// (at least <see cref="MaxPoints"/> long); 0 when they do not overlap.</summary>
    public static int Collide(in OrientedBox a, in OrientedBox b, Span<BoxContactPoint> points, out Vector3 normal)
    {
        normal = default;
        Vector3 t = b.Center - a.Center;
        // Lanes hold the three axes of a box (i for A, j for B). Each lane sums its products as a
        // dot product of two vectors does (x and y, then z with the empty fourth lane), so every
        // value comes out to the bit as one axis at a time would give it.
        Vector128<float> ax = Vector128.Create(a.AxisX.X, a.AxisY.X, a.AxisZ.X, 0f);
        Vector128<float> ay = Vector128.Create(a.AxisX.Y, a.AxisY.Y, a.AxisZ.Y, 0f);
        Vector128<float> az = Vector128.Create(a.AxisX.Z, a.AxisY.Z, a.AxisZ.Z, 0f);
        Vector128<float> ea = a.HalfExtents.AsVector128(), eb = b.HalfExtents.AsVector128();
        Vector128<float> epsilon = Vector128.Create(ParallelEpsilon);

        // Faces of A. tA: the offset on A's axes; column j of r: A's axes on B's axis j; q: |r|, padded.
        Vector128<float> tA = Lanes(ax, ay, az, t);
        Vector128<float> r0 = Lanes(ax, ay, az, b.AxisX), r1 = Lanes(ax, ay, az, b.AxisY), r2 = Lanes(ax, ay, az, b.AxisZ);
        Vector128<float> q0 = Vector128.Abs(r0) + epsilon, q1 = Vector128.Abs(r1) + epsilon, q2 = Vector128.Abs(r2) + epsilon;
        float eb0 = eb.GetElement(0), eb1 = eb.GetElement(1), eb2 = eb.GetElement(2);
        Vector128<float> gapsA = Vector128.Abs(tA) - (ea + (q0 * eb0 + q1 * eb1 + q2 * eb2));
        if (Separated(gapsA)) return 0;

        // Faces of B: the same from B's side, its rows of q in lanes j.
        Vector128<float> bx = Vector128.Create(b.AxisX.X, b.AxisY.X, b.AxisZ.X, 0f);
        Vector128<float> by = Vector128.Create(b.AxisX.Y, b.AxisY.Y, b.AxisZ.Y, 0f);
        Vector128<float> bz = Vector128.Create(b.AxisX.Z, b.AxisY.Z, b.AxisZ.Z, 0f);
        Vector128<float> tB = Lanes(bx, by, bz, t);
        Vector128<float> p0 = Vector128.Abs(Lanes(bx, by, bz, a.AxisX)) + epsilon;
        Vector128<float> p1 = Vector128.Abs(Lanes(bx, by, bz, a.AxisY)) + epsilon;
        Vector128<float> p2 = Vector128.Abs(Lanes(bx, by, bz, a.AxisZ)) + epsilon;
        Vector128<float> gapsB = Vector128.Abs(tB) - ((p0 * ea.GetElement(0) + p1 * ea.GetElement(1) + p2 * ea.GetElement(2)) + eb);
        if (Separated(gapsB)) return 0;

        // Edges: A's axis i crossed with B's axis j, lanes i for each j. The gap is first unscaled.
        Vector128<float> tNext = Next(tA), tAfter = After(tA), eNext = Next(ea), eAfter = After(ea);
        Span<float> gaps = stackalloc float[12];
        Span<float> lengths = stackalloc float[12];
        if (EdgesSeparate(r0, q0, q1, q2, eb1, eb2, ax, ay, az, b.AxisX, tNext, tAfter, eNext, eAfter, gaps, lengths, 0)
            || EdgesSeparate(r1, q1, q2, q0, eb2, eb0, ax, ay, az, b.AxisY, tNext, tAfter, eNext, eAfter, gaps, lengths, 4)
            || EdgesSeparate(r2, q2, q0, q1, eb0, eb1, ax, ay, az, b.AxisZ, tNext, tAfter, eNext, eAfter, gaps, lengths, 8))
            return 0;

        // The shallowest of each kind, the first of equals, in the order A's faces, B's, then edges i by j.
        float bestA = float.MinValue, bestB = float.MinValue, bestE = float.MinValue;
        int axisA = 0, axisB = 0, edgeA = 0, edgeB = 0;
        for (int i = 0; i < 3; i++)
        {
            float sa = gapsA.GetElement(i), sb = gapsB.GetElement(i);
            if (sa > bestA) { bestA = sa; axisA = i; }
            if (sb > bestB) { bestB = sb; axisB = i; }
        }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            float s = gaps[j * 4 + i];
            if (s > bestE && !(lengths[j * 4 + i] < 1e-3f)) { bestE = s; edgeA = i; edgeB = j; }
        }

        // Prefer faces, and A's face over B's, unless the other is clearly shallower: keeps the
        // chosen feature from flickering between steps of a resting pair.
        const float Relative = 0.95f, Absolute = 0.001f;
        float bestFace = MathF.Max(bestA, bestB);
        if (bestE > Relative * bestFace + Absolute)
            return EdgeContact(a, b, t, edgeA, edgeB, points, out normal);
        if (bestB > Relative * bestA + Absolute)
        {
            Vector3 nB = b.Axis(axisB);
            if (Dot(t, nB) > 0f) nB = -nB;
            normal = -nB;
            return FaceContact(b, axisB, nB, a, points, referenceIsA: false);
        }
        Vector3 nA = a.Axis(axisA);
        if (tA.GetElement(axisA) < 0f) nA = -nA;
        normal = nA;
        return FaceContact(a, axisA, nA, b, points, referenceIsA: true);
    }

    /// <summary>Lane i: the dot product of <paramref name="v"/> with the axis whose components are lane i of x, y, z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Lanes(Vector128<float> x, Vector128<float> y, Vector128<float> z, Vector3 v) =>
        (x * v.X + y * v.Y) + (z * v.Z + Vector128<float>.Zero);

    /// <summary>Lane i takes lane i + 1, or i + 2 (of three).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Next(Vector128<float> v) => Vector128.Shuffle(v, Vector128.Create(1, 2, 0, 3));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> After(Vector128<float> v) => Vector128.Shuffle(v, Vector128.Create(2, 0, 1, 3));

    /// <summary>Whether a gap of the first three lanes is open.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Separated(Vector128<float> gaps) => (Vector128.GreaterThan(gaps, Vector128<float>.Zero).ExtractMostSignificantBits() & 7) != 0;

    /// <summary>The three edge axes with B's axis <paramref name="bj"/> (column <paramref name="r"/> of the
    /// rotation, q the padded |r| of it and the next two columns): true when one parts the boxes; else
    /// each axis's scaled gap and length go to <paramref name="at"/> + i.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool EdgesSeparate(Vector128<float> r, Vector128<float> q, Vector128<float> qNext, Vector128<float> qAfter, float ebNext, float ebAfter,
        Vector128<float> ax, Vector128<float> ay, Vector128<float> az, Vector3 bj,
        Vector128<float> tNext, Vector128<float> tAfter, Vector128<float> eNext, Vector128<float> eAfter, Span<float> gaps, Span<float> lengths, int at)
    {
        Vector128<float> s = Vector128.Abs(tAfter * Next(r) - tNext * After(r)) - ((eNext * After(q) + eAfter * Next(q)) + (qAfter * ebNext + qNext * ebAfter));
        // The real cross product: rounding lets the dot product hide how parallel two axes are.
        Vector128<float> cx = ay * bj.Z - az * bj.Y, cy = az * bj.X - ax * bj.Z, cz = ax * bj.Y - ay * bj.X;
        Vector128<float> length = Vector128.Sqrt((cx * cx + cy * cy) + (cz * cz + Vector128<float>.Zero));
        Vector128<float> scaled = s / length;
        // Near-parallel edges: the axis says little; only a clear gap counts.
        Vector128<float> parallel = Vector128.LessThan(length, Vector128.Create(1e-3f));
        Vector128<float> open = Vector128.ConditionalSelect(parallel, Vector128.GreaterThan(s, Vector128.Create(1e-4f)), Vector128.GreaterThan(scaled, Vector128<float>.Zero));
        if ((open.ExtractMostSignificantBits() & 7) != 0) return true;
        scaled.CopyTo(gaps[at..]);
        length.CopyTo(lengths[at..]);
        return false;
    }

    /// <summary>The dot product as the vector unit forms it: the first two products summed, then the
    /// third with the empty fourth lane (a negative zero comes out positive), without the vector
    /// unit's slow horizontal add.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Dot(Vector3 u, Vector3 v) => (u.X * v.X + u.Y * v.Y) + (u.Z * v.Z + 0f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float LengthSquared(Vector3 v) => Dot(v, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static int EdgeContact(in OrientedBox a, in OrientedBox b, Vector3 t, int i, int j, Span<BoxContactPoint> points, out Vector3 normal)
    {
        Vector3 da = a.Axis(i), db = b.Axis(j);
        normal = Vector3.Normalize(Vector3.Cross(da, db));
        if (Dot(normal, t) < 0f) normal = -normal;
        // The edge of A furthest along the normal, and the edge of B furthest against it.
        Vector3 pa = a.Center, pb = b.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k != i) pa += a.Axis(k) * (Dot(normal, a.Axis(k)) > 0f ? a.Extent(k) : -a.Extent(k));
            if (k != j) pb += b.Axis(k) * (Dot(normal, b.Axis(k)) < 0f ? b.Extent(k) : -b.Extent(k));
        }
        // Closest points of the two edge lines, kept on the edges.
        Vector3 w = pa - pb;
        float c = Dot(da, db);
        float d1 = Dot(da, w), d2 = Dot(db, w);
        float denominator = 1f - c * c;
        float sa = denominator > 1e-6f ? (c * d2 - d1) / denominator : 0f;
        sa = Math.Clamp(sa, -a.Extent(i), a.Extent(i));
        float sb = Math.Clamp(d2 + c * sa, -b.Extent(j), b.Extent(j));
        Vector3 onA = pa + da * sa, onB = pb + db * sb;
        float depth = Dot(onA - onB, normal);
        if (depth < 0f) return 0;
        points[0] = new BoxContactPoint { PointA = onA, PointB = onB, Depth = depth };
        return 1;
    }

    /// <summary>The other box's face most against <paramref name="n"/> (the reference face's outward
    /// normal) clipped to the reference face; the points below it are the contacts.</summary>
    static int FaceContact(in OrientedBox reference, int axis, Vector3 n, in OrientedBox incident, Span<BoxContactPoint> points, bool referenceIsA)
    {
        int k1 = (axis + 1) % 3, k2 = (axis + 2) % 3;
        Vector3 u1 = reference.Axis(k1), u2 = reference.Axis(k2);
        float e1 = reference.Extent(k1), e2 = reference.Extent(k2);
        Vector3 faceCenter = reference.Center + n * reference.Extent(axis);

        int face = 0;
        float most = -1f;
        for (int j = 0; j < 3; j++)
        {
            float d = MathF.Abs(Dot(incident.Axis(j), n));
            if (d > most) { most = d; face = j; }
        }
        Vector3 faceNormal = incident.Axis(face);
        if (Dot(faceNormal, n) > 0f) faceNormal = -faceNormal;
        int j1 = (face + 1) % 3, j2 = (face + 2) % 3;
        Vector3 v1 = incident.Axis(j1) * incident.Extent(j1), v2 = incident.Axis(j2) * incident.Extent(j2);
        Vector3 incidentCenter = incident.Center + faceNormal * incident.Extent(face);

        // The incident face in the reference face's frame: (along u1, along u2, height above it).
        Span<Vector3> polygon = stackalloc Vector3[8];
        Span<Vector3> scratch = stackalloc Vector3[8];
        Vector128<float> fx = Vector128.Create(u1.X, u2.X, n.X, 0f), fy = Vector128.Create(u1.Y, u2.Y, n.Y, 0f), fz = Vector128.Create(u1.Z, u2.Z, n.Z, 0f);
        polygon[0] = Lanes(fx, fy, fz, incidentCenter + v1 + v2 - faceCenter).AsVector3();
        polygon[1] = Lanes(fx, fy, fz, incidentCenter - v1 + v2 - faceCenter).AsVector3();
        polygon[2] = Lanes(fx, fy, fz, incidentCenter - v1 - v2 - faceCenter).AsVector3();
        polygon[3] = Lanes(fx, fy, fz, incidentCenter + v1 - v2 - faceCenter).AsVector3();
        int count = 4;
        count = Clip(polygon, count, scratch, 0, e1);
        count = Clip(scratch, count, polygon, 0, -e1);
        count = Clip(polygon, count, scratch, 1, e2);
        count = Clip(scratch, count, polygon, 1, -e2);

        Span<BoxContactPoint> found = stackalloc BoxContactPoint[8];
        int kept = 0;
        for (int p = 0; p < count; p++)
        {
            Vector3 q = polygon[p];
            if (q.Z > 0f) continue;
            Vector3 onIncident = faceCenter + u1 * q.X + u2 * q.Y + n * q.Z;
            Vector3 onReference = onIncident - n * q.Z;
            found[kept++] = referenceIsA
                ? new BoxContactPoint { PointA = onReference, PointB = onIncident, Depth = -q.Z }
                : new BoxContactPoint { PointA = onIncident, PointB = onReference, Depth = -q.Z };
        }
        return Reduce(found[..kept], points);
    }

    /// <summary>Keeps the part of the polygon on the near side of the plane where coordinate
    /// <paramref name="c"/> equals <paramref name="limit"/> (the side of zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, int c, float limit)
    {
        if (count == 0) return 0;
        float sign = limit >= 0f ? 1f : -1f;
        int n = 0;
        Vector3 previous = input[count - 1];
        float dPrevious = sign * (Component(previous, c) - limit);
        for (int i = 0; i < count; i++)
        {
            Vector3 current = input[i];
            float dCurrent = sign * (Component(current, c) - limit);
            if (dCurrent <= 0f)
            {
                if (dPrevious > 0f) output[n++] = Vector3.Lerp(previous, current, dPrevious / (dPrevious - dCurrent));
                output[n++] = current;
            }
            else if (dPrevious <= 0f)
            {
                output[n++] = Vector3.Lerp(previous, current, dPrevious / (dPrevious - dCurrent));
            }
            previous = current;
            dPrevious = dCurrent;
        }
        return n;
    }

    /// <summary>At most four of the points: the deepest, the one furthest from it, then the two that
    /// span the largest area with those, so the manifold covers the patch.</summary>
    internal static int Reduce(ReadOnlySpan<BoxContactPoint> found, Span<BoxContactPoint> points)
    {
        if (found.Length <= MaxPoints)
        {
            found.CopyTo(points);
            return found.Length;
        }
        int first = 0;
        for (int i = 1; i < found.Length; i++)
            if (found[i].Depth > found[first].Depth) first = i;
        int second = -1;
        float far = -1f;
        for (int i = 0; i < found.Length; i++)
        {
            float d = Vector3.DistanceSquared(found[i].PointA, found[first].PointA);
            if (i != first && d > far) { far = d; second = i; }
        }
        Vector3 p0 = found[first].PointA, p1 = found[second].PointA;
        Vector3 edge = p1 - p0;
        int third = -1, fourth = -1;
        float most = -1f, least = 1f;
        Vector3 reference = Vector3.Zero;
        for (int i = 0; i < found.Length; i++)
        {
            if (i == first || i == second) continue;
            Vector3 area = Vector3.Cross(edge, found[i].PointA - p0);
            if (reference == Vector3.Zero && area.LengthSquared() > 1e-12f) reference = area;
            float signed = reference == Vector3.Zero ? 0f : Vector3.Dot(area, reference);
            if (signed > most) { most = signed; third = i; }
            if (signed < least) { least = signed; fourth = i; }
        }
        points[0] = found[first];
        points[1] = found[second];
        int n = 2;
        if (third >= 0) points[n++] = found[third];
        if (fourth >= 0 && fourth != third) points[n++] = found[fourth];
        return n;
    }
}

/// <summary>A body's unit axes in the world, kept with the orientation (its bits) they were worked out for.</summary>
internal struct BodyAxes
{
    public Vector128<int> Orientation;
    public Vector3 X, Y, Z;
    public bool Valid;
}

/// <summary>Box pairs handed to <see cref="BoxBoxContact"/> instead of Jitter's general convex test.</summary>
internal static class BoxPairs
{
    /// <summary>The world box of a box shape (plain, or placed on its body by a rigid offset).
    /// <paramref name="axes"/>: where the plain box's body keeps its axes for the orientation they
    /// were worked out for, or null to work them out anew.</summary>
    public static bool TryGetBox(RigidBodyShape shape, PhysicsBody? axes, out OrientedBox box)
    {
        box = default;
        if (shape.RigidBody is not { } body) return false;
        ref RigidBodyData data = ref body.Data;
        Vector3 position = data.Position.ToNumerics();
        // Exact types: our colliders make only these two, and the check costs less than a cast.
        if (shape.GetType() == typeof(BoxShape))
        {
            var plain = Unsafe.As<BoxShape>(shape);
            Vector3 half = plain.Size.ToNumerics() * 0.5f;
            if (axes is null)
            {
                Quaternion q = data.Orientation.ToNumerics();
                box = new OrientedBox(position, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), half);
                return true;
            }
            ref BodyAxes kept = ref axes.BoxAxes;
            Vector128<int> orientation = Unsafe.As<JQuaternion, Vector128<int>>(ref data.Orientation);
            if (!kept.Valid || kept.Orientation != orientation)
            {
                Quaternion q = data.Orientation.ToNumerics();
                kept = new BodyAxes { Orientation = orientation, Valid = true, X = Vector3.Transform(Vector3.UnitX, q), Y = Vector3.Transform(Vector3.UnitY, q), Z = Vector3.Transform(Vector3.UnitZ, q) };
            }
            box = new OrientedBox(position, kept.X, kept.Y, kept.Z, half);
            return true;
        }
        if (shape.GetType() == typeof(TransformedShape) && Unsafe.As<TransformedShape>(shape) is { OriginalShape: BoxShape inner } placed)
        {
            Quaternion q = data.Orientation.ToNumerics();
            JMatrix m = placed.Transformation;
            Vector3 x = JVector.Transform(JVector.UnitX, m).ToNumerics(), y = JVector.Transform(JVector.UnitY, m).ToNumerics(), z = JVector.Transform(JVector.UnitZ, m).ToNumerics();
            box = new OrientedBox(position + Vector3.Transform(placed.Translation.ToNumerics(), q),
                Vector3.Transform(x, q), Vector3.Transform(y, q), Vector3.Transform(z, q), inner.Size.ToNumerics() * 0.5f);
            return true;
        }
        return false;
    }

    /// <summary>Finds the contacts of two box shapes and registers them with the world, as Jitter's own
    /// detection would (lower shape id first); false when either shape is not a box. <paramref name="alone"/>:
    /// no other thread registers contacts in this step, so the points go in without Jitter's locks, and
    /// the bodies' kept axes (<paramref name="firstBody"/>, <paramref name="secondBody"/>: the shapes' own) are used.</summary>
    public static bool TryCollide(JWorld world, RigidBodyShape first, PhysicsBody firstBody, RigidBodyShape second, PhysicsBody secondBody, bool alone)
    {
        if (second.ShapeId < first.ShapeId)
        {
            (first, second) = (second, first);
            (firstBody, secondBody) = (secondBody, firstBody);
        }
        if (!TryGetBox(first, alone ? firstBody : null, out OrientedBox a) || !TryGetBox(second, alone ? secondBody : null, out OrientedBox b)) return false;
        Span<BoxContactPoint> points = stackalloc BoxContactPoint[BoxBoxContact.MaxPoints];
        int count = BoxBoxContact.Collide(a, b, points, out Vector3 normal);
        if (count == 0) return true;
        // A body already broken elsewhere (NaN pose) is left to Jitter's own test.
        if (!JitterMath.IsFinite(normal)) return false;
        world.GetOrCreateArbiter(first.ShapeId, second.ShapeId, first.RigidBody, second.RigidBody, out Arbiter arbiter);
        JVector n = normal.ToJ();
        if (!alone)
        {
            for (int i = 0; i < count; i++)
                world.RegisterContact(arbiter, points[i].PointA.ToJ(), points[i].PointB.ToJ(), n);
            return true;
        }
        // What RegisterContact does per point, once for the pair: its locks guard only against other threads.
        ref ContactData data = ref arbiter.Handle.Data;
        if (!world.PersistentContactManifold) data.UsageMask = 0;
        data.ResetMode();
        for (int i = 0; i < count; i++)
            data.AddContact(points[i].PointA.ToJ(), points[i].PointB.ToJ(), n);
        return true;
    }
}
