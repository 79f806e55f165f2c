/*
 * Pins down the seeded random generator: its exact sequences, saving and restoring of state, the
 * ends of its ranges, and the spread of its numbers, points and rotations. Seeds are fixed, so the
 * statistical checks draw the same numbers on each run and their outcome is repeatable. The
 * static-shortcut test works on shared state and has to put it back; the other generator tests use
 * instances of their own. The last test goes one level up and checks what a world derives from its
 * seed.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Maths;

public class EngineRandomTests
{
    // Worked out independently of this code, and pinned so a change to the generator or its seeding (which would alter every seeded sequence) is noticed.
    [Theory]
    [InlineData(0, 0x1F0DA6E0u, 0xB52CE0A5u, 0x91244785u)]
    [InlineData(42, 0x5C5EAED8u, 0x0BFF281Bu, 0xDF439EECu)]
    [InlineData(-1, 0xE862AB60u, 0x8B39E502u, 0x3384C0ABu)]
    public void A_seed_gives_a_fixed_sequence(int seed, uint first, uint second, uint third)
    {
        var rng = new EngineRandom(seed);
        Assert.Equal(new[] { first, second, third }, new[] { rng.NextUInt(), rng.NextUInt(), rng.NextUInt() });
    }

    [Fact]
    public void Same_seed_same_draws_and_different_seeds_differ()
    {
        var a = new EngineRandom(1234);
        var b = new EngineRandom(1234);
        var c = new EngineRandom(1235);
        // Two unrelated streams of 32-bit words should almost never agree in 1000 comparisons, so
        // a limit of 5 only trips when neighbouring seeds give related sequences.
        int same = 0;
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(a.NextValue(), b.NextValue());
            if (a.NextUInt() == c.NextUInt()) same++;
            // Keeps b level with a, which has just drawn an extra word for the comparison with c.
            // Without this the next round's equality would fail.
            b.NextUInt();
        }
        Assert.True(same < 5);
    }

    [Fact]
    public void A_saved_state_replays_the_same_draws()
    {
        var rng = new EngineRandom(99);
        // Moves away from the seeded state, so a Restore that merely went back to the seed would
        // be caught.
        for (int i = 0; i < 10; i++) rng.NextUInt();
        EngineRandom.State saved = rng.Save();
        // The int draw is widened to float to share the array; values below 1000 convert exactly,
        // so the comparison loses nothing.
        var first = new[] { rng.NextValue(), rng.NextRange(-5f, 5f), rng.NextRange(0, 1000) };
        rng.Restore(saved);
        Assert.Equal(first, new[] { rng.NextValue(), rng.NextRange(-5f, 5f), rng.NextRange(0, 1000) });
        Assert.Equal(first[0], new EngineRandom(saved).NextValue());
    }

    [Fact]
    public void An_all_zero_state_does_not_get_stuck()
    {
        // A zeroed state is what an unset State field holds, so it must still yield a working
        // sequence. The last assertion shows that it starts with the same word as seed 0.
        var rng = new EngineRandom(default(EngineRandom.State));
        var draws = new HashSet<uint>();
        for (int i = 0; i < 100; i++) draws.Add(rng.NextUInt());
        Assert.True(draws.Count > 95);
        Assert.Equal(new EngineRandom(0).NextUInt(), new EngineRandom(default(EngineRandom.State)).NextUInt());
    }

    [Fact]
    public void The_static_shortcuts_use_the_shared_instance()
    {
        // InitState and the draws below change the shared instance, so its state is kept here and
        // put back in the finally block even when an assertion throws.
        EngineRandom.State before = EngineRandom.CurrentState;
        try
        {
            EngineRandom.InitState(7);
            // The mirror runs in lockstep with the shared instance: each line takes the same kind
            // of draw from both, so a shortcut that drew differently would also upset the lines
            // after it.
            var mirror = new EngineRandom(7);
            Assert.Equal(mirror.NextValue(), EngineRandom.Value);
            Assert.Equal(mirror.NextRange(2f, 3f), EngineRandom.Range(2f, 3f));
            Assert.Equal(mirror.NextRange(-10, 10), EngineRandom.Range(-10, 10));
            Assert.Equal(mirror.NextInsideUnitCircle(), EngineRandom.InsideUnitCircle);
            Assert.Equal(mirror.NextInsideUnitSphere(), EngineRandom.InsideUnitSphere);
            Assert.Equal(mirror.NextOnUnitSphere(), EngineRandom.OnUnitSphere);
            Assert.Equal(mirror.NextRotationUniform(), EngineRandom.RotationUniform);

            // Reading Value advances the shared state although it looks like a plain property.
            // Setting the mark back rewinds it, so the second read repeats the first.
            EngineRandom.State mark = EngineRandom.CurrentState;
            float next = EngineRandom.Value;
            EngineRandom.CurrentState = mark;
            Assert.Equal(next, EngineRandom.Value);
        }
        finally
        {
            EngineRandom.CurrentState = before;
        }
    }

    // States whose next draw is the lowest and the highest 32-bit word.
    static readonly EngineRandom.State s_lowest = new(0, 1, 1, 0);
    /// <summary>
    /// The ones in the middle keep s_lowest from being the all-zero state, which is handled like
    /// seed 0 instead.
    /// </summary>
    static readonly EngineRandom.State s_highest = new(0, 1, 1, 0xFFFFE000);

    [Fact]
    public void Value_and_float_Range_reach_both_ends()
    {
        Assert.Equal(0u, new EngineRandom(s_lowest).NextUInt());
        Assert.Equal(uint.MaxValue, new EngineRandom(s_highest).NextUInt());

        // Both ends are inclusive for floats, and the end must come out exactly, with no rounding
        // error on 0.7. Bounds given in reverse are accepted: the highest draw of 2 to -3 gives
        // -3. For ints max is exclusive, so 5 to 9 tops out at 8.
        Assert.Equal(0f, new EngineRandom(s_lowest).NextValue());
        Assert.Equal(1f, new EngineRandom(s_highest).NextValue());
        Assert.Equal(0.1f, new EngineRandom(s_lowest).NextRange(0.1f, 0.7f));
        Assert.Equal(0.7f, new EngineRandom(s_highest).NextRange(0.1f, 0.7f));
        Assert.Equal(-3f, new EngineRandom(s_highest).NextRange(2f, -3f));
        Assert.Equal(5, new EngineRandom(s_lowest).NextRange(5, 9));
        Assert.Equal(8, new EngineRandom(s_highest).NextRange(5, 9));
    }

    [Fact]
    public void Value_is_spread_evenly_over_zero_to_one()
    {
        var rng = new EngineRandom(3);
        var buckets = new int[10];
        double sum = 0;
        const int n = 100_000;
        for (int i = 0; i < n; i++)
        {
            float v = rng.NextValue();
            Assert.InRange(v, 0f, 1f);
            sum += v;
            // NextValue can return exactly 1, which would give index 10; Min puts it in the last
            // bucket.
            buckets[Math.Min(9, (int)(v * 10))]++;
        }
        Assert.Equal(0.5, sum / n, 2);
        // About 10,000 are expected per bucket with a standard deviation near 95, so the margin of
        // 500 is more than five deviations.
        Assert.All(buckets, b => Assert.InRange(b, 9_500, 10_500));
    }

    /// <summary>
    /// As max is exclusive, 5 to 5 is empty. Reversed int bounds also give min, unlike the float
    /// overload, which runs between them.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(-2, -1, -2)]
    public void Int_Range_with_nothing_to_choose_gives_min(int min, int max, int expected) =>
        Assert.Equal(expected, new EngineRandom(1).NextRange(min, max));

    [Theory]
    [InlineData(-3, 4)]
    [InlineData(0, 2)]
    [InlineData(10, 11)]
    public void Int_Range_hits_every_value_below_max_evenly(int min, int max)
    {
        var rng = new EngineRandom(8);
        int span = max - min;
        // One counter per allowed value, indexed by its offset from min, so -3 lands in slot 0.
        // Each is expected to reach about 5000, give or take 7 percent.
        var counts = new int[span];
        const int per = 5000;
        for (int i = 0; i < per * span; i++)
        {
            int v = rng.NextRange(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }
        Assert.All(counts, c => Assert.InRange(c, per * 0.93, per * 1.07));
    }

    /// <summary>
    /// The span here is 2^32 - 1, which as a signed int wraps to -1 and would look like an empty
    /// range. Seeing both signs shows that the width survives, and max itself must still be left
    /// out.
    /// </summary>
    [Fact]
    public void Int_Range_copes_with_the_full_int_span()
    {
        var rng = new EngineRandom(4);
        bool negative = false, positive = false;
        for (int i = 0; i < 100; i++)
        {
            int v = rng.NextRange(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void Points_in_and_on_circles_and_spheres_are_uniform()
    {
        var rng = new EngineRandom(21);
        const int n = 50_000;
        // Sums that tell a uniform spread from a plausible wrong one. Picking the radius evenly,
        // for instance, would give a mean r² of 1/3 in the disc and put half the ball's points
        // within half the radius. The vector sums catch a lopsided spread, since a balanced one
        // averages to nearly zero.
        double circleR2 = 0, sphereZ2 = 0, ballInner = 0, rotatedZ2 = 0;
        Vector3 sphereSum = Vector3.Zero, rotatedSum = Vector3.Zero;
        Vector2 circleSum = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            Vector2 c = rng.NextInsideUnitCircle();
            Assert.True(c.Length() <= 1.000001f);
            circleR2 += c.LengthSquared();
            circleSum += c;

            Vector3 s = rng.NextOnUnitSphere();
            Assert.Equal(1f, s.Length(), 5);
            sphereZ2 += s.Z * s.Z;
            sphereSum += s;

            Vector3 b = rng.NextInsideUnitSphere();
            Assert.True(b.Length() <= 1.000001f);
            if (b.Length() < 0.5f) ballInner++;

            Quaternion q = rng.NextRotationUniform();
            Assert.Equal(1f, q.Length(), 5);
            // A uniform rotation carries a fixed axis to a uniform point on the sphere, so the
            // same z² and mean checks apply to it.
            Vector3 f = Quat.Rotate(q, Vector3.UnitZ);
            rotatedZ2 += f.Z * f.Z;
            rotatedSum += f;
        }
        Assert.Equal(0.5, circleR2 / n, 2);         // uniform disc: mean r² is 1/2
        Assert.True((circleSum / n).Length() < 0.01f);
        Assert.Equal(1.0 / 3.0, sphereZ2 / n, 2);   // uniform sphere: mean z² is 1/3
        Assert.True((sphereSum / n).Length() < 0.01f);
        Assert.Equal(0.125, ballInner / n, 2);      // uniform ball: an eighth within half the radius
        Assert.Equal(1.0 / 3.0, rotatedZ2 / n, 2);
        Assert.True((rotatedSum / n).Length() < 0.01f);
    }

    [Fact]
    public void A_worlds_seed_replays_its_draws_and_the_seeds_it_hands_its_particle_systems()
    {
        static (uint Draw, int[] SubSeeds) Run(int seed)
        {
            var world = new World(new ManualTimeSource(), seed);
            Assert.Equal(seed, world.Seed);
            return (world.Random.NextUInt(), [world.NextSubSeed(), world.NextSubSeed()]);
        }

        // The same in every process, as a replay on another machine needs.
        var (draw, subSeeds) = Run(42);
        // This is the first word pinned above for seed 42, so the world's generator is seeded with
        // the world's seed unchanged. The sub-seeds are not simply its next words: the second
        // word, 0x0BFF281B, is positive as an int, while the first sub-seed is negative.
        Assert.Equal(0x5C5EAED8u, draw);
        Assert.Equal([-1640531485, 1013904284], subSeeds);
        Assert.NotEqual(Run(42).Draw, Run(43).Draw);
    }
}
