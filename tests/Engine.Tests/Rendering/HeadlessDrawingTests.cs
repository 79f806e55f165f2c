/*
 * Runs the engine without a window and checks two things: drawing never reaches the native Raylib
 * library, and render textures still hold usable pixels in CPU memory. BuildBusyScene fills one
 * scene with cameras, renderers, particles, post-processing features, a blit and a screenshot
 * request, so that a single run crosses many drawing paths. The first test compares the RaylibGate
 * entry count and the process's loaded libraries from before and after that run. The second
 * writes, blits and reads textures directly, with no scene of its own.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Rendering.Gpu;

namespace Bastionfray.Engine.Tests.Rendering;

public sealed class HeadlessDrawingTests
{
    /// <summary>
    /// Linux lists the files mapped into the process in this text, so a loaded native library shows
    /// up there by name. The answer is false where the list does not exist.
    /// </summary>
    static bool RaylibLoaded() =>
        File.Exists("/proc/self/maps") && File.ReadAllText("/proc/self/maps").Contains("libraylib", StringComparison.Ordinal);

    /// <summary>Everything the drawing engine offers, in use at once.</summary>
    static void BuildBusyScene()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>();
        var vcam = new SceneObject("Vcam").AddComponent<VirtualCamera>();
        vcam.SceneObject.AddComponent<ImpulseListener>();
        new SceneObject("Shaker").AddComponent<ImpulseSource>().GenerateImpulse();

        var preview = new RenderTexture(32, 32);
        var second = new SceneObject("Preview Camera").AddComponent<Camera>();
        second.TargetTexture = preview;

        var block = new SceneObject("Block");
        block.Transform.Position = new Vector3(0, 0, 5);
        block.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(1f);
        var renderer = block.AddComponent<MeshRenderer>();
        // The preview texture is both the second camera's target and this material's texture, so a
        // drawn result feeds another draw.
        renderer.SharedMaterial = new Material(BuiltinShaders.Lit) { MainTexture = preview };
        renderer.AddMaterial(new Material(BuiltinShaders.LitTransparent));
        renderer.RenderingLayerMask = 257;

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0, 1, 5), new Vector3(1, 0, 9)]);
        new SceneObject("Label").AddComponent<WorldText>().Text = "Label";
        new SceneObject("Sprite").AddComponent<SpriteRenderer>().Sprite = Sprite.White;
        new SceneObject("Burst").AddComponent<ParticleSystem>().Emit(20);
        new SceneObject("Billboard").AddComponent<Billboard>();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red, 1f);

        var config = new RenderConfig("Busy");
        config.Features.Add(new MaskCompositeFeature("Outline", new Material(BuiltinShaders.OutlineComposite)));
        config.Features.Add(new FullScreenPassFeature("Tint", new Material(BuiltinShaders.ScreenTint)));
        RenderPipeline.Current = config;

        preview.Clear(Color.Green);
        preview.ReadPixels();
        Graphics.Blit(Texture.White, preview);
        // The request names a path that the test later expects to be absent: a headless run must
        // accept it without writing a picture.
        Screenshots.Request(s_neverWritten);
    }

    /// <summary>
    /// The process id keeps runs going on at the same time from seeing each other's file.
    /// </summary>
    static readonly string s_neverWritten = Path.Combine(Path.GetTempPath(), "bastionfray-never-written-" + Environment.ProcessId + ".png");

    [Fact]
    public void A_headless_run_makes_no_raylib_call()
    {
        // Another test in the same process may already have loaded Raylib, so the state is noted
        // first and the library check is made only if it started out unloaded.
        bool loadedBefore = RaylibLoaded();
        int entriesBefore = RaylibGate.Entries;
        using (var engine = new EngineFixture("Busy", BuildBusyScene))
        {
            engine.Frame(30);
            Assert.Empty(engine.Errors);
            // While the headless engine lives the gate must throw, and the refused attempt must
            // not raise Entries, which is compared once the engine is disposed.
            Assert.Throws<InvalidOperationException>(RaylibGate.Enter);
        }
        Assert.Equal(entriesBefore, RaylibGate.Entries);
        if (!loadedBefore) Assert.False(RaylibLoaded(), "The native Raylib library was loaded by a headless run.");
        Assert.False(File.Exists(s_neverWritten));
    }

    [Fact]
    public void Headless_render_textures_keep_their_cpu_pixels()
    {
        using var engine = new EngineFixture();
        var rt = new RenderTexture(4, 4);
        rt.Clear(Color.Blue);
        Assert.Equal(Color.Blue, rt.ReadPixels().GetPixel(3, 3));
        var source = new Texture(2, 2);
        source.SetPixel(0, 0, Color.Red);
        source.SetPixel(1, 1, Color.White);
        Graphics.Blit(source, rt);
        // Going from 2x2 to 4x4, a source pixel covers a 2x2 block: target (1, 1) comes from
        // source (0, 0) and target (2, 3) from source (1, 1), with no blending between them.
        Assert.Equal(Color.Red, rt.GetPixel(1, 1));
        Assert.Equal(Color.White, rt.GetPixel(2, 3));
    }
}
