/*
 * Checks the dragon queen tactic's calculations directly, without a match: when shots fall along a
 * route, how an aim plan moves over its progress, and which of two routes is drawn.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Ai.Tactics;

namespace Bastionfray.Game.Tests.Battle.Ai;

public sealed class DragonQueenTacticTests
{
    [Theory]
    [InlineData(0f, new[] { 0.5f, 1.5f, 2.7f })]
    [InlineData(1f, new[] { 7.7f, 8.7f, 9.9f })]
    public void Shot_times_wait_for_each_aim_and_spread_over_the_route_slack(float roll, float[] expected)
    {
        // Roll 0 leaves gaps of 1.0 and 1.2; roll 1 shifts every shot by 7.2, so the last falls at
        // 9.9, a tenth before the 10 given.
        float[] times = DragonQueenTactic.PlanShotTimes(3, 0.5f, 10f, 0.6f, () => roll, [0.4f, 0.8f, 1.2f]);
        Assert.Equal(expected, times, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void A_route_shorter_than_the_shots_still_leaves_a_tenth_of_a_second()
    {
        // Unshifted, the shots would fall at 0.5 and 1.5, already past the route of 1, so the
        // slack is held at 0.1 instead of turning negative.
        float[] times = DragonQueenTactic.PlanShotTimes(2, 0.5f, 1f, 0f, () => 1f);
        Assert.Equal([0.6f, 1.6f], times, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Empty(DragonQueenTactic.PlanShotTimes(0, 0.5f, 10f, 1f, () => 0f));
    }

    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1f, 1f)]
    public void A_plan_eases_onto_its_target_and_holds_there(float progress, float expectedX)
    {
        var plan = new DragonQueenTactic.AimPlan();
        // Progress is a share of the whole plan: the two equal 0.3 parts fit an ease over the
        // first half, which makes 0.25 its midpoint.
        plan.Add(new Vector3(1f, 0f, 0f), 0.3f, 0.3f);
        Assert.Equal(expectedX, plan.Evaluate(Vector3.Zero, progress).X, 4);
    }

    [Theory]
    [InlineData(2f, 1f, 0.69f, true)]
    [InlineData(2f, 1f, 0.7f, false)]
    [InlineData(1f, 2f, 0.5f, false)]
    [InlineData(1f, 1f, 0.49f, true)]
    [InlineData(1f, 1f, 0.5f, false)]
    public void The_better_route_is_taken_seven_times_in_ten_and_equal_ones_by_a_coin(float left, float right, float roll, bool takesLeft)
    {
        Assert.Equal(takesLeft, DragonQueenTactic.ChooseLeft(left, right, roll));
    }
}
