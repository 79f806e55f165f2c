/*
 * Checks that the style table and the ShotCatalogue agree: the family HeroShotStyles gives a hero
 * must be recognisable in the shot built for that hero. Signature names the component or effect
 * type that marks a family, and the theory looks for it on the finished shot. A second test
 * compares the shots of all heroes with each other. New hero types join both tests by themselves,
 * because the heroes are read from the enum.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>Every hero fires its own family's shot, and the shot is built as that family.</summary>
public sealed class HeroShotMappingTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    public static TheoryData<HeroType> AllHeroes() => new(Enum.GetValues<HeroType>());

    /// <summary>What a built shot of a family must carry, on its template or as its effect.</summary>
    static Type? Signature(ShotFamily family) => family switch
    {
        ShotFamily.Drill => typeof(DrillingProjectileImpact),
        ShotFamily.BoxDrill => typeof(DrillingProjectileImpactOld),
        ShotFamily.Ray or ShotFamily.Laser => typeof(GoblinRayCustom),
        ShotFamily.ArcWave => typeof(ArcImpact),
        ShotFamily.BlastWave => typeof(BlastwaveEffect),
        ShotFamily.StarFall or ShotFamily.RingSplit or ShotFamily.FanSplit => typeof(TimedProjectileSplit),
        ShotFamily.Boomerang => typeof(BoomerangProjectile),
        ShotFamily.Vine => typeof(SpreadEffect),
        ShotFamily.Shroom => typeof(ShroomProjectileEffect),
        ShotFamily.Grenade => typeof(GranadeOnImpactProjectile),
        ShotFamily.LightningStrike => typeof(LightningStrikeOnImpactProjectile),
        ShotFamily.VampireHunter => typeof(VampireHunterProjectile),
        ShotFamily.Ghost => typeof(GhostProjectile),
        ShotFamily.Fire or ShotFamily.Explosion or ShotFamily.Arrows => typeof(HighExplosiveEffect),
        ShotFamily.Ice => typeof(IceGolemEffect),
        ShotFamily.LightningOrb => typeof(LightningOrbEffect),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(AllHeroes))]
    public void Every_hero_type_maps_to_a_shot_family_other_than_the_stand_in_and_its_shot_is_built_as_that_family(HeroType hero)
    {
        HeroShotStyle style = HeroShotStyles.Of(hero);
        // StandIn has no signature and would get through the checks below with nothing but a
        // prefab, so it is ruled out first.
        Assert.NotEqual(ShotFamily.StandIn, style.Family);

        // Spells and ultimates fly the plain ball of the hero's look; made first, it must not stand in for the hero's shot.
        SpellLooks.Shot(hero, "SpellShot_" + hero, 30f);
        ProjectileDefinition shot = ShotCatalogue.Of(World.Current).NormalShot(hero);
        Assert.NotNull(shot.projectilePrefab);
        // Families that Signature answers with null are checked no further than having a prefab.
        if (Signature(style.Family) is not { } expected) return;
        // Some signatures are components on the template and others are the definition's impact
        // effect, so both places are searched. A subclass of the expected type counts too.
        bool carried = shot.projectilePrefab!.GetComponents<Component>().Any(expected.IsInstanceOfType)
            || (shot.impactEffect is not null && expected.IsInstanceOfType(shot.impactEffect));
        Assert.True(carried, $"{hero} ({style.Family}) carries no {expected.Name}");
    }

    [Fact]
    public void Only_heroes_of_one_family_share_its_shot_and_each_hero_has_a_shot_of_its_own()
    {
        var catalogue = ShotCatalogue.Of(World.Current);
        HeroType[] heroes = Enum.GetValues<HeroType>();
        // Equal counts mean that no two heroes get the same definition, even within one family.
        Assert.Equal(heroes.Length, heroes.Select(h => catalogue.NormalShot(h)).Distinct().Count());
        // Counted separately, because different definitions could still point at one template.
        Assert.Equal(heroes.Length, heroes.Select(h => catalogue.NormalShot(h).projectilePrefab).Distinct().Count());
    }
}
