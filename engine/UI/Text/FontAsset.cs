using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.UI.Text;

/// <summary>
/// A font to write with: a regular face and optionally a bold one, read from font files when first
/// needed. A file that cannot be read logs an error once and the font falls back to fixed metrics.
/// </summary>
public sealed class FontAsset
{
    static FontAsset? s_StandIn;
    FontFace? m_Face, m_BoldFace;
    bool m_BoldTried;

    FontAsset(string name, string? path, string? boldPath, int faceIndex)
    {
        Name = name;
        Path = path;
        BoldPath = boldPath;
        FaceIndex = faceIndex;
    }

    /// <summary>A font read from <paramref name="path"/> (.ttf, .otf or a collection, face <paramref name="faceIndex"/>), with an optional bold file.</summary>
    public static FontAsset FromFile(string path, string? boldPath = null, string? name = null, int faceIndex = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new FontAsset(name ?? System.IO.Path.GetFileNameWithoutExtension(path), path, boldPath, faceIndex);
    }

    /// <summary>A font read from bytes already in memory (tests, packed content).</summary>
    public static FontAsset FromBytes(byte[] data, string name, byte[]? boldData = null)
    {
        var font = new FontAsset(name, null, null, 0) { m_Face = FontFace.Load(data, name) };
        if (boldData is not null) font.m_BoldFace = FontFace.Load(boldData, name + " Bold");
        font.m_BoldTried = true;
        return font;
    }

    /// <summary>Fixed metrics with no file behind them (0.55 em per character): layout works, nothing is drawn.</summary>
    public static FontAsset StandIn => s_StandIn ??= new FontAsset("Fixed", null, null, 0) { m_Face = FontFace.StandIn(), m_BoldTried = true };

    public string Name { get; }
    public string? Path { get; }
    public string? BoldPath { get; }
    public int FaceIndex { get; }

    internal FontFace Face => m_Face ??= LoadFace(Path, Name, FaceIndex) ?? FontFace.StandIn();

    internal FontFace? BoldFace
    {
        get
        {
            if (!m_BoldTried)
            {
                m_BoldTried = true;
                m_BoldFace = BoldPath is null ? null : LoadFace(BoldPath, Name + " Bold", FaceIndex);
            }
            return m_BoldFace;
        }
    }

    /// <summary>Whether the regular face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasCharacter(int codepoint) => Face.HasGlyph(codepoint);

    static FontFace? LoadFace(string? path, string name, int index)
    {
        if (path is null) return null;
        try { return FontFace.Load(File.ReadAllBytes(path), name, index); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Font '{name}' could not be read from {path}: {e.Message}");
            return null;
        }
    }

    public override string ToString() => Name;
}
