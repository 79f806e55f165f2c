/*
 * Feeds hand-placed heroes, blocks and castle cells to the individual hero tactics and checks the
 * numbers they return. The goblin, plague doctor and vampire hunter tactics turn a situation into
 * a multiplier, where values below 1 mark a poor use. Tsuki's fills a list the caller passes in,
 * ordered by value. The templar's rewrites the roster's cells in place, using a seeded random
 * source so that each run repeats.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Ai.Tactics;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>The hero tactics' own arithmetic: the beam lines, Tsuki's sampling, the cloud's value,
/// and the vampire hunter's heal worth.</summary>
public sealed class HeroTacticTests
{
    [Fact]
    public void AGoblinBeamThroughThreeHeroesInARow_HitsAllThree_AndWithoutHeroesThereIsNoLine()
    {
        var goblin = new GoblinEngineerTactic();
        // The third hero stands 0.3 to the side, still inside the 0.85 given for the beam, so one
        // line can take all three.
        var row = new List<(Vector3, float, float)> { (new(0f, 1f, 10f), 100f, 1f), (new(0f, 1f, 14f), 100f, 1f), (new(0.3f, 1f, 18f), 100f, 1f) };

        GoblinEngineerTactic.Result r = goblin.Evaluate(new Vector3(0f, 1f, 0f), row, 0.85f, 30f, Vector3.Zero);

        Assert.Equal(3, r.HeroesHit);
        Assert.Equal(1.6f, goblin.Multiplier(r), 5);
        // With no heroes Evaluate still returns a usable result, and its multiplier of 0.4 makes
        // the shot unattractive.
        Assert.Equal(0.4f, goblin.Multiplier(goblin.Evaluate(Vector3.Zero, [], 0.85f, 30f, Vector3.Zero)), 5);
    }

    [Fact]
    public void AGoblinBeam_GivesTheKillBonusAtExactlyTheExpectedDamage_NeverToADeadHero()
    {
        var goblin = new GoblinEngineerTactic();
        // Health 30 against damage 30 already counts as a kill: 1 for the hit plus 1.5.
        Assert.Equal(1f + 1.5f, goblin.Evaluate(Vector3.Zero, [(new(0f, 0f, 10f), 30f, 1f)], 1f, 30f, Vector3.Zero).Score, 5);
        // The dead hero gets no kill bonus; its second 1 fits a bonus for missing health, which is
        // full at a health share of 0.
        Assert.Equal(1f + 1f, goblin.Evaluate(Vector3.Zero, [(new(0f, 0f, 10f), 0f, 0f)], 1f, 30f, Vector3.Zero).Score, 5);
    }

    [Theory]
    [InlineData(100, 50)]
    [InlineData(30, 30)]
    public void Tsuki_SamplesEveryStepthBlock_AndRanksTheLinesBestFirst(int blocks, int blockLines)
    {
        var tsuki = new TsukiTactic();
        // Ten blocks to a row: i / 10 is an integer division, so the height rises by 0.5 only
        // after every tenth block.
        var bricks = Enumerable.Range(0, blocks).Select(i => new Vector4(i % 10 - 5f, i / 10 * 0.5f, 20f, 10f)).ToList();
        var lines = new List<TsukiTactic.Line>();

        tsuki.Rank(Vector3.Zero, Vector3.Zero, 30f, 0.5f, 8f, 20f, bricks, [], lines);

        // No heroes are passed, so every line comes from a block: 100 blocks are sampled at every
        // second one, 30 are all taken.
        Assert.Equal(blockLines, lines.Count);
        Assert.True(lines.Zip(lines.Skip(1)).All(p => p.First.Value >= p.Second.Value));
    }

    [Fact]
    public void Tsuki_CountsNothingBehindTheShooterOrBeyondTheReach()
    {
        var tsuki = new TsukiTactic();
        var lines = new List<TsukiTactic.Line>();
        // The blocks lie 10 ahead, 10 behind and 50 ahead, against a reach of 30.
        var bricks = new List<Vector4> { new(0f, 0f, 10f, 10f), new(0f, 0f, -10f, 10f), new(0f, 0f, 50f, 10f) };

        tsuki.Rank(Vector3.Zero, Vector3.Zero, 30f, 0.5f, 8f, 20f, bricks, [], lines);

        // The block behind and the one past the reach lie on the same line and add nothing.
        Assert.Equal(8f, lines.Single(l => l.Aim.Z == 10f).Value);
    }

    /// <summary>
    /// Two clouds of radius 3.4 span 6.8, so heroes 3 apart get the extra midpoint and heroes 7
    /// apart do not.
    /// </summary>
    [Theory]
    [InlineData(3f, 4)]
    [InlineData(7f, 3)]
    public void PlagueDoctor_AddsAMidpointForHeroesCloseEnoughToShareACloud(float apart, int candidates)
    {
        var heroes = new List<PlagueDoctorTactic.Unit> { new(Vector3.Zero, 100f, 1f), new(new Vector3(apart, 0f, 0f), 100f, 1f) };
        var points = new List<Vector3>();
        PlagueDoctorTactic.BuildCandidates(heroes, [new(new Vector3(0f, 0f, 20f), 100f, 1f), new(new Vector3(5f, 0f, 20f), 100f, 1f)], 3.4f, points);
        Assert.Equal(candidates + 1, points.Count);
    }

    [Fact]
    public void PlagueDoctor_ValuesACloudByEnemiesInside_LessForOwnHeroes_AndCapsTheMultiplier()
    {
        var doctor = new PlagueDoctorTactic();
        // ScoreCloud reads the enemy heroes stored here, so this must come first. The hero 10 away
        // lies outside the radius of 3 and adds nothing.
        doctor.SetEnemyHeroes([new(Vector3.Zero, 20f, 0.5f), new(new Vector3(10f, 0f, 0f), 100f, 1f)]);

        // One wounded hero inside whom three ticks of 10 kill: 6 × 1.5 + 4.
        Assert.Equal(13f, doctor.ScoreCloud(Vector3.Zero, 3f, 10f, [], []), 5);
        // One own hero inside the cloud takes 8 off the 13.
        Assert.Equal(5f, doctor.ScoreCloud(Vector3.Zero, 3f, 10f, [], [new(new Vector3(1f, 0f, 0f), 50f, 1f)]), 5);
        Assert.Equal(2.5f, doctor.Multiplier(true, 18f), 5);
        Assert.Equal(1.5f, doctor.Multiplier(true, 6f), 5);
        // A score of 4.9 falls under the threshold for a worthwhile cloud and drops the multiplier
        // below 1, where 6 still gives 1.5.
        Assert.Equal(0.85f, doctor.Multiplier(true, 4.9f), 5);
    }

    /// <summary>
    /// A heal that restores nothing makes the shot worth less than a neutral 1.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0.8f)]
    [InlineData(25f, true, 2.7f)]
    [InlineData(100f, true, 4f)]
    public void VampireHunter_IsWorthMoreTheMoreItsHealRestores(float restored, bool critical, float expected) =>
        Assert.Equal(expected, new VampireHunterTactic().Multiplier(50f, restored, 100f, critical), 5);

    static CastleCell Cell(CastleSlotPosition position) => new(position, 0);

    [Fact]
    public void Templar_TakesACellOfItsDrawnRow_SwappingWithTheHeroThatHeldIt_AndWithoutATemplarNothingMoves()
    {
        // Seeded draws; every seed must keep the roster's cells a permutation of the cells it had.
        for (int seed = 0; seed < 40; seed++)
        {
            // Only the back row is on offer, whichever row is drawn. The None cell is bait: the
            // templar must never be placed on it.
            List<CastleCell> available = [Cell(CastleSlotPosition.LeftBack), Cell(CastleSlotPosition.MiddleBack), Cell(CastleSlotPosition.RightBack), Cell(CastleSlotPosition.None)];
            List<CastleCell> cells = [Cell(CastleSlotPosition.LeftBack), Cell(CastleSlotPosition.MiddleBack)];
            TemplarTactic.ApplyPlacementPreference([HeroType.Archer, HeroType.Templar], 2, available, cells, new SeededRandom(seed));
            Assert.True(cells[1].Row == 2 && cells[1].Position != CastleSlotPosition.None, $"seed {seed}: the templar left the only row there is");
            // If the templar took the archer's cell without swapping, both would share one cell
            // and only one distinct cell would remain.
            Assert.Equal(2, cells.Distinct().Count());
        }

        List<CastleCell> front = [Cell(CastleSlotPosition.LeftFront), Cell(CastleSlotPosition.MiddleFront), Cell(CastleSlotPosition.LeftBack)];
        List<CastleCell> roster = [Cell(CastleSlotPosition.LeftFront), Cell(CastleSlotPosition.LeftBack)];
        // The roster is changed in place, so a copy is needed to compare against.
        List<CastleCell> untouched = [.. roster];
        // The count of 2 leaves the templar, third in the list, out of the placed roster, so no
        // cell may change.
        TemplarTactic.ApplyPlacementPreference([HeroType.Archer, HeroType.Cannoneer, HeroType.Templar], 2, front, roster, new SeededRandom(1));
        Assert.Equal(untouched, roster);
    }

    [Fact]
    public void Templar_StandsInTheFrontRowAboutSevenTimesInTen()
    {
        List<CastleCell> available = [Cell(CastleSlotPosition.LeftFront), Cell(CastleSlotPosition.LeftMiddle), Cell(CastleSlotPosition.LeftBack)];
        int front = 0;
        const int runs = 2000;
        for (int seed = 0; seed < runs; seed++)
        {
            // The templar starts at the back, so a front cell can only come from the preference.
            List<CastleCell> cells = [Cell(CastleSlotPosition.LeftBack)];
            TemplarTactic.ApplyPlacementPreference([HeroType.Templar], 1, available, cells, new SeededRandom(seed));
            if (cells[0].Row == 0) front++;
        }
        // With 2000 runs the spread around 0.7 is about 0.01, so the bounds of 0.06 leave ample
        // room while still catching a changed share.
        Assert.InRange(front / (float)runs, 0.64f, 0.76f);
    }
}
