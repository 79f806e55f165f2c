/*
 * Copies one balancing row into readonly fields, which is what lets many HeroStats copies point to
 * one instance without affecting each other. The HeroStats constructor creates it only when it
 * receives an ultimate row, so readers must expect a null Ultimate.
 */
using Bastionfray.Game.Core.Balancing;

namespace Bastionfray.Game.Core.Types;

/// <summary>A hero's ultimate at one level. Shared by every <see cref="HeroStats"/> copy that points
/// to it and never changed after construction.</summary>
public sealed partial class UltimateStats
{
    public readonly int HeroId;
    public readonly float Cost;
    public readonly float DamageMultiplier;
    public readonly float DamageBonusMultiplier;
    public readonly float RadiusBonusMultiplier;
    public readonly int Duration;
    public readonly float Spread;
    public readonly float HealMaxLifePercent;
    public readonly float ShieldAmountPercent;
    public readonly float SacrificeCurrentHpPercent;
    public readonly int ExtraProjectileAmount;
    public readonly float BeamRadius;
    public readonly float StructureDamageMult;

    /// <summary>
    /// The row must not be null. Values are taken over unscaled, so they keep the row's units, and
    /// a later change to the row does not reach this object. HeroStats passes the same id it casts
    /// to its heroType.
    /// </summary>
    public UltimateStats(int heroId, HeroUltimateStatInfoJsonData row)
    {
        HeroId = heroId;
        Cost = row.Cost;
        DamageMultiplier = row.DamageMultiplier;
        DamageBonusMultiplier = row.DamageBonusMultiplier;
        RadiusBonusMultiplier = row.RadiusBonusMultiplier;
        Duration = row.Duration;
        Spread = row.Spread;
        HealMaxLifePercent = row.HealMaxLifePercent;
        ShieldAmountPercent = row.ShieldAmountPercent;
        SacrificeCurrentHpPercent = row.SacrificeCurrentHpPercent;
        ExtraProjectileAmount = row.ExtraProjectileAmount;
        BeamRadius = row.BeamRadius;
        StructureDamageMult = row.StructureDamageMult;
    }
}
