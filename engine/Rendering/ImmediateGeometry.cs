using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>A vertex of camera-facing geometry: world position, texture coordinate, colour.</summary>
internal struct ImmediateVertex(Vector3 position, Vector2 uv, Color color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;
    public Color Color = color;
}

/// <summary>
/// World-space quads built on the CPU by lines, sprites, text and particles, four vertices each in
/// the order bottom-left, top-left, top-right, bottom-right as seen from the camera.
/// </summary>
internal sealed class ImmediateGeometry
{
    ImmediateVertex[] _vertices = new ImmediateVertex[256];

    public int VertexCount { get; private set; }
    public int QuadCount => VertexCount / 4;
    public ReadOnlySpan<ImmediateVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>A texture to use instead of the material's main texture (GPU handle from the drawing code).</summary>
    public object? TextureOverride { get; set; }

    /// <summary>Glyph source for world text (set by the drawing code).</summary>
    public IGlyphSource? Glyphs { get; set; }

    public void Clear()
    {
        VertexCount = 0;
        TextureOverride = null;
    }

    public void Quad(in ImmediateVertex a, in ImmediateVertex b, in ImmediateVertex c, in ImmediateVertex d)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = a;
        _vertices[VertexCount + 1] = b;
        _vertices[VertexCount + 2] = c;
        _vertices[VertexCount + 3] = d;
        VertexCount += 4;
    }

    /// <summary>A quad centred on <paramref name="center"/> spanned by half axes <paramref name="right"/> and <paramref name="up"/>.</summary>
    public void Billboard(Vector3 center, Vector3 right, Vector3 up, Color color, Vector4 uvRect)
    {
        float u0 = uvRect.X, v0 = uvRect.Y, u1 = uvRect.X + uvRect.Z, v1 = uvRect.Y + uvRect.W;
        Quad(new ImmediateVertex(center - right - up, new Vector2(u0, v0), color),
             new ImmediateVertex(center - right + up, new Vector2(u0, v1), color),
             new ImmediateVertex(center + right + up, new Vector2(u1, v1), color),
             new ImmediateVertex(center + right - up, new Vector2(u1, v0), color));
    }
}

/// <summary>Glyph metrics of the font world text is drawn with, in pixels of the font's atlas.</summary>
internal interface IGlyphSource
{
    int BaseSize { get; }
    /// <summary>Atlas rectangle with texture coordinates (u0, v0, u1, v1) of the glyph's bottom-left and top-right, its offset from the pen and its advance.</summary>
    bool TryGetGlyph(int codepoint, out GlyphMetrics glyph);
    object Texture { get; }
}

internal readonly record struct GlyphMetrics(float Width, float Height, float OffsetX, float OffsetY, float Advance, Vector4 Uv);
