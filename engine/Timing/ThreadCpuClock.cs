using System.Runtime.InteropServices;

namespace Bastionfray.Engine.Timing;

/// <summary>CPU time the calling thread has used, from the OS's per-thread clock; time the
/// thread spends blocked (waiting for the GPU, the swap, a lock) does not count.</summary>
public static class ThreadCpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static readonly int s_clock = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : -1;
    static bool s_broken;

    /// <summary>Whether <see cref="Milliseconds"/> means anything on this machine.</summary>
    public static bool Available => s_clock >= 0 && !s_broken;

    /// <summary>The thread's CPU milliseconds so far, or 0 where the clock is not available.</summary>
    public static double Milliseconds()
    {
        if (!Available) return 0;
        try
        {
            if (ClockGetTime(s_clock, out TimeSpec t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        s_broken = true;
        return 0;
    }
}
