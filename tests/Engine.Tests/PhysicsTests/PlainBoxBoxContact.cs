/*
 * Finds the contact points of two oriented boxes with the separating axis test, as a reference to
 * compare the engine's faster version with. Collide tries the three face axes of each box and the
 * nine cross products of their edges, and returns 0 as soon as one of them separates the boxes.
 * Otherwise the axis with the least overlap decides: EdgeContact yields one point between two
 * edges, and FaceContact clips one box's face against the other's. The normal points from a to b
 * in both cases. Since results are compared bit for bit, even the order of the sums matters.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Engine.Tests.PhysicsTests;

/// <summary>
/// The box-box test in its first, plain form: one axis at a time, the rotation in arrays, every dot
/// product through <see cref="Vector3.Dot"/> (clipping and the choice of four points are the engine's own).
/// The engine's test must give the same contacts to the bit.
/// </summary>
[SkipLocalsInit]
internal static class PlainBoxBoxContact
{
    /// <summary>
    /// Added to each absolute dot product, so that rounding on nearly parallel axes cannot make a
    /// projected extent too small.
    /// </summary>
    const float ParallelEpsilon = 1e-6f;

    public static int Collide(in OrientedBox a, in OrientedBox b, Span<BoxContactPoint> points, out Vector3 normal)
    {
        normal = default;
        Vector3 t = b.Center - a.Center;
        ReadOnlySpan<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ], axesB = [b.AxisX, b.AxisY, b.AxisZ];
        ReadOnlySpan<float> ea = [a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z], eb = [b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z];
        // Locals are not zeroed in this class, so both tables must be filled completely before
        // they are read; the double loop below does that.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            float d = Vector3.Dot(axesA[i], axesB[j]);
            // Row i is an axis of a and column j an axis of b, so r[i * 3 + j] serves both boxes'
            // projections.
            r[i * 3 + j] = d;
            absR[i * 3 + j] = MathF.Abs(d) + ParallelEpsilon;
        }
        ReadOnlySpan<float> tA = [Vector3.Dot(t, axesA[0]), Vector3.Dot(t, axesA[1]), Vector3.Dot(t, axesA[2])];

        float bestA = float.MinValue;
        int axisA = 0;
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            // A positive s is a gap, a negative one an overlap. Unit cubes 0.9 apart along x give
            // 0.9 - (0.5 + 0.5) = -0.1.
            float s = MathF.Abs(tA[i]) - (ea[i] + rb);
            if (s > 0f) return 0;
            // The largest s is the shallowest overlap; on a tie the earlier axis stays.
            if (s > bestA) { bestA = s; axisA = i; }
        }
        float bestB = float.MinValue;
        int axisB = 0;
        for (int j = 0; j < 3; j++)
        {
            // Reads the table by column, which projects a onto an axis of b.
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            float s = MathF.Abs(Vector3.Dot(t, axesB[j])) - (ra + eb[j]);
            if (s > 0f) return 0;
            if (s > bestB) { bestB = s; axisB = j; }
        }
        // For each axis these give the other two in cyclic order, as a cross product needs them.
        ReadOnlySpan<int> next = [1, 2, 0], after = [2, 0, 1];
        float bestE = float.MinValue;
        int edgeA = 0, edgeB = 0;
        for (int i = 0; i < 3; i++)
        {
            int i1 = next[i], i2 = after[i];
            for (int j = 0; j < 3; j++)
            {
                int j1 = next[j], j2 = after[j];
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                // This is t projected on the cross product of the two axes, taken from values
                // already computed. The axis is not of unit length yet, so s is scaled by that
                // length.
                float s = MathF.Abs(tA[i2] * r[i1 * 3 + j] - tA[i1] * r[i2 * 3 + j]) - (ra + rb);
                float length = Vector3.Cross(axesA[i], axesB[j]).Length();
                // Almost parallel edges give a cross product too short for a usable normal. Such a
                // pair may still prove a clear gap, but it never becomes the contact axis.
                if (length < 1e-3f)
                {
                    if (s > 1e-4f) return 0;
                    continue;
                }
                // Dividing by the length makes s a true distance that can be compared with the
                // face axes.
                s /= length;
                if (s > 0f) return 0;
                if (s > bestE) { bestE = s; edgeA = i; edgeB = j; }
            }
        }

        // Faces are preferred, since they can give several points. With a best face overlap of
        // -0.1 an edge pair must be above -0.094 to win, and b's face must beat a's by the same
        // margin.
        const float Relative = 0.95f, Absolute = 0.001f;
        float bestFace = MathF.Max(bestA, bestB);
        if (bestE > Relative * bestFace + Absolute)
            return EdgeContact(a, b, t, edgeA, edgeB, points, out normal);
        if (bestB > Relative * bestA + Absolute)
        {
            Vector3 nB = b.Axis(axisB);
            // t runs from a to b, so this turns b's face normal towards a; the returned normal is
            // its opposite.
            if (Vector3.Dot(t, nB) > 0f) nB = -nB;
            normal = -nB;
            return FaceContact(b, axisB, nB, a, points, referenceIsA: false);
        }
        Vector3 nA = a.Axis(axisA);
        if (tA[axisA] < 0f) nA = -nA;
        normal = nA;
        return FaceContact(a, axisA, nA, b, points, referenceIsA: true);
    }

    static int EdgeContact(in OrientedBox a, in OrientedBox b, Vector3 t, int i, int j, Span<BoxContactPoint> points, out Vector3 normal)
    {
        Vector3 da = a.Axis(i), db = b.Axis(j);
        // The cross product cannot vanish here, because nearly parallel pairs were skipped in the
        // search.
        normal = Vector3.Normalize(Vector3.Cross(da, db));
        if (Vector3.Dot(normal, t) < 0f) normal = -normal;
        Vector3 pa = a.Center, pb = b.Center;
        // Moves from each centre to the middle of the edge nearest the other box: as far as
        // possible along the normal on a, against it on b. The edge's own axis is left out.
        for (int k = 0; k < 3; k++)
        {
            if (k != i) pa += a.Axis(k) * (Vector3.Dot(normal, a.Axis(k)) > 0f ? a.Extent(k) : -a.Extent(k));
            if (k != j) pb += b.Axis(k) * (Vector3.Dot(normal, b.Axis(k)) < 0f ? b.Extent(k) : -b.Extent(k));
        }
        Vector3 w = pa - pb;
        float c = Vector3.Dot(da, db);
        float d1 = Vector3.Dot(da, w), d2 = Vector3.Dot(db, w);
        float denominator = 1f - c * c;
        // Closest points of two lines: sa solves for the point on a's edge, and sb follows from
        // the clamped sa so that the two still match.
        float sa = denominator > 1e-6f ? (c * d2 - d1) / denominator : 0f;
        sa = Math.Clamp(sa, -a.Extent(i), a.Extent(i));
        float sb = Math.Clamp(d2 + c * sa, -b.Extent(j), b.Extent(j));
        Vector3 onA = pa + da * sa, onB = pb + db * sb;
        float depth = Vector3.Dot(onA - onB, normal);
        // Clamping to the edge ends can leave the points apart, and then there is no contact even
        // though a normal was set.
        if (depth < 0f) return 0;
        points[0] = new BoxContactPoint { PointA = onA, PointB = onB, Depth = depth };
        return 1;
    }

    /// <summary>
    /// n must be a unit normal of the reference box that points towards the incident one.
    /// </summary>
    static int FaceContact(in OrientedBox reference, int axis, Vector3 n, in OrientedBox incident, Span<BoxContactPoint> points, bool referenceIsA)
    {
        int k1 = (axis + 1) % 3, k2 = (axis + 2) % 3;
        Vector3 u1 = reference.Axis(k1), u2 = reference.Axis(k2);
        float e1 = reference.Extent(k1), e2 = reference.Extent(k2);
        Vector3 faceCenter = reference.Center + n * reference.Extent(axis);

        int face = 0;
        // The incident face is the one whose axis lies closest to n, turned to look back at the
        // reference face.
        float most = -1f;
        for (int j = 0; j < 3; j++)
        {
            float d = MathF.Abs(Vector3.Dot(incident.Axis(j), n));
            if (d > most) { most = d; face = j; }
        }
        Vector3 faceNormal = incident.Axis(face);
        if (Vector3.Dot(faceNormal, n) > 0f) faceNormal = -faceNormal;
        int j1 = (face + 1) % 3, j2 = (face + 2) % 3;
        Vector3 v1 = incident.Axis(j1) * incident.Extent(j1), v2 = incident.Axis(j2) * incident.Extent(j2);
        Vector3 incidentCenter = incident.Center + faceNormal * incident.Extent(face);

        // Clipping a quad by four lines adds at most one corner per line, so 4 + 4 = 8 entries are
        // enough.
        Span<Vector3> polygon = stackalloc Vector3[8];
        Span<Vector3> scratch = stackalloc Vector3[8];
        int count = 0;
        foreach (Vector3 corner in (ReadOnlySpan<Vector3>)[incidentCenter + v1 + v2, incidentCenter - v1 + v2, incidentCenter - v1 - v2, incidentCenter + v1 - v2])
        {
            Vector3 rel = corner - faceCenter;
            // In these coordinates X and Y lie in the reference face and Z runs along n, so a
            // negative Z is a depth below the face.
            polygon[count++] = new Vector3(Vector3.Dot(rel, u1), Vector3.Dot(rel, u2), Vector3.Dot(rel, n));
        }
        // Each clip reads one buffer and writes the other; after four of them the result is back
        // in polygon.
        count = BoxBoxContact.Clip(polygon, count, scratch, 0, e1);
        count = BoxBoxContact.Clip(scratch, count, polygon, 0, -e1);
        count = BoxBoxContact.Clip(polygon, count, scratch, 1, e2);
        count = BoxBoxContact.Clip(scratch, count, polygon, 1, -e2);

        Span<BoxContactPoint> found = stackalloc BoxContactPoint[8];
        int kept = 0;
        for (int p = 0; p < count; p++)
        {
            Vector3 q = polygon[p];
            // Corners above the face do not touch it; one exactly on it stays, with depth 0.
            if (q.Z > 0f) continue;
            Vector3 onIncident = faceCenter + u1 * q.X + u2 * q.Y + n * q.Z;
            Vector3 onReference = onIncident - n * q.Z;
            // PointA must lie on a whichever box supplied the reference face, so the two points
            // swap roles.
            found[kept++] = referenceIsA
                ? new BoxContactPoint { PointA = onReference, PointB = onIncident, Depth = -q.Z }
                : new BoxContactPoint { PointA = onIncident, PointB = onReference, Depth = -q.Z };
        }
        return BoxBoxContact.Reduce(found[..kept], points);
    }
}
