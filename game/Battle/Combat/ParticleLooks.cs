using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat;

/// <summary>The particle pieces the combat looks are built from: an emitter simulated in world space,
/// a one-off burst, a looping stream on a child of its own, and the fade that takes a particle from
/// full to nothing over its life.</summary>
internal static class ParticleLooks
{
    /// <summary>A particle system on <paramref name="on"/> with its start life, speed, size and colour,
    /// emitting at <paramref name="rate"/> from <paramref name="shape"/>, its particles left in world space.</summary>
    public static ParticleSystem Emitter(SceneObject on, MinMaxCurve life, MinMaxCurve speed, MinMaxCurve size, MinMaxGradient colour,
        float rate, ParticleSystemShapeType shape)
    {
        ParticleSystem ps = on.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = life;
        ps.Main.StartSpeed = speed;
        ps.Main.StartSize = size;
        ps.Main.StartColor = colour;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emission.RateOverTime = rate;
        ps.Shape.ShapeType = shape;
        return ps;
    }

    /// <summary>An emitter that plays once for <paramref name="duration"/> and throws all its
    /// <paramref name="count"/> particles at the start.</summary>
    public static ParticleSystem Burst(SceneObject on, float duration, int count, MinMaxCurve life, MinMaxCurve speed, MinMaxCurve size,
        MinMaxGradient colour, ParticleSystemShapeType shape)
    {
        ParticleSystem ps = Emitter(on, life, speed, size, colour, 0f, shape);
        ps.Main.Loop = false;
        ps.Main.Duration = duration;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    /// <summary>A looping emitter on a new child of <paramref name="parent"/>, drawn with <paramref name="material"/>.</summary>
    public static ParticleSystem Stream(Transform parent, string name, MinMaxCurve life, MinMaxCurve speed, MinMaxCurve size,
        MinMaxGradient colour, float rate, ParticleSystemShapeType shape, Material material)
    {
        var on = new SceneObject(name, parent);
        ParticleSystem ps = Emitter(on, life, speed, size, colour, rate, shape);
        ps.Main.Loop = true;
        on.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        return ps;
    }

    /// <summary>Colour over life at full alpha first, <paramref name="midAlpha"/> at <paramref name="midTime"/>
    /// of the life, and none at its end.</summary>
    public static void FadeOut(ParticleSystem ps, float midTime, float midAlpha)
    {
        var fade = new Gradient();
        fade.SetKeys([(0f, Color.White), (1f, Color.White)], [(0f, 1f), (midTime, midAlpha), (1f, 0f)]);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = fade;
    }
}
