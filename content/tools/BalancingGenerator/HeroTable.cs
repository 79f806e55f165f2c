namespace Bastionfray.Tools.BalancingGenerator;

/// <summary>How a hero fights: its base numbers at level 1 and how its shot damage is shared.</summary>
sealed record Archetype(
    double Health, double Damage, double Accuracy, double Radius, int Projectiles, double Custom,
    int StructureShare, int HeroShare, int DirectShare, int RimShare, int ShieldDamage);

/// <summary>The ultimate each hero carries, named by the game's ultimate class; None: no ultimate.</summary>
enum UltimateKind
{
    None, Archer, BladeThrower, Cannoneer, GrenadeLady, Goblin, FireMage, Cloud, Rokan, MoleDrill, Pirate,
    BirdBomber, Astromancer, Skeleton, IceGolem, Thor,
}

/// <summary>One hero type: its value and name as the game numbers them, how it fights, its ultimate,
/// the arena whose track unlocks it (0: owned from the start) and small tweaks on the archetype.
/// Custom replaces the archetype's custom value where the hero's shot reads it: the drill's damage
/// factor, the grenade fragments' share, the lightning's damage, the heal, the shroom's turns, the
/// vine's growth steps, the laser's blast radius.</summary>
sealed record HeroEntry(int Id, string Name, Archetype Archetype, UltimateKind Ultimate, int UnlockArena,
    double HealthFactor = 1, double DamageFactor = 1, int UltimateUnlockLevel = 3, double? Custom = null);

static class HeroTable
{
    static readonly Archetype s_cannon = new(120, 30, 0.80, 2.0, 1, 0, 100, 80, 120, 30, 20);
    static readonly Archetype s_marksman = new(90, 22, 0.95, 1.2, 3, 0, 60, 90, 150, 20, 8);
    static readonly Archetype s_heavy = new(170, 40, 0.70, 2.6, 1, 0, 130, 60, 100, 40, 30);
    static readonly Archetype s_mage = new(95, 26, 0.85, 2.2, 1, 5, 70, 100, 130, 35, 15);
    static readonly Archetype s_scatter = new(105, 12, 0.75, 1.4, 3, 0, 80, 80, 110, 25, 10);
    static readonly Archetype s_support = new(110, 20, 0.80, 2.0, 1, 10, 70, 90, 110, 30, 12);

    /// <summary>All 32 hero types in value order. Tracks unlock two heroes an arena, three in the last.</summary>
    public static readonly HeroEntry[] Heroes =
    [
        new(0, "Cannoneer", s_cannon, UltimateKind.Cannoneer, 0),
        new(1, "Archer", s_marksman, UltimateKind.Archer, 0),
        new(2, "GoblinEngineer", s_cannon, UltimateKind.Goblin, 0, HealthFactor: 0.9),
        new(3, "FireMage", s_mage, UltimateKind.FireMage, 1),
        new(4, "PlagueDoctor", s_support, UltimateKind.Cloud, 1),
        new(5, "BladeThrower", s_scatter, UltimateKind.BladeThrower, 2, DamageFactor: 1.1),
        new(6, "BirdBomber", s_scatter, UltimateKind.BirdBomber, 2),
        new(7, "MoleDrill", s_heavy, UltimateKind.MoleDrill, 3, HealthFactor: 0.9, Custom: 1),
        new(8, "Astromancer", s_mage, UltimateKind.Astromancer, 3),
        new(9, "IceMan", s_heavy, UltimateKind.IceGolem, 4, DamageFactor: 0.9, UltimateUnlockLevel: 4),
        new(10, "Skull", s_support, UltimateKind.Skeleton, 4, UltimateUnlockLevel: 4),
        new(11, "Pirate", s_cannon, UltimateKind.Pirate, 5, UltimateUnlockLevel: 4),
        new(12, "Thor", s_mage, UltimateKind.Thor, 5, DamageFactor: 1.1, UltimateUnlockLevel: 4, Custom: 24),
        new(13, "Grenadier", s_scatter, UltimateKind.GrenadeLady, 6, UltimateUnlockLevel: 4, Custom: 0.5),
        new(14, "Rokan", s_heavy, UltimateKind.Rokan, 6, UltimateUnlockLevel: 4, Custom: 2),
        new(15, "Athena", s_marksman, UltimateKind.Archer, 7, HealthFactor: 1.1, UltimateUnlockLevel: 4),
        new(16, "Cowboy", s_marksman, UltimateKind.BladeThrower, 7, UltimateUnlockLevel: 4),
        new(17, "CopyCat", s_support, UltimateKind.None, 8, UltimateUnlockLevel: 5, Custom: 0.5),
        new(18, "Orc", s_heavy, UltimateKind.Goblin, 8, HealthFactor: 1.15, UltimateUnlockLevel: 5),
        new(19, "StarPrincess", s_mage, UltimateKind.Astromancer, 9, UltimateUnlockLevel: 5),
        new(20, "VampireHunter", s_marksman, UltimateKind.BirdBomber, 9, UltimateUnlockLevel: 5, Custom: 8),
        new(21, "Tsuki", s_scatter, UltimateKind.GrenadeLady, 10, DamageFactor: 1.1, UltimateUnlockLevel: 5),
        new(22, "Zahra", s_mage, UltimateKind.FireMage, 10, UltimateUnlockLevel: 5),
        new(23, "Revenant", s_support, UltimateKind.Skeleton, 11, HealthFactor: 1.1, UltimateUnlockLevel: 5),
        new(24, "Voltrin", s_mage, UltimateKind.Thor, 11, DamageFactor: 1.05, UltimateUnlockLevel: 5, Custom: 22),
        new(25, "Shroom", s_support, UltimateKind.Cloud, 12, UltimateUnlockLevel: 5, Custom: 2),
        new(26, "IronGuy", s_heavy, UltimateKind.Astromancer, 12, HealthFactor: 1.2, UltimateUnlockLevel: 5),
        new(27, "Dryad", s_support, UltimateKind.BirdBomber, 13, UltimateUnlockLevel: 6, Custom: 3),
        new(28, "Dwarf", s_cannon, UltimateKind.Cannoneer, 13, HealthFactor: 1.1, UltimateUnlockLevel: 6, Custom: 1),
        new(29, "Cultist", s_mage, UltimateKind.Skeleton, 14, UltimateUnlockLevel: 6),
        new(30, "Templar", s_heavy, UltimateKind.Astromancer, 14, HealthFactor: 1.25, DamageFactor: 0.9, UltimateUnlockLevel: 6),
        new(31, "DragonQueen", s_mage, UltimateKind.Rokan, 14, DamageFactor: 1.15, UltimateUnlockLevel: 6),
    ];

    public const int MaxHeroLevel = 15;

    /// <summary>The hero sections: stats rows are split over three positions of the file.</summary>
    public static IEnumerable<HeroEntry> StatsSection(int section) => section switch
    {
        4 => Heroes.Where(h => h.Id < 20),
        11 => Heroes.Where(h => h.Id is >= 20 and < 28),
        23 => Heroes.Where(h => h.Id >= 28),
        _ => [],
    };
}
