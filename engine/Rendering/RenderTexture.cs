using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering.Gpu;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// A texture cameras draw into (set it as <see cref="Camera.TargetTexture"/>) and the UI or a
/// material can show. Its CPU pixels are a copy refreshed by <see cref="ReadPixels"/>; on headless
/// runs nothing draws into it and the CPU pixels are all there is.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture") : base(width, height, name) { }

    /// <summary>Set by the drawing code: the GPU framebuffer.</summary>
    internal object? GpuTarget { get; set; }

    /// <summary>Frame in which a camera last drew into it (−1 never).</summary>
    internal int GpuFrame { get; set; } = -1;

    /// <summary>Fills the texture with one colour, on the GPU when a window is open and in the CPU copy.</summary>
    public void Clear(Color color)
    {
        Fill(color);
        Apply();
        if (RaylibGate.IsOpen) GpuTextureOps.Clear(this, color);
    }

    /// <summary>Copies what the GPU holds into the CPU pixels (a no-op without a window) and returns this texture.</summary>
    public RenderTexture ReadPixels()
    {
        if (RaylibGate.IsOpen) GpuTextureOps.ReadBack(this);
        return this;
    }

    /// <summary>Frees the GPU copy; it is made again on next use.</summary>
    public void Release()
    {
        if (RaylibGate.IsOpen) GpuTextureOps.Release(this);
    }
}

/// <summary>Copies between textures, optionally through a full-screen material.</summary>
public static class Graphics
{
    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/>, through
    /// <paramref name="material"/> when given (a full-screen shader reading <c>_BlitTexture</c>).
    /// Without a window the CPU pixels are resampled (the material is not run).</summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (RaylibGate.IsOpen)
        {
            GpuTextureOps.Blit(source, destination, material);
            return;
        }
        var bytes = new byte[destination.Width * destination.Height * 4];
        ReadOnlySpan<byte> src = source.Pixels;
        for (int y = 0; y < destination.Height; y++)
        {
            int sy = Math.Min(source.Height - 1, (int)((y + 0.5f) * source.Height / destination.Height));
            for (int x = 0; x < destination.Width; x++)
            {
                int sx = Math.Min(source.Width - 1, (int)((x + 0.5f) * source.Width / destination.Width));
                src.Slice((sy * source.Width + sx) * 4, 4).CopyTo(bytes.AsSpan((y * destination.Width + x) * 4, 4));
            }
        }
        destination.SetPixels(bytes, destination.Width, destination.Height);
        destination.Apply();
    }
}
