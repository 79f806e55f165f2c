using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Bench;

/// <summary>
/// The castles scene in the window (run under a virtual screen:
/// xvfb-run -a dotnet run -c Release --project bench -- window-frame): once both castles stand and
/// a warm-up has passed, a fixed number of frames with the main-thread time of each phase (median
/// and 95th percentile), our own CPU (the frame without the graphics library's time and the swap),
/// draw calls and triangles. BASTIONFRAY_BENCH_SCENE picks another scene (timed from its first frame).
/// </summary>
public sealed class WindowFrameBench : IBenchmark
{
    const int Warmup = 60, Frames = 300;

    public string Name => "window-frame";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        Log.EchoToConsole = false;
        string scene = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_SCENE") ?? CastlesScene.Name;
        GameEntry.RegisterScenes();
        using var folder = new BenchFolder();
        var samples = new List<FrameSample>();
        var profiler = new FrameProfiler();
        profiler.FrameRecorded += s => samples.Add(s);
        using var host = new WindowHost(new HostOptions { DataDir = folder.Path, Uncapped = true });
        host.Start(scene);
        var gate = new Gate(host.World, profiler, samples, () => scene != CastlesScene.Name || SceneObject.FindFirstObjectByType<CastlesSceneDirector>() is { IsReady: true });
        host.World.AddSystem(gate);
        host.Run();
        if (samples.Count < Frames)
        {
            Console.WriteLine($"only {samples.Count} of {Frames} frames were timed (the scene never got ready?)");
            return;
        }

        FrameSample[] timed = samples.Skip(Warmup).Take(Frames).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: {timed.Length} frames after {Warmup} warm-up frames, {Screen.Width}x{Screen.Height}"));
        foreach (FramePhase phase in Enum.GetValues<FramePhase>())
            Line(phase.ToString(), timed.Select(s => s[phase]));
        Line("whole frame", timed.Select(s => s.TotalMs));
        Line("graphics library (draws, flushes, binds, uploads, blits, swap)", timed.Select(s => s.DriverMs));
        double[] own = Measure.Sorted(timed.Select(s => s.OwnMs));
        Line("our own CPU (frame without the graphics library and the swap)", own);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"target for our own CPU < 2 ms: {(Measure.Median(own) < 2 ? "OK" : "OVER")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw calls per frame: median {Measure.Median(timed.Select(s => (double)s.Draw.DrawCalls)):F0}, triangles per frame: median {Measure.Median(timed.Select(s => (double)s.Draw.Triangles)):F0}"));
    }

    static void Line(string what, IEnumerable<double> values)
    {
        double[] sorted = Measure.Sorted(values);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: median {Measure.Median(sorted):F3} ms, p95 {Measure.Percentile(sorted, 0.95):F3} ms"));
    }

    /// <summary>Switches the profiler on once the scene is ready and quits after the timed frames.</summary>
    sealed class Gate(World world, FrameProfiler profiler, List<FrameSample> samples, Func<bool> ready) : IEngineSystem
    {
        int _frames;

        public int Order => int.MaxValue;

        public void FrameEnd()
        {
            _frames++;
            if (world.Profiler is null && ready()) world.Profiler = profiler;
            if (samples.Count >= Warmup + Frames || _frames > 20_000) Application.Quit();
        }
    }
}
