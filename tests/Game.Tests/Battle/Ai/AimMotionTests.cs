using System.Numerics;
using Bastionfray.Game.Battle.Ai;

namespace Bastionfray.Game.Tests.Battle.Ai;

public sealed class AimMotionTests
{
    [Theory]
    [InlineData(0f, 2, 4)]
    [InlineData(1f, 2, 4)]
    [InlineData(0f, 0, 0)]
    public void The_aim_wanders_near_the_target_and_ends_on_the_point_it_fires_at(float sweepChance, int stepsMin, int stepsMax)
    {
        var behavior = new ShootSmartHeroOrWeakStructureAI
        {
            thinkDelay = 0.2f, badShotChance = 0f, skipLookAroundChance = 0f, alreadyAimedAngleDeg = -1f,
            sweepPatternChance = sweepChance, lookAroundStepsMin = stepsMin, lookAroundStepsMax = stepsMax,
        };
        using var f = new OpponentFixture(behavior);
        f.Start();
        Assert.True(f.Match.RunUntil(() => f.Fired.Count > 0, 1200), "no shot");

        Vector3 fired = f.Fired[0].Point;
        var aims = f.Aimed.Where(a => a.Team == 0).Select(a => a.Point).ToList();
        if (stepsMax == 0)
        {
            Assert.Empty(aims);
            return;
        }
        Assert.True(aims.Count > stepsMax, $"{aims.Count} aim requests");
        Assert.Equal(fired, aims[^1]);
        // It starts from the hero's resting aim and looks at points near the target before it locks.
        Assert.True(Vector3.Distance(aims[0], fired) > 5f, "the motion did not start from the resting aim");
        Assert.Contains(aims, p => Vector3.Distance(p, fired) is > 0.3f and < 2f * 2.5f * 1.35f + 0.5f);
    }
}
