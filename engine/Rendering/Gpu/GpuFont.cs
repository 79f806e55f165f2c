/*
 * Turns a font's atlas rectangles into padded glyph quads with texture coordinates, working out
 * each codepoint on its first look-up and caching it.
 */
using Raylib_cs;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>Glyphs of a Raylib font for world text (the font's atlas keeps Raylib's top-row-first order).</summary>
internal sealed unsafe class GpuFont(Font font) : IGlyphSource
{
    readonly Dictionary<int, (bool Found, GlyphMetrics Glyph)> _cache = new();

    public int BaseSize => Math.Max(1, font.BaseSize);
    public object Texture => font.Texture;

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        if (!_cache.TryGetValue(codepoint, out var entry))
        {
            int index = Raylib.GetGlyphIndex(font, codepoint);
            // Misses are cached too, so an absent glyph is not searched for again.
            if (index < 0 || index >= font.GlyphCount) entry = (false, default);
            else
            {
                Rectangle r = font.Recs[index];
                GlyphInfo info = font.Glyphs[index];
                float pad = font.GlyphPadding;
                float w = font.Texture.Width, h = font.Texture.Height;
                // Ordered left, bottom, right, top; v grows downwards, so with Y 10, height 20,
                // padding 4 and h 100 it runs from 0.34 to 0.06.
                var uv = new System.Numerics.Vector4((r.X - pad) / w, (r.Y + r.Height + pad) / h, (r.X + r.Width + pad) / w, (r.Y - pad) / h);
                float advance = info.AdvanceX == 0 ? r.Width : info.AdvanceX;
                // Offsets move back by the padding the size gains on each side, keeping the glyph
                // itself in place.
                entry = (true, new GlyphMetrics(r.Width + 2 * pad, r.Height + 2 * pad, info.OffsetX - pad, info.OffsetY - pad, advance, uv));
            }
            _cache[codepoint] = entry;
        }
        glyph = entry.Glyph;
        return entry.Found;
    }
}
