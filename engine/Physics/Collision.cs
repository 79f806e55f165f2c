using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Physics;

/// <summary>One point of contact between two colliders, seen from <see cref="ThisCollider"/>.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, float impulse, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        Impulse = impulse;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }

    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }

    /// <summary>The normal impulse the solver applied at this point in the step.</summary>
    public float Impulse { get; }

    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>A contact between two colliders, as handed to <see cref="ICollisionListener"/> on one side.</summary>
public sealed class Collision
{
    static readonly ContactPoint[] s_none = [];
    readonly ContactPoint[] _contacts;

    internal Collision(Collider thisCollider, Collider other, Rigidbody? otherBody, ContactPoint[]? contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Rigidbody = otherBody;
        _contacts = contacts ?? s_none;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The collider on the other side.</summary>
    public Collider Collider { get; }

    /// <summary>The body of the other side, if it has one.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The other side's body transform, or its collider's when it has no body.</summary>
    public Transform Transform => Rigidbody is { } rb && rb.IsAlive ? rb.Transform : Collider.Transform;

    public SceneObject SceneObject => Transform.SceneObject;

    /// <summary>The collider on this side.</summary>
    public Collider ThisCollider { get; }

    /// <summary>This side's velocity minus the other's, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Total impulse the solver applied to this side in the step (zero on exit).</summary>
    public Vector3 Impulse { get; }

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];

    public IReadOnlyList<ContactPoint> Contacts => _contacts;
}
