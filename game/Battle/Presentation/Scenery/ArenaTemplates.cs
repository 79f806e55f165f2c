/*
 * Turns an ArenaLook into a complete scenery template that ArenaAssetManager later copies into the
 * scene. Build creates an inactive root and lets Ground, Water, Scatter and Banners hang their
 * objects under it, most of them put together by Part from a few unit-sized meshes. One random
 * generator, seeded from the arena's index, runs through the ground, the props and the herd, so
 * the order of these steps and of the draws inside them decides the layout. Scatter and Banners
 * also collect the objects nearest the camera, which Build hands to ArenaAssetInfo for hiding
 * during castle editing. Meshes and tinted materials sit in static caches shared by the arenas.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>
/// Builds the scenery of an arena: the ground with its collider, water, the props scattered around
/// the field (trees and banners sway in the wind), banners along the sides and, on meadows, a
/// herd of sheep. The castles stand at z = ±22 around the origin; nothing is placed between them.
/// </summary>
public static class ArenaTemplates
{
    /// <summary>
    /// Side length of the square ground and its collider; rivers, the sea and their banks use it
    /// too, so they run the full width.
    /// </summary>
    const float GroundSize = 320f;
    /// <summary>
    /// Where the sheep stand. Spots keeps props 8 units away from here in every arena, with or
    /// without a herd.
    /// </summary>
    static readonly Vector3 s_herdCentre = new(19f, 0f, 0f);
    /// <summary>
    /// Keyed by colour and by whether the part glows, because the two cases use different shaders.
    /// </summary>
    static readonly ConcurrentDictionary<(Color, bool), Material> s_materials = new();
    static readonly ConcurrentDictionary<string, Mesh> s_meshes = new();

    /// <summary>The arena's scenery as an inactive template.</summary>
    public static SceneObject Build(int index, ArenaLook look)
    {
        var root = new SceneObject("Arena " + (index + 1) + " " + look.Name);
        // Switched off before anything is added, so the template itself never shows; the copies
        // are switched on when they are spawned.
        root.SetActive(false);
        ArenaAssetInfo info = root.AddComponent<ArenaAssetInfo>();
        info.EnvironmentVFXKey = look.ImpactKey;
        // A fixed seed per arena gives the same layout on every run: index 0 uses 7919, index 1
        // uses 15838. An extra draw anywhere below shifts what comes after it.
        var rng = new Random(7919 * (index + 1));

        Ground(root, look, rng);
        if (look.Water is { } water) Water(root, look, water);
        var editHidden = new List<SceneObject>();
        Scatter(root, look, rng, editHidden);
        Banners(root, look, editHidden);
        // Comes last among the steps that draw random numbers, so whether an arena has sheep does
        // not move its props.
        if (look.Sheep) SheepHerds.Build(root.Transform, s_herdCentre, 7, rng);
        info.ObjectsToDisableInEdit = editHidden;
        return root;
    }

    static Material Mat(Color c, bool glow = false)
    {
        if (s_materials.TryGetValue((c, glow), out Material? m)) return m;
        // Each colour is a tint of one white material per shader, so props of a mesh batch across colours.
        Material white = s_materials.GetOrAdd((Color.White, glow), k => new Material(k.Item2 ? BuiltinShaders.Unlit : BuiltinShaders.Lit, "Arena " + Color.White));
        // White is the base material itself; other colours are tints made from it.
        m = c == Color.White ? white : Material.Tinted(white, c, "Arena " + c);
        s_materials[(c, glow)] = m;
        return m;
    }

    /// <summary>
    /// The factory runs only when the key is new. A different shape needs its own key, or it would
    /// get the mesh stored first.
    /// </summary>
    static Mesh Shared(string key, Func<Mesh> make)
    {
        if (!s_meshes.TryGetValue(key, out Mesh? m)) s_meshes[key] = m = make();
        return m;
    }

    /// <summary>
    /// Makes one visible piece of a prop. The meshes it is given measure one unit, so the scale
    /// reads directly as the size in units. It adds no collider, so props built from it do not
    /// block anything by themselves.
    /// </summary>
    static SceneObject Part(Transform parent, string name, Mesh mesh, Color colour, Vector3 at, Vector3 scale, Vector3 euler = default, bool glow = false)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = at;
        so.Transform.LocalScale = scale;
        if (euler != default) so.Transform.LocalRotation = Quat.Euler(euler.X, euler.Y, euler.Z);
        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        so.AddComponent<MeshRenderer>().SharedMaterial = Mat(colour, glow);
        return so;
    }

    /// <summary>
    /// One unit wide and high, as are the three shapes below: a scale of (0.6, 3.2, 0.6) gives a
    /// trunk 0.6 thick and 3.2 tall.
    /// </summary>
    static Mesh Cyl => Shared("cyl", () => Meshes.Cylinder(0.5f, 1f, 12));
    static Mesh Cone => Shared("cone", () => Meshes.Cone(0.5f, 1f, 12));
    static Mesh Ball => Shared("ball", () => Meshes.Sphere(0.5f, 14, 10));
    static Mesh Cube => Shared("cube", () => Meshes.Box(1f));

    static void Ground(SceneObject root, ArenaLook look, Random rng)
    {
        var ground = new SceneObject("Ground", root.Transform);
        ground.AddComponent<MeshFilter>().SharedMesh = Meshes.Plane(GroundSize, GroundSize, 8);
        var tex = new Texture(64, 64, look.Name + " Ground") { Wrap = WrapMode.Repeat, Filter = FilterMode.Bilinear };
        // Shifts the noise by up to 50 so that arenas do not share one pattern. This is the
        // ground's single random draw.
        float ox = (float)rng.NextDouble() * 50f;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float n = Mathx.PerlinNoise(ox + x * 0.15f, y * 0.15f);
                Color c = Color.Lerp(look.Ground, look.GroundAccent, n);
                // Fine grain on top of the broad blend: noise from 0 to 1 becomes -0.04 to 0.04.
                // Blue gets half of it, which tints the grain slightly warm or cool.
                float speck = Mathx.PerlinNoise(x * 0.6f + 11f, y * 0.6f) * 0.08f - 0.04f;
                tex.SetPixel(x, y, new Color(c.R + speck, c.G + speck, c.B + speck * 0.5f));
            }
        // The pixels are written first and handed over together here.
        tex.Apply();
        // Made directly and not through Mat, since its texture belongs to this arena alone.
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit, look.Name + " Ground")
        {
            MainTexture = tex,
            MainTextureScale = new Vector2(32f, 32f),
        };
        var floor = new SceneObject("Ground Collider", ground.Transform);
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // One unit thick and centred at -0.5, so its top lies at height 0, level with the visible
        // ground.
        floor.AddComponent<BoxCollider>().Size = new Vector3(GroundSize, 1f, GroundSize);
    }

    static void Water(SceneObject root, ArenaLook look, Color water)
    {
        // Lava has no flag of its own; the lava wind type stands for it and makes the sheets glow.
        bool lava = look.WindType == 3;
        var parent = new SceneObject("Water", root.Transform).Transform;
        Mesh plane = Shared("plane", () => Meshes.Plane(1f, 1f, 1));
        // Sheets lie at 0.06 and banks at 0.03 above the ground. The gaps keep the flat layers
        // from flickering through each other and put water on top of its bank.
        void Sheet(Vector3 at, Vector3 size) => Part(parent, "Sheet", plane, water, at + new Vector3(0f, 0.06f, 0f), size, glow: lava);
        void Bank(Vector3 at, Vector3 size) => Part(parent, "Bank", plane, Color.Lerp(look.Ground, Color.Black, 0.25f), at + new Vector3(0f, 0.03f, 0f), size);
        switch (look.WaterShape)
        {
            case WaterShape.River:
                // The bank is 10 deep and the water 7, which leaves 1.5 units of shore on either
                // side. It crosses the lane midway between the castles.
                Bank(new Vector3(0f, 0f, 0f), new Vector3(GroundSize, 1f, 10f));
                Sheet(new Vector3(0f, 0f, 0f), new Vector3(GroundSize, 1f, 7f));
                break;
            case WaterShape.Lake:
                // The bank covers x from -60 to -16 and z from -28 to 56, 2 units more than the
                // water on each side. InWater repeats these bounds with a margin, so change them
                // together.
                Bank(new Vector3(-38f, 0f, 14f), new Vector3(44f, 1f, 84f));
                Sheet(new Vector3(-38f, 0f, 14f), new Vector3(40f, 1f, 80f));
                break;
            case WaterShape.Sea:
                // The bank starts at z = 42 and the water at 47, leaving a beach 5 units deep. The
                // second sheet is an inlet on the right, x from 26 to 66, without a bank.
                Bank(new Vector3(0f, 0f, 84f), new Vector3(GroundSize, 1f, 84f));
                Sheet(new Vector3(0f, 0f, 92f), new Vector3(GroundSize, 1f, 90f));
                Sheet(new Vector3(46f, 0f, 30f), new Vector3(40f, 1f, 90f));
                break;
            case WaterShape.Pools:
                foreach ((float x, float z, float s) in new[] { (-24f, -14f, 9f), (22f, 8f, 11f), (-18f, 40f, 12f), (30f, -36f, 8f), (8f, 62f, 14f) })
                {
                    // The bank reaches one unit past the pool all round: for size 9 the water is 9
                    // by 7.2 and the bank 11 by 9.2.
                    Bank(new Vector3(x, 0f, z), new Vector3(s + 2f, 1f, s * 0.8f + 2f));
                    Sheet(new Vector3(x, 0f, z), new Vector3(s, 1f, s * 0.8f));
                }
                break;
        }
    }

    /// <summary>Points around the field, away from the castles and the lane between them.</summary>
    static IEnumerable<Vector3> Spots(Random rng, int count)
    {
        // Stops after 40 tries per wanted spot, so the loop ends even when few points pass, and
        // may then yield fewer than asked. 44 spots allow 1760 tries.
        int made = 0, tries = 0;
        while (made < count && tries++ < count * 40)
        {
            float z = (float)(rng.NextDouble() * 150 - 40);
            // The strip widens with distance: up to 28 units to either side at z = 0 and 63 at z =
            // 100. Behind z = 0 it stays at 28.
            var p = new Vector3((float)(rng.NextDouble() * 2 - 1) * (28f + MathF.Max(0f, z) * 0.35f), 0f, z);
            if (MathF.Abs(p.X) < 13f && p.Z > -36f && p.Z < 38f) continue;   // the castles and the lane
            if (p.Z < -28f && MathF.Abs(p.X) < 22f) continue;                  // in front of the camera
            if (Vector3.Distance(p, s_herdCentre) < 8f) continue;
            // Counts a spot before the caller has accepted it, so one that Scatter drops for lying
            // in water is not replaced. The iterator is lazy: its draws alternate with those
            // Scatter makes for size and yaw.
            made++;
            yield return p;
        }
    }

    static void Scatter(SceneObject root, ArenaLook look, Random rng, List<SceneObject> editHidden)
    {
        var props = new SceneObject("Props", root.Transform).Transform;
        int i = 0;
        foreach (Vector3 at in Spots(rng, look.PropCount))
        {
            // Every fifth spot gets the extra prop, starting with the fifth: 44 spots give 8 of
            // them. Spots in water count as well, because the counter moves before they are
            // dropped.
            ArenaProp kind = look.Extra is { } extra && i++ % 5 == 4 ? extra : look.Prop;
            if (look.Water is not null && InWater(look, at)) continue;
            float size = 0.8f + (float)rng.NextDouble() * 0.7f;
            float yaw = (float)rng.NextDouble() * 360f;
            // Props on the near side, in front of z = -20, are single objects collected for hiding
            // in the castle editor.
            if (at.Z < -20f)
            {
                editHidden.Add(Prop(props, kind, at, size, yaw, look));
                continue;
            }
            // A spot the castle editor never hides shows one of two sizes of its prop, turned anew, each time the arena appears.
            var spot = new SceneObject(kind + " Variants", props);
            spot.Transform.LocalPosition = at;
            // The two sizes mirror each other around 1.15, so a drawn size of 1.0 gives 1.0 and
            // 1.3. Both stay between 0.8 and 1.5.
            SceneObject small = Prop(spot.Transform, kind, Vector3.Zero, MathF.Min(size, 2.3f - size), yaw, look);
            SceneObject large = Prop(spot.Transform, kind, Vector3.Zero, MathF.Max(size, 2.3f - size), yaw, look);
            spot.AddComponent<RandomObjectEnabler>().objectsToUse = [small, large];
        }
    }

    /// <summary>
    /// Must follow the shapes laid out in Water, each with a small margin; the lake's bounds reach
    /// 2 units past its bank. Pools rule out no spot.
    /// </summary>
    static bool InWater(ArenaLook look, Vector3 p) => look.WaterShape switch
    {
        WaterShape.River => MathF.Abs(p.Z) < 6f,
        WaterShape.Lake => p.X < -14f && p.X > -62f && p.Z > -30f && p.Z < 58f,
        WaterShape.Pools => false,
        WaterShape.Sea => p.Z > 40f || (p.X > 24f && p.Z > -16f),
        _ => false,
    };

    /// <summary>
    /// Builds a prop from parts around its own foot. Offsets and sizes are both multiplied by s, so
    /// the proportions hold at any size. The look matters only to rocks and mesas, which take on
    /// some of the ground's colour.
    /// </summary>
    static SceneObject Prop(Transform parent, ArenaProp kind, Vector3 at, float s, float yaw, ArenaLook look)
    {
        var so = new SceneObject(kind.ToString(), parent);
        so.Transform.LocalPosition = at;
        so.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        Transform t = so.Transform;
        Color bark = new(0.42f, 0.28f, 0.16f);
        // Stiff kinds clear this in their case, and the sway is added once after the switch. A new
        // kind sways unless it does the same.
        bool sways = true;
        switch (kind)
        {
            case ArenaProp.Tree:
            case ArenaProp.AutumnTree:
                Color leaves = kind == ArenaProp.Tree ? new Color(0.22f, 0.50f, 0.20f) : new Color(0.88f, 0.45f, 0.12f);
                Part(t, "Trunk", Cyl, bark, new Vector3(0f, 1.6f * s, 0f), new Vector3(0.6f * s, 3.2f * s, 0.6f * s));
                Part(t, "Crown", Ball, leaves, new Vector3(0f, 4.4f * s, 0f), new Vector3(3.8f * s, 3.4f * s, 3.8f * s));
                Part(t, "Crown", Ball, Color.Lerp(leaves, Color.White, 0.12f), new Vector3(0.9f * s, 5.3f * s, 0.4f * s), new Vector3(2.4f * s));
                break;
            case ArenaProp.Pine:
            case ArenaProp.SnowPine:
                Color needles = new(0.12f, 0.34f, 0.20f);
                Part(t, "Trunk", Cyl, bark, new Vector3(0f, 0.8f * s, 0f), new Vector3(0.5f * s, 1.6f * s, 0.5f * s));
                // Three tiers, 3.6, 2.7 and 1.8 wide at size 1. They are 2.6 tall but only 1.5
                // apart, so they overlap without gaps.
                for (int k = 0; k < 3; k++)
                {
                    float w = (3.6f - k * 0.9f) * s;
                    Part(t, "Needles", Cone, needles, new Vector3(0f, (2.2f + k * 1.5f) * s, 0f), new Vector3(w, 2.6f * s, w));
                    if (kind == ArenaProp.SnowPine)
                        Part(t, "Snow", Cone, new Color(0.95f, 0.97f, 1f), new Vector3(0f, (2.75f + k * 1.5f) * s, 0f), new Vector3(w * 0.62f, 1.5f * s, w * 0.62f));
                }
                break;
            case ArenaProp.DeadTree:
                Color dead = new(0.30f, 0.25f, 0.20f);
                Part(t, "Trunk", Cyl, dead, new Vector3(0f, 2.2f * s, 0f), new Vector3(0.5f * s, 4.4f * s, 0.5f * s));
                Part(t, "Branch", Cyl, dead, new Vector3(0.7f * s, 3.6f * s, 0f), new Vector3(0.25f * s, 2f * s, 0.25f * s), new Vector3(0f, 0f, -50f));
                Part(t, "Branch", Cyl, dead, new Vector3(-0.6f * s, 4.2f * s, 0.2f * s), new Vector3(0.2f * s, 1.6f * s, 0.2f * s), new Vector3(20f, 0f, 45f));
                break;
            case ArenaProp.Palm:
                Part(t, "Trunk", Cyl, new Color(0.55f, 0.42f, 0.26f), new Vector3(0.5f * s, 2.6f * s, 0f), new Vector3(0.45f * s, 5.4f * s, 0.45f * s), new Vector3(0f, 0f, -10f));
                // Five fronds, 72 degrees apart, around the point (1, 5.3), which is where the top
                // of the leaning trunk ends up. Moving or tilting the trunk means moving this
                // point.
                for (int k = 0; k < 5; k++)
                    Part(t, "Frond", Ball, new Color(0.20f, 0.58f, 0.22f), new Vector3(1f * s, 5.3f * s, 0f) + Quat.Rotate(Quat.Euler(0f, k * 72f, 0f), new Vector3(1.2f * s, 0f, 0f)),
                        new Vector3(2.8f * s, 0.35f * s, 0.9f * s), new Vector3(0f, k * 72f, -15f));
                break;
            case ArenaProp.Cactus:
                Color green = new(0.30f, 0.55f, 0.28f);
                Part(t, "Stem", Cyl, green, new Vector3(0f, 1.6f * s, 0f), new Vector3(0.8f * s, 3.2f * s, 0.8f * s));
                Part(t, "Arm", Cyl, green, new Vector3(0.7f * s, 1.9f * s, 0f), new Vector3(0.45f * s, 1.4f * s, 0.45f * s), new Vector3(0f, 0f, 60f));
                Part(t, "Arm", Cyl, green, new Vector3(1.05f * s, 2.6f * s, 0f), new Vector3(0.45f * s, 1.2f * s, 0.45f * s));
                sways = false;
                break;
            case ArenaProp.Rock:
            case ArenaProp.LavaRock:
                Color stone = kind == ArenaProp.Rock ? Color.Lerp(new Color(0.52f, 0.52f, 0.50f), look.Ground, 0.2f) : new Color(0.12f, 0.10f, 0.10f);
                Part(t, "Rock", Ball, stone, new Vector3(0f, 0.5f * s, 0f), new Vector3(2.6f * s, 1.6f * s, 2f * s), new Vector3(10f, 0f, 8f));
                if (kind == ArenaProp.LavaRock)
                    Part(t, "Glow", Ball, new Color(1f, 0.45f, 0.1f), new Vector3(0.3f * s, 1.1f * s, 0f), new Vector3(0.9f * s, 0.5f * s, 0.9f * s), glow: true);
                sways = false;
                break;
            case ArenaProp.Mesa:
                Color rock = Color.Lerp(look.Ground, new Color(0.55f, 0.28f, 0.18f), 0.5f);
                Part(t, "Mesa", Cyl, rock, new Vector3(0f, 5f * s, 0f), new Vector3(9f * s, 10f * s, 8f * s));
                Part(t, "Cap", Cyl, Color.Lerp(rock, Color.White, 0.15f), new Vector3(0f, 10.2f * s, 0f), new Vector3(9.6f * s, 0.8f * s, 8.6f * s));
                sways = false;
                break;
            case ArenaProp.IceSpike:
                Color ice = new(0.70f, 0.88f, 0.98f);
                Part(t, "Spike", Cone, ice, new Vector3(0f, 2.5f * s, 0f), new Vector3(1.6f * s, 5f * s, 1.6f * s), new Vector3(8f, 0f, 5f));
                Part(t, "Spike", Cone, Color.Lerp(ice, Color.White, 0.3f), new Vector3(1f * s, 1.4f * s, 0.4f * s), new Vector3(1f * s, 2.8f * s, 1f * s), new Vector3(-12f, 0f, -15f));
                sways = false;
                break;
            case ArenaProp.Mushroom:
                Part(t, "Stem", Cyl, new Color(0.92f, 0.88f, 0.80f), new Vector3(0f, 1.3f * s, 0f), new Vector3(0.7f * s, 2.6f * s, 0.7f * s));
                Part(t, "Cap", Ball, new Color(0.85f, 0.20f, 0.45f), new Vector3(0f, 2.8f * s, 0f), new Vector3(3.6f * s, 1.6f * s, 3.6f * s));
                Part(t, "Spot", Ball, new Color(1f, 0.92f, 0.95f), new Vector3(0.8f * s, 3.35f * s, 0.3f * s), new Vector3(0.6f * s, 0.3f * s, 0.6f * s));
                break;
            case ArenaProp.Crystal:
                // Takes the colour from the yaw, which repeats every 90 degrees: 45 and 135 both
                // give the halfway blend. The small and large variant of a spot share a yaw and so
                // a colour.
                Color gem = Color.Lerp(new Color(0.55f, 0.80f, 1f), new Color(0.85f, 0.55f, 1f), (yaw % 90f) / 90f);
                Part(t, "Crystal", Cone, gem, new Vector3(0f, 2f * s, 0f), new Vector3(1.2f * s, 4f * s, 1.2f * s), glow: true);
                Part(t, "Crystal", Cone, gem, new Vector3(0.8f * s, 1f * s, 0f), new Vector3(0.7f * s, 2.2f * s, 0.7f * s), new Vector3(0f, 0f, -25f), glow: true);
                sways = false;
                break;
            case ArenaProp.StandingStone:
                Part(t, "Stone", Cube, new Color(0.45f, 0.47f, 0.50f), new Vector3(0f, 2f * s, 0f), new Vector3(1.2f * s, 4f * s, 0.7f * s), new Vector3(0f, 0f, 4f));
                sways = false;
                break;
            case ArenaProp.Haystack:
                Color hay = new(0.90f, 0.75f, 0.35f);
                Part(t, "Stack", Cyl, hay, new Vector3(0f, 0.9f * s, 0f), new Vector3(2.4f * s, 1.8f * s, 2.4f * s));
                Part(t, "Top", Cone, Color.Lerp(hay, Color.White, 0.1f), new Vector3(0f, 2.4f * s, 0f), new Vector3(2.6f * s, 1.4f * s, 2.6f * s));
                sways = false;
                break;
            case ArenaProp.Reed:
                // Reeds stand from -0.6 to 0.6 and lean outward, up to 12 degrees at the ends; odd
                // ones step back by 0.3 so they do not form a straight row.
                for (int k = 0; k < 5; k++)
                    Part(t, "Reed", Cyl, new Color(0.45f, 0.55f, 0.25f), new Vector3((k - 2) * 0.3f * s, 0.9f * s, (k % 2) * 0.3f * s), new Vector3(0.1f * s, 1.8f * s, 0.1f * s), new Vector3(0f, 0f, (k - 2) * 6f));
                break;
        }
        // Sits on the prop's root, so its parts move as one.
        if (sways) so.AddComponent<WindSway>().swayIntensity = 0.15f;
        return so;
    }

    /// <summary>Flag poles along both sides of the field; their cloth swings with the wind.</summary>
    static void Banners(SceneObject root, ArenaLook look, List<SceneObject> editHidden)
    {
        var banners = new SceneObject("Banners", root.Transform).Transform;
        foreach (float x in new[] { -14f, 14f })
            foreach (float z in new[] { -26f, -2f, 22f, 44f })
            {
                var pole = new SceneObject("Banner", banners);
                pole.Transform.LocalPosition = new Vector3(x, 0f, z);
                Part(pole.Transform, "Pole", Cyl, new Color(0.35f, 0.25f, 0.15f), new Vector3(0f, 4.5f, 0f), new Vector3(0.35f, 9f, 0.35f));
                Part(pole.Transform, "Knob", Ball, new Color(0.95f, 0.80f, 0.25f), new Vector3(0f, 9.2f, 0f), new Vector3(0.7f));
                // Points from the pole towards the middle of the field: 1 for the poles at x = -14
                // and -1 for those at 14. Cloth offsets along x are multiplied by it.
                float side = -MathF.Sign(x);
                SceneObject flag = Cloth(pole.Transform, "Cloth");
                Part(flag.Transform, "Flag", Cube, look.Banner, new Vector3(1.2f * side, -1.6f, 0f), new Vector3(2.3f, 3.2f, 0.1f));
                Part(flag.Transform, "Hem", Cube, Color.Lerp(look.Banner, Color.White, 0.6f), new Vector3(1.2f * side, -3.3f, 0f), new Vector3(2.3f, 0.25f, 0.12f));
                // Set just proud of the flag's face on the -z side, which is the side the camera
                // looks from.
                Part(flag.Transform, "Crest", Ball, Color.Lerp(look.Banner, Color.White, 0.75f), new Vector3(1.2f * side, -1.4f, -0.08f), new Vector3(1f, 1f, 0.05f));
                // Catches the pole at z = -26 on either side. These fly the plain flag and are
                // hidden in the editor, so they need no pennant or picker.
                if (z < -20f)
                {
                    editHidden.Add(pole);
                    continue;
                }
                // Away from the editor's camera a pole flies a flag or a tapering pennant, picked each time the arena appears.
                SceneObject pennant = Cloth(pole.Transform, "Pennant Cloth");
                for (int k = 0; k < 3; k++)
                {
                    // Lengths of 3.2, 2.3 and 1.4 make the taper. Adding half the length to the
                    // offset keeps the inner ends in line, 0.1 from the pole's axis.
                    float length = 3.2f - k * 0.9f;
                    Color stripe = k == 1 ? Color.Lerp(look.Banner, Color.White, 0.6f) : look.Banner;
                    Part(pennant.Transform, "Stripe", Cube, stripe, new Vector3((length / 2f + 0.1f) * side, -0.5f - k * 0.9f, 0f), new Vector3(length, 0.9f, 0.1f));
                }
                RandomObjectEnabler picker = pole.AddComponent<RandomObjectEnabler>();
                picker.objectsToUse = [flag, pennant];
                // The cloth is already laid out towards the field, and a random turn would swing
                // it away from there.
                picker.randomizeRotation = false;
            }
    }

    // The part of a banner that swings in the wind, hanging from the pole's top.
    static SceneObject Cloth(Transform pole, string name)
    {
        var cloth = new SceneObject(name, pole);
        // The pivot lies just below the top of the 9 unit pole. Parts hang from it at negative
        // heights, so the sway moves them about their upper edge.
        cloth.Transform.LocalPosition = new Vector3(0f, 8.7f, 0f);
        WindSway sway = cloth.AddComponent<WindSway>();
        sway.swayIntensity = 1.2f;
        sway.swaySpeed = 1.6f;
        sway.smoothness = 2f;
        return cloth;
    }
}
