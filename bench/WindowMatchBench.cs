using System.Diagnostics;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Rendering.Gpu;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.SceneSetup;
using Raylib = Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Bastionfray.Bench;

/// <summary>
/// A seeded computer-against-computer match in the window for 60 s (run under a virtual screen:
/// xvfb-run -a dotnet run -c Release --project bench -- window-match), beside the frame of an empty
/// Raylib window of the same size opened first in the same process as the floor. Reports the frame
/// rate, the frame-time tail, the worst frame around each shot's impact and each cell's collapse,
/// the main thread's own CPU per frame (the thread's clock, so time blocked in the driver or the
/// swap is not counted) and what the main thread allocates. BASTIONFRAY_OPPONENT_SEED picks the
/// match (1 when unset: it has impacts and a collapse in its first minute); BASTIONFRAY_BENCH_SECONDS shortens or lengthens the timed part.
/// BASTIONFRAY_BENCH_FROZEN=1 runs every frame as 1/60 s of game and stops the game's clock at timed
/// frame 60 (or BASTIONFRAY_BENCH_FROZEN_AT), so each run draws the same scene from there
/// (BASTIONFRAY_BENCH_SHOT=FILE.png keeps it 10 frames later, for comparing pictures before and
/// after a change); BASTIONFRAY_BENCH_PASS_TIME=1
/// waits for the graphics library after each pass and prints what each pass took.
/// </summary>
public sealed class WindowMatchBench : IBenchmark
{
    const int Warmup = 30, FloorWarmup = 60, FloorFrames = 300, FramesAfterEvent = 3, WorstListed = 12, DrawsAt = 200;
    const double TargetFrameMs = 10, TargetP99Ms = 20, TargetImpactMs = 33, TargetCollapseMs = 50, TargetCpuMs = 5, TargetDraws = 40;

    public string Name => "window-match";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 60;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED")))
            Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", "1");
        Log.EchoToConsole = false;
        GameEntry.RegisterScenes();
        bool frozen = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_FROZEN") == "1";
        var options = new HostOptions { Uncapped = true, WarmupRoot = typeof(GameEntry).Assembly, FixedFrameDelta = frozen ? 1f / 60f : 0f };
        PassTimer.On = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_PASS_TIME") == "1";

        using JitWatch? jit = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_JIT") == "1" ? new JitWatch() : null;
        using AllocWatch? allocs = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_ALLOC") == "1" ? new AllocWatch() : null;
        (double[] floorFrame, double[] floorCpu) = EmptyWindow(options.WindowWidth, options.WindowHeight);

        using var folder = new BenchFolder();
        options.DataDir = folder.Path;
        int frozenAt = int.TryParse(Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_FROZEN_AT"), out int at) && at > 0 ? at : 60;
        var gate = new Gate(seconds) { FrozenAt = frozen ? frozenAt : -1, ShotPath = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_SHOT") };
        using (var host = new WindowHost(options))
        {
            host.Start(MatchScene.ComputerName);
            gate.Attach(host.World);
            host.Run();
        }
        List<Frame> frames = gate.Frames;
        if (frames.Count < 100)
        {
            Console.WriteLine($"only {frames.Count} frames were timed (the match never started?)");
            return;
        }

        double[] frame = Measure.Sorted(frames.Select(f => f.WallMs));
        double[] cpu = Measure.Sorted(frames.Select(f => f.Sample.CpuMs));
        double frameMedian = Measure.Median(frame);
        double medianFps = 1000.0 / frameMedian;
        double draws = Measure.Median(frames.Select(f => (double)f.Sample.Draw.DrawCalls));
        double p99 = Measure.Percentile(frame, 0.99);
        (Frame? impactFrame, int impacts) = WorstAround(frames, f => f.Impact);
        (Frame? collapseFrame, int collapses) = WorstAround(frames, f => f.Collapse);
        double impactWorst = impactFrame?.WallMs ?? 0, collapseWorst = collapseFrame?.WallMs ?? 0;
        double cpuMedian = Measure.Median(cpu);
        bool cpuMeasured = FrameProfiler.MeasuresCpu;

        Console.WriteLine(F($"seed {Environment.GetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED")}, {Screen.Width}x{Screen.Height}, {frames.Count} frames in {frames.Sum(f => f.WallMs) / 1000:F1} s from the first turn{(frozen ? $", the game's clock stopped at frame {frozenAt}" : "")}; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        Console.WriteLine(F($"  floor (empty Raylib window, {FloorFrames} frames): frame median {Measure.Median(floorFrame):F3} ms (p99 {Measure.Percentile(floorFrame, 0.99):F3}), main-thread CPU median {Measure.Median(floorCpu):F3} ms"));
        Console.WriteLine(F($"  frame rate: median {medianFps:F1} fps (frame median {Measure.Median(frame):F2} ms, p95 {Measure.Percentile(frame, 0.95):F2}, p99 {p99:F2}, worst {frame[^1]:F2})"));
        Console.WriteLine(F($"  worst frame at an impact (its frame and the {FramesAfterEvent} after): {Worst(impactFrame, impacts)}"));
        Console.WriteLine(F($"  worst frame at a collapse (its frame and the {FramesAfterEvent} after): {Worst(collapseFrame, collapses)}"));
        Console.WriteLine(cpuMeasured
            ? F($"  main-thread CPU per frame: median {cpuMedian:F2} ms, p95 {Measure.Percentile(cpu, 0.95):F2} ms")
            : "  main-thread CPU per frame: not measured (no thread clock on this system)");
        Phases(frames);
        double[] alloc = Measure.Sorted(frames.Select(f => (double)f.Sample.AllocatedBytes));
        Console.WriteLine(F($"  allocated per frame: median {Measure.Median(alloc) / 1024:F2} KB, mean {alloc.Average() / 1024:F2} KB, worst {alloc[^1] / 1024:F1} KB"));
        Console.WriteLine(F($"  allocated round an impact (its frame and the {FramesAfterEvent} after): {AllocatedAround(frames, f => f.Impact)}; round a collapse: {AllocatedAround(frames, f => f.Collapse)}"));
        Console.WriteLine("  most allocating frames: " + string.Join(", ", frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f.Sample.AllocatedBytes).Take(6)
            .Select(x => F($"#{x.i} {x.f.Sample.AllocatedBytes / 1024.0:F0} KB{(Near(frames, x.i, f => f.Impact) ? " impact" : "")}{(Near(frames, x.i, f => f.Collapse) ? " collapse" : "")}"))));
        Console.WriteLine(F($"  collections: {frames.Sum(f => f.Sample.Gen0Collections)} gen0, {frames.Sum(f => f.Sample.Gen1Collections)} gen1, {frames.Sum(f => f.Sample.Gen2Collections)} gen2; longest pause in a frame {frames.Max(f => f.Sample.GcPauseMs):F2} ms"));
        Console.WriteLine("  frames with a collection: " + string.Join(", ", frames.Select((f, i) => (f, i)).Where(x => x.f.Sample.Gen0Collections + x.f.Sample.Gen1Collections + x.f.Sample.Gen2Collections > 0)
            .Select(x => F($"#{x.i} ({x.f.Sample.GcPauseMs:F1} ms, {x.f.Sample.AllocatedBytes / 1024.0:F0} KB)"))));
        FrameFigures.Print("the match's frame", frames.Select(f => f.Sample).ToArray(), Measure.Median(floorFrame), Measure.Median(floorCpu));
        Console.WriteLine(F($"  user interface: median {Measure.Median(gate.UiDraws):F0} draw calls a frame (besides the frame's)"));
        FrameFigures.PrintDraws(F($"timed frame {DrawsAt}"), gate.Namer.Draws);

        Console.WriteLine(F($"  code warm-up: {CodeWarmup.Prepared} methods, {CodeWarmup.AllocatedBytes / 1048576.0:F1} MB allocated on its threads, {(gate.WarmupDoneFrame < 0 ? "not finished" : gate.WarmupDoneFrame == 0 ? "finished before the timed part" : $"finished at timed frame {gate.WarmupDoneFrame}")}"));
        Console.WriteLine(F($"  start: host start to the first turn {gate.FirstTurnSeconds:F2} s; code warm-up done {(gate.WarmupDoneSeconds < 0 ? "never" : F($"at {gate.WarmupDoneSeconds:F2} s"))}"));
        Console.WriteLine(F($"  compiling on the main thread in the timed part: {frames.Sum(f => f.JitMs):F1} ms, {frames.Count(f => f.JitMs >= 1)} frames with 1 ms or more (worst {frames.Max(f => f.JitMs):F1} ms)"));
        if (PassTimer.On)
            Console.WriteLine("  time by pass, waiting for the graphics library after each (ms a frame, wall / main-thread CPU): "
                + string.Join(", ", PassTimer.Means().Select(p => F($"{p.Name} {p.WallMs:F2} / {p.CpuMs:F2}"))));
        WorstFrames(frames);
        if (jit is not null) CompiledInSlowFrames(frames, jit);
        if (allocs is not null) AllocatedTypes(frames, allocs);

        Console.WriteLine(F($"targets: frame median <= {TargetFrameMs} ms {Verdict(frameMedian <= TargetFrameMs)}, p99 <= {TargetP99Ms} ms {Verdict(p99 <= TargetP99Ms)}, draw calls <= {TargetDraws} {Verdict(draws <= TargetDraws)}, impact <= {TargetImpactMs} ms {Verdict(impactWorst <= TargetImpactMs)}, collapse <= {TargetCollapseMs} ms {Verdict(collapseWorst <= TargetCollapseMs)}, main-thread CPU <= {TargetCpuMs} ms {(cpuMeasured ? Verdict(cpuMedian <= TargetCpuMs) : "not measured")}"));
    }

    static void Phases(List<Frame> frames)
    {
        var parts = new List<string>();
        foreach (FramePhase phase in Enum.GetValues<FramePhase>())
            parts.Add(F($"{phase} {Measure.Median(frames.Select(f => f.Sample[phase])):F2}"));
        parts.Add(F($"graphics library {Measure.Median(frames.Select(f => f.Sample.DriverMs)):F2}"));
        parts.Add(F($"own {Measure.Median(frames.Select(f => f.Sample.OwnMs)):F2}"));
        Console.WriteLine("  phase medians (ms): " + string.Join(", ", parts));
    }

    /// <summary>The slowest frames with their phases, so a spike can be told from its neighbours.</summary>
    static void WorstFrames(List<Frame> frames)
    {
        Console.WriteLine("  slowest frames (wall ms: phases; graphics library; allocated; collection pause; compiling; marks):");
        foreach (var (f, i) in frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f.WallMs).Take(WorstListed))
        {
            var phases = string.Join(" ", Enum.GetValues<FramePhase>().Where(p => f.Sample[p] >= 1).Select(p => F($"{p} {f.Sample[p]:F1}")));
            string marks = string.Join(" ", new[] { (Near(frames, i, x => x.Impact), "impact"), (Near(frames, i, x => x.Collapse), "collapse") }.Where(m => m.Item1).Select(m => m.Item2));
            Console.WriteLine(F($"    #{i,5} {f.WallMs,6:F1}: {phases}; gl {f.Sample.DriverMs:F1}; {f.Sample.AllocatedBytes / 1024.0:F0} KB; gc {f.Sample.GcPauseMs:F1}; jit {f.JitMs:F1}; {marks}"));
        }
    }

    /// <summary>The methods compiled during the three slowest frames with compilation in them.</summary>
    static void CompiledInSlowFrames(List<Frame> frames, JitWatch jit)
    {
        var compiled = jit.Compiled.ToArray();
        foreach (Frame f in frames.Where(f => f.JitMs > 5).OrderByDescending(f => f.JitMs).Take(3))
        {
            var inside = compiled.Where(c => c.At >= f.StartedUtc && c.At <= f.EndedUtc).ToList();
            Console.WriteLine(F($"  compiled in the frame of {f.WallMs:F1} ms ({f.JitMs:F1} ms compiling), {inside.Count} methods:"));
            foreach (var group in inside.GroupBy(c => c.Thread))
                Console.WriteLine($"    thread {group.Key}: " + string.Join(", ", group.Select(c => c.Method).Take(400)));
        }
    }

    /// <summary>The types named by the main thread's allocation samples in the timed part, in steady
    /// frames and in the frames round an impact or a collapse.</summary>
    static void AllocatedTypes(List<Frame> frames, AllocWatch allocs)
    {
        long main = Environment.ProcessId;
        var samples = allocs.Samples.Where(a => a.Thread == main).ToArray();
        var steady = new Dictionary<string, int>();
        var events = new Dictionary<string, int>();
        int at = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            Frame f = frames[i];
            bool marked = Near(frames, i, x => x.Impact || x.Collapse);
            for (; at < samples.Length && samples[at].At <= f.EndedUtc; at++)
            {
                if (samples[at].At < f.StartedUtc) continue;
                var into = marked ? events : steady;
                into[samples[at].Type] = into.GetValueOrDefault(samples[at].Type) + 1;
            }
        }
        foreach (var (f, i) in frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f.Sample.AllocatedBytes).Take(4))
            Console.WriteLine(F($"  allocation samples in frame #{i}: ") + string.Join(", ", samples.Where(a => a.At >= f.StartedUtc && a.At <= f.EndedUtc).Select(a => a.Type)));
        foreach ((string label, var counts) in new[] { ("steady frames", steady), ("impact and collapse frames", events) })
            Console.WriteLine(F($"  allocation samples in {label} (about 100 KB each): ") + string.Join(", ", counts.OrderByDescending(c => c.Value).Take(25).Select(c => F($"{c.Key} {c.Value}"))));
    }

    /// <summary>Whether the frame is a marked frame or one of the few after it.</summary>
    static bool Near(List<Frame> frames, int i, Func<Frame, bool> marked)
    {
        for (int k = Math.Max(0, i - FramesAfterEvent); k <= i; k++) if (marked(frames[k])) return true;
        return false;
    }

    /// <summary>The slowest frame among each marked frame and the few after it, and how many were marked.</summary>
    static (Frame? Worst, int Count) WorstAround(List<Frame> frames, Func<Frame, bool> marked)
    {
        Frame? worst = null;
        int count = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            if (!marked(frames[i])) continue;
            count++;
            for (int k = i; k < Math.Min(frames.Count, i + 1 + FramesAfterEvent); k++)
                if (worst is null || frames[k].WallMs > worst.WallMs) worst = frames[k];
        }
        return (worst, count);
    }

    /// <summary>The bytes allocated in each marked frame and the few after it: median and worst.</summary>
    static string AllocatedAround(List<Frame> frames, Func<Frame, bool> marked)
    {
        var sums = new List<double>();
        for (int i = 0; i < frames.Count; i++)
        {
            if (!marked(frames[i])) continue;
            long sum = 0;
            for (int k = i; k < Math.Min(frames.Count, i + 1 + FramesAfterEvent); k++) sum += frames[k].Sample.AllocatedBytes;
            sums.Add(sum / 1024.0);
        }
        if (sums.Count == 0) return "none";
        double[] sorted = Measure.Sorted(sums);
        return F($"median {Measure.Median(sorted):F1} KB, worst {sorted[^1]:F1} KB over {sorted.Length}");
    }

    /// <summary>The worst frame's wall time, with what of it the graphics library took and what the game's own code did.</summary>
    static string Worst(Frame? frame, int count) => count == 0 || frame is null ? "none in the timed part"
        : F($"{frame.WallMs:F2} ms over {count} (graphics library {frame.Sample.DriverMs:F2} ms, own {frame.Sample.OwnMs:F2} ms, compiling {frame.JitMs:F1} ms)");

    static string Verdict(bool ok) => ok ? "OK" : "OVER";

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The frame of a window that only clears, opened as the game opens its own.</summary>
    internal static (double[] Frame, double[] Cpu) EmptyWindow(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "floor");
        Raylib.SetTargetFPS(0);
        var frame = new double[FloorFrames];
        var cpu = new double[FloorFrames];
        try
        {
            long last = Stopwatch.GetTimestamp();
            double lastCpu = ThreadCpuClock.Milliseconds();
            for (int i = -FloorWarmup; i < FloorFrames; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 38, 255));
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                double nowCpu = ThreadCpuClock.Milliseconds();
                if (i >= 0)
                {
                    frame[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                    cpu[i] = nowCpu - lastCpu;
                }
                last = now;
                lastCpu = nowCpu;
            }
        }
        finally { Raylib.CloseWindow(); }
        Array.Sort(frame);
        Array.Sort(cpu);
        return (frame, cpu);
    }

    sealed record Frame(FrameSample Sample, double WallMs, bool Impact, bool Collapse, double JitMs)
    {
        public DateTime StartedUtc, EndedUtc;
    }

    /// <summary>Profiles the frames after the warm-up, marks those in which a shot struck or a
    /// cell collapsed, and quits once the timed seconds have passed.</summary>
    sealed class Gate(double seconds) : IEngineSystem
    {
        readonly FrameProfiler _profiler = new();
        World? _world;
        CountingMatchEffects? _effects;
        int _impactsSeen, _collapsesSeen;
        int _framesRun;
        long _last;
        double _timedMs, _lastJitMs;

        /// <summary>The timed frame in which the background compilation was found finished (−1: not yet).</summary>
        public int WarmupDoneFrame => _warmupDoneFrame;
        int _warmupDoneFrame = -1;

        /// <summary>Seconds from the host's start (this gate's making) to the first timed frame, and to
        /// the first frame that found the background compilation finished (−1: never).</summary>
        public double FirstTurnSeconds { get; private set; } = -1;
        public double WarmupDoneSeconds { get; private set; } = -1;
        readonly long _made = Stopwatch.GetTimestamp();

        public List<Frame> Frames { get; } = new(8192);

        /// <summary>The user interface's draw calls in each timed frame (not in the frame's draw calls).</summary>
        public List<double> UiDraws { get; } = new(8192);

        public DrawNamer Namer { get; } = new();

        public int Order => int.MaxValue;

        /// <summary>The timed frame at which the game's clock stops (−1: never).</summary>
        public int FrozenAt { get; init; } = -1;

        public string? ShotPath { get; init; }

        public void Attach(World world)
        {
            _world = world;
            world.AddSystem(this);
            _profiler.FrameRecorded += Record;
        }

        void Record(FrameSample sample)
        {
            Namer.FrameRecorded();
            if (Frames.Count == DrawsAt - 1) Namer.Ask();
            if (Frames.Count == FrozenAt && _world is not null)
            {
                _world.Time.TimeScale = 0f;
                PassTimer.Reset();
            }
            if (ShotPath is not null && Frames.Count == Math.Max(FrozenAt, 0) + 10) Screenshots.Request(ShotPath);
            long now = Stopwatch.GetTimestamp();
            double wall = _last == 0 ? sample.TotalMs : Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _last = now;
            double jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            if (_warmupDoneFrame < 0 && CodeWarmup.Done) _warmupDoneFrame = Frames.Count;
#pragma warning disable RS0030 // wall-clock stamps to match the runtime's event times
            DateTime ended = DateTime.UtcNow;
#pragma warning restore RS0030
            UiDraws.Add(_world?.GetSystem<UiSystem>()?.LastDrawCalls ?? 0);
            int impacts = _effects?.Impacts ?? 0, collapses = _effects?.Collapses ?? 0;
            Frames.Add(new Frame(sample, wall, impacts != _impactsSeen, collapses != _collapsesSeen, jit - _lastJitMs) { StartedUtc = ended.AddMilliseconds(-wall), EndedUtc = ended });
            _lastJitMs = jit;
            (_impactsSeen, _collapsesSeen) = (impacts, collapses);
            _timedMs += wall;
            if (_timedMs >= seconds * 1000) Application.Quit();
        }

        public void FrameEnd()
        {
            if (_world is null) return;
            _framesRun++;
            // The match registers its effects when it is built; wrap them to see impacts and collapses.
            if (_world.Services.Get<IMatchEffects>() is { } effects && !ReferenceEquals(effects, _effects))
            {
                _effects = new CountingMatchEffects { Inner = effects };
                _world.Services.Set<IMatchEffects>(_effects);
            }
            // Timed from the first turn: the castles' build and the collection that settles them are the load.
            if (WarmupDoneSeconds < 0 && CodeWarmup.Done) WarmupDoneSeconds = Stopwatch.GetElapsedTime(_made).TotalSeconds;
            if (_world.Profiler is null && _framesRun >= Warmup && _world.Services.Get<TurnManager>() is { HasStartedTurns: true })
            {
                _world.Profiler = _profiler;
                _lastJitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
                FirstTurnSeconds = Stopwatch.GetElapsedTime(_made).TotalSeconds;
            }
            if (_framesRun > 50_000) Application.Quit();
        }
    }
}
