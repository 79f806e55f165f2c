using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// One Jitter body and the colliders on it: either a <see cref="Rigidbody"/>'s body or the static
/// body of a collider that has none. The Jitter body sits at the centre of mass; the transform it
/// follows sits <see cref="ComOffset"/> away from it.
/// </summary>
internal sealed class PhysicsBody : ITransformWatcher
{
    public const int FlagNoCollisions = 1, FlagTrigger = 2, FlagExcludes = 4, FlagIgnoredPairs = 8, FlagNoCollide = 16, FlagCompound = 32;

    public PhysicsBody(PhysicsSystem system, Transform transform, Rigidbody? owner)
    {
        System = system;
        Transform = transform;
        Owner = owner;
        Body = system.JWorld.CreateRigidBody();
        Body.Tag = this;
        if (owner is null) Body.MotionType = MotionType.Static;
        for (Transform? t = transform.Parent; t is not null; t = t.Parent)
        {
            Depth++;
            if (t.SceneObject.GetComponent<Rigidbody>() is { } above && above.m_Body is not null) IsNested = true;
        }
    }

    public readonly PhysicsSystem System;
    public readonly JRigidBody Body;
    public readonly Rigidbody? Owner;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);

    /// <summary>From the transform's origin to the centre of mass, in the transform's rotated frame (world units).</summary>
    public Vector3 ComOffset;
    public int SyncedVersion = int.MinValue;
    public int Flags;
    public int Index = -1;
    public int Depth;
    public bool IsNested;
    public bool HasChildColliders;
    public List<PhysicsBody>? NoCollide;
    public Vector3 PreStepVelocity;
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    public bool ShowsCurrentPose;

    /// <summary>The box test's axes of this body, worked out once for each orientation (one-thread steps).</summary>
    public BodyAxes BoxAxes;

    /// <summary>For a body of one collider: its layer's bit, the layers that layer collides with, its
    /// excluded layers and their priority, so the broad-phase filter needs nothing but the two bodies.</summary>
    public int LayerBit, CollidesWith, Excludes, Priority;

    // The transforms this body follows (its own and its colliders'), told to list it when one moves.
    readonly List<Transform> _watched = new(1);

    /// <summary>The body is on the system's list of bodies whose transforms moved since the last sync.</summary>
    public bool MoveListed;

    void ITransformWatcher.TransformMoved(Transform transform) => System.TransformMoved(this);

    /// <summary>Watches the transform and every collider's transform, and no longer any other.</summary>
    void WatchTransforms()
    {
        Unwatch();
        Watch(Transform);
        foreach (Collider c in Colliders) Watch(c.Transform);
    }

    void Watch(Transform t)
    {
        if (_watched.Contains(t)) return;
        _watched.Add(t);
        t.AddWatcher(this);
    }

    void Unwatch()
    {
        foreach (Transform t in _watched) t.RemoveWatcher(this);
        _watched.Clear();
    }

    public Collider? ColliderOf(RigidBodyShape shape) =>
        Colliders.Count == 1 ? Colliders[0] : System.ColliderOfShape(shape.ShapeId);

    /// <summary>The pose of the followed transform according to the body.</summary>
    public void GetTransformPose(out Vector3 position, out Quaternion rotation)
    {
        ref RigidBodyData data = ref Body.Data;
        rotation = data.Orientation.ToNumerics();
        position = data.Position.ToNumerics() - Vector3.Transform(ComOffset, rotation);
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Body.Orientation = rotation.ToJ();
        Body.Position = (position + Vector3.Transform(ComOffset, rotation)).ToJ();
        System.MarkChanged();
        System.MarkTeleported(this);
    }

    /// <summary>Moves the body to where its transform (and colliders' transforms) now are.</summary>
    public void PushTransform()
    {
        if (FramesChanged())
        {
            Rebuild();
            return;
        }
        Vector3 position = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        SyncedVersion = Transform.Version;
        // A transform set to the pose it already had (or touched only above it) moves nothing.
        GetTransformPose(out Vector3 was, out Quaternion wasRotation);
        if (position == was && rotation == wasRotation) return;
        SetPose(position, rotation);
    }

    public void WriteTransform()
    {
        GetTransformPose(out Vector3 p, out Quaternion r);
        Transform.SetPositionAndRotation(p, r);
    }

    /// <summary>Records the transform versions after the step wrote poses, so they do not read as moves.</summary>
    public void MarkSynced()
    {
        SyncedVersion = Transform.Version;
        if (!HasChildColliders) return;
        foreach (Collider c in Colliders)
            if (!ReferenceEquals(c.Transform, Transform)) c.m_FrameVersion = c.Transform.Version;
    }

    public bool ChildCollidersMoved()
    {
        foreach (Collider c in Colliders)
            if (!ReferenceEquals(c.Transform, Transform) && c.Transform.Version != c.m_FrameVersion) return true;
        return false;
    }

    /// <summary>Whether a collider's scale or its place under the body changed since the shapes were made.</summary>
    bool FramesChanged()
    {
        Vector3 tp = Transform.Position;
        Quaternion tr = Transform.Rotation;
        foreach (Collider c in Colliders)
        {
            ColliderFrame now = FrameOf(c, tp, tr);
            c.m_FrameVersion = c.Transform.Version;
            if (!now.ApproximatelyEquals(c.m_Frame)) return true;
        }
        return false;
    }

    ColliderFrame FrameOf(Collider c, Vector3 tp, Quaternion tr)
    {
        Transform ct = c.Transform;
        if (ReferenceEquals(ct, Transform))
            return new ColliderFrame { Origin = Vector3.Zero, Rotation = Quaternion.Identity, Scale = Vector3.Abs(ct.LossyScale) };
        Quaternion inverse = Quaternion.Conjugate(tr);
        return new ColliderFrame
        {
            Origin = Vector3.Transform(ct.Position - tp, inverse),
            Rotation = Quaternion.Normalize(inverse * ct.Rotation),
            Scale = Vector3.Abs(ct.LossyScale),
        };
    }

    /// <summary>Remakes every shape from the colliders (after any collider, size, trigger or scale change) and puts the body at its transform.</summary>
    public void Rebuild()
    {
        WatchTransforms();
        foreach (Collider c in Colliders) RemoveShapes(c);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);

        Vector3 tp = Transform.Position;
        Quaternion tr = Transform.Rotation;
        Vector3 weighted = Vector3.Zero;
        float volume = 0f;
        HasChildColliders = false;
        foreach (Collider c in Colliders)
        {
            c.m_Frame = FrameOf(c, tp, tr);
            c.m_FrameVersion = c.Transform.Version;
            if (!ReferenceEquals(c.Transform, Transform)) HasChildColliders = true;
            if (Owner is null || c.IsTrigger) continue;
            float v = c.GetVolume(c.m_Frame.Scale);
            weighted += c.m_Frame.ToBody(c.LocalCentroid) * v;
            volume += v;
        }
        ComOffset = volume > 1e-12f ? weighted / volume : Vector3.Zero;

        foreach (Collider c in Colliders)
        {
            c.BuildShapes(c.m_Frame, ComOffset, c.m_Shapes);
            foreach (RigidBodyShape shape in c.m_Shapes)
            {
                Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                System.RegisterShape(shape, c);
            }
        }
        UpdateMass();
        SetPose(tp, tr);
        SyncedVersion = Transform.Version;
        RefreshFlags();
        System.MarkChanged();
    }

    void RemoveShapes(Collider c)
    {
        foreach (RigidBodyShape shape in c.m_Shapes) System.UnregisterShape(shape);
        c.m_Shapes.Clear();
    }

    /// <summary>Mass from the rigidbody; inertia from the solid (non-trigger, non-mesh) shapes, scaled to that mass.</summary>
    public void UpdateMass()
    {
        if (Owner is null) return;
        float mass = MathF.Max(Owner.Mass, 1e-6f);
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (Collider c in Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (RigidBodyShape shape in c.m_Shapes)
            {
                if (shape is TriangleShape) continue;
                shape.CalculateMassInertia(out JSymmetricMatrix i, out _, out float m);
                inertia = JSymmetricMatrix.Add(inertia, i);
                unitMass += m;
            }
        }
        inertia = unitMass > 1e-12f
            ? JSymmetricMatrix.Multiply(inertia, mass / unitMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f);
        Body.SetMassInertia(inertia, mass, false);
    }

    public void RefreshFlags()
    {
        int flags = 0;
        if (Owner is { DetectCollisions: false }) flags |= FlagNoCollisions;
        if (Colliders.Count > 1) flags |= FlagCompound;
        if (NoCollide is { Count: > 0 }) flags |= FlagNoCollide;
        foreach (Collider c in Colliders)
        {
            if (c.IsTrigger) flags |= FlagTrigger;
            if (c.ExcludeLayers != 0) flags |= FlagExcludes;
            if (c.m_IgnoredPairCount > 0) flags |= FlagIgnoredPairs;
        }
        if (flags != Flags) System.FilterChanged();
        Flags = flags;
        CacheLayers();
    }

    /// <summary>Reads the collider's layer again (the system calls this for every body when a layer or the matrix changed).</summary>
    public void CacheLayers()
    {
        if (Colliders.Count != 1)
        {
            LayerBit = CollidesWith = Excludes = Priority = 0;
            return;
        }
        Collider c = Colliders[0];
        int layer = c.Layer;
        LayerBit = 1 << layer;
        CollidesWith = System.Settings.GetLayerCollisionMask(layer);
        Excludes = c.ExcludeLayers;
        Priority = c.LayerOverridePriority;
    }

    /// <summary>The trigger pass for which this body was last listed as placed by hand (not by the solver).</summary>
    public int TeleportedAt = -1;

    /// <summary>After a filter setting changed: forgets the body's contacts (they are found again, or not,
    /// by the next step) and wakes it so a resting body notices.</summary>
    public void DropContacts()
    {
        RefreshFlags();
        if (System.IsDisposed) return;
        if (Body.Contacts.Count > 0)
            foreach (Arbiter arbiter in Body.Contacts.ToArray()) System.JWorld.Remove(arbiter);
        if (Owner is not null) SetAwake(true);
    }

    /// <summary>Asks Jitter to wake or rest the body at the next step (which must then run).</summary>
    public void SetAwake(bool awake)
    {
        Body.SetActivationState(awake);
        System.MarkChanged();
    }

    /// <summary>Takes the body out of the Jitter world (its constraints and contacts go with it).</summary>
    public void Destroy()
    {
        Unwatch();
        foreach (Collider c in Colliders) RemoveShapes(c);
        System.RemoveFromWorld(Body);
        Body.Tag = null;
        System.MarkChanged();
    }
}
