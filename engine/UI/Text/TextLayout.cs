using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Layout;

namespace Bastionfray.Engine.UI.Text;

public enum TextOverflow
{
    /// <summary>Lines that do not fit are drawn outside the rectangle.</summary>
    Overflow,
    /// <summary>Lines that do not fit in the height are hidden.</summary>
    Truncate,
    /// <summary>Like truncate, and the last shown line ends in "…" when text was cut.</summary>
    Ellipsis,
}

/// <summary>What a label asks of the layout.</summary>
internal struct TextSettings
{
    public FontAsset Font;
    public float FontSize;
    public bool Bold;
    public Alignment Alignment;
    public bool Wrap;
    public bool KeepWordsWhole;
    public TextOverflow Overflow;
    public float LineSpacing;
    public float CharacterSpacing;
    public Color Color;
}

/// <summary>Line breaking and placement of text elements (measured with the fonts' own metrics, no native code).</summary>
internal static class TextLayout
{
    struct Glyph
    {
        public int Element;
        public FontFace Face;
        public bool FauxBold;
        public int GlyphId;
        public int Codepoint;
        public float Size, Advance, Box, Ascent, Descent, Gap;
        public bool Whitespace, Break, BreaksAround, Hidden, IsSpaceTag;
        /// <summary>A soft hyphen or zero-width space: takes no room; a soft hyphen that ends a line draws as "-" of this width.</summary>
        public bool Soft;
        public float SoftAdvance;
        public Color Color;
        public bool Bold;
        public int SourceIndex;
    }

    [ThreadStatic] static List<Glyph>? s_glyphs;
    [ThreadStatic] static List<(int Start, int End)>? s_lines;

    /// <summary>Width of the widest line and total height at <paramref name="size"/> when wrapped at <paramref name="wrapWidth"/> (no wrapping when infinite).</summary>
    public static Vector2 Measure(List<TextElement> elements, in TextSettings s, float size, float wrapWidth) =>
        Measure(elements, s, size, wrapWidth, out _);

    /// <inheritdoc cref="Measure(List{TextElement}, in TextSettings, float, float)"/>
    /// <param name="lineCount">How many lines the text takes.</param>
    public static Vector2 Measure(List<TextElement> elements, in TextSettings s, float size, float wrapWidth, out int lineCount)
    {
        List<Glyph> glyphs = s_glyphs ??= new List<Glyph>();
        List<(int, int)> lines = s_lines ??= new List<(int, int)>();
        MeasureGlyphs(elements, s, size, glyphs);
        BreakLines(glyphs, wrapWidth, lines);
        ShowSoftHyphens(glyphs, lines);
        float width = 0f;
        foreach (var (a, b) in lines) width = MathF.Max(width, LineWidth(glyphs, a, b));
        lineCount = lines.Count;
        return new Vector2(width, TotalHeight(glyphs, lines, s, size));
    }

    /// <summary>Lays the text out in <paramref name="rect"/> at <paramref name="size"/> into <paramref name="info"/>.</summary>
    public static void Build(List<TextElement> elements, in TextSettings s, float size, RectF rect, TextInfo info)
    {
        List<Glyph> glyphs = s_glyphs ??= new List<Glyph>();
        List<(int Start, int End)> lines = s_lines ??= new List<(int, int)>();
        MeasureGlyphs(elements, s, size, glyphs);
        BreakLines(glyphs, s.Wrap ? rect.Width : float.PositiveInfinity, lines);
        ShowSoftHyphens(glyphs, lines);

        int lineCount = lines.Count;
        var lineInfos = new LineInfo[lineCount];
        float y = 0f, previousDescent = 0f, previousGap = 0f;
        for (int k = 0; k < lineCount; k++)
        {
            var (a, b) = lines[k];
            LineMetrics(glyphs, a, b, s, size, out float ascent, out float descent, out float gap);
            y = k == 0 ? -ascent : y + previousDescent - previousGap - ascent - s.LineSpacing * size;
            previousDescent = descent;
            previousGap = gap;
            lineInfos[k] = new LineInfo { FirstCharacterIndex = a, LastCharacterIndex = b, Width = LineWidth(glyphs, a, b), Ascender = ascent, Descender = descent, Baseline = y, IsVisible = true };
        }
        float height = lineCount == 0 ? 0f : -(lineInfos[^1].Baseline + lineInfos[^1].Descender);

        int row = (int)s.Alignment / 3, column = (int)s.Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2f + height / 2f,
            _ => rect.YMin + height,
        };
        for (int k = 0; k < lineCount; k++) lineInfos[k].Baseline += top;

        if (s.Overflow != TextOverflow.Overflow) CutOverflow(glyphs, lines, lineInfos, s, size, rect);

        // Characters, quads and meshes.
        var faces = new List<(FontFace Face, bool Faux)>();
        var quadCounts = new List<int>();
        var chars = new List<CharacterInfo>(glyphs.Count);
        var pending = new List<(int Glyph, int Mesh, Vector3 BL, Vector3 TL, Vector3 TR, Vector3 BR)>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < lineCount; k++)
        {
            ref LineInfo line = ref lineInfos[k];
            var (a, b) = lines[k];
            float x = column switch
            {
                0 => rect.XMin,
                1 => rect.X + (rect.Width - line.Width) / 2f,
                _ => rect.XMax - line.Width,
            };
            int firstChar = chars.Count;
            for (int i = a; i <= b; i++)
            {
                Glyph g = glyphs[i];
                if (g.IsSpaceTag) { x += g.Advance; continue; }
                bool visible = line.IsVisible && !g.Hidden && !g.Whitespace && !g.Break;
                float baseline = line.Baseline;
                var bl = new Vector3(x, baseline + g.Descent, 0f);
                var tl = new Vector3(x, baseline + g.Ascent, 0f);
                var tr = new Vector3(x + g.Box, baseline + g.Ascent, 0f);
                var br = new Vector3(x + g.Box, baseline + g.Descent, 0f);
                var ci = new CharacterInfo
                {
                    Character = g.Codepoint, Index = g.SourceIndex, IsVisible = visible, LineNumber = k, PointSize = g.Size,
                    Color = g.Color, Bold = g.Bold, Origin = x, XAdvance = x + g.Advance, Baseline = baseline,
                    BottomLeft = bl, TopLeft = tl, TopRight = tr, BottomRight = br, MaterialIndex = -1, VertexIndex = -1,
                };
                if (visible)
                {
                    int mesh = faces.IndexOf((g.Face, g.FauxBold));
                    if (mesh < 0) { faces.Add((g.Face, g.FauxBold)); quadCounts.Add(0); mesh = faces.Count - 1; }
                    ci.MaterialIndex = mesh;
                    ci.VertexIndex = quadCounts[mesh] * 4;
                    quadCounts[mesh]++;
                    pending.Add((i, mesh, bl, tl, tr, br));
                    minX = MathF.Min(minX, bl.X); minY = MathF.Min(minY, bl.Y);
                    maxX = MathF.Max(maxX, tr.X); maxY = MathF.Max(maxY, tr.Y);
                }
                chars.Add(ci);
                x += g.Advance;
            }
            line.FirstCharacterIndex = firstChar;
            line.LastCharacterIndex = chars.Count - 1;
        }

        var meshes = new MeshInfo[faces.Count];
        for (int m = 0; m < faces.Count; m++)
        {
            int quads = quadCounts[m];
            meshes[m] = new MeshInfo(faces[m].Face, faces[m].Faux)
            {
                Vertices = new Vector3[quads * 4], Colors = new Color[quads * 4], VertexCount = quads * 4,
                Glyphs = new int[quads], Sizes = new float[quads], Codepoints = new int[quads],
            };
        }
        var filled = new int[faces.Count];
        foreach (var (gi, mesh, bl, tl, tr, br) in pending)
        {
            Glyph g = glyphs[gi];
            MeshInfo mi = meshes[mesh];
            int q = filled[mesh]++;
            int v = q * 4;
            mi.Vertices[v] = bl; mi.Vertices[v + 1] = tl; mi.Vertices[v + 2] = tr; mi.Vertices[v + 3] = br;
            mi.Colors[v] = mi.Colors[v + 1] = mi.Colors[v + 2] = mi.Colors[v + 3] = g.Color;
            mi.Glyphs[q] = g.GlyphId;
            mi.Codepoints[q] = g.Codepoint;
            mi.Sizes[q] = g.Size;
        }

        info.Characters = chars.ToArray();
        info.CharacterCount = chars.Count;
        info.Lines = lineInfos;
        info.LineCount = lineCount;
        info.Meshes = meshes;
        info.FontSize = size;
        float width = 0f;
        foreach (LineInfo l in lineInfos) width = MathF.Max(width, l.Width);
        info.Size = new Vector2(width, height);
        info.Bounds = minX <= maxX ? new RectF(minX, minY, maxX - minX, maxY - minY) : new RectF(rect.Center.X, rect.Center.Y, 0f, 0f);
    }

    static void MeasureGlyphs(List<TextElement> elements, in TextSettings s, float baseSize, List<Glyph> glyphs)
    {
        glyphs.Clear();
        FontFace primary = s.Font.Face;
        FontAsset runFont = s.Font;
        int runEnd = -1;
        for (int e = 0; e < elements.Count; e++)
        {
            TextElement el = elements[e];
            // A run of ideographs is drawn in one font when one has them all, not in the mix of
            // weights that a font per character would give ("简体中文").
            if (e > runEnd && el.Kind != TextElementKind.Space && IsIdeographic(el.Codepoint)) (runFont, runEnd) = IdeographRunFont(elements, e, s.Font);
            else if (e > runEnd) runFont = s.Font;
            float size = MathF.Max(0f, el.SizeScale * baseSize + el.SizeOffset);
            Color colour = el.Color is { } c ? c with { A = c.A * s.Color.A } : s.Color;
            colour = colour with { A = colour.A * el.Alpha };
            bool bold = s.Bold || el.Bold;
            if (el.Kind == TextElementKind.Space)
            {
                float w = el.SpaceInEm ? el.Space * size : el.Space;
                glyphs.Add(new Glyph { Element = e, Face = primary, Size = size, Advance = w, IsSpaceTag = true, Whitespace = true, SourceIndex = el.SourceIndex, Codepoint = ' ' });
                continue;
            }
            int cp = el.Codepoint;
            bool isBreak = el.Kind == TextElementKind.LineBreak;
            bool soft = cp is SoftHyphen or ZeroWidthSpace;
            int lookup = cp == '\t' || isBreak ? ' ' : soft ? '-' : cp;
            var (face, faux) = FontRegistry.Resolve(e <= runEnd ? runFont : s.Font, lookup, bold);
            int glyph = face.GlyphIndex(lookup);
            float scale = size / face.UnitsPerEm;
            float advance = isBreak ? 0f : face.Advance(glyph) * scale * (cp == '\t' ? 4f : 1f);
            float box = MathF.Max(advance, 0.3f * size);
            if (faux) advance += size * 0.04f;
            bool whitespace = isBreak || (char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && cp != 0xA0 && cp <= 0xFFFF);
            glyphs.Add(new Glyph
            {
                Element = e, Face = face, FauxBold = faux, GlyphId = glyph, Codepoint = cp, Size = size,
                Advance = isBreak || soft ? 0f : advance + s.CharacterSpacing, Box = box,
                Soft = soft, SoftAdvance = cp == SoftHyphen ? advance + s.CharacterSpacing : 0f, Hidden = soft,
                Ascent = face.Ascender * scale, Descent = face.Descender * scale, Gap = face.LineGap * scale,
                Whitespace = whitespace, Break = isBreak, BreaksAround = !s.KeepWordsWhole && IsIdeographic(cp), Color = colour, Bold = bold, SourceIndex = el.SourceIndex,
            });
        }
    }

    /// <summary>The first font, the label's own then the fallbacks, with every ideograph of the run that
    /// starts at <paramref name="start"/>; the label's font when none has them all. Also the run's last index.</summary>
    static (FontAsset Font, int End) IdeographRunFont(List<TextElement> elements, int start, FontAsset font)
    {
        int end = start;
        while (end + 1 < elements.Count && elements[end + 1].Kind != TextElementKind.Space && IsIdeographic(elements[end + 1].Codepoint)) end++;
        bool Covers(FontAsset f)
        {
            for (int i = start; i <= end; i++)
                if (!f.Face.HasGlyph(elements[i].Codepoint)) return false;
            return true;
        }
        if (Covers(font)) return (font, end);
        foreach (FontAsset f in FontRegistry.Fallbacks)
            if (Covers(f)) return (f, end);
        return (font, end);
    }

    /// <summary>Scripts written without spaces: a line may break before or after any of their characters.</summary>
    static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Characters that never open a line: closing marks, small kana, and the signs that belong to the
    /// number before them ("56%" stays whole).</summary>
    static bool IsNoLineStart(int cp) => cp < 0x10000 && "、。，．！？）］｝」』〕〉》】〙〗ー・：；ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々%％‰".Contains((char)cp);

    static void BreakLines(List<Glyph> glyphs, float width, List<(int Start, int End)> lines)
    {
        lines.Clear();
        int n = glyphs.Count;
        // The last place a line may end at, and the last one inside a phrase, taken only when the line has no other.
        int start = 0, lastBreak = -1, lastInPhrase = -1;
        float x = 0f;
        bool wrap = !float.IsInfinity(width);

        void Consider(int j, float xAfter)
        {
            if (!HyphenFits(glyphs[j], xAfter, width)) return;
            switch (BreakBetween(glyphs, j, start))
            {
                case LineBreak.Between: lastBreak = j; break;
                case LineBreak.InsidePhrase: lastInPhrase = j; break;
            }
        }

        for (int i = 0; i < n; i++)
        {
            Glyph g = glyphs[i];
            if (g.Break)
            {
                lines.Add((start, i));
                start = i + 1;
                x = 0f;
                lastBreak = lastInPhrase = -1;
                continue;
            }
            if (i > start) Consider(i - 1, x);
            int at = lastBreak >= start ? lastBreak : lastInPhrase;
            // A word wider than the line is never split: it overflows, and the label shrinks to fit it.
            if (wrap && !g.Whitespace && i > start && x + g.Advance > width + 0.001f && at >= start)
            {
                lines.Add((start, at));
                start = at + 1;
                x = 0f;
                lastBreak = lastInPhrase = -1;
                for (int j = start; j < i; j++)
                {
                    x += glyphs[j].Advance;
                    Consider(j, x);
                }
            }
            x += g.Advance;
        }
        if (start < n || n == 0 || glyphs[n - 1].Break) lines.Add((start, n - 1));
    }

    enum LineBreak { None, Between, InsidePhrase }

    const int SoftHyphen = 0xAD, ZeroWidthSpace = 0x200B;

    /// <summary>A line may end after glyph <paramref name="i"/> (which has a glyph after it): after a space, an
    /// ideograph, the hyphen of a compound word ("Goblin-"), written or soft ("Bogen\u00ADschützin" breaks as
    /// "Bogen-"), or a zero-width space between the words of a compound written without spaces
    /// ("コピー\u200Bキャット"); or before an ideograph. Never before what never opens a line, and never
    /// inside a word of katakana ("レンガ" stays whole).</summary>
    /// <remarks>A hiragana after a kana or an ideograph goes on with the phrase before it (an ending, a particle: "傾けよう。",
    /// "くれるよ。"): a line ends there only when it has no place between phrases. A number keeps the unit after it and a
    /// comparison with another number ("+50 レンガ", "100% 対 93%"); a line never opens with a space.</remarks>
    static LineBreak BreakBetween(List<Glyph> glyphs, int i, int lineStart)
    {
        Glyph here = glyphs[i], next = glyphs[i + 1];
        if (IsNoLineStart(next.Codepoint) || IsKatakana(here.Codepoint) && IsKatakana(next.Codepoint)) return LineBreak.None;
        if (next.Whitespace && !next.Break || KeepsNumberTogether(glyphs, i)) return LineBreak.None;
        if (!BreaksAfter(glyphs, i, lineStart) && !next.BreaksAround) return LineBreak.None;
        return IsHiragana(next.Codepoint) && here.BreaksAround && !ClosesPhrase(here.Codepoint) ? LineBreak.InsidePhrase : LineBreak.Between;
    }

    /// <summary>Punctuation after which a new phrase begins.</summary>
    static bool ClosesPhrase(int cp) => cp < 0x10000 && "、。，．！？）］｝」』〕〉》】〙〗・：；".Contains((char)cp);

    static bool IsHiragana(int cp) => cp is >= 0x3041 and <= 0x309F;

    static bool IsDigit(int cp) => cp is >= '0' and <= '9' or >= 0xFF10 and <= 0xFF19;

    /// <summary>The glyph ends a number: its last digit or the per cent sign after it.</summary>
    static bool EndsNumber(in Glyph g) => IsDigit(g.Codepoint) || g.Codepoint is '%' or '％' or '‰';

    /// <summary>A number starts at glyph <paramref name="j"/>: a digit, or a sign before one.</summary>
    static bool StartsNumber(List<Glyph> glyphs, int j) =>
        j < glyphs.Count && (IsDigit(glyphs[j].Codepoint)
            || glyphs[j].Codepoint is '+' or '-' or '−' or '±' && j + 1 < glyphs.Count && IsDigit(glyphs[j + 1].Codepoint));

    /// <summary>Between glyph <paramref name="i"/> and the next lies a number and its unit, or a word comparing two numbers.</summary>
    static bool KeepsNumberTogether(List<Glyph> glyphs, int i)
    {
        if (EndsNumber(glyphs[i])) return !glyphs[i + 1].Whitespace;
        if (!glyphs[i].Whitespace) return false;
        if (i > 0 && EndsNumber(glyphs[i - 1])) return true;
        if (!StartsNumber(glyphs, i + 1)) return false;
        // "対" or "against" before this number: the number before that word joins it.
        int k = i - 1;
        while (k >= 0 && !glyphs[k].Whitespace) k--;
        return k > 0 && k < i - 1 && EndsNumber(glyphs[k - 1]);
    }

    // The katakana, their prolonged sound mark and their half-width forms: the letters of words taken from other languages.
    static bool IsKatakana(int cp) => cp is >= 0x30A1 and <= 0x30FA or 0x30FC or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F;

    static bool BreaksAfter(List<Glyph> glyphs, int i, int lineStart)
    {
        Glyph g = glyphs[i];
        if (g.Whitespace || g.BreaksAround) return true;
        return (g.Codepoint == '-' || g.Soft) && i > lineStart && char.IsLetter((char)Math.Min(glyphs[i - 1].Codepoint, 0xFFFF));
    }

    /// <summary>A soft hyphen is a place to break only where the "-" it then shows still fits on the line.</summary>
    static bool HyphenFits(in Glyph g, float x, float width) => !g.Soft || x + g.SoftAdvance <= width + 0.001f;

    /// <summary>Each soft hyphen that ends a line (with more text after it) shows as "-".</summary>
    static void ShowSoftHyphens(List<Glyph> glyphs, List<(int Start, int End)> lines)
    {
        foreach (var (_, end) in lines)
        {
            if (end < 0 || end >= glyphs.Count - 1 || !glyphs[end].Soft || glyphs[end].Codepoint != SoftHyphen) continue;
            Glyph g = glyphs[end];
            g.Hidden = false;
            g.Advance = g.SoftAdvance;
            g.Codepoint = '-';
            glyphs[end] = g;
        }
    }

    /// <summary>Width of a line without its trailing spaces.</summary>
    static float LineWidth(List<Glyph> glyphs, int a, int b)
    {
        int last = b;
        while (last >= a && glyphs[last].Whitespace && !glyphs[last].IsSpaceTag) last--;
        float w = 0f;
        for (int i = a; i <= last; i++) w += glyphs[i].Advance;
        return w;
    }

    static void LineMetrics(List<Glyph> glyphs, int a, int b, in TextSettings s, float size, out float ascent, out float descent, out float gap)
    {
        ascent = 0f; descent = 0f; gap = 0f;
        bool any = false;
        for (int i = a; i <= b; i++)
        {
            Glyph g = glyphs[i];
            if (g.IsSpaceTag) continue;
            any = true;
            ascent = MathF.Max(ascent, g.Ascent);
            descent = MathF.Min(descent, g.Descent);
            gap = MathF.Max(gap, g.Gap);
        }
        if (any) return;
        FontFace f = s.Font.Face;
        float scale = size / f.UnitsPerEm;
        ascent = f.Ascender * scale;
        descent = f.Descender * scale;
        gap = f.LineGap * scale;
    }

    static float TotalHeight(List<Glyph> glyphs, List<(int Start, int End)> lines, in TextSettings s, float size)
    {
        float y = 0f, previousDescent = 0f, previousGap = 0f, lastDescent = 0f;
        for (int k = 0; k < lines.Count; k++)
        {
            LineMetrics(glyphs, lines[k].Start, lines[k].End, s, size, out float ascent, out float descent, out float gap);
            y = k == 0 ? -ascent : y + previousDescent - previousGap - ascent - s.LineSpacing * size;
            previousDescent = descent;
            previousGap = gap;
            lastDescent = descent;
        }
        return lines.Count == 0 ? 0f : -(y + lastDescent);
    }

    /// <summary>Hides lines outside the rectangle; with an ellipsis, ends the last shown line in "…" when text was cut.</summary>
    static void CutOverflow(List<Glyph> glyphs, List<(int Start, int End)> lines, LineInfo[] infos, in TextSettings s, float size, RectF rect)
    {
        int lastVisible = -1;
        bool cut = false;
        for (int k = 0; k < infos.Length; k++)
        {
            float middle = infos[k].Baseline + (infos[k].Ascender + infos[k].Descender) / 2f;
            bool inside = middle >= rect.YMin - 0.01f && middle <= rect.YMax + 0.01f;
            infos[k].IsVisible = inside;
            if (inside) lastVisible = k;
            else if (lastVisible >= 0 && lines[k].Start <= lines[k].End) cut = true;
        }
        if (s.Overflow != TextOverflow.Ellipsis || lastVisible < 0) return;
        var (a, b) = lines[lastVisible];
        if (!cut && infos[lastVisible].Width <= rect.Width + 0.01f) return;

        Glyph template = glyphs[Math.Max(a, Math.Min(b, glyphs.Count - 1))];
        var (face, faux) = FontRegistry.Resolve(s.Font, 0x2026, template.Bold);
        int id = face.GlyphIndex(0x2026);
        float scale = template.Size / face.UnitsPerEm;
        float ellipsisWidth = face.Advance(id) * scale;
        float width = 0f;
        for (int i = a; i <= b; i++) width += glyphs[i].Advance;
        int keep = b;
        while (keep >= a && (width + ellipsisWidth > rect.Width || glyphs[keep].Whitespace))
        {
            width -= glyphs[keep].Advance;
            Glyph hidden = glyphs[keep];
            hidden.Hidden = true;
            glyphs[keep] = hidden;
            keep--;
        }
        var ellipsis = new Glyph
        {
            Face = face, FauxBold = faux, GlyphId = id, Codepoint = 0x2026, Size = template.Size, Advance = ellipsisWidth, Box = MathF.Max(ellipsisWidth, 0.3f * template.Size),
            Ascent = face.Ascender * scale, Descent = face.Descender * scale, Gap = face.LineGap * scale, Color = template.Color, Bold = template.Bold,
            SourceIndex = keep + 1 <= b ? glyphs[keep + 1].SourceIndex : template.SourceIndex,
        };
        // Hidden glyphs take no room; the ellipsis goes right after the last kept one.
        for (int i = keep + 1; i <= b; i++)
        {
            Glyph h = glyphs[i];
            h.Advance = 0f;
            glyphs[i] = h;
        }
        glyphs.Insert(b + 1, ellipsis);
        lines[lastVisible] = (a, b + 1);
        for (int k = lastVisible + 1; k < lines.Count; k++) lines[k] = (lines[k].Start + 1, lines[k].End + 1);
        infos[lastVisible].Width = width + ellipsisWidth;
    }
}
