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

    Vector3 _axis = Vector3.UnitX;
    Vector3 _swingAxis = Vector3.UnitY;
    float _lowTwist = -20f, _highTwist = 70f, _swing1 = 40f, _swing2 = 40f;

    [NoClone] BallSocket? _socket;
    [NoClone] TwistAngle? _twist;
    [NoClone] EllipticalConeLimit? _cone;

    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Changed(); }
    }

    /// <summary>The first swing axis in this object's local space.</summary>
    public Vector3 SwingAxis
    {
        get => _swingAxis;
        set { _swingAxis = value; Changed(); }
    }

    public float LowTwistLimit
    {
        get => _lowTwist;
        set { _lowTwist = value; Changed(); }
    }

    public float HighTwistLimit
    {
        get => _highTwist;
        set { _highTwist = value; Changed(); }
    }

    public float Swing1Limit
    {
        get => _swing1;
        set { _swing1 = MathF.Abs(value); Changed(); }
    }

    public float Swing2Limit
    {
        get => _swing2;
        set { _swing2 = MathF.Abs(value); Changed(); }
    }

    internal override void CreateConstraints(JWorld world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor)
    {
        Vector3 twist = JitterMath.NormalizeOrZero(Transform.TransformDirection(_axis));
        Vector3 swing = JitterMath.NormalizeOrZero(Transform.TransformDirection(_swingAxis));
        if (twist == Vector3.Zero) twist = Transform.Right;
        Vector3 reference = JitterMath.NormalizeOrZero(Vector3.Cross(twist, swing));
        if (reference == Vector3.Zero) reference = JitterMath.NormalizeOrZero(Vector3.Cross(twist, MathF.Abs(twist.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));

        _socket = world.CreateConstraint<BallSocket>(connected, own);
        _socket.Initialize(worldAnchor.ToJ());

        float low = MathF.Min(_lowTwist, _highTwist), high = MathF.Max(_lowTwist, _highTwist);
        if (high - low < 360f)
        {
            _twist = world.CreateConstraint<TwistAngle>(connected, own);
            _twist.Initialize(twist.ToJ(), twist.ToJ(), AngularLimit.FromDegree(low, high));
        }

        if (_swing1 < 180f || _swing2 < 180f)
        {
            float s1 = Math.Clamp(_swing1, MinSwingDegrees, 179f), s2 = Math.Clamp(_swing2, MinSwingDegrees, 179f);
            _cone = world.CreateConstraint<EllipticalConeLimit>(connected, own);
            _cone.Initialize(twist.ToJ(), reference.ToJ(), AngularLimit.FromDegree(0f, s1), AngularLimit.FromDegree(0f, s2));
        }
    }

    internal override void RemoveConstraints(JWorld? world)
    {
        if (world is not null)
        {
            Remove(world, _socket);
            Remove(world, _twist);
            Remove(world, _cone);
        }
        _socket = null;
        _twist = null;
        _cone = null;
    }

    static void Remove(JWorld world, Constraint? constraint)
    {
        if (constraint is { IsValid: true }) world.Remove(constraint);
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket?.Impulse.ToNumerics() ?? Vector3.Zero;
        float twist = _twist?.Impulse ?? 0f, cone = _cone?.Impulse ?? 0f;
        angular = new Vector3(twist, cone, 0f);
    }
}
