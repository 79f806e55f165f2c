/*
 * Measures drawing the same field of blocks in two ways. RenderingSubmitBenchmark calls
 * DrawList.Build itself in a headless host, first with the blocks at rest and then with all of
 * them moved. RenderingFpsBenchmark opens a window and lets the host run its own loop, while
 * DrawProbe, hooked into the world as three systems, takes time stamps around the draw phase. Both
 * register BlockField.Build as their scene, so a change to the field shifts the results of both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Bench;

/// <summary>The scene both rendering benchmarks use: 4,000 blocks over 8 shared materials, in view.</summary>
static class BlockField
{
    public const int Blocks = 4000;
    public const int MaterialCount = 8;

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FarClipPlane = 400f;
        cam.Transform.Position = new Vector3(0f, 30f, -70f);
        cam.Transform.LookAt(new Vector3(0f, 4f, 10f));
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        RenderSettings.Fog = true;

        // One mesh and eight materials are shared by all the blocks, which is what lets thousands
        // of renderers fall into few batches.
        Mesh box = Meshes.Box(new Vector3(0.9f, 0.45f, 0.9f));
        var materials = new Material[MaterialCount];
        for (int i = 0; i < MaterialCount; i++)
            materials[i] = new Material(BuiltinShaders.Lit, $"Team {i}") { Color = Color.FromVector4(new Vector4(Mathx.HsvToRgb(i / (float)MaterialCount, 0.7f, 0.9f), 1f)) };
        for (int i = 0; i < Blocks; i++)
        {
            // Counts x fastest, then z, then y, giving ten layers of 20 × 20. Block 1234 has x =
            // 14, z = 1, y = 3, so it stands at (-8, 1.5, -4) with material 18 % 8 = 2. Rows with
            // z of 10 or more move 24 to the right and form a second castle.
            int x = i % 20, z = i / 20 % 20, y = i / 400;
            var so = new SceneObject("Block");
            so.Transform.Position = new Vector3((x - 10) * 1f + (z / 10) * 24f - 12f, y * 0.5f, (z % 10 - 5) * 1f);
            so.AddComponent<MeshFilter>().SharedMesh = box;
            so.AddComponent<MeshRenderer>().SharedMaterial = materials[(x + z + y) % MaterialCount];
        }
    }
}

/// <summary>CPU cost of turning 4,000 block renderers into draw batches for one camera (no GPU needed).</summary>
public sealed class RenderingSubmitBenchmark : IBenchmark
{
    public string Name => "RenderingSubmit";

    public void Run()
    {
        Log.EchoToConsole = false;
        using var folder = new BenchFolder();
        string dir = folder.Path;
        Scenes.Register("bench-blocks", BlockField.Build);
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir });
        host.Start("bench-blocks");
        host.RunFrames(2);
        RenderSystem sys = RenderSystem.Current;
        Camera cam = Camera.Main!;
        var list = new DrawList();
        int frame = 0;
        // Each build gets a new frame number, and the second measurement continues the same count,
        // so no number is used twice.
        double[] still = Measure.Samples(200, 300, () => list.Build(sys.Renderers, CameraView.Of(cam), ++frame));
        Console.WriteLine($"{list.DrawnRenderers} renderers in {list.Batches.Count} batches ({list.InstanceCount} instances)");
        Measure.Report("submit, blocks at rest", still);

        Transform[] moving = sys.Renderers.Select(r => r.Transform).ToArray();
        double[] allMoving = Measure.Samples(20, 200, () =>
        {
            frame++;
            // The step is tiny on purpose of the view: 220 calls lift a block by only 0.022, so
            // the camera sees practically the same field throughout.
            foreach (Transform t in moving) t.Position += new Vector3(0f, 0.0001f, 0f);
            list.Build(sys.Renderers, CameraView.Of(cam), frame);
        });
        Measure.Report("submit, every block moved (moves included)", allMoving);
        host.Shutdown();
    }
}

/// <summary>Frames per second of the block field in a window (run under a virtual screen:
/// xvfb-run -a dotnet run -c Release --project bench -- RenderingFps).</summary>
public sealed class RenderingFpsBenchmark : IBenchmark
{
    public string Name => "RenderingFps";

    public void Run()
    {
        // DISPLAY is only required where the system is neither Windows nor macOS.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        Log.EchoToConsole = false;
        using var folder = new BenchFolder();
        string dir = folder.Path;
        Scenes.Register("bench-blocks", BlockField.Build);
        // The frame count must exceed the warm-up, or nothing is timed. These values leave 340
        // frames.
        const int frames = 400, warmup = 60;
        var probe = new DrawProbe(warmup);
        using var host = new WindowHost(new HostOptions { DataDir = dir, Frames = frames, Uncapped = true });
        host.Start("bench-blocks");
        host.World.AddSystem(probe.Before);
        host.World.AddSystem(probe.After);
        host.World.AddSystem(probe.End);
        host.Run();
        // Time since the first stamp less time since the last one gives the span between them, so
        // closing down after the final frame is not counted.
        double seconds = Stopwatch.GetElapsedTime(probe.FirstTimed).TotalSeconds - probe.AfterLast;
        int timed = probe.Frames;
        double[] draw = probe.DrawMs.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{timed} frames in {seconds:F2} s: {timed / seconds:F1} frames per second ({Screen.Width}x{Screen.Height}, {BlockField.Blocks} blocks, {BlockField.MaterialCount} materials, {probe.DrawCalls} draw calls a frame)"));
        Measure.Report("draw phase (CPU side of all GPU calls)", draw);
    }

    /// <summary>
    /// Its hooks rely on their order: -1 starts the clock, 1 stops it, and the systems ordered
    /// between them are what DrawMs measures.
    /// </summary>
    sealed class DrawProbe(int warmup)
    {
        public readonly List<double> DrawMs = new();
        public long FirstTimed;
        public int Frames, DrawCalls;
        public double AfterLast => Stopwatch.GetElapsedTime(_last).TotalSeconds;
        long _last;
        long _start;
        int _seen;
        public IEngineSystem Before => new Hook(-1, () => _start = Stopwatch.GetTimestamp());
        public IEngineSystem After => new Hook(1, () =>
        {
            _seen++;
            // The stamp is taken at the end of the last warm-up frame, so frames 61 to 400 make
            // 340 whole intervals for 340 counted frames.
            if (_seen == warmup) FirstTimed = Stopwatch.GetTimestamp();
            if (_seen <= warmup) return;
            Frames++;
            DrawMs.Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
            _last = Stopwatch.GetTimestamp();
        });
        public IEngineSystem End => new Hook(2, () => { }, () =>
        {
            // Overwritten every timed frame, so the report shows the last frame's draw calls, not
            // a mean.
            if (_seen > warmup) DrawCalls = RenderSystem.Current.LastDrawCalls;
        });
    }

    /// <summary>
    /// Turns delegates into an engine system; without a frameEnd delegate, FrameEnd does nothing.
    /// </summary>
    sealed class Hook(int order, Action draw, Action? frameEnd = null) : IEngineSystem
    {
        public int Order => order;
        public void Draw() => draw();
        public void FrameEnd() => frameEnd?.Invoke();
    }
}
