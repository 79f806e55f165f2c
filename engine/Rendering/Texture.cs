using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA8 image kept on the CPU; drawing code uploads it to the GPU on first use (and again
/// after <see cref="Apply"/>). Headless runs never touch the GPU, so textures work there too.
/// </summary>
public class Texture
{
    byte[] _pixels;
    static Texture? s_white;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the GPU copy is refreshed when it lags behind.</summary>
    public int Revision { get; private set; } = 1;

    /// <summary>Set by the drawing code: its GPU copy of this texture (opaque to everyone else).</summary>
    internal object? GpuCopy { get; set; }
    internal int GpuRevision { get; set; }

    /// <summary>RGBA bytes, rows bottom to top (row 0 is the bottom of the image).</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        _pixels[i] = c.R8;
        _pixels[i + 1] = c.G8;
        _pixels[i + 2] = c.B8;
        _pixels[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Replaces the pixels (RGBA, rows bottom to top).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba.ToArray();
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Revision++;

    int Index(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width + x) * 4;
    }

    /// <summary>A small opaque white texture: the fallback for images and materials without one.</summary>
    public static Texture White
    {
        get
        {
            if (s_white is null)
            {
                var t = new Texture(4, 4, "White");
                t.Fill(Color.White);
                s_white = t;
            }
            return s_white;
        }
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
