using System.Numerics;
using Jitter2.Collision.Shapes;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Physics;

/// <summary>A capsule along one local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z); <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    static readonly Quaternion s_YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion s_YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    Vector3 m_Center;
    float m_Radius = 0.5f;
    float m_Height = 2f;
    int m_Direction = 1;

    public Vector3 Center
    {
        get => m_Center;
        set { if (m_Center != value) { m_Center = value; GeometryChanged(); } }
    }

    public float Radius
    {
        get => m_Radius;
        set { if (m_Radius != value) { m_Radius = value; GeometryChanged(); } }
    }

    public float Height
    {
        get => m_Height;
        set { if (m_Height != value) { m_Height = value; GeometryChanged(); } }
    }

    public int Direction
    {
        get => m_Direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0 (X), 1 (Y) or 2 (Z).");
            if (m_Direction != value) { m_Direction = value; GeometryChanged(); }
        }
    }

    internal override Vector3 LocalCentroid => m_Center;

    Vector3 LocalAxis => m_Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    Quaternion AxisRotation => m_Direction switch { 0 => s_YToX, 2 => s_YToZ, _ => Quaternion.Identity };

    /// <summary>World radius and half length of the straight part.</summary>
    (float Radius, float HalfLength) WorldSize(Vector3 scale)
    {
        float axial, radial;
        switch (m_Direction)
        {
            case 0: axial = scale.X; radial = MathF.Max(scale.Y, scale.Z); break;
            case 2: axial = scale.Z; radial = MathF.Max(scale.X, scale.Y); break;
            default: axial = scale.Y; radial = MathF.Max(scale.X, scale.Z); break;
        }
        float r = MathF.Abs(m_Radius) * radial;
        float half = MathF.Max(MathF.Abs(m_Height) * axial * 0.5f - r, 0f);
        return (r, half);
    }

    internal override float GetVolume(Vector3 scale)
    {
        var (r, half) = WorldSize(scale);
        return MathF.PI * r * r * (2f * half + 4f / 3f * r);
    }

    internal override void BuildShapes(in ColliderFrame frame, Vector3 com, List<RigidBodyShape> shapes)
    {
        var (r, half) = WorldSize(frame.Scale);
        RigidBodyShape raw = half > 1e-5f ? new CapsuleShape(Clamp(r), 2f * half) : new SphereShape(Clamp(r));
        shapes.Add(frame.Place(raw, com, m_Center, AxisRotation));
    }

    (Vector3 A, Vector3 B, float Radius) Segment(in WorldFrame frame)
    {
        var (r, half) = WorldSize(frame.Scale);
        Vector3 c = frame.Point(m_Center), axis = frame.Direction(LocalAxis) * half;
        return (c - axis, c + axis, r);
    }

    internal override Bounds ComputeBounds(in WorldFrame frame)
    {
        var (a, b, r) = Segment(frame);
        return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    internal override Vector3 ComputeClosestPoint(in WorldFrame frame, Vector3 point)
    {
        var (a, b, r) = Segment(frame);
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
        Vector3 q = a + ab * t, d = point - q;
        float length = d.Length();
        return length <= r ? point : q + d * (r / length);
    }

    internal override void AddDebugLines(in WorldFrame frame, List<PhysicsDebugLine> lines, Color color)
    {
        var (a, b, r) = Segment(frame);
        DebugShapes.Capsule(lines, a, b, frame.Rotation * AxisRotation, r, color);
    }
}
