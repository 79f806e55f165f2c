/*
 * Builds the pooled effects in code and turns them into rows for the object pooler. PoolRows is
 * the way in for a match: it calls Register, which files a builder under each tag, then fetches
 * each template by the same tag and pairs it with a pool size. The builders, except the one for
 * the blast, configure their particles through Burst, and use Child when a look needs a second
 * layer. The looks draw with two shared materials that are created on first use and kept in static
 * fields. A new look needs a line in both Register and PoolRows.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>
/// The looks of the pooled effects, built in code as one-shot particle bursts and registered as
/// templates under their pool tags: hero death and damage, castle smoke, item collect, the
/// environment splashes, the per-level block impacts (whose "FX_HitBricks" child takes the
/// colour of the castle's blocks) and the blast of a shot's impact, a flipbook.
/// </summary>
public static class EffectLooks
{
    public const string HeroDeath = "FX_HeroDeath";
    public const string HeroDamage = "FX_HeroDamage";
    public const string CastleSmokeTop = "FX_Impact_CastleSmoke_Top";
    public const string TutorialImpact = "FX_Impact_Tutorial";
    public const string WaterImpact = "FX_Impact_env_Water";
    public const string GrassImpact = "FX_Impact_env_Grass";
    public const string UpgradeWorld = "FX_UpgradeWorld";
    public const string ItemCollect = "FX_ItemCollect";
    /// <summary>
    /// Names a child object inside the block impacts, not a pool tag, so it has no line in Register
    /// or PoolRows.
    /// </summary>
    public const string HitBricks = "FX_HitBricks";
    public const string ImpactBlast = "FX_Impact_Blast";

    static Material? s_soft, s_glow;

    /// <summary>
    /// Created on the first read and reused afterwards, so every burst that asks for it shares one
    /// material; changing a property on it changes all those effects together.
    /// </summary>
    static Material Soft => s_soft ??= new Material(BuiltinShaders.Particles, "FX Soft") { MainTexture = ParticleSystemRenderer.DefaultTexture };
    static Material Glow => s_glow ??= new Material(BuiltinShaders.ParticlesAdditive, "FX Glow") { MainTexture = ParticleSystemRenderer.DefaultTexture };

    /// <summary>Registers every look; the block impacts for the cell levels 0 .. <paramref name="levels"/> − 1.</summary>
    public static void Register(int levels)
    {
        Templates.Register(HeroDeath, BuildHeroDeath);
        Templates.Register(HeroDamage, BuildHeroDamage);
        Templates.Register(CastleSmokeTop, BuildCastleSmoke);
        Templates.Register(TutorialImpact, () => BuildSplash(TutorialImpact, new Color(1f, 0.75f, 0.1f), new Color(1f, 0.9f, 0.4f), glow: false));
        Templates.Register(WaterImpact, () => BuildSplash(WaterImpact, new Color(0.35f, 0.6f, 0.95f, 0.9f), new Color(0.85f, 0.95f, 1f, 0.9f), glow: false));
        Templates.Register(GrassImpact, () => BuildSplash(GrassImpact, new Color(0.3f, 0.55f, 0.2f), new Color(0.45f, 0.33f, 0.2f), glow: false));
        Templates.Register(UpgradeWorld, BuildUpgrade);
        Templates.Register(ItemCollect, BuildItemCollect);
        Templates.Register(ImpactBlast, BuildImpactBlast);
        for (int level = 0; level < levels; level++)
        {
            // A for loop has one variable for all its turns, so a lambda holding level itself
            // would read its final value when run later. The copy gives each builder its own
            // level.
            int l = level;
            Templates.Register(CastleContainerObject.FX_IMPACT_CASTLE + l, () => BuildBlockImpact(CastleContainerObject.FX_IMPACT_CASTLE + l, l, small: false));
            Templates.Register(CastleContainerObject.FX_IMPACT_SMALL_CASTLE + l, () => BuildBlockImpact(CastleContainerObject.FX_IMPACT_SMALL_CASTLE + l, l, small: true));
        }
    }

    /// <summary>The match's pool rows: every look registered (see <see cref="Register"/>) and pooled
    /// with the number of copies that can show at once.</summary>
    public static List<ObjectPooler.Pool> PoolRows(int levels)
    {
        // Has to come first, because Row below looks each tag up among the registered templates.
        Register(levels);
        var rows = new List<ObjectPooler.Pool>();
        // The size is the number of copies pooled for the tag, so it should follow how many can be
        // visible at the same time.
        void Row(string tag, int size) => rows.Add(new ObjectPooler.Pool { tag = tag, prefab = Templates.Get(tag), size = size });
        Row(HeroDeath, 3);
        Row(HeroDamage, 6);
        Row(CastleSmokeTop, 4);
        Row(TutorialImpact, 3);
        Row(WaterImpact, 4);
        Row(GrassImpact, 6);
        Row(UpgradeWorld, 2);
        Row(ItemCollect, 8);
        Row(ImpactBlast, 6);
        // Runs over the same range as the loop in Register; a level beyond it would ask for a
        // template that was not registered.
        for (int level = 0; level < levels; level++)
        {
            Row(CastleContainerObject.FX_IMPACT_CASTLE + level, 4);
            Row(CastleContainerObject.FX_IMPACT_SMALL_CASTLE + level, 6);
        }
        return rows;
    }

    /// <summary>A one-shot burst of <paramref name="count"/> particles.</summary>
    static ParticleSystem Burst(SceneObject on, int seed, MinMaxCurve count, MinMaxCurve life, MinMaxCurve speed, MinMaxCurve size,
        MinMaxGradient colour, float gravity, Material material, ParticleSystemShapeType shape = ParticleSystemShapeType.Sphere, float radius = 0.3f)
    {
        ParticleSystem ps = on.AddComponent<ParticleSystem>();
        // A fixed seed per layer makes the random picks within the ranges repeatable.
        ps.SetRandomSeed(seed);
        ps.Main.Duration = 0.5f;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = life;
        ps.Main.StartSpeed = speed;
        ps.Main.StartSize = size;
        ps.Main.StartColor = colour;
        ps.Main.GravityModifier = gravity;
        // Particles already thrown stay where they are in the world if the effect's object moves.
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // With no continuous rate, the single burst at time 0 is the only source of particles;
        // together with Loop being off, this makes the effect one-shot.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, count));
        ps.Shape.ShapeType = shape;
        ps.Shape.Radius = radius;
        ps.Shape.Angle = 30f;
        ps.ColorOverLifetime.Enabled = true;
        var fade = new Gradient();
        // The first list holds colour keys and the second alpha keys, each as time and value.
        // Colour stays white while alpha goes from 1 to 0.8 at 60% of a particle's life and then
        // drops to 0, so particles thin out instead of popping away.
        fade.SetKeys([(0f, Color.White), (1f, Color.White)], [(0f, 1f), (0.6f, 0.8f), (1f, 0f)]);
        ps.ColorOverLifetime.Color = fade;
        ps.SizeOverLifetime.Enabled = true;
        (on.GetComponent<ParticleSystemRenderer>() ?? on.AddComponent<ParticleSystemRenderer>()).SharedMaterial = material;
        return ps;
    }

    /// <summary>
    /// Makes a second layer under the effect's root, so that it is shown, hidden and moved with it.
    /// The rotation is in degrees, and leaving it out keeps the child unrotated.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Vector3 upRotation = default)
    {
        var child = new SceneObject(name, parent.Transform);
        if (upRotation != default) child.Transform.LocalRotation = Quat.Euler(upRotation.X, upRotation.Y, upRotation.Z);
        return child;
    }

    /// <summary>
    /// Three layers: a grey puff on the root, additive sparks that fall under gravity, and a single
    /// pale particle that rises. The negative gravity on the first and last makes them drift
    /// upwards.
    /// </summary>
    static SceneObject BuildHeroDeath()
    {
        var root = new SceneObject(HeroDeath);
        Burst(root, 1, new MinMaxCurve(28f, 36f), new MinMaxCurve(0.8f, 1.4f), new MinMaxCurve(1f, 2.5f), new MinMaxCurve(0.6f, 1.1f),
            new MinMaxGradient(new Color(0.85f, 0.85f, 0.9f, 0.8f), new Color(0.55f, 0.55f, 0.6f, 0.7f)), -0.05f, Soft, radius: 0.5f);
        Burst(Child(root, "Sparks"), 2, new MinMaxCurve(30f, 40f), new MinMaxCurve(0.5f, 0.9f), new MinMaxCurve(3f, 6f), new MinMaxCurve(0.25f, 0.45f),
            new MinMaxGradient(new Color(1f, 0.85f, 0.35f), new Color(1f, 0.55f, 0.2f)), 0.8f, Glow);
        // Plain numbers stand for constant curves: one particle, living 1.6 seconds, at speed 1.4
        // and size 1.2. Turning the child −90° about X brings its local Z axis onto the parent's
        // up axis.
        Burst(Child(root, "Soul", new Vector3(-90f, 0f, 0f)), 3, 1f, 1.6f, 1.4f, 1.2f, new Color(0.75f, 0.9f, 1f, 0.8f), -0.1f, Glow,
            ParticleSystemShapeType.Point);
        return root;
    }

    static SceneObject BuildHeroDamage()
    {
        var root = new SceneObject(HeroDamage);
        Burst(root, 4, new MinMaxCurve(18f, 24f), new MinMaxCurve(0.35f, 0.7f), new MinMaxCurve(2.5f, 5f), new MinMaxCurve(0.3f, 0.55f),
            new MinMaxGradient(new Color(0.9f, 0.1f, 0.08f), new Color(1f, 0.45f, 0.2f)), 0.6f, Soft, radius: 0.2f);
        return root;
    }

    static SceneObject BuildCastleSmoke()
    {
        var root = new SceneObject(CastleSmokeTop);
        // Slow, long-lived and with slightly negative gravity, so the smoke hangs and climbs; the
        // other one-layer looks are over sooner.
        Burst(root, 5, new MinMaxCurve(10f, 14f), new MinMaxCurve(1.5f, 2.5f), new MinMaxCurve(0.4f, 1.2f), new MinMaxCurve(1.2f, 2.2f),
            new Color(0.5f, 0.48f, 0.46f, 0.6f), -0.04f, Soft, ParticleSystemShapeType.Hemisphere, 1f);
        return root;
    }

    static SceneObject BuildSplash(string name, Color a, Color b, bool glow)
    {
        var root = new SceneObject(name);
        // The tag's length serves as the seed: 18 for the tutorial splash and 19 for both water
        // and grass, which therefore differ by their colours. Each particle's colour is picked
        // between a and b.
        Burst(root, name.Length, new MinMaxCurve(18f, 26f), new MinMaxCurve(0.5f, 0.9f), new MinMaxCurve(3f, 6f), new MinMaxCurve(0.35f, 0.7f),
            new MinMaxGradient(a, b), 1f, glow ? Glow : Soft, ParticleSystemShapeType.Hemisphere, 0.4f);
        return root;
    }

    static SceneObject BuildUpgrade()
    {
        var root = new SceneObject(UpgradeWorld);
        // Starts on a circle of radius 1.2 and is lifted by the negative gravity, so the glow
        // rises around the upgraded object.
        Burst(root, 6, new MinMaxCurve(24f, 32f), new MinMaxCurve(0.8f, 1.4f), new MinMaxCurve(0.5f, 2f), new MinMaxCurve(0.3f, 0.55f),
            new MinMaxGradient(new Color(1f, 0.95f, 0.5f), new Color(1f, 0.75f, 0.2f)), -0.3f, Glow, ParticleSystemShapeType.Circle, 1.2f);
        return root;
    }

    static SceneObject BuildItemCollect()
    {
        var root = new SceneObject(ItemCollect);
        Burst(root, 7, new MinMaxCurve(12f, 16f), new MinMaxCurve(0.4f, 0.7f), new MinMaxCurve(1.5f, 3f), new MinMaxCurve(0.3f, 0.5f),
            new MinMaxGradient(new Color(1f, 0.9f, 0.4f), Color.White), 0f, Glow, radius: 0.15f);
        // One particle with speed 0 that stays at the centre for 0.35 seconds, giving a brief
        // flash behind the scattered sparkles.
        Burst(Child(root, "Ring"), 8, 1f, 0.35f, 0f, 1.2f, new Color(1f, 0.95f, 0.7f, 0.7f), 0f, Glow, ParticleSystemShapeType.Point);
        return root;
    }

    /// <summary>A fireball turning to smoke, 16 frames facing the camera; it hides when played, which frees it for the pool.</summary>
    static SceneObject BuildImpactBlast()
    {
        var root = new SceneObject(ImpactBlast);
        SpriteRenderer sprite = root.AddComponent<SpriteRenderer>();
        Texture sheet = BlastSheet.Sheet;
        // Dividing the sheet's width by the wanted world size makes the sprite that many units
        // wide whatever the texture's resolution. A sheet 1024 pixels wide shown 4 units wide
        // would need 256 pixels per unit.
        sprite.Sprite = new Sprite(sheet, pixelsPerUnit: sheet.Width / BlastSheet.WorldSize, name: ImpactBlast);
        sprite.SharedMaterial = BlastSheet.Material;
        sprite.FaceCamera = true;
        FlipbookPlayer player = root.AddComponent<FlipbookPlayer>();
        player.columns = BlastSheet.Columns;
        player.rows = BlastSheet.Rows;
        // Sixteen frames at 24 per second last about 0.67 seconds.
        player.frameRate = 24f;
        // The player must hide the object and not destroy it, since the pool shows the same copy
        // again.
        player.destroyOnEnd = false;
        return root;
    }

    /// <summary>Dust and debris of a block hit; higher levels throw more and brighter chips.</summary>
    static SceneObject BuildBlockImpact(string name, int level, bool small)
    {
        // Small hits shrink the counts, the sizes of the dust, the chips' speed and both radii to
        // 60%, but keep the lifetimes and the size of the chips.
        float scale = small ? 0.6f : 1f;
        var root = new SceneObject(name);
        Burst(root, 20 + level, new MinMaxCurve(6f * scale, 10f * scale), new MinMaxCurve(0.8f, 1.5f), new MinMaxCurve(0.5f, 1.5f),
            new MinMaxCurve(0.8f * scale, 1.5f * scale), new Color(0.62f, 0.58f, 0.52f, 0.6f), -0.02f, Soft, ParticleSystemShapeType.Hemisphere, 0.5f * scale);
        // Rises by a tenth per level and stops at 1 from level 10 on, which keeps the colour below
        // within range: red goes from 0.7 to 1 and green from 0.55 to 0.85.
        float bright = Math.Clamp(level / 10f, 0f, 1f);
        // Level 5 gives 13 chips for a normal hit, and 13 × 0.6 = 7.8, rounded to 8, for a small
        // one. The burst then throws between this number and four more.
        int chips = (int)MathF.Round((8f + level) * scale);
        // The child's name is how the chips can be found and recoloured apart from the dust on the
        // root, so it has to stay HitBricks.
        Burst(Child(root, HitBricks), 40 + level, new MinMaxCurve(chips, chips + 4), new MinMaxCurve(0.6f, 1.1f), new MinMaxCurve(3f * scale, 6f * scale),
            new MinMaxCurve(0.3f, 0.55f), new MinMaxGradient(new Color(0.7f + 0.3f * bright, 0.55f + 0.3f * bright, 0.4f), new Color(0.5f, 0.4f, 0.3f)),
            1.2f, Soft, radius: 0.3f * scale);
        return root;
    }
}
