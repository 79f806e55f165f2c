/*
 * Builds the spell templates from simple meshes, materials and particle systems. Each builder
 * creates a root object under the holder it is given, adds its pieces through Part and Particles,
 * attaches the component that drives it where there is one, and returns the root. Ship also lays
 * out the fire points and sailing paths that its PirateShip component uses. Shot differs in
 * returning a projectile definition, assembled from a hero's shot look and sounds.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Ultimates;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>
/// The templates the spells and ultimates show: the lightning bolt, the tornado, the ice over a cell,
/// the smoke clouds, the pirate ship with its cannons and paths, and the shots they fire. Built in
/// code under an inactive holder; their copies are made active.
/// </summary>
public static class SpellLooks
{
    /// <summary>
    /// How long the lightning prefab stays before it is destroyed.
    /// </summary>
    public const float StrikeSeconds = 0.8f;
    /// <summary>
    /// How long the earthquake's ground smoke stays before it is destroyed.
    /// </summary>
    public const float SmokeSeconds = 3f;

    static Material Lit(string name, Color colour) => new(BuiltinShaders.Lit, name) { Color = colour };
    static Material Glow(string name, Color colour) => new(BuiltinShaders.Unlit, name) { Color = colour };

    /// <summary>
    /// A zero scale counts as not given and is passed on as null, so a part can't be given a scale
    /// of zero through here.
    /// </summary>
    static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale = default) =>
        MeshParts.Part(parent.Transform, name, mesh, material, position, scale == default ? null : scale);

    /// <summary>
    /// The rate serves twice: as the steady emission and, for a system that doesn't loop, as the
    /// size of an opening burst.
    /// </summary>
    static ParticleSystem Particles(SceneObject on, Color a, Color b, float rate, float life, float speed, float size, float radius, float gravity, bool loop)
    {
        ParticleSystem ps = on.AddComponent<ParticleSystem>();
        ps.Main.Loop = loop;
        ps.Main.Duration = loop ? 1f : 0.4f;
        ps.Main.StartLifetime = life;
        ps.Main.StartSpeed = speed;
        ps.Main.StartSize = size;
        ps.Main.StartColor = new MinMaxGradient(a, b);
        ps.Main.GravityModifier = gravity;
        ps.Emission.RateOverTime = rate;
        // One-shot systems start with a full puff at time 0. A rate of 30 gives a burst of 30, and
        // the 0.4 second duration adds about 12 more.
        if (!loop) ps.Emission.Bursts.Add(new ParticleBurst(0f, new MinMaxCurve(rate, rate)));
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = radius;
        on.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(BuiltinShaders.Particles, on.Name) { MainTexture = ParticleSystemRenderer.DefaultTexture };
        return ps;
    }

    public static SceneObject Lightning(Transform holder)
    {
        var root = new SceneObject("LightningStrike", holder);
        Material bolt = Glow("Lightning Bolt", new Color(1f, 0.95f, 0.45f));
        float y = 0f;
        // Stacks five boxes into a zigzag. Their centres sit at heights 1.5, 4.5, 7.5, 10.5 and
        // 13.5, and as each is 3.2 tall at a spacing of 3, neighbours overlap and leave no gap.
        // The sideways shift alternates between 0.175 and -0.175, with a tilt of 10.5 degrees
        // either way.
        for (int i = 0; i < 5; i++)
        {
            float x = i % 2 == 0 ? 0.35f : -0.35f;
            var segment = Part(root, "Bolt_" + i, Meshes.Box(1f), bolt, new Vector3(x * 0.5f, y + 1.5f, 0f), new Vector3(0.25f, 3.2f, 0.25f));
            segment.Transform.LocalRotation = Quat.Euler(0f, 0f, x * 30f);
            y += 3f;
        }
        Part(root, "Flash", Meshes.Sphere(1f, 16, 10), Glow("Lightning Flash", new Color(1f, 1f, 0.8f)), new Vector3(0f, 0.3f, 0f));
        return root;
    }

    public static SceneObject Tornado(Transform holder)
    {
        var root = new SceneObject("IceTornado", holder);
        Material ice = Lit("Tornado", new Color(0.7f, 0.88f, 1f, 0.85f));
        // Six stacked cylinders form a funnel: the size grows from 1 to 5.5 while the height
        // climbs from 2 to 13. The sine moves each ring sideways by up to 0.6, so the column looks
        // bent and its spin can be seen.
        for (int i = 0; i < 6; i++)
            Part(root, "Ring_" + i, Meshes.Cylinder(1f + i * 0.9f, 1.2f, 24), ice, new Vector3(MathF.Sin(i) * 0.6f, 2f + i * 2.2f, 0f));
        Particles(new SceneObject("Snow", root.Transform), new Color(0.9f, 0.96f, 1f), new Color(0.6f, 0.8f, 1f), 60f, 1.5f, 4f, 0.5f, 6f, -0.2f, true);
        root.AddComponent<SimpleRotate>().rotationSpeed = 240f;
        return root;
    }

    public static SceneObject Ice(Transform holder)
    {
        var root = new SceneObject("IceSlotEffect", holder);
        // The three crystals share this one material, so a change to it shows on all of them.
        Material ice = Lit("Cell Ice", new Color(0.62f, 0.85f, 1f, 0.7f));
        Part(root, "Crystal_A", Meshes.Cone(1.2f, 3f, 6), ice, new Vector3(0.8f, 0f, 0.4f));
        Part(root, "Crystal_B", Meshes.Cone(0.9f, 2.2f, 6), ice, new Vector3(-0.9f, 0f, -0.3f));
        Part(root, "Crystal_C", Meshes.Cone(0.7f, 1.8f, 6), ice, new Vector3(0.1f, 0f, -1f));
        root.AddComponent<FrozenCell>();
        return root;
    }

    public static SceneObject Smoke(Transform holder, string name, Color colour, bool loop)
    {
        var root = new SceneObject(name, holder);
        // The particles start between the full colour and the same colour at half alpha. The
        // slightly negative gravity lets the smoke drift upwards.
        Particles(new SceneObject("Puffs", root.Transform), colour, colour.WithAlpha(0.5f), loop ? 40f : 30f, 2.5f, 1.2f, 3.5f, 5f, -0.05f, loop);
        // Only the looping cloud gets this component; the one-shot puff is left for its spawner to
        // remove.
        if (loop) root.AddComponent<SmokeCloud>();
        return root;
    }

    /// <summary>A ship with a row of cannons on each side; it sails along +Z in its own space to the
    /// right of the castle (entering right) or to the left, and turns away behind it.</summary>
    public static SceneObject Ship(Transform holder, ProjectileDefinition shot)
    {
        var root = new SceneObject("PirateShip", holder);
        // The visible ship is a child of the root, so it can travel along the paths while the root
        // stays where the spell put it. The hull, cannons and fire points must hang under this
        // child to move with it.
        var ship = new SceneObject("Ship", root.Transform);
        Material wood = Lit("Ship Hull", new Color(0.45f, 0.28f, 0.15f));
        Part(ship, "Hull", Meshes.Box(1f), wood, new Vector3(0f, 1f, 0f), new Vector3(3.2f, 2f, 10f));
        // The turn of 90 degrees about X lays the cone down so that it points along +Z, the
        // sailing direction.
        Part(ship, "Bow", Meshes.Cone(1.6f, 3f, 4), wood, new Vector3(0f, 1f, 6f)).Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        Part(ship, "Mast", Meshes.Cylinder(0.2f, 9f, 8), Lit("Mast", new Color(0.35f, 0.22f, 0.12f)), new Vector3(0f, 6f, 0f));
        Part(ship, "Sail", Meshes.Box(1f), Lit("Sail", new Color(0.95f, 0.92f, 0.85f)), new Vector3(0f, 7f, 0.2f), new Vector3(5f, 4.5f, 0.15f));
        Part(ship, "Flag", Meshes.Box(1f), Lit("Flag", new Color(0.1f, 0.1f, 0.1f)), new Vector3(0f, 10.8f, 0f), new Vector3(1.2f, 0.7f, 0.05f));
        Material iron = Lit("Ship Cannon", new Color(0.15f, 0.15f, 0.17f));
        // Builds the three cannons of one side and returns their fire points; side is -1 for left
        // and 1 for right, and flips every X value.
        Transform?[] Row(float side)
        {
            var points = new Transform?[3];
            for (int i = 0; i < 3; i++)
            {
                // The barrels sit at Z -2.5, 0 and 2.5 along the hull.
                var barrel = Part(ship, (side < 0 ? "LeftCannon_" : "RightCannon_") + i, Meshes.Cylinder(0.3f, 1.4f, 10), iron, new Vector3(side * 1.8f, 1.6f, -2.5f + i * 2.5f));
                // Lays the upright cylinder across the ship, so the barrel sticks out sideways.
                barrel.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
                var point = new SceneObject("FirePoint", ship.Transform);
                // The fire point lies 0.8 further out than the barrel's centre, so shots start
                // outside the hull.
                point.Transform.LocalPosition = new Vector3(side * 2.6f, 1.7f, -2.5f + i * 2.5f);
                // Aims outwards, forwards and up: about 35 degrees from straight sideways towards
                // the bow, with a rise of about 16 degrees.
                point.Transform.LocalRotation = Quat.LookRotation(Vector3.Normalize(new Vector3(side, 0.35f, 0.7f)), Vector3.UnitY);
                points[i] = point.Transform;
            }
            return points;
        }
        PirateShip component = root.AddComponent<PirateShip>();
        component.shipObject = ship;
        component.leftCannons = Row(-1f);
        component.rightCannons = Row(1f);
        component.projectile = shot;
        // Beside the castle and a little in front of it, where the shooter's view takes it in.
        const float side = 11f, front = -8f, far = 40f;
        // The paths are in the root's space. This one runs straight along X 11, from Z -48 through
        // -28 to -8.
        component.enterSplineRight = new Spline([new Vector3(side, 0f, front - far), new Vector3(side, 0f, front - far / 2f), new Vector3(side, 0f, front)]);
        // Starts exactly where the entry path ends, so the ship doesn't jump, then leaves
        // diagonally through (31, 12) to (51, 32) in X and Z. The left pair mirrors both paths in
        // X, and a change to one side needs the same change on the other.
        component.exitSplineRight = new Spline([new Vector3(side, 0f, front), new Vector3(side + far / 2f, 0f, front + far / 2f), new Vector3(side + far, 0f, front + far)]);
        component.enterSplineLeft = new Spline([new Vector3(-side, 0f, front - far), new Vector3(-side, 0f, front - far / 2f), new Vector3(-side, 0f, front)]);
        component.exitSplineLeft = new Spline([new Vector3(-side, 0f, front), new Vector3(-side - far / 2f, 0f, front + far / 2f), new Vector3(-side - far, 0f, front + far)]);
        // The template waits at the start of the right entry path.
        ship.Transform.LocalPosition = new Vector3(side, 0f, front - far);
        return root;
    }

    /// <summary>A shot of its own in a hero's look (spells never share a hero cannon's context).</summary>
    public static ProjectileDefinition Shot(HeroType look, string name, float speed)
    {
        SceneObject projectile = ShotLooks.Projectile(look, false);
        // The impact look is set only when the projectile has an impact component; otherwise the
        // projectile is used as built.
        if (projectile.GetComponent<ProjectileImpact>() is { } impact) impact.impactVfxPrefab = ShotLooks.Impact(look, false);
        // The style supplies just the two sounds; speed and name come from the caller.
        HeroShotStyle style = HeroShotStyles.Of(look);
        return new ProjectileDefinition
        {
            name = name,
            projectilePrefab = projectile,
            impactEffect = new HighExplosiveEffect { name = "Explosion_" + name },
            ShotSound = style.ShotSound,
            ImpactSound = style.ImpactSound,
            muzzleVelocity = speed,
            WindInfluence = 0f,
        };
    }
}
