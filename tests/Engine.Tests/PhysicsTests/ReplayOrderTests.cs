using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.PhysicsTests;

// Inside the namespace, so that the Physics class wins over the namespace of the same name.
using Bastionfray.Engine.Physics;

/// <summary>
/// What a replayed run depends on: queries and contact callbacks come in the order the colliders
/// were made, not in the order of the broad phase's tree or hash tables (which differ between
/// processes), so the same seed plays the same match again.
/// </summary>
public sealed class ReplayOrderTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    // Places spread over the field in an order unrelated to their making.
    static Vector3 Scattered(int i, float y) => new(((i * 7) % 12) * 1.5f - 9f, y, ((i * 5) % 12) * 1.5f - 9f);

    [Fact]
    public void Queries_ReportCollidersInTheOrderTheyWereMade_AndFillASmallBufferWithTheFirstOfThem()
    {
        string[] names = Enumerable.Range(0, 12).Select(i => "s" + i).ToArray();
        for (int i = 0; i < names.Length; i++) PhysicsScene.Sphere(names[i], Scattered(i, 0f), 0.4f, body: i % 3 == 0);
        _engine.Steps(1);

        Assert.Equal(names, Physics.OverlapSphere(Vector3.Zero, 30f).Select(c => c.Name));
        Assert.Equal(names, Physics.OverlapBox(Vector3.Zero, new Vector3(15f, 1f, 15f), Quaternion.Identity).Select(c => c.Name));
        var buffer = new Collider[3];
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(Vector3.Zero, 30f, buffer));
        Assert.Equal(names.Take(3), buffer.Select(c => c.Name));

        // A ray along a row of them: every hit, in the same order.
        for (int i = 0; i < 6; i++) PhysicsScene.Sphere("row" + i, new Vector3(40f, 0f, (i * 5 % 6) * 2f), 0.4f, body: false);
        _engine.Steps(1);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "row" + i), Physics.RaycastAll(new Vector3(40f, 0f, -5f), Vector3.UnitZ).Select(h => h.Collider.Name));
    }

    [Fact]
    public void ContactCallbacks_ComeInTheOrderTheCollidersWereMade()
    {
        PhysicsScene.Floor();
        var order = new List<string>();
        var boxes = Enumerable.Range(0, 10).Select(i => PhysicsScene.Box("b" + i, Scattered(i, 0.49f), new Vector3(1f, 1f, 1f))).ToList();
        foreach (SceneObject box in boxes) box.AddComponent<ContactRecorder>().OnEvent = (kind, _) =>
        {
            if (kind == "CollisionEnter") order.Add(box.Name);
        };

        _engine.Steps(3);

        Assert.Equal(boxes.Select(b => b.Name), order);
    }

    [Fact]
    public void TriggerCallbacks_ComeInTheOrderTheCollidersWereMade()
    {
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(30f, 4f, 30f), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var order = new List<string>();
        zone.AddComponent<ContactRecorder>().OnEvent = (kind, other) =>
        {
            if (kind == "TriggerEnter") order.Add(other.Name);
        };
        var balls = Enumerable.Range(0, 10).Select(i => PhysicsScene.Sphere("t" + i, Scattered(i, 0f), 0.4f)).ToList();
        foreach (SceneObject ball in balls) ball.GetComponent<Rigidbody>()!.UseGravity = false;

        _engine.Steps(2);

        Assert.Equal(balls.Select(b => b.Name), order);
    }
}
