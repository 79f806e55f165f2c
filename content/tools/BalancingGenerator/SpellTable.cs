namespace Bastionfray.Tools.BalancingGenerator;

/// <summary>A spell's value at level 1, what each further level adds, and levels that add one more
/// whole unit (turns, targets) on top.</summary>
sealed record SpellEntry(int Id, string Name, double Base, double PerLevel, int[] StepLevels);

static class SpellTable
{
    public const int MaxSpellLevel = 10;

    /// <summary>What each value is: heal, shield and damage spells an amount (the arrow barrage per
    /// arrow, the earthquake over all its pulses, the pirate ship per cannonball); the smoke cloud the
    /// percent it cuts the other side's damage; trajectory, x-ray and the two damage buffs a percent bonus
    /// (blast radius, direct hero damage, damage).</summary>
    public static readonly SpellEntry[] Spells =
    [
        new(0, "Heal", 25, 4, []),
        new(1, "Shield", 40, 6, []),
        new(2, "Freeze", 10, 2, []),
        new(3, "Lightning", 30, 5, []),
        new(4, "ArrowBarrage", 8, 1, []),
        new(5, "Earthquake", 20, 3, []),
        new(6, "SmokeCloud", 20, 2, []),
        new(7, "PirateShip", 15, 3, []),
        new(8, "Trajectory", 10, 2, []),
        new(9, "XRay", 25, 5, []),
        new(10, "BuffNextShot", 20, 3, []),
        new(11, "DamageBuff", 10, 2, []),
    ];

    /// <summary>Arena reward track unlocks of spells: version 0 opens them from arena 5, version 1
    /// from arena 7.</summary>
    public static readonly Dictionary<int, int[]>[] UnlocksByTrack =
    [
        new()
        {
            [5] = [0, 1], [6] = [2], [7] = [3], [8] = [4], [9] = [5], [10] = [6],
            [11] = [7], [12] = [8], [13] = [9], [14] = [10, 11],
        },
        new()
        {
            [7] = [0, 1], [8] = [2, 3], [9] = [4], [10] = [5], [11] = [6, 7],
            [12] = [8], [13] = [9, 10], [14] = [11],
        },
    ];

    /// <summary>The arena whose track opens the spell feature, by track version.</summary>
    public static readonly int[] SpellFeatureArena = [5, 7];
}
