using System.Runtime.InteropServices;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>
/// Where a window frame's drawing time goes, for benches: while <see cref="On"/>, each mark waits
/// for the graphics library to finish (glFinish) and charges the wall time and the main thread's
/// CPU since the last mark to a section. The waits serialise the frame, so the sections add up to
/// more than an unmarked frame; run with LP_NUM_THREADS=0 to see a software rasteriser's whole
/// work in the CPU column, independent of the machine's load.
/// </summary>
internal static class PassTimer
{
    public enum Section { FrameStart, Update, ClearAndList, Opaque, Sky, Mask, Composite, Transparent, Post, UiAndRest, Present }

    public static readonly string[] Names = ["frame start", "game update", "clear and draw list", "opaque", "sky", "mask", "composite", "transparent and immediate", "post and blit", "UI and the rest", "present"];

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    static readonly double[] s_wall = new double[Names.Length], s_cpu = new double[Names.Length];
    static long s_lastWall;
    static double s_lastCpu;

    /// <summary>Set by the bench; marks cost nothing while off.</summary>
    public static bool On { get; set; }

    /// <summary>Whether marks are added up (off before the timed part).</summary>
    public static bool Counting { get; set; }

    public static int Frames { get; private set; }

    public static void Mark(Section section)
    {
        if (!On) return;
        GlFinish();
        long wall = ProfileTimestamp.Now();
        double cpu = ThreadCpuClock.Milliseconds();
        if (Counting && s_lastWall != 0)
        {
            s_wall[(int)section] += ProfileTimestamp.Milliseconds(wall - s_lastWall);
            s_cpu[(int)section] += cpu - s_lastCpu;
            if (section == Section.Present) Frames++;
        }
        s_lastWall = wall;
        s_lastCpu = cpu;
    }

    public static void Reset()
    {
        Array.Clear(s_wall);
        Array.Clear(s_cpu);
        Frames = 0;
    }

    /// <summary>Each section's mean wall and main-thread CPU milliseconds a frame.</summary>
    public static IEnumerable<(string Name, double WallMs, double CpuMs)> Means()
    {
        for (int i = 0; i < Names.Length; i++)
            yield return (Names[i], Frames == 0 ? 0 : s_wall[i] / Frames, Frames == 0 ? 0 : s_cpu[i] / Frames);
    }
}
