/*
 * Builds the visible and physical objects of a shot in code. Projectile, Impact and ImpactMarker
 * pass Templates a name and a build delegate, so the name must tell apart everything that changes
 * the result. Ball, LoopingSparks and AddAimLine build something new on each call. The glow and
 * smoke materials are shared through a service of the current world, so that world must be set
 * before anything using them is built.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Projectiles.Shots;

/// <summary>
/// The objects of a shot: the flying ball in its hero's colour (body, collider, impact, scaled
/// gravity), the burst where it explodes, the aim line's look and the impact marker.
/// </summary>
public static class ShotLooks
{
    /// <summary>
    /// Serves both as the template's key and as the name of the marker's root object.
    /// </summary>
    public const string ImpactMarkerName = "TrajectoryImpactPreview";

    // The looks built for one run's world (a new run builds its own).
    sealed class Built
    {
        /// <summary>
        /// Null until the Glow property is first read; Smoke works the same way.
        /// </summary>
        internal Material? Glow;
        internal Material? Smoke;
    }

    /// <summary>
    /// Asks World.Current on each access instead of keeping a static copy, which would carry one
    /// world's materials into the next.
    /// </summary>
    static Built Looks => World.Current.Services.GetOrAdd<Built>();

    /// <summary>
    /// Made once per world and then shared, so changing a property on it changes each effect that
    /// uses it.
    /// </summary>
    internal static Material Glow => Looks.Glow ??= new Material(BuiltinShaders.ParticlesAdditive, "Shot Glow") { MainTexture = ParticleSystemRenderer.DefaultTexture };
    static Material Smoke => Looks.Smoke ??= new Material(BuiltinShaders.Particles, "Shot Smoke") { MainTexture = ParticleSystemRenderer.DefaultTexture };

    /// <summary>
    /// Also the template key. The prefix keeps a hero's two balls apart, since they differ in size:
    /// "Shot_Thor" and "UltimateShot_Thor".
    /// </summary>
    public static string ProjectileName(HeroType hero, bool ultimate) => (ultimate ? "UltimateShot_" : "Shot_") + hero;

    public static string ImpactName(HeroType hero, bool ultimate) => (ultimate ? "UltimateImpact_" : "Impact_") + hero;

    /// <summary>The ball template of a hero's shot, registered on first use.</summary>
    public static SceneObject Projectile(HeroType hero, bool ultimate)
    {
        string name = ProjectileName(hero, ultimate);
        return Templates.Get(name, () => BuildProjectile(name, hero, ultimate));
    }

    /// <summary>
    /// The burst depends only on the hero's colour and the scale, 1.6 for an ultimate, and the key
    /// covers both.
    /// </summary>
    public static SceneObject Impact(HeroType hero, bool ultimate)
    {
        string name = ImpactName(hero, ultimate);
        return Templates.Get(name, () => BuildImpact(name, CatalogueArt.HeroColor(hero), ultimate ? 1.6f : 1f));
    }

    /// <summary>
    /// No hero is in the key, so one marker template serves them all.
    /// </summary>
    public static SceneObject ImpactMarker()
    {
        return Templates.Get(ImpactMarkerName, BuildMarker);
    }

    /// <summary>
    /// An ultimate's ball is half as large again: Thor's 0.45 becomes 0.675, for mesh, collider and
    /// trail alike.
    /// </summary>
    static SceneObject BuildProjectile(string name, HeroType hero, bool ultimate) =>
        Ball(name, hero, HeroShotStyles.Of(hero).BallRadius * (ultimate ? 1.5f : 1f), root => root.AddComponent<ProjectileImpact>());

    /// <summary>A ball in the hero's colour with its body, collider, trail and scaled gravity; <paramref name="addImpact"/>
    /// adds the impact component of the shot's family.</summary>
    public static SceneObject Ball(string name, HeroType hero, float radius, Action<SceneObject> addImpact)
    {
        Color colour = CatalogueArt.HeroColor(hero);
        var root = new SceneObject(name);
        root.AddComponent<MeshFilter>().SharedMesh = Meshes.Sphere(radius, 16, 10);
        // Moves the colour 35% towards dark grey, so a full red channel of 1 ends at 0.7025; the
        // emission below uses the unmixed colour.
        var material = new Material(BuiltinShaders.Lit, name) { Color = Color.Lerp(colour, new Color(0.15f, 0.15f, 0.18f), 0.35f) };
        material.EnableKeyword("_EMISSION");
        material.SetColor("_EmissionColor", colour * 0.6f);
        root.AddComponent<MeshRenderer>().SharedMaterial = material;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 2f;
        // At 40 units a second a ball covers 0.8 units in a fiftieth of a second, four times an
        // arrow's radius, so discrete checks could skip thin walls.
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        root.AddComponent<SphereCollider>().Radius = radius;
        // Runs once the body and collider are on the root, so the added component can find them;
        // ScaledGravity and the trail come later.
        addImpact(root);
        root.AddComponent<ScaledGravity>();
        // Particle size follows the ball: radius 0.4 gives 0.56 to 0.88.
        ParticleSystem trail = ParticleLooks.Stream(root.Transform, "Trail", new MinMaxCurve(0.35f, 0.55f), 0f, new MinMaxCurve(radius * 1.4f, radius * 2.2f),
            new MinMaxGradient(new Color(0.85f, 0.85f, 0.85f, 0.55f), new Color(colour.R, colour.G, colour.B, 0.45f)), 40f, ParticleSystemShapeType.Point, Smoke);
        trail.SizeOverLifetime.Enabled = true;
        return root;
    }

    static SceneObject BuildImpact(string name, Color colour, float scale)
    {
        var root = new SceneObject(name);
        ParticleSystem smoke = Burst(root, 28, 1.2f, 2.2f, 1.5f * scale, 4f * scale, 3f * scale, new Color(0.42f, 0.4f, 0.38f, 0.85f), new Color(0.22f, 0.2f, 0.2f, 0.75f), Smoke);
        // The smoke sits on the root and its particles live up to 2.2 seconds against the flash's
        // 0.9, so destroying the root with it does not cut the flash short.
        smoke.Main.StopAction = ParticleSystemStopAction.Destroy;
        var flash = new SceneObject("Flash", root.Transform);
        Burst(flash, 36, 0.5f, 0.9f, 4f * scale, 10f * scale, 2.2f * scale, new Color(1f, 0.85f, 0.4f), colour, Glow);
        return root;
    }

    static ParticleSystem Burst(SceneObject on, int count, float minLife, float maxLife, float minSpeed, float maxSpeed, float size, Color a, Color b, Material material)
    {
        // The given size is the upper end of a range that starts at 60% of it: an ultimate's
        // flash, 2.2 * 1.6, spans 2.112 to 3.52.
        ParticleSystem ps = ParticleLooks.Burst(on, 0.4f, count, new MinMaxCurve(minLife, maxLife), new MinMaxCurve(minSpeed, maxSpeed),
            new MinMaxCurve(size * 0.6f, size), new MinMaxGradient(a, b), ParticleSystemShapeType.Sphere);
        ps.Shape.Radius = 0.4f;
        ps.SizeOverLifetime.Enabled = true;
        ParticleLooks.FadeOut(ps, 0.6f, 0.8f);
        on.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        return ps;
    }

    static SceneObject BuildMarker()
    {
        var root = new SceneObject(ImpactMarkerName);
        var ring = new SceneObject("Ring", root.Transform);
        ring.AddComponent<MeshFilter>().SharedMesh = Meshes.Sphere(0.6f, 16, 10);
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit, "Impact Marker") { Color = new Color(1f, 0.35f, 0.25f) };
        // Comes after the ring is parented, so that the ring gets the layer too.
        root.SetLayerRecursively(MatchLayers.Overlay);
        return root;
    }

    /// <summary>A glowing spray that keeps going while a shot grinds through a castle; stopped until played.</summary>
    internal static ParticleSystem LoopingSparks(Transform parent, MinMaxCurve speed, MinMaxCurve size, Color fadeTo, float radius)
    {
        ParticleSystem ps = ParticleLooks.Stream(parent, "Sparks", new MinMaxCurve(0.2f, 0.45f), speed, size,
            new MinMaxGradient(new Color(1f, 0.85f, 0.4f), fadeTo), 60f, ParticleSystemShapeType.Sphere, Glow);
        // The caller has to start the sparks itself.
        ps.Main.PlayOnAwake = false;
        ps.Shape.Radius = radius;
        return ps;
    }

    /// <summary>A dotted white line for the predicted arc.</summary>
    public static LineRenderer AddAimLine(SceneObject on)
    {
        LineRenderer line = on.AddComponent<LineRenderer>();
        line.StartWidth = 0.22f;
        line.EndWidth = 0.12f;
        line.StartColor = new Color(1f, 1f, 1f, 0.95f);
        line.EndColor = new Color(1f, 0.95f, 0.7f, 0.7f);
        line.SharedMaterial = new Material(BuiltinShaders.UnlitTransparent, "Aim Line") { Color = Color.White };
        // Starts with no points and switched off; the caller must set the positions and enable it
        // before anything shows.
        line.PositionCount = 0;
        line.Enabled = false;
        return line;
    }
}
