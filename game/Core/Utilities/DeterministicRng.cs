namespace Bastionfray.Game.Core.Utilities;

/// <summary>Seeded 32-bit xorshift (13, 17, 5) for draws that must repeat. A copy continues its own
/// sequence.</summary>
public struct DeterministicRng
{
    public uint state;

    /// <summary>Seeds 0 and 1 both start from state 1 (xorshift never leaves 0).</summary>
    public DeterministicRng(uint seed) => state = SeedState(seed);

    internal static uint SeedState(uint seed) => seed <= 1 ? 1u : seed;

    internal static uint Step(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    public uint NextUInt() => state = Step(state);

    /// <summary>A draw in [min, max); max must be above min.</summary>
    public int NextInt(int min, int max) => min + (int)(NextUInt() % (uint)((long)max - min));

    /// <summary>A float in [0, 1) from the low 24 bits of the new state.</summary>
    public float NextFloat01() => (NextUInt() & 0xFFFFFF) / 16777216f;
}
