using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// Puts its object under physics: dynamic (moved by forces, contacts and gravity) or kinematic
/// (moved only by code, pushing dynamic bodies out of the way). Its colliders are those on its
/// object and below it that have no nearer rigidbody. The step writes the body's pose back to the
/// transform; moving the transform moves the body at the next step (or at <see cref="Physics.SyncTransforms"/>).
/// Disabling it (or its object) takes the body out of the world.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f;
    bool _useGravity = true;
    bool _isKinematic;
    bool _detectCollisions = true;
    float _linearDamping;
    float _angularDamping = 0.05f;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _detectionMode;
    RigidbodyInterpolation _interpolation;

    [NoClone] internal PhysicsSystem? m_System;
    [NoClone] internal PhysicsBody? m_Body;
    [NoClone] internal Vector3 m_Force, m_Torque, m_AngularAcceleration;
    [NoClone] internal bool m_HasForces;
    [NoClone] internal bool m_HasMove, m_MovesPosition, m_MovesRotation;
    [NoClone] internal Vector3 m_MovePosition;
    [NoClone] internal Quaternion m_MoveRotation = Quaternion.Identity;
    [NoClone] internal bool m_KinematicMoving;
    [NoClone] int _sleepRequestStep = -1;
    [NoClone] bool _sleepRequested;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            _mass = value;
            m_Body?.UpdateMass();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (m_Body is { } b) b.Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body ignores forces and contacts and moves only where code puts it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (m_Body is not { } b) return;
            b.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            b.Body.DeactivationTime = value ? s_kinematicRestTime : s_dynamicRestTime;
            b.Body.Velocity = JVector.Zero;
            b.Body.AngularVelocity = JVector.Zero;
            b.System.MarkChanged();
            if (!value) b.SetAwake(true);
        }
    }

    /// <summary>Off, the body's colliders make no contacts and no trigger events (queries still see them).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            m_Body?.DropContacts();
        }
    }

    /// <summary>Linear drag: each step multiplies the velocity by 1 / (1 + step × damping).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag, applied like <see cref="LinearDamping"/>.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (m_Body is { } b) b.Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _detectionMode;
        set
        {
            _detectionMode = value;
            if (m_Body is { } b) b.Body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Off by default; on, the transform shows a blend of the last two step poses between steps.</summary>
    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation == value) return;
            _interpolation = value;
            m_System?.OnInterpolationChanged(this);
        }
    }

    /// <summary>Metres per second. Kinematic bodies keep what their moves give them: setting it on one does nothing.</summary>
    public Vector3 Velocity
    {
        get => m_Body is { } b ? b.Body.Velocity.ToNumerics() : Vector3.Zero;
        set
        {
            if (m_Body is not { } b || _isKinematic || !JitterMath.IsFinite(value)) return;
            b.Body.Velocity = value.ToJ();
            if (value != Vector3.Zero) b.SetAwake(true);
        }
    }

    /// <summary>Radians per second about each world axis (ignored for kinematic bodies, like <see cref="Velocity"/>).</summary>
    public Vector3 AngularVelocity
    {
        get => m_Body is { } b ? b.Body.AngularVelocity.ToNumerics() : Vector3.Zero;
        set
        {
            if (m_Body is not { } b || _isKinematic || !JitterMath.IsFinite(value)) return;
            b.Body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) b.SetAwake(true);
        }
    }

    /// <summary>The body's position (of its transform origin). Setting it moves body and transform at once.</summary>
    public Vector3 Position
    {
        get
        {
            if (m_Body is not { } b) return Transform.Position;
            b.GetTransformPose(out Vector3 p, out _);
            return p;
        }
        set => Teleport(value, Rotation);
    }

    public Quaternion Rotation
    {
        get
        {
            if (m_Body is not { } b) return Transform.Rotation;
            b.GetTransformPose(out _, out Quaternion r);
            return r;
        }
        set => Teleport(Position, value);
    }

    public Vector3 WorldCenterOfMass => m_Body is { } b ? b.Body.Position.ToNumerics() : Transform.Position;

    /// <summary>The centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass => Transform.InverseTransformPoint(WorldCenterOfMass);

    /// <summary>True while the body rests and is not simulated (a sleep or wake request counts at once).</summary>
    public bool IsSleeping
    {
        get
        {
            if (m_Body is not { } b) return false;
            if (m_System is { } s && _sleepRequestStep == s.StepCount) return _sleepRequested;
            return !b.Body.IsActive;
        }
    }

    public void Sleep() => RequestActivation(false);

    public void WakeUp() => RequestActivation(true);

    void RequestActivation(bool awake)
    {
        if (m_Body is not { } b || m_System is null) return;
        b.SetAwake(awake);
        _sleepRequestStep = m_System.StepCount;
        _sleepRequested = !awake;
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way.
    /// A dynamic body is put there at the start of the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) return;
        m_MovePosition = position;
        m_MovesPosition = true;
        QueueMove();
    }

    public void MoveRotation(Quaternion rotation)
    {
        m_MoveRotation = Quaternion.Normalize(rotation);
        m_MovesRotation = true;
        QueueMove();
    }

    void QueueMove()
    {
        if (m_HasMove || m_System is null || m_Body is null) return;
        m_HasMove = true;
        m_System.QueueMove(this);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force / _mass, Vector3.Zero, Vector3.Zero); break;
            case ForceMode.Acceleration: Accumulate(force, Vector3.Zero, Vector3.Zero); break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass, Vector3.Zero); break;
            case ForceMode.VelocityChange: ChangeVelocity(force, Vector3.Zero); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force) || !JitterMath.IsFinite(position)) return;
        Vector3 torque = Vector3.Cross(position - WorldCenterOfMass, force);
        AddForce(force, mode);
        // The mass-independent modes turn like the matching force on this body would.
        bool massFree = mode is ForceMode.Acceleration or ForceMode.VelocityChange;
        bool instant = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        AddTorque(massFree ? torque * _mass : torque, instant ? ForceMode.Impulse : ForceMode.Force);
    }

    /// <summary>Adds torque. <see cref="ForceMode.Impulse"/> is an angular impulse (through the inertia);
    /// <see cref="ForceMode.VelocityChange"/> adds to the angular velocity directly.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(Vector3.Zero, torque, Vector3.Zero); break;
            case ForceMode.Acceleration: Accumulate(Vector3.Zero, Vector3.Zero, torque); break;
            case ForceMode.Impulse: ChangeVelocity(Vector3.Zero, InverseInertia(m_Body!, torque)); break;
            case ForceMode.VelocityChange: ChangeVelocity(Vector3.Zero, torque); break;
        }
    }

    /// <summary>Adds an angular impulse: the angular velocity changes at once by the inverse inertia times it.</summary>
    public void AddAngularImpulse(Vector3 impulse) => AddTorque(impulse, ForceMode.Impulse);

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="center"/>. The push falls linearly to
    /// zero at <paramref name="radius"/> (measured to the nearest point of the body's colliders) and is
    /// absent beyond it; radius 0 means no fall-off. The direction is taken from a centre lowered by
    /// <paramref name="upwardsModifier"/>, which lifts what it throws.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (m_Body is not { } b || _isKinematic || !float.IsFinite(explosionForce) || !JitterMath.IsFinite(center)) return;
        float falloff = 1f;
        if (radius > 0f)
        {
            float distance = DistanceToColliders(b, center);
            if (distance >= radius) return;
            falloff = 1f - distance / radius;
        }
        Vector3 com = b.Body.Position.ToNumerics();
        Vector3 from = center - Vector3.UnitY * upwardsModifier;
        Vector3 direction = JitterMath.NormalizeOrZero(com - from);
        if (direction == Vector3.Zero) direction = Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    static float DistanceToColliders(PhysicsBody body, Vector3 point)
    {
        float best = float.PositiveInfinity;
        foreach (Collider c in body.Colliders)
        {
            if (c.IsTrigger) continue;
            best = MathF.Min(best, Vector3.Distance(c.ClosestPoint(point), point));
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(body.Body.Position.ToNumerics(), point) : best;
    }

    bool CanPush(Vector3 v) => m_Body is not null && !_isKinematic && JitterMath.IsFinite(v);

    void Accumulate(Vector3 acceleration, Vector3 torque, Vector3 angularAcceleration)
    {
        m_Force += acceleration;
        m_Torque += torque;
        m_AngularAcceleration += angularAcceleration;
        m_Body!.SetAwake(true);
        if (m_HasForces || m_System is null) return;
        m_HasForces = true;
        m_System.QueueForces(this);
    }

    void ChangeVelocity(Vector3 linear, Vector3 angular)
    {
        var body = m_Body!.Body;
        if (linear != Vector3.Zero) body.Velocity = (body.Velocity.ToNumerics() + linear).ToJ();
        if (angular != Vector3.Zero) body.AngularVelocity = (body.AngularVelocity.ToNumerics() + angular).ToJ();
        m_Body.SetAwake(true);
    }

    static Vector3 InverseInertia(PhysicsBody b, Vector3 v) => JVector.Transform(v.ToJ(), b.Body.Data.InverseInertiaWorld).ToNumerics();

    /// <summary>Turns the forces added since the last step into velocity, over <paramref name="dt"/>.</summary>
    internal void ApplyForces(float dt)
    {
        m_HasForces = false;
        Vector3 acceleration = m_Force, torque = m_Torque, angular = m_AngularAcceleration;
        m_Force = m_Torque = m_AngularAcceleration = Vector3.Zero;
        if (m_Body is not { } b || _isKinematic) return;
        Vector3 dv = acceleration * dt;
        Vector3 dw = (InverseInertia(b, torque) + angular) * dt;
        if (dv != Vector3.Zero) b.Body.Velocity = (b.Body.Velocity.ToNumerics() + dv).ToJ();
        if (dw != Vector3.Zero) b.Body.AngularVelocity = (b.Body.AngularVelocity.ToNumerics() + dw).ToJ();
    }

    /// <summary>Before a step: a kinematic body gets the velocity that carries it to the target in <paramref name="dt"/>;
    /// a dynamic one is put there.</summary>
    internal void BeginMove(float dt)
    {
        m_HasMove = false;
        bool movePosition = m_MovesPosition, moveRotation = m_MovesRotation;
        m_MovesPosition = m_MovesRotation = false;
        if (m_Body is not { } b) return;
        b.GetTransformPose(out Vector3 position, out Quaternion rotation);
        Vector3 targetPosition = movePosition ? m_MovePosition : position;
        Quaternion targetRotation = moveRotation ? m_MoveRotation : rotation;
        if (!_isKinematic)
        {
            b.SetPose(targetPosition, targetRotation);
            return;
        }
        Vector3 com = b.Body.Position.ToNumerics();
        Vector3 targetCom = targetPosition + Vector3.Transform(b.ComOffset, targetRotation);
        Quaternion delta = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(rotation));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        Vector3 axis = JitterMath.NormalizeOrZero(new Vector3(delta.X, delta.Y, delta.Z));
        b.Body.Velocity = ((targetCom - com) / dt).ToJ();
        b.Body.AngularVelocity = (axis * (angle / dt)).ToJ();
        m_KinematicMoving = true;
    }

    /// <summary>After a step: a kinematic body stops where its move took it.</summary>
    internal void EndMove()
    {
        m_KinematicMoving = false;
        if (m_Body is not { } b || !_isKinematic) return;
        b.Body.Velocity = JVector.Zero;
        b.Body.AngularVelocity = JVector.Zero;
    }

    void Teleport(Vector3 position, Quaternion rotation)
    {
        if (!JitterMath.IsFinite(position)) return;
        rotation = Quaternion.Normalize(rotation);
        Transform.SetPositionAndRotation(position, rotation);
        if (m_Body is not { } b) return;
        b.SetPose(position, rotation);
        b.SyncedVersion = Transform.Version;
    }

    static readonly TimeSpan s_kinematicRestTime = TimeSpan.FromSeconds(0.1), s_dynamicRestTime = TimeSpan.FromSeconds(1);

    internal void ApplySettings(PhysicsBody b, float dt)
    {
        var body = b.Body;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // A kinematic body placed by its transform rests once it stops; waiting the dynamic body's second only burns steps.
        body.DeactivationTime = _isKinematic ? s_kinematicRestTime : s_dynamicRestTime;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = ToMotionAxes(_constraints);
        body.EnableCcd = _detectionMode != CollisionDetectionMode.Discrete;
        SetDamping(body, dt);
    }

    void ApplyDamping()
    {
        if (m_Body is { } b) SetDamping(b.Body, m_System?.DampingStep ?? Time.FixedDeltaTime);
    }

    internal void SetDamping(Jitter2.Dynamics.RigidBody body, float dt) =>
        body.Damping = (DampingFactor(_linearDamping, dt), DampingFactor(_angularDamping, dt));

    /// <summary>The share of velocity a step takes away: 1 − 1 / (1 + dt × damping).</summary>
    static float DampingFactor(float damping, float dt) => damping <= 0f || dt <= 0f ? 0f : Math.Clamp(1f - 1f / (1f + dt * damping), 0f, 1f);

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        MotionAxes axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    protected override void OnEnable() => PhysicsSystem.Of(World).AddRigidbody(this);

    protected override void OnDisable() => m_System?.RemoveRigidbody(this);
}
