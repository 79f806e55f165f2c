/*
 * Checks the scalar helpers with small tables of inputs and expected results: comparison,
 * rounding, clamping, interpolation, wrapping, and stepping of plain numbers and angles in
 * degrees. The rows concentrate on edges where a simple formula goes wrong, such as exact halves,
 * negative input, empty ranges and angles that cross 360. The helpers keep no state between calls
 * here, so each row stands alone.
 */
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Tests.Maths;

public class MathxTests
{
    /// <summary>
    /// The rows bracket the tolerance: at 1e6 a gap of 0.5 (5e-7 of the value) passes and 2 (2e-6)
    /// fails. Against zero a relative test has nothing to scale by, so the floor decides, and it
    /// lies between 1e-45 and 1e-43. Both argument orders must agree.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-43f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(-1f, 1f, false)]
    [InlineData(-1e-3f, -1.0000005e-3f, true)]
    public void Approximately_is_relative_with_a_tiny_floor(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathx.Approximately(a, b));
        Assert.Equal(expected, Mathx.Approximately(b, a));
    }

    /// <summary>
    /// Only exact halves go to the even neighbour: 2.5 gives 2, but 2.5001 gives 3. Adding a half
    /// and flooring would give 3 for both.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    public void Rounding_sends_halves_to_even(float value, int expected)
    {
        Assert.Equal(expected, Mathx.RoundToInt(value));
        Assert.Equal(expected, Mathx.Round(value));
    }

    /// <summary>
    /// Negative input is where a cast to int differs from a floor, since it cuts towards zero: -0.1
    /// would become 0 instead of -1.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(1.5f, 1, 2)]
    [InlineData(2f, 2, 2)]
    [InlineData(-0.1f, -1, 0)]
    public void Floor_and_ceil_go_down_and_up(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathx.FloorToInt(value));
        Assert.Equal(ceil, Mathx.CeilToInt(value));
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    public void Clamp_limits_to_the_range(float value, float min, float max, float expected) =>
        Assert.Equal(expected, Mathx.Clamp(value, min, max));

    /// <summary>
    /// With t at 1.5 the clamped form stops at 10 while the other runs on to 15. The last row shows
    /// that a may be larger than b.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 10f, 15f)]
    [InlineData(0f, 10f, -0.5f, 0f, -5f)]
    [InlineData(10f, 0f, 0.25f, 7.5f, 7.5f)]
    public void Lerp_clamps_t_and_LerpUnclamped_does_not(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathx.Lerp(a, b, t));
        Assert.Equal(unclamped, Mathx.LerpUnclamped(a, b, t));
    }

    /// <summary>
    /// With a at 10 and b at 0, the value 2.5 gives (2.5 - 10) / (0 - 10) = 0.75. When a equals b
    /// that division would be 0/0, so the result is fixed at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2.5f, 0.25f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_finds_t_and_survives_an_empty_range(float a, float b, float value, float expected) =>
        Assert.Equal(expected, Mathx.InverseLerp(a, b, value));

    /// <summary>
    /// Differs from MathF.Sign, which returns 0 for zero; callers can multiply by this result
    /// without losing the value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_of_zero_is_one(float value, float expected) => Assert.Equal(expected, Mathx.Sign(value));

    /// <summary>
    /// The % operator keeps the sign of t and would give -0.5 for the second row; wrapping has to
    /// add a length to reach 1.5. Whole multiples give 0, not length.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(-6f, 3f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathx.Repeat(t, length), 5);

    /// <summary>
    /// The pattern repeats after twice the length. For 5.5 and length 2, 5.5 wraps to 1.5 within 4
    /// and is still on the way up; 3 is past the turn and comes back to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathx.PingPong(t, length), 5);

    /// <summary>
    /// Results lie above -180 and up to 180, so an exact half turn comes out as +180 whichever way
    /// it was given. Full turns drop out: 90 - 1080 is -990, which is 90 after three turns are
    /// added.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(1080f, 90f, 90f)]
    [InlineData(-720f, -10f, -10f)]
    public void DeltaAngle_is_the_short_way_round(float current, float target, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(current, target), 4);

    /// <summary>
    /// A negative maxDelta moves away from the target, as in the step from 0 to -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]
    [InlineData(5f, -5f, 2f, 3f)]
    [InlineData(0f, 10f, -1f, -1f)]
    [InlineData(4f, 4f, 1f, 4f)]
    public void MoveTowards_steps_without_passing_the_target(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(current, target, maxDelta), 5);

    /// <summary>
    /// On arrival the target is returned as it was given: 350 towards 10 ends at 10, not 370, and
    /// 720 towards 0 gives 0. Short of it the result continues from current, so 350 becomes 355.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 90f, 45f, 45f)]
    [InlineData(720f, 0f, 10f, 0f)]
    public void MoveTowardsAngle_takes_the_short_way_and_lands_on_the_target(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowardsAngle(current, target, maxDelta), 4);
}
