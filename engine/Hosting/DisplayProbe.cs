using System.Runtime.InteropServices;

namespace Bastionfray.Engine;

/// <summary>
/// Whether a window can be opened here, checked before the window library is called: on Linux it
/// crashes the process instead of failing when there is no display to talk to.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    static bool NeedsDisplay => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    static bool HasDisplayVariable =>
        !NeedsDisplay ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Null when a window may be opened, else the one line saying why not.</summary>
    public static string? Problem()
    {
        if (!HasDisplayVariable) return WindowHost.NoDisplayMessage;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (!NeedsDisplay || string.IsNullOrEmpty(x11) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return $"The display {x11} could not be opened: run under a desktop session or `xvfb-run`, or pass --headless";
            XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }
}
