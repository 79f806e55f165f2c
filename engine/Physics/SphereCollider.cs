/*
 * Describes a sphere by a local centre and radius and derives volume, physics shape, bounds,
 * closest point and debug lines from them, each taking its world size from WorldRadius, while
 * setters report real changes through GeometryChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Physics;

public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; GeometryChanged(); } }
    }

    /// <summary>Radius in the object's local space (scaled by the largest axis of the world scale).</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; GeometryChanged(); } }
    }

    internal override Vector3 LocalCentroid => _center;

    /// <summary>
    /// The sign of the radius is dropped and the largest scale axis wins, so the sphere stays
    /// round: radius -0.5 at scale (1, 3, 2) gives 1.5.
    /// </summary>
    float WorldRadius(Vector3 scale) => MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    internal override float GetVolume(Vector3 scale)
    {
        float r = WorldRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    /// <summary>
    /// Only this radius passes through Clamp; the other queries use the unclamped value.
    /// </summary>
    internal override void BuildShapes(in ColliderFrame frame, Vector3 com, List<RigidBodyShape> shapes) =>
        shapes.Add(frame.Place(new SphereShape(Clamp(WorldRadius(frame.Scale))), com, _center, Quaternion.Identity));

    internal override Bounds ComputeBounds(in WorldFrame frame) =>
        new(frame.Point(_center), new Vector3(WorldRadius(frame.Scale) * 2f));

    internal override Vector3 ComputeClosestPoint(in WorldFrame frame, Vector3 point)
    {
        Vector3 c = frame.Point(_center);
        float r = WorldRadius(frame.Scale);
        Vector3 d = point - c;
        float length = d.Length();
        // A point inside or on the surface is its own answer. Outside, the offset shrinks to the
        // radius: length 5 with r 2 scales d by 0.4.
        return length <= r ? point : c + d * (r / length);
    }

    internal override void AddDebugLines(in WorldFrame frame, List<PhysicsDebugLine> lines, Color color) =>
        DebugShapes.Sphere(lines, frame.Point(_center), frame.Rotation, WorldRadius(frame.Scale), color);
}
