/*
 * Fills in a ProjectileDefinition for each shot family that needs its own projectile, and builds
 * the scene objects behind them. ShotCatalogue.Get sets the common values first and then calls
 * Arm, or ArmRokanUltimate for Rokan's ultimate; when Arm returns false the catalogue supplies a
 * ball itself. Arm passes a name and a builder to Template, and the private builders assemble a
 * root object, its impact component and its visible parts. Templates are looked up by name, so
 * whatever makes two of them differ must show in the name. Some builders ask for further
 * templates, such as grenade fragments and vine pieces.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Projectiles.Shots;

/// <summary>
/// The projectile templates and impact effects of the shot families that fly their own way: the
/// arrows, the drill, the beams, the waves, the splits, the boomerang, the vine and the shroom, the grenade,
/// the lightning drop, the vampire hunter's heal and the ghost. Every template is registered by name
/// on first use and coloured for its hero.
/// </summary>
public static class HeroShotTemplates
{
    /// <summary>Gives a hero's normal shot its family's projectile, effect and volley rules; false
    /// for a family flown as the reference ball (explosion, cells' effects, and those built elsewhere).</summary>
    public static bool Arm(ProjectileDefinition shot, HeroType hero, HeroShotStyle style)
    {
        // Named apart from the plain ball of the hero's look, which spells and ultimates fly too.
        string name = ShotLooks.ProjectileName(hero, false) + "_" + style.Family;
        // Each case sets only what its family changes; velocity, pattern, spread and sounds stay
        // as ShotCatalogue.Get set them. The default case must leave the shot untouched, because
        // the caller then picks both the projectile and the effect.
        switch (style.Family)
        {
            case ShotFamily.Arrows:
                // The arrows fly true to the aim: each bows out along its own spread and closes on
                // the first thing the aim line meets.
                shot.projectilePrefab = Template(name, () => Arrow(name, hero, style));
                shot.impactEffect = new HighExplosiveEffect { name = "Explosion_" + hero };
                // ProjectileCurveMovement shapes the arrow's path, so gravity and wind are both
                // switched off; either would push the arrow away from that curve.
                shot.gravityScale = 0f;
                shot.WindInfluence = 0f;
                return true;
            case ShotFamily.Drill:
                ArmDrill(shot, Template(name, () => Drill(name, hero, style)), new DrillDamageEffect { name = "Drill_" + hero });
                return true;
            case ShotFamily.BoxDrill:
                ArmDrill(shot, Template(name, () => BoxDrill(name, hero, style)), new DrillDamageEffectOld { name = "BoxDrill_" + hero });
                return true;
            case ShotFamily.Ray:
            case ShotFamily.Laser:
                // Both beam families share one builder. A laser gets a length of 70 and an
                // explosion at its impact, a ray a length of 90 and no explosion. The family is
                // part of the template name, so the two never share a template for one hero.
                bool laser = style.Family == ShotFamily.Laser;
                ArmBeam(shot, Template(name, () => Ray(name, hero, laser)), new LaserRayEffect { name = "Laser_" + hero, RayLength = laser ? 70f : 90f });
                return true;
            case ShotFamily.ArcWave:
                // The effect handles the hit while the ArcImpact on the template carries the
                // blade; the family is flown as a special case, like the drills.
                shot.projectilePrefab = Template(name, () => Arc(name, hero, style));
                shot.impactEffect = new ArcwaveEffect { name = "Arcwave_" + hero, useOcclusion = true };
                shot.isSpecialCase_Projectiles = true;
                return true;
            case ShotFamily.BlastWave:
                shot.projectilePrefab = Template(name, () => ShotLooks.Ball(name, hero, style.BallRadius, o => o.AddComponent<ProjectileImpact>()));
                // The projectile is an ordinary ball; the wave is a second template, named apart
                // from the ball and handed to the effect.
                shot.impactEffect = new BlastwaveEffect { name = "Blastwave_" + hero, WaveExplosion = Template("BlastRing_" + hero, () => Ring("BlastRing_" + hero, hero)), ExplosionTime = 0.45f };
                return true;
            case ShotFamily.StarFall or ShotFamily.RingSplit or ShotFamily.FanSplit:
                // One builder serves all three families and switches on the family again to choose
                // the kind of split. A new splitting family has to be added in both places, or
                // Splitting treats it as a fan.
                shot.projectilePrefab = Template(name, () => Splitting(name, hero, style));
                shot.impactEffect = new HighExplosiveEffect { name = "Explosion_" + hero };
                shot.isSpecialCase_Projectiles = true;
                shot.followCamSettings = FollowFrom(new Vector3(0f, 5f, -17f));
                return true;
            case ShotFamily.Boomerang:
                shot.projectilePrefab = Template(name, () => Boomerang(name, hero, style));
                // No impact effect is set here; the BoomerangProjectile has its own damage mask,
                // given in the builder.
                shot.impactEffect = null;
                shot.isSpecialCase_Projectiles = true;
                return true;
            case ShotFamily.Vine:
                shot.projectilePrefab = Template(name, () => ShotLooks.Ball(name, hero, style.BallRadius, o => o.AddComponent<ProjectileImpact>()));
                // The flying ball is plain, and the growth lives in the sequence template given to
                // the effect. The hero is in its name because the builder reads the name again for
                // the piece and cell templates.
                shot.impactEffect = new SpreadEffect { name = "Vine_" + hero, spreadSequence = Template("VineSequence_" + hero, () => VineSequence("VineSequence_" + hero, hero)) };
                return true;
            case ShotFamily.Shroom:
                shot.projectilePrefab = Template(name, () => ShotLooks.Ball(name, hero, style.BallRadius, o => o.AddComponent<ProjectileImpact>()));
                // Only the ball is built here; the mushroom left behind comes from
                // TurnEffectLooks.
                shot.impactEffect = new ShroomProjectileEffect { name = "Shroom_" + hero, shroom = TurnEffectLooks.Shroom() };
                return true;
            case ShotFamily.Grenade:
                // The fragment template is requested inside the grenade's builder, so it is made
                // along with the grenade. Fragments have half the ball's radius: a grenade of 0.5
                // throws fragments of 0.25.
                shot.projectilePrefab = Template(name, () => ShotLooks.Ball(name, hero, style.BallRadius, o =>
                    o.AddComponent<GranadeOnImpactProjectile>().fractureProjectilePrefab = Template("Fragment_" + hero, () => Fragment("Fragment_" + hero, hero, style.BallRadius * 0.5f))));
                shot.impactEffect = new HighExplosiveEffect { name = "Explosion_" + hero };
                return true;
            case ShotFamily.LightningStrike:
                // The bolt comes from the public LightningBolt, so this family and any other
                // caller share one bolt template per hero.
                shot.projectilePrefab = Template(name, () => ShotLooks.Ball(name, hero, style.BallRadius, o =>
                    o.AddComponent<LightningStrikeOnImpactProjectile>().lightningProjectilePrefab = LightningBolt(hero)));
                shot.impactEffect = new HighExplosiveEffect { name = "Explosion_" + hero };
                return true;
            case ShotFamily.VampireHunter:
                shot.projectilePrefab = Template(name, () => ShotLooks.Ball(name, hero, style.BallRadius, o => o.AddComponent<VampireHunterProjectile>()));
                shot.impactEffect = new HighExplosiveEffect { name = "Explosion_" + hero };
                return true;
            case ShotFamily.Ghost:
                shot.projectilePrefab = Template(name, () => Ghost(name, hero, style));
                // As with the boomerang, the definition carries no effect and the projectile
                // component is left to deal with what it meets.
                shot.impactEffect = null;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Rokan's ultimate ammunition: a wide beam that hands the turn on itself.</summary>
    public static void ArmRokanUltimate(ProjectileDefinition shot)
    {
        // The suffix keeps the beam apart from a template registered under the plain ultimate
        // name.
        string name = ShotLooks.ProjectileName(HeroType.Rokan, true) + "_Beam";
        SceneObject beam = Template(name, () =>
        {
            var root = new SceneObject(name);
            root.AddComponent<ProjectileImpact>().maxLifetimeSeconds = 0f;
            RokanUltimateRayCustom ray = root.AddComponent<RokanUltimateRayCustom>();
            // The mask and the ignored distance match those in Ray, so this beam and the heroes'
            // normal beams accept hits under the same settings.
            ray.hitMask = MatchLayers.TrajectoryHitMask;
            ray.ignoredHitDistance = 2f;
            ray.RayImpact = ShotLooks.Impact(HeroType.Rokan, true);
            return root;
        });
        // The reach belongs to the effect, not to the template: 80 here, between the laser's 70
        // and the ray's 90.
        ArmBeam(shot, beam, new LaserRayEffect { name = "Sunbeam", RayLength = 80f });
    }

    /// <summary>A drill flies as a special case; the follow view looks down into the castle it bores through.</summary>
    static void ArmDrill(ProjectileDefinition shot, SceneObject projectile, ProjectileEffect effect)
    {
        // Shared by both drill families, so their camera and special-case handling stay alike;
        // only the projectile and the effect differ.
        shot.projectilePrefab = projectile;
        shot.impactEffect = effect;
        shot.isSpecialCase_Projectiles = true;
        // With 11 up and 12 back, the view stands roughly 42 degrees above the projectile, much
        // steeper than the 5 and 17 of the splitting shots.
        shot.followCamSettings = FollowFrom(new Vector3(0f, 11f, -12f));
    }

    /// <summary>A beam strikes at once along its ray; the follow view chases the ray from far enough back to
    /// see the beam run into the castle.</summary>
    static void ArmBeam(ProjectileDefinition shot, SceneObject ray, LaserRayEffect effect)
    {
        shot.projectilePrefab = ray;
        shot.impactEffect = effect;
        // Both flags go together: the first makes the shot strike as a ray, and the second gives
        // the camera that ray to follow in place of a flying body.
        shot.isHitscan = true;
        shot.hitscanFollowRay = true;
        shot.followCamSettings = FollowFrom(new Vector3(5f, 8f, -24f));
    }

    /// <summary>The follow view of a shot, standing this far from the projectile.</summary>
    static HeroFollowCamSettings FollowFrom(Vector3 offset) => new() { followOffset = offset };

    /// <summary>
    /// All templates made in this class pass through here. The builder is handed over as a
    /// delegate, so no objects are created when the name is already registered.
    /// </summary>
    static SceneObject Template(string name, Func<SceneObject> build)
    {
        return Templates.Get(name, build);
    }

    /// <summary>
    /// The part glows in its own colour, dimmed by the glow factor: an orange of (1, 0.5, 0) at 0.4
    /// emits (0.4, 0.2, 0). The keyword is enabled along with the colour, since emission on this
    /// shader depends on both.
    /// </summary>
    static Material Lit(string name, Color colour, float glow = 0.4f)
    {
        var material = new Material(BuiltinShaders.Lit, name) { Color = colour };
        material.EnableKeyword("_EMISSION");
        material.SetColor("_EmissionColor", colour * glow);
        return material;
    }

    /// <summary>
    /// Puts the name before the parent, the reverse of MeshParts.Part, so take care when moving a
    /// call from one to the other.
    /// </summary>
    static SceneObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Quaternion rotation) =>
        MeshParts.Part(parent, name, mesh, material, position, rotation: rotation);

    static SceneObject Drill(string name, HeroType hero, HeroShotStyle style)
    {
        // The impact component is added in the callback, while the ball is being put together, and
        // fetched again below because the sparks it refers to can only be parented once the root
        // exists.
        SceneObject root = ShotLooks.Ball(name, hero, style.BallRadius, o =>
        {
            DrillingProjectileImpact drill = o.AddComponent<DrillingProjectileImpact>();
            drill.rotateToMovement = true;
            drill.damageMask = MatchLayers.TrajectoryHitMask;
        });
        DrillingProjectileImpact impact = root.GetComponent<DrillingProjectileImpact>()!;
        // The bit shakes on its way in and steadies once it bites.
        root.AddComponent<ProjectileFlightJitter>().flightJitterAmount = DrillJitter;
        Material steel = Lit(name + " Bit", new Color(0.72f, 0.74f, 0.8f), 0.15f);
        var bit = new SceneObject("Bit", root.Transform);
        // The quarter turn about X carries the mesh's Y axis onto Z, the direction of flight; the
        // other bits and the bolt's streak use the same turn. For a ball of radius 0.5 the cone is
        // sized 0.55 by 1.5 and set 0.5 ahead of the centre.
        Part("Cone", bit.Transform, Meshes.Cone(style.BallRadius * 1.1f, style.BallRadius * 3f, 16), steel, new Vector3(0f, 0f, style.BallRadius), Quat.Euler(90f, 0f, 0f));
        ParticleSystem sparks = ShotLooks.LoopingSparks(root.Transform, new MinMaxCurve(2f, 6f), new MinMaxCurve(0.15f, 0.35f), new Color(0.6f, 0.45f, 0.3f), 0.3f);
        // Two radii ahead of the centre puts the sparks out on the cone rather than inside the
        // ball.
        sparks.Transform.LocalPosition = new Vector3(0f, 0f, style.BallRadius * 2f);
        impact.drillingLoopVfx = sparks;
        impact.drillVFX = [ProjectileImpact.FX_IMPACT_CASTLE_SMALL];
        return root;
    }

    /// <summary>How far the drill's wobble carries it off its path, in metres.</summary>
    public const float DrillJitter = 0.2f;

    /// <summary>How far an arrow bows out from the aim line, halfway to what it meets.</summary>
    public const float ArrowBow = 3f;

    static SceneObject Arrow(string name, HeroType hero, HeroShotStyle style)
    {
        // The arrow starts as an ordinary ball with a ProjectileImpact; the curve component added
        // next gives it its path.
        SceneObject root = Plain(name, hero, style.BallRadius);
        ProjectileCurveMovement curve = root.AddComponent<ProjectileCurveMovement>();
        curve.CurveStrength = ArrowBow;
        curve.HitMask = MatchLayers.TrajectoryHitMask;
        // Past the shooter's own castle, as the aim line's nearest accepted hit is.
        curve.RaycastStartOffset = 20f;
        return root;
    }

    static SceneObject BoxDrill(string name, HeroType hero, HeroShotStyle style)
    {
        // The callback both adds the impact component and sets its flag, since the assignment
        // applies to the component just returned.
        SceneObject root = ShotLooks.Ball(name, hero, style.BallRadius, o => o.AddComponent<DrillingProjectileImpactOld>().rotateToMovement = true);
        DrillingProjectileImpactOld drill = root.GetComponent<DrillingProjectileImpactOld>()!;
        var head = new SceneObject("DrillHead", root.Transform);
        // An empty marker half a unit beyond the ball's surface, used as the drill's check point.
        // The visible bit is a separate object, so resizing the cone does not move the check
        // point.
        head.Transform.LocalPosition = new Vector3(0f, 0f, style.BallRadius + 0.5f);
        drill.drillCheckPoint = head.Transform;
        drill.drillVFX = [ProjectileImpact.FX_IMPACT_CASTLE_SMALL + "0"];
        Material steel = Lit(name + " Bit", new Color(0.55f, 0.5f, 0.45f), 0.1f);
        Part("Bit", root.Transform, Meshes.Cone(style.BallRadius * 0.9f, style.BallRadius * 2.6f, 12), steel, new Vector3(0f, 0f, style.BallRadius), Quat.Euler(90f, 0f, 0f));
        return root;
    }

    /// <summary>
    /// A beam has no ball, body or collider of its own: GoblinRayCustom finds what it hits, and two
    /// line renderers draw it. The ProjectileImpact is still needed, because ShotCatalogue.Get
    /// looks for one when it hands out the impact visuals.
    /// </summary>
    static SceneObject Ray(string name, HeroType hero, bool withExplosion)
    {
        var root = new SceneObject(name);
        ProjectileImpact impact = root.AddComponent<ProjectileImpact>();
        impact.maxLifetimeSeconds = 0f;
        impact.castleHitVFXKeys = [ProjectileImpact.FX_IMPACT_CASTLE_SMALL];
        GoblinRayCustom ray = root.AddComponent<GoblinRayCustom>();
        ray.hitMask = MatchLayers.TrajectoryHitMask;
        ray.ignoredHitDistance = 2f;
        Color colour = CatalogueArt.HeroColor(hero);
        ray.lineRenderer = Beam(root, "Beam", colour);
        ray.lineMultiRenderer = Beam(root, "Fork", colour);
        ray.RayImpact = ShotLooks.Impact(hero, false);
        ray.RayLifeTime = 1.4f;
        if (withExplosion)
        {
            // The flag and the effect are set as a pair, so a plain ray leaves both as the
            // component has them.
            ray.EnableExplosionImpact = true;
            ray.ExplosionImpactEffect = new HighExplosiveEffect { name = "LaserBurst_" + hero };
        }
        return root;
    }

    /// <summary>
    /// Each line gets a child object of its own, so one beam can hold a main line and a fork side
    /// by side.
    /// </summary>
    static LineRenderer Beam(SceneObject root, string name, Color colour)
    {
        LineRenderer line = new SceneObject(name, root.Transform).AddComponent<LineRenderer>();
        line.StartWidth = 0.55f;
        line.EndWidth = 0.35f;
        line.StartColor = new Color(1f, 1f, 1f, 0.95f);
        line.EndColor = new Color(colour.R, colour.G, colour.B, 0.85f);
        // The glow material is shared, so the hero's colour goes into the line's end colour;
        // tinting the material would recolour everything else that uses it.
        line.SharedMaterial = ShotLooks.Glow;
        // With no points the line draws nothing until the ray code gives it a path.
        line.PositionCount = 0;
        return line;
    }

    /// <summary>
    /// Assembled by hand instead of through ShotLooks.Ball, because the wave senses with a wide box
    /// and needs its own body settings.
    /// </summary>
    static SceneObject Arc(string name, HeroType hero, HeroShotStyle style)
    {
        var root = new SceneObject(name);
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 2f;
        // Continuous detection keeps the small core from passing through thin ground between two
        // physics steps.
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        BoxCollider box = root.AddComponent<BoxCollider>();
        // As a trigger the box reports what it overlaps without being stopped by it, so the blade
        // can sweep on through a castle.
        box.IsTrigger = true;
        // The blade's box only senses; this core meets the ground, so a wave that misses ends there.
        var core = new SceneObject("Core", root.Transform);
        core.AddComponent<SphereCollider>().Radius = 0.3f;
        ArcImpact arc = root.AddComponent<ArcImpact>();
        arc.arcCollider = box;
        arc.travelDistance = 9f;
        arc.damageMask = MatchLayers.TrajectoryHitMask;
        // ScaledGravity takes off 0.65 of gravity, so under 9.81 the wave falls at about 3.4 and
        // flies flatter than a ball.
        root.AddComponent<ScaledGravity>().gravityScale = 0.35f;
        var blade = new SceneObject("Blade", root.Transform);
        Color colour = CatalogueArt.HeroColor(hero);
        // The scale acts on the mesh's own Z, which the quarter turn stands upright, so the disc
        // becomes an ellipse about a third as tall as it is wide, facing along the flight.
        Part("Crescent", blade.Transform, Meshes.Cylinder(1f, 0.08f, 24), Lit(name + " Blade", colour, 0.9f), Vector3.Zero, Quat.Euler(90f, 0f, 0f)).Transform.LocalScale = new Vector3(1f, 1f, 0.35f);
        // The arc receives the parent, not the crescent, so moving or scaling it leaves the
        // crescent's own turn and flattening intact.
        arc.arcMesh = blade.Transform;
        return root;
    }

    static SceneObject Ring(string name, HeroType hero)
    {
        var root = new SceneObject(name);
        Color colour = CatalogueArt.HeroColor(hero);
        // Unlit and partly transparent, so the hero's colour is not altered by the light and the
        // castle stays visible through the wave.
        var material = new Material(BuiltinShaders.UnlitTransparent, name) { Color = new Color(colour.R, colour.G, colour.B, 0.45f) };
        Part("Ring", root.Transform, Meshes.Cylinder(2f, 1f, 32), material, Vector3.Zero, Quaternion.Identity);
        return root;
    }

    static SceneObject Splitting(string name, HeroType hero, HeroShotStyle style)
    {
        SceneObject root = ShotLooks.Ball(name, hero, style.BallRadius, o => o.AddComponent<ProjectileImpact>());
        TimedProjectileSplit split = root.AddComponent<TimedProjectileSplit>();
        // Star fall and ring split fix their own number of pieces, 3 and 5, and so turn off the
        // count from the hero's stats. The fan sets neither field and keeps the component's own
        // settings.
        switch (style.Family)
        {
            case ShotFamily.StarFall:
                split.splitType = ProjectileSplitType.StarFallSplit;
                split.useHeroStatsProjectileCount = false;
                split.projectileCountAfterSplit = 3;
                split.splitDelaySeconds = 0.5f;
                split.timeBetweenSplits = 0.3f;
                break;
            case ShotFamily.RingSplit:
                split.splitType = ProjectileSplitType.CircleSplit;
                split.useHeroStatsProjectileCount = false;
                split.projectileCountAfterSplit = 5;
                split.splitHalfAngle = 6f;
                split.splitDelaySeconds = 0.7f;
                break;
            // Arm sends only three families here, so this case is the fan split.
            default:
                split.splitType = ProjectileSplitType.FanSplit;
                split.splitHalfAngle = 8f;
                split.splitDelaySeconds = 0.45f;
                break;
        }
        return root;
    }

    /// <summary>
    /// The root carries the flight and the collider, while the two arms hang under a separate child
    /// that can turn on its own.
    /// </summary>
    static SceneObject Boomerang(string name, HeroType hero, HeroShotStyle style)
    {
        SceneObject root = ShotLooks.Ball(name, hero, style.BallRadius, o => o.AddComponent<BoomerangProjectile>());
        BoomerangProjectile boomerang = root.GetComponent<BoomerangProjectile>()!;
        boomerang.damageMask = MatchLayers.TrajectoryHitMask;
        boomerang.maxLifetimeSeconds = 0f;
        // How far past the castle it turns follows the hold on the rig.
        boomerang.useFixedDistance = false;
        var spin = new SceneObject("Spin", root.Transform);
        Material wood = Lit(name + " Blade", CatalogueArt.HeroColor(hero), 0.5f);
        // The arms scale with the ball: a radius of 0.5 gives a length of 2.5 and centres 0.875 to
        // either side. As half an arm is 1.25, the two overlap in the middle, and their opposite
        // turns of 35 degrees form the bent shape.
        float length = style.BallRadius * 5f;
        Part("Arm A", spin.Transform, Meshes.Box(new Vector3(length, 0.12f, 0.35f)), wood, new Vector3(length * 0.35f, 0f, 0f), Quat.Euler(0f, 35f, 0f));
        Part("Arm B", spin.Transform, Meshes.Box(new Vector3(length, 0.12f, 0.35f)), wood, new Vector3(-length * 0.35f, 0f, 0f), Quat.Euler(0f, -35f, 0f));
        // Handing over the child lets the boomerang spin what is seen without turning the root
        // that steers the flight.
        boomerang.visualRoot = spin.Transform;
        return root;
    }

    /// <summary>
    /// The common base of the arrow, the grenade fragment and the lightning bolt, each of which
    /// adds its own part on top.
    /// </summary>
    static SceneObject Plain(string name, HeroType hero, float radius) => ShotLooks.Ball(name, hero, radius, o => o.AddComponent<ProjectileImpact>());

    // A fragment is born on the surface its grenade hit: its colliders wait a moment before they count.
    static SceneObject Fragment(string name, HeroType hero, float radius)
    {
        SceneObject root = Plain(name, hero, radius);
        root.AddComponent<ProjectileColliderDelay>().useDelay = true;
        return root;
    }

    /// <summary>The bolt a lightning holder drops, in the hero's look.</summary>
    public static SceneObject LightningBolt(HeroType hero) => Template("Bolt_" + hero, () => Bolt("Bolt_" + hero, hero));

    static SceneObject Bolt(string name, HeroType hero)
    {
        // The radius is fixed because LightningBolt takes only a hero, so no shot style is at hand
        // to size the bolt.
        SceneObject root = Plain(name, hero, 0.35f);
        // The streak is centred 1.2 behind the ball and turned along the flight, so it reads as a
        // trail.
        Part("Streak", root.Transform, Meshes.Capsule(0.18f, 3f, 8, 3), Lit(name + " Streak", new Color(0.75f, 0.85f, 1f), 1.2f), new Vector3(0f, 0f, -1.2f), Quat.Euler(90f, 0f, 0f));
        return root;
    }

    static SceneObject Ghost(string name, HeroType hero, HeroShotStyle style)
    {
        SceneObject root = ShotLooks.Ball(name, hero, style.BallRadius, o => o.AddComponent<GhostProjectile>());
        // As a trigger the ghost is not stopped by what it touches. The collider comes from
        // ShotLooks.Ball, and the lookup relies on the ball having a sphere.
        root.GetComponent<SphereCollider>()!.IsTrigger = true;
        GhostProjectile ghost = root.GetComponent<GhostProjectile>()!;
        // Since solid contact does not end its flight, the lifetime of three seconds bounds it.
        ghost.maxLifetimeSeconds = 3f;
        return root;
    }

    static SceneObject VineSequence(string name, HeroType hero)
    {
        var root = new SceneObject(name);
        SpreadSequence sequence = root.AddComponent<SpreadSequence>();
        var vineMaterial = new Material(BuiltinShaders.Lit, "Vine") { Color = new Color(0.25f, 0.62f, 0.22f) };
        // Growth starts at zero, so the pieces begin ungrown. The pieces and the cells are built
        // from this one material, so a change made to it here reaches both.
        vineMaterial.SetFloat(Vine.MAT_GROW, 0f);
        sequence.spreadVisualPrefab = Template(name + "_Piece", () => VinePiece(name + "_Piece", vineMaterial, 1f));
        // The cell version is the same shape at 2.2 times the size, under its own name so that it
        // does not return the smaller piece.
        sequence.spreadCollapseGroupVisual = Template(name + "_Cell", () => VinePiece(name + "_Cell", vineMaterial, 2.2f));
        var flower = new SceneObject("Flower", root.Transform);
        Part("Petals", flower.Transform, Meshes.Sphere(0.6f, 12, 8), Lit("Flower", new Color(0.95f, 0.45f, 0.7f), 0.5f), new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        // The flower is part of the template but starts hidden; the sequence holds the reference
        // it needs to show it.
        flower.SetActive(false);
        sequence.impactFlower = flower;
        return root;
    }

    static SceneObject VinePiece(string name, Material vineMaterial, float size)
    {
        var root = new SceneObject(name);
        // Three tendrils lean by 35 degrees and stand at 0, 120 and 240 degrees around the centre.
        // Thickness, length and lift all follow size: at 2.2 the lift is 0.66 instead of 0.3.
        for (int i = 0; i < 3; i++)
            Part("Tendril " + i, root.Transform, Meshes.Capsule(0.12f * size, size * 1.4f, 8, 3), vineMaterial,
                new Vector3(0f, size * 0.3f, 0f), Quat.Euler(35f, i * 120f, 0f));
        // The Vine component gets the very material the tendrils were built with, so that its
        // growth value and their look stay tied together.
        root.AddComponent<Vine>().vineMaterial = vineMaterial;
        return root;
    }
}
