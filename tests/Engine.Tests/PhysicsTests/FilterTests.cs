/*
 * Checks which pairs of colliders the physics engine lets through each other, by watching where
 * objects end up instead of reading contact events. Each test builds a small scene with
 * PhysicsScene, sets a filter through a collider, a layer or the static Physics class, runs steps
 * on its own EngineFixture and then compares positions. xUnit creates a new class instance for
 * each case, so the fixture is built before and disposed after each one. The expected heights
 * follow from the floor's top at y = 0: a unit box that is held rests at y = 0.5.
 */
using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.PhysicsTests;

// Inside the namespace, so that the Physics class wins over the namespace of the same name.
using Bastionfray.Engine.Physics;

public sealed class FilterTests : IDisposable
{
    /// <summary>
    /// These are layer indices, so a mask needs a shift: 1 &lt;&lt; PlayerProjectile.
    /// </summary>
    const int PlayerProjectile = 10, EnemyProjectile = 11, Debris = 12, Ground = 13;
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>Shoots a sphere at a kinematic block; true when it came out the other side.</summary>
    bool PassesThrough(SceneObject projectile)
    {
        var rb = projectile.GetComponent<Rigidbody>()!;
        // Without gravity the shot stays on the x axis and cannot pass by dropping under the
        // block.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        // 40 steps of 0.02 s at speed 10 carry a free shot 8 units, from x = -3 to 5, while a
        // stopped one stays on the near side of the block.
        _engine.Steps(40);
        return projectile.Transform.Position.X > 2f;
    }

    [Theory]
    [InlineData(PlayerProjectile, 1, 0, true)]    // the castle leaves its own side's shots out
    [InlineData(EnemyProjectile, 1, 0, false)]    // and stops the other side's
    [InlineData(PlayerProjectile, 0, 1, false)]   // a higher-priority projectile decides, and it excludes nothing
    [InlineData(PlayerProjectile, 0, 0, true)]    // at equal priority either exclusion wins
    public void ExcludedLayers_FollowTheOverridePriority(int projectileLayer, int castlePriority, int projectilePriority, bool passes)
    {
        var block = PhysicsScene.Box("block", new Vector3(0f, 0f, 0f), kinematic: true);
        var blockCollider = block.GetComponent<BoxCollider>()!;
        blockCollider.ExcludeLayers = 1 << PlayerProjectile;
        blockCollider.LayerOverridePriority = castlePriority;
        var shot = PhysicsScene.Sphere("shot", new Vector3(-3f, 0f, 0f), 0.25f, layer: projectileLayer);
        shot.GetComponent<SphereCollider>()!.LayerOverridePriority = projectilePriority;

        Assert.Equal(passes, PassesThrough(shot));
    }

    [Fact]
    public void LayerMatrix_IgnoredPairsPassThrough_UntilRestored()
    {
        PhysicsScene.Floor(layer: Ground);
        Physics.IgnoreLayerCollision(Debris, Ground);
        // The layers are asked for in the opposite order to the call above, so the matrix must be
        // symmetric.
        Assert.True(Physics.GetIgnoreLayerCollision(Ground, Debris));
        Assert.Equal(Physics.AllLayers & ~(1 << Ground), Physics.Settings.GetLayerCollisionMask(Debris));
        var debris = PhysicsScene.Box("debris", new Vector3(0f, 1f, 0f), layer: Debris);
        var block = PhysicsScene.Box("block", new Vector3(3f, 1f, 0f));

        // In one second a free box falls about 4.9 units, from y = 1 to well under -1.
        _engine.Steps(50);
        Assert.True(debris.Transform.Position.Y < -1f, "debris falls through the ground");
        Assert.InRange(block.Transform.Position.Y, 0.4f, 0.6f);

        Physics.IgnoreLayerCollision(Debris, Ground, false);
        // The first debris box is already below the ground, so a new one has to show that the pair
        // collides again.
        var second = PhysicsScene.Box("second", new Vector3(-3f, 1f, 0f), layer: Debris);
        _engine.Steps(50);
        Assert.InRange(second.Transform.Position.Y, 0.4f, 0.6f);
        // Layer indices run from 0 to 31, the bits of an int mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("layer", true)]
    [InlineData("excluded layers", true)]
    [InlineData("layer matrix", true)]
    [InlineData("layer, then back", false)]
    public void FilterChanges_MadeInTheAir_DecideTheLanding(string change, bool fallsThrough)
    {
        PhysicsScene.Floor(layer: Ground);
        Physics.IgnoreLayerCollision(Debris, Ground);
        var box = PhysicsScene.Box("box", new Vector3(0f, 3f, 0f));
        // After 0.1 s the box has fallen only about 0.05, so the change reaches a body that is
        // already simulated and still clear of the floor.
        _engine.Steps(5);
        switch (change)
        {
            case "layer": box.Layer = Debris; break;
            case "excluded layers": box.GetComponent<BoxCollider>()!.ExcludeLayers = 1 << Ground; break;
            case "layer matrix": Physics.IgnoreLayerCollision(0, Ground); break;
            case "layer, then back":
                box.Layer = Debris;
                // The step in between lets the simulation run with the Debris layer before it is
                // taken back.
                _engine.Steps(1);
                box.Layer = 0;
                break;
        }
        // The 2.5 units down to rest take about 36 steps, so 100 leave time to land or to fall far
        // below.
        _engine.Steps(100);
        if (fallsThrough) Assert.True(box.Transform.Position.Y < -1f, $"after a change of {change} the box falls through");
        else Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void IgnoredColliderPairs_AndCollisionsOff_PassThrough()
    {
        var floor = PhysicsScene.Floor();
        var ignored = PhysicsScene.Box("ignored", new Vector3(0f, 1f, 0f));
        var ghost = PhysicsScene.Box("ghost", new Vector3(3f, 1f, 0f));
        var resting = PhysicsScene.Box("resting", new Vector3(-3f, 1f, 0f));
        Physics.IgnoreCollision(ignored.GetComponent<BoxCollider>()!, floor.GetComponent<BoxCollider>()!);
        ghost.GetComponent<Rigidbody>()!.DetectCollisions = false;

        _engine.Steps(50);

        Assert.True(Physics.GetIgnoreCollision(floor.GetComponent<BoxCollider>()!, ignored.GetComponent<BoxCollider>()!));
        Assert.True(ignored.Transform.Position.Y < -1f);
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.InRange(resting.Transform.Position.Y, 0.4f, 0.6f);

        // This box has been lying on the floor, so the switch must also end a contact that already
        // exists.
        resting.GetComponent<Rigidbody>()!.DetectCollisions = false;
        _engine.Steps(50);
        Assert.True(resting.Transform.Position.Y < -1f, "switching collisions off drops what rests");
    }
}
