using System.Numerics;
using Jitter2.Collision.Shapes;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Physics;

public sealed class BoxCollider : Collider
{
    Vector3 m_Center;
    Vector3 m_Size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => m_Center;
        set { if (m_Center != value) { m_Center = value; GeometryChanged(); } }
    }

    /// <summary>Full size in the object's local space.</summary>
    public Vector3 Size
    {
        get => m_Size;
        set { if (m_Size != value) { m_Size = value; GeometryChanged(); } }
    }

    internal override Vector3 LocalCentroid => m_Center;

    internal override float GetVolume(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(m_Size * scale);
        return s.X * s.Y * s.Z;
    }

    internal override void BuildShapes(in ColliderFrame frame, Vector3 com, List<RigidBodyShape> shapes)
    {
        Vector3 s = m_Size * frame.Scale;
        shapes.Add(frame.Place(new BoxShape(Clamp(s.X), Clamp(s.Y), Clamp(s.Z)), com, m_Center, Quaternion.Identity));
    }

    Vector3 HalfSize(in WorldFrame frame) => Vector3.Abs(m_Size * frame.Scale) * 0.5f;

    internal override Bounds ComputeBounds(in WorldFrame frame) =>
        new(frame.Point(m_Center), frame.RotatedExtents(HalfSize(frame)) * 2f);

    internal override Vector3 ComputeClosestPoint(in WorldFrame frame, Vector3 point)
    {
        Vector3 c = frame.Point(m_Center), h = HalfSize(frame);
        Vector3 local = Vector3.Clamp(frame.InverseDirection(point - c), -h, h);
        return c + frame.Direction(local);
    }

    internal override void AddDebugLines(in WorldFrame frame, List<PhysicsDebugLine> lines, Color color) =>
        DebugShapes.Box(lines, frame.Point(m_Center), frame.Rotation, HalfSize(frame), color);
}
