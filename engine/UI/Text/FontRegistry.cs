namespace Bastionfray.Engine;

/// <summary>
/// The fonts labels use: a default font and an ordered list of fallbacks searched per character, so
/// that texts in scripts the default lacks (Chinese, Japanese, Korean) still draw when a font for them
/// is present. Both are replaceable; until set they come from the first font files found among the
/// candidate paths.
/// </summary>
public static class FontRegistry
{
    static FontAsset? s_Default;
    static List<FontAsset>? s_Fallbacks;
    static readonly Dictionary<string, FontAsset> s_ByPath = new(StringComparer.Ordinal);

    static FontRegistry() => GameHost.RegisterStaticReset(Reset);

    /// <summary>Regular and bold file of the default font, tried in order.</summary>
    public static readonly (string Regular, string? Bold)[] DefaultCandidates =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
    ];

    /// <summary>Fonts for scripts the default font lacks, all that exist are used, in this order.</summary>
    public static readonly string[] FallbackCandidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\msgothic.ttc",
        @"C:\Windows\Fonts\malgun.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/AppleSDGothicNeo.ttc",
    ];

    /// <summary>Bumped whenever the fonts change; labels lay out again.</summary>
    public static int Revision { get; private set; }

    /// <summary>Bumped by <see cref="ClearGlyphCaches"/>; the drawing code drops its rasterised glyphs.</summary>
    public static int GlyphCacheVersion { get; private set; }

    public static FontAsset Default
    {
        get => s_Default ??= DiscoverDefault();
        set
        {
            s_Default = value ?? throw new ArgumentNullException(nameof(value));
            Revision++;
        }
    }

    public static IReadOnlyList<FontAsset> Fallbacks => s_Fallbacks ??= DiscoverFallbacks();

    /// <summary>Replaces the fallback list (searched in order after a label's own font).</summary>
    public static void SetFallbacks(IEnumerable<FontAsset> fonts)
    {
        s_Fallbacks = fonts.ToList();
        Revision++;
    }

    public static void AddFallback(FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(font);
        s_Fallbacks = Fallbacks.Append(font).ToList();
        Revision++;
    }

    /// <summary>The font of a file, read once per path.</summary>
    public static FontAsset Load(string path, string? boldPath = null)
    {
        string key = path + "|" + boldPath;
        if (!s_ByPath.TryGetValue(key, out FontAsset? font)) s_ByPath[key] = font = FontAsset.FromFile(path, boldPath);
        return font;
    }

    /// <summary>Drops every rasterised glyph; they are made again as texts draw.</summary>
    public static void ClearGlyphCaches() => GlyphCacheVersion++;

    /// <summary>Back to the fonts found on this machine.</summary>
    public static void Reset()
    {
        s_Default = null;
        s_Fallbacks = null;
        Revision++;
    }

    /// <summary>The face that draws <paramref name="codepoint"/>: the font's own, else the first fallback that has it,
    /// else the font's own (its missing-glyph box). Bold uses a bold face when that font has one.</summary>
    internal static (FontFace Face, bool FauxBold) Resolve(FontAsset font, int codepoint, bool bold)
    {
        FontAsset chosen = font;
        if (!font.Face.HasGlyph(codepoint))
        {
            foreach (FontAsset f in Fallbacks)
                if (!ReferenceEquals(f, font) && f.Face.HasGlyph(codepoint)) { chosen = f; break; }
        }
        if (!bold) return (chosen.Face, false);
        FontFace? b = chosen.BoldFace;
        return b is not null && b.HasGlyph(codepoint) ? (b, false) : (chosen.Face, true);
    }

    static FontAsset DiscoverDefault()
    {
        foreach (var (regular, bold) in DefaultCandidates)
            if (File.Exists(regular)) return Load(regular, bold is not null && File.Exists(bold) ? bold : null);
        Log.Warning("No font file found; texts are laid out with fixed metrics and not drawn. Set FontRegistry.Default.");
        return FontAsset.StandIn;
    }

    static List<FontAsset> DiscoverFallbacks()
    {
        var list = new List<FontAsset>();
        foreach (string path in FallbackCandidates)
            if (File.Exists(path)) list.Add(Load(path));
        return list;
    }
}
