/*
 * Checks how rigid bodies, colliders and transforms act on one another: resting, collision
 * reports, kinematic motion, constraints, damping, time scaling and which body owns a collider. A
 * test builds its scene through PhysicsScene, advances it with the fixture and then reads
 * transforms, bodies or ray casts. A pose written to a Transform reaches the physics world only
 * with the next step or Physics.SyncTransforms, and a step writes the simulated pose back, so the
 * order of writing, syncing and casting matters throughout. Steps counts fixed steps of 0.02 s
 * unless a test changes that, while Frame runs whole frames and so obeys the time scale.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.PhysicsTests;

// Inside the namespace, so that the Physics class wins over the namespace of the same name.
using Bastionfray.Engine.Physics;

public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// fixture, which Dispose ends.
    /// </summary>
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void StackOfTenBoxesOnStaticFloor_ComesToRestAndSleeps()
    {
        PhysicsScene.Floor();
        // The centres are exactly one box height apart, from 0.5 up to 9.5, so the stack starts in
        // contact without gaps or overlap.
        var boxes = Enumerable.Range(0, 10)
            .Select(i => PhysicsScene.Box($"box{i}", new Vector3(0f, 0.5f + i * 1.0f, 0f)).GetComponent<Rigidbody>()!)
            .ToArray();

        bool asleep = _engine.Host.RunUntil(() => boxes.All(b => b.IsSleeping), 60 * 20);

        Assert.True(asleep, "the stack never fell asleep");
        for (int i = 0; i < boxes.Length; i++)
        {
            Vector3 p = boxes[i].Transform.Position;
            // The range is lopsided because a loaded stack may sink a little but should hardly
            // rise: the top box, i = 9, may end between 9.35 and 9.55.
            Assert.InRange(p.Y, 0.5f + i - 0.15f, 0.5f + i + 0.05f);
            Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.25f);
        }
        Assert.Empty(_engine.Errors);
    }

    [Fact]
    public void KinematicBlockHitByDynamicBlock_StaysAndReportsPositiveImpulse()
    {
        var wall = PhysicsScene.Box("wall", new Vector3(0f, 1f, 0f), kinematic: true);
        var recorder = wall.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Box("ball", new Vector3(-3f, 1f, 0f), gravity: false, mass: 2f);
        var ballBody = ball.GetComponent<Rigidbody>()!;
        // The facing sides are 2 m apart, so at 8 m/s they meet after 0.25 s, between the 12th and
        // 13th step. The 40 steps leave time for the stop as well.
        ballBody.Velocity = new Vector3(8f, 0f, 0f);

        _engine.Steps(40);

        // Compared exactly, since a kinematic body must not give way even slightly.
        Assert.Equal(new Vector3(0f, 1f, 0f), wall.Transform.Position);
        Assert.Equal(Quaternion.Identity, wall.Transform.Rotation);
        // Exactly one enter event is allowed; a contact that lasts must not be reported as a new
        // one.
        var enter = Assert.Single(recorder.Events, e => e.Kind == "CollisionEnter");
        Assert.Same(ball.GetComponent<BoxCollider>(), enter.Collision!.Collider);
        Assert.Same(ballBody, enter.Collision.Rigidbody);
        // Stopping 2 kg at 8 m/s takes an impulse of about 16, so the limit of 1 only rules out a
        // missing or negligible value.
        Assert.True(enter.Collision.Impulse.Length() > 1f, $"impulse {enter.Collision.Impulse}");
        Assert.True(enter.Collision.ContactCount > 0);
        // The ball comes from negative x, so a normal along +x points from the ball into the wall,
        // whose recorder receives the event.
        Assert.All(enter.Collision.Contacts, c => Assert.True(c.Normal.X > 0.9f, $"normal {c.Normal} should face the wall"));
        // The value is the receiver's velocity minus the other body's: 0 - 8 = -8. It is the speed
        // before the impact, not what is left after it.
        Assert.InRange(enter.Collision.RelativeVelocity.X, -8.5f, -7.5f);
        Assert.True(ballBody.Velocity.X < 1f, "the ball should have been stopped");
    }

    [Fact]
    public void KinematicBlockSwitchedToDynamic_Falls()
    {
        PhysicsScene.Floor();
        var block = PhysicsScene.Box("block", new Vector3(0f, 5f, 0f), kinematic: true);
        var rb = block.GetComponent<Rigidbody>()!;
        // The body is put to sleep on purpose, so that the switch to dynamic has to wake it as
        // well as change its kind.
        rb.Sleep();
        _engine.Steps(20);
        Assert.Equal(5f, block.Transform.Position.Y);

        rb.IsKinematic = false;
        _engine.Steps(100);

        Assert.InRange(block.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void TransformsAndBodies_StayInSyncBothWays()
    {
        var block = PhysicsScene.Box("block", new Vector3(0f, 0f, 0f), kinematic: true);
        var rb = block.GetComponent<Rigidbody>()!;

        block.Transform.Position = new Vector3(5f, 0f, 0f);
        // Nothing has synced since the transform was written, so the ray must still find the new
        // place empty.
        Assert.False(Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, 10f), "the body moves with the next sync, not before");
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        // The ray starts at y = 5 and meets the top of the unit box at 0.5, hence 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(5f, 0f, 0f), rb.Position);

        var falling = PhysicsScene.Box("falling", new Vector3(0f, 10f, 0f));
        _engine.Steps(10);
        Assert.True(falling.Transform.Position.Y < 9.9f, "the step writes the pose back");
        Assert.Equal(falling.GetComponent<Rigidbody>()!.Position, falling.Transform.Position);

        falling.Transform.Position = new Vector3(0f, 20f, 0f);
        _engine.Steps(1);
        // Ten steps of falling had left the body just below 10. Ending near 20 shows that the step
        // started from the written pose and did not overwrite it with the old one, while the body
        // goes on falling.
        Assert.InRange(falling.Transform.Position.Y, 19.5f, 20f);
    }

    [Theory]
    [InlineData("its own transform")]
    [InlineData("a parent without a body")]
    [InlineData("a child collider of a rigidbody")]
    [InlineData("the second collider of a static object")]
    [InlineData("a collider moved to another object")]
    public void SyncTransforms_MovesTheBodyOfEveryTransformThatMoved(string how)
    {
        // Each case leaves one collider at the origin and moves it 5 m along x without a step.
        var parent = new SceneObject("parent");
        // The object that carries the collider and the transform that gets written are kept apart,
        // because in the parent case they differ.
        SceneObject moved;
        Transform mover;
        switch (how)
        {
            case "its own transform":
                moved = PhysicsScene.Box("moved", Vector3.Zero, body: false);
                mover = moved.Transform;
                break;
            case "a parent without a body":
                moved = PhysicsScene.Box("moved", Vector3.Zero, body: false);
                moved.Transform.SetParent(parent.Transform, true);
                mover = parent.Transform;
                break;
            case "a child collider of a rigidbody":
                // The holder's own collider sits at y = -20, while the rays below end at y = -5,
                // so only the child can be hit.
                var holder = PhysicsScene.Box("holder", new Vector3(0f, -20f, 0f), kinematic: true);
                moved = new SceneObject("moved");
                moved.Transform.SetParent(holder.Transform, false);
                moved.Transform.Position = Vector3.Zero;
                moved.AddComponent<BoxCollider>();
                mover = moved.Transform;
                break;
            case "the second collider of a static object":
                moved = PhysicsScene.Box("moved", Vector3.Zero, body: false);
                // The first collider is shifted 30 m along z, out of the ray's way, so a hit
                // proves that the second one was moved too.
                moved.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0f, 30f);
                moved.AddComponent<BoxCollider>();
                mover = moved.Transform;
                break;
            default:
                var first = PhysicsScene.Box("first", new Vector3(0f, -20f, 0f), kinematic: true);
                moved = new SceneObject("moved");
                moved.Transform.SetParent(first.Transform, false);
                // The collider is added while it is under a rigidbody and only then moved below a
                // parent without one. The sync has to follow it to its new owner rather than the
                // first body.
                moved.AddComponent<BoxCollider>();
                moved.Transform.SetParent(parent.Transform, false);
                moved.Transform.Position = Vector3.Zero;
                mover = moved.Transform;
                break;
        }
        Physics.SyncTransforms();
        // A baseline: without it, the later miss at the origin could mean that the collider was
        // never there.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f), $"{how}: the collider starts at the origin");

        mover.Position += new Vector3(5f, 0f, 0f);
        Physics.SyncTransforms();

        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f), $"{how}: the old place is empty");
        Assert.True(Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f), $"{how}: the collider moved");
        Assert.Same(moved, hit.Collider.SceneObject);
    }

    [Fact]
    public void KinematicMovePosition_PushesDynamicBodyDuringTheStep()
    {
        PhysicsScene.Floor();
        var pusher = PhysicsScene.Box("pusher", new Vector3(-2f, 0.5f, 0f), kinematic: true);
        var crate = PhysicsScene.Box("crate", new Vector3(0f, 0.5f, 0f));
        var rb = pusher.GetComponent<Rigidbody>()!;

        for (int i = 1; i <= 60; i++)
        {
            // The pusher advances 0.05 per step, which is 2.5 m/s. The sides start 1 m apart, so
            // it touches the crate after about 20 steps and pushes for the remaining 40.
            rb.MovePosition(new Vector3(-2f + i * 0.05f, 0.5f, 0f));
            _engine.Steps(1);
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        // The pusher ends at x = 1, so a crate in front of it has its centre near 2; 1.8 leaves
        // room for some overlap.
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
        // The motion given by MovePosition lasts for its step only and leaves no velocity on the
        // body.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0)]
    [InlineData(RigidbodyConstraints.FreezePosition, 0)]
    [InlineData(RigidbodyConstraints.None, 1)]
    public void FreezeConstraints_HoldTheAxis(RigidbodyConstraints constraints, int moves)
    {
        var block = PhysicsScene.Box("block", Vector3.Zero, gravity: false);
        var rb = block.GetComponent<Rigidbody>()!;
        rb.Constraints = constraints;
        // 5 m/s over ten steps of 0.02 s is about 1 m, well past the 0.5 m that tells a free axis
        // from a frozen one.
        rb.AddForce(new Vector3(5f, 0f, 0f), ForceMode.VelocityChange);
        _engine.Steps(10);
        Assert.Equal(moves == 1, block.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void TimeScaleZero_StopsTheStep_AndFixedDeltaChangeTakesEffectAtOnce()
    {
        var block = PhysicsScene.Box("block", new Vector3(0f, 100f, 0f));
        _engine.Steps(5);
        Vector3 before = block.Transform.Position;
        Time.TimeScale = 0f;
        // Frame is used instead of Steps because it is the running of frames that the time scale
        // must hold back.
        _engine.Frame(30);
        Assert.Equal(before, block.Transform.Position);

        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.01f;
        int steps = PhysicsSystem.Current.StepCount;
        _engine.Frame(6);   // 0.1 s of frames
        // 0.1 s at 0.01 s a step gives 10 steps, with one either way for time carried over between
        // frames. The former step of 0.02 s would give only about 5.
        Assert.InRange(PhysicsSystem.Current.StepCount - steps, 9, 11);
    }

    [Fact]
    public void GravityOffAndDamping_ShapeTheMotion()
    {
        Physics.Gravity = new Vector3(0f, -20f, 0f);
        var floating = PhysicsScene.Box("floating", new Vector3(0f, 10f, 0f), gravity: false);
        var falling = PhysicsScene.Box("falling", new Vector3(5f, 10f, 0f));
        var damped = PhysicsScene.Box("damped", new Vector3(10f, 10f, 0f), gravity: false);
        var dampedBody = damped.GetComponent<Rigidbody>()!;
        dampedBody.LinearDamping = 2f;
        dampedBody.Velocity = new Vector3(0f, 0f, 10f);

        _engine.Steps(25);   // 0.5 s

        Assert.Equal(10f, floating.Transform.Position.Y);
        // Half of 20 times 0.5 squared is 2.5 m, so the box should be near 7.5. Moving in 25
        // separate steps shifts that by about 0.1, which the tolerance covers.
        Assert.InRange(falling.Transform.Position.Y, 10f - 0.5f * 20f * 0.25f - 0.3f, 10f - 0.5f * 20f * 0.25f + 0.3f);
        // Each step divides the velocity by 1 + 0.02 * 2 = 1.04, so 25 steps leave about 3.75 of
        // the 10. Two decimals are enough to tell this from a continuous decay, which would give
        // 3.68.
        float expected = 10f * MathF.Pow(1f / (1f + 0.02f * 2f), 25);
        Assert.Equal(expected, dampedBody.Velocity.Z, 2);
    }

    [Fact]
    public void CentreOfMass_FollowsOffsetColliders_AndSeveralCollidersShareOneBody()
    {
        var so = new SceneObject("dumbbell");
        var a = so.AddComponent<BoxCollider>();
        a.Center = new Vector3(-1f, 0f, 0f);
        var b = so.AddComponent<SphereCollider>();
        b.Center = new Vector3(2f, 0f, 0f);
        b.Radius = 0.1f;
        // The body is added after the colliders, so it has to take over those already on the
        // object.
        var rb = so.AddComponent<Rigidbody>();

        Assert.Same(rb, a.AttachedRigidbody);
        Assert.Same(rb, b.AttachedRigidbody);
        // The small sphere has about 0.004 of the box's volume, so with mass shared by volume the
        // centre lies near -0.987. A plain average of the two centres would give 0.5.
        Assert.InRange(rb.WorldCenterOfMass.X, -1f, -0.9f);
        Assert.Equal(new Vector3(2f, 0f, 0f), b.Bounds.Center);

        // No step or sync follows, so the colliders must be released and still be hit by rays at
        // once.
        EngineObject.Destroy(rb);
        Assert.Null(a.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, 10f), "colliders stay as static ones");
    }

    [Fact]
    public void ColliderMovedUnderAnotherParent_JoinsThatParentsBody()
    {
        var holder = PhysicsScene.Box("holder", new Vector3(0f, 5f, 0f), gravity: false);
        var loose = PhysicsScene.Box("loose", new Vector3(3f, 5f, 0f), body: false);
        var collider = loose.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedRigidbody);

        loose.Transform.SetParent(holder.Transform);
        // The change of parent is picked up by the sync; below, after the parent is taken away, a
        // step does the same work.
        Physics.SyncTransforms();
        Assert.Same(holder.GetComponent<Rigidbody>(), collider.AttachedRigidbody);

        loose.Transform.SetParent(null);
        _engine.Steps(1);
        Assert.Null(collider.AttachedRigidbody);
        // The box is still found at x = 3, so it kept its world position through both changes of
        // parent.
        Assert.True(Physics.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Same(collider, hit.Collider);
    }
}
