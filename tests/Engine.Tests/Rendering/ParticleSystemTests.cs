/*
 * Steps particle systems through a known number of engine frames and checks their counts, states,
 * velocities and geometry. Make builds each system with emission, speed and lifetime set to plain
 * values, and the test's own callback then changes what it is about. Frame advances simulated time
 * in fixed steps, and the frame counts below fit a step of 1/60 second. Nothing is drawn: the
 * facing test has the particle renderer emit its vertices into a buffer and measures them.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    readonly EngineFixture _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>A system built while its object is inactive, so settings are in place before it plays.</summary>
    static ParticleSystem Make(Action<ParticleSystem> setup, Transform? parent = null)
    {
        var so = new SceneObject("Particles", parent);
        so.SetActive(false);
        ParticleSystem ps = so.AddComponent<ParticleSystem>();
        // A fixed seed makes random choices, such as a force picked between two constants, the
        // same in every run.
        ps.SetRandomSeed(1);
        // Still particles and no steady rate mean that what a test sees comes from its own bursts
        // or Emit calls. The callback runs after these lines so that it can override them.
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 1f;
        ps.Emission.RateOverTime = 0f;
        setup(ps);
        so.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_fires_its_count_at_its_time_after_the_start_delay()
    {
        ParticleSystem ps = Make(p =>
        {
            p.Main.StartDelay = 0.5f;
            p.Main.Duration = 2f;
            p.Emission.Bursts.Add(new ParticleBurst(0.25f, 12));
        });
        // The burst is due at 0.5 + 0.25 = 0.75 seconds, which is frame 45. Frame 40 is still
        // before it and frame 48 just after.
        _engine.Frame(40);
        Assert.Equal(0, ps.ParticleCount);
        _engine.Frame(8);
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.Destroy)]
    [InlineData(ParticleSystemStopAction.Disable)]
    public void A_one_shot_system_runs_its_stop_action_when_its_last_particle_dies(ParticleSystemStopAction action)
    {
        ParticleSystem ps = Make(p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.5f;
            p.Main.StartLifetime = 1f;
            p.Main.StopAction = action;
            p.Emission.Bursts.Add(new ParticleBurst(0.4f, 5));
        });
        // The last particle could start at the end of the 0.5 second duration and live for 1
        // second.
        Assert.Equal(1.5f, ps.TotalDuration);
        SceneObject so = ps.SceneObject;
        // The particles are born at 0.4 and die at 1.4 seconds, about frame 84. At frame 80
        // emission has ended but they still live, so the object must be untouched; by frame 100
        // the stop action must have run.
        _engine.Frame(80);
        Assert.True(so.ActiveSelf && so.IsAlive);
        Assert.False(ps.IsEmitting);
        _engine.Frame(20);
        if (action == ParticleSystemStopAction.Destroy) Assert.False(so.IsAlive);
        else Assert.False(so.ActiveSelf);
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_systems_unless_told_not_to()
    {
        ParticleSystem parent = Make(p => { p.Main.PlayOnAwake = false; p.Emission.RateOverTime = 60f; });
        // Parenting the child's object under the parent's transform is what makes it a child
        // system.
        ParticleSystem child = Make(p => { p.Main.PlayOnAwake = false; p.Emission.RateOverTime = 60f; }, parent.Transform);
        parent.Play(withChildren: false);
        _engine.Frame(10);
        Assert.True(parent.ParticleCount > 0);
        Assert.Equal(0, child.ParticleCount);
        // The parent is already playing. This call must still reach the child, which the earlier
        // one left out.
        parent.Play();
        _engine.Frame(10);
        Assert.True(child.IsEmitting);
        // Stopping ends emission but lets living particles go on, so the child still has some
        // until Clear removes them.
        parent.Stop();
        Assert.False(child.IsEmitting);
        Assert.True(child.ParticleCount > 0);
        parent.Clear();
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
        _engine.Frame();
        Assert.False(parent.IsSystemAlive());
    }

    [Fact]
    public void Gravity_modifier_and_force_between_two_constants_accelerate_each_particle()
    {
        ParticleSystem ps = Make(p =>
        {
            p.Main.StartLifetime = 10f;
            p.Main.GravityModifier = 0.5f;
            p.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            p.ForceOverLifetime.Enabled = true;
            p.ForceOverLifetime.X = new MinMaxCurve(1f, 3f);
            p.Shape.Enabled = false;
        });
        ps.Emit(20);
        _engine.Frame(60);
        // After 60 frames t is about 1, so the fall speed is about -9.81 * 0.5 = -4.9. Dividing
        // the sideways speed by t gives the particle's own acceleration, which must lie between 1
        // and 3.
        float t = 60 * _engine.Host.FrameDelta;
        var xs = new List<float>();
        foreach (Particle p in ps.Particles)
        {
            Assert.Equal(-9.81f * 0.5f * t, p.Velocity.Y, 3);
            Assert.InRange(p.Velocity.X / t, 1f - 1e-3f, 3f + 1e-3f);
            xs.Add(p.Velocity.X);
        }
        // A spread shows that the particles draw different forces, where a single draw for the
        // system would make them all equal.
        Assert.True(xs.Max() - xs.Min() > 0.5f);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 5f)]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay_behind(ParticleSystemSimulationSpace space, float expectedX)
    {
        ParticleSystem ps = Make(p =>
        {
            p.Main.SimulationSpace = space;
            p.Shape.Enabled = false;
        });
        ps.Emit(1);
        // The emitter moves after the particle exists. A local particle is carried along to x = 5,
        // and a world one stays at 0.
        ps.Transform.Position = new Vector3(5, 0, 0);
        _engine.Frame();
        Bounds b = ps.GetComponent<ParticleSystemRenderer>()!.Bounds;
        Assert.Equal(expectedX, b.Center.X, 3);
    }

    [Fact]
    public void Simulation_speed_runs_the_particles_faster()
    {
        ParticleSystem ps = Make(p => p.Main.SimulationSpeed = 2f);
        ps.Emit(3);
        // At double speed 31 frames simulate about 1.03 seconds, past the lifetime of 1. At normal
        // speed they would cover about 0.52 and the particles would still live.
        _engine.Frame(31);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_face_the_camera()
    {
        ParticleSystem ps = Make(p => { p.Shape.Enabled = false; p.Main.StartSize = 2f; });
        ps.Emit(1);
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The camera is turned off the main axes, so a quad that merely faced along z would fail.
        cam.Transform.LookAt(new Vector3(3, 4, 0));
        Camera c = cam.AddComponent<Camera>();
        var geometry = new ImmediateGeometry();
        ps.GetComponent<ParticleSystemRenderer>()!.Emit(geometry, CameraView.Of(c));
        ReadOnlySpan<ImmediateVertex> v = geometry.Vertices;
        Assert.Equal(4, v.Length);
        Vector3 normal = Vector3.Normalize(Vector3.Cross(v[1].Position - v[0].Position, v[3].Position - v[0].Position));
        // The quad lies parallel to the view plane, so its normal runs along the camera's forward
        // axis. The sign depends on corner order and is ignored.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(normal, cam.Transform.Forward)), 4);
        Assert.Equal(2f, Vector3.Distance(v[0].Position, v[1].Position), 4);
    }
}
