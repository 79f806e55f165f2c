/*
 * Checks how hero stats are accumulated over levels, scaled by a factor, turned into damage and
 * read back. The level test compares the database's definition of one hero with the raw balancing
 * rows, where each row holds the gain of its level. The other tests fill in a HeroStats by hand
 * and need no database.
 */
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>Hero stats by level and the damage formulas.</summary>
public sealed class HeroDefinitionTests
{
    [Fact]
    public void Stats_grow_by_each_levels_increment_while_the_damage_shares_stay_those_of_level_one()
    {
        var database = new HeroDatabase();
        database.InitDatabase(MatchFixture.Balancing);
        Assert.Equal(32, database.heroes.Count);
        HeroDefinition archer = database.Get(HeroType.Archer)!;
        Dictionary<int, HeroStats> rows = MatchFixture.Balancing.GetHeroStatsFromData((int)HeroType.Archer)!;

        HeroStats level3 = archer.GetStatsAtLevel(3);
        // Level 3 is the sum of rows 1 to 3, not row 3 alone; projectiles add up likewise but are
        // kept at 1 or more.
        Assert.Equal(rows[1].health + rows[2].health + rows[3].health, level3.health, 3);
        Assert.Equal(rows[1].damage + rows[2].damage + rows[3].damage, level3.damage, 3);
        Assert.Equal(Math.Max(1, rows[1].projectiles + rows[2].projectiles + rows[3].projectiles), level3.projectiles);
        Assert.Equal(rows[1].StruktureDamage, level3.StruktureDamage);
        Assert.Equal(rows[1].MinRadiusDamage, level3.MinRadiusDamage);
        // The ultimate is not added up: it is the very object of the row for the requested level.
        Assert.Same(rows[3].Ultimate, level3.Ultimate);
        // The factor starts at 0, and the formulas multiply by it, so these stats deal no damage
        // until it is set.
        Assert.Equal(0f, level3.EnemeyDamageMultiplier);

        // Level 0 has the health of level 1 but no ultimate.
        HeroStats level0 = archer.GetStatsAtLevel(0);
        Assert.Equal(archer.baseStats.health, level0.health);
        Assert.Equal(archer.GetStatsAtLevel(1).health, level0.health);
        Assert.Null(level0.Ultimate);
        Assert.True(level0.projectiles >= 1);
    }

    [Theory]
    [InlineData(1f, 40f, 10f)]
    [InlineData(0f, 0f, 0f)]
    public void Structure_damage_is_the_share_of_damage_times_the_shooters_factor(float multiplier, float centre, float edge)
    {
        // The shares are percentages: 80% of 50 is 40 at the centre, 25% of that 40 is 10 at the
        // edge, and 60% of 50 is 30 against heroes.
        var stats = new HeroStats { damage = 50f, StruktureDamage = 80, MinRadiusDamage = 25, HeroDamage = 60, EnemeyDamageMultiplier = multiplier };
        Assert.Equal(centre, stats.GetStructureDamage(), 4);
        Assert.Equal(edge, stats.GetMinRadialStructureDamage(), 4);
        Assert.Equal(30f * multiplier, stats.GetHeroDamage(), 4);
    }

    [Theory]
    [InlineData(3, 0.5f, 2)]
    [InlineData(3, 2.5f, 8)]
    [InlineData(1, 2.5f, 2)]
    public void Scaling_rounds_projectiles_half_to_even(int projectiles, float factor, int expected)
    {
        // The products are 1.5, 7.5 and 2.5, which round to 2, 8 and 2. Only the last tells
        // half-to-even from rounding half up, which would give 3.
        var stats = new HeroStats { projectiles = projectiles, health = 10f, StruktureDamage = 80, heroType = HeroType.Orc };
        HeroStats scaled = stats * factor;
        Assert.Equal(expected, scaled.projectiles);
        Assert.Equal(10f * factor, scaled.health);
        // Scaling doesn't carry the structure share over, so scaled stats have 0 there, while the
        // hero type is kept.
        Assert.Equal(0, scaled.StruktureDamage);
        Assert.Equal(HeroType.Orc, scaled.heroType);
    }

    [Fact]
    public void Stats_read_as_text_and_by_type()
    {
        var stats = new HeroStats { health = 120f, damage = 30.5f, accuracy = 0.8f, explosionRadius = 2f, projectiles = 3 };
        Assert.Equal("HP:120 DMG:30.5 ACC:0.8 ExpR:2 Projt:3", stats.ToString());
        Assert.Equal(2f, stats.GetFloat(HeroStatType.Radius));
        // Asking for a whole-number stat as a float gives 0 and no error; projectiles have to be
        // read with GetInt.
        Assert.Equal(0f, stats.GetFloat(HeroStatType.Projectiles));
        Assert.Equal(3, stats.GetInt(HeroStatType.Projectiles));
    }
}
