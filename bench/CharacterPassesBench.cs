using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game;
using Bastionfray.Game.Battle.Combat.Render;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Bench;

/// <summary>
/// The frame cost of the character outline and x-ray passes in the window (run under a virtual
/// screen: xvfb-run -a dotnet run -c Release --project bench -- character-passes): the castles scene
/// with three heroes a side, timed with both passes off, with the outline, and with the outline and
/// the x-ray, in turns of 40 frames so a drift of the machine spreads over all three.
/// </summary>
public sealed class CharacterPassesBench : IBenchmark
{
    const int Warmup = 60, Block = 40, Rounds = 10, Timed = (Block - 2) * Rounds;

    enum Mode { Off, Outline, OutlineAndXRay }

    public string Name => "character-passes";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        Log.EchoToConsole = false;
        GameEntry.RegisterScenes();
        var options = new HostOptions { Uncapped = true };
        (double[] floorFrames, double[] floorCpus) = WindowMatchBench.EmptyWindow(options.WindowWidth, options.WindowHeight);
        (double floorFrame, double floorCpu) = (Measure.Median(floorFrames), Measure.Median(floorCpus));
        using var folder = new BenchFolder();
        options.DataDir = folder.Path;
        var samples = new Dictionary<Mode, List<FrameSample>> { [Mode.Off] = new(), [Mode.Outline] = new(), [Mode.OutlineAndXRay] = new() };
        var profiler = new FrameProfiler();
        using var host = new WindowHost(options);
        host.Start(CastlesScene.HeroesName);
        var gate = new Gate(host.World, profiler, samples);
        profiler.FrameRecorded += gate.Record;
        host.World.AddSystem(gate);
        host.Run();
        if (samples.Values.Any(s => s.Count < Timed))
        {
            Console.WriteLine("the scene never got ready, or it has no character passes");
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{CastlesScene.HeroesName}: {gate.Heroes} heroes on screen, {Screen.Width}x{Screen.Height}, {Timed} frames a mode"));
        foreach ((Mode mode, List<FrameSample> list) in samples)
            FrameFigures.Print(mode.ToString(), list, floorFrame, floorCpu);
        foreach ((Mode mode, DrawNamer namer) in gate.Namers)
            FrameFigures.PrintDraws(mode.ToString(), namer.Draws);
        double offDraw = Measure.Median(samples[Mode.Off].Select(s => s[FramePhase.Draw] + s[FramePhase.Present]));
        double offFrame = Measure.Median(samples[Mode.Off].Select(s => s.TotalMs));
        foreach ((Mode mode, List<FrameSample> list) in samples)
        {
            double[] draw = Measure.Sorted(list.Select(s => s[FramePhase.Draw] + s[FramePhase.Present]));
            double[] frame = Measure.Sorted(list.Select(s => s.TotalMs));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {mode}: draw and present median {Measure.Median(draw):F3} ms (p95 {Measure.Percentile(draw, 0.95):F3}), whole frame median {Measure.Median(frame):F3} ms (p95 {Measure.Percentile(frame, 0.95):F3}); cost over off: {Measure.Median(draw) - offDraw:+0.000;-0.000} ms draw, {Measure.Median(frame) - offFrame:+0.000;-0.000} ms frame"));
        }
    }

    /// <summary>Waits for the castles, then switches the passes mode by mode and quits after the last block.</summary>
    sealed class Gate(World world, FrameProfiler profiler, Dictionary<Mode, List<FrameSample>> samples) : IEngineSystem
    {
        int _frames, _timed;
        Mode _mode;
        CharacterRenderPasses? _passes;

        public int Order => int.MaxValue;
        public int Heroes { get; private set; }

        public Dictionary<Mode, DrawNamer> Namers { get; } = new() { [Mode.Off] = new(), [Mode.Outline] = new(), [Mode.OutlineAndXRay] = new() };

        public void Record(FrameSample sample)
        {
            foreach (DrawNamer namer in Namers.Values) namer.FrameRecorded();
            _timed++;
            // A frame well inside the first block of each mode is named.
            if (_timed > Warmup && (_timed - Warmup) % Block == Block / 2 && (_timed - Warmup) / Block < 3) Namers[_mode].Ask();
            // The first frames of a block may still show the previous mode.
            if (_timed > Warmup && (_timed - Warmup) % Block >= 2) samples[_mode].Add(sample);
        }

        public void FrameEnd()
        {
            _frames++;
            if (world.Profiler is null && SceneObject.FindFirstObjectByType<CastlesSceneDirector>() is { IsReady: true })
            {
                _passes = world.Services.Get<CharacterRenderPasses>();
                Heroes = SceneObject.FindObjectsByType<HeroContainer>().Length;
                world.Profiler = profiler;
            }
            if (_passes is { Outline.pass: { } outline, XRay.pass: { } xRay } && _timed >= Warmup)
            {
                int block = (_timed - Warmup) / Block;
                _mode = (Mode)(block % 3);
                outline.IsActive = _mode != Mode.Off;
                xRay.IsActive = _mode == Mode.OutlineAndXRay;
            }
            if (samples.Values.All(s => s.Count >= Timed) || _frames > 20_000) Application.Quit();
        }
    }
}
