/*
 * Checks a spline through a list of knots, open or closed, and a cubic Bezier curve. The spline's
 * t runs from 0 to 1 over the whole curve, each segment taking an equal share, and tangents are
 * derivatives by that same t. Length and TAtDistance translate between t and distance travelled.
 * Results are compared with exact values on straight lines and with numeric estimates on a bent
 * curve.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using static Bastionfray.Engine.Tests.Maths.Approx;

namespace Bastionfray.Engine.Tests.Maths;

public class SplineTests
{
    /// <summary>
    /// Unevenly spaced and bent in three dimensions, so equal steps of t cover unequal distances.
    /// </summary>
    static readonly Vector3[] s_bendy = { V(0, 0, 0), V(2, 1, 0), V(3, 3, 1), V(6, 2, 2), V(7, -1, 0) };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_curve_passes_through_every_knot(bool closed)
    {
        var spline = new Spline(s_bendy, closed);
        // Closing adds a segment from the last knot back to the first. The five knots then sit at
        // multiples of 1/5 instead of 1/4, and the last is reached at 0.8.
        int segments = closed ? s_bendy.Length : s_bendy.Length - 1;
        for (int i = 0; i < s_bendy.Length; i++) Equal(s_bendy[i], spline.Evaluate((float)i / segments), 1e-5f);
        if (!closed) Equal(s_bendy[^1], spline.Evaluate(1f));
    }

    [Fact]
    public void Evenly_spaced_knots_on_a_line_give_constant_speed()
    {
        var spline = new Spline(new[] { V(0, 0, 0), V(1, 0, 0), V(2, 0, 0), V(3, 0, 0) });
        Assert.Equal(3f, spline.Length, 4);
        foreach (float t in new[] { 0f, 0.1f, 0.5f, 0.77f, 1f })
        {
            Equal(V(3 * t, 0, 0), spline.Evaluate(t));
            // The derivative is by t over the whole curve, so it is 3 here and not the 1 of a
            // single segment. It holds at both ends too, where there is no neighbouring knot
            // beyond.
            Equal(V(3, 0, 0), spline.EvaluateTangent(t), 1e-4f);
            Assert.Equal(t, spline.TAtDistance(3 * t), 4);
        }
        // On an open curve, distances beyond either end are held to the ends.
        Assert.Equal(1f, spline.TAtDistance(10f));
        Assert.Equal(0f, spline.TAtDistance(-1f));
    }

    [Theory]
    [InlineData(false, 0.05f)]
    [InlineData(false, 0.3f)]
    [InlineData(false, 0.62f)]
    [InlineData(true, 0.05f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 0.999f)]
    public void Tangent_is_the_derivative_over_the_whole_curve(bool closed, float t)
    {
        var spline = new Spline(s_bendy, closed);
        const float h = 1e-3f;
        // The slope between two points on either side of t. A tangent left in units of one segment
        // would be too small by the number of segments.
        Vector3 numeric = (spline.Evaluate(t + h) - spline.Evaluate(t - h)) / (2 * h);
        Equal(numeric, spline.EvaluateTangent(t), 2e-2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Length_and_distance_lookup_match_a_fine_walk(bool closed)
    {
        var spline = new Spline(s_bendy, closed);
        const int steps = 100_000;
        // Distance walked up to t = i / steps. Doubles keep 100,000 tiny additions from piling up
        // rounding error.
        var walked = new double[steps + 1];
        Vector3 previous = spline.Evaluate(0f);
        for (int i = 1; i <= steps; i++)
        {
            Vector3 p = spline.Evaluate((float)((double)i / steps));
            walked[i] = walked[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
        double length = walked[steps];
        Assert.Equal(1.0, spline.Length / length, 4);

        foreach (double fraction in new[] { 0.1, 0.33, 0.5, 0.9 })
        {
            float t = spline.TAtDistance((float)(fraction * length));
            // Turns the returned t back into the distance walked to that point, which must match
            // the one asked for to within a thousandth of the length.
            double at = walked[(int)Math.Round(t * steps)];
            Assert.True(Math.Abs(at - fraction * length) < 1e-3 * length, $"t {t} lies {at}, not {fraction * length}");
        }
    }

    [Fact]
    public void A_closed_curve_wraps_smoothly()
    {
        var spline = new Spline(s_bendy, closed: true);
        Equal(spline.Evaluate(0f), spline.Evaluate(1f));
        Equal(spline.Evaluate(0.25f), spline.Evaluate(1.25f));
        Equal(spline.Evaluate(0.75f), spline.Evaluate(-0.25f), 1e-4f);
        // Matching directions just after and just before the seam show that there is no corner
        // where the curve closes.
        Equal(spline.EvaluateTangent(0f), spline.EvaluateTangent(0.99999f), 1e-2f);
        // Going one full length further must reach the same point. The points are compared, not t,
        // since t might come back a whole turn higher.
        Equal(spline.Evaluate(spline.TAtDistance(1f)), spline.Evaluate(spline.TAtDistance(1f + spline.Length)), 1e-3f);
    }

    /// <summary>
    /// Length is read after each change, so a value kept from before the edit would show up.
    /// Setting a knot, adding one and closing the curve must each take effect. Closed, the path
    /// goes out to 8 and back, about 16 at the least.
    /// </summary>
    [Fact]
    public void Changing_the_knots_redoes_the_length()
    {
        var spline = new Spline(new[] { V(0, 0, 0), V(1, 0, 0) });
        Assert.Equal(1f, spline.Length, 4);
        spline[1] = V(0, 4, 0);
        Assert.Equal(4f, spline.Length, 4);
        spline.Add(V(0, 8, 0));
        Assert.Equal(8f, spline.Length, 4);
        spline.Closed = true;
        Assert.True(spline.Length > 15f);
    }

    /// <summary>
    /// Without knots the answers are zero, with no exception. A single knot is a curve that stays
    /// put, so it has a position but no direction or length.
    /// </summary>
    [Fact]
    public void Too_few_knots_give_a_point()
    {
        var empty = new Spline(Array.Empty<Vector3>());
        Assert.Equal(Vector3.Zero, empty.Evaluate(0.5f));
        Assert.Equal(0f, empty.Length);
        Assert.Equal(0f, empty.TAtDistance(3f));

        var one = new Spline(new[] { V(1, 2, 3) });
        Assert.Equal(V(1, 2, 3), one.Evaluate(0.7f));
        Assert.Equal(Vector3.Zero, one.EvaluateTangent(0.7f));
        Assert.Equal(0f, one.Length);
    }

    [Fact]
    public void Bezier_runs_from_first_to_last_point_pulled_by_the_middle_ones()
    {
        Vector3 p0 = V(0, 0, 0), p1 = V(1, 2, 0), p2 = V(3, 2, 1), p3 = V(4, 0, 0);
        Equal(p0, Bezier.Evaluate(p0, p1, p2, p3, 0f));
        Equal(p3, Bezier.Evaluate(p0, p1, p2, p3, 1f));
        // At the middle the weights are 1/8, 3/8, 3/8 and 1/8, which gives (2, 1.5, 0.375) for
        // these points.
        Equal((p0 + 3 * p1 + 3 * p2 + p3) / 8f, Bezier.Evaluate(p0, p1, p2, p3, 0.5f));
        // t is clamped, so 2 gives the end point.
        Equal(p3, Bezier.Evaluate(p0, p1, p2, p3, 2f));
        // At an end the tangent is three times the step to the neighbouring control point, which
        // is how those points steer the curve.
        Equal(3 * (p1 - p0), Bezier.Tangent(p0, p1, p2, p3, 0f));
        Equal(3 * (p3 - p2), Bezier.Tangent(p0, p1, p2, p3, 1f));
        const float h = 1e-3f;
        Equal((Bezier.Evaluate(p0, p1, p2, p3, 0.4f + h) - Bezier.Evaluate(p0, p1, p2, p3, 0.4f - h)) / (2 * h),
            Bezier.Tangent(p0, p1, p2, p3, 0.4f), 1e-2f);
    }
}
