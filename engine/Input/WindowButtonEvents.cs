using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Raylib_cs;

namespace Bastionfray.Engine.Input;

/// <summary>
/// Every press and release of the window's mouse buttons as it happens. Raylib keeps only the state
/// at the end of each poll of the window's events, so a click pressed and released within one poll
/// leaves no trace there; its window library (GLFW, linked into the Raylib library without being
/// exported) reports each one to a callback. This puts ours in front of Raylib's, which still runs.
/// </summary>
internal static unsafe class WindowButtonEvents
{
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibCallback;
    static nint s_window;
    static readonly List<ButtonChange> s_changes = new();
    static bool s_warned;

    /// <summary>The callback is in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Hooks the window opened last (call after the window opens, on its thread). Without the
    /// window library's functions the input keeps reading Raylib's state, and says so once.</summary>
    public static void Install()
    {
        Installed = false;
        s_changes.Clear();
        string reason;
        try
        {
            reason = TryInstall();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        if (Installed || s_warned) return;
        s_warned = true;
        Log.Warning($"Mouse clicks shorter than a frame may be missed: the window's button events could not be followed ({reason}).");
    }

    static string TryInstall()
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out nint raylib)) return "the Raylib library is not loaded";
        const string anchor = "IsMouseButtonDown", current = "glfwGetCurrentContext", setCallback = "glfwSetMouseButtonCallback";
        if (LoadedLibrarySymbols.Find(NativeLibrary.GetExport(raylib, anchor), anchor, [current, setCallback], out string reason) is not { } found)
            return reason;
        nint window = ((delegate* unmanaged[Cdecl]<nint>)found[current])();
        if (window == 0) return "no window is current on this thread";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found[setCallback];
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous = set(window, &OnButton);
        // Installed twice on one window, the callback before ours is ours: Raylib's stays the one kept.
        if (window != s_window) s_raylibCallback = previous;
        s_window = window;
        Installed = true;
        return "";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Nothing may escape into the native caller.
        try
        {
            if (button is >= 0 and <= 2 && action is 0 or 1)
            {
                Vector2 p = Raylib.GetMousePosition();
                s_changes.Add(new ButtonChange((MouseButton)button, action == 1, new Vector2(p.X, Raylib.GetScreenHeight() - p.Y)));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, nameof(WindowButtonEvents));
        }
        if (s_raylibCallback != null) s_raylibCallback(window, button, action, mods);
    }

    /// <summary>Moves the changes since the last call into <paramref name="into"/>.</summary>
    public static void TakeChanges(List<ButtonChange> into)
    {
        into.AddRange(s_changes);
        s_changes.Clear();
    }
}
