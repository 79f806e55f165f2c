/*
 * Checks a hero's block health buff on a castle built by MatchFixture, with a Dwarf of side 0 in
 * the middle front cell. The constructor prepares the hero with a multiplier of 1.5 but leaves the
 * buff off. Each test then switches it on, through the GameReady event or by calling ApplyBuff,
 * and compares the blocks' hit points before and after.
 */
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Core.Balancing;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The hero passive that multiplies the hit points of the blocks of its cell.</summary>
public sealed class HeroCellHealthTests : IDisposable
{
    readonly MatchFixture _match = new();
    readonly HeroContainer _hero;
    readonly HeroSlotHealthBuff _passive;

    public HeroCellHealthTests()
    {
        new CombatRecorder().Install();
        _match.BuildCastles("1 1 1 / 1 1 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1", (0, HeroType.Dwarf, CastleSlotPosition.MiddleFront, 0));
        _match.Player.GetComponent<CastleHealth>()!.Init(0);
        _hero = _match.Spawner.GetHeroList(0)[0];
        // The value has to be in place before the buff is applied. A test that needs another one
        // overwrites it first.
        CombatRecorder.SetCustomValue(_hero, 1.5f);
        _passive = Assert.Single(_hero.SceneObject.GetComponents<HeroSlotHealthBuff>());
    }

    public void Dispose() => _match.Dispose();

    static (float Current, float Max)[] Health(CollapseGroup group) => group.Chunks.Select(c => (c.CurrentHp, c.maxHp)).ToArray();

    [Fact]
    public void Its_cell_carries_the_custom_value_while_it_lives_and_its_death_restores_the_blocks()
    {
        CollapseGroup cell = _match.Player.GetGroup(CastleSlotPosition.MiddleFront, 0)!;
        ChunkHealth scarred = cell.Chunks[0];
        // Leaves one block at 40 percent, to show that current and maximum hit points scale
        // together. With a maximum of 100 it goes from 40/100 to 60/150, and back to 40/100 when
        // the hero dies, so the buff neither heals nor harms.
        scarred.ApplyDamage(scarred.CurrentHp * 0.6f, scarred.Transform.Position, 1, -1);
        var before = Health(cell);

        OWKEventManager.TriggerEvent(EventName.GameReady);

        Assert.Equal(before.Select(h => (h.Current * 1.5f, h.Max * 1.5f)), Health(cell), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f);
        _hero.KillInstant();
        Assert.Equal(before, Health(cell), (a, b) => MathF.Abs(a.Current - b.Current) < 0.01f && MathF.Abs(a.Max - b.Max) < 0.01f);
    }

    [Fact]
    public void Moving_the_hero_takes_the_passive_from_the_old_cell_to_the_new_one()
    {
        CollapseGroup from = _match.Player.GetGroup(CastleSlotPosition.MiddleFront, 0)!;
        CollapseGroup to = _match.Player.GetGroup(CastleSlotPosition.LeftBack, 0)!;
        // Both sums are taken before the buff, so the old cell must return to its plain total and
        // the new one reach 1.5 times its own.
        float fromMax = from.Chunks.Sum(c => c.maxHp), toMax = to.Chunks.Sum(c => c.maxHp);
        _passive.ApplyBuff();

        _hero.SetBattlePosition(CastleSlotPosition.LeftBack, 0, _match.Spawner.HeroPosition(CastleSlotPosition.LeftBack, 0, 0));

        Assert.Equal(fromMax, from.Chunks.Sum(c => c.maxHp), 2);
        Assert.Equal(toMax * 1.5f, to.Chunks.Sum(c => c.maxHp), 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_custom_value_that_is_no_multiplier_is_refused(float value)
    {
        CombatRecorder.SetCustomValue(_hero, value);
        CollapseGroup cell = _match.Player.GetGroup(CastleSlotPosition.MiddleFront, 0)!;
        var before = Health(cell);
        // Capturing has to start before ApplyBuff, which gives the warning. The hit points are
        // compared exactly, as a refused value must leave them untouched.
        using var log = new LogCapture();
        _passive.ApplyBuff();
        Assert.Contains("HeroSlotHealthBuff requires a positive, finite CustomValue multiplier.", log.Warnings);
        Assert.Equal(before, Health(cell));
    }
}
