using System.Text.Json;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Tests.Core.Localization;

/// <summary>Builds a term store from a few languages written inline, as the content folder would hold them.</summary>
public static class TestTerms
{
    /// <summary>
    /// A language marked Longest gets no file in the index, so its Terms are not used.
    /// </summary>
    public sealed record Lang(string Name, string Code, Dictionary<string, string> Terms, bool Enabled = true, bool Longest = false);

    public static LocalizationStore Store(string deviceCulture, params Lang[] languages)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        // The projection also fills files as it goes; ToArray runs it once, here.
        var index = languages.Select(l =>
        {
            var entry = new Dictionary<string, object> { ["name"] = l.Name, ["code"] = l.Code, ["enabled"] = l.Enabled };
            if (l.Longest) entry["longest"] = true;
            else
            {
                entry["file"] = l.Name + ".json";
                files[LocalizationStore.Folder + "/" + l.Name + ".json"] = JsonSerializer.Serialize(l.Terms);
            }
            return entry;
        }).ToArray();
        files[LocalizationStore.Folder + "/languages.json"] = JsonSerializer.Serialize(new { languages = index });
        // A file that was not written above reads as null. The device culture is passed as a
        // delegate too.
        return new LocalizationStore(name => files.GetValueOrDefault(name), () => deviceCulture);
    }

    /// <summary>
    /// A term given twice throws, as ToDictionary refuses duplicate keys.
    /// </summary>
    public static Lang English(params (string Term, string Text)[] terms) => new("English", "en", terms.ToDictionary(t => t.Term, t => t.Text));

    public static Lang Language(string name, string code, params (string Term, string Text)[] terms) => new(name, code, terms.ToDictionary(t => t.Term, t => t.Text));
}

/// <summary>A text renderer that knows a fixed set of font assets and counts glyph cache clears.</summary>
public sealed class FakeFontRenderer : ITextFontRenderer
{
    readonly Dictionary<string, FontAsset> _assets = new(StringComparer.Ordinal);

    public FakeFontRenderer(IEnumerable<string> assetPaths, params string[] originalFallbacks)
    {
        // The assets share one file path and differ by name, which is the path they are loaded by.
        foreach (string path in assetPaths) _assets[path] = FontAsset.FromFile("fonts/x.ttf", name: path);
        // No names given means a null list, not an empty one; FallbackNames turns both into an
        // empty array.
        FallbackFonts = originalFallbacks.Length == 0 ? null : originalFallbacks.Select(f => FontAsset.FromFile("fonts/" + f, name: f)).ToArray();
    }

    public IReadOnlyList<FontAsset>? FallbackFonts { get; set; }
    public int Clears { get; private set; }
    public void ClearGlyphCache() => Clears++;
    public FontAsset? LoadFontAsset(string resourcePath) => _assets.GetValueOrDefault(resourcePath);

    public string[] FallbackNames => FallbackFonts?.Select(f => f.Name).ToArray() ?? [];
}
