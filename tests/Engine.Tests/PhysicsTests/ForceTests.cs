/*
 * Checks how forces, impulses, torques and explosions change a Rigidbody's velocity, and how they
 * act on sleeping and kinematic bodies. The tests place unit boxes without gravity through
 * FloatingBox, so the applied push is what sets them moving. Velocity is read before and after a
 * step because impulses and velocity changes act at once, while forces and accelerations wait for
 * the next step of 0.02 s.
 */
using System.Numerics;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Engine.Tests.PhysicsTests;

public sealed class ForceTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    static Rigidbody FloatingBox(Vector3 position, float mass = 1f) =>
        PhysicsScene.Box("box", position, gravity: false, mass: mass).GetComponent<Rigidbody>()!;

    /// <summary>
    /// The falloff is 1 - distance / radius, with the distance taken to the nearest face. At x =
    /// 2.5 that face is at 2, so 10 * (1 - 2 / 4) = 5 for mass 1.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 4f, 0f, 5f)]      // nearest face at half the radius: half the push
    [InlineData(4.5f, 4f, 0f, 0f)]      // nearest face on the radius: nothing
    [InlineData(6f, 4f, 0f, 0f)]        // beyond the radius: nothing
    [InlineData(2.5f, 4f, 1f, 5f)]      // lifted by the upward modifier
    [InlineData(30f, 0f, 0f, 10f)]      // radius 0: full push at any distance
    public void ExplosionImpulse_FallsToZeroAtTheRadius(float x, float radius, float upwards, float expectedSpeed)
    {
        Rigidbody rb = FloatingBox(new Vector3(x, 0f, 0f));

        rb.AddExplosionForce(10f, Vector3.Zero, radius, upwards, ForceMode.Impulse);

        Assert.Equal(expectedSpeed, rb.Velocity.Length(), 3);
        // A body left at rest has no direction to check.
        if (expectedSpeed == 0f) return;
        Assert.True(rb.Velocity.X > 0f);
        // The upward modifier tilts the push without making it stronger: the speed is 5 with it
        // and without it.
        Assert.Equal(upwards > 0f, rb.Velocity.Y > 0.1f);
    }

    [Fact]
    public void ExplosionForce_IsAForceOverTheNextStep_AndKinematicBodiesIgnoreIt()
    {
        Rigidbody rb = FloatingBox(new Vector3(2.5f, 0f, 0f), mass: 2f);
        Rigidbody kinematic = FloatingBox(new Vector3(-2.5f, 0f, 0f));
        kinematic.IsKinematic = true;

        rb.AddExplosionForce(100f, Vector3.Zero, 4f);
        kinematic.AddExplosionForce(100f, Vector3.Zero, 4f, 0f, ForceMode.VelocityChange);
        // The default mode is a force, so nothing moves until the step.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        _engine.Steps(1);

        // Force 100 times falloff 0.5, divided by mass 2, over 0.02 s gives 0.5.
        Assert.Equal(100f * 0.5f / 2f * 0.02f, rb.Velocity.X, 4);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
        Assert.Equal(-2.5f, kinematic.Transform.Position.X);
    }

    /// <summary>
    /// With a push of 10 and mass 2, Force gives 10 / 2 * 0.02 = 0.1 and Acceleration leaves the
    /// mass out, 10 * 0.02 = 0.2. Impulse gives 10 / 2 = 5, and VelocityChange is the plain 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f, false)]
    [InlineData(ForceMode.Acceleration, 0.2f, false)]
    [InlineData(ForceMode.Impulse, 5f, true)]
    [InlineData(ForceMode.VelocityChange, 10f, true)]
    public void ForceModes(ForceMode mode, float expectedVelocity, bool immediate)
    {
        Rigidbody rb = FloatingBox(Vector3.Zero, mass: 2f);

        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        Assert.Equal(immediate ? expectedVelocity : 0f, rb.Velocity.X, 4);
        _engine.Steps(1);
        Assert.Equal(expectedVelocity, rb.Velocity.X, 3);
        // A second step must add nothing, since a force lasts for one step only.
        _engine.Steps(1);
        Assert.Equal(expectedVelocity, rb.Velocity.X, 3);
    }

    [Fact]
    public void AngularImpulse_TurnsThroughTheInertia_AndTorqueAtAPointSpins()
    {
        Rigidbody rb = FloatingBox(Vector3.Zero);
        rb.AngularDamping = 0f;
        rb.AddAngularImpulse(new Vector3(0f, 1f, 0f));
        Assert.Equal(6f, rb.AngularVelocity.Y, 2);   // a unit cube of mass 1 has inertia 1/6

        Rigidbody other = FloatingBox(new Vector3(10f, 0f, 0f));
        // The lever arm is 0.5 along x, so the torque impulse is (0.5, 0, 0) × (0, 0, 1) = (0,
        // -0.5, 0), and inertia 1/6 turns it into a spin of about -3.
        other.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(10.5f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(1f, other.Velocity.Z, 3);
        Assert.True(other.AngularVelocity.Y < -1f, $"spin {other.AngularVelocity}");
    }

    [Fact]
    public void SleepAndWake_AreSeenAtOnce_AndAnImpulseWakesASleeper()
    {
        Rigidbody rb = FloatingBox(Vector3.Zero);
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        _engine.Steps(3);
        Assert.True(rb.IsSleeping);

        rb.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        // Speed 1 over two steps moves the box about 0.04, clear of the 0.01 limit below.
        _engine.Steps(2);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.X > 0.01f);
    }
}
