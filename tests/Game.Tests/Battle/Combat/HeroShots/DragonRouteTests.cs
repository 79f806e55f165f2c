/*
 * Pins down the flight geometry without a scene: DragonFlightPath turns a distance into a point
 * and a heading, DragonApproachFlight steers from the launch to the route's entrance, and
 * UseLeftSpline picks the side. Plain vectors go in and come out, so no fixture is needed.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The geometry the dragon's flight and its preview share: the sampled route, the approach onto
/// it and the choice of side.</summary>
public sealed class DragonRouteTests
{
    /// <summary>
    /// Runs along +Z for 10 units at height 5, so the distance along the route equals the expected
    /// z.
    /// </summary>
    static readonly DragonFlightPath s_straight = new(t => new Vector3(0f, 5f, 10f * t), 16);

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(25f, 10f)]
    public void Path_positions_are_clamped_to_the_route(float distance, float z)
    {
        Assert.Equal(10f, s_straight.Length, 4);
        Assert.Equal(new Vector3(0f, 5f, z), s_straight.Position(distance));
        Assert.Equal(Vector3.UnitZ, s_straight.Direction(distance));
    }

    [Fact]
    public void A_degenerate_route_has_no_length_and_heads_world_forward()
    {
        var point = new DragonFlightPath(_ => new Vector3(1f, 2f, 3f), 8);

        Assert.Equal(0f, point.Length);
        Assert.Equal(new Vector3(1f, 2f, 3f), point.Position(4f));
        // All samples coincide and leave no difference to normalise, so the heading falls back to
        // +Z.
        Assert.Equal(Vector3.UnitZ, point.Direction(0f));
    }

    [Fact]
    public void The_approach_turns_onto_the_entrance_without_ever_overshooting()
    {
        var entrance = new Vector3(10f, 0f, 10f);
        var approach = new DragonApproachFlight(Vector3.Zero, Vector3.UnitX, entrance, 35f, 1f);
        float previous = Vector3.Distance(Vector3.Zero, entrance);
        int steps = 0;
        // The step limit keeps an approach that circles the entrance from hanging the test.
        while (!approach.IsComplete && steps++ < 400)
        {
            Vector3 before = approach.Position;
            approach.Advance(1f / 60f);
            // At speed 35 a frame covers at most 35/60, about 0.583 units; the 1e-4 absorbs float
            // rounding.
            Assert.True(Vector3.Distance(before, approach.Position) <= 35f / 60f + 1e-4f);
            previous = Vector3.Distance(approach.Position, entrance);
        }
        Assert.True(approach.IsComplete);
        Assert.Equal(entrance, approach.Position);
        Assert.Equal(0f, previous);
    }

    [Fact]
    public void An_approach_without_a_launch_heads_for_the_entrance_and_one_started_there_completes_at_once()
    {
        // Normalising a zero launch vector would give NaN, so the heading has to come from the
        // line to the entrance.
        var straight = new DragonApproachFlight(Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 5f), 10f, 1f);
        Assert.Equal(Vector3.UnitZ, straight.Direction);

        var there = new DragonApproachFlight(Vector3.One, Vector3.UnitX, Vector3.One, 10f, 1f);
        there.Advance(0.02f);
        Assert.True(there.IsComplete);
    }

    /// <summary>
    /// Negative X lies left of the +Z line; a launch exactly on the line does not count as left.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.3f, true)]
    [InlineData(0.3f, false)]
    public void A_launch_left_of_the_line_to_the_castle_takes_the_left_route(float sideways, bool left) =>
        Assert.Equal(left, DragonFlightPath.UseLeftSpline(Vector3.Normalize(new Vector3(sideways, 0f, 1f)), new Vector3(0f, 0f, 40f)));
}
