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

    [NoClone] Particle[] m_Particles = new Particle[64];
    [NoClone] int m_Count;
    [NoClone] bool m_Playing, m_Emitting, m_Paused;
    [NoClone] float m_Time, m_Delay, m_EmitCarry;
    [NoClone] int[] m_BurstFired = [];
    [NoClone] EngineRandom m_Random = new(World.Current.NextSubSeed());

    public ParticleMainModule Main { get; set; } = new();
    public ParticleEmissionModule Emission { get; set; } = new();
    public ParticleShapeModule Shape { get; set; } = new();
    public ParticleColorOverLifetimeModule ColorOverLifetime { get; set; } = new();
    public ParticleSizeOverLifetimeModule SizeOverLifetime { get; set; } = new();
    public ParticleForceOverLifetimeModule ForceOverLifetime { get; set; } = new();
    public ParticleNoiseModule Noise { get; set; } = new();

    /// <summary>Raised when the stop action is <see cref="ParticleSystemStopAction.Callback"/>.</summary>
    public event Action<ParticleSystem>? Stopped;

    public bool IsPlaying => m_Playing && !m_Paused;
    public bool IsPaused => m_Paused;
    public bool IsEmitting => m_Playing && m_Emitting && !m_Paused;
    public bool IsStopped => !m_Playing && !m_Paused;
    public int ParticleCount => m_Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_Time;

    public ReadOnlySpan<Particle> Particles => m_Particles.AsSpan(0, m_Count);

    /// <summary>Start delay plus one cycle plus the longest life: how long a one-shot system lasts.</summary>
    public float TotalDuration => Main.StartDelay.Max + Main.Duration + Main.StartLifetime.Max;

    /// <summary>Makes the random sequence repeatable.</summary>
    public void SetRandomSeed(int seed) => m_Random = new EngineRandom(seed);

    /// <summary>Still emitting or showing particles (itself or, with children, any child system).</summary>
    public bool IsSystemAlive(bool withChildren = true)
    {
        if (m_Playing || m_Count > 0) return true;
        if (!withChildren) return false;
        foreach (ParticleSystem c in Children())
            if (c.m_Playing || c.m_Count > 0) return true;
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
        m_Count = 0;
        if (withChildren) foreach (ParticleSystem c in Children()) c.m_Count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        if (m_Playing) m_Paused = true;
        if (withChildren) foreach (ParticleSystem c in Children()) if (c.m_Playing) c.m_Paused = true;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    void PlaySelf()
    {
        if (m_Paused) { m_Paused = false; return; }
        if (m_Playing && m_Emitting) return;
        m_Playing = true;
        m_Emitting = true;
        m_Time = 0f;
        m_EmitCarry = 0f;
        m_Delay = MathF.Max(0f, Main.StartDelay.Evaluate(0f, m_Random.NextValue()));
        m_BurstFired = new int[Emission.Bursts.Count];
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        m_Paused = false;
        m_Emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) m_Count = 0;
        if (m_Count == 0 && m_Playing) Finish();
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
        m_Playing = m_Emitting = m_Paused = false;
        m_Count = 0;
    }

    protected override void Update()
    {
        float dt = (Main.UseUnscaledTime ? Engine.Timing.Time.UnscaledDeltaTime : Engine.Timing.Time.DeltaTime) * MathF.Max(0f, Main.SimulationSpeed);
        if (m_Paused || dt <= 0f) return;
        if (!m_Playing && m_Count == 0) return;
        Step(dt);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (m_Playing && m_Emitting) Advance(dt);
        Simulate(dt);
        if (m_Playing && !m_Emitting && m_Count == 0) Finish();
    }

    void Advance(float dt)
    {
        if (m_Delay > 0f)
        {
            m_Delay -= dt;
            if (m_Delay > 0f) return;
            dt = -m_Delay;
            m_Delay = 0f;
        }
        float duration = MathF.Max(0.0001f, Main.Duration);
        while (dt > 0f)
        {
            float step = MathF.Min(dt, duration - m_Time);
            EmitOver(m_Time, m_Time + step);
            m_Time += step;
            dt -= step;
            if (m_Time < duration - 1e-6f) break;
            if (!Main.Loop)
            {
                m_Time = duration;
                m_Emitting = false;
                break;
            }
            m_Time = 0f;
            Array.Clear(m_BurstFired);
        }
    }

    void EmitOver(float from, float to)
    {
        if (!Emission.Enabled) return;
        float duration = MathF.Max(0.0001f, Main.Duration);
        float rate = MathF.Max(0f, Emission.RateOverTime.Evaluate(from / duration, m_Random.NextValue()));
        m_EmitCarry += rate * (to - from);
        int n = (int)m_EmitCarry;
        m_EmitCarry -= n;
        for (int i = 0; i < n; i++) Spawn();

        List<ParticleBurst> bursts = Emission.Bursts;
        if (m_BurstFired.Length != bursts.Count) Array.Resize(ref m_BurstFired, bursts.Count);
        for (int b = 0; b < bursts.Count; b++)
        {
            ParticleBurst burst = bursts[b];
            while (burst.Cycles <= 0 || m_BurstFired[b] < burst.Cycles)
            {
                float at = burst.Time + m_BurstFired[b] * MathF.Max(0.0001f, burst.Interval);
                if (at >= to || at >= duration) break;
                m_BurstFired[b]++;
                if (burst.Probability < 1f && m_Random.NextValue() > burst.Probability) continue;
                int count = (int)MathF.Round(MathF.Max(0f, burst.Count.Evaluate(0f, m_Random.NextValue())));
                for (int i = 0; i < count; i++) Spawn();
            }
        }
    }

    void Spawn()
    {
        if (m_Count >= Math.Max(0, Main.MaxParticles)) return;
        if (m_Count == m_Particles.Length) Array.Resize(ref m_Particles, m_Particles.Length * 2);
        float t = Main.Duration > 0f ? Mathx.Clamp01(m_Time / Main.Duration) : 0f;
        (Vector3 pos, Vector3 dir) = ShapePoint();
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            pos = Vector3.Transform(pos, m);
            dir = Vec.Normalize(Vector3.TransformNormal(dir, m));
        }
        float life = MathF.Max(0.0001f, Main.StartLifetime.Evaluate(t, m_Random.NextValue()));
        m_Particles[m_Count++] = new Particle
        {
            Position = pos,
            Velocity = dir * Main.StartSpeed.Evaluate(t, m_Random.NextValue()),
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = MathF.Max(0f, Main.StartSize.Evaluate(t, m_Random.NextValue())),
            StartColor = Main.StartColor.Evaluate(t, m_Random.NextValue()),
            Rotation = Main.StartRotation.Evaluate(t, m_Random.NextValue()),
            Random = m_Random.NextValue(),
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
                Vector3 p = m_Random.NextInsideUnitSphere();
                Vector3 d = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : m_Random.NextOnUnitSphere();
                return (p * r, d);
            }
            case ParticleSystemShapeType.Hemisphere:
            {
                Vector3 p = m_Random.NextInsideUnitSphere();
                p.Z = MathF.Abs(p.Z);
                Vector3 d = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitZ;
                return (p * r, d);
            }
            case ParticleSystemShapeType.Box:
            {
                Vector3 s = Shape.Scale;
                var p = new Vector3((m_Random.NextValue() - 0.5f) * s.X, (m_Random.NextValue() - 0.5f) * s.Y, (m_Random.NextValue() - 0.5f) * s.Z);
                return (p, Vector3.UnitZ);
            }
            case ParticleSystemShapeType.Circle:
            {
                Vector2 c = m_Random.NextInsideUnitCircle();
                Vector3 d = c.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(c, 0f)) : Vector3.UnitX;
                return (new Vector3(c * r, 0f), d);
            }
            case ParticleSystemShapeType.Point:
                return (Vector3.Zero, m_Random.NextOnUnitSphere());
            default:
            {
                Vector2 c = m_Random.NextInsideUnitCircle();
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
        float gravityScale = Main.GravityModifier.Evaluate(m_Time / duration, 0.5f);
        Vector3 gravity = Gravity * gravityScale;
        if (!world) gravity = Vector3.Transform(gravity, toLocal);
        float scroll = Noise.ScrollSpeed * Engine.Timing.Time.GameTime;
        for (int i = 0; i < m_Count; i++)
        {
            ref Particle p = ref m_Particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                m_Particles[i] = m_Particles[--m_Count];
                i--;
                continue;
            }
            float life = p.AgeFraction;
            Vector3 accel = gravity;
            if (ForceOverLifetime.Enabled)
            {
                var f = new Vector3(ForceOverLifetime.X.Evaluate(life, p.Random), ForceOverLifetime.Y.Evaluate(life, Fract(p.Random * 7.13f)), ForceOverLifetime.Z.Evaluate(life, Fract(p.Random * 13.7f)));
                bool forceWorld = ForceOverLifetime.Space == ParticleSystemSimulationSpace.World;
                if (forceWorld && !world) f = Vector3.Transform(f, toLocal);
                else if (!forceWorld && world) f = Vector3.Transform(f, rot);
                accel += f;
            }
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
                p.Position += n * (Noise.Strength.Evaluate(life, p.Random) * dt);
            }
        }
    }

    static float Fract(float v) => v - MathF.Floor(v);

    void Finish()
    {
        m_Playing = false;
        m_Emitting = false;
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
        if (SizeOverLifetime.Enabled) size *= MathF.Max(0f, SizeOverLifetime.Size.Evaluate(life, p.Random));
        return (c, size);
    }
}
