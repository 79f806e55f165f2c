/*
 * Checks that the physics world stops running its solver once the bodies in it have come to rest,
 * and that a real disturbance starts it again. Three of the tests begin from RestingScene, which
 * builds a box on a kinematic pillar and waits until nothing is active. From there a test either
 * reads PhysicsSystem.SolvedSteps before and after some steps, or disturbs the scene and looks at
 * where the box ends up. The counter has to be read after the scene has settled, because the
 * settling itself is solved. The last two tests use a lone kinematic block instead.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Engine.Tests.PhysicsTests;

/// <summary>A world whose bodies all rest skips the solver; anything that should wake a body still does.</summary>
public sealed class RestingTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>A box resting on a kinematic pillar, everything asleep and the solver idle.</summary>
    (Rigidbody Box, SceneObject Pillar) RestingScene()
    {
        // The pillar is 2 high and centred at y = 1, so its top is at 2 and a unit box centred at
        // 2.5 just touches it. Nothing has to drop before it can rest.
        PhysicsScene.Floor();
        SceneObject pillar = PhysicsScene.Box("pillar", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), kinematic: true);
        Rigidbody box = PhysicsScene.Box("box", new Vector3(0f, 2.5f, 0f)).GetComponent<Rigidbody>()!;
        // Both conditions are needed: the box can sleep while another body is still in the active
        // set, and the solver would then still have work.
        Assert.True(_engine.Host.RunUntil(() => box.IsSleeping && PhysicsSystem.Current.JWorld.RigidBodies.Active.Length == 0, 60 * 20), "the scene never came to rest");
        _engine.Steps(2);
        return (box, pillar);
    }

    [Fact]
    public void RestingWorld_TakesStepsWithoutSolving()
    {
        (Rigidbody box, _) = RestingScene();
        PhysicsSystem system = PhysicsSystem.Current;
        int solved = system.SolvedSteps;

        _engine.Steps(30);

        // Strict equality: a single solved step among the thirty would fail the test.
        Assert.Equal(solved, system.SolvedSteps);
        Assert.InRange(box.Transform.Position.Y, 2.4f, 2.55f);
    }

    /// <summary>
    /// The flag says whether the solver is expected to run again. The first two rows write a
    /// transform without changing its value, which must not count as movement.
    /// </summary>
    public static TheoryData<string, bool> Touches => new()
    {
        { "pillar set to its own pose", false },
        { "pillar's parent set to its own pose", false },
        { "pillar moved by a millimetre", true },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void RestingWorld_SolvesAgainOnlyWhenATransformReallyMoved(string how, bool solves)
    {
        var stand = new SceneObject("stand");
        (_, SceneObject pillar) = RestingScene();
        // The pillar gets a parent without a body, so that one case can write to the parent only.
        // The two steps that follow absorb the reparenting before the counter is read.
        pillar.Transform.SetParent(stand.Transform, true);
        _engine.Steps(2);
        PhysicsSystem system = PhysicsSystem.Current;
        int solved = system.SolvedSteps;

        for (int i = 0; i < 20; i++)
        {
            switch (how)
            {
                case "pillar set to its own pose": pillar.Transform.SetPositionAndRotation(pillar.Transform.Position, pillar.Transform.Rotation); break;
                case "pillar's parent set to its own pose": stand.Transform.LocalPosition = stand.Transform.LocalPosition; break;
                // Even rounds add a millimetre and odd rounds take it away, so the pose differs in
                // each round while the pillar stays under the box.
                case "pillar moved by a millimetre": pillar.Transform.Position += new Vector3(i % 2 == 0 ? 0.001f : -0.001f, 0f, 0f); break;
            }
            _engine.Steps(1);
        }

        Assert.Equal(solves, system.SolvedSteps > solved);
    }

    public static TheoryData<string> Wakers => new() { "impulse", "velocity", "force", "support destroyed", "support moved away", "support made dynamic", "box moved sideways" };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void RestingBox_WokenAnyWay_FallsAgain(string how)
    {
        (Rigidbody box, SceneObject pillar) = RestingScene();
        switch (how)
        {
            case "impulse": box.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse); break;
            case "velocity": box.Velocity = new Vector3(4f, 0f, 0f); break;
            case "force": box.AddForce(new Vector3(400f, 0f, 0f)); break;
            case "support destroyed": EngineObject.Destroy(pillar); break;
            case "support moved away": pillar.Transform.Position += new Vector3(3f, 0f, 0f); break;
            // The body is made dynamic first so that the push acts on it; 20 m/s along z then
            // carries the pillar out from under the box.
            case "support made dynamic": pillar.GetComponent<Rigidbody>()!.IsKinematic = false; pillar.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, 20f), ForceMode.VelocityChange); break;
            case "box moved sideways": box.Transform.Position += new Vector3(3f, 0f, 0f); break;
        }

        _engine.Steps(150);

        // A unit box lying on the floor has its centre at 0.5. One still standing on the pillar
        // would be at 2.5, so this range proves that it fell.
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Empty(_engine.Errors);
    }

    [Fact]
    public void RestingKinematicBody_StillFollowsMovePosition()
    {
        Rigidbody block = PhysicsScene.Box("block", Vector3.Zero, kinematic: true).GetComponent<Rigidbody>()!;
        // The block must be asleep before the first MovePosition, or the test would not show that
        // a resting body still obeys it.
        Assert.True(_engine.Host.RunUntil(() => block.IsSleeping, 60 * 5), "the kinematic block never rested");
        _engine.Steps(5);

        for (int i = 1; i <= 10; i++)
        {
            block.MovePosition(new Vector3(0.1f * i, 0f, 0f));
            _engine.Steps(1);
        }

        // Ten targets 0.1 apart end at x = 1.
        Assert.InRange(block.Transform.Position.X, 0.95f, 1.05f);
    }

    [Fact]
    public void KinematicBodyPlacedByItsTransform_RestsAlmostAtOnce()
    {
        SceneObject block = PhysicsScene.Box("block", Vector3.Zero, kinematic: true);
        _engine.Steps(2);
        // The jump of 3 m is a placement, not a motion: it must not keep the block awake beyond
        // the ten steps below.
        block.Transform.Position = new Vector3(0f, 3f, 0f);

        _engine.Steps(10);

        Assert.True(block.GetComponent<Rigidbody>()!.IsSleeping);
    }
}
