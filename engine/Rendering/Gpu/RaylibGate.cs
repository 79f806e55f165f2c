using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>
/// The one door into Raylib for drawing code: every GPU operation enters here first. It refuses
/// (and counts nothing) unless the world runs on a host with a window, so a headless run cannot
/// reach the native library through the drawing code.
/// </summary>
internal static class RaylibGate
{
    static int s_entries;

    /// <summary>How many GPU operations have been let through since the process started.</summary>
    public static int Entries => s_entries;

    public static bool IsOpen => World.Current.IsDrawing && !Application.IsHeadless;

    public static void Enter()
    {
        if (!IsOpen) throw new InvalidOperationException("GPU drawing was asked for on a run without a window.");
        s_entries++;
    }
}
