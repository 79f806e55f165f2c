using System.Runtime.InteropServices;

namespace Bastionfray.Engine.Hosting;

/// <summary>Whether an asked window size fits the screen and what the graphics driver can draw into.</summary>
public static class WindowSizeCheck
{
    /// <summary>Null when a window of <paramref name="width"/> by <paramref name="height"/> fits, else the one line saying why not.</summary>
    public static string? Problem(int width, int height, (int Width, int Height)? screen, int? graphicsMaxSide)
    {
        if (screen is { } s && (width > s.Width || height > s.Height))
            return $"--size {width}x{height} does not fit the screen ({s.Width}x{s.Height}): pass a size within it.";
        if (graphicsMaxSide is { } max && (width > max || height > max))
            return $"--size {width}x{height} is larger than the graphics driver draws ({max} a side): pass a size within it.";
        return null;
    }

    const int GL_MAX_TEXTURE_SIZE = 0x0D33, GL_MAX_VIEWPORT_DIMS = 0x0D3A, GL_MAX_RENDERBUFFER_SIZE = 0x84E8;

    [DllImport("libGL.so.1")]
    static extern void glGetIntegerv(int name, [Out] int[] values);

    /// <summary>The largest side the current GL context draws to and renders into a texture, or null where it cannot be asked.</summary>
    internal static int? GraphicsMaxSide()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            int max = int.MaxValue;
            foreach (int name in (int[])[GL_MAX_TEXTURE_SIZE, GL_MAX_VIEWPORT_DIMS, GL_MAX_RENDERBUFFER_SIZE])
            {
                int[] values = new int[2];
                glGetIntegerv(name, values);
                int least = name == GL_MAX_VIEWPORT_DIMS ? Math.Min(values[0], values[1]) : values[0];
                if (least <= 0) return null;
                max = Math.Min(max, least);
            }
            return max;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
