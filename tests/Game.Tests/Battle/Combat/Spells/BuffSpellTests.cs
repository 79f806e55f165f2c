/*
 * Checks the buffs that spells leave in the BuffManager of a running match. CastEffect runs a
 * spell's effect routine directly on side 0's spell system and waits for it to end, so mana and
 * the cast limit of TryCast play no part. The tests then read the buff lists of both sides and
 * compare the stats with the level 1 balancing value.
 */
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.Spells;

/// <summary>The buff spells: what each adds to which side, and a repeat that only refreshes.</summary>
public sealed class BuffSpellTests
{
    static float Value(SpellId spell) => Battle.Match.MatchFixture.Balancing.GetSpellStatValueAtLevel((int)spell, 1);

    static void CastEffect(SpellMatch match, SpellId spell)
    {
        SpellDefinition definition = BattleCatalogue.Instance!.GetSpellDefinition(spell)!;
        Routine cast = match.Spells(0).StartRoutine(definition.Effect!.Cast(new SpellCastContext(0, definition)));
        Assert.True(match.Turn.RunUntil(() => cast.IsDone, 600), "the cast never ended");
    }

    [Theory]
    [InlineData(SpellId.DamageBuff, 3)]
    [InlineData(SpellId.BuffNextShot, 1)]
    [InlineData(SpellId.Trajectory, 3)]
    [InlineData(SpellId.XRay, 5)]
    public void A_buff_spell_buffs_the_caster_for_its_turns_and_a_repeat_only_refreshes_it(SpellId spell, int turns)
    {
        using var match = new SpellMatch();
        CastEffect(match, spell);
        Buff buff = Assert.Single(match.Turns.BuffManager!.Buffs[0]);
        Assert.Equal(spell, buff.SpellId);
        Assert.Equal(turns, buff.TurnsRemaining);
        float expected = SpellEffect.PercentToMultiplier(Value(spell));
        // The spell's value lands in a different stat by spell: blast radius for Trajectory,
        // direct hero damage for XRay, general damage for the two others.
        float actual = spell switch
        {
            SpellId.Trajectory => buff.Stat.ExplosionRadiusMultiplier,
            SpellId.XRay => buff.Stat.DirectHeroDamage,
            _ => buff.Stat.DamageMultiplier,
        };
        Assert.Equal(expected, actual, 5);
        // Both flags are checked for all four spells, so the damage buffs must leave them off.
        Assert.Equal(spell == SpellId.Trajectory, buff.Stat.IsTrajectoryActive);
        Assert.Equal(spell == SpellId.XRay, buff.Stat.IsXRayAcive);

        // Zeroed by hand so that the repeat has something to restore; left at its full count, a
        // second cast that did nothing would pass as well.
        buff.TurnsRemaining = 0;
        CastEffect(match, spell);
        Assert.Same(buff, Assert.Single(match.Turns.BuffManager.Buffs[0]));
        Assert.Equal(turns, buff.TurnsRemaining);
        Assert.Empty(match.Turns.BuffManager.Buffs[1]);
    }

    [Fact]
    public void The_smoke_veils_the_caster_and_secretly_cuts_the_other_sides_damage()
    {
        using var match = new SpellMatch();
        CastEffect(match, SpellId.SmokeCloud);
        Buff own = Assert.Single(match.Turns.BuffManager!.Buffs[0]);
        Buff mark = Assert.Single(match.Turns.BuffManager.Buffs[1]);
        Assert.True(own.Stat.IsSmokeActive);
        Assert.False(own.Hidden);
        Assert.True(mark.Hidden);
        // The mark on side 1 is hidden yet still counts in the combined stats: a value of 30 would
        // give -0.3.
        Assert.Equal(-Value(SpellId.SmokeCloud) / 100f, match.Turns.BuffManager.GetCombinedBuffStats(1).DamageMultiplier, 5);
        Assert.NotNull(match.Spawner.GetCastleContainerObject(0)!.SmokeUltimateSpawn!.SceneObject.GetComponentInChildren<SmokeCloud>(true));
    }
}
