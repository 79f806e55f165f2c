/*
 * Finds how a hero's shots and hits should sound from nothing but the name of the sound. A caller
 * passes that name to Of, which strips the last underscore and what follows it, then looks the
 * rest up in one fixed table. The style it returns pairs a shot kind with an impact kind, so both
 * sounds of one stem share the same pitch and size. A stem without a row is an error, not a
 * default sound, so a new hero needs a row here before Of can answer for it.
 */
namespace Bastionfray.Tools.SoundSynth;

public enum ShotKind { Cannon, Bow, Laser, Fire, Gun, Throw, Magic, Electric, Ice, Goo, Drill, Roar }
public enum ImpactKind { Blast, Thud, Metal, Zap, Fire, Splash, Shatter, Magic, Thunder }

/// <summary>How a hero's shot and impact sound: the kind of each, a pitch and a size.</summary>
public sealed record HeroStyle(ShotKind Shot, ImpactKind Impact, double Pitch = 1, double Size = 1)
{
    /// <summary>
    /// Rows are set through the indexer, so a repeated stem silently replaces the earlier row
    /// instead of throwing. Case counts: FIreBall is found only under that exact spelling. Where a
    /// row leaves out pitch or size, it is 1.
    /// </summary>
    static readonly Dictionary<string, HeroStyle> s_byStem = new(StringComparer.Ordinal)
    {
        ["Cannoneer"] = new(ShotKind.Cannon, ImpactKind.Blast),
        ["CannonBall"] = new(ShotKind.Cannon, ImpactKind.Blast),
        ["ArcherProjectile"] = new(ShotKind.Bow, ImpactKind.Thud, 1.2),
        ["GoblinLaser"] = new(ShotKind.Laser, ImpactKind.Zap),
        ["FireMage"] = new(ShotKind.Fire, ImpactKind.Fire),
        ["FIreBall"] = new(ShotKind.Fire, ImpactKind.Fire),
        ["PlagueDoctor"] = new(ShotKind.Goo, ImpactKind.Splash),
        ["SawBlade"] = new(ShotKind.Throw, ImpactKind.Metal, 1.3),
        ["MoleDrill"] = new(ShotKind.Drill, ImpactKind.Thud, 0.8),
        ["BirdBomber"] = new(ShotKind.Throw, ImpactKind.Blast, 0.8, 0.9),
        ["Astromancer"] = new(ShotKind.Magic, ImpactKind.Magic, 1.1),
        ["Pirate"] = new(ShotKind.Gun, ImpactKind.Blast, 1, 0.8),
        ["Skull"] = new(ShotKind.Magic, ImpactKind.Thud, 0.6),
        ["IceMan"] = new(ShotKind.Ice, ImpactKind.Shatter),
        ["Thor"] = new(ShotKind.Electric, ImpactKind.Thunder, 0.8),
        ["Rokan"] = new(ShotKind.Throw, ImpactKind.Thud, 0.6, 1.2),
        ["Grenadier"] = new(ShotKind.Cannon, ImpactKind.Blast, 1.2, 0.8),
        ["MoonMaiden"] = new(ShotKind.Magic, ImpactKind.Magic, 1.4),
        ["VampireHunter"] = new(ShotKind.Bow, ImpactKind.Metal, 0.9),
        ["Revenant"] = new(ShotKind.Magic, ImpactKind.Thud, 0.7),
        ["Voltrin"] = new(ShotKind.Electric, ImpactKind.Zap, 1.2),
        ["Cowboy"] = new(ShotKind.Gun, ImpactKind.Metal),
        ["Dryad"] = new(ShotKind.Throw, ImpactKind.Splash, 1.2),
        ["Dwarf"] = new(ShotKind.Throw, ImpactKind.Metal, 0.7, 1.1),
        ["IronGuy"] = new(ShotKind.Cannon, ImpactKind.Metal, 0.8, 1.1),
        ["Shroom"] = new(ShotKind.Goo, ImpactKind.Splash, 1.3),
        ["Athena"] = new(ShotKind.Throw, ImpactKind.Metal, 1.1),
        ["Templar"] = new(ShotKind.Magic, ImpactKind.Metal, 0.9),
        ["DragonQueen"] = new(ShotKind.Roar, ImpactKind.Fire),
        ["DragonQueen_Fire"] = new(ShotKind.Fire, ImpactKind.Fire, 1, 1.2),
        ["DragonQueen_Frost"] = new(ShotKind.Ice, ImpactKind.Shatter, 0.8),
        ["DragonQueen_Lightning"] = new(ShotKind.Electric, ImpactKind.Thunder),
        ["Cultist"] = new(ShotKind.Magic, ImpactKind.Splash, 0.5),
    };

    /// <summary>The style of a "&lt;stem&gt;_Shot" or "&lt;stem&gt;_Impact" sound.</summary>
    public static HeroStyle Of(string soundName)
    {
        // Cuts at the last underscore because a stem may hold one itself: DragonQueen_Fire_Shot
        // gives DragonQueen_Fire, not DragonQueen. With no underscore the index is -1 and the
        // slice throws ArgumentOutOfRangeException before the lookup.
        string stem = soundName[..soundName.LastIndexOf('_')];
        return s_byStem.TryGetValue(stem, out HeroStyle? style)
            ? style
            : throw new InvalidOperationException($"No hero style for '{stem}' (from {soundName}).");
    }
}
