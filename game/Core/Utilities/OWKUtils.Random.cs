using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Game.Core.Utilities;

public static partial class OWKUtils
{
    // The generators of one run's world.
    sealed class Draws
    {
        internal readonly Random Rnd = new();
        internal DeterministicRng Seeded;
    }

    static Draws S => WorldState<Draws>.Of(World.Current).Value;

    /// <summary>The run's generator of non-deterministic draws.</summary>
    public static Random rnd => S.Rnd;

    /// <summary>The run's generator of deterministic draws; seeded only by <see cref="InitState"/>.</summary>
    public static ref DeterministicRng rndSeed => ref S.Seeded;

    /// <summary>Draws go to the engine's generator when set; never set in this game.</summary>
    public const bool ENGINE_RANDOM = false;

    /// <summary>Seeds the shared deterministic generator (a negative seed keeps its bit pattern) and the engine's generator.</summary>
    public static void InitState(int seed)
    {
        rndSeed.state = DeterministicRng.SeedState(unchecked((uint)seed));
        EngineRandom.InitState(seed);
    }

    /// <summary>A uniform integer in [min, max).</summary>
    public static int Range(int minValueInclusive, int maxValueExclusive, bool deterministic)
    {
        if (!deterministic) return rnd.Next(minValueInclusive, maxValueExclusive);
        uint x = rndSeed.NextUInt();
        return minValueInclusive + (int)(x % (uint)((long)maxValueExclusive - minValueInclusive));
    }

    /// <summary>A uniform float in [min, max).</summary>
    public static float Range(float minValue, float maxValue, bool deterministic)
    {
        if (!deterministic) return Range(minValue, maxValue, rnd);
        uint x = rndSeed.NextUInt();
        return (maxValue - minValue) * ((x & 0xFFFFFF) / 16777216f) + minValue;
    }

    public static float Range(float minValue, float maxValue, Random random) =>
        (float)(random.NextDouble() * (maxValue - minValue) + minValue);

    /// <summary>Fisher-Yates from the end, in place.</summary>
    public static void Shuffle<T>(IList<T> list, bool deterministic) => Shuffle(list, n => Range(0, n, deterministic));

    /// <summary>The same shuffle drawing from an engine generator, so a seeded match replays it.</summary>
    public static void Shuffle<T>(IList<T> list, EngineRandom random) => Shuffle(list, n => random.NextRange(0, n));

    static void Shuffle<T>(IList<T> list, Func<int, int> below)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = below(n);
            T taken = list[k];
            n--;
            list[k] = list[n];
            list[n] = taken;
        }
    }
}
