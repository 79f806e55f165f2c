/*
 * Turns a label's string into the flat list of elements that the text layout measures and places.
 * Parse scans the string once, carrying the current size, colour, alpha and bold depth, which
 * TryTag changes through ref parameters and shared lists. Each element takes a snapshot of that
 * state, so later stages need no knowledge of tags. WithoutTags runs the same scan and writes the
 * elements back as plain text, so both agree on what counts as a tag. Nothing is kept between
 * calls.
 */
using System.Globalization;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.UI.Text;

/// <summary>
/// Space comes only from a space tag; a blank typed in the text is a Character, so layout can treat
/// it as trailing whitespace.
/// </summary>
internal enum TextElementKind { Character, Space, LineBreak }

/// <summary>One character (or explicit space, or line break) of a text after its tags were read.</summary>
internal struct TextElement
{
    public TextElementKind Kind;
    public int Codepoint;
    /// <summary>Index of the character in the source text.</summary>
    public int SourceIndex;
    /// <summary>The font size is <see cref="SizeScale"/> times the label's size plus <see cref="SizeOffset"/> units.</summary>
    public float SizeScale;
    public float SizeOffset;
    /// <summary>
    /// Null leaves the label's own colour in force. A set colour replaces it, but layout still
    /// multiplies in the label's alpha and then Alpha.
    /// </summary>
    public Color? Color;
    public float Alpha;
    public bool Bold;
    /// <summary>Width of an explicit space, in em of the current size (when <see cref="SpaceInEm"/>) or in units.</summary>
    public float Space;
    public bool SpaceInEm;
}

/// <summary>
/// Reads the rich-text tags of a label: &lt;size=70%&gt; &lt;size=30&gt; &lt;size=+4&gt; &lt;size=1.5em&gt; &lt;/size&gt;,
/// &lt;color=yellow&gt; &lt;color=#852BFF&gt; &lt;/color&gt;, &lt;alpha=#00&gt; &lt;/alpha&gt;, &lt;b&gt; &lt;/b&gt;,
/// &lt;space=-0.2em&gt; and &lt;br&gt;. Anything else in angle brackets is shown as written.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Clears and refills the caller's list, so it can be reused. A tag left open applies to the
    /// end of the text.
    /// </summary>
    public static void Parse(string text, bool richText, bool upperCase, List<TextElement> output)
    {
        output.Clear();
        // The two lists work differently: sizes holds the sizes to go back to, while the current
        // one is in size; colours has the current colour on top.
        var sizes = new List<(float Scale, float Offset)>();
        var colours = new List<Color>();
        float alpha = 1f;
        int bold = 0;
        (float Scale, float Offset) size = (1f, 0f);

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (richText && c == '<')
            {
                // The nearest '>' ends the candidate. In "<<b>" the first try reads "<b" and
                // fails, so one '<' is shown and the scan then finds the real tag at the next
                // character.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref size, sizes, colours, ref alpha, ref bold, out TextElement? extra))
                {
                    if (extra is { } e)
                    {
                        // Only breaks and spaces yield an element; it points at the tag's '<' and
                        // takes the state in force there.
                        e.SourceIndex = i;
                        (e.SizeScale, e.SizeOffset) = size;
                        e.Bold = bold > 0;
                        e.Alpha = alpha;
                        e.Color = colours.Count > 0 ? colours[^1] : null;
                        output.Add(e);
                    }
                    // Stops on the '>', which the loop's own increment then passes.
                    i = close;
                    continue;
                }
            }
            int codepoint = c;
            int start = i;
            // A surrogate pair becomes one element indexed at its first half and is not
            // upper-cased. An unpaired half goes through as its own code.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (upperCase) codepoint = char.ToUpperInvariant(c);
            output.Add(new TextElement
            {
                Kind = c == '\n' ? TextElementKind.LineBreak : TextElementKind.Character,
                Codepoint = codepoint,
                SourceIndex = start,
                SizeScale = size.Scale,
                SizeOffset = size.Offset,
                Color = colours.Count > 0 ? colours[^1] : null,
                Alpha = alpha,
                Bold = bold > 0,
            });
        }
    }

    /// <summary>The text a label with rich text shows: each tag it reads dropped (a line break tag as "\n", a space tag
    /// as a blank), anything else kept as written.</summary>
    public static string WithoutTags(string text)
    {
        var elements = new List<TextElement>();
        Parse(text, richText: true, upperCase: false, elements);
        var shown = new System.Text.StringBuilder(text.Length);
        foreach (TextElement e in elements)
        {
            // ConvertFromUtf32 throws on surrogate values, so an unpaired half is appended as a
            // plain char.
            if (e.Kind == TextElementKind.Space) shown.Append(' ');
            else if (e.Kind == TextElementKind.LineBreak) shown.Append('\n');
            else if (e.Codepoint is >= 0xD800 and <= 0xDFFF) shown.Append((char)e.Codepoint);
            else shown.Append(char.ConvertFromUtf32(e.Codepoint));
        }
        return shown.ToString();
    }

    /// <summary>
    /// Returning false makes Parse show the '&lt;' as ordinary text and go on from the next
    /// character.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, ref (float Scale, float Offset) size, List<(float, float)> sizes, List<Color> colours,
        ref float alpha, ref int bold, out TextElement? extra)
    {
        extra = null;
        tag = tag.Trim();
        if (tag.Length == 0) return false;
        bool closing = tag[0] == '/';
        if (closing) tag = tag[1..].Trim();
        int eq = tag.IndexOf('=');
        ReadOnlySpan<char> name = (eq >= 0 ? tag[..eq] : tag).Trim();
        ReadOnlySpan<char> value = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;

        if (Is(name, "b"))
        {
            if (eq >= 0) return false;
            // Bold is a depth, so in "<b><b>x</b>y</b>" the y is still bold; surplus closing tags
            // stop at zero.
            if (closing) bold = Math.Max(0, bold - 1); else bold++;
            return true;
        }
        if (Is(name, "br"))
        {
            if (closing || eq >= 0) return false;
            extra = new TextElement { Kind = TextElementKind.LineBreak, Codepoint = '\n' };
            return true;
        }
        if (Is(name, "size"))
        {
            if (closing)
            {
                if (eq >= 0) return false;
                if (sizes.Count > 0) { size = sizes[^1]; sizes.RemoveAt(sizes.Count - 1); }
                else size = (1f, 0f);
                return true;
            }
            if (!TryLength(value, out float amount, out Unit unit)) return false;
            sizes.Add(size);
            // Percent and em scale the label's size, not the enclosing tag's. With a label of 40,
            // "50%" gives 20, a nested "+4" keeps that scale and gives 24, and "30" gives 30
            // whatever the label's size.
            size = unit switch
            {
                Unit.Percent => (amount / 100f, 0f),
                Unit.Em => (amount, 0f),
                Unit.Relative => (size.Scale, size.Offset + amount),
                _ => (0f, amount),
            };
            return true;
        }
        if (Is(name, "color"))
        {
            if (closing)
            {
                if (eq >= 0) return false;
                if (colours.Count > 0) colours.RemoveAt(colours.Count - 1);
                return true;
            }
            // Parsed before pushing, so an unreadable colour leaves the list as it was.
            if (!Color.TryParse(value.ToString(), out Color colour)) return false;
            colours.Add(colour);
            return true;
        }
        if (Is(name, "alpha"))
        {
            // Alpha has no stack: closing returns to 1, not to an earlier alpha.
            if (closing) { alpha = 1f; return eq < 0; }
            if (value.Length != 3 || value[0] != '#' || !byte.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte a)) return false;
            alpha = a / 255f;
            return true;
        }
        if (Is(name, "space"))
        {
            if (closing || !TryLength(value, out float amount, out Unit unit)) return false;
            // A percentage is stored as em, so "20%" becomes 0.2 em, which layout multiplies by
            // the current size. Negative widths pull the following text back.
            extra = new TextElement
            {
                Kind = TextElementKind.Space,
                Codepoint = ' ',
                Space = unit == Unit.Percent ? amount / 100f : amount,
                SpaceInEm = unit is Unit.Em or Unit.Percent,
            };
            return true;
        }
        return false;
    }

    enum Unit { Units, Percent, Em, Relative }

    static bool TryLength(ReadOnlySpan<char> value, out float amount, out Unit unit)
    {
        amount = 0f;
        unit = Unit.Units;
        if (value.Length == 0) return false;
        // A sign makes only plain units relative: "+4" and "+4px" add to the current size, while
        // "-0.2em" stays an em value.
        bool signed = value[0] is '+' or '-';
        if (value.EndsWith("%")) { unit = Unit.Percent; value = value[..^1]; }
        else if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { unit = Unit.Em; value = value[..^2]; }
        else if (value.EndsWith("e", StringComparison.OrdinalIgnoreCase)) { unit = Unit.Em; value = value[..^1]; }
        else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        // The invariant culture keeps '.' as the decimal point in every language. A bare suffix
        // such as "%" leaves nothing to parse and fails.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out amount)) return false;
        if (signed && unit == Unit.Units) unit = Unit.Relative;
        return true;
    }

    /// <summary>
    /// Strips one matching pair of quotes; the length check keeps a lone quote character from being
    /// sliced out of range.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;

    static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);
}
