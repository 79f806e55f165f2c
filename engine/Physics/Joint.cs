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
    Rigidbody? _connectedBody;
    Vector3 _anchor;
    float _breakForce = float.PositiveInfinity;
    float _breakTorque = float.PositiveInfinity;
    bool _enableCollision;

    [NoClone] internal PhysicsSystem? m_System;
    [NoClone] internal bool m_Dirty = true;
    [NoClone] internal PhysicsBody? m_BuiltOwn, m_BuiltConnected;
    [NoClone] bool _linked;
    [NoClone] bool _broken;
    [NoClone] Vector3 _currentForce, _currentTorque;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Changed(); }
    }

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Changed(); }
    }

    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float BreakTorque
    {
        get => _breakTorque;
        set => _breakTorque = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Changed(); }
    }

    public bool IsBroken => _broken;

    /// <summary>The force the joint applied in the last step.</summary>
    public Vector3 CurrentForce => _currentForce;

    public Vector3 CurrentTorque => _currentTorque;

    /// <summary>Subclasses call this when a setting that shapes the constraint changes.</summary>
    protected void Changed() => m_Dirty = true;

    protected override void OnEnable() => PhysicsSystem.Of(World).AddJoint(this);

    protected override void OnDisable() => m_System?.RemoveJoint(this);

    internal bool IsBuilt => m_BuiltOwn is not null;

    /// <summary>Makes the constraints when both bodies are in the world; otherwise waits for a later step.</summary>
    internal void Build(PhysicsSystem system)
    {
        if (_broken) return;
        if (IsBuilt) Teardown(system, removeConstraints: true);
        if (GetComponent<Rigidbody>() is not { m_Body: { } own }) return;
        PhysicsBody? connected = null;
        if (EngineObject.Exists(_connectedBody))
        {
            if (_connectedBody.m_Body is not { } c || ReferenceEquals(c, own)) return;
            connected = c;
        }
        else if (_connectedBody is not null)
        {
            return;   // the connected body was destroyed: nothing to hold on to
        }
        m_Dirty = false;
        JRigidBody b1 = connected?.Body ?? system.JWorld.NullBody;
        try
        {
            CreateConstraints(system.JWorld, b1, own.Body, Transform.TransformPoint(_anchor));
        }
        catch (ArgumentException e)
        {
            Log.Warning($"Joint on '{Name}' could not be made: {e.Message}");
            return;
        }
        m_BuiltOwn = own;
        m_BuiltConnected = connected;
        if (!_enableCollision && connected is not null)
        {
            system.LinkNoCollide(own, connected);
            _linked = true;
        }
    }

    /// <summary>Drops the constraints; <paramref name="removeConstraints"/> is false when Jitter already removed them with a body.</summary>
    internal void Teardown(PhysicsSystem system, bool removeConstraints)
    {
        if (!IsBuilt) return;
        RemoveConstraints(removeConstraints && !system.IsDisposed ? system.JWorld : null);
        if (_linked) system.UnlinkNoCollide(m_BuiltOwn!, m_BuiltConnected!);
        _linked = false;
        m_BuiltOwn = m_BuiltConnected = null;
        m_Dirty = true;
    }

    /// <summary>After a step: records the joint's force and breaks it when over a limit.</summary>
    internal bool CheckBreak(PhysicsSystem system, float substepDt, out float force)
    {
        force = 0f;
        if (!IsBuilt || substepDt <= 0f) return false;
        ReadImpulses(out Vector3 linear, out Vector3 angular);
        _currentForce = linear / substepDt;
        _currentTorque = angular / substepDt;
        float l = linear.Length(), a = angular.Length();
        bool overForce = l > _breakForce * substepDt, overTorque = a > _breakTorque * substepDt;
        if (!overForce && !overTorque) return false;
        force = (overForce ? l : a) / substepDt;
        _broken = true;
        Teardown(system, removeConstraints: true);
        return true;
    }

    internal abstract void CreateConstraints(JWorld world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor);

    /// <summary>Removes the constraints from <paramref name="world"/>, or only forgets them when it is null (they went with a body).</summary>
    internal abstract void RemoveConstraints(JWorld? world);

    internal abstract void ReadImpulses(out Vector3 linear, out Vector3 angular);
}
