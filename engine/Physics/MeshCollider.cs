/*
 * Keeps a local-space copy of a triangle mesh and derives from it the Jitter shapes, bounds,
 * closest points and debug lines. SetMesh checks and stores the arrays, then GeometryChanged asks
 * for a rebuild, which reaches BuildShapes with the vertices still unscaled and unplaced. The
 * convex flag picks one hull of the vertices or one shape per triangle, and also decides the
 * volume and the closest-point method. The frames passed in do the placing, so the stored arrays
 * stay in local space.
 */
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
    Vector3[] _vertices = [];
    int[] _triangles = [];
    bool _convex;

    public bool Convex
    {
        get => _convex;
        // Setting the same value again costs no shape rebuild.
        set { if (_convex != value) { _convex = value; GeometryChanged(); } }
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;

    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Replaces the mesh (the arrays are copied) and rebuilds the shape.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        // The cast to uint turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends of the range. The checks run before the fields are assigned,
        // so a throw leaves the old mesh whole.
        foreach (int index in triangles)
            if ((uint)index >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), index, "A triangle index points past the vertices.");
        _vertices = vertices.ToArray();
        _triangles = triangles.ToArray();
        GeometryChanged();
    }

    public void ClearMesh() => SetMesh([], []);

    Bounds LocalBounds()
    {
        if (_vertices.Length == 0) return default;
        // Starting from the first vertex, not from zero, keeps the origin out of the box when the
        // mesh lies away from it.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// The middle of the bounding box, not the mean of the vertices: x values 0, 0, 0 and 4 give 2,
    /// not 1.
    /// </summary>
    internal override Vector3 LocalCentroid => LocalBounds().Center;

    internal override float GetVolume(Vector3 scale)
    {
        // A convex mesh is measured by its scaled bounding box, not its true hull: local size (2,
        // 1, 1) at scale (1, 3, 1) gives 6. A triangle mesh has no inside and counts as 0.
        if (!_convex) return 0f;
        Vector3 s = LocalBounds().Size * scale;
        return s.X * s.Y * s.Z;
    }

    internal override void BuildShapes(in ColliderFrame frame, Vector3 com, List<RigidBodyShape> shapes)
    {
        if (_vertices.Length == 0) return;
        var baked = new JVector[_vertices.Length];
        // Shapes are stored relative to the centre of mass: a vertex at (3, 0, 0) in body space
        // with com (1, 0, 0) is baked as (2, 0, 0).
        for (int i = 0; i < baked.Length; i++) baked[i] = (frame.ToBody(_vertices[i]) - com).ToJ();
        try
        {
            if (_convex)
            {
                shapes.Add(new PointCloudShape(baked));
            }
            else if (_triangles.Length > 0)
            {
                var mesh = new TriangleMesh(baked, _triangles, ignoreDegenerated: true);
                shapes.AddRange(TriangleShape.CreateAllShapes(mesh));
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Geometry that Jitter refuses ends as a warning, so the caller's build carries on.
            Log.Warning($"Mesh collider on '{Name}' has no usable shape: {e.Message}");
        }
    }

    internal override Bounds ComputeBounds(in WorldFrame frame)
    {
        if (_vertices.Length == 0) return new Bounds(frame.Position, Vector3.Zero);
        // Transforming each vertex, not the corners of the local box, keeps the bounds tight when
        // the object is turned.
        Vector3 first = frame.Point(_vertices[0]);
        Vector3 min = first, max = first;
        foreach (Vector3 v in _vertices)
        {
            Vector3 w = frame.Point(v);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }

    internal override Vector3 ComputeClosestPoint(in WorldFrame frame, Vector3 point)
    {
        // Needs a hull already attached to a body; before that, a convex mesh falls through to the
        // triangle search below.
        if (_convex && m_Shapes.Count == 1 && m_Shapes[0].RigidBody is { } body)
        {
            var probe = SupportPrimitives.CreatePoint();
            RigidBodyShape shape = m_Shapes[0];
            JQuaternion identity = JQuaternion.Identity, orientation = body.Orientation;
            JVector p = point.ToJ(), position = body.Position;
            // The body's own pose places the hull, since its points were baked around the centre
            // of mass. Distance returns false on overlap, so a point inside the hull is its own
            // closest point.
            return NarrowPhase.Distance(probe, shape, identity, orientation, p, position, out _, out JVector onShape, out _, out _)
                ? onShape.ToNumerics()
                : point;
        }
        if (_triangles.Length == 0) return ComputeBounds(frame).ClosestPoint(point);
        Vector3 best = point;
        float bestDistance = float.PositiveInfinity;
        JVector target = point.ToJ();
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            var triangle = new JTriangle(frame.Point(_vertices[_triangles[i]]).ToJ(), frame.Point(_vertices[_triangles[i + 1]]).ToJ(), frame.Point(_vertices[_triangles[i + 2]]).ToJ());
            Vector3 q = triangle.ClosestPoint(target).ToNumerics();
            float d = Vector3.DistanceSquared(q, point);
            // Distances stay squared because only their order matters; on a tie the earlier
            // triangle wins.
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
        // Three indices per triangle, so the cap cuts between triangles, never inside one.
        int count = Math.Min(_triangles.Length, DebugShapes.MaxMeshTriangles * 3);
        for (int i = 0; i + 2 < count; i += 3)
        {
            Vector3 a = frame.Point(_vertices[_triangles[i]]), b = frame.Point(_vertices[_triangles[i + 1]]), c = frame.Point(_vertices[_triangles[i + 2]]);
            lines.Add(new PhysicsDebugLine(a, b, color));
            lines.Add(new PhysicsDebugLine(b, c, color));
            lines.Add(new PhysicsDebugLine(c, a, color));
        }
    }
}
