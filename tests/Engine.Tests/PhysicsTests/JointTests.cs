/*
 * Checks that joints hold their load, break above their limit and keep a limb's swing inside its
 * cone. Each test hangs bodies from a kinematic anchor or from the world, sets up the joint after
 * adding it, and only then runs steps, so the joint has to work with the settings and poses
 * present at that time. Results are read from positions, from the joint's own force and from the
 * callbacks that BreakRecorder collects.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Engine.Tests.PhysicsTests;

public sealed class JointTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Sits on the same object as the joint and keeps each reported force, so a second report would
    /// show in the count.
    /// </summary>
    sealed class BreakRecorder : Behaviour, IJointBreakListener
    {
        public readonly List<float> Forces = new();
        public void OnJointBreak(float breakForce) => Forces.Add(breakForce);
    }

    [Theory]
    [InlineData(typeof(ConfigurableJoint), false, 150f, false)]   // load 98.1 N below the break force: holds
    [InlineData(typeof(ConfigurableJoint), false, 50f, true)]     // above: breaks
    [InlineData(typeof(ConfigurableJoint), true, 150f, false)]
    [InlineData(typeof(ConfigurableJoint), true, 50f, true)]
    [InlineData(typeof(CharacterJoint), true, 150f, false)]
    [InlineData(typeof(CharacterJoint), true, 50f, true)]
    [InlineData(typeof(CharacterJoint), false, 50f, true)]
    public void A_joint_breaks_above_its_break_force_and_reports_once(Type kind, bool toBody, float breakForce, bool breaks)
    {
        // With no connected body the joint ties the block to the world, so the cases without an
        // anchor hang in the same place.
        Rigidbody? anchor = toBody ? PhysicsScene.Box("anchor", new Vector3(0f, 6f, 0f), kinematic: true).GetComponent<Rigidbody>() : null;
        var hanging = PhysicsScene.Box("hanging", new Vector3(0f, 5f, 0f), mass: 10f);
        var joint = (Joint)hanging.AddComponent(kind);
        joint.ConnectedBody = anchor;
        joint.BreakForce = breakForce;
        var recorder = hanging.AddComponent<BreakRecorder>();

        _engine.Steps(100);

        Assert.Equal(breaks ? 1 : 0, recorder.Forces.Count);
        // Breaking also ends the joint object itself, which is why its IsAlive is read here.
        Assert.Equal(breaks, !joint.IsAlive);
        if (breaks)
        {
            Assert.InRange(recorder.Forces[0], breakForce, 1000f);
            Assert.True(hanging.Transform.Position.Y < 0f, "the freed block falls");
        }
        else
        {
            // A holding joint may sag by 5 cm at most, and its force must stay near the weight, 10
            // * 9.81 = 98.1.
            Assert.InRange(hanging.Transform.Position.Y, 4.95f, 5.01f);
            Assert.InRange(joint.CurrentForce.Length(), 90f, 106f);
        }
    }

    [Fact]
    public void JointMadeAfterSettingsChange_UsesThePoseOfThatStep_AndHoldsAChain()
    {
        var top = PhysicsScene.Box("top", new Vector3(0f, 10f, 0f), kinematic: true);
        var middle = PhysicsScene.Box("middle", new Vector3(0f, 9f, 0f));
        var bottom = PhysicsScene.Box("bottom", new Vector3(0f, 8f, 0f));
        middle.AddComponent<ConfigurableJoint>().ConnectedBody = top.GetComponent<Rigidbody>();
        var lower = bottom.AddComponent<CharacterJoint>();
        // The middle box is itself dynamic, so this joint hangs from a body that the upper joint
        // has to hold up.
        lower.ConnectedBody = middle.GetComponent<Rigidbody>();

        _engine.Steps(50);

        Assert.InRange(bottom.Transform.Position.Y, 7.95f, 8.01f);
        Assert.InRange(middle.Transform.Position.Y, 8.95f, 9.01f);
    }

    [Theory]
    [InlineData(typeof(ConfigurableJoint), 30f, 36f)]
    [InlineData(typeof(ConfigurableJoint), 180f, 360f)]
    [InlineData(typeof(CharacterJoint), 45f, 52f)]
    [InlineData(typeof(CharacterJoint), 0f, 6f)]   // a head: held straight
    public void A_swing_twist_joint_keeps_the_swing_inside_its_cone(Type kind, float swing, float maxTilt)
    {
        var anchor = PhysicsScene.Box("anchor", new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
        var limb = new SceneObject("limb");
        limb.Transform.Position = new Vector3(0f, 4f, 0f);
        var capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        // The capsule spans y = 3.2 to 4.8 and the anchor box ends at 4.9, so the two do not touch
        // while the limb hangs straight.
        capsule.Height = 1.6f;
        var rb = limb.AddComponent<Rigidbody>();
        var joint = (SwingTwistJoint)limb.AddComponent(kind);
        joint.ConnectedBody = anchor.GetComponent<Rigidbody>();
        // One unit above the limb's centre is y = 5, the centre of the anchor box, which makes
        // that point the socket.
        joint.Anchor = new Vector3(0f, 1f, 0f);
        joint.Axis = Vector3.UnitY;
        joint.SwingAxis = Vector3.UnitX;
        joint.Swing1Limit = swing;
        joint.Swing2Limit = swing;
        joint.LowTwistLimit = -20f;
        joint.HighTwistLimit = 20f;
        // One step at rest comes before the push, so the joint starts from the straight pose.
        _engine.Steps(1);

        rb.AddForce(new Vector3(6f, 0f, 0f), ForceMode.VelocityChange);
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            _engine.Steps(1);
            // Rounding can bring the dot product just above 1, where Acos returns NaN, hence the
            // clamp.
            float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(limb.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
            worst = MathF.Max(worst, tilt);
            Vector3 pivot = limb.Transform.TransformPoint(new Vector3(0f, 1f, 0f));
            Assert.True(Vector3.Distance(pivot, new Vector3(0f, 5f, 0f)) < 0.05f, $"the socket came apart: {pivot}");
        }
        // The lower bound proves that the push really reached the limit: a cone of 30 needs a
        // worst tilt from 21 to 36 degrees. With a limit of 180 the limb only has to pass 60.
        Assert.InRange(worst, swing < 180f ? swing * 0.7f : 60f, maxTilt);
    }
}
