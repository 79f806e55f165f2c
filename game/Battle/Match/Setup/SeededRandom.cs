namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>
/// The seeded generator of the opponent set-up: SplitMix64 (Steele, Lea and Flood, 2014). The state
/// starts at the 32-bit seed (as unsigned) and advances by 0x9E3779B97F4A7C15 per draw; each draw
/// mixes the state with the shifts 30, 27, 31 and the multipliers 0xBF58476D1CE4E5B9 and
/// 0x94D049BB133111EB. Integers in [a, b) take the high 32 bits of a draw times the range, shifted
/// down by 32; doubles in [0, 1) take its high 53 bits. These choices are fixed: changing any of them
/// changes every opponent a seed gives.
/// </summary>
public sealed class SeededRandom
{
    ulong _state;

    public SeededRandom(int seed) => _state = (uint)seed;

    public ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform integer in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Next(int min, int max)
    {
        if (max <= min) return min;
        ulong range = (ulong)((long)max - min);
        return (int)(min + (long)(((NextUInt64() >> 32) * range) >> 32));
    }

    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Shuffles in place: from the last index down to 1, swap with a draw in 0..i.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = Next(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
