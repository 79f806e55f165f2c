/*
 * Models a capsule along a chosen local axis. WorldSize turns radius, height and scale into a
 * world radius and a half length, which the volume, the Jitter shape and Segment all build on.
 * Segment gives the world ends of the core line for bounds, closest point and debug lines. A
 * changed property rebuilds the attached body through GeometryChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Physics;

/// <summary>A capsule along one local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z); <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>
    /// Jitter's capsule runs along Y, so these turns carry +Y onto +X and +Z, matching LocalAxis.
    /// </summary>
    static readonly Quaternion s_yToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion s_yToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; GeometryChanged(); } }
    }

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; GeometryChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; GeometryChanged(); } }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // The unsigned cast lets one comparison reject negatives too: -1 becomes 4294967295.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction != value) { _direction = value; GeometryChanged(); }
        }
    }

    internal override Vector3 LocalCentroid => _center;

    Vector3 LocalAxis => _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    Quaternion AxisRotation => _direction switch { 0 => s_yToX, 2 => s_yToZ, _ => Quaternion.Identity };

    /// <summary>World radius and half length of the straight part.</summary>
    (float Radius, float HalfLength) WorldSize(Vector3 scale)
    {
        float axial, radial;
        switch (_direction)
        {
            case 0: axial = scale.X; radial = MathF.Max(scale.Y, scale.Z); break;
            case 2: axial = scale.Z; radial = MathF.Max(scale.X, scale.Y); break;
            default: axial = scale.Y; radial = MathF.Max(scale.X, scale.Z); break;
        }
        float r = MathF.Abs(_radius) * radial;
        // Height includes the caps, so the radius comes off each half. Defaults at scale (1, 3, 1)
        // give r = 0.5 and half = 2.5; at (2, 1, 1) r is 1 and half is 0, a sphere.
        float half = MathF.Max(MathF.Abs(_height) * axial * 0.5f - r, 0f);
        return (r, half);
    }

    internal override float GetVolume(Vector3 scale)
    {
        var (r, half) = WorldSize(scale);
        // Cylinder of length 2 * half plus the two caps as one sphere, with pi * r * r factored
        // out.
        return MathF.PI * r * r * (2f * half + 4f / 3f * r);
    }

    internal override void BuildShapes(in ColliderFrame frame, Vector3 com, List<RigidBodyShape> shapes)
    {
        var (r, half) = WorldSize(frame.Scale);
        // The capsule takes the length of the straight part only; with practically none left, a
        // sphere stands in.
        RigidBodyShape raw = half > 1e-5f ? new CapsuleShape(Clamp(r), 2f * half) : new SphereShape(Clamp(r));
        shapes.Add(frame.Place(raw, com, _center, AxisRotation));
    }

    (Vector3 A, Vector3 B, float Radius) Segment(in WorldFrame frame)
    {
        var (r, half) = WorldSize(frame.Scale);
        // Direction rotates without scaling, as half is already in world units.
        Vector3 c = frame.Point(_center), axis = frame.Direction(LocalAxis) * half;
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
        // With no straight part a equals b, and t = 0 avoids dividing zero by zero.
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
        Vector3 q = a + ab * t, d = point - q;
        float length = d.Length();
        // An inside point comes back unchanged, which also keeps a zero length out of the
        // division.
        return length <= r ? point : q + d * (r / length);
    }

    internal override void AddDebugLines(in WorldFrame frame, List<PhysicsDebugLine> lines, Color color)
    {
        var (a, b, r) = Segment(frame);
        DebugShapes.Capsule(lines, a, b, frame.Rotation * AxisRotation, r, color);
    }
}
