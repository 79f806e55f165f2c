using Raylib_cs;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>
/// The window's clear at the start of a frame, held back until something draws on the screen: a
/// screen camera that writes every pixel anyway (its frame copied over the whole screen, or its own
/// clear of the whole screen) takes its place, which saves the software GL a full-screen fill.
/// </summary>
internal static class ScreenClear
{
    static bool s_pending;
    static bool s_depthLeftOver;
    static Color s_color;

    /// <summary>Asks for the screen's colour and depth to be cleared before the frame's first screen draw.</summary>
    public static void Request(Color color)
    {
        s_pending = true;
        s_depthLeftOver = false;
        s_color = color;
    }

    /// <summary>Clears the whole screen now if a clear is still asked for; the screen must be the target.</summary>
    public static void Apply()
    {
        if (!s_pending) return;
        s_pending = false;
        Rlgl.DisableScissorTest();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        RaylibRenderer.ClearTo(s_color);
    }

    /// <summary>The asked clear is not needed: every pixel's colour is about to be written; with
    /// <paramref name="depthCleared"/> false the screen's depth keeps an earlier frame's values.</summary>
    public static void Covered(bool depthCleared)
    {
        if (!s_pending) return;
        s_pending = false;
        s_depthLeftOver = !depthCleared;
    }

    /// <summary>For a draw on the screen that keeps what is there: the asked clear, or the depth a copy left over.</summary>
    public static void ApplyForDrawingOver()
    {
        if (s_pending)
        {
            Apply();
            return;
        }
        if (!s_depthLeftOver) return;
        s_depthLeftOver = false;
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        RaylibRenderer.ClearDepth();
    }
}
