using System.Text.Json;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Core.Localization;

/// <summary>
/// The game's fonts as named in "fonts/fonts.json": the main font, the fallback list every text
/// starts with, and the files behind the font assets loaded by resource path. The text renderer
/// draws with <see cref="Primary"/> and then <see cref="FallbackFonts"/> in order.
/// </summary>
public sealed class GameTextFonts : ITextFontRenderer
{
    public const string Manifest = "fonts/fonts.json";


    readonly Dictionary<string, string> _assetFiles = new(StringComparer.Ordinal);
    readonly Dictionary<string, FontAsset> _loaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, FontAsset> _byFile = new(StringComparer.Ordinal);
    readonly Func<string, bool> _fileExists;

    // The renderer installed in one run's world.
    sealed class Installed
    {
        internal ITextFontRenderer? Current;
    }

    /// <summary>The renderer's fonts in use in the current world; the UI text code may install its own.</summary>
    public static ITextFontRenderer Current
    {
        get => WorldState<Installed>.Of(World.Current).Value.Current ??= new GameTextFonts();
        set => WorldState<Installed>.Of(World.Current).Value.Current = value;
    }

    public GameTextFonts(Func<string, string?>? loadText = null, Func<string, bool>? fileExists = null)
    {
        loadText ??= Content.LoadText;
        _fileExists = fileExists ?? Content.Exists;
        string? text = loadText(Manifest);
        if (text is null)
        {
            Log.Error("Fonts: " + Manifest + " is missing; only the renderer's built-in font is available.");
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.TryGetProperty("primary", out JsonElement primary) && primary.GetString() is { } p)
                Primary = Font(p, p, root.TryGetProperty("primaryBold", out JsonElement bold) ? bold.GetString() : null);
            if (root.TryGetProperty("fallbacks", out JsonElement fallbacks))
                _fallbacks = fallbacks.EnumerateArray().Select(f => f.GetString()).OfType<string>().Select(f => Font(f, f)).OfType<FontAsset>().ToArray();
            if (root.TryGetProperty("assets", out JsonElement assets))
                foreach (JsonProperty asset in assets.EnumerateObject())
                    if (asset.Value.GetString() is { } file) _assetFiles[asset.Name] = file;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error("Fonts: " + Manifest + " could not be read: " + e.Message);
        }
    }

    /// <summary>The main font, or null when the manifest names none that exists.</summary>
    public FontAsset? Primary { get; }

    /// <summary>The fallback list; setting it also hands it to the text drawing.</summary>
    public IReadOnlyList<FontAsset>? FallbackFonts
    {
        get => _fallbacks;
        set
        {
            _fallbacks = value;
            if (value is not null) FontRegistry.SetFallbacks(value);
        }
    }

    IReadOnlyList<FontAsset>? _fallbacks;

    /// <summary>Makes the shipped fonts the ones every label draws with.</summary>
    public void Install()
    {
        if (Primary is not null) FontRegistry.Default = Primary;
        if (_fallbacks is not null) FontRegistry.SetFallbacks(_fallbacks);
    }

    public void ClearGlyphCache() => FontRegistry.ClearGlyphCaches();

    public FontAsset? LoadFontAsset(string resourcePath)
    {
        if (_loaded.TryGetValue(resourcePath, out FontAsset? loaded)) return loaded;
        if (!_assetFiles.TryGetValue(resourcePath, out string? file)) return null;
        FontAsset? font = Font(resourcePath, file);
        if (font is not null) _loaded[resourcePath] = font;
        return font;
    }

    FontAsset? Font(string name, string file, string? boldFile = null)
    {
        string path = "fonts/" + file;
        if (!Content.IsSafeName(path) || !_fileExists(path))
        {
            Log.Error("Fonts: font file " + path + " is missing.");
            return null;
        }
        // One file is one font however many assets name it, so the fallback chain holds it once.
        string key = boldFile is null ? file : file + "|" + boldFile;
        if (_byFile.TryGetValue(key, out FontAsset? known)) return known;
        string? bold = boldFile is null ? null : Content.Resolve("fonts/" + boldFile);
        FontAsset font = FontAsset.FromFile(Content.Resolve(path) ?? path, bold, name);
        _byFile[key] = font;
        return font;
    }
}
