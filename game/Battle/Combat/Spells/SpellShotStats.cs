/*
 * Turns a spell's damage and multipliers into the HeroStats that projectiles carry, for the
 * lightning bolt and the pirate ship alike.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>The stats a spell's projectiles fire with, so the ordinary impact code deals the damage.</summary>
public static class SpellShotStats
{
    /// <summary>
    /// The structure and direct hit multipliers become whole percentages, so 1 gives 100 and 1.5
    /// gives 150, with halves rounded to the even number. Team 0 uses an enemy damage multiplier of
    /// 1; any other team index reads it from the balancing data, which must then be available.
    /// </summary>
    public static HeroStats Build(float damage, float explosionRadius, int projectiles, float structureDamageMultiplier,
        float directHeroDamageMultiplier, int shieldDamage, int teamIndex) => new()
    {
        damage = damage,
        explosionRadius = explosionRadius,
        projectiles = projectiles,
        StruktureDamage = (int)MathF.Round(structureDamageMultiplier * 100f, MidpointRounding.ToEven),
        HeroDamage = 100,
        DirectHeroDamage = (int)MathF.Round(directHeroDamageMultiplier * 100f, MidpointRounding.ToEven),
        MinRadiusDamage = 100,
        ShieldDamagePerProjectile = shieldDamage,
        CustomValue = damage,
        EnemeyDamageMultiplier = teamIndex == 0 ? 1f : BalancingDataHandler.Instance.GetCurrentDamageMultiplier(),
    };
}
