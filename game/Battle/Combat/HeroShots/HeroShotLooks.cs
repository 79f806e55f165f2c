/*
 * Builds the scene objects of the special hero shots from primitive meshes and wires their
 * components together. Most factories hand a name and a builder to Template, and builders call one
 * another: the portal ball pulls in the portal and the meteor, the dragon pulls in three balls,
 * and the lightning ball its strike. Glowing materials are shared through a cache held by the
 * current world. AddRunes, AddShootingHold and TopDownMarker work differently: they build new
 * objects under the given parent at each call. HeroShotDefinitions places the results in
 * projectile definitions and on hero units.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Catalogue.Heroes;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots.Bird;
using Bastionfray.Game.Battle.Combat.HeroShots.Cultist;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;
using Bastionfray.Game.Battle.Combat.HeroShots.Meteor;
using Bastionfray.Game.Battle.Combat.HeroShots.Saw;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The objects of the hero shots that fly their own way: the astromancer's portal ball, portal and
/// meteors; the bird; the saw blade; the dragon with her three balls and the lightning
/// strike; the cultist's runes and spawn marker; and the overhead aim's marker. All built
/// from primitives and registered as templates on first use.
/// </summary>
public static class HeroShotLooks
{
    /// <summary>
    /// These names are the keys under which templates are looked up as well as the names of the
    /// root objects, so two looks must not share one.
    /// </summary>
    public const string PortalBallName = "Shot_Astromancer_Portal";
    public const string PortalName = "MeteorPortal";
    public const string MeteorName = "Meteor";
    public const string BirdName = "Shot_BirdBomber_Bird";
    public const string SawName = "Shot_BladeThrower_Saw";
    public const string DragonName = "Shot_DragonQueen_Dragon";
    public const string SpawnMarkerName = "CultistSpawnMarker";
    public const string RuneTentacleName = "CultistRuneTentacle";

    // The looks built for one run's world (a new run builds its own).
    sealed class Built
    {
        /// <summary>
        /// Keyed by colour times glow, not by the bare colour: the same colour at 0.6 and at 0.9
        /// needs two entries.
        /// </summary>
        internal readonly Dictionary<Color, Material> Glowing = new();
    }

    /// <summary>
    /// Goes through World.Current at each use, so a material is not carried from one world into the
    /// next, and a current world must exist before a look is built.
    /// </summary>
    static Built Looks => World.Current.Services.GetOrAdd<Built>();

    static SceneObject Template(string name, Func<SceneObject> build)
    {
        return Templates.Get(name, build);
    }

    /// <summary>
    /// The returned material is shared by the parts that ask for the same colour and glow. Changing
    /// it on one part changes the others, so a part that is to be tinted alone needs a material of
    /// its own.
    /// </summary>
    static Material Glowing(Color colour, float glow = 0.6f)
    {
        if (Looks.Glowing.TryGetValue(colour * glow, out Material? m)) return m;
        m = new Material(BuiltinShaders.Lit, "Glow " + colour.ToHex()) { Color = colour };
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", colour * glow);
        Looks.Glowing[colour * glow] = m;
        return m;
    }

    static SceneObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? scale = null, Quaternion? rotation = null) =>
        MeshParts.Part(parent, name, mesh, material, at, scale, rotation);

    /// <summary>A flying body: a rigid body with a sphere collider, with or without the shot's gravity.</summary>
    static T Flyer<T>(SceneObject root, float radius, bool gravity) where T : ProjectileImpact, new()
    {
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 2f;
        // The engine's own gravity stays off in both cases. A shot that should fall gets
        // ScaledGravity instead, and one built with gravity false has nothing here that pulls it
        // down.
        body.UseGravity = false;
        // Continuous detection is meant for bodies that move far in one physics step and could
        // otherwise pass through a thin wall between two positions.
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        root.AddComponent<SphereCollider>().Radius = radius;
        T impact = root.AddComponent<T>();
        if (gravity) root.AddComponent<ScaledGravity>();
        return impact;
    }

    // ---- astromancer ------------------------------------------------------------------------------

    public static SceneObject PortalBall() => Template(PortalBallName, () =>
    {
        var root = new SceneObject(PortalBallName);
        Color colour = CatalogueArt.HeroColor(HeroType.Astromancer);
        Part(root.Transform, "Ball", Meshes.Sphere(0.45f, 16, 10), Glowing(colour, 0.9f), Vector3.Zero);
        // The collider radius repeats the 0.45 of the ball mesh; change both together or the ball
        // will strike before or after it appears to touch.
        MeteorPortalProjectileImpact impact = Flyer<MeteorPortalProjectileImpact>(root, 0.45f, true);
        // Asking for the portal and the meteor here also registers their templates, so they exist
        // as soon as the ball does.
        impact.portalPrefab = Portal();
        impact.meteorPrefab = Meteor();
        impact.portalHeight = 30f;
        impact.impactVfxPrefab = ShotLooks.Impact(HeroType.Astromancer, false);
        return root;
    });

    public static SceneObject Portal() => Template(PortalName, () =>
    {
        var root = new SceneObject(PortalName);
        root.AddComponent<MeteorPortalRain>();
        Part(root.Transform, "Ring", Meshes.Cylinder(6f, 0.3f, 32), Glowing(new Color(0.45f, 0.2f, 0.85f), 1.2f), Vector3.Zero);
        // The dark disc is narrower than the ring but 0.05 thicker, so it stands out 0.025 on both
        // faces. It hides the ring's middle and leaves a glowing rim 0.8 wide; at equal thickness
        // the faces would coincide and flicker.
        Part(root.Transform, "Void", Meshes.Cylinder(5.2f, 0.35f, 32), new Material(BuiltinShaders.Unlit, "Portal Void") { Color = new Color(0.06f, 0.02f, 0.12f) }, Vector3.Zero);
        return root;
    });

    /// <summary>
    /// Unlike the shots built by Flyer, the meteor gets no rigid body and no collider here, only
    /// its mesh and MeteorImpactProjectile.
    /// </summary>
    public static SceneObject Meteor() => Template(MeteorName, () =>
    {
        var root = new SceneObject(MeteorName);
        Part(root.Transform, "Rock", Meshes.Sphere(0.55f, 10, 8), Glowing(new Color(0.9f, 0.4f, 0.15f), 0.8f), Vector3.Zero);
        root.AddComponent<MeteorImpactProjectile>().impactVfxPrefab = ShotLooks.Impact(HeroType.Astromancer, false);
        return root;
    });

    // ---- bird bomber ------------------------------------------------------------------------------

    public static SceneObject Bird() => Template(BirdName, () =>
    {
        var root = new SceneObject(BirdName);
        Color colour = CatalogueArt.HeroColor(HeroType.BirdBomber);
        // The visible bird hangs on a child, so BirdTransform can be turned without turning the
        // root that holds the body and collider.
        var model = new SceneObject("Bird", root.Transform);
        Material feathers = HeroUnitArt.HeroMaterial(colour);
        Part(model.Transform, "Body", Meshes.Sphere(0.4f, 12, 8), feathers, Vector3.Zero, new Vector3(0.8f, 0.8f, 1.3f));
        // The quarter turn about X lays the cone's upright axis along +Z, so the beak points
        // forward.
        Part(model.Transform, "Beak", Meshes.Cone(0.12f, 0.35f, 8), HeroUnitArt.HeroMaterial(new Color(1f, 0.7f, 0.1f)), new Vector3(0f, 0.05f, 0.55f), null, Quat.Euler(90f, 0f, 0f));
        // The sign mirrors both offset and tilt. Before the tilt a wing 0.8 wide centred at 0.55
        // starts 0.15 from the middle, inside the body's half width of 0.32, so no gap shows.
        foreach (float side in new[] { -1f, 1f })
            Part(model.Transform, side < 0 ? "WingL" : "WingR", Meshes.Box(new Vector3(0.8f, 0.06f, 0.4f)), feathers, new Vector3(side * 0.55f, 0.1f, 0f), null, Quat.Euler(0f, 0f, side * 15f));
        BirdBomberProjectile bird = Flyer<BirdBomberProjectile>(root, 0.4f, false);
        bird.BirdTransform = model.Transform;
        bird.impactVfxPrefab = ShotLooks.Impact(HeroType.BirdBomber, false);
        return root;
    });

    // ---- blade thrower ----------------------------------------------------------------------------

    public static SceneObject Saw() => Template(SawName, () =>
    {
        var root = new SceneObject(SawName);
        // The blade parts sit under Spin, which becomes visualRoot, while collider and sparks
        // belong to the root. Turning the blade therefore does not swing the box or the sparks
        // round.
        var spin = new SceneObject("Spin", root.Transform);
        Material steel = new(BuiltinShaders.Lit, "Saw Steel") { Color = new Color(0.78f, 0.8f, 0.85f) };
        Part(spin.Transform, "Disc", Meshes.Cylinder(0.8f, 0.08f, 24), steel, Vector3.Zero, null, Quat.Euler(90f, 0f, 0f));
        // Eight teeth stand 45 degrees apart. For i = 1 the tooth sits at about (0.60, 0.60) and
        // is turned 90 degrees. The extra 45 degrees points a corner outward, so the teeth reach
        // about 0.98 from the centre, past the disc's 0.8.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            Part(spin.Transform, "Tooth", Meshes.Box(new Vector3(0.18f, 0.18f, 0.06f)), steel, new Vector3(MathF.Cos(a) * 0.85f, MathF.Sin(a) * 0.85f, 0f), null, Quat.Euler(0f, 0f, i * 45f + 45f));
        }
        Part(spin.Transform, "Hub", Meshes.Cylinder(0.2f, 0.14f, 12), HeroUnitArt.HeroMaterial(CatalogueArt.HeroColor(HeroType.BladeThrower)), Vector3.Zero, null, Quat.Euler(90f, 0f, 0f));
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        // A box takes the place of Flyer's sphere, which is why the body is set up by hand. It is
        // 1.6 across like the disc, but 0.5 deep against the disc's 0.08.
        root.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1.6f, 0.5f);
        SawbladeProjectile saw = root.AddComponent<SawbladeProjectile>();
        saw.visualRoot = spin.Transform;
        saw.LineAxies = [Vector3.UnitX];
        root.AddComponent<ScaledGravity>();
        saw.CuttingEffect = ShotLooks.LoopingSparks(root.Transform, new MinMaxCurve(3f, 7f), new MinMaxCurve(0.12f, 0.25f), new Color(0.7f, 0.6f, 0.5f), 0.5f);
        return root;
    });

    // ---- dragon queen -----------------------------------------------------------------------------

    static readonly (DragonQueenElement Element, Color Colour, AudioManager.SoundType Shot, AudioManager.SoundType Impact)[] s_elements =
    [
        (DragonQueenElement.Fire, new Color(1f, 0.42f, 0.1f), AudioManager.SoundType.DragonQueen_Fire_Shot, AudioManager.SoundType.DragonQueen_Fire_Impact),
        (DragonQueenElement.Frost, new Color(0.55f, 0.85f, 1f), AudioManager.SoundType.DragonQueen_Frost_Shot, AudioManager.SoundType.DragonQueen_Frost_Impact),
        (DragonQueenElement.Lightning, new Color(1f, 0.95f, 0.35f), AudioManager.SoundType.DragonQueen_Lightning_Shot, AudioManager.SoundType.DragonQueen_Lightning_Impact),
    ];

    /// <summary>The crest the dragon wears in each element.</summary>
    public static DragonMeshes[] ElementMeshes() =>
    [
        new(DragonQueenElement.Fire, Meshes.Cone(0.35f, 0.9f, 6, "Crest Fire")),
        new(DragonQueenElement.Frost, Meshes.Box(new Vector3(0.5f, 0.7f, 0.5f), "Crest Frost")),
        new(DragonQueenElement.Lightning, Meshes.Sphere(0.4f, 10, 8, "Crest Lightning")),
    ];

    /// <summary>
    /// Builds the ball of one element, or the long strike that the lightning ball carries. The
    /// suffix in the key keeps the two lightning forms apart as templates, though their root
    /// objects bear the same name.
    /// </summary>
    public static SceneObject Ball(DragonQueenElement element, bool strike = false) => Template("DragonBall_" + element + (strike ? "_Strike" : ""), () =>
    {
        // The row is picked by the element's numeric value and its own Element entry is ignored,
        // so the order of s_elements must follow the enum's values.
        var (_, colour, shot, impactSound) = s_elements[(int)element];
        var root = new SceneObject("DragonBall_" + element);
        float radius = strike ? 0.35f : 0.5f;
        // The strike is a capsule 2.2 long, laid along Z by the quarter turn. Its collider is
        // still a sphere of the same 0.35 radius at the centre.
        Part(root.Transform, "Core", strike ? Meshes.Capsule(radius, 2.2f, 10, 4) : Meshes.Sphere(radius, 14, 10), Glowing(colour, 1.4f), Vector3.Zero, null, strike ? Quat.Euler(90f, 0f, 0f) : null);
        DragonQueenFireballProjectile ball = Flyer<DragonQueenFireballProjectile>(root, radius, false);
        ball.element = element;
        ball.shotSound = shot;
        ball.impactSound = impactSound;
        ball.igniteCells = element == DragonQueenElement.Fire;
        ball.shotsPerFlight = element switch { DragonQueenElement.Fire => 3, DragonQueenElement.Frost => 2, _ => 2 };
        ball.impactVfxPrefab = ShotLooks.Impact(HeroType.DragonQueen, false);
        // The test on strike stops the recursion: the lightning ball asks for its strike, and the
        // strike asks for nothing further.
        if (element == DragonQueenElement.Lightning && !strike) ball.lightningStrikePrefab = Ball(element, true);
        return root;
    });

    public static SceneObject Dragon() => Template(DragonName, () =>
    {
        var root = new SceneObject(DragonName);
        Color colour = CatalogueArt.HeroColor(HeroType.DragonQueen);
        var visual = new SceneObject("Visual", root.Transform);
        // The scale shrinks the model alone. The collider is on the root, so its 0.8 radius is in
        // unscaled units; the body's length of 2.6 comes out as 1.56.
        visual.Transform.LocalScale = Vector3.One * 0.6f;
        Material scales = HeroUnitArt.HeroMaterial(colour);
        Material belly = HeroUnitArt.HeroMaterial(Color.Lerp(colour, Color.White, 0.4f));
        Part(visual.Transform, "Body", Meshes.Capsule(0.55f, 2.6f, 12, 4), scales, Vector3.Zero, null, Quat.Euler(90f, 0f, 0f));
        Part(visual.Transform, "Neck", Meshes.Capsule(0.28f, 1.3f, 10, 4), scales, new Vector3(0f, 0.35f, 1.3f), null, Quat.Euler(50f, 0f, 0f));
        SceneObject head = Part(visual.Transform, "Head", Meshes.Box(new Vector3(0.6f, 0.45f, 0.9f)), belly, new Vector3(0f, 0.8f, 1.9f));
        Part(visual.Transform, "Tail", Meshes.Cone(0.35f, 1.8f, 8), scales, new Vector3(0f, 0f, -2f), null, Quat.Euler(-90f, 0f, 0f));
        foreach (float side in new[] { -1f, 1f })
            Part(visual.Transform, side < 0 ? "WingL" : "WingR", Meshes.Box(new Vector3(1.8f, 0.08f, 1.1f)), belly, new Vector3(side * 1.2f, 0.2f, -0.2f), null, Quat.Euler(0f, side * -25f, side * 10f));
        // The crest is a child of the head and follows it. Its MeshFilter is what the dragon
        // receives in meshRenderer, so swapping the mesh there changes the crest and keeps its
        // place and material.
        SceneObject crest = Part(head.Transform, "Crest", Meshes.Cone(0.35f, 0.9f, 6), Glowing(colour, 0.8f), new Vector3(0f, 0.45f, -0.1f));
        var mouth = new SceneObject("Mouth", head.Transform);
        // In front of the head's face, which ends at 0.45. Measured from the root after scaling,
        // the mouth is at about (0, 0.48, 1.5), some 1.57 from the centre, so a ball of radius 0.5
        // placed there clears the dragon's 0.8 collider.
        mouth.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
        // Set up without Flyer: the body has gravity off and no ScaledGravity, so nothing here
        // pulls the dragon down during the flight.
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        root.AddComponent<SphereCollider>().Radius = 0.8f;
        DragonQueenProjectile dragon = root.AddComponent<DragonQueenProjectile>();
        dragon.dragonVisual = visual.Transform;
        dragon.mouth = mouth.Transform;
        dragon.meshRenderer = crest.GetComponent<MeshFilter>();
        dragon.fireballPrefab = Ball(DragonQueenElement.Fire);
        dragon.frostballPrefab = Ball(DragonQueenElement.Frost);
        dragon.lightningballPrefab = Ball(DragonQueenElement.Lightning);
        // While the player steers the flight, the line runs from the mouth to what the view's centre meets.
        TrajectoryPreview preview = root.AddComponent<TrajectoryPreview>();
        // Off in the template, so a new dragon shows no aim line until enableLine is set.
        preview.enableLine = false;
        preview.firePoint = mouth.Transform;
        preview.line = ShotLooks.AddAimLine(new SceneObject("AimLine", root.Transform));
        // The mouth is a step from the flight camera: a thin start keeps the line from filling the view.
        preview.line.StartWidth = 0.04f;
        preview.line.EndWidth = 0.18f;
        return root;
    });

    // ---- cultist ----------------------------------------------------------------------------------

    /// <summary>The tentacle as the runes raise it on a spawn point facing the castle: its sweep is watched
    /// from out in the field, to one side, looking back at the castle.</summary>
    public static SceneObject RuneTentacle() => Template(RuneTentacleName, () =>
    {
        // Works on a copy, because the camera pose is changed below and the tentacle from
        // TurnEffectLooks must keep its own.
        SceneObject root = SceneObject.Instantiate(TurnEffectLooks.Tentacle());
        root.Name = RuneTentacleName;
        root.SetActive(false);
        // Without the effect or its pose, the copy simply keeps the camera it came with.
        if (root.GetComponent<TentacleTurnEffect>()?.endOfTurnCameraPose is { } pose)
        {
            pose.LocalPosition = new Vector3(9f, 11f, -24f);
            // The position must be set first, since the direction is taken from it: from (9, 11,
            // -24) to (0, 3, 12) the view runs along (-9, -8, 36), slightly down and across.
            pose.LocalRotation = Quat.LookRotation(new Vector3(0f, 3f, 12f) - pose.LocalPosition, Vector3.UnitY);
        }
        return root;
    });

    public static SceneObject SpawnMarker() => Template(SpawnMarkerName, () =>
    {
        var root = new SceneObject(SpawnMarkerName);
        Part(root.Transform, "Ring", Meshes.Cylinder(1.2f, 0.08f, 24), new Material(BuiltinShaders.UnlitTransparent, "Rune Marker") { Color = new Color(0.7f, 0.4f, 1f, 0.45f) }, new Vector3(0f, 0.1f, 0f));
        // Wider than the ring and reaching from 0.06 to 0.18 in height against the ring's 0.06 to
        // 0.14, so once switched on it covers the ring completely. It starts hidden and
        // CultistSpawnHighlight holds it.
        SceneObject lit = Part(root.Transform, "Lit", Meshes.Cylinder(1.5f, 0.12f, 24), Glowing(new Color(0.85f, 0.45f, 1f), 1.6f), new Vector3(0f, 0.12f, 0f));
        lit.SetActive(false);
        root.AddComponent<CultistSpawnHighlight>().highlight = lit;
        return root;
    });

    /// <summary>The rune aim of a cultist's rig: six runes in an arc before the cannon.</summary>
    public static void AddRunes(Transform rig)
    {
        var runes = new SceneObject("Runes", rig);
        CultistRuneAimController controller = runes.AddComponent<CultistRuneAimController>();
        controller.tentaclePrefab = RuneTentacle();
        controller.castleHighlightPrefab = SpawnMarker();
        controller.highlightColor = new Color(1f, 0.55f, 1f);
        // One stone material serves the six runes of this rig, so a change to it shows on all six;
        // another rig gets its own.
        Material stone = new(BuiltinShaders.Lit, "Rune") { Color = new Color(0.35f, 0.3f, 0.4f) };
        stone.SetColor("_EmissionColor", new Color(0.15f, 0.05f, 0.2f));
        stone.EnableKeyword("_EMISSION");
        for (int i = 0; i < 6; i++)
        {
            // Centres the arc on the cannon's forward axis: i = 0 gives -55 degrees and i = 5
            // gives +55, in steps of 22. The arc is flattened, so the outer runes stand at about x
            // = 1.8, z = 1.9 to either side and the middle pair at x = 0.42, z = 2.4.
            float a = (i - 2.5f) * 22f * MathF.PI / 180f;
            SceneObject rune = Part(runes.Transform, "Rune_" + i, Meshes.Cylinder(0.32f, 0.08f, 16), stone, new Vector3(MathF.Sin(a) * 2.2f, 0.15f, 1.2f + MathF.Cos(a) * 1.2f));
            // The index runs from 0 on the negative X side to 5 on the positive side, so it also
            // gives the rune's place in the arc.
            rune.AddComponent<CultistRuneField>().index = i;
        }
    }

    /// <summary>The hold look at the muzzle of a rig whose shot reaches by the hold: a glow that
    /// brightens as the hold swings up.</summary>
    public static ShootingHold AddShootingHold(SceneObject rig)
    {
        // A rig without a CannonShooter, or one whose firePoint is unset, carries the glow at its
        // own origin.
        Transform muzzle = rig.GetComponent<CannonShooter>()?.firePoint ?? rig.Transform;
        // Made anew for each rig instead of taken from Glowing, so brightening one hold leaves
        // other objects alone.
        var glow = new Material(BuiltinShaders.Lit, "Hold Glow") { Color = new Color(0.2f, 0.3f, 0.85f) };
        glow.EnableKeyword("_EMISSION");
        glow.SetColor("_EmissionColor", new Color(0.1f, 0.15f, 0.5f));
        SceneObject visual = Part(muzzle, "HoldGlow", Meshes.Sphere(0.5f, 16, 12), glow, Vector3.Zero, new Vector3(0.9f));
        // Hidden from the start; the hold gets the object as FPSVisual and is the one to show it.
        visual.SetActive(false);
        ShootingHold hold = rig.AddComponent<ShootingHold>();
        hold.FPSVisual = visual;
        return hold;
    }

    // ---- overhead aim -----------------------------------------------------------------------------

    /// <summary>The marker that stands on the overhead aim's target point.</summary>
    public static SceneObject TopDownMarker(Transform parent)
    {
        var marker = new SceneObject("TopDownAimMarker", parent);
        // The cylinder is centred on its position, so a height of 30 raised by 15 stands with its
        // foot on the marker's origin. Change the two numbers together.
        Part(marker.Transform, "Beam", Meshes.Cylinder(0.12f, 30f, 8), new Material(BuiltinShaders.UnlitTransparent, "Aim Beam") { Color = new Color(1f, 0.35f, 0.25f, 0.5f) }, new Vector3(0f, 15f, 0f));
        // Raised to span 0.02 to 0.08, which keeps its underside off a flat surface at the target
        // point.
        Part(marker.Transform, "Ring", Meshes.Cylinder(1.1f, 0.06f, 24), new Material(BuiltinShaders.UnlitTransparent, "Aim Ring") { Color = new Color(1f, 0.35f, 0.25f, 0.7f) }, new Vector3(0f, 0.05f, 0f));
        // Returned hidden and not kept as a template, so the caller has to switch it on and owns
        // the object.
        marker.SetActive(false);
        return marker;
    }
}
