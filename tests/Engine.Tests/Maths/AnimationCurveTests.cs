using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Tests.Maths;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1.9f, 9.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 10f)]
    public void Linear_is_a_straight_line_held_at_the_ends(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 10f).Evaluate(t), 4);

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(0.01f, 0.000298f)]
    [InlineData(1f, 1f)]
    public void EaseInOut_starts_and_ends_flat(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 5);

    [Theory]
    [InlineData(-5f)]
    [InlineData(0.3f)]
    [InlineData(9f)]
    public void Constant_is_flat(float t) => Assert.Equal(3f, AnimationCurve.Constant(0f, 1f, 3f).Evaluate(t));

    [Theory]
    [InlineData(0.5f, 1f)]  // tangents are per second, so a two-second span doubles their pull
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 3f)]
    public void Tangents_are_slopes_in_value_per_time(float t, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 4f, 2f, 0f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Hermite_matches_the_worked_value_between_keys()
    {
        // Value 1 -> 3 over [1, 3], leaving at slope -1 and arriving at slope 4.
        var curve = new AnimationCurve(new Keyframe(1f, 1f, 0f, -1f), new Keyframe(3f, 3f, 4f, 0f));
        // s = 0.25: h00 = 0.84375, h10 = 0.140625, h01 = 0.15625, h11 = -0.046875; dt = 2.
        float expected = 0.84375f * 1f + 0.140625f * 2f * -1f + 0.15625f * 3f + -0.046875f * 2f * 4f;
        Assert.Equal(expected, curve.Evaluate(1.5f), 5);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f, float.PositiveInfinity, 0f),
            new Keyframe(2f, 7f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.InRange(curve.Evaluate(1.5f), 5f, 7f);
    }

    [Fact]
    public void Keys_stay_sorted_and_a_time_is_never_keyed_twice()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(1f));
        Assert.Equal(0, curve.AddKey(2f, 20f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve[1].Value);
        Assert.Equal(20f, curve.Evaluate(5f));

        curve.RemoveKey(0);
        Assert.Equal(10f, curve.Evaluate(0f));

        curve.Keys = new[] { new Keyframe(3f, 3f), new Keyframe(-1f, -1f), new Keyframe(3f, 4f) };
        Assert.Equal(new[] { -1f, 3f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(4f, curve[1].Value);
    }

    [Fact]
    public void A_single_key_is_its_value_everywhere()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 6f, 3f, 3f));
        Assert.Equal(6f, curve.Evaluate(-10f));
        Assert.Equal(6f, curve.Evaluate(10f));
        Assert.Equal(1, AnimationCurve.Linear(1f, 2f, 1f, 5f).Length);
    }
}
