using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Core.Types;

// The damage formulas and the arithmetic of hero stats. Every damage number of a shot comes from
// the shooter's own copy through these formulas; stats as built from the balancing data carry an
// EnemeyDamageMultiplier of 0 and deal no damage until the cannon sets it.
public partial struct HeroStats
{
    public readonly float GetStructureDamage() => GetDamageTestMult() * (EnemeyDamageMultiplier * (damage * StruktureDamage / 100f));

    public readonly float GetMinRadialStructureDamage() => GetStructureDamage() * MinRadiusDamage / 100f;

    public readonly float GetHeroDamage() => GetDamageTestMult() * (EnemeyDamageMultiplier * (damage * HeroDamage / 100f));

    public readonly float GetHeroDirectDamage() => GetDamageTestMult() * (EnemeyDamageMultiplier * (damage * DirectHeroDamage / 100f));

    public readonly float GetMinRadiaHeroDamage() => GetHeroDamage() * MinRadiusDamage / 100f;

    /// <summary>The shooter's factors on a damage number an effect computes itself (burn, lightning orb).</summary>
    public readonly float ApplyGlobalMults(float value) => EnemeyDamageMultiplier * value * GetDamageTestMult();

    /// <summary>The turn machine's test factor; 1 without one.</summary>
    public static float GetDamageTestMult() => World.Current.Services.Get<IMatchFlow>()?.DamageTestMult ?? 1f;

    public readonly float GetFloat(HeroStatType type) => type switch
    {
        HeroStatType.Health => health,
        HeroStatType.Damage => damage,
        HeroStatType.Accuracy => accuracy,
        HeroStatType.Radius => explosionRadius,
        _ => 0f,
    };

    public readonly int GetInt(HeroStatType type) => type == HeroStatType.Projectiles ? projectiles : 0;

    /// <summary>The sum of the growing numbers; the left side's hero type; everything else 0.</summary>
    public static HeroStats operator +(HeroStats a, HeroStats b) => new()
    {
        health = a.health + b.health,
        damage = a.damage + b.damage,
        accuracy = a.accuracy + b.accuracy,
        explosionRadius = a.explosionRadius + b.explosionRadius,
        projectiles = a.projectiles + b.projectiles,
        CustomValue = a.CustomValue + b.CustomValue,
        heroType = a.heroType,
    };

    /// <summary>The growing numbers scaled (projectiles rounded half to even); everything else 0.</summary>
    public static HeroStats operator *(HeroStats a, float k) => new()
    {
        health = a.health * k,
        damage = a.damage * k,
        accuracy = a.accuracy * k,
        explosionRadius = a.explosionRadius * k,
        projectiles = (int)MathF.Round(a.projectiles * k, MidpointRounding.ToEven),
        CustomValue = a.CustomValue * k,
        heroType = a.heroType,
    };

    public override readonly string ToString() =>
        "HP:" + health.ToString(CultureInfo.InvariantCulture) + " DMG:" + damage.ToString(CultureInfo.InvariantCulture)
        + " ACC:" + accuracy.ToString(CultureInfo.InvariantCulture) + " ExpR:" + explosionRadius.ToString(CultureInfo.InvariantCulture)
        + " Projt:" + projectiles.ToString(CultureInfo.InvariantCulture);
}
