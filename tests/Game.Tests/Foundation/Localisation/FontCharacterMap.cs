/*
 * Collects the code points a font can draw by finding its cmap table through the table directory,
 * then letting the subtables fill one shared set. The result is therefore the union of the
 * subtables read, and a code point counts only if its glyph index is not 0, the missing glyph.
 */
using System.Buffers.Binary;

namespace Bastionfray.Game.Tests.Foundation.Localisation;

/// <summary>Reads which code points a TrueType font maps to glyphs (its Unicode "cmap" subtables, formats 4 and 12).</summary>
public static class FontCharacterMap
{
    /// <summary>
    /// Returns an empty set when the font has no cmap table; truncated data throws.
    /// </summary>
    public static HashSet<int> Read(byte[] font)
    {
        var points = new HashSet<int>();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (font[record] == 'c' && font[record + 1] == 'm' && font[record + 2] == 'a' && font[record + 3] == 'p')
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        }
        if (cmap < 0) return points;
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(font, cmap + 4 + i * 8);
            // Other platforms, such as Macintosh (1), may use character codes that are not
            // Unicode.
            if (platform != 0 && platform != 3) continue;
            // Subtable offsets count from the start of cmap, not of the font.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 8 + i * 8));
            switch (U16(font, offset))
            {
                case 4: ReadFormat4(font, offset, points); break;
                case 12: ReadFormat12(font, offset, points); break;
            }
        }
        return points;
    }

    static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    static void ReadFormat4(byte[] b, int at, HashSet<int> points)
    {
        int segments = U16(b, at + 6) / 2;
        // Parallel arrays, with two padding bytes after the end codes: 3 segments at 0 give 14,
        // 22, 28 and 34.
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(b, ends + s * 2), start = U16(b, starts + s * 2);
            short delta = (short)U16(b, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(b, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // A non-zero range offset counts from its own position in the array. Otherwise the
                // delta wraps at 16 bits: 65 with delta -36 gives glyph 29.
                int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(b, rangeAt + range + (c - start) * 2);
                // Zero must stay zero here, or the delta would make a missing glyph look present.
                if (range != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) points.Add(c);
            }
        }
    }

    static void ReadFormat12(byte[] b, int at, HashSet<int> points)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 12));
        for (uint g = 0; g < groups; g++)
        {
            int group = at + 16 + (int)g * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(group));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(group + 4));
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(group + 8));
            // Glyphs run consecutively from the group's first, so only a sum of 0 is skipped.
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) points.Add((int)c);
        }
    }
}
