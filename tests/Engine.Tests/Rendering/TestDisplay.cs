using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bastionfray.Tests;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Tests.Rendering;

/// <summary>
/// The display the window tests open their windows on: a virtual screen of this test process where Xvfb
/// is installed, so that another run's screen going away or filling up cannot fail them; else the
/// session's display, waited for while it does not answer yet. <see cref="Problem"/> is null once a
/// window can be opened, else why none can.
/// </summary>
internal static class TestDisplay
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    static readonly Lazy<string?> s_problem = new(Prepare);

    public static string? Problem => s_problem.Value;

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    static extern IntPtr getenv(string name);

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    // Kept open for the process's life: a server that resets when its last client leaves (a plain xvfb-run)
    // would otherwise refuse the next window for a while after each one closed.
    internal static IntPtr Connection { get; private set; }

    // The window library reads DISPLAY from the process's own environment, which a managed write does not
    // reach. Giving the variable its slot while one thread runs lets the later write replace it in place,
    // never moving the environment under a thread that reads it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void ReserveDisplayVariable()
    {
        if (OperatingSystem.IsLinux() && getenv("DISPLAY") == IntPtr.Zero) setenv("DISPLAY", "", 0);
    }

    static string? Prepare()
    {
        if (OperatingSystem.IsLinux() && VirtualScreenServer.IsInstalled)
        {
            VirtualScreenServer server = VirtualScreenServer.Start(Bound);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
            setenv("DISPLAY", server.Display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", server.Display);
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return WindowHost.DisplayProblem;
        // A display that is there but busy answers late: wait for it rather than skip.
        var clock = Stopwatch.StartNew();
        string? problem;
        while ((problem = WindowHost.DisplayProblem) is not null && clock.Elapsed < Bound) Task.Delay(100).Wait(Bound);
        if (problem is null) Connection = XOpenDisplay(IntPtr.Zero);
        return problem;
    }
}
