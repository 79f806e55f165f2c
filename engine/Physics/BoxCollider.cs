/*
 * Describes a box by a local centre and full size, and turns it into a Jitter shape, a volume and
 * world-space queries. A real change to either value calls GeometryChanged, which rebuilds the
 * attached body, if there is one. Queries take the frame's scale through HalfSize, so they work in
 * world units.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Physics;

public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; GeometryChanged(); } }
    }

    /// <summary>Full size in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; GeometryChanged(); } }
    }

    internal override Vector3 LocalCentroid => _center;

    internal override float GetVolume(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(_size * scale);
        return s.X * s.Y * s.Z;
    }

    internal override void BuildShapes(in ColliderFrame frame, Vector3 com, List<RigidBodyShape> shapes)
    {
        Vector3 s = _size * frame.Scale;
        shapes.Add(frame.Place(new BoxShape(Clamp(s.X), Clamp(s.Y), Clamp(s.Z)), com, _center, Quaternion.Identity));
    }

    /// <summary>
    /// Abs keeps the extents non-negative when a size component is negative; the clamp in
    /// ComputeClosestPoint needs -h to be no greater than h.
    /// </summary>
    Vector3 HalfSize(in WorldFrame frame) => Vector3.Abs(_size * frame.Scale) * 0.5f;

    internal override Bounds ComputeBounds(in WorldFrame frame) =>
        new(frame.Point(_center), frame.RotatedExtents(HalfSize(frame)) * 2f);

    internal override Vector3 ComputeClosestPoint(in WorldFrame frame, Vector3 point)
    {
        Vector3 c = frame.Point(_center), h = HalfSize(frame);
        // Clamping along the box's own axes leaves an inside point where it is.
        Vector3 local = Vector3.Clamp(frame.InverseDirection(point - c), -h, h);
        return c + frame.Direction(local);
    }

    internal override void AddDebugLines(in WorldFrame frame, List<PhysicsDebugLine> lines, Color color) =>
        DebugShapes.Box(lines, frame.Point(_center), frame.Rotation, HalfSize(frame), color);
}
