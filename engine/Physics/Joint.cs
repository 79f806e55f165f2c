using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// Ties this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when
/// that is null). The constraint is made at the next physics step from the poses of that moment,
/// and remade when a setting changes. A joint whose impulse in a step exceeds
/// <see cref="BreakForce"/> (or <see cref="BreakTorque"/>) × the step time breaks: listeners
/// (<see cref="IJointBreakListener"/>) hear of it after the step, then the joint is destroyed.
/// </summary>
public abstract class Joint : Behaviour
{
    Rigidbody? m_ConnectedBody;
    Vector3 m_Anchor;
    float m_BreakForce = float.PositiveInfinity;
    float m_BreakTorque = float.PositiveInfinity;
    bool m_EnableCollision;

    [NoClone] internal PhysicsSystem? m_System;
    [NoClone] internal bool m_Dirty = true;
    [NoClone] internal PhysicsBody? m_BuiltOwn, m_BuiltConnected;
    [NoClone] bool m_Linked;
    [NoClone] bool m_Broken;
    [NoClone] Vector3 m_CurrentForce, m_CurrentTorque;

    public Rigidbody? ConnectedBody
    {
        get => m_ConnectedBody;
        set { m_ConnectedBody = value; Changed(); }
    }

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => m_Anchor;
        set { m_Anchor = value; Changed(); }
    }

    public float BreakForce
    {
        get => m_BreakForce;
        set => m_BreakForce = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float BreakTorque
    {
        get => m_BreakTorque;
        set => m_BreakTorque = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => m_EnableCollision;
        set { m_EnableCollision = value; Changed(); }
    }

    public bool IsBroken => m_Broken;

    /// <summary>The force the joint applied in the last step.</summary>
    public Vector3 CurrentForce => m_CurrentForce;

    public Vector3 CurrentTorque => m_CurrentTorque;

    /// <summary>Subclasses call this when a setting that shapes the constraint changes.</summary>
    protected void Changed() => m_Dirty = true;

    protected override void OnEnable() => PhysicsSystem.Of(World).AddJoint(this);

    protected override void OnDisable() => m_System?.RemoveJoint(this);

    internal bool IsBuilt => m_BuiltOwn is not null;

    /// <summary>Makes the constraints when both bodies are in the world; otherwise waits for a later step.</summary>
    internal void Build(PhysicsSystem system)
    {
        if (m_Broken) return;
        if (IsBuilt) Teardown(system, removeConstraints: true);
        if (GetComponent<Rigidbody>() is not { m_Body: { } own }) return;
        PhysicsBody? connected = null;
        if (EngineObject.Exists(m_ConnectedBody))
        {
            if (m_ConnectedBody.m_Body is not { } c || ReferenceEquals(c, own)) return;
            connected = c;
        }
        else if (m_ConnectedBody is not null)
        {
            return;   // the connected body was destroyed: nothing to hold on to
        }
        m_Dirty = false;
        JRigidBody b1 = connected?.Body ?? system.JWorld.NullBody;
        try
        {
            CreateConstraints(system.JWorld, b1, own.Body, Transform.TransformPoint(m_Anchor));
        }
        catch (ArgumentException e)
        {
            Log.Warning($"Joint on '{Name}' could not be made: {e.Message}");
            return;
        }
        m_BuiltOwn = own;
        m_BuiltConnected = connected;
        if (!m_EnableCollision && connected is not null)
        {
            system.LinkNoCollide(own, connected);
            m_Linked = true;
        }
    }

    /// <summary>Drops the constraints; <paramref name="removeConstraints"/> is false when Jitter already removed them with a body.</summary>
    internal void Teardown(PhysicsSystem system, bool removeConstraints)
    {
        if (!IsBuilt) return;
        RemoveConstraints(removeConstraints && !system.IsDisposed ? system.JWorld : null);
        if (m_Linked) system.UnlinkNoCollide(m_BuiltOwn!, m_BuiltConnected!);
        m_Linked = false;
        m_BuiltOwn = m_BuiltConnected = null;
        m_Dirty = true;
    }

    /// <summary>After a step: records the joint's force and breaks it when over a limit.</summary>
    internal bool CheckBreak(PhysicsSystem system, float substepDt, out float force)
    {
        force = 0f;
        if (!IsBuilt || substepDt <= 0f) return false;
        ReadImpulses(out Vector3 linear, out Vector3 angular);
        m_CurrentForce = linear / substepDt;
        m_CurrentTorque = angular / substepDt;
        float l = linear.Length(), a = angular.Length();
        bool overForce = l > m_BreakForce * substepDt, overTorque = a > m_BreakTorque * substepDt;
        if (!overForce && !overTorque) return false;
        force = (overForce ? l : a) / substepDt;
        m_Broken = true;
        Teardown(system, removeConstraints: true);
        return true;
    }

    internal abstract void CreateConstraints(JWorld world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor);

    /// <summary>Removes the constraints from <paramref name="world"/>, or only forgets them when it is null (they went with a body).</summary>
    internal abstract void RemoveConstraints(JWorld? world);

    internal abstract void ReadImpulses(out Vector3 linear, out Vector3 angular);
}
