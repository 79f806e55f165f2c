using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.UI.Text;

/// <summary>
/// A font to write with: a regular face and optionally a bold one, read from font files when first
/// needed. A file that cannot be read logs an error once and the font falls back to fixed metrics.
/// </summary>
public sealed class FontAsset
{
    static FontAsset? s_standIn;
    FontFace? _face, _boldFace;
    bool _boldTried;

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
        var font = new FontAsset(name, null, null, 0) { _face = FontFace.Load(data, name) };
        if (boldData is not null) font._boldFace = FontFace.Load(boldData, name + " Bold");
        font._boldTried = true;
        return font;
    }

    /// <summary>Fixed metrics with no file behind them (0.55 em per character): layout works, nothing is drawn.</summary>
    public static FontAsset StandIn => s_standIn ??= new FontAsset("Fixed", null, null, 0) { _face = FontFace.StandIn(), _boldTried = true };

    public string Name { get; }
    public string? Path { get; }
    public string? BoldPath { get; }
    public int FaceIndex { get; }

    internal FontFace Face => _face ??= LoadFace(Path, Name, FaceIndex) ?? FontFace.StandIn();

    internal FontFace? BoldFace
    {
        get
        {
            if (!_boldTried)
            {
                _boldTried = true;
                _boldFace = BoldPath is null ? null : LoadFace(BoldPath, Name + " Bold", FaceIndex);
            }
            return _boldFace;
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
