using System.Runtime.InteropServices;

namespace Bastionfray.Engine.Hosting;

/// <summary>
/// Whether a window can be opened here, checked before the window library is called: on Linux it
/// crashes the process instead of failing when there is no X11 display to talk to (it speaks X11
/// only, so a Wayland session needs XWayland).
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XDisplayHeight(IntPtr display, int screen);

    // An X server that resets once its last client has gone (Xvfb under xvfb-run does) refuses connections
    // while it resets: the probe's connection stays open until the window has its own.
    static IntPtr s_held;

    /// <summary>Null when a window may be opened, else the one line saying why not.</summary>
    public static string? Problem() => Probe(out _);

    /// <summary>As <see cref="Problem"/>; <paramref name="screen"/> is the display's size in pixels where it was asked, else null.
    /// With <paramref name="hold"/>, the display's connection is kept until <see cref="Release"/>.</summary>
    public static string? Probe(out (int Width, int Height)? screen, bool hold = false)
    {
        screen = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? WindowHost.NoDisplayMessage
                : "No X11 display found: the window needs X11 (XWayland in a Wayland session) or `xvfb-run`, or pass --headless";
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return $"The display {x11} could not be opened: run under a desktop session or `xvfb-run`, or pass --headless";
            int number = XDefaultScreen(display);
            screen = (XDisplayWidth(display, number), XDisplayHeight(display, number));
            if (hold) display = Interlocked.Exchange(ref s_held, display);
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X11 library (libX11.so.6) is not installed, so no window can be opened: install it, or pass --headless";
        }
        return null;
    }

    /// <summary>Closes the connection a holding probe kept, once the window has one of its own (or will not open).</summary>
    public static void Release()
    {
        IntPtr display = Interlocked.Exchange(ref s_held, IntPtr.Zero);
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }
}
