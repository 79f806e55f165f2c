using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// A collision shape. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or
/// above it, or is static when there is none. Several colliders may share one body. Disabling the
/// collider (or its object) takes it out of the world.
/// </summary>
public abstract class Collider : Behaviour
{
    static long s_nextId;

    bool _isTrigger;
    int _excludeLayers;
    int _layerOverridePriority;

    [NoClone] internal readonly long m_Id;
    [NoClone] internal PhysicsSystem? m_System;
    [NoClone] internal PhysicsBody? m_Body;
    [NoClone] internal readonly List<RigidBodyShape> m_Shapes = new(1);
    [NoClone] internal ColliderFrame m_Frame = ColliderFrame.Identity;
    [NoClone] internal int m_FrameVersion;
    [NoClone] internal int m_IgnoredPairCount;
    [NoClone] ListenerCache _listeners;

    protected Collider() => m_Id = Interlocked.Increment(ref s_nextId);

    /// <summary>A trigger reports overlaps to <see cref="ITriggerListener"/> and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            m_System?.OnTriggerFlagChanged(this);
            GeometryChanged();
        }
    }

    /// <summary>Layers this collider never makes contact with, whatever the layer matrix says.</summary>
    public int ExcludeLayers
    {
        get => _excludeLayers;
        set
        {
            if (_excludeLayers == value) return;
            _excludeLayers = value;
            m_System?.FilterChanged();
            m_Body?.DropContacts();
        }
    }

    /// <summary>When two colliders disagree, the excluded layers of the one with the higher priority decide.</summary>
    public int LayerOverridePriority
    {
        get => _layerOverridePriority;
        set
        {
            if (_layerOverridePriority == value) return;
            _layerOverridePriority = value;
            m_System?.FilterChanged();
            m_Body?.DropContacts();
        }
    }

    /// <summary>The body this collider moves with; null for a static collider (or a disabled one).</summary>
    public Rigidbody? AttachedRigidbody => m_Body?.Owner;

    /// <summary>The world box around the collider, at its physics pose.</summary>
    public Bounds Bounds => ComputeBounds(GetWorldFrame());

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => ComputeClosestPoint(GetWorldFrame(), position);

    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider only. A ray starting inside it does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        Vector3 dir = JitterMath.NormalizeOrZero(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f) || m_Shapes.Count == 0) return false;
        JVector o = origin.ToJ(), d = dir.ToJ();
        float best = float.PositiveInfinity;
        JVector bestNormal = default;
        foreach (RigidBodyShape shape in m_Shapes)
        {
            if (shape.RayCast(o, d, out JVector normal, out float lambda) && lambda > 0f && lambda <= maxDistance && lambda < best)
            {
                best = lambda;
                bestNormal = normal;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        hit = new RaycastHit { Point = origin + dir * best, Normal = JitterMath.NormalizeOrZero(bestNormal.ToNumerics()), Distance = best, Collider = this };
        return true;
    }

    protected override void OnEnable() => PhysicsSystem.Of(World).AddCollider(this);

    protected override void OnDisable() => m_System?.RemoveCollider(this);

    protected override void OnDestroy() => m_System?.ForgetIgnoredPairs(this);

    /// <summary>Subclasses call this after a size or centre changed.</summary>
    protected void GeometryChanged() => m_Body?.Rebuild();

    internal int Layer => SceneObject.Layer;

    internal ListenerFlags Listeners => _listeners.Get(this);

    /// <summary>The collider transform's frame in world space: from the body when attached, else from the transform.</summary>
    internal WorldFrame GetWorldFrame()
    {
        if (m_Body is { } body)
        {
            body.GetTransformPose(out Vector3 p, out Quaternion r);
            return new WorldFrame(p + Vector3.Transform(m_Frame.Origin, r), Quaternion.Normalize(r * m_Frame.Rotation), m_Frame.Scale);
        }
        Transform t = Transform;
        return new WorldFrame(t.Position, t.Rotation, Vector3.Abs(t.LossyScale));
    }

    /// <summary>The Jitter shapes of this collider placed on a body whose origin is <paramref name="com"/> in the body frame.</summary>
    internal abstract void BuildShapes(in ColliderFrame frame, Vector3 com, List<RigidBodyShape> shapes);

    /// <summary>Volume at the given scale, for the body's centre of mass.</summary>
    internal abstract float GetVolume(Vector3 scale);

    /// <summary>The centroid in the collider transform's local space.</summary>
    internal abstract Vector3 LocalCentroid { get; }

    internal abstract Bounds ComputeBounds(in WorldFrame frame);

    internal abstract Vector3 ComputeClosestPoint(in WorldFrame frame, Vector3 point);

    internal abstract void AddDebugLines(in WorldFrame frame, List<PhysicsDebugLine> lines, Color color);

    protected static float Clamp(float value) => MathF.Max(MathF.Abs(value), 1e-4f);
}
