using System.Numerics;
using Jitter2.Collision.Shapes;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Physics;

public sealed class SphereCollider : Collider
{
    Vector3 m_Center;
    float m_Radius = 0.5f;

    public Vector3 Center
    {
        get => m_Center;
        set { if (m_Center != value) { m_Center = value; GeometryChanged(); } }
    }

    /// <summary>Radius in the object's local space (scaled by the largest axis of the world scale).</summary>
    public float Radius
    {
        get => m_Radius;
        set { if (m_Radius != value) { m_Radius = value; GeometryChanged(); } }
    }

    internal override Vector3 LocalCentroid => m_Center;

    float WorldRadius(Vector3 scale) => MathF.Abs(m_Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    internal override float GetVolume(Vector3 scale)
    {
        float r = WorldRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override void BuildShapes(in ColliderFrame frame, Vector3 com, List<RigidBodyShape> shapes) =>
        shapes.Add(frame.Place(new SphereShape(Clamp(WorldRadius(frame.Scale))), com, m_Center, Quaternion.Identity));

    internal override Bounds ComputeBounds(in WorldFrame frame) =>
        new(frame.Point(m_Center), new Vector3(WorldRadius(frame.Scale) * 2f));

    internal override Vector3 ComputeClosestPoint(in WorldFrame frame, Vector3 point)
    {
        Vector3 c = frame.Point(m_Center);
        float r = WorldRadius(frame.Scale);
        Vector3 d = point - c;
        float length = d.Length();
        return length <= r ? point : c + d * (r / length);
    }

    internal override void AddDebugLines(in WorldFrame frame, List<PhysicsDebugLine> lines, Color color) =>
        DebugShapes.Sphere(lines, frame.Point(m_Center), frame.Rotation, WorldRadius(frame.Scale), color);
}
