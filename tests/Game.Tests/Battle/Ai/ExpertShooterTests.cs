/*
 * Pins the expert shooter's formulas one at a time, with plain numbers and no match. Skill comes
 * from the arena and feeds aim error and bad-shot chance; the other measures weigh targets, timing
 * and repetition. The miss memory and the shooter history are state inside the expert, filled by
 * RememberMiss and RecordShooter before they are queried. xUnit builds a new test class instance
 * for each case, so neither carries over between cases.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>The expert's measures: skill, aim error, tempo, bad shots, the end-of-match weights, the
/// weighted pick, the miss memory, the cell kill chance and the densest point of a cell.</summary>
public sealed class ExpertShooterTests
{
    readonly ShootExpertAI _expert = new();

    [Theory]
    [InlineData(0, 0.55f)]
    [InlineData(5, 0.55f)]
    [InlineData(6, 0.60625f)]
    [InlineData(9, 0.775f)]
    [InlineData(13, 1f)]
    [InlineData(14, 1f)]
    public void Skill_RisesWithTheArenaFromTheStartingSkillToFull(int arena, float skill) =>
        Assert.Equal(skill, _expert.SkillAtArena(arena), 5);

    [Fact]
    public void AimError_NarrowsWithSkillAndWithUpToThreeShotsAtTheSameTarget()
    {
        // The error runs linearly from 0.6 at skill 0 to 0.12 at skill 1: 0.6 - 0.48 × 0.55 =
        // 0.336.
        Assert.Equal(0.336f, _expert.AimError(0.55f, 0), 5);
        Assert.Equal(0.12f, _expert.AimError(1f, 0), 5);
        // Each earlier shot at the target multiplies the error by 0.65, and 0.65³ = 0.274625; the
        // next line shows that shots past the third change nothing.
        Assert.Equal(0.6f * 0.274625f, _expert.AimError(0f, 3), 4);
        Assert.Equal(_expert.AimError(0f, 3), _expert.AimError(0f, 7), 6);
    }

    /// <summary>
    /// Skill lowers the chance linearly from 0.1 to 0.02, and full finishing weight cuts it to a
    /// quarter: 0.02 becomes 0.005.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f)]
    [InlineData(0f, 0.55f, 0.056f)]
    [InlineData(0f, 1f, 0.02f)]
    [InlineData(1f, 1f, 0.005f)]
    public void BadShotChance_FallsWithSkillAndWhileFinishing(float finish, float skill, float chance) =>
        Assert.Equal(chance, _expert.BadShotChance(finish, skill), 5);

    /// <summary>
    /// The result is the smaller of seconds × tempo and seconds + 1: 0.75 × 2.6 = 1.95 is cut to
    /// 1.75.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 2.6f, 1.75f)]
    [InlineData(0.75f, 1.25f, 0.9375f)]
    [InlineData(0.75f, 0.5f, 0.375f)]
    public void Tempo_ShortensFreelyButLengthensByAtMostOneSecond(float seconds, float tempo, float expected) =>
        Assert.Equal(expected, _expert.ApplyTempo(seconds, tempo), 5);

    /// <summary>
    /// Either cause is enough alone: three heroes count nothing, but a castle at 0.15 still gives
    /// 0.5, and one at 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 1f)]
    [InlineData(2, 1f, 0.6f)]
    [InlineData(3, 1f, 0f)]
    [InlineData(3, 0.15f, 0.5f)]
    [InlineData(0, 0f, 1f)]
    public void FinishWeight_CountsFewEnemyHeroesOrAWeakCastle(int heroes, float castle01, float weight) =>
        Assert.Equal(weight, _expert.FinishWeight(heroes, castle01, out _, out _), 5);

    /// <summary>
    /// The roll is in units of weight, not 0 to 1; one beyond the total of 2 ends on the last
    /// entry, even though its weight is 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(99f, 3)]
    public void WeightedPick_TakesTheEntryWhereTheRollIsUsedUp(float roll, int expected) =>
        Assert.Equal(expected, ShootExpertAI.PickWeighted([(1, 1f), (2, 1f), (3, 0f)], roll));

    [Fact]
    public void MissPenalty_CountsNearRecentMissesHalfForAnotherShooterAndForgetsOldOnes()
    {
        _expert.RememberMiss(new(new Vector3(0f, 0f, 0f), 10, HeroType.Tsuki));
        _expert.RememberMiss(new(new Vector3(1f, 0f, 0f), 10, HeroType.Athena));
        _expert.RememberMiss(new(new Vector3(9f, 0f, 0f), 10, HeroType.Tsuki));

        // The shooter's own miss counts 4 and Athena's 2, while the one 9 away is out of range.
        // Misses from turn 10 still count at turn 16 and are gone at 17.
        Assert.Equal(4f + 2f, _expert.GetMissPenalty(Vector3.Zero, HeroType.Tsuki, 12));
        Assert.Equal(6f, _expert.GetMissPenalty(Vector3.Zero, HeroType.Tsuki, 16));
        Assert.Equal(0f, _expert.GetMissPenalty(Vector3.Zero, HeroType.Tsuki, 17));
    }

    /// <summary>
    /// A cell counts as lost before its health reaches zero: 85 - 50 = 35 left is certain, 85 - 30
    /// = 55 is not. A follow-up of 30 would leave 25 and earns 0.5; one of 10 leaves 45 and earns
    /// only the share.
    /// </summary>
    [Theory]
    [InlineData(85f, 30f, 30f, 0.5f)]
    [InlineData(85f, 30f, 10f, 0.18f)]
    [InlineData(85f, 50f, 0f, 1f)]
    [InlineData(30f, 1f, 0f, 1f)]
    public void CellKillChance_IsCertainWithinReachASetUpWithTheFollowUpElseAShare(float hp, float damage, float followUp, float chance) =>
        Assert.Equal(chance, _expert.CellKillChance(hp, 100f, damage, followUp), 5);

    [Fact]
    public void HeroKillTerm_RewardsAKillFullyAndAPartOfOneByItsShare()
    {
        Assert.Equal(7f, _expert.HeroKillTerm(120f, 100f), 5);
        // A shot that takes 60 of 100 is worth less than 0.6 of a kill, which would be 4.2.
        Assert.Equal(3.15f, _expert.HeroKillTerm(60f, 100f), 5);
    }

    [Fact]
    public void DensestPoint_AimsAtTheBlockWhereOneBlastTakesTheMostHealth()
    {
        // A lone block far off and a tight cluster of four; the blast takes the cluster.
        var bricks = new List<Vector4> { new(10f, 0f, 0f, 50f), new(0f, 0f, 0f, 20f), new(0.5f, 0f, 0f, 20f), new(0f, 0.5f, 0f, 20f), new(0.5f, 0.5f, 0f, 20f) };

        Assert.True(_expert.TryFindDensestPoint(bricks, 1f, 30f, 10f, 1f, out Vector3 aim, out float damage));
        Assert.True(aim.X < 1f, $"aimed at {aim}");
        // More than 40 is more than two of the 20-health blocks hold together, so the blast must
        // reach several of them.
        Assert.True(damage > 40f, $"expected damage {damage}");
        Assert.False(_expert.TryFindDensestPoint([], 1f, 30f, 10f, 1f, out _, out _));
    }

    [Fact]
    public void RecentUses_CountTheLastShotsOfTheSideWithOneEntryATurn()
    {
        _expert.RecordShooter(1, HeroType.Tsuki, 1);
        // A second entry for the same turn replaces the first, so turn 1 counts for Athena and not
        // for Tsuki.
        _expert.RecordShooter(1, HeroType.Athena, 1);
        _expert.RecordShooter(1, HeroType.Athena, 3);
        _expert.RecordShooter(1, HeroType.Tsuki, 5);

        Assert.Equal(2, _expert.CountRecentUses(1, HeroType.Athena));
        Assert.Equal(1, _expert.CountRecentUses(1, HeroType.Tsuki));
        Assert.Equal(0, _expert.CountRecentUses(0, HeroType.Tsuki));
    }
}
