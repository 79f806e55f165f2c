using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.UI.Text;

/// <summary>One character of a laid-out label. Its quad is the em box: bottom-left, top-left, top-right, bottom-right.</summary>
public struct CharacterInfo
{
    public int Character;
    /// <summary>Index of the character in the label's text (tags included).</summary>
    public int Index;
    /// <summary>False for spaces, line breaks, characters cut by overflow and those with nothing to draw.</summary>
    public bool IsVisible;
    public int LineNumber;
    public float PointSize;
    public Color Color;
    public bool Bold;
    /// <summary>Which of <see cref="TextInfo.Meshes"/> holds the quad.</summary>
    public int MaterialIndex;
    /// <summary>Index of the quad's first vertex in that mesh (four vertices per visible character).</summary>
    public int VertexIndex;
    public float Origin;
    public float XAdvance;
    public float Baseline;
    public Vector3 BottomLeft, TopLeft, TopRight, BottomRight;
}

/// <summary>A line of a laid-out label.</summary>
public struct LineInfo
{
    public int FirstCharacterIndex;
    public int LastCharacterIndex;
    public float Width;
    public float Ascender;
    public float Descender;
    public float Baseline;
    public bool IsVisible;
}

/// <summary>The quads of a label's characters that draw from one font face. Code may rewrite the vertices
/// (then call <see cref="Label.UpdateVertexData"/>); the next rebuild of the label replaces them.</summary>
public sealed class MeshInfo
{
    internal MeshInfo(FontFace face, bool fauxBold)
    {
        Face = face;
        FauxBold = fauxBold;
    }

    internal FontFace Face { get; }
    internal bool FauxBold { get; }
    public Vector3[] Vertices { get; internal set; } = [];
    public Color[] Colors { get; internal set; } = [];
    public int VertexCount { get; internal set; }
    /// <summary>Glyph index of each quad, in quad order.</summary>
    internal int[] Glyphs { get; set; } = [];
    /// <summary>Character of each quad, in quad order.</summary>
    internal int[] Codepoints { get; set; } = [];
    /// <summary>Font size of each quad, in quad order.</summary>
    internal float[] Sizes { get; set; } = [];
    public string FontName => Face.Name;
}

/// <summary>Everything a label's layout produced: characters, lines, meshes and bounds.</summary>
public sealed class TextInfo
{
    public int CharacterCount { get; internal set; }
    public CharacterInfo[] Characters { get; internal set; } = [];
    public int LineCount { get; internal set; }
    public LineInfo[] Lines { get; internal set; } = [];
    public MeshInfo[] Meshes { get; internal set; } = [];
    public int MeshCount => Meshes.Length;
    /// <summary>The box around the visible characters in the label's local space (empty without any).</summary>
    public RectF Bounds { get; internal set; }
    /// <summary>The font size the label used (its own, or the one auto-size chose).</summary>
    public float FontSize { get; internal set; }
    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; internal set; }
}
