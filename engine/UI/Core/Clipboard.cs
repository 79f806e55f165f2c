using System.Runtime.CompilerServices;
using Raylib_cs;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering.Gpu;
using Bastionfray.Engine.Threading;

namespace Bastionfray.Engine.UI.Core;

/// <summary>
/// The system clipboard while a window is open; a text kept by the run otherwise (headless runs
/// and tests). Main thread only.
/// </summary>
public static class Clipboard
{
    sealed class Held
    {
        public string Text = "";
    }

    static readonly ConditionalWeakTable<World, Held> s_held = new();

    public static string Text
    {
        get
        {
            CheckThread();
            if (RaylibGate.IsOpen)
            {
                RaylibGate.Enter();
                return Raylib.GetClipboardText_() ?? "";
            }
            return s_held.GetOrCreateValue(World.Current).Text;
        }
        set
        {
            CheckThread();
            value ??= "";
            s_held.GetOrCreateValue(World.Current).Text = value;
            if (!RaylibGate.IsOpen) return;
            RaylibGate.Enter();
            Raylib.SetClipboardText(value);
        }
    }

    static void CheckThread()
    {
        if (!MainThread.IsMainThread) throw new InvalidOperationException("The clipboard is used from the main thread only.");
    }
}
