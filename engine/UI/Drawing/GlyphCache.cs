using Raylib_cs;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Engine.UI.Drawing;

/// <summary>A rasterised glyph: where it lies in an atlas page (pixels, rows from the top) and where it
/// sits in its em box (offsets from the box's left edge and from the ascender line, in raster pixels).</summary>
internal readonly record struct GlyphEntry(uint Texture, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int PageSize)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Glyph bitmaps rasterised on demand from the fonts' files, per face and raster size, packed into
/// atlas pages (white, coverage in alpha). Window host only; cleared with <see cref="FontRegistry.ClearGlyphCaches"/>.
/// </summary>
internal sealed class GlyphCache : IDisposable
{
    const int PageSize = 1024;
    const int Padding = 1;

    sealed class Page
    {
        public readonly byte[] Pixels = new byte[PageSize * PageSize * 4];
        public Texture2D Gpu;
        public int ShelfX, ShelfY, ShelfHeight;
        public bool Dirty;
    }

    readonly Dictionary<(FontFace Face, int Size), Dictionary<int, GlyphEntry>> _glyphs = new();
    readonly List<Page> _pages = new();
    int _version = -1;

    /// <summary>Raster sizes (pixel height of ascender to descender); a glyph is drawn from the nearest one at or above its screen size.</summary>
    static readonly int[] s_sizes = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 200];

    public static int RasterSize(float pixels)
    {
        foreach (int s in s_sizes)
            if (s >= pixels) return s;
        return s_sizes[^1];
    }

    public void BeginFrame()
    {
        if (_version == FontRegistry.GlyphCacheVersion) return;
        _version = FontRegistry.GlyphCacheVersion;
        Clear();
    }

    /// <summary>The entries for <paramref name="codepoints"/> in <paramref name="face"/> at <paramref name="size"/>,
    /// rasterising those not yet cached (one native call for all of them).</summary>
    public unsafe Dictionary<int, GlyphEntry> Get(FontFace face, int size, ReadOnlySpan<int> codepoints)
    {
        if (!_glyphs.TryGetValue((face, size), out Dictionary<int, GlyphEntry>? table))
            _glyphs[(face, size)] = table = new Dictionary<int, GlyphEntry>();
        List<int>? missing = null;
        foreach (int cp in codepoints)
            if (!table.ContainsKey(cp) && (missing is null || !missing.Contains(cp))) (missing ??= new List<int>()).Add(cp);
        if (missing is null || face.SfntData.Length == 0) return table;

        int[] cps = missing.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = face.SfntData)
        fixed (int* list = cps)
            glyphs = Raylib.LoadFontData(data, face.SfntData.Length, size, list, cps.Length, FontType.Default);
        if (glyphs is null)
        {
            foreach (int cp in cps) table[cp] = default;
            return table;
        }
        try
        {
            for (int i = 0; i < cps.Length; i++) table[cps[i]] = Pack(glyphs[i]);
        }
        finally { Raylib.UnloadFontData(glyphs, cps.Length); }
        foreach (Page p in _pages) Upload(p);
        return table;
    }

    unsafe GlyphEntry Pack(GlyphInfo g)
    {
        Image img = g.Image;
        int w = img.Width, h = img.Height;
        if (w <= 0 || h <= 0 || img.Data is null || g.Value == ' ') return new GlyphEntry(0, 0, 0, 0, 0, g.OffsetX, g.OffsetY, PageSize);
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) return default;
        Page page = PageWithRoom(w + 2 * Padding, h + 2 * Padding);
        int x = page.ShelfX + Padding, y = page.ShelfY + Padding;
        byte* src = (byte*)img.Data;
        int bpp = img.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 1,
        };
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                byte coverage = bpp switch
                {
                    2 => src[(row * w + col) * 2 + 1],
                    4 => src[(row * w + col) * 4 + 3],
                    _ => src[row * w + col],
                };
                int at = ((y + row) * PageSize + x + col) * 4;
                page.Pixels[at] = 255;
                page.Pixels[at + 1] = 255;
                page.Pixels[at + 2] = 255;
                page.Pixels[at + 3] = coverage;
            }
        page.ShelfX += w + 2 * Padding;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h + 2 * Padding);
        page.Dirty = true;
        return new GlyphEntry(page.Gpu.Id, x, y, w, h, g.OffsetX, g.OffsetY, PageSize);
    }

    unsafe Page PageWithRoom(int w, int h)
    {
        if (_pages.Count > 0)
        {
            Page last = _pages[^1];
            if (last.ShelfX + w > PageSize) { last.ShelfY += last.ShelfHeight; last.ShelfX = 0; last.ShelfHeight = 0; }
            if (last.ShelfY + h <= PageSize) return last;
        }
        var page = new Page();
        fixed (byte* p = page.Pixels)
        {
            var image = new Image { Data = p, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            page.Gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(page.Gpu, TextureFilter.Bilinear);
        _pages.Add(page);
        return page;
    }

    static unsafe void Upload(Page page)
    {
        if (!page.Dirty) return;
        page.Dirty = false;
        fixed (byte* p = page.Pixels) Raylib.UpdateTexture(page.Gpu, p);
    }

    void Clear()
    {
        foreach (Page p in _pages) Raylib.UnloadTexture(p.Gpu);
        _pages.Clear();
        _glyphs.Clear();
    }

    public void Dispose() => Clear();
}
