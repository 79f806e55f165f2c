/*
 * Draws small scenes in a real window and compares the pixels that come out with worked-out
 * values. A test registers a scene builder under a name, then a WindowHost starts that scene and
 * runs it for a set number of frames. A probe component in the scene counts its updates, changes
 * things or reads pixels at chosen ones, and keeps the results in its fields. The builder hands
 * the probe to a local variable, so the test can check it after the window has closed. Settings
 * such as RenderSettings and RenderPipeline.Current are static, and builders set the ones their
 * result depends on.
 */
using System.Numerics;
using Bastionfray.Tests;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Rendering.Gpu;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.Tests.Rendering;

/// <summary>Draws on the GPU through a real window; runs only where a display is available (for example under xvfb-run).</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowRenderingTests
{
    /// <summary>
    /// Samples four points of a 64x64 target: the middle, a corner, and one point towards either
    /// side on the middle row. The colours keep their default value until the fifth update.
    /// </summary>
    sealed class ReadBack : Behaviour
    {
        public RenderTexture? Target;
        public Color Centre, Corner, Right, Left;
        int _frames;
        protected override void Update()
        {
            // The counter rises before the test, so the pixels are read once, at the fifth update,
            // when earlier frames have already been drawn into the target. The scene must run at
            // least that long.
            if (++_frames != 5 || Target is null) return;
            // Copies the GPU's picture into the texture's CPU pixels. GetPixel reads those, so it
            // has to come after.
            Target.ReadPixels();
            Centre = Target.GetPixel(32, 32);
            Corner = Target.GetPixel(1, 1);
            Right = Target.GetPixel(56, 32);
            Left = Target.GetPixel(8, 32);
        }
    }

    /// <summary>A camera drawing into <paramref name="target"/> (cleared to <paramref name="background"/>
    /// when one is given), and the screen's own camera well away from the scene.</summary>
    static Camera TextureCamera(RenderTexture target, float fieldOfView, Color? background = null)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.TargetTexture = target;
        // Without a background the camera keeps its own clear settings, which leaves a caller free
        // to choose another kind, as the sky test does.
        if (background is { } colour)
        {
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = colour;
        }
        cam.FieldOfView = fieldOfView;
        new SceneObject("Screen Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -100);
        return cam;
    }

    /// <summary>Plays the registered scene for some frames in a small window with a data folder of its own.</summary>
    static void Play(string scene, int frames = 8, string? screenshot = null)
    {
        // The fresh folder name keeps saved data of one run away from another.
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        // The inner block ends, and the host is disposed, before the folder is deleted, so the
        // host's use of it is over by then.
        using (var host = new WindowHost(new HostOptions { DataDir = dir, Frames = frames, ScreenshotPath = screenshot, WindowWidth = 200, WindowHeight = 300 }))
        {
            host.Start(scene);
            host.Run();
        }
        // A folder that cannot be removed for an I/O reason is left behind, since cleaning up
        // should not decide the test's result.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_camera_draws_boxes_the_right_way_round_into_a_texture_read_back_from_the_gpu()
    {
        // Must come before a window is made: the first read of Problem may start a virtual screen
        // and point DISPLAY at it. Later reads return the stored answer.
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        ReadBack? probe = null;
        string shot = Path.Combine(Path.GetTempPath(), "bastionfray-window-test-" + Guid.NewGuid().ToString("N") + ".png");
        Scenes.Register("window-test", () =>
        {
            var rt = new RenderTexture(64, 64);
            TextureCamera(rt, 60f, Color.Blue);

            MeshRenderer Box(Vector3 at, float size, Color colour)
            {
                var so = new SceneObject("Box");
                so.Transform.Position = at;
                so.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(size);
                MeshRenderer r = so.AddComponent<MeshRenderer>();
                r.SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = colour };
                return r;
            }
            Box(new Vector3(0, 0, 5), 1.5f, Color.Red);
            // The front face is 4.6 away, where half the view is 4.6 * tan 30° = 2.66 units wide.
            // The box spans x from 1.8 to 2.6, which is about columns 54 to 63, so the probe's
            // column 56 falls on it.
            Box(new Vector3(2.2f, 0, 5), 0.8f, Color.Green);
            probe = new SceneObject("Probe").AddComponent<ReadBack>();
            probe.Target = rt;
        });
        Play("window-test", 8, shot);
        Assert.NotNull(probe);
        // Unlit colours reach the texture unchanged, so exact equality is expected here.
        Assert.Equal(Color.Red, probe!.Centre);
        Assert.Equal(Color.Blue, probe.Corner);
        // +X shows on the right: the green box is right of centre, nothing green on the left.
        Assert.Equal(Color.Green, probe.Right);
        Assert.Equal(Color.Blue, probe.Left);
        Assert.True(new FileInfo(shot).Length > 0);
        File.Delete(shot);
    }

    /// <summary>
    /// Samples one point on each of two boxes standing side by side, at columns 16 and 48 of the
    /// middle row. Like the other probes it reads once, at its fifth update.
    /// </summary>
    sealed class LitProbe : Behaviour
    {
        public RenderTexture? Target;
        public Color Plain, Marked;
        int _frames;
        protected override void Update()
        {
            if (++_frames != 5 || Target is null) return;
            Target.ReadPixels();
            Plain = Target.GetPixel(16, 32);
            Marked = Target.GetPixel(48, 32);
        }
    }

    [SkippableFact]
    public void Raw_images_show_render_textures_drawn_by_a_camera_or_written_on_the_cpu()
    {
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        LitProbe? probe = null;
        string shot = Path.Combine(Path.GetTempPath(), "bastionfray-raw-image-" + Guid.NewGuid().ToString("N") + ".png");
        Scenes.Register("raw-image-test", () =>
        {
            var rt = new RenderTexture(64, 64);
            var cam = new SceneObject("Preview Camera").AddComponent<Camera>();
            cam.TargetTexture = rt;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Blue;
            cam.FieldOfView = 60f;
            new SceneObject("Screen Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -100);

            // Both boxes hold this same material object. The property block given to the right one
            // must change that box alone.
            var shared = new Material(BuiltinShaders.Lit);
            MeshRenderer Box(float x)
            {
                var so = new SceneObject("Box");
                so.Transform.Position = new Vector3(x, 0f, 5f);
                so.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(2f);
                MeshRenderer r = so.AddComponent<MeshRenderer>();
                r.SharedMaterial = shared;
                return r;
            }
            Box(-1.2f);
            var block = new MaterialPropertyBlock();
            // The block's values stand in for the material's when this renderer is drawn. One
            // tints the box green, the other darkens it, and the assertions below look for both
            // effects.
            block.SetColor("_BrickColor", Color.Green);
            block.SetFloat("_Damaged", 1f);
            Box(1.2f).SetPropertyBlock(block);

            Canvas canvas = Canvas.CreateRoot("Preview Canvas");
            RectTransform area = RectTransform.Create("Preview", canvas.Transform);
            // The image fills the whole canvas, so the 64x64 picture is stretched over a 200x300
            // window. Column 16 of the texture then lies at about 50 on the screen, and column 48
            // at about 152.
            area.Stretch();
            area.SceneObject.AddComponent<RawImage>().Texture = rt;
            // A render texture written on the CPU (as the video player does) shows those pixels.
            var written = new RenderTexture(8, 8);
            written.Fill(Color.Yellow);
            // Fill changes the CPU pixels, and Apply is needed before drawing can show them.
            written.Apply();
            RectTransform corner = RectTransform.Create("Written", canvas.Transform);
            // With both anchors and the pivot at zero the image is pinned to the bottom left
            // corner, 60 units wide and high.
            corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.Zero;
            corner.SizeDelta = new Vector2(60f, 60f);
            corner.SceneObject.AddComponent<RawImage>().Texture = written;
            probe = new SceneObject("Probe").AddComponent<LitProbe>();
            probe.Target = rt;
        });
        Play("raw-image-test", 8, shot);
        Assert.NotNull(probe);
        Color plain = probe!.Plain, marked = probe.Marked;
        // White under neutral light stays grey, so red and green must nearly agree. The lower
        // limit of 0.3 rules out a box that is simply unlit.
        Assert.True(plain.R > 0.3f && MathF.Abs(plain.R - plain.G) < 0.05f, $"the plain box keeps the shared white: {plain}");
        Assert.True(marked.G > marked.R + 0.1f && marked.G < plain.G, $"the marked box is green and darkened: {marked}");

        // Raylib allocates the image outside managed memory, so it is unloaded in the finally
        // block even when an assertion fails.
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(200, image.Width);
            // Screenshot rows count from the top, so (3, 297) is in the bottom left corner, on the
            // yellow image. Column 100 falls in the gap between the two boxes, where the blue
            // background shows.
            foreach ((int sx, int sy, Color expected) in new[] { (50, 150, plain), (152, 150, marked), (100, 150, Color.Blue), (3, 297, Color.Yellow) })
            {
                Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(image, sx, sy);
                var seen = Color.FromBytes(c.R, c.G, c.B, c.A);
                // The tolerance of 0.08 is about 20 of 255 levels per channel, and alpha is not
                // compared.
                Assert.True(MathF.Abs(seen.R - expected.R) < 0.08f && MathF.Abs(seen.G - expected.G) < 0.08f && MathF.Abs(seen.B - expected.B) < 0.08f,
                    $"screen pixel ({sx}, {sy}) shows {seen}, the texture {expected}");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }

    /// <summary>
    /// The last value follows from a distance of 4. Linear fog leaves (end - 4) / (end - start), so
    /// 0 to 8 gives 0.5, while 2 to 3 has already ended and gives 0. Exponential leaves e^-(density
    /// * 4), and with ln 2 / 4 that is e^-ln 2 = 0.5. The squared form squares density * 4 first,
    /// so its density uses the square root of ln 2 to reach the same half.
    /// </summary>
    public static TheoryData<bool, FogMode, float, float, float, float> FogCases => new()
    {
        // fog on, mode, start, end, density; the share of the surface's own colour seen 4 units away
        { false, FogMode.Linear, 0f, 8f, 0f, 1f },
        { true, FogMode.Linear, 0f, 8f, 0f, 0.5f },
        { true, FogMode.Linear, 2f, 3f, 0f, 0f },
        { true, FogMode.Exponential, 0f, 0f, MathF.Log(2f) / 4f, 0.5f },
        { true, FogMode.ExponentialSquared, 0f, 0f, MathF.Sqrt(MathF.Log(2f)) / 4f, 0.5f },
    };

    /// <summary>Each fog mode is compiled into its own program; each must still fog as its formula says.</summary>
    [SkippableTheory]
    [MemberData(nameof(FogCases))]
    public void Each_fog_mode_mixes_the_fog_colour_in_as_its_formula_says(bool fog, FogMode mode, float start, float end, float density, float own)
    {
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        ReadBack? probe = null;
        Scenes.Register("fog-test", () =>
        {
            // All the fog settings are set for each case, including those its mode does not use,
            // because they are static and would otherwise carry over from the case before.
            RenderSettings.Fog = fog;
            RenderSettings.FogMode = mode;
            RenderSettings.FogStartDistance = start;
            RenderSettings.FogEndDistance = end;
            RenderSettings.FogDensity = density;
            RenderSettings.FogColor = Color.Blue;
            var rt = new RenderTexture(64, 64);
            TextureCamera(rt, 30f, Color.Black);
            var so = new SceneObject("Box");
            // The face towards the camera is 4 units away at its centre.
            so.Transform.Position = new Vector3(0, 0, 5);
            so.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(2f);
            so.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = Color.Red };
            probe = new SceneObject("Probe").AddComponent<ReadBack>();
            probe.Target = rt;
        });
        Play("fog-test");
        Assert.NotNull(probe);
        Color c = probe!.Centre;
        // The surface is pure red and the fog pure blue, so red shows the surface's share and blue
        // the rest. A share of 0.5 should read about (0.5, 0, 0.5), and green stays near zero
        // throughout.
        Assert.True(MathF.Abs(c.R - own) < 0.03f && MathF.Abs(c.B - (1f - own)) < 0.03f && c.G < 0.03f, $"{mode} (fog {(fog ? "on" : "off")}) shows {c}, {own:F2} of the surface's red expected");
    }

    /// <summary>Reads two pixels of row 32 mirrored about the middle (15 and 48 of 64).</summary>
    sealed class MirroredProbe : Behaviour
    {
        public RenderTexture? Target;
        public Color Left, Right;
        int _frames;
        protected override void Update()
        {
            if (++_frames != 5 || Target is null) return;
            Target.ReadPixels();
            // Pixel centres lie at half positions: 15.5 and 48.5 are both 16.5 away from the
            // middle at 32. With the boxes placed at equal distances left and right, both samples
            // therefore meet the same viewing angle and can be compared directly.
            Left = Target.GetPixel(15, 32);
            Right = Target.GetPixel(48, 32);
        }
    }

    /// <summary>
    /// The first three numbers are the base colour's red, green and blue. Together the cases reach
    /// the separate terms of the formula: the first has a soft highlight and nothing else, the
    /// second full metallic with emission, and the third no smoothness, which removes the
    /// highlight, plus a flash and half alpha.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, bool, float> LitCases => new()
    {
        // base colour, metallic, smoothness, flash (_CTRL), emission keyword on, alpha
        { 0.7f, 0.3f, 0.2f, 0f, 0.2f, 0f, false, 1f },
        { 0.3f, 0.5f, 0.8f, 1f, 0.9f, 0f, true, 1f },
        { 0.8f, 0.8f, 0.3f, 0.5f, 0f, 0.6f, true, 0.5f },
    };

    /// <summary>The lit shader works out its per-draw values in the vertex stage and leaves a normal
    /// that is constant across each triangle uninterpolated: a plain box (faceted) and the same box
    /// with white vertex colours and one smooth triangle out of sight (the full program) must both
    /// show the lighting formula.</summary>
    [SkippableTheory]
    [MemberData(nameof(LitCases))]
    public void Lit_boxes_show_the_lighting_formula_whether_or_not_their_normals_are_interpolated(float r, float g, float b, float metallic, float smoothness, float flash, bool emission, float alpha)
    {
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        var light = new Color(0.5f, 0.45f, 0.4f);
        var ambient = new Color(0.2f, 0.25f, 0.3f);
        var glow = new Color(0.1f, 0.05f, 0.2f);
        // The shader multiplies these three colours together. None of them is plain white, so
        // leaving one out would change the result.
        Color baseColour = new(r, g, b), brick = new(0.9f, 0.8f, 1f), own = new(0.8f, 1f, 0.9f);
        MirroredProbe? probe = null;
        Scenes.Register("lit-variant-test", () =>
        {
            RenderSettings.Fog = false;
            RenderSettings.AmbientLight = ambient;
            RenderSettings.DefaultLightColor = light;
            // The light shines along the view, so the face towards the camera takes all of it and its highlight's peak.
            RenderSettings.DefaultLightDirection = Vector3.UnitZ;
            var rt = new RenderTexture(64, 64);
            TextureCamera(rt, 60f, Color.Black);
            var m = new Material(BuiltinShaders.Lit) { Color = baseColour };
            m.SetColor("_BaseColor", own);
            m.SetColor("_BrickColor", brick);
            m.SetFloat("_Metallic", metallic);
            m.SetFloat("_Smoothness", smoothness);
            m.SetFloat("_CTRL", flash);
            m.SetFloat("_Alpha", alpha);
            m.SetColor("_EmissionColor", glow);
            // The glow colour is set in all cases but may count only with the keyword on, which
            // the first case checks by leaving it off.
            if (emission) m.EnableKeyword("_EMISSION");
            Mesh plain = Meshes.Box(1.5f);
            var full = new Mesh("Full");
            Vector3 far = new(0f, 0f, -50f);
            // The added triangle lies at z = -50, behind the camera, so it changes what kind of
            // mesh this is without covering a pixel.
            full.SetVertices([.. plain.Vertices, far, far + Vector3.UnitX, far + Vector3.UnitY]);
            // The three added normals differ from one another, so the mesh no longer has one
            // constant normal per triangle.
            full.SetNormals([.. plain.Normals, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY]);
            full.SetUVs([.. plain.Uvs, default, default, default]);
            // The colour list must match the vertex count, so it covers the box's vertices and the
            // three added ones. White leaves the shaded result as it is.
            full.SetColors(Enumerable.Repeat(Color.White, plain.VertexCount + 3).ToArray());
            int n = plain.VertexCount;
            // n is the index of the first added vertex, directly after the box's own.
            full.SetTriangles([.. plain.GetTriangles(), n, n + 1, n + 2]);
            // Both boxes use the same material, so a difference between the samples can come only
            // from their meshes.
            foreach ((float x, Mesh mesh) in new[] { (-1.1f, plain), (1.1f, full) })
            {
                var so = new SceneObject("Box");
                so.Transform.Position = new Vector3(x, 0f, 5f);
                so.AddComponent<MeshFilter>().SharedMesh = mesh;
                so.AddComponent<MeshRenderer>().SharedMaterial = m;
            }
            probe = new SceneObject("Probe").AddComponent<MirroredProbe>();
            probe.Target = rt;
        });
        Play("lit-variant-test");
        Assert.NotNull(probe);
        // The pixel's point on the face 4.25 away (the camera at the origin), and the highlight's
        // angle there: the light and the view both along the axis, the half vector lies between.
        float t = MathF.Tan(30f * MathF.PI / 180f), ndc = 48.5f / 64f * 2f - 1f;
        // Column 48 has its centre at 48.5 / 64 * 2 - 1 = 0.516 across the view. Times tan 30° and
        // the distance 4.25 this gives x of about 1.27, inside the right box's face from 0.35 to
        // 1.85.
        Vector3 point = new Vector3(ndc * t, (32.5f / 64f * 2f - 1f) * t, 1f) * 4.25f;
        // Adds the direction to the eye, -point, and the direction to the light, which is -z
        // because the light shines along +z.
        Vector3 half = Vector3.Normalize(Vector3.Normalize(-point) - Vector3.UnitZ);
        // The exponent grows with smoothness and narrows the highlight: 0 gives 4, 0.2 gives 22.4
        // and 0.9 gives 86.8.
        float highlight = MathF.Pow(Vector3.Dot(-Vector3.UnitZ, half), 4f + 92f * smoothness);
        Vector4 albedo = baseColour.ToVector4() * own.ToVector4() * brick.ToVector4();
        Vector3 lightRgb = new(light.R, light.G, light.B);
        // The face looks straight at the light, so the light's full colour adds to the ambient
        // one. Full metallic halves the highlight through the factor 1 - 0.5 * metallic.
        Vector3 rgb = new Vector3(albedo.X, albedo.Y, albedo.Z) * (new Vector3(ambient.R, ambient.G, ambient.B) + lightRgb)
            + lightRgb * highlight * smoothness * 0.6f * (1f - 0.5f * metallic)
            + (emission ? new Vector3(glow.R, glow.G, glow.B) : Vector3.Zero);
        // The flash mixes towards white by at most 0.8. A flash of 0.6 gives k = 0.48, so 0.52 of
        // the lit colour remains and 0.48 is added. Clamping comes last, as the texture cannot
        // hold values above 1.
        float k = Math.Clamp(flash, 0f, 1f) * 0.8f;
        rgb = Vector3.Clamp(rgb * (1f - k) + new Vector3(k), Vector3.Zero, Vector3.One);
        var expected = new Vector4(rgb, albedo.W * alpha);
        foreach ((string which, Color seen) in new[] { ("plain", probe!.Left), ("full", probe.Right) })
            Assert.True(Vector4.Distance(seen.ToVector4(), expected) < 0.02f, $"{which} box shows {seen}, {expected} expected");
        // The two boxes are held closer to each other than to the formula: within 1.5 colour
        // levels, where the formula allows 0.02, about 5 levels.
        Assert.True(Vector4.Distance(probe.Left.ToVector4(), probe.Right.ToVector4()) < 1.5f / 255f, $"the plain box shows {probe.Left}, the full program {probe.Right}");
    }

    /// <summary>
    /// Records whether a sky was drawn as well as how four points in the middle column look.
    /// Recording is on from the fourth update to the sixth, so the list read at the sixth describes
    /// a frame that was recorded in full.
    /// </summary>
    sealed class SkyProbe : Behaviour
    {
        public RenderTexture? Target;
        public Color Top, BelowHorizon, Middle, Bottom;
        public bool SkyDrawn;
        int _frames;
        protected override void Update()
        {
            _frames++;
            if (_frames == 4) RenderStats.RecordDraws = true;
            if (_frames != 6 || Target is null) return;
            // The name is the one TextureCamera gives its object, so a sky drawn for the screen's
            // own camera does not count.
            SkyDrawn = RenderStats.LastFrameDraws.Any(d => d.What == "sky" && d.Camera == "Camera");
            // The switch is static, so it is turned off again to keep later frames and tests from
            // recording.
            RenderStats.RecordDraws = false;
            Target.ReadPixels();
            Top = Target.GetPixel(32, 62);
            // Rows count from the bottom. Row 38 looks about 6.7° above the view's axis, so with
            // the camera pitched 10° down it looks about 3.3° below the horizon.
            BelowHorizon = Target.GetPixel(32, 38);
            Middle = Target.GetPixel(32, 32);
            Bottom = Target.GetPixel(32, 1);
        }
    }

    /// <summary>
    /// From height 2 the row 3.3° below the horizon would meet the ground about 35 away, past the
    /// far plane at 20, so sky shows. The middle, 10° down, meets it at about 11: ground on the
    /// large plane, but sky on the small one, which ends at z = 6. The bottom row, about 39° down,
    /// meets it near 2.5, on both.
    /// </summary>
    public static TheoryData<float, float, float, string> SkyCases => new()
    {
        // camera height, pitch down (degrees), ground size; what the top, 3° below the horizon, the
        // middle and the bottom of the view show (the far plane 20 away)
        { 2f, 10f, 400f, "sky sky ground ground" },       // the ground reaches past the far plane
        { 2f, 10f, 8f, "sky sky sky ground" },            // its far edge is in view
        { -2f, -10f, 400f, "sky sky sky sky" },           // seen from below, it is not drawn
        { 5f, 90f, 400f, "ground ground ground ground" }, // it fills the view: no sky drawn
    };

    /// <summary>The sky is drawn only where an opaque ground plane may leave it showing: above the
    /// plane's far edge or the far plane, everywhere when the plane is seen from behind, and not at
    /// all when the plane fills the view.</summary>
    [SkippableTheory]
    [MemberData(nameof(SkyCases))]
    public void The_sky_shows_wherever_the_ground_leaves_the_view_open_and_is_not_drawn_where_the_ground_fills_it(float height, float pitch, float size, string seen)
    {
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        SkyProbe? probe = null;
        Scenes.Register("sky-cover-test", () =>
        {
            RenderSettings.Fog = false;
            // Three different sky colours, none of them the ground's green, let the pixels be told
            // apart. Fog is off so that it cannot tint them.
            RenderSettings.SkyTopColor = Color.Blue;
            RenderSettings.SkyHorizonColor = Color.White;
            RenderSettings.SkyGroundColor = Color.Red;
            var rt = new RenderTexture(64, 64);
            // No background is passed, because the next line picks a sky clear in place of a plain
            // colour.
            Camera cam = TextureCamera(rt, 60f);
            cam.ClearFlags = CameraClearFlags.Skybox;
            cam.FarClipPlane = 20f;
            cam.Transform.Position = new Vector3(0f, height, 0f);
            cam.Transform.Rotation = Quat.Euler(pitch, 0f, 0f);
            var ground = new SceneObject("Ground");
            // Centred at z = 2, the plane of size 8 reaches from z = -2 to 6, and the camera
            // stands above it at z = 0.
            ground.Transform.Position = new Vector3(0f, 0f, 2f);
            ground.AddComponent<MeshFilter>().SharedMesh = Meshes.Plane(size, size, 4);
            ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = Color.Green };
            probe = new SceneObject("Probe").AddComponent<SkyProbe>();
            probe.Target = rt;
        });
        Play("sky-cover-test");
        Assert.NotNull(probe);
        // The sky's gradient, never the horizon colour the view is cleared to, nor the ground's green.
        static string Of(Color c) => c == Color.Green ? "ground" : c != Color.White && c.G < 0.95f && (c.B > c.G || c.R > c.G) ? "sky" : c.ToString();
        Assert.Equal(seen, $"{Of(probe!.Top)} {Of(probe.BelowHorizon)} {Of(probe.Middle)} {Of(probe.Bottom)}");
        // Pixels alone cannot tell a sky hidden behind the ground from one never drawn. The record
        // can, so the case without visible sky must also have no sky draw.
        Assert.Equal(seen.Contains("sky", StringComparison.Ordinal), probe.SkyDrawn);
    }

    /// <summary>
    /// Reads twelve pixels, three rows on each of four boxes, and keeps the draw records and call
    /// count of one recorded frame. Recording starts two updates before the reading.
    /// </summary>
    sealed class RowProbe : Behaviour
    {
        public RenderTexture? Target;
        public readonly List<(int X, int Y, Color Seen)> Pixels = new();
        public IReadOnlyList<DrawRecord> Draws = [];
        public int Calls;
        int _frames;
        protected override void Update()
        {
            _frames++;
            if (_frames == 4) RenderStats.RecordDraws = true;
            if (_frames != 6 || Target is null) return;
            // Copied into an array, so the result stays as it is when later frames are recorded.
            Draws = RenderStats.LastFrameDraws.ToArray();
            Calls = RenderStats.LastFrameDrawCalls;
            RenderStats.RecordDraws = false;
            Target.ReadPixels();
            // The boxes at x = -2.1, -0.7, 0.7 and 2.1 appear around columns 6, 23, 40 and 58 and
            // are about 11 pixels wide, so each of these columns falls on its own box.
            foreach (int x in new[] { 9, 23, 41, 55 })
                foreach (int y in new[] { 25, 32, 39 })
                    Pixels.Add((x, y, Target.GetPixel(x, y)));
        }
    }

    [SkippableFact]
    public void Tinted_copies_and_meshes_drawn_as_a_scaled_shape_look_as_their_plain_selves_and_each_draw_is_named()
    {
        Skip.If(WindowHost.DisplayProblem is not null, WindowHost.DisplayProblem + " (run the tests under xvfb-run to include this one)");
        RowProbe? probe = null;
        Scenes.Register("tint-test", () =>
        {
            var rt = new RenderTexture(64, 64);
            // Blue is used by none of the boxes, so a blue sample below means that a box was
            // missed or not drawn.
            TextureCamera(rt, 60f, Color.Blue);
            void Box(float x, Mesh mesh, Material m)
            {
                var so = new SceneObject("Box");
                so.Transform.Position = new Vector3(x, 0f, 5f);
                so.AddComponent<MeshFilter>().SharedMesh = mesh;
                so.AddComponent<MeshRenderer>().SharedMaterial = m;
            }
            var size = new Vector3(0.9f, 1.8f, 0.9f);
            var white = new Material(BuiltinShaders.Unlit, "White");
            var orange = new Color(0.9f, 0.5f, 0.2f);
            // Left pair: a plain coloured material, then a tinted copy of a white one.
            Box(-2.1f, Meshes.Box(size), new Material(BuiltinShaders.Unlit) { Color = orange });
            // Makes a copy of the white material that carries the colour as a tint. It must look
            // exactly like the plain orange material beside it.
            Box(-0.7f, Meshes.Box(size), Material.Tinted(white, orange));
            // Right pair: a shaded box at its own size, then the same drawn as a white unit box scaled and tinted.
            var shade = Color.FromBytes(150, 200, 100);
            Box(0.7f, Meshes.Combine([new CombineInstance(Meshes.Box(size), Matrix4x4.Identity, shade)]), white);
            Mesh sized = Meshes.Combine([new CombineInstance(Meshes.Box(size), Matrix4x4.Identity, shade)]);
            // Tells the renderer to draw this mesh as a unit box scaled to the same size and
            // tinted with the same shade. The mesh's own vertices still describe the full box, so
            // the picture must not change.
            sized.DrawAs(Meshes.Box(1f), size, shade);
            Box(2.1f, sized, white);
            probe = new SceneObject("Probe").AddComponent<RowProbe>();
            probe.Target = rt;
        });
        Play("tint-test");
        Assert.NotNull(probe);
        // Rows 25 and 39 lie inside the tall boxes but outside what a unit box would cover.
        foreach ((int a, int b) in new[] { (9, 23), (41, 55) })
            foreach (int y in new[] { 25, 32, 39 })
            {
                // Single fails if a pixel is missing or was recorded twice, so a change to the
                // probe's grid cannot pass unnoticed.
                Color plain = probe!.Pixels.Single(p => p.X == a && p.Y == y).Seen, other = probe.Pixels.Single(p => p.X == b && p.Y == y).Seen;
                Assert.NotEqual(Color.Blue, plain);
                Assert.Equal(plain, other);
            }
        // The records must account for the frame's whole call count, with no draw left unnamed.
        Assert.Equal(probe!.Calls, probe.Draws.Sum(d => d.Calls));
        string[] named = probe.Draws.Select(d => $"{d.Pass} {d.Camera}: {d.What}").ToArray();
        // Four boxes in the camera's opaque pass make four draws, none of them merged.
        Assert.Equal(4, named.Count(n => n.StartsWith("opaque Camera: ", StringComparison.Ordinal)));
        // The tinted copy draws as the white material; the scaled mesh as the unit box.
        Assert.Equal(3, named.Count(n => n.StartsWith("opaque Camera: ", StringComparison.Ordinal) && n.EndsWith(" with White", StringComparison.Ordinal)));
        Assert.Contains("opaque Camera: Box with White", named);
    }

    /// <summary>Adds copies of a box after the first frames, then reads the picture back.</summary>
    sealed class GrowingRows : Behaviour
    {
        public RenderTexture? Target;
        public Action? Grow;
        public readonly Dictionary<(int X, int Y), Color> Seen = new();
        public IReadOnlyList<DrawRecord> Draws = [];
        public (int X, int Y)[] Probes = [];
        int _frames;
        protected override void Update()
        {
            _frames++;
            // The copies are added after two frames have been drawn, so the drawing code first
            // meets a small batch and then has to cope with a much larger one.
            if (_frames == 3) Grow?.Invoke();
            if (_frames == 5) RenderStats.RecordDraws = true;
            // Update 5 turns recording on and update 7 reads, which leaves room for a fully
            // recorded frame containing the added boxes.
            if (_frames != 7 || Target is null) return;
            Draws = RenderStats.LastFrameDraws.ToArray();
            RenderStats.RecordDraws = false;
            Target.ReadPixels();
            foreach ((int x, int y) in Probes) Seen[(x, y)] = Target.GetPixel(x, y);
        }
    }

    [SkippableFact]
    public void Batches_keep_their_own_program_texture_matrices_and_every_copy_when_other_programs_draw_between_them_and_their_count_outgrows_the_buffer()
    {
        Skip.If(WindowHost.DisplayProblem is not null, WindowHost.DisplayProblem + " (run the tests under xvfb-run to include this one)");
        GrowingRows? probe = null;
        // 11.08 pixels a unit at 5 in front of a 60 degree camera on 64 pixels.
        static (int, int) Pixel(float x, float y) => ((int)MathF.Round(32 + x * 11.08f), (int)MathF.Round(32 + y * 11.08f));
        // Six columns by four rows make 24 places for red boxes. The rows leave y = 0 free for the
        // blue and green boxes and the sphere.
        float[] columns = [-2.0f, -1.2f, -0.4f, 0.4f, 1.2f, 2.0f], rows = [-2.0f, -1.4f, 1.4f, 2.0f];
        Scenes.Register("kept-bindings-test", () =>
        {
            var rt = new RenderTexture(64, 64);
            TextureCamera(rt, 60f, Color.Black);
            // Only the texture's camera draws the scene, so nothing else sends these programs other matrices.
            foreach (Camera c in Camera.AllCameras)
                if (c.TargetTexture is null) c.CullingMask = 0;
            Texture Plain(Color c)
            {
                var t = new Texture(2, 2);
                // i counts through the four pixels: i % 2 is the column and i / 2 the row, which
                // gives (0,0), (1,0), (0,1) and (1,1).
                for (int i = 0; i < 4; i++) t.SetPixel(i % 2, i / 2, c);
                return t;
            }
            void Place(Mesh mesh, Material m, float x, float y)
            {
                var so = new SceneObject("Shape");
                so.Transform.Position = new Vector3(x, y, 5f);
                so.AddComponent<MeshFilter>().SharedMesh = mesh;
                so.AddComponent<MeshRenderer>().SharedMaterial = m;
            }
            Mesh box = Meshes.Box(0.45f);
            // Same program, other textures, with another shader drawn between them (the queues set the order).
            var red = new Material(BuiltinShaders.Unlit, "Red") { MainTexture = Plain(Color.Red), RenderQueue = 2000 };
            var blue = new Material(BuiltinShaders.Lit, "Blue") { MainTexture = Plain(Color.Blue), RenderQueue = 2001 };
            var green = new Material(BuiltinShaders.Unlit, "Green") { MainTexture = Plain(Color.Green), RenderQueue = 2002 };
            // Two red copies first; then twenty-four, more than the first frames' buffer holds.
            Place(box, red, columns[0], rows[0]);
            Place(box, red, columns[1], rows[0]);
            foreach (float x in new[] { -1.8f, -1.0f }) Place(box, blue, x, 0f);
            foreach (float x in new[] { 1.0f, 1.8f }) Place(box, green, x, 0f);
            // A single sphere and a line of the same material: Raylib's batch draws the line with the
            // sphere's program and its own matrices every frame.
            var white = new Material(BuiltinShaders.Unlit, "White");
            Place(Meshes.Sphere(0.3f), white, 0f, 0f);
            var line = new SceneObject("Line").AddComponent<LineRenderer>();
            line.SharedMaterial = white;
            line.SetPositions([new Vector3(-2.5f, 0.7f, 5f), new Vector3(2.5f, 0.7f, 5f)]);
            probe = new SceneObject("Probe").AddComponent<GrowingRows>();
            probe.Target = rt;
            // Adds red boxes in the places still empty. The two in the first row were placed at
            // the start, so 22 are added to make 24; placing those two again would spoil the
            // instance count checked at the end.
            probe.Grow = () =>
            {
                foreach (float y in rows)
                    foreach (float x in columns)
                        if (y != rows[0] || (x != columns[0] && x != columns[1])) Place(box, red, x, y);
            };
            // The probes go through Pixel, just as the lookups after the run do, so that both
            // round to the same keys.
            var probes = new List<(int, int)> { Pixel(0f, 0f), Pixel(-1.8f, 0f), Pixel(-1.0f, 0f), Pixel(1.0f, 0f), Pixel(1.8f, 0f) };
            foreach (float y in rows)
                foreach (float x in columns) probes.Add(Pixel(x, y));
            probe.Probes = probes.ToArray();
        });
        Play("kept-bindings-test");
        Assert.NotNull(probe);
        // A place that was not among the probes has no entry in the dictionary and would throw
        // here.
        Color At(float x, float y) => probe!.Seen[Pixel(x, y)];
        Color sphere = At(0f, 0f);
        Assert.True(sphere.R > 0.9f && sphere.G > 0.9f && sphere.B > 0.9f, $"sphere {sphere}");
        foreach (float x in new[] { -1.8f, -1.0f })
        {
            Color c = At(x, 0f);
            // The blue box is lit, so its exact shade depends on the light. Blue only has to lead
            // the other channels clearly, unlike the unlit boxes, which must match exactly.
            Assert.True(c.B > c.R + 0.1f && c.B > c.G + 0.1f, $"blue box at {x}: {c}");
        }
        foreach (float x in new[] { 1.0f, 1.8f }) Assert.Equal(Color.Green, At(x, 0f));
        foreach (float y in rows)
            foreach (float x in columns) Assert.Equal(Color.Red, At(x, y));
        // All 24 red boxes must arrive as one call with 24 instances. Correct pixels alone would
        // also pass if the batch had been split.
        Assert.Contains(probe!.Draws, d => d.What == "Box with Red" && d.Calls == 1 && d.Instances == columns.Length * rows.Length);
    }

    /// <summary>
    /// Turns the elbow by 3 degrees more each frame, so the skinned mesh has a new shape every
    /// time, and notes how many meshes the GPU holds at that moment.
    /// </summary>
    sealed class Bender : Behaviour
    {
        public Transform? Elbow;
        public readonly List<int> GpuMeshes = new();
        protected override void Update()
        {
            Elbow!.LocalRotation = Quat.Euler(0f, 0f, Time.FrameCount * 3f);
            GpuMeshes.Add(GpuResources.MeshCount);
        }
    }

    [SkippableFact]
    public void A_skinned_mesh_bending_every_frame_keeps_one_gpu_copy()
    {
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        Bender? bender = null;
        Scenes.Register("skinned-window-test", () =>
        {
            new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0f, 1f, -6f);
            var root = new SceneObject("Arm");
            Transform shoulder = new SceneObject("Shoulder", root.Transform).Transform;
            Transform elbow = new SceneObject("Elbow", shoulder).Transform;
            elbow.LocalPosition = new Vector3(0f, 1f, 0f);
            SkinnedMeshRenderer skin = root.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMaterial = new Material(BuiltinShaders.Lit);
            Mesh Part(float y) => Meshes.Combine([new CombineInstance(Meshes.Box(0.5f), Matrix4x4.CreateTranslation(0f, y, 0f))]);
            // Each part is bound to one bone in the rest pose, so turning the elbow moves the
            // upper box and leaves the lower one still.
            skin.Build([(Part(0.5f), shoulder), (Part(1.5f), elbow)]);
            bender = root.AddComponent<Bender>();
            bender.Elbow = elbow;
        });
        Play("skinned-window-test", 80);
        Assert.NotNull(bender);
        List<int> counts = bender!.GpuMeshes;
        Assert.True(counts.Count >= 60);
        // Index 10 is taken as the base so that meshes created while the scene starts up do not
        // count. One more is allowed. A new GPU mesh per bend would add dozens over the remaining
        // frames.
        Assert.True(counts[^1] <= counts[10] + 1, $"GPU meshes grew from {counts[10]} to {counts[^1]} while the arm bent");
    }

    /// <summary>Marks the box for the outline for the first frames, then lets go; a screenshot of each.</summary>
    sealed class MarkThenRelease : Behaviour
    {
        public MeshRenderer? Box;
        public string MarkedShot = "", PlainShot = "";
        int _frames;
        protected override void Update()
        {
            _frames++;
            if (_frames == 4) Screenshots.Request(MarkedShot);
            // Clears the 256 bit and keeps the other layers, so the box is still drawn but no
            // longer picked for the outline. This falls between the two screenshot requests,
            // giving one picture with the mark and one without.
            if (_frames == 5) Box!.RenderingLayerMask &= ~256u;
            if (_frames == 7) Screenshots.Request(PlainShot);
        }
    }

    [SkippableFact]
    public void Outline_IsDrawnRoundTheMarkedBox_OverTheSkyLeftBehindIt_AndTheFrameLooksTheSameWithoutIt()
    {
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        // The scene builder puts the component attached to the scene in this variable, and that
        // one receives updates. Both hold the same paths, which are used again when the pictures
        // are read.
        var probe = new MarkThenRelease { MarkedShot = Path.Combine(dir, "marked.png"), PlainShot = Path.Combine(dir, "plain.png") };
        int regionsAsked = 0;
        Scenes.Register("outline-test", () =>
        {
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.ClearFlags = CameraClearFlags.Skybox;
            cam.FieldOfView = 60f;
            var so = new SceneObject("Box");
            so.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(2f);
            MeshRenderer box = so.AddComponent<MeshRenderer>();
            box.SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = Color.Red };
            // Adds the bit that the outline feature's mask below selects, leaving the box's
            // existing layers in place.
            box.RenderingLayerMask |= 256;
            var config = new RenderConfig("Outlined");
            config.Features.Add(new MaskCompositeFeature("Outline", new Material(BuiltinShaders.OutlineComposite))
            {
                RenderingLayerMask = 256,
                CollectRegions = (_, regions) =>
                {
                    // Counts the calls, so the test can tell that the feature really asked for
                    // regions. The callback fills the span and returns how many entries it used.
                    regionsAsked++;
                    regions[0] = new Vector4(0.25f, 0.25f, 0.75f, 0.75f);
                    return 1;
                },
            });
            RenderPipeline.Current = config;
            probe = new SceneObject("Probe").AddComponent<MarkThenRelease>();
            probe.Box = box;
            probe.MarkedShot = Path.Combine(dir, "marked.png");
            probe.PlainShot = Path.Combine(dir, "plain.png");
        });
        // The host is set up here and not through Play, because Play deletes its folder and these
        // pictures must outlive the run. Nine frames leave two after the last request.
        using (var host = new WindowHost(new HostOptions { DataDir = Path.Combine(dir, "data"), Frames = 9, WindowWidth = 200, WindowHeight = 300 }))
        {
            host.Start("outline-test");
            host.Run();
        }
        // Row 150 is the middle of the 300 pixel high window, and column 100 the middle of its
        // width, so the row crosses the box at its centre.
        Color[] marked = Row(probe.MarkedShot, 150, out Color markedCorner);
        Color[] plain = Row(probe.PlainShot, 150, out Color plainCorner);
        try { Directory.Delete(dir, true); } catch (IOException) { }

        Assert.True(regionsAsked > 0);
        Assert.Equal(Color.Red, marked[100]);
        Assert.Equal(Color.Red, plain[100]);
        // Right of the box: two or so black outline pixels in the marked frame, sky straight away in the plain one.
        int edge = Array.FindIndex(plain, 100, c => c != Color.Red);
        // The front face is 9 away, where half the view's height of 150 pixels covers about 5.2
        // units. The box's half width of 1 is thus about 29 pixels, which puts its right edge near
        // column 129.
        Assert.InRange(edge, 110, 150);
        Assert.Equal(Color.Black, marked[edge]);
        Assert.NotEqual(Color.Black, plain[edge]);
        // Ten pixels past the edge the outline has ended, so the sky there must be the same in
        // both pictures.
        Assert.Equal(plain[edge + 10], marked[edge + 10]);
        // A black corner would mean that the sky was lost, and two black corners would still be
        // equal, so this is checked separately.
        Assert.NotEqual(Color.Black, plainCorner);
        Assert.Equal(plainCorner, markedCorner);
    }

    /// <summary>
    /// Lets the camera cover the whole window for three updates, then gives it a new area and clear
    /// mode, and asks for a screenshot two updates later. Colours left over from the early frames
    /// would show wherever the window was not cleared again.
    /// </summary>
    sealed class ShrinkThenShoot : Behaviour
    {
        public Camera? Camera;
        public RectF Rect;
        public CameraClearFlags Clear;
        public string Shot = "";
        int _frames;
        protected override void Update()
        {
            _frames++;
            if (_frames == 4) (Camera!.Rect, Camera.ClearFlags) = (Rect, Clear);
            if (_frames == 6) Screenshots.Request(Shot);
        }
    }

    /// <summary>
    /// A half-width camera leaves the right side to the window's clear. A depth clear writes no
    /// colour, so even a full-width camera leaves the window's clear showing behind the box. A
    /// full-width solid clear covers everything. The solid cases run with and without the outline,
    /// since that takes another path to the screen.
    /// </summary>
    public static TheoryData<bool, CameraClearFlags, bool, bool> WindowClearCases => new()
    {
        // outlined (the frame copied to the screen), the camera's clear, half the screen, the right side shows the window's clear
        { false, CameraClearFlags.SolidColor, true, true },
        { true, CameraClearFlags.SolidColor, true, true },
        { false, CameraClearFlags.Depth, false, true },
        { false, CameraClearFlags.SolidColor, false, false },
        { true, CameraClearFlags.SolidColor, false, false },
    };

    [SkippableTheory]
    [MemberData(nameof(WindowClearCases))]
    public void The_window_is_cleared_wherever_the_screen_camera_leaves_pixels_unwritten_after_frames_that_covered_it_all(bool outlined, CameraClearFlags clear, bool half, bool windowClearShows)
    {
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "shot.png");
        Color background = Color.FromBytes(40, 90, 200);
        Scenes.Register("window-clear-test", () =>
        {
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = background;
            var so = new SceneObject("Box");
            so.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(1f);
            MeshRenderer box = so.AddComponent<MeshRenderer>();
            box.SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = Color.Red };
            var config = new RenderConfig("Window clear");
            if (outlined)
            {
                box.RenderingLayerMask |= 256;
                // Adding this feature makes the frame go through a copy to the screen. The box
                // must carry the same 256 bit to be outlined.
                config.Features.Add(new MaskCompositeFeature("Outline", new Material(BuiltinShaders.OutlineComposite)) { RenderingLayerMask = 256 });
            }
            RenderPipeline.Current = config;
            ShrinkThenShoot probe = new SceneObject("Probe").AddComponent<ShrinkThenShoot>();
            probe.Camera = cam;
            probe.Shot = shot;
            // The first frames cover the whole screen in the background colour.
            probe.Rect = half ? new RectF(0, 0, 0.5f, 1) : new RectF(0, 0, 1, 1);
            probe.Clear = clear;
        });
        using (var host = new WindowHost(new HostOptions { DataDir = Path.Combine(dir, "data"), Frames = 8, WindowWidth = 200, WindowHeight = 300 }))
        {
            host.Start("window-clear-test");
            host.Run();
        }
        // Row 40 is near the top, away from the box in the middle, so the samples see nothing but
        // cleared pixels.
        Color[] row = Row(shot, 40, out _);
        try { Directory.Delete(dir, true); } catch (IOException) { }

        // Columns 190 and 10 lie on either side of the middle at 100, where the half-width view
        // ends.
        Color right = row[190], left = row[10];
        Assert.Equal(windowClearShows ? WindowHost.ClearColor : background, right);
        // The left side always belongs to the camera's area, so it shows the camera's colour after
        // a solid clear and the window's after a depth clear.
        Assert.Equal(clear == CameraClearFlags.SolidColor ? background : WindowHost.ClearColor, left);
    }

    /// <summary>One row of a screenshot (top-down rows) and its top-left pixel.</summary>
    static Color[] Row(string png, int y, out Color corner)
    {
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            // A file that cannot be loaded gives an image of width 0 and no exception, so this
            // check names the path before any pixel is read.
            Assert.True(image.Width > 0, $"{png} could not be read");
            static Color Of(Raylib_cs.Color c) => Color.FromBytes(c.R, c.G, c.B, c.A);
            corner = Of(Raylib_cs.Raylib.GetImageColor(image, 0, 0));
            var row = new Color[image.Width];
            for (int x = 0; x < row.Length; x++) row[x] = Of(Raylib_cs.Raylib.GetImageColor(image, x, y));
            return row;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
