/*
 * Lays out a string as textured quads, one per glyph with a visible area, using the glyph source
 * that the geometry carries. Emit walks each line twice: once to measure it, so the anchor can
 * shift it, and once to place its glyphs along right and up vectors taken from the object or the
 * camera. The bounds are worked out without a font, so they rest on character counts. Both paths
 * use AnchorFraction, which keeps box and text on the same side of the origin.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text in the world, read along the object's +X with its +Y up (seen from −Z), or turned to the
/// camera with <see cref="FaceCamera"/>. <see cref="CharacterSize"/> is the height of a line in world units.
/// </summary>
public sealed class WorldText : Renderer
{
    static Material? s_default;

    public string Text { get; set; } = "";
    public float CharacterSize { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Extra space between letters, in line heights.</summary>
    public float LetterSpacing { get; set; } = 0.1f;

    public bool FaceCamera { get; set; }

    internal override bool IsImmediate => true;
    internal override Material? FallbackMaterial => s_default ??= new Material(BuiltinShaders.UnlitTransparent, "Text-Default");

    /// <summary>An estimate from the character count (the exact size depends on the font).</summary>
    public override Bounds LocalBounds
    {
        get
        {
            string[] lines = Text.Split('\n');
            // Split returns at least one entry, even for empty text, so Max has a value to work
            // on. "ab\nabcd" at size 1 and line spacing 1 gives w = 2.4 and h = 2.
            float w = lines.Max(l => l.Length) * CharacterSize * 0.6f;
            float h = lines.Length * CharacterSize * LineSpacing;
            Vector2 a = AnchorFraction(Anchor);
            return Bounds.FromMinMax(new Vector3(-a.X * w, -a.Y * h, 0), new Vector3((1 - a.X) * w, (1 - a.Y) * h, 0));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (!FaceCamera) return base.Bounds;
            Bounds local = LocalBounds;
            // The anchor can put the box's centre away from the origin the text turns about, so
            // the reach is that distance plus the half-diagonal.
            float r = (local.Extents.Length() + local.Center.Length()) * SpriteRenderer.MaxAbs(Transform.LossyScale);
            return new Bounds(Transform.Position, new Vector3(2f * r));
        }
    }

    /// <summary>
    /// These are the inputs LocalBounds reads; a new input there belongs in this key too.
    /// </summary>
    internal override int LocalBoundsKey => HashCode.Combine(Text, CharacterSize, Anchor, LineSpacing);

    /// <summary>Where the anchor sits within the text block: 0..1 from the left and from the bottom.</summary>
    static Vector2 AnchorFraction(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0, 1), TextAnchor.UpperCenter => new(0.5f, 1), TextAnchor.UpperRight => new(1, 1),
        TextAnchor.MiddleLeft => new(0, 0.5f), TextAnchor.MiddleCenter => new(0.5f, 0.5f), TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 0), TextAnchor.LowerCenter => new(0.5f, 0), _ => new(1, 0),
    };

    internal override void Emit(ImmediateGeometry geometry, in CameraView view)
    {
        IGlyphSource? font = geometry.Glyphs;
        if (font is null || string.IsNullOrEmpty(Text)) return;
        geometry.TextureOverride = font.Texture;
        // Converts font units to world units: a BaseSize of 32 and a CharacterSize of 1 give 1/32.
        float scale = CharacterSize / font.BaseSize;
        Vector3 right, up;
        Vector3 lossy = Transform.LossyScale;
        if (FaceCamera)
        {
            Quaternion q = Quat.LookRotation(view.Forward, Vector3.UnitY);
            right = Vector3.Transform(Vector3.UnitX, q) * lossy.X;
            up = Vector3.Transform(Vector3.UnitY, q) * lossy.Y;
        }
        else
        {
            Matrix4x4 m = WorldMatrix;
            right = Vector3.TransformNormal(Vector3.UnitX, m);
            up = Vector3.TransformNormal(Vector3.UnitY, m);
        }
        string[] lines = Text.Split('\n');
        float lineHeight = font.BaseSize * scale * LineSpacing;
        float spacing = LetterSpacing * CharacterSize;
        float blockHeight = lines.Length * lineHeight;
        Vector2 a = AnchorFraction(Anchor);
        Vector3 origin = Transform.Position;
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            float width = 0f;
            // Characters without a glyph are skipped here and in the placing loop alike, so the
            // measured width matches the pen's travel.
            foreach (char ch in line)
                if (font.TryGetGlyph(ch, out GlyphMetrics g)) width += g.Advance * scale + spacing;
            // Takes off the spacing added after the last glyph; the clamp keeps a line without
            // glyphs at 0 rather than below it.
            width = MathF.Max(0f, width - spacing);
            // Each line is shifted by its own width, so centred or right-anchored lines align
            // individually.
            float x = -a.X * width;
            // Heights run upwards from the anchor: two lines of height 1 with a middle anchor have
            // their tops at 1 and 0.
            float top = (1f - a.Y) * blockHeight - li * lineHeight;
            foreach (char ch in line)
            {
                if (!font.TryGetGlyph(ch, out GlyphMetrics g)) continue;
                float x0 = x + g.OffsetX * scale, x1 = x0 + g.Width * scale;
                // OffsetY is measured down from the line's top while y points up, hence the
                // subtraction.
                float y1 = top - g.OffsetY * scale, y0 = y1 - g.Height * scale;
                if (g.Width > 0 && g.Height > 0)
                    geometry.Quad(new ImmediateVertex(origin + right * x0 + up * y0, new Vector2(g.Uv.X, g.Uv.Y), Color),
                                  new ImmediateVertex(origin + right * x0 + up * y1, new Vector2(g.Uv.X, g.Uv.W), Color),
                                  new ImmediateVertex(origin + right * x1 + up * y1, new Vector2(g.Uv.Z, g.Uv.W), Color),
                                  new ImmediateVertex(origin + right * x1 + up * y0, new Vector2(g.Uv.Z, g.Uv.Y), Color));
                // Stays outside the size check so that a glyph with no area, such as a blank,
                // still moves the pen.
                x += g.Advance * scale + spacing;
            }
        }
    }
}
