/*
 * Simulates a pool of particles on the CPU, from emission to death, and works out how each one
 * looks at a given moment. Each frame Update scales the frame time and calls Step, which runs
 * Advance to move the cycle clock and emit, then Simulate to age and move the particles, then
 * Finish once a stopped system is empty. Advance cuts the time into slices that end at cycle
 * boundaries, and EmitOver turns each slice into Spawn calls for the rate and the bursts. Playing,
 * emitting and paused are separate flags, so a system can stop emitting yet stay playing until its
 * last particle dies.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Particles;

/// <summary>
/// A CPU particle emitter, drawn by the <see cref="ParticleSystemRenderer"/> on the same object as
/// camera-facing quads. A cycle lasts <see cref="ParticleMainModule.Duration"/> and repeats while
/// looping; emission waits out the start delay. Play, Stop and Clear act on child systems too unless
/// told otherwise. When a stopped system's last particle dies, the stop action runs.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Gravity the gravity modifier scales: the physics world's when there is one.</summary>
    public static Vector3 Gravity => World.Current.GetSystem<PhysicsSystem>()?.Settings.Gravity ?? PhysicsSettings.DefaultGravity;

    /// <summary>
    /// Only the first _count entries are live. Their order is not stable, because a dead particle
    /// is overwritten by the last live one.
    /// </summary>
    [NoClone] Particle[] _particles = new Particle[64];
    [NoClone] int _count;
    [NoClone] bool _playing, _emitting, _paused;
    /// <summary>
    /// _emitCarry holds the fraction of a particle still owed by the emission rate, so low rates
    /// work at high frame rates.
    /// </summary>
    [NoClone] float _time, _delay, _emitCarry;
    /// <summary>
    /// Firings so far in this cycle for each burst, matched by index to Emission.Bursts. Rounds
    /// lost to the probability roll count too.
    /// </summary>
    [NoClone] int[] _burstFired = [];
    [NoClone] EngineRandom _random = new(World.Current.NextSubSeed());

    public ParticleMainModule Main { get; set; } = new();
    public ParticleEmissionModule Emission { get; set; } = new();
    public ParticleShapeModule Shape { get; set; } = new();
    public ParticleColorOverLifetimeModule ColorOverLifetime { get; set; } = new();
    public ParticleSizeOverLifetimeModule SizeOverLifetime { get; set; } = new();
    public ParticleForceOverLifetimeModule ForceOverLifetime { get; set; } = new();
    public ParticleNoiseModule Noise { get; set; } = new();

    /// <summary>Raised when the stop action is <see cref="ParticleSystemStopAction.Callback"/>.</summary>
    public event Action<ParticleSystem>? Stopped;

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    /// <summary>
    /// Already true during the start delay, since PlaySelf sets both flags before the delay runs
    /// out.
    /// </summary>
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool IsStopped => !_playing && !_paused;
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>
    /// A view of the live array: use it before the next spawn or step, as growing swaps the array
    /// and deaths reorder it.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Start delay plus one cycle plus the longest life: how long a one-shot system lasts.</summary>
    public float TotalDuration => Main.StartDelay.Max + Main.Duration + Main.StartLifetime.Max;

    /// <summary>Makes the random sequence repeatable.</summary>
    public void SetRandomSeed(int seed) => _random = new EngineRandom(seed);

    /// <summary>Still emitting or showing particles (itself or, with children, any child system).</summary>
    public bool IsSystemAlive(bool withChildren = true)
    {
        // A paused system counts as alive, because pausing leaves _playing set.
        if (_playing || _count > 0) return true;
        if (!withChildren) return false;
        foreach (ParticleSystem c in Children())
            if (c._playing || c._count > 0) return true;
        return false;
    }

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) foreach (ParticleSystem c in Children()) c.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(behavior);
        if (withChildren) foreach (ParticleSystem c in Children()) c.StopSelf(behavior);
    }

    public void Clear(bool withChildren = true)
    {
        // Does not run the stop action itself. A system that was only draining finishes in its
        // next Step, and one still emitting carries on.
        _count = 0;
        if (withChildren) foreach (ParticleSystem c in Children()) c._count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        if (_playing) _paused = true;
        if (withChildren) foreach (ParticleSystem c in Children()) if (c._playing) c._paused = true;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        // On a system that is not playing, the particles are still simulated because Update checks
        // _count, but their death runs no stop action, as Step finishes only playing systems.
        for (int i = 0; i < count; i++) Spawn();
    }

    void PlaySelf()
    {
        // Resuming must return before the resets below, so the cycle time, delay, carry and burst
        // counts continue where they were.
        if (_paused) { _paused = false; return; }
        // A system that is draining passes this check and starts a new cycle, keeping the
        // particles it still has.
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _delay = MathF.Max(0f, Main.StartDelay.Evaluate(0f, _random.NextValue()));
        _burstFired = new int[Emission.Bursts.Count];
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        // Unpausing lets the remaining particles age and die; while paused, Update would never
        // reach Step and the system could not finish.
        _paused = false;
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        // With no particles left it finishes at once, otherwise Step does so later. The _playing
        // test keeps the stop action from running again on a system that has already finished.
        if (_count == 0 && _playing) Finish();
    }

    /// <summary>Child systems (active ones), not this one.</summary>
    IEnumerable<ParticleSystem> Children()
    {
        foreach (ParticleSystem ps in GetComponentsInChildren<ParticleSystem>())
            if (!ReferenceEquals(ps, this)) yield return ps;
    }

    protected override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) SceneObject.AddComponent<ParticleSystemRenderer>();
    }

    protected override void OnEnable()
    {
        if (Main.PlayOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        // Resets the state directly rather than through Finish, so disabling the object does not
        // trigger the stop action.
        _playing = _emitting = _paused = false;
        _count = 0;
    }

    protected override void Update()
    {
        float dt = (Main.UseUnscaledTime ? Engine.Timing.Time.UnscaledDeltaTime : Engine.Timing.Time.DeltaTime) * MathF.Max(0f, Main.SimulationSpeed);
        if (_paused || dt <= 0f) return;
        if (!_playing && _count == 0) return;
        Step(dt);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        // Emission comes first, so new particles are moved by the full dt in the step that creates
        // them. The finish check comes last, so it sees deaths from this same step.
        if (_playing && _emitting) Advance(dt);
        Simulate(dt);
        if (_playing && !_emitting && _count == 0) Finish();
    }

    void Advance(float dt)
    {
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay > 0f) return;
            // Time left after the delay goes to emission: a delay of 0.01 with dt 0.016 leaves
            // 0.006 seconds.
            dt = -_delay;
            _delay = 0f;
        }
        // The floor keeps each slice above zero; with a zero duration the loop below would never
        // use up dt.
        float duration = MathF.Max(0.0001f, Main.Duration);
        // A long dt can cross cycle ends. With duration 5, _time 4.99 and dt 0.03, it emits over
        // 0.01, wraps, then emits over 0.02 of the next cycle.
        while (dt > 0f)
        {
            float step = MathF.Min(dt, duration - _time);
            EmitOver(_time, _time + step);
            _time += step;
            dt -= step;
            // The small tolerance treats a time that rounding left just short of the duration as
            // the end of the cycle.
            if (_time < duration - 1e-6f) break;
            if (!Main.Loop)
            {
                _time = duration;
                // _playing stays set, so Step can call Finish when the last particle has died.
                _emitting = false;
                break;
            }
            _time = 0f;
            Array.Clear(_burstFired);
        }
    }

    void EmitOver(float from, float to)
    {
        if (!Emission.Enabled) return;
        float duration = MathF.Max(0.0001f, Main.Duration);
        float rate = MathF.Max(0f, Emission.RateOverTime.Evaluate(from / duration, _random.NextValue()));
        // At rate 10 and slices of 0.016 seconds, 0.16 is added each time: the seventh slice
        // reaches 1.12, spawns one particle and keeps 0.12.
        _emitCarry += rate * (to - from);
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n; i++) Spawn();

        List<ParticleBurst> bursts = Emission.Bursts;
        // Bursts may be added or removed during play; the resize keeps existing counts by index
        // and starts new ones at zero.
        if (_burstFired.Length != bursts.Count) Array.Resize(ref _burstFired, bursts.Count);
        for (int b = 0; b < bursts.Count; b++)
        {
            ParticleBurst burst = bursts[b];
            while (burst.Cycles <= 0 || _burstFired[b] < burst.Cycles)
            {
                // With Time 1, Interval 0.5 and Cycles 3 the burst fires at 1, 1.5 and 2. The
                // interval floor makes the time advance, so a burst with Cycles 0 reaches the
                // break below.
                float at = burst.Time + _burstFired[b] * MathF.Max(0.0001f, burst.Interval);
                // The end of the slice is exclusive, so a burst due exactly at it fires in the
                // next slice, not twice.
                if (at >= to || at >= duration) break;
                // Counted before the roll, so a failed roll uses up this round instead of being
                // retried at the same time.
                _burstFired[b]++;
                if (burst.Probability < 1f && _random.NextValue() > burst.Probability) continue;
                int count = (int)MathF.Round(MathF.Max(0f, burst.Count.Evaluate(0f, _random.NextValue())));
                for (int i = 0; i < count; i++) Spawn();
            }
        }
    }

    void Spawn()
    {
        // Particles over the limit are dropped, not queued, and live ones are not replaced.
        if (_count >= Math.Max(0, Main.MaxParticles)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        // EmitOver runs before _time moves on, so particles of one slice share the same t.
        float t = Main.Duration > 0f ? Mathx.Clamp01(_time / Main.Duration) : 0f;
        (Vector3 pos, Vector3 dir) = ShapePoint();
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            pos = Vector3.Transform(pos, m);
            // Normalising again removes the transform's scale, which would otherwise change the
            // start speed.
            dir = Vec.Normalize(Vector3.TransformNormal(dir, m));
        }
        float life = MathF.Max(0.0001f, Main.StartLifetime.Evaluate(t, _random.NextValue()));
        // Each value draws its own random number, even when constant. The order of these draws is
        // part of the sequence a seed repeats, so reordering them changes seeded results.
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * Main.StartSpeed.Evaluate(t, _random.NextValue()),
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = MathF.Max(0f, Main.StartSize.Evaluate(t, _random.NextValue())),
            StartColor = Main.StartColor.Evaluate(t, _random.NextValue()),
            Rotation = Main.StartRotation.Evaluate(t, _random.NextValue()),
            Random = _random.NextValue(),
        };
    }

    /// <summary>A start point and direction in the system's own space (emitting along +Z).</summary>
    (Vector3, Vector3) ShapePoint()
    {
        if (!Shape.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        float r = MathF.Max(0f, Shape.Radius);
        switch (Shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                Vector3 p = _random.NextInsideUnitSphere();
                // The direction comes from the point before scaling, so a zero radius still sends
                // particles all ways.
                Vector3 d = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : _random.NextOnUnitSphere();
                return (p * r, d);
            }
            case ParticleSystemShapeType.Hemisphere:
            {
                Vector3 p = _random.NextInsideUnitSphere();
                p.Z = MathF.Abs(p.Z);
                Vector3 d = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitZ;
                return (p * r, d);
            }
            case ParticleSystemShapeType.Box:
            {
                Vector3 s = Shape.Scale;
                var p = new Vector3((_random.NextValue() - 0.5f) * s.X, (_random.NextValue() - 0.5f) * s.Y, (_random.NextValue() - 0.5f) * s.Z);
                return (p, Vector3.UnitZ);
            }
            case ParticleSystemShapeType.Circle:
            {
                Vector2 c = _random.NextInsideUnitCircle();
                Vector3 d = c.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(c, 0f)) : Vector3.UnitX;
                return (new Vector3(c * r, 0f), d);
            }
            case ParticleSystemShapeType.Point:
                return (Vector3.Zero, _random.NextOnUnitSphere());
            default:
            {
                Vector2 c = _random.NextInsideUnitCircle();
                // At 25 degrees, a point halfway to the rim leans about 12.2 degrees and one on
                // the rim the full 25.
                float tilt = Math.Clamp(Shape.Angle, 0f, 90f) * Quat.Deg2Rad;
                // Points further out lean further from the axis, up to the cone angle at the rim.
                var d = new Vector3(c.X * MathF.Sin(tilt), c.Y * MathF.Sin(tilt), MathF.Cos(tilt * c.Length()));
                return (new Vector3(c * r, 0f), Vec.Normalize(d));
            }
        }
    }

    void Simulate(float dt)
    {
        bool world = Main.SimulationSpace == ParticleSystemSimulationSpace.World;
        Quaternion rot = Transform.Rotation;
        Quaternion toLocal = Quaternion.Inverse(rot);
        float duration = MathF.Max(0.0001f, Main.Duration);
        // Sampled once per step from the system's cycle, not each particle's age; the fixed 0.5
        // takes the midpoint of two constants.
        float gravityScale = Main.GravityModifier.Evaluate(_time / duration, 0.5f);
        Vector3 gravity = Gravity * gravityScale;
        // Gravity is given in world axes, while local particles move in the object's axes.
        if (!world) gravity = Vector3.Transform(gravity, toLocal);
        float scroll = Noise.ScrollSpeed * Engine.Timing.Time.GameTime;
        for (int i = 0; i < _count; i++)
        {
            // Nothing in this loop may spawn: growing the array would leave this reference
            // pointing into the old one.
            ref Particle p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                // Steps back so the particle just moved into this slot is simulated too.
                i--;
                continue;
            }
            float life = p.AgeFraction;
            Vector3 accel = gravity;
            if (ForceOverLifetime.Enabled)
            {
                // Y and Z derive their own numbers from the particle's one, so the axes differ yet
                // stay fixed for life: 0.5 gives 0.565 and 0.85.
                var f = new Vector3(ForceOverLifetime.X.Evaluate(life, p.Random), ForceOverLifetime.Y.Evaluate(life, Fract(p.Random * 7.13f)), ForceOverLifetime.Z.Evaluate(life, Fract(p.Random * 13.7f)));
                bool forceWorld = ForceOverLifetime.Space == ParticleSystemSimulationSpace.World;
                if (forceWorld && !world) f = Vector3.Transform(f, toLocal);
                else if (!forceWorld && world) f = Vector3.Transform(f, rot);
                accel += f;
            }
            // Velocity is updated before position, so a particle at rest already moves in its
            // first step.
            p.Velocity += accel * dt;
            p.Position += p.Velocity * dt;
            // The noise only sways what is drawn; nothing is drawn headless.
            if (Noise.Enabled && !Application.IsHeadless)
            {
                float k = Noise.Frequency;
                Vector3 q = p.Position * k;
                var n = new Vector3(
                    Mathx.PerlinNoise(q.Y + scroll, q.Z + 31.7f) * 2f - 1f,
                    Mathx.PerlinNoise(q.Z + scroll, q.X + 47.3f) * 2f - 1f,
                    Mathx.PerlinNoise(q.X + scroll, q.Y + 11.1f) * 2f - 1f);
                // Shifts the position only, so the sway never builds up in the velocity.
                p.Position += n * (Noise.Strength.Evaluate(life, p.Random) * dt);
            }
        }
    }

    static float Fract(float v) => v - MathF.Floor(v);

    void Finish()
    {
        // The flags are cleared before the action, so a Stopped handler can call Play and have the
        // restart hold.
        _playing = false;
        _emitting = false;
        switch (Main.StopAction)
        {
            case ParticleSystemStopAction.Disable: SceneObject.SetActive(false); break;
            case ParticleSystemStopAction.Destroy: EngineObject.Destroy(SceneObject); break;
            case ParticleSystemStopAction.Callback:
                try { Stopped?.Invoke(this); }
                catch (Exception e) { Log.Exception(e, $"Particle system '{Name}' stop callback"); }
                break;
        }
    }

    /// <summary>Colour and size of a particle now, with the over-lifetime modules applied.</summary>
    internal (Color Color, float Size) Look(in Particle p)
    {
        float life = p.AgeFraction;
        Color c = p.StartColor;
        if (ColorOverLifetime.Enabled) c *= ColorOverLifetime.Color.Evaluate(life, p.Random);
        float size = p.StartSize;
        // Negative factors count as zero, so the size never turns negative.
        if (SizeOverLifetime.Enabled) size *= MathF.Max(0f, SizeOverLifetime.Size.Evaluate(life, p.Random));
        return (c, size);
    }
}
