/*
 * Runs castle-wide spells through TryCast in a full match and reads the outcome from hero health,
 * turn statistics and the counters the effects keep. Equip supplies loadout and mana first, then
 * Seconds advances past the cast delay to the moment the effect has landed. Effects come from the
 * shared catalogue, so a test that tunes one puts the old value back in a finally block.
 */
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.Spells;

/// <summary>The earthquake's pulses and targets, the lightning's strikes and who is credited.</summary>
public sealed class CastleSpellTests
{
    /// <summary>
    /// Side 1 has one hero on layer 0 and one on layer 1, which lets EnemyOnLayer find its hero
    /// with Single; a second hero on either layer would make it throw.
    /// </summary>
    static readonly (int, HeroType, CastleSlotPosition, int)[] s_heroes =
    [
        (0, HeroType.Cannoneer, CastleSlotPosition.LeftMiddle, 0),
        (0, HeroType.Archer, CastleSlotPosition.RightMiddle, 0),
        (1, HeroType.Cannoneer, CastleSlotPosition.MiddleFront, 0),
        (1, HeroType.Archer, CastleSlotPosition.MiddleBack, 1),
    ];

    static HeroContainer EnemyOnLayer(SpellMatch match, int layer) => match.Spawner.GetHeroList(1).Single(h => h.Layer == layer);

    /// <summary>
    /// A shake count of 0 still gives one pulse with the whole damage; with 4, each pulse carries a
    /// quarter.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 4)]
    public void The_earthquake_hurts_only_bottom_layer_heroes_in_equal_pulses_carrying_the_whole_damage(int shakeCount, int pulses)
    {
        using var match = new SpellMatch(s_heroes);
        // The quake picks its blocks from the run's generator: left unseeded it may bring a cell down on the hero.
        EngineRandom.InitState(1);
        var quake = (SpellEffectEarthquake)BattleCatalogue.Instance!.GetSpellDefinition(SpellId.Earthquake)!.Effect!;
        int before = quake.shakeCount;
        quake.shakeCount = shakeCount;
        try
        {
            HeroContainer low = EnemyOnLayer(match, 0), high = EnemyOnLayer(match, 1);
            float lowHp = low.Hp, highHp = high.Hp;
            // Rounds the expected value half to even, so 12.5 would become 12; the health check
            // below compares against that whole number.
            float damage = MathF.Round(Battle.Match.MatchFixture.Balancing.GetSpellStatValueAtLevel((int)SpellId.Earthquake, 1), MidpointRounding.ToEven);
            Assert.True(match.Equip(0, 2, SpellId.Earthquake).TryCast(0));
            // Covers the first pulse by 1.5 s, then one delay for each further pulse, with 0.2 s
            // to spare: four pulses wait three delays.
            match.Seconds(1.5f + (pulses - 1) * quake.delayBetweenShakes + 0.2f);
            Assert.Equal(pulses, quake.pulses.Count);
            Assert.All(quake.pulses, p => Assert.Equal(damage / pulses, p.HeroDamage, 3));
            Assert.Equal(lowHp - damage, low.Hp, 3);
            Assert.Equal(highHp, high.Hp);
            Assert.True(quake.pulses.Sum(p => p.BrokenBlocks) > 0, "no block broke off the bottom layer");
        }
        finally
        {
            // The effect object outlives this match, so a changed count would leak into later
            // tests, even after a failed assertion.
            quake.shakeCount = before;
        }
    }

    [Fact]
    public void A_budget_below_one_blocks_health_still_breaks_exactly_one_block_a_pulse()
    {
        using var match = new SpellMatch(s_heroes);
        var quake = (SpellEffectEarthquake)BattleCatalogue.Instance!.GetSpellDefinition(SpellId.Earthquake)!.Effect!;
        float before = quake.structureDamageMultiplier;
        // Shrinks the damage budget for blocks below the health of a single one, so that the
        // minimum of one block per pulse decides the result.
        quake.structureDamageMultiplier = 1e-4f;
        try
        {
            Assert.True(match.Equip(0, 2, SpellId.Earthquake).TryCast(0));
            match.Seconds(1.5f + (quake.shakeCount - 1) * quake.delayBetweenShakes + 0.2f);
            Assert.Equal(quake.shakeCount, quake.pulses.Count);
            Assert.All(quake.pulses, p => Assert.Equal(1, p.BrokenBlocks));
        }
        finally
        {
            quake.structureDamageMultiplier = before;
        }
    }

    [Theory]
    [InlineData(SpellId.Earthquake)]
    [InlineData(SpellId.Freeze)]
    public void Castle_spell_damage_is_credited_to_the_hero_on_turn(SpellId spell)
    {
        using var match = new SpellMatch(s_heroes);
        // Hero 1 is chosen so that a credit falling back to index 0 would show.
        match.Turns.SelectHero(1);
        Assert.Equal(1, match.Turns.CurrentHeroIndex);
        Assert.True(match.Equip(0, 3, spell).TryCast(0));
        match.Seconds(8f);
        Dictionary<int, HeroStatistics> side = match.Turns.TurnStatistics!.statsByTeamAndHero[0];
        Assert.True(side[1].DamageDone > 0f);
        // Hero 0 may have no entry at all or an entry without damage; both count as not credited.
        Assert.False(side.TryGetValue(0, out HeroStatistics? first) && first.DamageDone > 0f, "hero 0 was credited");
    }

    [Fact]
    public void Lightning_strikes_each_living_enemy_hero_once()
    {
        using var match = new SpellMatch(s_heroes);
        // Kills one of the two enemies beforehand, so the strike count must be 1 and not 2.
        EnemyOnLayer(match, 1).TakeDamage(new DamageInfo(10000f, 0, 0, default, default, null));
        var lightning = (SpellEffectLightning)BattleCatalogue.Instance!.GetSpellDefinition(SpellId.Lightning)!.Effect!;
        Assert.True(match.Equip(0, 2, SpellId.Lightning).TryCast(0));
        match.Seconds(1.5f);
        Assert.Equal(1, lightning.lastStrikeCount);
    }

    [Fact]
    public void The_heal_is_offered_to_the_ai_only_while_a_living_hero_is_wounded()
    {
        using var match = new SpellMatch(s_heroes);
        SpellEffect heal = BattleCatalogue.Instance!.GetSpellDefinition(SpellId.Heal)!.Effect!;
        Assert.False(heal.ShouldAICast(1));
        HeroContainer low = EnemyOnLayer(match, 0);
        low.TakeDamage(new DamageInfo(10f, 0, 0, default, default, null));
        Assert.True(heal.ShouldAICast(1));
        // The dead hero is below its maximum too, but the other one is unhurt, so no living hero
        // is left to heal.
        low.TakeDamage(new DamageInfo(10000f, 0, 0, default, default, null));
        Assert.False(heal.ShouldAICast(1));
    }

    [Fact]
    public void The_heal_restores_every_hero_of_the_caster_up_to_their_maximum()
    {
        using var match = new SpellMatch(s_heroes);
        List<HeroContainer> heroes = match.Spawner.GetHeroList(0);
        heroes[0].TakeDamage(new DamageInfo(5f, 1, 0, default, default, null));
        heroes[1].TakeDamage(new DamageInfo(40f, 1, 0, default, default, null));
        // Health is copied to an array before the cast, because the heroes' own values change with
        // the heal.
        float[] before = [.. heroes.Select(h => h.Hp)];
        float amount = MathF.Round(Battle.Match.MatchFixture.Balancing.GetSpellStatValueAtLevel((int)SpellId.Heal, 1), MidpointRounding.ToEven);
        Assert.True(match.Equip(0, 1, SpellId.Heal).TryCast(0));
        match.Seconds(1.6f);
        // The cap applies per hero: with a heal of 20 and a maximum of 100, a hero at 95 ends at
        // 100 and one at 60 at 80.
        for (int i = 0; i < heroes.Count; i++) Assert.Equal(MathF.Min(heroes[i].maxHp, before[i] + amount), heroes[i].Hp, 3);
    }
}
