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
    static readonly Archetype Cannon = new(120, 30, 0.80, 2.0, 1, 0, 100, 80, 120, 30, 20);
    static readonly Archetype Marksman = new(90, 22, 0.95, 1.2, 3, 0, 60, 90, 150, 20, 8);
    static readonly Archetype Heavy = new(170, 40, 0.70, 2.6, 1, 0, 130, 60, 100, 40, 30);
    static readonly Archetype Mage = new(95, 26, 0.85, 2.2, 1, 5, 70, 100, 130, 35, 15);
    static readonly Archetype Scatter = new(105, 12, 0.75, 1.4, 3, 0, 80, 80, 110, 25, 10);
    static readonly Archetype Support = new(110, 20, 0.80, 2.0, 1, 10, 70, 90, 110, 30, 12);

    /// <summary>All 32 hero types in value order. Tracks unlock two heroes an arena, three in the last.</summary>
    public static readonly HeroEntry[] Heroes =
    [
        new(0, "Cannoneer", Cannon, UltimateKind.Cannoneer, 0),
        new(1, "Archer", Marksman, UltimateKind.Archer, 0),
        new(2, "GoblinEngineer", Cannon, UltimateKind.Goblin, 0, HealthFactor: 0.9),
        new(3, "FireMage", Mage, UltimateKind.FireMage, 1),
        new(4, "PlagueDoctor", Support, UltimateKind.Cloud, 1),
        new(5, "BladeThrower", Scatter, UltimateKind.BladeThrower, 2, DamageFactor: 1.1),
        new(6, "BirdBomber", Scatter, UltimateKind.BirdBomber, 2),
        new(7, "MoleDrill", Heavy, UltimateKind.MoleDrill, 3, HealthFactor: 0.9, Custom: 1),
        new(8, "Astromancer", Mage, UltimateKind.Astromancer, 3),
        new(9, "IceMan", Heavy, UltimateKind.IceGolem, 4, DamageFactor: 0.9, UltimateUnlockLevel: 4),
        new(10, "Skull", Support, UltimateKind.Skeleton, 4, UltimateUnlockLevel: 4),
        new(11, "Pirate", Cannon, UltimateKind.Pirate, 5, UltimateUnlockLevel: 4),
        new(12, "Thor", Mage, UltimateKind.Thor, 5, DamageFactor: 1.1, UltimateUnlockLevel: 4, Custom: 24),
        new(13, "Grenadier", Scatter, UltimateKind.GrenadeLady, 6, UltimateUnlockLevel: 4, Custom: 0.5),
        new(14, "Rokan", Heavy, UltimateKind.Rokan, 6, UltimateUnlockLevel: 4, Custom: 2),
        new(15, "Athena", Marksman, UltimateKind.Archer, 7, HealthFactor: 1.1, UltimateUnlockLevel: 4),
        new(16, "Cowboy", Marksman, UltimateKind.BladeThrower, 7, UltimateUnlockLevel: 4),
        new(17, "CopyCat", Support, UltimateKind.None, 8, UltimateUnlockLevel: 5, Custom: 0.5),
        new(18, "Orc", Heavy, UltimateKind.Goblin, 8, HealthFactor: 1.15, UltimateUnlockLevel: 5),
        new(19, "StarPrincess", Mage, UltimateKind.Astromancer, 9, UltimateUnlockLevel: 5),
        new(20, "VampireHunter", Marksman, UltimateKind.BirdBomber, 9, UltimateUnlockLevel: 5, Custom: 8),
        new(21, "Tsuki", Scatter, UltimateKind.GrenadeLady, 10, DamageFactor: 1.1, UltimateUnlockLevel: 5),
        new(22, "Zahra", Mage, UltimateKind.FireMage, 10, UltimateUnlockLevel: 5),
        new(23, "Revenant", Support, UltimateKind.Skeleton, 11, HealthFactor: 1.1, UltimateUnlockLevel: 5),
        new(24, "Voltrin", Mage, UltimateKind.Thor, 11, DamageFactor: 1.05, UltimateUnlockLevel: 5, Custom: 22),
        new(25, "Shroom", Support, UltimateKind.Cloud, 12, UltimateUnlockLevel: 5, Custom: 2),
        new(26, "IronGuy", Heavy, UltimateKind.Astromancer, 12, HealthFactor: 1.2, UltimateUnlockLevel: 5),
        new(27, "Dryad", Support, UltimateKind.BirdBomber, 13, UltimateUnlockLevel: 6, Custom: 3),
        new(28, "Dwarf", Cannon, UltimateKind.Cannoneer, 13, HealthFactor: 1.1, UltimateUnlockLevel: 6, Custom: 1),
        new(29, "Cultist", Mage, UltimateKind.Skeleton, 14, UltimateUnlockLevel: 6),
        new(30, "Templar", Heavy, UltimateKind.Astromancer, 14, HealthFactor: 1.25, DamageFactor: 0.9, UltimateUnlockLevel: 6),
        new(31, "DragonQueen", Mage, UltimateKind.Rokan, 14, DamageFactor: 1.15, UltimateUnlockLevel: 6),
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
