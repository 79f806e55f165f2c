using System.Globalization;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Rendering.Gpu;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Bench;

/// <summary>
/// The window benches' shared lines: a frame's main-thread CPU, the graphics library's share, the
/// draw calls by pass and the render-target switches, beside the empty window's floor; and every
/// draw of one frame by name, taken by <see cref="DrawNamer"/>.
/// </summary>
public static class FrameFigures
{
    public static void Print(string label, IReadOnlyCollection<FrameSample> frames, double floorFrameMs, double floorCpuMs)
    {
        if (frames.Count == 0) return;
        double frame = Measure.Median(frames.Select(f => f.TotalMs));
        double cpu = Measure.Median(frames.Select(f => f.CpuMs));
        double driver = Measure.Median(frames.Select(f => f.DriverMs));
        double share = Measure.Median(frames.Select(f => f.TotalMs > 0 ? f.DriverMs / f.TotalMs : 0));
        double calls = Measure.Median(frames.Select(f => (double)f.Draw.DrawCalls));
        double switches = Measure.Median(frames.Select(f => (double)f.Draw.TargetSwitches));
        var passes = new List<string>();
        for (int i = 0; i < PassDraws.Names.Length; i++)
        {
            int at = i;
            double n = Measure.Median(frames.Select(f => (double)f.Draw.Passes.Counts[at]));
            if (n > 0) passes.Add(F($"{PassDraws.Names[i]} {n:F0}"));
        }
        Console.WriteLine(F($"  {label}: frame {frame:F2} ms, main-thread CPU {cpu:F2} ms, graphics library {driver:F2} ms ({share:P0} of the frame), {calls:F0} draw calls ({string.Join(", ", passes)}), {switches:F0} render-target switches"));
        Console.WriteLine(F($"    beside the empty window: frame {floorFrameMs:F3} ms, main-thread CPU {floorCpuMs:F3} ms, 1 clear, 0 switches (frame {frame / Math.Max(floorFrameMs, 1e-6):F1}x, CPU {cpu / Math.Max(floorCpuMs, 1e-6):F1}x the floor)"));
    }

    public static void PrintDraws(string label, IReadOnlyList<DrawRecord> draws)
    {
        if (draws.Count == 0) return;
        Console.WriteLine(F($"  the draws of one frame ({label}), in order:"));
        foreach (DrawRecord d in draws)
            Console.WriteLine(F($"    {d.Pass,-11} {d.Camera,-14} {d.Calls,3} call(s), {d.Instances,4} instance(s), {d.Triangles,6} triangles: {d.What}"));
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Names the draws of one frame once asked: the frame after <see cref="Ask"/> is recorded
/// and kept in <see cref="Draws"/>, and recording is off again, so the other frames cost nothing.</summary>
public sealed class DrawNamer
{
    int _state;

    public IReadOnlyList<DrawRecord> Draws { get; private set; } = [];

    public void Ask()
    {
        if (_state != 0) return;
        RenderStats.RecordDraws = true;
        _state = 1;
    }

    /// <summary>Call first thing for each profiled frame, before any <see cref="Ask"/> in it.</summary>
    public void FrameRecorded()
    {
        if (_state == 1)
        {
            Draws = RenderStats.LastFrameDraws.ToArray();
            RenderStats.RecordDraws = false;
            _state = 2;
        }
    }
}
