using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots.Bird;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;
using Bastionfray.Game.Battle.Combat.HeroShots.Saw;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>The normal shots of the heroes whose shot flies its own way: the astromancer's portal (aimed
/// from above), the bird, the saw blade, the cultist's runes and the dragon queen's flight.</summary>
public static class HeroShotDefinitions
{
    public static ProjectileDefinition? NormalShot(HeroType hero)
    {
        HeroShotStyle style = HeroShotStyles.Of(hero);
        ProjectileDefinition? shot = hero switch
        {
            HeroType.Astromancer => new ProjectileDefinition
            {
                projectilePrefab = HeroShotLooks.PortalBall(),
                impactEffect = new HighExplosiveEffect { name = "Meteor_" + hero },
                aimSelectionProvider = new TopDownAimSelectionProvider(),
                showTrajectoryPreview = false,
                launchPositionProvider = new AboveTargetLaunchProvider { spawnHeight = 22f },
                isSpecialCase_Projectiles = true,
                muzzleVelocity = 30f,
                WindInfluence = 0f,
                impactHoldSeconds = 5f,
                // Far enough back to watch the portal open over the castle and rain.
                followCamSettings = new HeroFollowCamSettings { followOffset = new System.Numerics.Vector3(0f, 16f, -40f) },
            },
            HeroType.BirdBomber => new ProjectileDefinition
            {
                projectilePrefab = HeroShotLooks.Bird(),
                impactEffect = new BirdBomberEffect { name = "Bird_" + hero, birdDynamitePrefab = TurnEffectLooks.Dynamite(), turnsToTrigger = 2 },
                muzzleVelocity = 16f,
                gravityScale = 0f,
                WindInfluence = 0f,
            },
            HeroType.BladeThrower => new ProjectileDefinition
            {
                projectilePrefab = HeroShotLooks.Saw(),
                impactEffect = new SawBladeEffect { name = "Saw_" + hero },
                muzzleVelocity = style.MuzzleVelocity,
            },
            HeroType.Cultist => new ProjectileDefinition
            {
                projectilePrefab = ShotLooks.Projectile(hero, false),
                impactEffect = new HighExplosiveEffect { name = "Explosion_" + hero },
                aimSelectionProvider = new CultistRuneAimSelectionProvider(),
                showTrajectoryPreview = false,
                isSpecialCase_Projectiles = true,
                muzzleVelocity = style.MuzzleVelocity,
            },
            HeroType.DragonQueen => new ProjectileDefinition
            {
                projectilePrefab = HeroShotLooks.Dragon(),
                impactEffect = new DragonQueenImpactEffect { name = "Dragon_" + hero, frozenSlotPrefab = CellEffectLooks.Ice(), FireEffect = CellEffectLooks.Fire(), BurnEffect = new FireEffect { name = "Burn_" + hero } },
                muzzleVelocity = 20f,
                impactHoldSeconds = 0.5f,
                showTrajectoryPreview = false,
                ShotSound = AudioManager.SoundType.DragonQueen_Shot,
            },
            _ => null,
        };
        if (shot is null) return null;
        shot.name = ShotLooks.ProjectileName(hero, false);
        if (hero != HeroType.DragonQueen) shot.ShotSound = style.ShotSound;
        shot.ImpactSound = style.ImpactSound;
        return shot;
    }

    public const string CrossHairBladeName = "Blade";

    /// <summary>What a hero's crosshair carries for its shot: the arc wave's blade, turning a quarter
    /// turn a second, rolls the wave it fires by its angle at the release.</summary>
    public static void AddToCrossHair(HeroType hero, SceneObject crossHair, float size)
    {
        if (HeroShotStyles.Of(hero).Family != ShotFamily.ArcWave) return;
        string name = "CrossHairBlade_" + hero;
        SceneObject template = Templates.Get(name, () =>
        {
            var blade = new SceneObject(name);
            var bar = new SceneObject("Bar", blade.Transform);
            bar.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(new Vector3(1f, 0.1f, 0.03f));
            bar.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit, name) { Color = CatalogueArt.HeroColor(hero) };
            blade.AddComponent<RotatingAdjustableAim>();
            return blade;
        });
        SceneObject part = SceneObject.Instantiate(template, crossHair.Transform);
        part.Name = CrossHairBladeName;
        part.Transform.LocalPosition = Vector3.Zero;
        // The crosshair is scaled to its picture; the bar reaches past the crosshair's ring and the
        // impact marker it sits on, in world units.
        float scale = MathF.Max(crossHair.Transform.LocalScale.X, 1e-4f);
        part.Transform.LocalScale = Vector3.One * (size * 1.4f / scale);
        part.SetActive(true);
    }

    /// <summary>What a hero's unit carries for its shot: the cultist's runes, the boomerang's hold, the
    /// dragon queen's element cycle and route preview, the revenant's drift to another cell after a turn it shot in.</summary>
    public static void AddToUnit(HeroType hero, SceneObject unit, SceneObject cannonRig)
    {
        if (cannonRig.GetComponent<CannonShooter>() is { } cannon) cannon.moveAfterShooting = hero == HeroType.Revenant;
        if (hero == HeroType.Cultist) HeroShotLooks.AddRunes(cannonRig.Transform);
        if (HeroShotStyles.Of(hero).Family == ShotFamily.Boomerang) HeroShotLooks.AddShootingHold(cannonRig);
        if (hero != HeroType.DragonQueen) return;
        unit.AddComponent<DragonQueenElementCycle>().dragonMeshes = HeroShotLooks.ElementMeshes();
        cannonRig.AddComponent<DragonFlightPreview>();
    }
}
