/*
 * Tests the easing curves by calling Easing.Evaluate directly, with no engine running. The checks
 * go from general to particular: end points and out-of-range times for each enum value, exact
 * values inside chosen curves, then the shape of a curve sampled across its range.
 */
using Bastionfray.Engine.Tweens;

namespace Bastionfray.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is covered without touching the test.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_StartsAtZero_EndsAtExactlyOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
    }

    /// <summary>
    /// The in-out curves join two halves at t = 0.5: InOutQuad gives 2 · 0.25² = 0.125 at 0.25 and
    /// 1 - 2 · 0.25² = 0.875 at 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    public void Table(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void OutBack_PassesAboveOne_ByItsOvershoot_AndInBackDipsBelowZero()
    {
        // Samples 0.001 to 0.999 and leaves out both ends, where the value is fixed at 0 or 1.
        float Peak(float overshoot) => Enumerable.Range(1, 999).Max(i => Easing.Evaluate(Ease.OutBack, i / 1000f, overshoot));
        Assert.InRange(Peak(Easing.DefaultOvershoot), 1.09f, 1.11f);   // the usual ~10 % overshoot
        Assert.InRange(Peak(0.7f), 1.01f, 1.05f);
        Assert.True(Peak(0.7f) < Peak(Easing.DefaultOvershoot));
        Assert.True(Enumerable.Range(1, 999).Min(i => Easing.Evaluate(Ease.InBack, i / 1000f)) < -0.09f);
    }

    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    public void NonBackEases_NeverGoBackwards(Ease ease)
    {
        float previous = 0f;
        for (int i = 1; i <= 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            // The slack of 1e-6 forgives float rounding between neighbouring samples.
            Assert.True(v >= previous - 1e-6f, $"{ease} went back at {i / 100f}");
            previous = v;
        }
    }
}
