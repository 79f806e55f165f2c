/*
 * Sets up a small showcase scene in one call to Build, which places the camera first and then adds
 * ground, castles, shot path, burst, labels, figure and sound through one helper each. The
 * positions of the castles and the impact point are worked out in Build and handed on, so the path
 * ends where the bursts appear. What moves afterwards is left to behaviours: DemoSway carries the
 * virtual camera around its Centre, and DemoBurstLoop keeps spawning copies of the burst from an
 * object pool that BuildPooledBursts fills.
 */
using System.Numerics;
using Bastionfray.Engine.Audio;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Pooling;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Scenery;

namespace Bastionfray.Game.Demo;

/// <summary>
/// A look at the drawing engine until the match scene exists: two castles of blocks in team
/// colours on a ground plane under fog, a shot's curved path between them, a burst where it lands,
/// a label facing the camera and a waving figure with its health bar and portrait.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Build()
    {
        // Seen from close by: the fog starts nearer.
        Camera camera = (EnvironmentPreset.Outdoor with { FogStart = 18f, FogEnd = 75f, FarClipPlane = 300f }).Apply();
        camera.SceneObject.AddComponent<CameraBrain>().DefaultBlend = CameraBlendDefinition.EaseInOut(1.5f);

        var focus = new SceneObject("Focus");
        focus.Transform.Position = new Vector3(0.2f, 2.4f, 1.2f);
        var overview = new SceneObject("Overview Camera");
        VirtualCamera vcam = overview.AddComponent<VirtualCamera>();
        vcam.LookAt = focus.Transform;
        // The far plane repeats the 300 given to the preset above; change both together.
        vcam.Lens = new LensSettings { FieldOfView = 60f, FarClipPlane = 300f };
        overview.AddComponent<ImpulseListener>();
        // The camera's place is set through Centre alone, since DemoSway writes the position anew
        // in each update.
        overview.AddComponent<DemoSway>().Centre = new Vector3(-0.6f, 8.2f, -18.5f);

        BuildGround();
        var blue = new Vector3(-2.4f, 0f, -3.2f);
        var red = new Vector3(2.6f, 0f, 5.2f);
        BuildCastle("Blue Castle", blue, TeamPalette(new Color(0.20f, 0.42f, 0.90f)));
        BuildCastle("Red Castle", red, TeamPalette(new Color(0.88f, 0.22f, 0.20f)));
        // At (2.0, 2.6, 3.0), a little above the red castle's front middle tower, whose four
        // layers reach about 2. The path's end and the bursts both use this point.
        var impact = red + new Vector3(-0.6f, 2.6f, -2.2f);
        BuildTrajectory(blue + new Vector3(0f, 3.4f, 0.4f), impact);
        BuildPooledBursts(BuildBurst(impact), impact);
        BuildLabel();
        // The yaw of 200 degrees turns the figure's front towards negative z, where the camera
        // stands.
        SceneObject figure = DemoFigure.Build(new Vector3(1.6f, 0f, -7.2f), 200f, new Color(0.20f, 0.42f, 0.90f));
        DemoFigure.BuildHud(figure.Transform);
        BuildSound();
    }

    static void BuildSound()
    {
        var go = new SceneObject("Demo Sound");
        AudioSource music = go.AddComponent<AudioSource>();
        music.Group = AudioGroup.Music;
        music.Loop = true;
        music.Clip = AudioClip.Load(SoundCatalog.ContentName(AudioManager.SoundType.Music_Menue)!, AudioClipLoad.Streaming);
        music.Play();
        // The click gets a source of its own, so it takes on neither the music's group nor its
        // loop; if it can't be loaded, the demo goes on without it.
        AudioClip? click = AudioClip.Load(SoundCatalog.ContentName(AudioManager.SoundType.Button_Click)!);
        if (click is not null) go.AddComponent<AudioSource>().PlayOneShot(click);
    }

    /// <summary>The burst plays from a pool of three copies, one more every 0.9 s, so the oldest is reused.</summary>
    static void BuildPooledBursts(SceneObject template, Vector3 at)
    {
        // The template only serves to be copied, so it is switched off and doesn't play at the
        // impact point itself.
        template.SetActive(false);
        var pools = new SceneObject("Demo Effect Pool");
        ObjectPool pool = pools.AddComponent<ObjectPool>();
        pool.Add(template.Name, template, 3);
        DemoBurstLoop loop = pools.AddComponent<DemoBurstLoop>();
        loop.Pool = pool;
        // The loop must ask for the same tag the pool was filled under, so both take it from the
        // template's name.
        loop.PoolTag = template.Name;
        loop.Centre = at;
    }

    static SceneObject BuildBurst(Vector3 at)
    {
        var go = new SceneObject("Impact Burst");
        go.Transform.Position = at;
        ParticleSystem sparks = go.AddComponent<ParticleSystem>();
        // A fixed seed, here and for the smoke, keeps the random spread repeatable.
        sparks.SetRandomSeed(7);
        sparks.Main.Duration = 0.6f;
        sparks.Main.StartLifetime = new MinMaxCurve(0.8f, 1.5f);
        sparks.Main.StartSpeed = new MinMaxCurve(2.5f, 6.5f);
        sparks.Main.StartSize = new MinMaxCurve(0.22f, 0.5f);
        sparks.Main.StartColor = new MinMaxGradient(new Color(1f, 0.9f, 0.45f), new Color(1f, 0.55f, 0.15f));
        sparks.Main.GravityModifier = 0.6f;
        sparks.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // No steady flow: the sparks come from the single burst at time zero, 35 to 50 at once.
        sparks.Emission.RateOverTime = 0f;
        sparks.Emission.Bursts.Add(new ParticleBurst(0f, new MinMaxCurve(35f, 50f)));
        sparks.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        sparks.Shape.Radius = 0.3f;
        var fade = new Gradient();
        fade.SetKeys([(0f, Color.White), (1f, new Color(1f, 0.4f, 0.2f))], [(0f, 1f), (0.7f, 0.9f), (1f, 0f)]);
        sparks.ColorOverLifetime.Enabled = true;
        sparks.ColorOverLifetime.Color = fade;
        go.GetComponent<ParticleSystemRenderer>()!.SharedMaterial =
            new Material(BuiltinShaders.ParticlesAdditive, "Sparks") { MainTexture = ParticleSystemRenderer.DefaultTexture };

        // The smoke is a child of the sparks' object, so the pool copies, moves and returns the
        // two as one.
        var smokeObject = new SceneObject("Smoke", go.Transform);
        ParticleSystem smoke = smokeObject.AddComponent<ParticleSystem>();
        smoke.SetRandomSeed(11);
        // Turns the emitter's forward axis upwards, so the smoke rises in a cone.
        smokeObject.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
        smoke.Main.StartLifetime = new MinMaxCurve(1.2f, 2.2f);
        smoke.Main.StartSpeed = new MinMaxCurve(0.4f, 1.2f);
        smoke.Main.StartSize = new MinMaxCurve(0.6f, 1.2f);
        smoke.Main.StartColor = new Color(0.55f, 0.52f, 0.5f, 0.55f);
        smoke.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        smoke.Emission.RateOverTime = 14f;
        smoke.Shape.Angle = 20f;
        smoke.Shape.Radius = 0.4f;
        smoke.SizeOverLifetime.Enabled = true;
        // The curve scales the start size: the smallest puff begins at 0.6 * 0.6 = 0.36 and the
        // largest ends at 1.2 * 1.8 = 2.16.
        smoke.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0.6f, 1f, 1.8f));
        var smokeFade = new Gradient();
        // The puffs fade in over the first fifth of their life, so they don't pop into view, and
        // then fade out to the end.
        smokeFade.SetKeys([(0f, Color.White), (1f, Color.White)], [(0f, 0f), (0.2f, 1f), (1f, 0f)]);
        smoke.ColorOverLifetime.Enabled = true;
        smoke.ColorOverLifetime.Color = smokeFade;
        smoke.Noise.Enabled = true;
        smoke.Noise.Strength = 0.6f;
        return go;
    }

    static Material[] TeamPalette(Color team)
    {
        Material Make(float k, string suffix)
        {
            var m = new Material(BuiltinShaders.Lit, $"Bricks {suffix}");
            m.Color = new Color(team.R * k, team.G * k, team.B * k);
            return m;
        }
        // BuildCastle picks from these by index modulo the length, so the order decides the brick
        // pattern and more shades can be added.
        return [Make(1f, "Base"), Make(0.72f, "Dark"), Make(1.2f, "Bright"), Make(0.86f, "Mid")];
    }

    static void BuildGround()
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Meshes.Plane(160f, 160f, 8);
        var tex = new Texture(64, 64, "Grass") { Wrap = WrapMode.Repeat, Filter = FilterMode.Bilinear };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Soft noise plus a faint checker: whole-number division groups the pixels in
                // squares of 8, and every other square is 0.05 brighter. Blue takes only half of
                // the variation, which keeps the light patches from turning grey.
                float n = Mathx.PerlinNoise(x * 0.15f, y * 0.15f) * 0.25f + ((x / 8 + y / 8) % 2 == 0 ? 0.05f : 0f);
                tex.SetPixel(x, y, new Color(0.36f + n, 0.55f + n, 0.28f + n * 0.5f));
            }
        tex.Apply();
        var m = new Material(BuiltinShaders.Lit, "Ground") { MainTexture = tex, MainTextureScale = new Vector2(20f, 20f) };
        ground.AddComponent<MeshRenderer>().SharedMaterial = m;
    }

    static void BuildCastle(string name, Vector3 at, Material[] palette)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        Mesh brick = Meshes.Box(new Vector3(0.74f, 0.48f, 0.74f));
        const float cell = 1.6f;
        // Layers for each cell of a 3 by 3 grid, row by row: corners 3, sides 4, and 5 in the
        // middle.
        int[] heights = [3, 4, 3, 4, 5, 4, 3, 4, 3];
        for (int c = 0; c < 9; c++)
        {
            int row = c / 3, col = c % 3;
            var cellCentre = new Vector3((col - 1) * cell, 0f, (row - 1) * cell);
            for (int layer = 0; layer < heights[c]; layer++)
                for (int b = 0; b < 4; b++)
                {
                    float y = 0.25f + layer * 0.5f;
                    // Four bricks to a layer, two by two. The spacing of 0.78 against a brick of
                    // 0.74, and the layer step of 0.5 against a height of 0.48, leave thin gaps
                    // that keep the bricks apart to the eye.
                    var offset = new Vector3((b % 2 - 0.5f) * 0.78f, y, (b / 2 - 0.5f) * 0.78f);
                    var block = new SceneObject("Block", root.Transform);
                    block.Transform.LocalPosition = cellCentre + offset;
                    block.AddComponent<MeshFilter>().SharedMesh = brick;
                    // With four materials, the four bricks of a layer all differ, and the shift by
                    // layer gives a brick another shade than the one below it.
                    block.AddComponent<MeshRenderer>().SharedMaterial = palette[(layer + b + c) % palette.Length];
                }
        }
        // Roofs on the corner towers.
        Mesh roof = Meshes.Cone(1.05f, 1.4f, 20);
        var roofMaterial = new Material(BuiltinShaders.Lit, "Roof") { Color = new Color(0.55f, 0.32f, 0.18f) };
        // The four corners of the grid, in the same numbering as the heights.
        foreach (int c in new[] { 0, 2, 6, 8 })
        {
            int row = c / 3, col = c % 3;
            var top = new SceneObject("Roof", root.Transform);
            // The tower's top plus half the cone's height of 1.4: three layers give 1.5 + 0.7 =
            // 2.2. A roof of another height needs another 0.7.
            top.Transform.LocalPosition = new Vector3((col - 1) * cell, heights[c] * 0.5f + 0.7f, (row - 1) * cell);
            top.AddComponent<MeshFilter>().SharedMesh = roof;
            top.AddComponent<MeshRenderer>().SharedMaterial = roofMaterial;
        }
    }

    static void BuildTrajectory(Vector3 from, Vector3 to)
    {
        var go = new SceneObject("Trajectory");
        LineRenderer line = go.AddComponent<LineRenderer>();
        const int n = 40;
        var points = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 makes the last point land on t = 1 exactly; the cast keeps the
            // division from cutting to whole numbers.
            float t = i / (float)(n - 1);
            // A straight line lifted by half a sine wave, which is zero at both ends and 5.5 in
            // the middle. For this shot, from 3.4 to 2.6 high, the top is near 3 + 5.5 = 8.5.
            points[i] = Vector3.Lerp(from, to, t) + new Vector3(0f, MathF.Sin(t * MathF.PI) * 5.5f, 0f);
        }
        line.SetPositions(points);
        line.StartWidth = 0.22f;
        line.EndWidth = 0.12f;
        line.ColorGradient = new Gradient(new Color(1f, 0.95f, 0.4f), new Color(1f, 0.45f, 0.1f, 0.9f));
        var dots = new Texture(32, 8, "Dots") { Wrap = WrapMode.Repeat };
        // White for 20 pixels and clear for 12, so repeating the texture along the line gives
        // dashes.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 32; x++)
                dots.SetPixel(x, y, x < 20 ? Color.White : Color.Clear);
        dots.Apply();
        line.TextureMode = LineTextureMode.Tile;
        line.SharedMaterial = new Material(BuiltinShaders.UnlitTransparent, "Trajectory") { MainTexture = dots, MainTextureScale = new Vector2(2.5f, 1f) };
    }

    static void BuildLabel()
    {
        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(0.2f, 9.2f, 3f);
        WorldText text = label.AddComponent<WorldText>();
        text.Text = "BASTIONFRAY";
        text.CharacterSize = 1.1f;
        text.Color = new Color(1f, 0.97f, 0.85f);
        text.FaceCamera = true;

        // Each tag has its castle's x and stands 2.4 nearer the camera in z. The places are
        // written out here, so moving a castle in Build means moving its tag too.
        foreach (var (name, at, colour) in new[] { ("BLUE", new Vector3(-2.4f, 4.4f, -5.6f), new Color(0.75f, 0.85f, 1f)), ("RED", new Vector3(2.6f, 4.6f, 2.8f), new Color(1f, 0.8f, 0.75f)) })
        {
            var tag = new SceneObject(name + " Label");
            tag.Transform.Position = at;
            tag.AddComponent<Billboard>();
            WorldText t = tag.AddComponent<WorldText>();
            t.Text = name;
            t.CharacterSize = 0.6f;
            t.Color = colour;
        }
    }
}

/// <summary>Moves the demo's camera slowly from side to side.</summary>
internal sealed class DemoSway : Behaviour
{
    public Vector3 Centre { get; set; }

    protected override void Update()
    {
        // Unscaled time keeps the camera swaying when the game is slowed or paused.
        float t = Time.UnscaledTime;
        // Worked out from Centre each time and not added up, so it can't drift. The two rates, one
        // round in about 18 s sideways and 27 s up and down, keep the path from looking like a
        // plain loop.
        Transform.Position = Centre + new Vector3(MathF.Sin(t * 0.35f) * 1.2f, MathF.Sin(t * 0.23f) * 0.4f, 0f);
    }
}

/// <summary>Spawns the pooled burst around the impact point at a steady beat.</summary>
internal sealed class DemoBurstLoop : Behaviour
{
    /// <summary>
    /// The first offset is zero, so the first burst sits exactly on the impact point.
    /// </summary>
    static readonly Vector3[] s_offsets = [Vector3.Zero, new(-1.1f, -0.8f, 0.3f), new(0.9f, 0.6f, -0.4f), new(0.2f, -1.3f, 0.6f)];

    public ObjectPool? Pool { get; set; }
    public string PoolTag { get; set; } = "";
    public Vector3 Centre { get; set; }

    int _next;
    float _due;

    protected override void Update()
    {
        // The due time starts at zero, so the first burst comes with the first update that has a
        // pool.
        if (Pool is null || Time.GameTime < _due) return;
        _due = Time.GameTime + 0.9f;
        // A copy goes back after 2.4 s, and the fourth spawn comes 3 * 0.9 = 2.7 s after the
        // first, so three copies are enough. A shorter beat or a longer stay needs a larger pool.
        Pool.Spawn(PoolTag, Centre + s_offsets[_next++ % s_offsets.Length], returnAfter: 2.4f);
    }
}
