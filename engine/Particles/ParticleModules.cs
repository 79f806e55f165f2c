using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Particles;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>What happens to the object once the system has stopped and its last particle died.</summary>
public enum ParticleSystemStopAction { None, Disable, Destroy, Callback }

public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

public enum ParticleSystemShapeType { Cone, Sphere, Hemisphere, Box, Circle, Point }

/// <summary>Timing and the start values of each particle.</summary>
[CopyOnClone]
public sealed class ParticleMainModule
{
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public MinMaxCurve StartDelay { get; set; } = 0f;
    public MinMaxCurve StartLifetime { get; set; } = 5f;
    public MinMaxCurve StartSpeed { get; set; } = 5f;
    public MinMaxCurve StartSize { get; set; } = 1f;
    /// <summary>Degrees about the view direction.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0f;
    public MinMaxGradient StartColor { get; set; } = Color.White;
    /// <summary>Share of gravity (<see cref="ParticleSystem.Gravity"/>) acting on the particles.</summary>
    public MinMaxCurve GravityModifier { get; set; } = 0f;
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    public float SimulationSpeed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;
    public ParticleSystemStopAction StopAction { get; set; } = ParticleSystemStopAction.None;
}

/// <summary>A number of particles emitted at a time into the system's cycle, repeated <see cref="Cycles"/> times (0 = every interval).</summary>
public sealed record ParticleBurst(float Time, MinMaxCurve Count, int Cycles = 1, float Interval = 0.01f, float Probability = 1f)
{
    public ParticleBurst(float time, int count) : this(time, new MinMaxCurve(count)) { }
}

[CopyOnClone]
public sealed class ParticleEmissionModule
{
    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second, evaluated over the cycle.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
}

[CopyOnClone]
public sealed class ParticleShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
    public float Radius { get; set; } = 1f;
    /// <summary>Cone opening, degrees from the axis.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>Box size.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;
}

[CopyOnClone]
public sealed class ParticleColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxGradient Color { get; set; } = Engine.Maths.Color.White;
}

[CopyOnClone]
public sealed class ParticleSizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    /// <summary>Multiplies the start size over the particle's life (0..1).</summary>
    public MinMaxCurve Size { get; set; } = new(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
}

/// <summary>Acceleration along each axis: constant, random between two constants (picked per
/// particle) or a curve over life.</summary>
[CopyOnClone]
public sealed class ParticleForceOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve X { get; set; } = 0f;
    public MinMaxCurve Y { get; set; } = 0f;
    public MinMaxCurve Z { get; set; } = 0f;
    public ParticleSystemSimulationSpace Space { get; set; } = ParticleSystemSimulationSpace.Local;
}

/// <summary>Smooth random drift: particles are pushed through a scrolling noise field.</summary>
[CopyOnClone]
public sealed class ParticleNoiseModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Strength { get; set; } = 1f;
    public float Frequency { get; set; } = 0.5f;
    public float ScrollSpeed { get; set; }
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    /// <summary>The particle's own random number (0..1) for values random between two.</summary>
    public float Random;

    public readonly float AgeFraction => StartLifetime <= 0f ? 1f : Mathx.Clamp01(1f - RemainingLifetime / StartLifetime);
}
