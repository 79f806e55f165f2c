using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Bastionfray.Engine.Physics;

/// <summary>A collider transform's frame relative to the transform of the body it sits on.</summary>
internal struct ColliderFrame
{
    /// <summary>The collider transform's origin, from the body transform's origin, in the body's rotated frame (world units).</summary>
    public Vector3 Origin;
    /// <summary>The collider transform's rotation relative to the body transform.</summary>
    public Quaternion Rotation;
    /// <summary>The collider transform's absolute lossy scale.</summary>
    public Vector3 Scale;

    public static readonly ColliderFrame Identity = new() { Rotation = Quaternion.Identity, Scale = Vector3.One };

    /// <summary>A point given in the collider's local space, in the body frame (from the body transform's origin).</summary>
    public readonly Vector3 ToBody(Vector3 local) => Origin + Vector3.Transform(local * Scale, Rotation);

    /// <summary>A shape centred at <paramref name="localCenter"/> and turned by <paramref name="localRotation"/>,
    /// placed on a body whose origin sits at <paramref name="com"/>. Plain shapes stay unwrapped.</summary>
    public readonly RigidBodyShape Place(RigidBodyShape raw, Vector3 com, Vector3 localCenter, Quaternion localRotation)
    {
        Vector3 t = ToBody(localCenter) - com;
        Quaternion r = Quaternion.Normalize(Rotation * localRotation);
        bool rotated = MathF.Abs(r.W) < 0.9999995f;
        if (!rotated && t.LengthSquared() < 1e-12f) return raw;
        return rotated ? new TransformedShape(raw, t.ToJ(), r.ToJMatrix()) : new TransformedShape(raw, t.ToJ());
    }

    public readonly bool ApproximatelyEquals(in ColliderFrame other) =>
        Vector3.DistanceSquared(Origin, other.Origin) < 1e-10f &&
        MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 0.999999f &&
        Vector3.DistanceSquared(Scale, other.Scale) < 1e-10f;
}

/// <summary>A collider transform's pose in world space (as the physics sees it).</summary>
internal readonly struct WorldFrame
{
    public WorldFrame(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }

    public Vector3 Point(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);

    public Vector3 Direction(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>Half sizes of the world box around a box of half size <paramref name="half"/> turned like this frame.</summary>
    public Vector3 RotatedExtents(Vector3 half)
    {
        Vector3 x = Vector3.Abs(Direction(Vector3.UnitX)), y = Vector3.Abs(Direction(Vector3.UnitY)), z = Vector3.Abs(Direction(Vector3.UnitZ));
        return x * half.X + y * half.Y + z * half.Z;
    }
}
