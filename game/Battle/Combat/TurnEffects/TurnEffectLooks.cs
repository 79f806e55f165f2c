/*
 * Builds the scene objects for the placed turn-end effects in code, from simple meshes, colliders
 * and particles. The public methods go through Template, which hands a name and a builder to the
 * template store; the builders assemble the parts, add the effect's component and set its fields.
 * Looks can refer to each other: the dynamite takes its blast and the shroom its cloud through the
 * same store. CountdownSign and Puffs supply pieces that several builders share.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>
/// The built-in looks of the placed turn-end effects: the bird's dynamite with its countdown sign, the
/// poison cloud, the shroom that releases clouds, and the cultist's tentacle with its sweeping
/// trigger; each a template built once per world.
/// </summary>
public static class TurnEffectLooks
{
    public const string DynamiteName = "BirdDynamite";
    public const string DynamiteBlastName = "BirdDynamiteBlast";
    public const string PoisonCloudName = "PoisonCloud";
    public const string ShroomName = "Shroom";
    public const string TentacleName = "CultistTentacle";

    /// <summary>What the effects' blasts and clouds look at: blocks, heroes and the effects themselves.</summary>
    public static int AffectMask => Physics.DefaultRaycastLayers & ~(1 << MatchLayers.Ground) & ~(1 << MatchLayers.Debris);

    public static SceneObject Dynamite() => Template(DynamiteName, BuildDynamite);

    public static SceneObject PoisonCloud() => Template(PoisonCloudName, BuildCloud);

    public static SceneObject Shroom() => Template(ShroomName, BuildShroom);

    public static SceneObject Tentacle() => Template(TentacleName, BuildTentacle);

    /// <summary>
    /// Takes the builder and not a finished object, so nothing is built until the store asks for
    /// it.
    /// </summary>
    static SceneObject Template(string name, Func<SceneObject> build)
    {
        return Templates.Get(name, build);
    }

    static SceneObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 at) => MeshParts.Part(parent, name, mesh, material, at);

    /// <summary>
    /// Returns the sign and its text separately because the effects keep both: the sign object as
    /// their indicator and the text as their counter.
    /// </summary>
    static (SceneObject Sign, WorldText Text) CountdownSign(Transform parent, float height, Color board)
    {
        var sign = new SceneObject("Indicator", parent);
        sign.Transform.LocalPosition = new Vector3(0f, height, 0f);
        Part("Board", sign.Transform, Meshes.Box(new Vector3(2.2f, 2.2f, 0.15f)), new Material(BuiltinShaders.Unlit, "Sign") { Color = board }, Vector3.Zero);
        var label = new SceneObject("Count", sign.Transform);
        // Moved 0.12 along negative z, past the board's half thickness of 0.075, so the count
        // isn't buried in the board.
        label.Transform.LocalPosition = new Vector3(0f, 0f, -0.12f);
        WorldText text = label.AddComponent<WorldText>();
        text.CharacterSize = 1.8f;
        text.Color = Color.White;
        text.FaceCamera = true;
        // The sign starts hidden, together with the board and count beneath it.
        sign.SetActive(false);
        return (sign, text);
    }

    static SceneObject BuildDynamite()
    {
        var root = new SceneObject(DynamiteName);
        var red = new Material(BuiltinShaders.Lit, "Dynamite") { Color = new Color(0.85f, 0.12f, 0.1f) };
        // Sticks of radius 0.16 spaced 0.3 apart overlap by 0.02 and so read as one bundle. Their
        // centre at 0.55, half the height of 1.1, stands them on the root's origin.
        foreach (float x in new[] { -0.3f, 0f, 0.3f })
            Part("Stick", root.Transform, Meshes.Cylinder(0.16f, 1.1f, 10), red, new Vector3(x, 0.55f, 0f));
        // Centred at 1.3 with a height of 0.5, the fuse begins at 1.05, slightly inside the
        // sticks, and ends at 1.55.
        Part("Fuse", root.Transform, Meshes.Cylinder(0.04f, 0.5f, 6), new Material(BuiltinShaders.Unlit, "Fuse") { Color = new Color(1f, 0.85f, 0.3f) },
            new Vector3(0f, 1.3f, 0f));
        root.AddComponent<SphereCollider>().Radius = 0.7f;
        BirdDynamite dynamite = root.AddComponent<BirdDynamite>();
        (dynamite.Indicator, dynamite.CounterText) = CountdownSign(root.Transform, 5.5f, new Color(0.55f, 0.1f, 0.08f));
        dynamite.explosionEffect = Template(DynamiteBlastName, BuildBlast);
        return root;
    }

    static SceneObject BuildBlast()
    {
        var root = new SceneObject(DynamiteBlastName);
        ParticleSystem ps = Puffs(root, new Color(1f, 0.8f, 0.3f, 0.95f), new Color(0.5f, 0.45f, 0.4f, 0.8f), 3f, 60);
        // Set after Puffs, because the burst made there already has its own speed and shape.
        ps.Main.StartSpeed = new MinMaxCurve(4f, 9f);
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        return root;
    }

    /// <summary>
    /// Adds the particle system and its renderer to the given object and returns the system, so
    /// callers can change single settings. Sizes range from half of the given size up to the whole:
    /// 3 gives 1.5 to 3.
    /// </summary>
    static ParticleSystem Puffs(SceneObject on, Color a, Color b, float size, int burst)
    {
        // Puffs come from the emitter's default cone; the dynamite blast spreads its own as a sphere.
        ParticleSystem ps = ParticleLooks.Burst(on, 0.5f, burst, new MinMaxCurve(0.6f, 1.2f), new MinMaxCurve(0.5f, 2f), new MinMaxCurve(size * 0.5f, size),
            new MinMaxGradient(a, b), ParticleSystemShapeType.Cone);
        ParticleLooks.FadeOut(ps, 0.6f, 0.7f);
        on.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(BuiltinShaders.Particles, "Puffs") { MainTexture = ParticleSystemRenderer.DefaultTexture };
        return ps;
    }

    static SceneObject BuildCloud()
    {
        var root = new SceneObject(PoisonCloudName);
        // A sphere of radius 1 flattened by its scale, 2 units out to the sides and 1.2 up and
        // down.
        Part("Haze", root.Transform, Meshes.Sphere(1f, 20, 12), new Material(BuiltinShaders.UnlitTransparent, "Poison") { Color = new Color(0.45f, 0.9f, 0.2f, 0.3f) },
            Vector3.Zero).Transform.LocalScale = new Vector3(2f, 1.2f, 2f);
        PoisonCloudArea cloud = root.AddComponent<PoisonCloudArea>();
        cloud.scaleToRadius = true;
        // The same mask as the shroom uses, so cloud and shroom leave out the same layers.
        cloud.affectMask = AffectMask;
        // The puffs sit on a child of their own, apart from the haze, whose stretched scale they
        // therefore don't inherit.
        var tick = new SceneObject("Tick", root.Transform);
        ParticleSystem ps = Puffs(tick, new Color(0.55f, 1f, 0.3f, 0.8f), new Color(0.3f, 0.6f, 0.15f, 0.6f), 1.2f, 30);
        // Silent until something plays it through tickEffect; in local space its particles follow
        // the cloud when it moves.
        ps.Main.PlayOnAwake = false;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.Local;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        cloud.tickEffect = ps;
        return root;
    }

    static SceneObject BuildShroom()
    {
        var root = new SceneObject(ShroomName);
        Part("Stem", root.Transform, Meshes.Cylinder(0.35f, 1.2f, 12), new Material(BuiltinShaders.Lit, "Stem") { Color = new Color(0.95f, 0.92f, 0.82f) },
            new Vector3(0f, 0.6f, 0f));
        // Flattened to 0.6 of its height, the cap reaches from 0.76 to 1.84 and so covers the
        // stem's top at 1.2.
        Part("Cap", root.Transform, Meshes.Sphere(0.9f, 16, 10), new Material(BuiltinShaders.Lit, "Cap") { Color = new Color(0.8f, 0.15f, 0.55f) },
            new Vector3(0f, 1.3f, 0f)).Transform.LocalScale = new Vector3(1f, 0.6f, 1f);
        root.AddComponent<SphereCollider>().Radius = 1f;
        ShroomTurnEffect shroom = root.AddComponent<ShroomTurnEffect>();
        (shroom.Indicator, shroom.CounterText) = CountdownSign(root.Transform, 5f, new Color(0.45f, 0.1f, 0.4f));
        // Goes through the public method and not BuildCloud, so the shroom uses the same template
        // as clouds requested elsewhere.
        shroom.poisonCloudPrefab = PoisonCloud();
        shroom.affectMask = AffectMask;
        shroom.cloudRadius = 3f;
        // Planted on the ground, the lower half of the release places would lie under it.
        shroom.poisonCloudSpawnHeightOffset = 2f;
        // The plague doctor's shot sets shrooms off on purpose and gets more for it; a volley's many
        // small hits would otherwise release a cloud each.
        shroom.heroTriggerRules =
        [
            new HeroTriggerRule { heroType = HeroType.PlagueDoctor, minCloudsPerTrigger = 2, maxCloudsPerTurn = 3 },
            .. new[] { HeroType.Archer, HeroType.Cowboy, HeroType.Pirate, HeroType.StarPrincess }
                .Select(h => new HeroTriggerRule { heroType = h, minCloudsPerTrigger = 1, maxCloudsPerTurn = 2 }),
        ];
        return root;
    }

    static SceneObject BuildTentacle()
    {
        var root = new SceneObject(TentacleName);
        var purple = new Material(BuiltinShaders.Lit, "Tentacle") { Color = new Color(0.45f, 0.2f, 0.6f) };
        Part("Base", root.Transform, Meshes.Cylinder(1.1f, 0.4f, 16), purple, new Vector3(0f, 0.2f, 0f));
        var arm = new SceneObject("Arm", root.Transform);
        // Raised by half the capsule's height of 3, so the upright arm begins at the root's level.
        arm.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        Part("Tip", arm.Transform, Meshes.Capsule(0.6f, 3f, 12, 6), purple, Vector3.Zero);
        CapsuleCollider capsule = arm.AddComponent<CapsuleCollider>();
        // Matches the visible tip only at rest: BeginSweep replaces the radius with the hero's
        // explosion radius, so the sweep can reach well beyond the mesh.
        capsule.Radius = 0.6f;
        capsule.Height = 3f;
        // Sits on the same object as the trigger component, which looks for its body there.
        // Kinematic and without gravity, it isn't pushed or dropped by the physics and goes where
        // MoveTo sends it.
        Rigidbody body = arm.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        arm.AddComponent<TentacleDamageTrigger>();
        var pose = new SceneObject("CameraPose", root.Transform);
        // Added after the arm, so the effect's search through its children can find the trigger.
        TentacleTurnEffect tentacle = root.AddComponent<TentacleTurnEffect>();
        // Without a pose BeginEndOfTurnCamera returns false, and the sweep would run without its
        // own camera.
        tentacle.endOfTurnCameraPose = pose.Transform;
        return root;
    }
}
