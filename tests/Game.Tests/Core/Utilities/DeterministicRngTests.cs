/*
 * Pins down the seeded random numbers: exact first values, equal sequences for equal seeds, and
 * draw ranges. DeterministicRng is tested as a value whose copies advance separately, while
 * OWKUtils keeps one shared generator that InitState must reset before each repeatable sequence.
 */
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Tests.Core.Utilities;

public class DeterministicRngTests
{
    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    public void Seeds_0_and_1_start_from_state_1(uint seed)
    {
        var rng = new DeterministicRng(seed);
        Assert.Equal(1u, rng.state);

        // Copied before the first draw, so both draws below start from state 1. One xorshift step
        // with shifts 13, 17 and 5 takes 1 to 8193, leaves it, then gives 270369.
        var copy = rng;
        Assert.Equal(270369u, rng.NextUInt());
        Assert.Equal(270369f / 16777216f, copy.NextFloat01());
        Assert.Equal(1u, new DeterministicRng(seed).state);
    }

    [Fact]
    public void Equal_seeds_give_equal_sequences_and_copies_go_on_alone()
    {
        var a = new DeterministicRng(987654321);
        var b = new DeterministicRng(987654321);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(a.NextInt(-5, 17), b.NextInt(-5, 17));
            Assert.Equal(a.NextFloat01(), b.NextFloat01());
            Assert.Equal(a.NextUInt(), b.NextUInt());
        }
        var fork = a;
        uint next = a.NextUInt();
        Assert.Equal(next, fork.NextUInt());
    }

    [Fact]
    public void Draws_stay_in_their_ranges_across_the_whole_int_span()
    {
        var rng = new DeterministicRng(42);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(rng.NextInt(-3, 4), -3, 3);
            // The width of this range, 4294967295, does not fit in an int, so signed arithmetic
            // would overflow.
            Assert.InRange(rng.NextInt(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
            // As a float the bound is the largest value below 1, so a draw of exactly 1 fails.
            Assert.InRange(rng.NextFloat01(), 0f, 0.99999995f);
        }
    }

    [Fact]
    public void Shared_deterministic_draws_follow_the_seed()
    {
        OWKUtils.InitState(0);
        Assert.Equal(270369 % 10, OWKUtils.Range(0, 10, deterministic: true));
        OWKUtils.InitState(-1);
        // Seed -1 keeps its bit pattern and becomes 4294967295 as a uint.
        Assert.Equal(uint.MaxValue, OWKUtils.rndSeed.state);

        OWKUtils.InitState(77);
        var first = Enumerable.Range(0, 20).ToList();
        OWKUtils.Shuffle(first, deterministic: true);
        OWKUtils.InitState(77);
        var second = Enumerable.Range(0, 20).ToList();
        OWKUtils.Shuffle(second, deterministic: true);
        float f = OWKUtils.Range(2f, 4f, deterministic: true);

        Assert.Equal(first, second);
        // Sorting restores 0 to 19, which proves that the shuffle neither lost nor doubled an
        // element.
        Assert.Equal(Enumerable.Range(0, 20), first.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), first);
        Assert.InRange(f, 2f, 4f);
    }

    [Fact]
    public void InitState_SeedsTheEngineGeneratorToo()
    {
        OWKUtils.InitState(77);
        // ToArray forces the draws now; a lazy sequence would draw only after the second
        // InitState.
        int[] first = Enumerable.Range(0, 8).Select(_ => Engine.Maths.EngineRandom.Range(0, 1000000)).ToArray();
        OWKUtils.InitState(77);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => Engine.Maths.EngineRandom.Range(0, 1000000)));
    }
}
