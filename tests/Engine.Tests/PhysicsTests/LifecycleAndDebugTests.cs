/*
 * Checks that bodies and colliders in the simulation follow the life of their scene objects, that
 * interpolation smooths the shown pose, and that debug drawing records shapes and casts. The
 * lifecycle tests create, clone, deactivate or destroy an object and then ask the world at once,
 * by body count or raycast, with no step in between. The other two run frames through the fixture,
 * because both the shown pose and the list of casts change from frame to frame.
 */
using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.PhysicsTests;

// Inside the namespace, so that the Physics class wins over the namespace of the same name.
using Bastionfray.Engine.Physics;

public sealed class LifecycleAndDebugTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void ClonedTemplate_GetsItsOwnBody_WithTheTemplatesSettings()
    {
        Templates.Register("crate", () =>
        {
            var so = new SceneObject("crate");
            so.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
            var rb = so.AddComponent<Rigidbody>();
            rb.Mass = 3f;
            rb.UseGravity = false;
            return so;
        });
        // Registering a template must leave the simulation empty; bodies come only with instances.
        Assert.Equal(0, PhysicsSystem.Current.BodyCount);

        SceneObject a = Templates.Instantiate("crate");
        SceneObject b = SceneObject.Instantiate(a, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        // Only the first crate is set moving, so the zero velocity checked on its clone shows that
        // the two do not share a body.
        a.GetComponent<Rigidbody>()!.Velocity = Vector3.UnitY;

        var rb = b.GetComponent<Rigidbody>()!;
        Assert.Equal(2, PhysicsSystem.Current.BodyCount);
        Assert.Equal(3f, rb.Mass);
        Assert.False(rb.UseGravity);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Same(rb, b.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // x = 10.9 lies inside a box 2 wide centred on 10 but outside one of unit width, so a hit
        // proves that the collider's size was copied too.
        Assert.True(Physics.Raycast(new Vector3(10.9f, 5f, 0f), -Vector3.UnitY, 10f));

        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        // The count is read right after Destroy, so the bodies must be gone without waiting for a
        // step.
        Assert.Equal(0, PhysicsSystem.Current.BodyCount);
        Assert.False(Physics.Raycast(new Vector3(10.9f, 5f, 0f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void DeactivatingAnObject_TakesItsBodyOut_AndReactivatingRestoresIt()
    {
        var block = PhysicsScene.Box("block", Vector3.Zero, kinematic: true);
        block.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
        // The block moves while it is out of the simulation. At its old place it ended at x = 0.5,
        // so the ray at x = 1 hits only if the body returns at the new pose.
        block.Transform.Position = new Vector3(1f, 0f, 0f);
        block.SetActive(true);
        Assert.True(Physics.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Same(block.GetComponent<Rigidbody>(), hit.Rigidbody);

        // Here the object and its Rigidbody stay active; the collider alone must disappear from
        // queries.
        block.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void Interpolation_MovesTheTransformBetweenSteps()
    {
        var box = PhysicsScene.Box("box", new Vector3(0f, 50f, 0f));
        box.GetComponent<Rigidbody>()!.Interpolation = RigidbodyInterpolation.Interpolate;
        var plain = PhysicsScene.Box("plain", new Vector3(5f, 50f, 0f));
        // Both boxes are already falling when counting starts, so a frame without movement means
        // that no new pose was shown.
        _engine.Steps(20);

        int interpolatedMoves = 0, plainMoves = 0;
        for (int i = 0; i < 30; i++)
        {
            float y = box.Transform.Position.Y, plainY = plain.Transform.Position.Y;
            _engine.Frame();
            if (box.Transform.Position.Y < y) interpolatedMoves++;
            if (plain.Transform.Position.Y < plainY) plainMoves++;
        }
        Assert.Equal(30, interpolatedMoves);
        // 30 frames last half a second, which holds about 25 steps, so the plain box stands still
        // in about five of them.
        Assert.InRange(plainMoves, 22, 27);   // 60 frames a second, 50 steps
        // The shown pose trails the body by less than one step of its fall.
        Assert.InRange(box.Transform.Position.Y - box.GetComponent<Rigidbody>()!.Position.Y, 0f, 0.25f);
    }

    [Fact]
    public void DebugDraw_IsOffByDefault_AndListsCollidersAndThisFramesCasts()
    {
        PhysicsScene.Box("box", Vector3.Zero, body: false);
        // This cast is made while drawing is off and must leave no line behind.
        Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f);
        Assert.False(PhysicsDebug.Enabled);
        Assert.Empty(PhysicsDebug.CastLines);

        PhysicsDebug.Enabled = true;
        Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f);
        Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1f);
        var lines = new List<PhysicsDebugLine>();
        PhysicsDebug.CollectLines(lines);

        Assert.Contains(lines, l => l.Color == PhysicsDebug.HitColor && l.Start == new Vector3(0f, 5f, 0f));
        // A box is drawn as its 12 edges, in the static colour since it has no Rigidbody.
        Assert.Equal(12, lines.Count(l => l.Color == PhysicsDebug.StaticColor));
        Assert.NotEmpty(PhysicsDebug.CastLines);
        // A cast line lives for one frame, so the next frame must empty the list.
        _engine.Frame();
        Assert.Empty(PhysicsDebug.CastLines);
    }
}
