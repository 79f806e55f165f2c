/*
 * Builds looping particle fields for an arena and keeps them moving with its wind. Leaves, Weed,
 * Snow and Lava each pass their own look, gravity and rate to Field, which sets up the shared
 * particle system and attaches a WindParticleDrift. That behaviour then copies the wind into the
 * system's force on each update.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>The four drifting particle fields an arena's wind can show: leaves, weed, snow and lava embers.</summary>
public static class WindParticles
{
    /// <summary>
    /// Created on first use and shared by the fields that ask for them, so a change to one material
    /// shows in each of those fields.
    /// </summary>
    static Material? s_soft, s_glow;
    static Material Soft => s_soft ??= new Material(BuiltinShaders.Particles, "Wind Soft") { MainTexture = ParticleSystemRenderer.DefaultTexture };
    static Material Glow => s_glow ??= new Material(BuiltinShaders.ParticlesAdditive, "Wind Glow") { MainTexture = ParticleSystemRenderer.DefaultTexture };

    public static SceneObject Leaves(Transform parent) =>
        Field(parent, "WindLeafs", new Color(0.85f, 0.55f, 0.15f), new Color(0.45f, 0.65f, 0.20f), 0.35f, 0.55f, -0.05f, Soft, 18f);

    public static SceneObject Weed(Transform parent) =>
        Field(parent, "WindWeed", new Color(0.80f, 0.72f, 0.45f, 0.8f), new Color(0.60f, 0.55f, 0.35f, 0.7f), 0.2f, 0.35f, 0.02f, Soft, 22f);

    public static SceneObject Snow(Transform parent) =>
        Field(parent, "WindSnow", new Color(1f, 1f, 1f, 0.95f), new Color(0.85f, 0.92f, 1f, 0.85f), 0.18f, 0.35f, 0.08f, Soft, 70f);

    public static SceneObject Lava(Transform parent) =>
        Field(parent, "WindLava", new Color(1f, 0.65f, 0.15f), new Color(1f, 0.30f, 0.05f), 0.18f, 0.32f, -0.12f, Glow, 36f);

    static SceneObject Field(Transform parent, string name, Color a, Color b, float minSize, float maxSize, float gravity, Material material, float rate)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = new Vector3(0f, 9f, 4f);
        ParticleSystem ps = so.AddComponent<ParticleSystem>();
        ps.Main.Duration = 4f;
        ps.Main.Loop = true;
        ps.Main.StartLifetime = new MinMaxCurve(5f, 8f);
        ps.Main.StartSpeed = new MinMaxCurve(0.2f, 0.8f);
        ps.Main.StartSize = new MinMaxCurve(minSize, maxSize);
        ps.Main.StartColor = new MinMaxGradient(a, b);
        ps.Main.GravityModifier = gravity;
        // Particles already in the air stay on their own course if the object moves.
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Caps the live count. Snow at 70 a second with a mean life of 6.5 seconds would reach
        // about 455, so it meets this limit, while lava at 36 stays near 234.
        ps.Main.MaxParticles = 400;
        ps.Emission.RateOverTime = rate;
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        ps.Shape.Scale = new Vector3(60f, 12f, 80f);
        ps.Noise.Enabled = true;
        ps.Noise.Strength = 0.6f;
        // Must be enabled for the drift's X and Z to act, and the world space below makes them
        // world axes.
        ps.ForceOverLifetime.Enabled = true;
        ps.ForceOverLifetime.Space = ParticleSystemSimulationSpace.World;
        so.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        so.AddComponent<WindParticleDrift>();
        return so;
    }
}

/// <summary>Pushes a wind particle field along the arena's wind.</summary>
public sealed class WindParticleDrift : Behaviour
{
    [Needs] readonly ServiceRef<WindswayManager> _windswayManager = default;

    /// <summary>
    /// Reads the wind anew each time, so a change of direction carries over at once. Without a
    /// particle system or wind manager it returns early and the last force stays in place.
    /// </summary>
    protected override void Update()
    {
        if (GetComponent<ParticleSystem>() is not { } ps || _windswayManager.Value is not { } wind) return;
        // A wind direction of (1, 0, 0) gives a push of 0.25 along X. The vertical part is not
        // passed on, leaving height to gravity and noise.
        Vector3 push = wind.WindDirection * 0.25f;
        ps.ForceOverLifetime.X = push.X;
        ps.ForceOverLifetime.Z = push.Z;
    }
}
