using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// A ball-and-socket joint: the anchor points stay together, the twist about
/// <see cref="Axis"/> stays between <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/>, and
/// the axis may swing by <see cref="Swing1Limit"/> (turning about <see cref="SwingAxis"/>) and
/// <see cref="Swing2Limit"/> (about the third axis). Angles are in degrees from the pose at creation;
/// a twist range of 360° or more and swings of 180° or more are free; a swing of 0 is held (within half a degree).
/// </summary>
public abstract class SwingTwistJoint : Joint
{
    // The smallest swing the cone limit accepts; a zero swing is held this close.
    const float MinSwingDegrees = 0.5f;

    Vector3 m_Axis = Vector3.UnitX;
    Vector3 m_SwingAxis = Vector3.UnitY;
    float m_LowTwist = -20f, m_HighTwist = 70f, m_Swing1 = 40f, m_Swing2 = 40f;

    [NoClone] BallSocket? m_Socket;
    [NoClone] TwistAngle? m_Twist;
    [NoClone] EllipticalConeLimit? m_Cone;

    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => m_Axis;
        set { m_Axis = value; Changed(); }
    }

    /// <summary>The first swing axis in this object's local space.</summary>
    public Vector3 SwingAxis
    {
        get => m_SwingAxis;
        set { m_SwingAxis = value; Changed(); }
    }

    public float LowTwistLimit
    {
        get => m_LowTwist;
        set { m_LowTwist = value; Changed(); }
    }

    public float HighTwistLimit
    {
        get => m_HighTwist;
        set { m_HighTwist = value; Changed(); }
    }

    public float Swing1Limit
    {
        get => m_Swing1;
        set { m_Swing1 = MathF.Abs(value); Changed(); }
    }

    public float Swing2Limit
    {
        get => m_Swing2;
        set { m_Swing2 = MathF.Abs(value); Changed(); }
    }

    internal override void CreateConstraints(JWorld world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor)
    {
        Vector3 twist = JitterMath.NormalizeOrZero(Transform.TransformDirection(m_Axis));
        Vector3 swing = JitterMath.NormalizeOrZero(Transform.TransformDirection(m_SwingAxis));
        if (twist == Vector3.Zero) twist = Transform.Right;
        Vector3 reference = JitterMath.NormalizeOrZero(Vector3.Cross(twist, swing));
        if (reference == Vector3.Zero) reference = JitterMath.NormalizeOrZero(Vector3.Cross(twist, MathF.Abs(twist.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));

        m_Socket = world.CreateConstraint<BallSocket>(connected, own);
        m_Socket.Initialize(worldAnchor.ToJ());

        float low = MathF.Min(m_LowTwist, m_HighTwist), high = MathF.Max(m_LowTwist, m_HighTwist);
        if (high - low < 360f)
        {
            m_Twist = world.CreateConstraint<TwistAngle>(connected, own);
            m_Twist.Initialize(twist.ToJ(), twist.ToJ(), AngularLimit.FromDegree(low, high));
        }

        if (m_Swing1 < 180f || m_Swing2 < 180f)
        {
            float s1 = Math.Clamp(m_Swing1, MinSwingDegrees, 179f), s2 = Math.Clamp(m_Swing2, MinSwingDegrees, 179f);
            m_Cone = world.CreateConstraint<EllipticalConeLimit>(connected, own);
            m_Cone.Initialize(twist.ToJ(), reference.ToJ(), AngularLimit.FromDegree(0f, s1), AngularLimit.FromDegree(0f, s2));
        }
    }

    internal override void RemoveConstraints(JWorld? world)
    {
        if (world is not null)
        {
            Remove(world, m_Socket);
            Remove(world, m_Twist);
            Remove(world, m_Cone);
        }
        m_Socket = null;
        m_Twist = null;
        m_Cone = null;
    }

    static void Remove(JWorld world, Constraint? constraint)
    {
        if (constraint is { IsValid: true }) world.Remove(constraint);
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = m_Socket?.Impulse.ToNumerics() ?? Vector3.Zero;
        float twist = m_Twist?.Impulse ?? 0f, cone = m_Cone?.Impulse ?? 0f;
        angular = new Vector3(twist, cone, 0f);
    }
}
