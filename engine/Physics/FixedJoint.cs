using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Physics;

/// <summary>Holds the two bodies together as they were when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    [NoClone] WeldJoint? m_Weld;

    internal override void CreateConstraints(JWorld world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor) =>
        m_Weld = new WeldJoint(world, connected, own, worldAnchor.ToJ());

    internal override void RemoveConstraints(JWorld? world)
    {
        if (world is not null && m_Weld is { } weld && weld.BallSocket.IsValid) weld.Remove();
        m_Weld = null;
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = m_Weld?.BallSocket.Impulse.ToNumerics() ?? Vector3.Zero;
        angular = m_Weld?.FixedAngle.Impulse.ToNumerics() ?? Vector3.Zero;
    }
}
