/*
 * Welds two bodies through a single Jitter WeldJoint: the base Joint has it created at a build,
 * reads its impulses after a step to test for breaking, and has it removed at teardown.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Physics;

/// <summary>Holds the two bodies together as they were when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    [NoClone] WeldJoint? _weld;

    internal override void CreateConstraints(JWorld world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor) =>
        _weld = new WeldJoint(world, connected, own, worldAnchor.ToJ());

    internal override void RemoveConstraints(JWorld? world)
    {
        // The validity test skips a weld whose ball socket handle Jitter has already released.
        if (world is not null && _weld is { } weld && weld.BallSocket.IsValid) weld.Remove();
        _weld = null;
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _weld?.BallSocket.Impulse.ToNumerics() ?? Vector3.Zero;
        angular = _weld?.FixedAngle.Impulse.ToNumerics() ?? Vector3.Zero;
    }
}
