namespace Bastionfray.Game;

/// <summary>A font the text renderer can draw with: its asset name and the font file under content/.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, string file)
    {
        Name = name;
        File = file;
    }

    public string Name { get; }

    /// <summary>Content name of the font file, e.g. "fonts/DejaVuSans.ttf".</summary>
    public string File { get; }

    public override string ToString() => Name;
}
