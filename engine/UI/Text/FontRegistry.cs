using System.Collections.Concurrent;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.UI.Text;

/// <summary>
/// The fonts labels use: a default font and an ordered list of fallbacks searched per character, so
/// that texts in scripts the default lacks (Chinese, Japanese, Korean) still draw when a font for them
/// is present. Both are replaceable; until set they come from the first font files found among the
/// candidate paths.
/// </summary>
public static class FontRegistry
{
    // The fonts read from files, once per process.
    static readonly ConcurrentDictionary<string, FontAsset> s_byPath = new(StringComparer.Ordinal);
    static int s_glyphCacheVersion;

    // The fonts chosen in one world.
    sealed class Choice
    {
        internal FontAsset? Default;
        internal List<FontAsset>? Fallbacks;
        internal int Revision;
    }

    static Choice S => World.Current.Services.GetOrAdd<Choice>();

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

    /// <summary>Bumped whenever the current world's fonts change; its labels lay out again.</summary>
    public static int Revision => S.Revision;

    /// <summary>Bumped by <see cref="ClearGlyphCaches"/>; the drawing code drops its rasterised glyphs.</summary>
    public static int GlyphCacheVersion => Volatile.Read(ref s_glyphCacheVersion);

    /// <summary>The current world's default font.</summary>
    public static FontAsset Default
    {
        get { Choice c = S; return c.Default ??= DiscoverDefault(); }
        set
        {
            Choice c = S;
            c.Default = value ?? throw new ArgumentNullException(nameof(value));
            c.Revision++;
        }
    }

    public static IReadOnlyList<FontAsset> Fallbacks { get { Choice c = S; return c.Fallbacks ??= DiscoverFallbacks(); } }

    /// <summary>Replaces the fallback list (searched in order after a label's own font).</summary>
    public static void SetFallbacks(IEnumerable<FontAsset> fonts)
    {
        Choice c = S;
        c.Fallbacks = fonts.ToList();
        c.Revision++;
    }

    public static void AddFallback(FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(font);
        Choice c = S;
        c.Fallbacks = Fallbacks.Append(font).ToList();
        c.Revision++;
    }

    /// <summary>The font of a file, read once per path.</summary>
    public static FontAsset Load(string path, string? boldPath = null)
    {
        string key = path + "|" + boldPath;
        return s_byPath.GetOrAdd(key, _ => FontAsset.FromFile(path, boldPath));
    }

    /// <summary>Drops every rasterised glyph; they are made again as texts draw.</summary>
    public static void ClearGlyphCaches() => Interlocked.Increment(ref s_glyphCacheVersion);

    /// <summary>Back to the fonts found on this machine, in the current world.</summary>
    public static void Reset()
    {
        Choice c = S;
        c.Default = null;
        c.Fallbacks = null;
        c.Revision++;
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
