using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Engine.Tests.PhysicsTests;

public sealed class CallbackTests : IDisposable
{
    readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Trigger_ReportsEnterAndExit_WithoutChangingTheOtherBodysMotion()
    {
        var zone = PhysicsScene.Box("zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneRecorder = zone.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere("ball", new Vector3(-3f, 0f, 0f));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDamping = 0f;
        var ballRecorder = ball.AddComponent<ContactRecorder>();
        rb.Velocity = new Vector3(5f, 0f, 0f);

        m_Engine.Steps(60);   // 1.2 s: through the 2 m zone and out

        Assert.Equal(new Vector3(5f, 0f, 0f), rb.Velocity);
        Assert.Equal(-3f + 5f * 1.2f, ball.Transform.Position.X, 2);
        Assert.Equal(1, zoneRecorder.Count("TriggerEnter"));
        Assert.Equal(1, zoneRecorder.Count("TriggerExit"));
        Assert.Equal(1, ballRecorder.Count("TriggerEnter"));
        Assert.Equal(1, ballRecorder.Count("TriggerExit"));
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneRecorder.Events[0].Other);
        Assert.Same(zone.GetComponent<BoxCollider>(), ballRecorder.Events[0].Other);
        Assert.InRange(zoneRecorder.Count("TriggerStay"), 25, 32);   // 3 m of overlap at 5 m/s
        Assert.Equal(0, zoneRecorder.Count("CollisionEnter"));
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
        var crate = PhysicsScene.Box("crate", new Vector3(0.9f, 0.9f, 0f), new Vector3(0.1f, 0.1f, 0.1f), kinematic: true);

        m_Engine.Steps(6);
        Assert.Equal(1, recorder.Count("TriggerEnter"));
        Assert.InRange(recorder.Count("TriggerStay"), 4, 5);

        if (change == "shrink the zone") zone.GetComponent<SphereCollider>()!.Radius = 1f;
        else crate.Transform.Position = new Vector3(1.3f, 1.3f, 0f);
        int stays = recorder.Count("TriggerStay");
        m_Engine.Steps(3);

        Assert.Equal(1, recorder.Count("TriggerExit"));
        Assert.Equal(stays, recorder.Count("TriggerStay"));
        Assert.Same(crate.GetComponent<BoxCollider>(), recorder.Events[^1].Other);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void ABallLandingOnTheFloor_EntersOnce_EvenWhenItSlidesOnAtSpeed(float speed)
    {
        PhysicsScene.Floor(400f);
        var ball = PhysicsScene.Sphere("ball", new Vector3(0f, 3f, 0f));
        var recorder = ball.AddComponent<ContactRecorder>();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, speed);
        m_Engine.Steps(60);
        Assert.Equal(1, recorder.Count("CollisionEnter"));
        ContactPoint contact = recorder.Events.First(e => e.Kind == "CollisionEnter").Collision!.GetContact(0);
        Assert.InRange(contact.Point.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void DestroyingObjectsInsideCallbacks_IsSafe_AndLaterReceiversAreSkipped()
    {
        PhysicsScene.Floor();
        var boxes = Enumerable.Range(0, 4).Select(i => PhysicsScene.Box($"b{i}", new Vector3(i * 2f, 1f, 0f))).ToArray();
        var recorders = boxes.Select(b => b.AddComponent<ContactRecorder>()).ToArray();
        int calls = 0;
        foreach (ContactRecorder r in recorders)
            r.OnEvent = (kind, _) =>
            {
                if (kind != "CollisionEnter") return;
                calls++;
                foreach (SceneObject b in boxes) EngineObject.Destroy(b);
            };

        m_Engine.Steps(60);

        Assert.Equal(1, calls);
        Assert.All(boxes, b => Assert.False(b.IsAlive));
        Assert.Empty(m_Engine.Errors);
        Assert.False(Physics.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f) && hit.Distance < 4.5f);
    }

    [Fact]
    public void ListenersOnTheBodyObject_HearAboutChildColliders_AndExitFollowsDisabling()
    {
        PhysicsScene.Floor();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var child = new SceneObject("child", root.Transform);
        child.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        var recorder = root.AddComponent<ContactRecorder>();

        m_Engine.Steps(5);
        Assert.Equal(1, recorder.Count("CollisionEnter"));
        Assert.True(recorder.Count("CollisionStay") > 0);

        child.SetActive(false);
        m_Engine.Steps(2);
        Assert.Equal(1, recorder.Count("CollisionExit"));
    }

    [Fact]
    public void AThrowingListener_IsLogged_AndOthersStillHearIt()
    {
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("box", new Vector3(0f, 0.6f, 0f));
        box.AddComponent<Thrower>();
        var recorder = box.AddComponent<ContactRecorder>();

        m_Engine.Steps(15);

        Assert.Equal(1, recorder.Count("CollisionEnter"));
        Assert.Contains(m_Engine.Errors, e => e.Contains("Thrower"));
    }

    sealed class Thrower : Behaviour, ICollisionListener
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("listener failed");
    }
}
