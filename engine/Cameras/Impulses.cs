using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Cameras;

/// <summary>The shape of a shake: an envelope (attack, sustain, decay in seconds) over an
/// oscillation of <see cref="Frequency"/> hertz, scaled by <see cref="AmplitudeGain"/>.</summary>
public sealed class ImpulseDefinition
{
    public float AttackTime { get; set; }
    public float SustainTime { get; set; } = 0.2f;
    public float DecayTime { get; set; } = 0.7f;
    public float Frequency { get; set; } = 12f;
    public float AmplitudeGain { get; set; } = 1f;

    /// <summary>Listeners react when their channel mask shares a bit with this.</summary>
    public int ChannelMask { get; set; } = 1;

    public float TotalDuration => MathF.Max(0f, AttackTime) + MathF.Max(0f, SustainTime) + MathF.Max(0f, DecayTime);

    /// <summary>Strength 0..1 at <paramref name="age"/> seconds.</summary>
    public float Envelope(float age)
    {
        if (age < 0f || age >= TotalDuration) return 0f;
        float attack = MathF.Max(0f, AttackTime), sustain = MathF.Max(0f, SustainTime), decay = MathF.Max(0f, DecayTime);
        if (age < attack) { float t = age / attack; return t * t * (3f - 2f * t); }
        if (age < attack + sustain) return 1f;
        float d = decay <= 0f ? 1f : (age - attack - sustain) / decay;
        float k = 1f - d;
        return k * k * (3f - 2f * k);
    }
}

/// <summary>Starts shakes: each impulse moves listening cameras along its velocity, oscillating and dying away.</summary>
public sealed class ImpulseSource : Behaviour
{
    public ImpulseDefinition Definition { get; set; } = new();

    /// <summary>Direction and strength of <see cref="GenerateImpulse()"/>.</summary>
    public Vector3 DefaultVelocity { get; set; } = new(0f, -1f, 0f);

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);
    public void GenerateImpulse(float force) => GenerateImpulse(DefaultVelocity * force);
    public void GenerateImpulse(Vector3 velocity) => ImpulseManager.Emit(Definition, velocity);
}

/// <summary>Put next to a <see cref="VirtualCamera"/>: while it is live, the brain adds the
/// current shake times <see cref="Gain"/> to its position.</summary>
public sealed class ImpulseListener : Behaviour
{
    public float Gain { get; set; } = 1f;
    public int ChannelMask { get; set; } = Layers.AllMask;

    public Vector3 Displacement => ImpulseManager.GetDisplacement(ChannelMask) * Gain;
}

/// <summary>The shakes in progress. Their clock is game time, or unscaled time with
/// <see cref="IgnoreTimeScale"/> (then slow motion and pauses do not stretch them).</summary>
public static class ImpulseManager
{
    static CameraSystem Sys => CameraSystem.Current;

    public static bool IgnoreTimeScale { get => Sys.ImpulsesIgnoreTimeScale; set => Sys.ImpulsesIgnoreTimeScale = value; }

    public static float CurrentTime => IgnoreTimeScale ? Time.UnscaledTime : Time.GameTime;

    public static int ActiveImpulseCount
    {
        get
        {
            Prune();
            return Sys.Impulses.Count;
        }
    }

    public static void Clear() => Sys.Impulses.Clear();

    internal static void Emit(ImpulseDefinition definition, Vector3 velocity)
    {
        CameraSystem sys = Sys;
        var snapshot = new ImpulseDefinition
        {
            AttackTime = definition.AttackTime, SustainTime = definition.SustainTime, DecayTime = definition.DecayTime,
            Frequency = definition.Frequency, AmplitudeGain = definition.AmplitudeGain, ChannelMask = definition.ChannelMask,
        };
        float phase = (sys.ImpulseSeed++ * 2.399963f) % (2f * MathF.PI);
        sys.Impulses.Add(new ActiveImpulse(snapshot, velocity, CurrentTime, phase));
    }

    /// <summary>The summed shake offset now for listeners on <paramref name="channelMask"/>.</summary>
    public static Vector3 GetDisplacement(int channelMask)
    {
        Prune();
        float now = CurrentTime;
        Vector3 sum = Vector3.Zero;
        foreach (ActiveImpulse i in Sys.Impulses)
        {
            if ((i.Definition.ChannelMask & channelMask) == 0) continue;
            float age = now - i.StartTime;
            float env = i.Definition.Envelope(age);
            if (env <= 0f) continue;
            float w = 2f * MathF.PI * i.Definition.Frequency * age;
            float signal = 0.65f * MathF.Sin(w + i.Phase) + 0.35f * MathF.Sin(w * 2.13f + i.Phase * 1.7f);
            sum += i.Velocity * (env * signal * i.Definition.AmplitudeGain);
        }
        return sum;
    }

    static void Prune()
    {
        float now = CurrentTime;
        List<ActiveImpulse> impulses = Sys.Impulses;
        for (int k = impulses.Count - 1; k >= 0; k--)
        {
            ActiveImpulse i = impulses[k];
            if (now - i.StartTime >= i.Definition.TotalDuration || now < i.StartTime - 1f) impulses.RemoveAt(k);
        }
    }
}

internal readonly record struct ActiveImpulse(ImpulseDefinition Definition, Vector3 Velocity, float StartTime, float Phase);
