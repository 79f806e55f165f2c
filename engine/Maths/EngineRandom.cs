using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Maths;

/// <summary>
/// The engine's random source: a xorshift128 generator that gives the same sequence for the same seed on
/// every machine. <see cref="Shared"/> is the current world's instance behind the static shortcuts; an
/// instance is not safe to share between threads.
/// </summary>
/// <remarks>Seeded draws that must match the Knuth subtractive generator use <c>new System.Random(seed)</c>
/// directly; this class is not a stand-in for those.</remarks>
public sealed class EngineRandom
{
    /// <summary>A generator's whole state, to save and restore a sequence exactly.</summary>
    public readonly record struct State(uint S0, uint S1, uint S2, uint S3);

    uint _s0, _s1, _s2, _s3;

    public EngineRandom(int seed) => Reseed(seed);

    public EngineRandom(State state) => Restore(state);

    public static EngineRandom Shared => World.Current.Random;

    public void Reseed(int seed)
    {
        ulong x = (uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s3 = 1;
    }

    static uint SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 32);
    }

    public State Save() => new(_s0, _s1, _s2, _s3);

    /// <summary>Continues from a saved state. An all-zero state (which would repeat zero forever) acts as seed 0.</summary>
    public void Restore(State state)
    {
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0)
        {
            Reseed(0);
            return;
        }
        (_s0, _s1, _s2, _s3) = (state.S0, state.S1, state.S2, state.S3);
    }

    public uint NextUInt()
    {
        uint t = _s0 ^ (_s0 << 11);
        _s0 = _s1;
        _s1 = _s2;
        _s2 = _s3;
        _s3 = _s3 ^ (_s3 >> 19) ^ t ^ (t >> 8);
        return _s3;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float NextValue() => (NextUInt() >> 9) / 8388607f;

    /// <summary>Uniform between min and max, both included (either order).</summary>
    public float NextRange(float min, float max)
    {
        float t = NextValue();
        if (t >= 1f) return max;
        float r = min + (max - min) * t;
        return min <= max ? Mathx.Clamp(r, min, max) : Mathx.Clamp(r, max, min);
    }

    /// <summary>Uniform whole number in [min, maxExclusive); min when the range is empty.</summary>
    public int NextRange(int min, int maxExclusive)
    {
        if (min >= maxExclusive) return min;
        uint range = (uint)((long)maxExclusive - min);
        // Multiply-shift with rejection of the short first band, so every result is equally likely.
        ulong m = (ulong)NextUInt() * range;
        if ((uint)m < range)
        {
            uint threshold = (0u - range) % range;
            while ((uint)m < threshold) m = (ulong)NextUInt() * range;
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>Uniform over the disc of radius 1, rim included.</summary>
    public Vector2 NextInsideUnitCircle()
    {
        float r = MathF.Sqrt(NextValue());
        float a = NextValue() * MathF.Tau;
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    /// <summary>Uniform over the surface of the unit sphere.</summary>
    public Vector3 NextOnUnitSphere()
    {
        float z = NextRange(-1f, 1f);
        float a = NextValue() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Uniform over the ball of radius 1, surface included.</summary>
    public Vector3 NextInsideUnitSphere() => NextOnUnitSphere() * MathF.Cbrt(NextValue());

    /// <summary>A rotation drawn uniformly from all rotations.</summary>
    public Quaternion NextRotationUniform()
    {
        float u1 = NextValue(), a = NextValue() * MathF.Tau, b = NextValue() * MathF.Tau;
        float s1 = MathF.Sqrt(1f - u1), s2 = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(s1 * MathF.Sin(a), s1 * MathF.Cos(a), s2 * MathF.Sin(b), s2 * MathF.Cos(b)));
    }

    // Shortcuts to the shared instance.

    public static void InitState(int seed) => Shared.Reseed(seed);

    public static State CurrentState
    {
        get => Shared.Save();
        set => Shared.Restore(value);
    }

    public static float Value => Shared.NextValue();
    public static float Range(float min, float max) => Shared.NextRange(min, max);
    public static int Range(int min, int maxExclusive) => Shared.NextRange(min, maxExclusive);
    public static Vector2 InsideUnitCircle => Shared.NextInsideUnitCircle();
    public static Vector3 InsideUnitSphere => Shared.NextInsideUnitSphere();
    public static Vector3 OnUnitSphere => Shared.NextOnUnitSphere();
    public static Quaternion RotationUniform => Shared.NextRotationUniform();
}
