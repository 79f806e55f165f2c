using Bastionfray.Engine.Maths;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>What an ultimate is about; it keys the tint of its buff and flash.</summary>
public enum UltimateType { DMG = 0, Buff = 1, Shield = 2, Heal = 3 }

/// <summary>A team buff's bonuses (added to 1 by their readers) and switches.</summary>
public class BuffStat
{
    public bool IsTrajectoryActive { get; set; }
    public bool ShieldOneShot { get; set; }
    public bool IsSmokeActive { get; set; }
    public bool IsFireActive { get; set; }
    public bool IsShipActive { get; set; }
    public bool IsXRayAcive { get; set; }
    public float DamageMultiplier { get; set; }
    public float DirectHeroDamage { get; set; }
    public float ExplosionRadiusMultiplier { get; set; }
    public float Spread { get; set; }
    public int ExtraProjectiles { get; set; }

    public BuffStat()
    {
    }

    public BuffStat(bool isTrajectoryActive, bool shieldOneShot, bool isSmokeActive, bool isFireActive, bool isShipActive, bool isXRayAcive,
        float damageMultiplier, float directHeroDamage, float explosionRadiusMultiplier, float spread, int extraProjectiles)
    {
        IsTrajectoryActive = isTrajectoryActive;
        ShieldOneShot = shieldOneShot;
        IsSmokeActive = isSmokeActive;
        IsFireActive = isFireActive;
        IsShipActive = isShipActive;
        IsXRayAcive = isXRayAcive;
        DamageMultiplier = damageMultiplier;
        DirectHeroDamage = directHeroDamage;
        ExplosionRadiusMultiplier = explosionRadiusMultiplier;
        Spread = spread;
        ExtraProjectiles = extraProjectiles;
    }
}

/// <summary>A timed team buff from an ultimate (no spell) or a spell; its turns count its team's turns.</summary>
public class Buff
{
    public Buff(BuffStat stat, int turns, int heroIndex) : this(stat, turns, heroIndex, SpellId.None, false)
    {
    }

    public Buff(BuffStat stat, int turns, int heroIndex, SpellId spellId, bool hidden)
    {
        Stat = stat;
        TurnsRemaining = turns;
        HeroIndex = heroIndex;
        SpellId = spellId;
        Hidden = hidden;
    }

    public BuffStat Stat { get; }
    public int TurnsRemaining { get; set; }
    public int HeroIndex { get; set; }
    public SpellId SpellId { get; set; }
    /// <summary>Not shown in the match screen's buff list.</summary>
    public bool Hidden { get; }

    public bool IsSpellBuff => SpellId != SpellId.None;
    public bool IsExpired => TurnsRemaining < 1;
    public void Tick() => TurnsRemaining--;

    /// <summary>Whether a new buff refreshes this one instead of joining the list: the same spell
    /// with the same visibility (a smoke's hidden mark on the other side is not that side's own smoke),
    /// or for ultimates the same hero.</summary>
    public bool IsRefreshedBy(Buff other) =>
        other.IsSpellBuff ? SpellId == other.SpellId && Hidden == other.Hidden : !IsSpellBuff && HeroIndex == other.HeroIndex;
}

public class UltimateColorEntry
{
    public UltimateType Type;
    public Color Color;
}

public class SpellColorEntry
{
    public SpellStatType Type;
    public Color Color;
}
