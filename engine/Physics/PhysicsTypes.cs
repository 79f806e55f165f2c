using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Physics;

/// <summary>Whether a physics query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    Collide,
    Ignore,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass-dependent) over the next step.</summary>
    Force,
    /// <summary>A continuous acceleration (mass-independent) over the next step.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a body may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Discrete detection tests poses at step ends; the continuous modes also sweep fast bodies.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

public enum RigidbodyInterpolation
{
    None,
    /// <summary>Between fixed steps the transform shows a blend of the last two step poses.</summary>
    Interpolate,
}

/// <summary>One hit of a ray, sphere or box cast.</summary>
public struct RaycastHit
{
    /// <summary>Where the cast touched the collider, in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at the hit, facing back along the cast.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>How far the cast travelled before it touched.</summary>
    public float Distance { get; internal set; }

    public Collider Collider { get; internal set; }

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the hit body, or of the collider when it has none.</summary>
    public readonly Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}
