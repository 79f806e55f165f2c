using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>Main-thread time spent inside the graphics library's heavy calls (draws, flushes,
/// uploads, clears), so a frame's own CPU can be told from the driver's.</summary>
internal static class DriverClock
{
    static long s_ticks;

    public static long Start() => ProfileTimestamp.Now();

    public static void Stop(long start) => s_ticks += ProfileTimestamp.Now() - start;

    /// <summary>Milliseconds since the last call.</summary>
    public static double Take()
    {
        double ms = ProfileTimestamp.Milliseconds(s_ticks);
        s_ticks = 0;
        return ms;
    }
}
