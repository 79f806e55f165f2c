/*
 * Checks which trigger and collision callbacks reach listeners, how often, and with which other
 * collider. Most tests build a small scene, attach a ContactRecorder, step the engine, make one
 * change and then compare the recorded counts before and after. Counts over a fixed number of
 * steps are exact where bodies rest, since each held overlap must report one stay per step.
 * Exceptions thrown by listeners are expected in the fixture's error list, which is why several
 * tests end by looking at it.
 */
using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.PhysicsTests;

// Inside the namespace, so that the Physics class wins over the namespace of the same name.
using Bastionfray.Engine.Physics;

public sealed class CallbackTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Trigger_ReportsEnterAndExit_WithoutChangingTheOtherBodysMotion()
    {
        // The zone spans -1 to 1 along X and has no body, so the ball coming from -3 is the only
        // thing that moves.
        var zone = PhysicsScene.Box("zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneRecorder = zone.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere("ball", new Vector3(-3f, 0f, 0f));
        var rb = ball.GetComponent<Rigidbody>()!;
        // Gravity would bend the path, and the velocity is compared without any tolerance below.
        rb.UseGravity = false;
        rb.AngularDamping = 0f;
        var ballRecorder = ball.AddComponent<ContactRecorder>();
        rb.Velocity = new Vector3(5f, 0f, 0f);

        _engine.Steps(60);   // 1.2 s: through the 2 m zone and out

        Assert.Equal(new Vector3(5f, 0f, 0f), rb.Velocity);
        // 60 steps of 0.02 s at 5 m/s are 6 m, from -3 to 3, well clear of the zone on the far
        // side.
        Assert.Equal(-3f + 5f * 1.2f, ball.Transform.Position.X, 2);
        Assert.Equal(1, zoneRecorder.Count("TriggerEnter"));
        Assert.Equal(1, zoneRecorder.Count("TriggerExit"));
        Assert.Equal(1, ballRecorder.Count("TriggerEnter"));
        Assert.Equal(1, ballRecorder.Count("TriggerExit"));
        // The first event on each side is the enter, and it must name the collider opposite, not
        // the receiver's own.
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneRecorder.Events[0].Other);
        Assert.Same(zone.GetComponent<BoxCollider>(), ballRecorder.Events[0].Other);
        Assert.InRange(zoneRecorder.Count("TriggerStay"), 25, 32);   // 3 m of overlap at 5 m/s
        Assert.Equal(0, zoneRecorder.Count("CollisionEnter"));
    }

    [Theory]
    [InlineData("place a kinematic crate in", true)]
    [InlineData("place a static block in", true)]
    [InlineData("drop a ball in", true)]
    [InlineData("stop ignoring the layer pair", true)]
    [InlineData("ignore the layer pair", false)]
    [InlineData("move the crate to an ignored layer", false)]
    [InlineData("ignore the collider pair", false)]
    [InlineData("exclude the zone's layer", false)]
    [InlineData("turn the crate's collisions off", false)]
    public void ATriggerAtRest_NoticesWhatMovesInOrStopsCounting_AfterLongQuiet(string change, bool enters)
    {
        // A resting zone inside a castle of resting blocks: the change comes after many quiet steps.
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), kinematic: true);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var recorder = zone.AddComponent<ContactRecorder>();
        // Eight blocks in a row from -1.5 to 1.3, inside the zone with a gap of 0.1 between
        // neighbours. They stay put throughout, so the checks at the end can tell whether a change
        // elsewhere disturbs their overlaps.
        for (int i = 0; i < 8; i++) PhysicsScene.Box("block" + i, new Vector3(-1.5f + i * 0.4f, -1.5f, 0f), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true);
        // In this case the crate is inside from the start but its layer pair is ignored, so it
        // enters without moving once the pair counts again.
        bool ignored = change == "stop ignoring the layer pair";
        if (ignored) Physics.IgnoreLayerCollision(0, 5);
        // The crate waits far outside when something is to enter, and starts inside when it is to
        // be made to leave.
        var crate = PhysicsScene.Box("crate", enters && !ignored ? new Vector3(10f, 0f, 0f) : new Vector3(1f, 1f, 0f), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true, layer: 5);
        var block = PhysicsScene.Box("block", new Vector3(-10f, 0f, 0f), new Vector3(0.3f, 0.3f, 0.3f), body: false);
        PhysicsScene.Floor();
        var ball = PhysicsScene.Sphere("ball", new Vector3(1f, 6f, 0f), 0.2f);
        // Kinematic, so that it hangs above the zone until the change lets it fall.
        ball.GetComponent<Rigidbody>()!.IsKinematic = true;
        Collider crateCollider = crate.GetComponent<BoxCollider>()!;
        _engine.Steps(20);
        // The names are matched exactly, which leaves block0 to block7 out of the count. This
        // proves the starting state: nothing has entered yet in the entering cases, and just the
        // crate has in the others.
        int before = recorder.Events.Count(e => e.Kind == "TriggerEnter" && e.Other!.Name is "crate" or "block" or "ball");
        Assert.Equal(enters ? 0 : 1, before);

        switch (change)
        {
            case "place a kinematic crate in": crate.Transform.Position = new Vector3(1f, 1f, 0f); break;
            case "place a static block in": block.Transform.Position = new Vector3(1f, 0f, 1f); break;
            case "drop a ball in": ball.GetComponent<Rigidbody>()!.IsKinematic = false; break;
            case "stop ignoring the layer pair": Physics.IgnoreLayerCollision(0, 5, false); break;
            case "ignore the layer pair": Physics.IgnoreLayerCollision(0, 5); break;
            case "move the crate to an ignored layer":
                // Ignoring the pair comes first and is given steps to settle. The crate is still
                // on layer 5 then, so its later move to layer 6 is what must end the overlap.
                Physics.IgnoreLayerCollision(0, 6);
                _engine.Steps(5);
                crate.Layer = 6;
                break;
            case "ignore the collider pair": Physics.IgnoreCollision(zone.GetComponent<BoxCollider>()!, crateCollider); break;
            // A mask with one bit for each layer; bit 0 is the zone's.
            case "exclude the zone's layer": crateCollider.ExcludeLayers = 1 << 0; break;
            case "turn the crate's collisions off": crate.GetComponent<Rigidbody>()!.DetectCollisions = false; break;
        }
        // 80 steps are 1.6 s, enough for the ball to fall the 4 m or so into the zone; the other
        // changes need far less.
        _engine.Steps(80);

        string name = change == "place a static block in" ? "block" : change == "drop a ball in" ? "ball" : "crate";
        // Counted over the whole run, so one enter is right for both kinds of case: it came before
        // the change where the crate leaves, and after it where something comes in.
        Assert.Equal(1, recorder.Events.Count(e => e.Kind == "TriggerEnter" && e.Other!.Name == name));
        Assert.Equal(enters ? 0 : 1, recorder.Events.Count(e => e.Kind == "TriggerExit" && e.Other!.Name == name));
        // Each of the eight blocks has entered once in all. A second enter would mean that the
        // change made the zone forget overlaps it already held.
        Assert.Equal(8, recorder.Events.Count(e => e.Kind == "TriggerEnter" && e.Other!.Name.StartsWith("block", StringComparison.Ordinal) && e.Other.Name != "block"));
        Assert.Equal(0, recorder.Events.Count(e => e.Kind == "TriggerExit" && e.Other!.Name != name));
    }

    [Theory]
    [InlineData("destroy it")]
    [InlineData("disable its collider")]
    [InlineData("place it outside")]
    public void OverlapsHeldAtRest_StayEachStep_AndOnlyTheOneThatLeavesExits(string change)
    {
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var recorder = zone.AddComponent<ContactRecorder>();
        var blocks = new SceneObject[3];
        // Centred at -1, 0 and 1, all well inside the zone. The middle one is the one that leaves,
        // so a neighbour remains on either side.
        for (int i = 0; i < blocks.Length; i++) blocks[i] = PhysicsScene.Box("block" + i, new Vector3(-1f + i, 0f, 0f), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true);
        _engine.Steps(40);   // long past the blocks' rest
        int stays = recorder.Count("TriggerStay");
        _engine.Steps(10);
        // Three blocks over ten steps make 30 stays.
        Assert.Equal(stays + 30, recorder.Count("TriggerStay"));

        switch (change)
        {
            case "destroy it": EngineObject.Destroy(blocks[1]); break;
            case "disable its collider": blocks[1].GetComponent<BoxCollider>()!.Enabled = false; break;
            case "place it outside": blocks[1].Transform.Position = new Vector3(10f, 0f, 0f); break;
        }
        // Gives the exit time to arrive before the stays are counted afresh.
        _engine.Steps(2);
        stays = recorder.Count("TriggerStay");
        _engine.Steps(10);

        Assert.Equal(3, recorder.Count("TriggerEnter"));
        // The exit must still name the block that left, even when the block has been destroyed.
        Assert.Equal("block1", Assert.Single(recorder.Events, e => e.Kind == "TriggerExit").Other!.Name);
        // Two blocks are left, so ten steps add 20 stays. The three enters above show that these
        // two did not enter again.
        Assert.Equal(stays + 20, recorder.Count("TriggerStay"));
    }

    [Fact]
    public void OverlapsHeldAtRest_ReachListenersAddedAndRemovedMeanwhile()
    {
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var blocks = new SceneObject[3];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = PhysicsScene.Box("block" + i, new Vector3(-1f + i, 0f, 0f), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true);
        _engine.Steps(120);   // long past the bodies' sleep: the zone holds all three without looking at them

        // Joins an overlap that began long before, and must still hear one stay for each step from
        // here on.
        var late = blocks[1].AddComponent<ContactRecorder>();
        _engine.Steps(10);
        Assert.Equal(10, late.Count("TriggerStay"));
        Assert.All(late.Events, e => Assert.Equal("zone", e.Other!.Name));

        var listener = zone.AddComponent<ContactRecorder>();
        // Destroys the recorder alone. The block stays in the zone, so the new listener there
        // still hears from three blocks, 30 stays in ten steps, while the removed one keeps its
        // ten.
        EngineObject.Destroy(late);
        _engine.Steps(10);
        Assert.Equal(10, late.Count("TriggerStay"));
        Assert.Equal(30, listener.Count("TriggerStay"));
    }

    [Theory]
    [InlineData("shrink the zone")]
    [InlineData("move the crate")]
    public void ABodyRestingInATrigger_StaysEachStep_UntilTheShapeOrPoseLeavesIt(string change)
    {
        // The crate sits in a corner of the sphere's box: its own box stays in reach after either change,
        // so only the exact shape test can tell it has left.
        var zone = PhysicsScene.Sphere("zone", Vector3.Zero, 1.5f, body: false, trigger: true);
        var recorder = zone.AddComponent<ContactRecorder>();
        // The crate's nearest corner is at (0.85, 0.85), about 1.20 from the centre and so inside
        // the radius of 1.5. Shrinking the radius to 1 leaves that corner outside, though 0.85 is
        // still within the sphere's box. Moving the crate puts the corner at 1.25 on each axis,
        // about 1.77 away, with 1.25 still within 1.5.
        var crate = PhysicsScene.Box("crate", new Vector3(0.9f, 0.9f, 0f), new Vector3(0.1f, 0.1f, 0.1f), kinematic: true);

        _engine.Steps(6);
        Assert.Equal(1, recorder.Count("TriggerEnter"));
        // Six steps hold one enter and then the stays: five if the enter came on the first step,
        // four if on the second.
        Assert.InRange(recorder.Count("TriggerStay"), 4, 5);

        if (change == "shrink the zone") zone.GetComponent<SphereCollider>()!.Radius = 1f;
        else crate.Transform.Position = new Vector3(1.3f, 1.3f, 0f);
        // Taken after the change but before the next step, so a single stay reported after leaving
        // fails the test.
        int stays = recorder.Count("TriggerStay");
        _engine.Steps(3);

        Assert.Equal(1, recorder.Count("TriggerExit"));
        Assert.Equal(stays, recorder.Count("TriggerStay"));
        Assert.Same(crate.GetComponent<BoxCollider>(), recorder.Events[^1].Other);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void ABallLandingOnTheFloor_EntersOnce_EvenWhenItSlidesOnAtSpeed(float speed)
    {
        // The sliding ball covers about 12 m in the 60 steps and must not run off the edge, which
        // would end the contact.
        PhysicsScene.Floor(400f);
        var ball = PhysicsScene.Sphere("ball", new Vector3(0f, 3f, 0f));
        var recorder = ball.AddComponent<ContactRecorder>();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, speed);
        _engine.Steps(60);
        // Sliding moves the contact point all the time; that must count as one lasting contact and
        // not as a series of new ones.
        Assert.Equal(1, recorder.Count("CollisionEnter"));
        ContactPoint contact = recorder.Events.First(e => e.Kind == "CollisionEnter").Collision!.GetContact(0);
        Assert.InRange(contact.Point.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void DestroyingObjectsInsideCallbacks_IsSafe_AndLaterReceiversAreSkipped()
    {
        PhysicsScene.Floor();
        // All four start at the same height, so they are due to land together and their enters
        // fall due in the same step.
        var boxes = Enumerable.Range(0, 4).Select(i => PhysicsScene.Box($"b{i}", new Vector3(i * 2f, 1f, 0f))).ToArray();
        var recorders = boxes.Select(b => b.AddComponent<ContactRecorder>()).ToArray();
        int calls = 0;
        foreach (ContactRecorder r in recorders)
            r.OnEvent = (kind, _) =>
            {
                if (kind != "CollisionEnter") return;
                calls++;
                // Destroys the receiver itself along with the boxes whose callbacks may still be
                // waiting.
                foreach (SceneObject b in boxes) EngineObject.Destroy(b);
            };

        _engine.Steps(60);

        // The first enter destroys all the boxes, so the other three must not be delivered.
        Assert.Equal(1, calls);
        Assert.All(boxes, b => Assert.False(b.IsAlive));
        Assert.Empty(_engine.Errors);
        // The ray starts at height 5 above the second box. The floor, 5 away, is an allowed hit; a
        // box left standing there would be hit about 4 away, below the limit of 4.5.
        Assert.False(Physics.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f) && hit.Distance < 4.5f);
    }

    // A moving body that has no shape in the world when it leaves it: the trigger resting elsewhere
    // sees no shape change and must not meet the body among last step's awake bodies.
    [Theory]
    [InlineData("has no collider")]
    [InlineData("had its collider switched off")]
    public void ABodyWithoutShapesLeavingTheWorld_WhileATriggerRests_StepsOnWithoutError(string body)
    {
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), kinematic: true);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        SceneObject ball = body == "has no collider" ? new SceneObject("ball") : PhysicsScene.Sphere("ball", new Vector3(10f, 0f, 0f));
        (ball.GetComponent<Rigidbody>() ?? ball.AddComponent<Rigidbody>()).Velocity = new Vector3(0f, 0f, 1f);
        _engine.Steps(3);
        // One case has no collider to begin with and skips this; the other loses its collider
        // while the body is moving.
        if (ball.GetComponent<SphereCollider>() is { } collider) collider.Enabled = false;
        _engine.Steps(3);

        // By now the body has taken part in several steps without a shape, which is the state in
        // which it has to leave.
        EngineObject.Destroy(ball);
        _engine.Steps(3);

        Assert.Empty(_engine.Errors);
    }

    [Fact]
    public void ListenersOnTheBodyObject_HearAboutChildColliders_AndExitFollowsDisabling()
    {
        PhysicsScene.Floor();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var child = new SceneObject("child", root.Transform);
        child.AddComponent<BoxCollider>();
        // The body and the recorder are on the root while the collider is on the child, so
        // contacts must be passed up to the body's object.
        root.AddComponent<Rigidbody>();
        var recorder = root.AddComponent<ContactRecorder>();

        _engine.Steps(5);
        Assert.Equal(1, recorder.Count("CollisionEnter"));
        Assert.True(recorder.Count("CollisionStay") > 0);

        // Switches off the child alone. The root with its listener stays active and has to hear
        // the exit, although the collider that made the contact is gone.
        child.SetActive(false);
        _engine.Steps(2);
        Assert.Equal(1, recorder.Count("CollisionExit"));
    }

    [Fact]
    public void AThrowingListener_IsLogged_AndOthersStillHearIt()
    {
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("box", new Vector3(0f, 0.6f, 0f));
        // Added ahead of the recorder, so that a round going in the order of adding meets the
        // failing listener first.
        box.AddComponent<Thrower>();
        var recorder = box.AddComponent<ContactRecorder>();

        // The box starts about 0.1 above the floor and lands after some 7 steps, well within the
        // 15.
        _engine.Steps(15);

        Assert.Equal(1, recorder.Count("CollisionEnter"));
        // The logged error must name the listener's type, so that the failing component can be
        // found.
        Assert.Contains(_engine.Errors, e => e.Contains("Thrower"));
    }

    /// <summary>
    /// Throws on every enter, to stand for a listener with a fault of its own.
    /// </summary>
    sealed class Thrower : Behaviour, ICollisionListener
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("listener failed");
    }
}
