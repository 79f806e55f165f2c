using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Projectiles.Shots;

/// <summary>
/// The shot definitions of a world: every hero's normal shot and the ultimate ammunition of the
/// heroes whose ultimate brings its own. Each fires its family's shot (see <see cref="HeroShotStyles"/>
/// and <see cref="HeroShotTemplates"/>), or the reference explosion in the hero's look for a family
/// flown as a ball.
/// </summary>
public sealed class ShotCatalogue
{
    readonly Dictionary<(HeroType Hero, bool Ultimate), ProjectileDefinition> _shots = new();

    /// <summary>The catalogue of <paramref name="world"/>, made on first use.</summary>
    public static ShotCatalogue Of(World world)
    {
        if (world.Services.Get<ShotCatalogue>() is { } catalogue) return catalogue;
        catalogue = new ShotCatalogue();
        world.Services.Set(catalogue);
        return catalogue;
    }

    public ProjectileDefinition NormalShot(HeroType hero) => Get(hero, false);

    /// <summary>The ultimate's own ammunition, or null for a hero whose ultimate has none.</summary>
    public ProjectileDefinition? UltimateAmmo(HeroType hero) => Array.IndexOf(HeroShotStyles.UltimateAmmoHeroes, hero) >= 0 ? Get(hero, true) : null;

    ProjectileDefinition Get(HeroType hero, bool ultimate)
    {
        if (_shots.TryGetValue((hero, ultimate), out ProjectileDefinition? shot)) return shot;
        if (!ultimate && HeroShotDefinitions.NormalShot(hero) is { } own) return _shots[(hero, false)] = own;
        HeroShotStyle style = HeroShotStyles.Of(hero);
        shot = new ProjectileDefinition
        {
            name = ShotLooks.ProjectileName(hero, ultimate),
            igniteHitCollapseGroups = !ultimate && hero == HeroType.FireMage,
            ShotSound = style.ShotSound,
            ImpactSound = style.ImpactSound,
            muzzleVelocity = style.MuzzleVelocity,
            pattern = style.Pattern,
            spreadAngle = style.SpreadAngle,
            evenConeDistribution = true,
        };
        if (ultimate && hero == HeroType.Rokan) HeroShotTemplates.ArmRokanUltimate(shot);
        else if (ultimate || !HeroShotTemplates.Arm(shot, hero, style))
        {
            shot.projectilePrefab = ShotLooks.Projectile(hero, ultimate);
            shot.impactEffect = (ultimate ? null : CellEffectLooks.EffectFor(hero)) ?? new HighExplosiveEffect { name = "Explosion_" + hero };
        }
        if (shot.projectilePrefab?.GetComponent<CustomShoot>() is null && shot.projectilePrefab?.GetComponent<ProjectileImpact>() is { } impact) impact.impactVfxPrefab = ShotLooks.Impact(hero, ultimate);
        _shots[(hero, ultimate)] = shot;
        return shot;
    }
}
