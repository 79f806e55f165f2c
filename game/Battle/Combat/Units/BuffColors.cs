/*
 * Supplies default tints for a BuffManager. FillDefaults checks the ultimate table and the spell
 * table separately and fills only one that is empty, so configured colours are kept.
 */
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Core.Catalogue;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>The match's tints per ultimate type and spell stat type: damage red, buffs gold, shields
/// blue, heals green.</summary>
public static class BuffColors
{
    /// <summary>
    /// The colours are shared between both tables, so changing one alters ultimates and spells
    /// together; s_veil serves only damage reduction.
    /// </summary>
    static readonly Color s_damage = new(1f, 0.35f, 0.2f, 0.8f), s_buff = new(1f, 0.8f, 0.2f, 0.8f),
        s_shield = new(0.3f, 0.6f, 1f, 0.8f), s_heal = new(0.35f, 0.95f, 0.45f, 0.8f), s_veil = new(0.6f, 0.6f, 0.7f, 0.8f);

    /// <summary>Fills the buff manager's tables where they are empty.</summary>
    public static void FillDefaults(BuffManager buffs)
    {
        // A table with even one entry is left alone, and types missing from it are then read as
        // white.
        if (buffs.ultimateColors.Count == 0)
            buffs.ultimateColors.AddRange(
            [
                new() { Type = UltimateType.DMG, Color = s_damage },
                new() { Type = UltimateType.Buff, Color = s_buff },
                new() { Type = UltimateType.Shield, Color = s_shield },
                new() { Type = UltimateType.Heal, Color = s_heal },
            ]);
        // Spell stat types not listed here also fall back to white in GetBuffColorByType.
        if (buffs.spellColors.Count == 0)
            buffs.spellColors.AddRange(
            [
                new() { Type = SpellStatType.Heal, Color = s_heal },
                new() { Type = SpellStatType.Shield, Color = s_shield },
                new() { Type = SpellStatType.Damage, Color = s_damage },
                new() { Type = SpellStatType.DamageReduction, Color = s_veil },
                new() { Type = SpellStatType.ExplosionRadius, Color = s_buff },
            ]);
    }
}
