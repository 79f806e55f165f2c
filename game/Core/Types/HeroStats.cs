/*
 * Holds the numbers the damage formulas read, filled from a level row, a row of damage shares and
 * an optional ultimate row. The formulas multiply damage by a share divided by 100 and by
 * EnemeyDamageMultiplier. Copies have their own numbers but point to the same Ultimate.
 */
using Bastionfray.Game.Core.Balancing;

namespace Bastionfray.Game.Core.Types;

/// <summary>A hero's numbers at one level, as built from the balancing data. A plain value, always
/// copied; the damage formulas live with the shots.</summary>
public partial struct HeroStats
{
    public float health;
    public float damage;
    public float accuracy;
    public float explosionRadius;
    public int projectiles;
    /// <summary>
    /// A percentage of damage: with damage 200, a share of 50 gives 100 before the multipliers.
    /// </summary>
    public int StruktureDamage;
    public int HeroDamage;
    public int DirectHeroDamage;
    public int MinRadiusDamage;
    public int ShieldDamagePerProjectile;
    public float CustomValue;
    public HeroType heroType;
    public float EnemeyDamageMultiplier;
    public UltimateStats? Ultimate;

    public HeroStats(int heroId, HeroStatInfoJsonData level, HeroDamageDistInfoData damageShares,
        HeroUltimateStatInfoJsonData? ultimate = null)
    {
        // Zeroes what is not assigned below: EnemeyDamageMultiplier stays 0, and Ultimate stays
        // null when no ultimate row is given.
        this = default;
        health = level.Health;
        damage = level.Damage;
        accuracy = level.Accuracy;
        explosionRadius = level.ExplosionRadius;
        projectiles = level.Projectile;
        CustomValue = level.CustomValue;
        StruktureDamage = damageShares.StruktureDamage;
        HeroDamage = damageShares.HeroDamage;
        DirectHeroDamage = damageShares.DirectHeroDamage;
        MinRadiusDamage = damageShares.MinRadiusDamage;
        ShieldDamagePerProjectile = damageShares.ShieldDamagePerProjectile;
        heroType = (HeroType)heroId;
        if (ultimate is not null) Ultimate = new UltimateStats(heroId, ultimate);
    }
}
