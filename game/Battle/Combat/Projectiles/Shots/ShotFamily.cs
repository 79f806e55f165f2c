/*
 * Looks up how a hero's normal shot is fired: its family, ball radius, launch speed, fire pattern,
 * spread and two sounds. HeroShotStyles.Of is a plain switch that builds a new HeroShotStyle on
 * each call and keeps no state, so call order does not matter. An arm names only what differs from
 * the record's defaults, which are a single shot, no spread and the cannon sounds. A hero without
 * an arm gets the StandIn style instead of an exception. ShotLooks takes BallRadius from here when
 * it builds a ball.
 */
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Projectiles.Shots;

/// <summary>The kinds of shot the heroes fire. A family whose shot is not built fires the reference
/// explosion in its hero's look (<see cref="HeroShotDefinitions"/> holds the ones that are);
/// <see cref="StandIn"/> is what an unknown hero gets.</summary>
public enum ShotFamily
{
    /// <summary>
    /// First, so its value is 0 and a default ShotFamily is StandIn. A default HeroShotStyle also
    /// has it, but with radius 0 and speed 0, because the record's optional values apply only
    /// through its constructor.
    /// </summary>
    StandIn,
    /// <summary>
    /// The Cannoneer's style has the same radius 0.45 and speed 35 as the fallback arm, so those
    /// two styles differ in Family alone.
    /// </summary>
    Explosion,
    /// <summary>
    /// The one style with a pattern other than Single: a Cone with spread 3. Its ball radius, 0.2,
    /// is the table's smallest.
    /// </summary>
    Arrows,
    Ray,
    Fire,
    Plague,
    SawBlade,
    Bird,
    Drill,
    BoxDrill,
    MeteorPortal,
    Ice,
    /// <summary>
    /// Skull and Revenant get equal styles (0.4, 34, cannon sounds), so code that must tell them
    /// apart needs the HeroType.
    /// </summary>
    Ghost,
    /// <summary>
    /// The family does not fix size or sound: Grenadier fires it at 0.35 and 32 with its own
    /// sounds, CopyCat at 0.4 and 33 with the cannon's.
    /// </summary>
    Grenade,
    LightningOrb,
    /// <summary>
    /// Zahra fires it at 0.4 and 34 with the cannon sounds, Templar at 0.45 and 35 with its own.
    /// </summary>
    ArcWave,
    BlastWave,
    StarFall,
    RingSplit,
    /// <summary>
    /// Pattern stays Single in the Cowboy's style, so the fan cannot be read from there. Only the
    /// shot sound is replaced; the impact keeps CannonBall_Impact.
    /// </summary>
    FanSplit,
    Boomerang,
    Vine,
    Shroom,
    VampireHunter,
    RuneAim,
    DragonFlight,
    Laser,
    /// <summary>
    /// Shared by Thor and Voltrin at speed 36, with radius 0.45 and 0.4; of the two, only Thor is
    /// in UltimateAmmoHeroes.
    /// </summary>
    LightningStrike,
}

/// <summary>Which hero fires which family, and how its shot looks and flies.</summary>
public readonly record struct HeroShotStyle(ShotFamily Family, float BallRadius, float MuzzleVelocity, FirePattern Pattern = FirePattern.Single,
    float SpreadAngle = 0f, AudioManager.SoundType ShotSound = AudioManager.SoundType.Cannoneer_Shot,
    AudioManager.SoundType ImpactSound = AudioManager.SoundType.CannonBall_Impact);

/// <summary>
/// Nothing here scales for an ultimate; ShotLooks multiplies the radius itself. A new hero needs
/// its own arm in Of, or it silently fires as StandIn.
/// </summary>
public static class HeroShotStyles
{
    /// <summary>The family and look of every hero's normal shot.</summary>
    public static HeroShotStyle Of(HeroType hero) => hero switch
    {
        HeroType.Cannoneer => new(ShotFamily.Explosion, 0.45f, 35f),
        HeroType.Archer => new(ShotFamily.Arrows, 0.2f, 40f, FirePattern.Cone, 3f, AudioManager.SoundType.ArcherProjectile_Shot, AudioManager.SoundType.ArcherProjectile_Impact),
        HeroType.GoblinEngineer => new(ShotFamily.Ray, 0.25f, 45f, ShotSound: AudioManager.SoundType.GoblinLaser_Shot, ImpactSound: AudioManager.SoundType.GoblinLaser_Impact),
        HeroType.FireMage => new(ShotFamily.Fire, 0.45f, 33f, ShotSound: AudioManager.SoundType.FireMage_Shot, ImpactSound: AudioManager.SoundType.FIreBall_Impact),
        HeroType.PlagueDoctor => new(ShotFamily.Plague, 0.4f, 32f, ShotSound: AudioManager.SoundType.PlagueDoctor_Shot, ImpactSound: AudioManager.SoundType.PlagueDoctor_Impact),
        HeroType.BladeThrower => new(ShotFamily.SawBlade, 0.4f, 34f, ShotSound: AudioManager.SoundType.SawBlade_Shot, ImpactSound: AudioManager.SoundType.SawBlade_Impact),
        HeroType.BirdBomber => new(ShotFamily.Bird, 0.4f, 30f, ShotSound: AudioManager.SoundType.BirdBomber_Shot, ImpactSound: AudioManager.SoundType.BirdBomber_Impact),
        HeroType.MoleDrill => new(ShotFamily.Drill, 0.4f, 34f, ShotSound: AudioManager.SoundType.MoleDrill_Shot, ImpactSound: AudioManager.SoundType.MoleDrill_Impact),
        HeroType.Astromancer => new(ShotFamily.MeteorPortal, 0.4f, 34f, ShotSound: AudioManager.SoundType.Astromancer_Shot, ImpactSound: AudioManager.SoundType.Astromancer_Impact),
        HeroType.IceMan => new(ShotFamily.Ice, 0.45f, 34f),
        HeroType.Skull => new(ShotFamily.Ghost, 0.4f, 34f),
        HeroType.Pirate => new(ShotFamily.RingSplit, 0.5f, 33f, ShotSound: AudioManager.SoundType.Pirate_Shot, ImpactSound: AudioManager.SoundType.Pirate_Impact),
        HeroType.Thor => new(ShotFamily.LightningStrike, 0.45f, 36f, ShotSound: AudioManager.SoundType.Thor_Shot, ImpactSound: AudioManager.SoundType.Thor_Impact),
        HeroType.Grenadier => new(ShotFamily.Grenade, 0.35f, 32f, ShotSound: AudioManager.SoundType.Grenadier_Shot, ImpactSound: AudioManager.SoundType.Grenadier_Impact),
        HeroType.Rokan => new(ShotFamily.Laser, 0.3f, 45f, ShotSound: AudioManager.SoundType.Rokan_Shot, ImpactSound: AudioManager.SoundType.Rokan_Impact),
        HeroType.Athena => new(ShotFamily.LightningOrb, 0.4f, 35f),
        HeroType.Cowboy => new(ShotFamily.FanSplit, 0.25f, 42f, ShotSound: AudioManager.SoundType.Cowboy_Shot),
        HeroType.CopyCat => new(ShotFamily.Grenade, 0.4f, 33f),
        HeroType.Orc => new(ShotFamily.BlastWave, 0.5f, 32f),
        HeroType.StarPrincess => new(ShotFamily.StarFall, 0.35f, 35f),
        HeroType.VampireHunter => new(ShotFamily.VampireHunter, 0.3f, 38f, ShotSound: AudioManager.SoundType.VampireHunter_Shot, ImpactSound: AudioManager.SoundType.VampireHunter_Impact),
        HeroType.Tsuki => new(ShotFamily.Boomerang, 0.35f, 35f, ShotSound: AudioManager.SoundType.MoonMaiden_Shot, ImpactSound: AudioManager.SoundType.MoonMaiden_Impact),
        HeroType.Zahra => new(ShotFamily.ArcWave, 0.4f, 34f),
        HeroType.Revenant => new(ShotFamily.Ghost, 0.4f, 34f),
        HeroType.Voltrin => new(ShotFamily.LightningStrike, 0.4f, 36f, ShotSound: AudioManager.SoundType.Voltrin_Shot, ImpactSound: AudioManager.SoundType.Voltrin_Impact),
        HeroType.Shroom => new(ShotFamily.Shroom, 0.4f, 32f, ShotSound: AudioManager.SoundType.Shroom_Shot, ImpactSound: AudioManager.SoundType.Shroom_Impact),
        HeroType.IronGuy => new(ShotFamily.BlastWave, 0.5f, 34f, ShotSound: AudioManager.SoundType.IronGuy_Shot, ImpactSound: AudioManager.SoundType.IronGuy_Impact),
        HeroType.Dryad => new(ShotFamily.Vine, 0.4f, 33f, ShotSound: AudioManager.SoundType.Dryad_Shot, ImpactSound: AudioManager.SoundType.Dryad_Impact),
        HeroType.Dwarf => new(ShotFamily.BoxDrill, 0.45f, 33f, ShotSound: AudioManager.SoundType.Dwarf_Shot, ImpactSound: AudioManager.SoundType.Dwarf_Impact),
        HeroType.Cultist => new(ShotFamily.RuneAim, 0.4f, 34f),
        HeroType.Templar => new(ShotFamily.ArcWave, 0.45f, 35f, ShotSound: AudioManager.SoundType.Templar_Shot, ImpactSound: AudioManager.SoundType.Templar_Impact),
        HeroType.DragonQueen => new(ShotFamily.DragonFlight, 0.5f, 30f),
        _ => new(ShotFamily.StandIn, 0.45f, 35f),
    };

    /// <summary>The heroes whose ultimate brings its own ammunition.</summary>
    public static readonly HeroType[] UltimateAmmoHeroes = [HeroType.IceMan, HeroType.Thor, HeroType.Rokan];
}
