using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// A collider made of triangles in the object's local space. Not convex, it is a triangle mesh for
/// static or kinematic use (rays hit front faces only); convex, it is the hull of the vertices and
/// may move freely. <see cref="SetMesh"/> rebuilds the physics shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] m_Vertices = [];
    int[] m_Triangles = [];
    bool m_Convex;

    public bool Convex
    {
        get => m_Convex;
        set { if (m_Convex != value) { m_Convex = value; GeometryChanged(); } }
    }

    public ReadOnlySpan<Vector3> Vertices => m_Vertices;

    /// <summary>Vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => m_Triangles;

    public int TriangleCount => m_Triangles.Length / 3;

    /// <summary>Replaces the mesh (the arrays are copied) and rebuilds the shape.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        foreach (int index in triangles)
            if ((uint)index >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), index, "A triangle index points past the vertices.");
        m_Vertices = vertices.ToArray();
        m_Triangles = triangles.ToArray();
        GeometryChanged();
    }

    public void ClearMesh() => SetMesh([], []);

    Bounds LocalBounds()
    {
        if (m_Vertices.Length == 0) return default;
        Vector3 min = m_Vertices[0], max = m_Vertices[0];
        foreach (Vector3 v in m_Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }

    internal override Vector3 LocalCentroid => LocalBounds().Center;

    internal override float GetVolume(Vector3 scale)
    {
        if (!m_Convex) return 0f;
        Vector3 s = LocalBounds().Size * scale;
        return s.X * s.Y * s.Z;
    }

    internal override void BuildShapes(in ColliderFrame frame, Vector3 com, List<RigidBodyShape> shapes)
    {
        if (m_Vertices.Length == 0) return;
        var baked = new JVector[m_Vertices.Length];
        for (int i = 0; i < baked.Length; i++) baked[i] = (frame.ToBody(m_Vertices[i]) - com).ToJ();
        try
        {
            if (m_Convex)
            {
                shapes.Add(new PointCloudShape(baked));
            }
            else if (m_Triangles.Length > 0)
            {
                var mesh = new TriangleMesh(baked, m_Triangles, ignoreDegenerated: true);
                shapes.AddRange(TriangleShape.CreateAllShapes(mesh));
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Mesh collider on '{Name}' has no usable shape: {e.Message}");
        }
    }

    internal override Bounds ComputeBounds(in WorldFrame frame)
    {
        if (m_Vertices.Length == 0) return new Bounds(frame.Position, Vector3.Zero);
        Vector3 first = frame.Point(m_Vertices[0]);
        Vector3 min = first, max = first;
        foreach (Vector3 v in m_Vertices)
        {
            Vector3 w = frame.Point(v);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }

    internal override Vector3 ComputeClosestPoint(in WorldFrame frame, Vector3 point)
    {
        if (m_Convex && m_Shapes.Count == 1 && m_Shapes[0].RigidBody is { } body)
        {
            var probe = SupportPrimitives.CreatePoint();
            RigidBodyShape shape = m_Shapes[0];
            JQuaternion identity = JQuaternion.Identity, orientation = body.Orientation;
            JVector p = point.ToJ(), position = body.Position;
            return NarrowPhase.Distance(probe, shape, identity, orientation, p, position, out _, out JVector onShape, out _, out _)
                ? onShape.ToNumerics()
                : point;
        }
        if (m_Triangles.Length == 0) return ComputeBounds(frame).ClosestPoint(point);
        Vector3 best = point;
        float bestDistance = float.PositiveInfinity;
        JVector target = point.ToJ();
        for (int i = 0; i + 2 < m_Triangles.Length; i += 3)
        {
            var triangle = new JTriangle(frame.Point(m_Vertices[m_Triangles[i]]).ToJ(), frame.Point(m_Vertices[m_Triangles[i + 1]]).ToJ(), frame.Point(m_Vertices[m_Triangles[i + 2]]).ToJ());
            Vector3 q = triangle.ClosestPoint(target).ToNumerics();
            float d = Vector3.DistanceSquared(q, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = q;
            }
        }
        return best;
    }

    internal override void AddDebugLines(in WorldFrame frame, List<PhysicsDebugLine> lines, Color color)
    {
        int count = Math.Min(m_Triangles.Length, DebugShapes.MaxMeshTriangles * 3);
        for (int i = 0; i + 2 < count; i += 3)
        {
            Vector3 a = frame.Point(m_Vertices[m_Triangles[i]]), b = frame.Point(m_Vertices[m_Triangles[i + 1]]), c = frame.Point(m_Vertices[m_Triangles[i + 2]]);
            lines.Add(new PhysicsDebugLine(a, b, color));
            lines.Add(new PhysicsDebugLine(b, c, color));
            lines.Add(new PhysicsDebugLine(c, a, color));
        }
    }
}
