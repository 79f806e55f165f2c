using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Rendering;

/// <summary>Lines drawn in the world for a while, for debugging. Durations run on unscaled time;
/// a duration of 0 shows the line for the current frame only.</summary>
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Color? color = null, float duration = 0f, bool depthTest = true)
    {
        RenderSystem sys = RenderSystem.Current;
        sys.DebugLines.Add(new DebugLine(from, to, color ?? Color.White, Time.UnscaledTime + MathF.Max(0f, duration), depthTest));
    }

    public static void Ray(Vector3 origin, Vector3 direction, Color? color = null, float duration = 0f, bool depthTest = true) =>
        Line(origin, origin + direction, color, duration, depthTest);

    /// <summary>Lines that are still to be shown.</summary>
    public static int ActiveLineCount => RenderSystem.Current.DebugLines.Count;

    /// <summary>The lines still to be shown, oldest first.</summary>
    public static IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> ActiveLines =>
        RenderSystem.Current.DebugLines.Select(l => (l.From, l.To, l.Color)).ToArray();
}

internal readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float ExpiresAt, bool DepthTest);
