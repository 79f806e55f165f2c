/*
 * Gives the physics tests their shared scene pieces, a way to advance the simulation and a log of
 * contacts. The builders return scene objects that are already placed and fitted with a collider,
 * and a test then changes what it needs before it calls Steps. ContactRecorder is added to an
 * object whose callbacks matter and sends them all through one Record method, in the order they
 * arrive.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Engine.Tests.PhysicsTests;

/// <summary>Builds small physics scenes on a headless host.</summary>
internal static class PhysicsScene
{
    public static SceneObject Floor(float size = 40f, int layer = 0)
    {
        var so = new SceneObject("Floor") { Layer = layer };
        // The slab is 1 high and centred at -0.5, so its top lies at y = 0. It gets no Rigidbody
        // and therefore stays put.
        so.Transform.Position = new Vector3(0f, -0.5f, 0f);
        so.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return so;
    }

    /// <summary>A box; with <paramref name="body"/> false it is a static collider.</summary>
    public static SceneObject Box(string name, Vector3 position, Vector3? size = null, bool body = true, bool kinematic = false,
        float mass = 1f, bool gravity = true, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        so.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        if (body)
        {
            var rb = so.AddComponent<Rigidbody>();
            rb.IsKinematic = kinematic;
            rb.Mass = mass;
            rb.UseGravity = gravity;
        }
        return so;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius = 0.5f, bool body = true, bool trigger = false, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        var c = so.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        // The body keeps its default settings, gravity included, so a test that wants a floating
        // sphere has to switch that off itself.
        if (body) so.AddComponent<Rigidbody>();
        return so;
    }

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have been taken.</summary>
    public static void Steps(this EngineFixture engine, int steps)
    {
        PhysicsSystem system = PhysicsSystem.Current;
        // The target is relative to the steps already taken, so calls can follow one another in a
        // test.
        int target = system.StepCount + steps;
        // At 60 frames and 50 steps a second, 100 steps need about 120 frames. The limit of 410
        // leaves room and turns a stalled simulation into a failure instead of an endless loop.
        Assert.True(engine.Host.RunUntil(() => system.StepCount >= target, steps * 4 + 10), "physics did not step");
    }
}

/// <summary>Records every collision and trigger callback its object receives.</summary>
internal sealed class ContactRecorder : Behaviour, ICollisionListener, ITriggerListener
{
    /// <summary>
    /// Collision is null for trigger events, which carry only the other collider.
    /// </summary>
    public readonly List<(string Kind, Collision? Collision, Collider? Other)> Events = new();
    public Action<string, Collider>? OnEvent;

    /// <summary>
    /// Kinds are the callback names without "On", such as "TriggerEnter"; a misspelt kind simply
    /// counts as 0.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    void Record(string kind, Collision? collision, Collider other)
    {
        Events.Add((kind, collision, other));
        // The handler runs after the event is stored, so it already finds it in Events.
        OnEvent?.Invoke(kind, other);
    }

    public void OnCollisionEnter(Collision collision) => Record("CollisionEnter", collision, collision.Collider);
    public void OnCollisionStay(Collision collision) => Record("CollisionStay", collision, collision.Collider);
    public void OnCollisionExit(Collision collision) => Record("CollisionExit", collision, collision.Collider);
    public void OnTriggerEnter(Collider other) => Record("TriggerEnter", null, other);
    public void OnTriggerStay(Collider other) => Record("TriggerStay", null, other);
    public void OnTriggerExit(Collider other) => Record("TriggerExit", null, other);
}
