/*
 * Exercises the damped spring that moves a value towards a target, in its float and Vector3 forms.
 * Each call returns the new value and updates the velocity passed by ref, so a loop must feed both
 * back in on the next step. The tests run such loops and check that the value settles without
 * passing the target, respects the speed limit and survives a zero time step. An infinite maximum
 * speed turns the limit off.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Tests.Maths;

public class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f, 0f)]
    [InlineData(10f, -4f, 0.3f, 1f / 60f, 0f)]
    [InlineData(0f, 10f, 0.1f, 0.5f, 0f)]     // frames much longer than the smoothing time
    [InlineData(0f, 10f, 0.3f, 1f / 30f, 50f)] // already rushing towards the target
    [InlineData(0f, 10f, 0.3f, 1f / 30f, -20f)] // moving away at first
    public void Float_spring_settles_on_the_target_without_passing_it(float start, float target, float smoothTime, float dt, float velocity)
    {
        float value = start;
        // The sign lets one check serve both directions: from 10 to -4 it is -1, so a value still
        // above the target gives a product of at least 0.
        float side = MathF.Sign(target - start);
        // About five seconds of simulated time whatever the step: 10 steps at 0.5, some 300 at
        // 1/60.
        for (int i = 0; i < (int)(5f / dt); i++)
        {
            value = Mathx.SmoothDamp(value, target, ref velocity, smoothTime, float.PositiveInfinity, dt);
            Assert.True((target - value) * side >= 0f, $"passed the target at step {i}: {value}");
        }
        Assert.Equal(target, value, 3);
        Assert.Equal(0f, velocity, 2);
    }

    [Fact]
    public void Float_spring_is_monotonic_from_rest()
    {
        float value = 0f, velocity = 0f, previous = 0f;
        // Two seconds, or eight smoothing times, which is ample to get past 0.99.
        for (int i = 0; i < 120; i++)
        {
            value = Mathx.SmoothDamp(value, 1f, ref velocity, 0.25f, float.PositiveInfinity, 1f / 60f);
            Assert.True(value >= previous);
            previous = value;
        }
        Assert.True(value > 0.99f);
    }

    [Fact]
    public void Max_speed_limits_each_step()
    {
        float value = 0f, velocity = 0f;
        const float dt = 0.02f, maxSpeed = 2f;
        for (int i = 0; i < 200; i++)
        {
            float next = Mathx.SmoothDamp(value, 100f, ref velocity, 0.5f, maxSpeed, dt);
            // The factor 1.001 leaves room for rounding when the speed is worked back from two
            // positions.
            Assert.True((next - value) / dt <= maxSpeed * 1.001f, $"step {i} moved at {(next - value) / dt}");
            value = next;
        }
        // Four seconds at speed 2 cover at most 8, so passing 6 shows that the spring runs near
        // its limit rather than merely staying under it.
        Assert.True(value > 6f, $"crawled to only {value}");
    }

    [Theory]
    [InlineData(3f, 3f, 0f)]
    [InlineData(3f, 3f, 2f)]
    [InlineData(0f, 3f, 1f)]
    public void A_zero_time_step_changes_nothing(float current, float target, float velocity)
    {
        float v = velocity;
        float result = Mathx.SmoothDamp(current, target, ref v, 0.3f, float.PositiveInfinity, 0f);
        Assert.Equal(current, result);
        // A velocity worked out as distance over time would be 0/0 here. NaN would stay in the
        // caller's velocity and spoil each later step, so both overloads are checked for it.
        Assert.False(float.IsNaN(v));
        Vector3 vv = new(velocity, 0f, 0f);
        Vector3 r = Mathx.SmoothDamp(new Vector3(current, 0f, 0f), new Vector3(target, 0f, 0f), ref vv, 0.3f, float.PositiveInfinity, 0f);
        Assert.Equal(current, r.X);
        Assert.False(float.IsNaN(vv.X));
    }

    [Fact]
    public void Vector_spring_matches_the_float_spring_along_a_line_and_never_passes_the_target()
    {
        Vector3 dir = Vector3.Normalize(new Vector3(1f, -2f, 2f));
        Vector3 start = new(4f, 1f, -3f);
        Vector3 target = start + dir * 10f;
        Vector3 p = start, pv = Vector3.Zero;
        // s is the distance travelled along dir, from 0 to 10, so start + dir * s is where the
        // vector spring should be. This holds only if the speed limit acts on the length of the
        // vector; limiting each axis by itself would bend the path.
        float s = 0f, sv = 0f;
        for (int i = 0; i < 300; i++)
        {
            p = Mathx.SmoothDamp(p, target, ref pv, 0.4f, 6f, 1f / 60f);
            s = Mathx.SmoothDamp(s, 10f, ref sv, 0.4f, 6f, 1f / 60f);
            Approx.Equal(start + dir * s, p, 1e-3f);
            Assert.True(Vector3.Dot(target - p, dir) >= 0f);
        }
        Approx.Equal(target, p, 1e-2f);
    }
}
