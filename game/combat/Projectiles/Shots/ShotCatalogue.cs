using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// The shot definitions of a world: every hero's normal shot and the ultimate ammunition of the
/// heroes whose ultimate brings its own. Each fires the reference explosion in the hero's look
/// (see <see cref="HeroShotStyles"/> for the family each hero's shot belongs to).
/// </summary>
public sealed class ShotCatalogue
{
    readonly Dictionary<(HeroType Hero, bool Ultimate), ProjectileDefinition> m_Shots = new();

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
        if (m_Shots.TryGetValue((hero, ultimate), out ProjectileDefinition? shot)) return shot;
        if (!ultimate && HeroShotDefinitions.NormalShot(hero) is { } own) return m_Shots[(hero, false)] = own;
        HeroShotStyle style = HeroShotStyles.Of(hero);
        SceneObject projectile = ShotLooks.Projectile(hero, ultimate);
        if (projectile.GetComponent<ProjectileImpact>() is { } impact) impact.impactVfxPrefab = ShotLooks.Impact(hero, ultimate);
        shot = new ProjectileDefinition
        {
            name = ShotLooks.ProjectileName(hero, ultimate),
            projectilePrefab = projectile,
            impactEffect = (ultimate ? null : CellEffectLooks.EffectFor(hero)) ?? new HighExplosiveEffect { name = "Explosion_" + hero },
            igniteHitCollapseGroups = !ultimate && hero == HeroType.FireMage,
            ShotSound = style.ShotSound,
            ImpactSound = style.ImpactSound,
            muzzleVelocity = style.MuzzleVelocity,
            pattern = style.Pattern,
            spreadAngle = style.SpreadAngle,
            evenConeDistribution = true,
        };
        m_Shots[(hero, ultimate)] = shot;
        return shot;
    }
}
