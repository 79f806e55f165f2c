/*
 * Parses a font file held in memory into metrics and a character map that answer glyph and advance
 * queries in font units. Load wraps Parse, which finds the face and its tables, expands the
 * advance widths, lets CharMap.Read pick a subtable and, for a collection, has ExtractFace build a
 * standalone copy. Text code goes from codepoint to GlyphIndex to Advance. The byte array is kept
 * and read again during lookups, so it must not change after loading.
 */
using System.Buffers.Binary;

namespace Bastionfray.Engine.UI.Text;

/// <summary>
/// The metrics of one TrueType or OpenType font, read from its tables without any native library:
/// units per em, ascender, descender and line gap, advance widths and the character map. Enough to
/// lay text out on a headless run; the drawing code rasterises glyphs from <see cref="SfntData"/>.
/// </summary>
internal sealed class FontFace
{
    /// <summary>
    /// The whole input, not SfntData: the character map stores positions counted from the start of
    /// this array.
    /// </summary>
    readonly byte[] _data;
    readonly ushort[] _advances;
    readonly CharMap _map;

    FontFace(string name, byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, CharMap map, byte[] sfnt)
    {
        Name = name;
        _data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _map = map;
        SfntData = sfnt;
    }

    public string Name { get; }
    public int UnitsPerEm { get; }
    /// <summary>Height above the baseline in font units.</summary>
    public int Ascender { get; }
    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>The font alone as a plain font file (one face pulled out of a collection).</summary>
    public byte[] SfntData { get; }

    /// <summary>True for the built-in stand-in that has no outlines.</summary>
    public bool IsStandIn => _advances.Length == 0;

    public int GlyphIndex(int codepoint) => IsStandIn ? (codepoint >= 32 ? 1 : 0) : _map.Lookup(codepoint, _data);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        if (IsStandIn) return UnitsPerEm * 55 / 100;
        if (_advances.Length == 0) return 0;
        // Glyph numbers come from the character map and may exceed the glyph count, so they are
        // clamped to the last entry.
        return _advances[Math.Clamp(glyph, 0, _advances.Length - 1)];
    }

    /// <summary>A face with fixed metrics for runs without any font file: every character is 0.55 em wide.</summary>
    public static FontFace StandIn() => new("Fixed", [], 1000, 800, -200, 0, [], new CharMap(), []);

    public static FontFace Load(byte[] data, string name, int faceIndex = 0)
    {
        // Truncated or corrupt data shows up as out-of-range reads. They become
        // InvalidDataException, which FontAsset catches to fall back to fixed metrics; those
        // thrown by Parse itself pass through unchanged.
        try { return Parse(data, name, faceIndex); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"'{name}' is not a font this engine can read ({e.Message}).", e);
        }
    }

    static FontFace Parse(byte[] data, string name, int faceIndex)
    {
        // Stays 0 for a plain font, where faceIndex is ignored. In a collection the face offsets
        // start at byte 12, four bytes each, so face 2 is found at byte 20.
        int fontStart = 0;
        if (U32(data, 0) == 0x74746366) // 'ttcf'
        {
            int count = (int)U32(data, 8);
            if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException($"'{name}' holds {count} faces, not {faceIndex + 1}.");
            fontStart = (int)U32(data, 12 + 4 * faceIndex);
        }
        uint version = U32(data, fontStart);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
            throw new InvalidDataException($"'{name}' is not a TrueType or OpenType font.");
        int numTables = U16(data, fontStart + 4);
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            // Table records are 16 bytes each after a 12-byte header: tag, checksum, offset,
            // length. The offsets count from the start of the file, even inside a collection, so
            // fontStart is not added to them.
            int rec = fontStart + 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(data, rec + 8), (int)U32(data, rec + 12));
        }
        (int Offset, int Length) Table(string tag) =>
            tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"'{name}' has no '{tag}' table.");

        var head = Table("head");
        int unitsPerEm = U16(data, head.Offset + 18);
        if (unitsPerEm <= 0) throw new InvalidDataException($"'{name}' has no units per em.");
        var hhea = Table("hhea");
        int ascender = S16(data, hhea.Offset + 4), descender = S16(data, hhea.Offset + 6), lineGap = S16(data, hhea.Offset + 8);
        int metrics = U16(data, hhea.Offset + 34);
        int glyphs = U16(data, Table("maxp").Offset + 4);
        var hmtx = Table("hmtx");
        // The hmtx table may hold fewer advances than there are glyphs, and the last one then
        // repeats. With advances 500, 600, 700 and five glyphs, the array becomes 500, 600, 700,
        // 700, 700.
        var advances = new ushort[Math.Max(glyphs, metrics)];
        ushort last = 0;
        for (int g = 0; g < advances.Length; g++)
        {
            if (g < metrics) last = (ushort)U16(data, hmtx.Offset + 4 * g);
            advances[g] = last;
        }
        CharMap map = CharMap.Read(data, Table("cmap").Offset, name);
        // A plain font shares the input array here; only a face at a non-zero offset is copied.
        byte[] sfnt = fontStart == 0 ? data : ExtractFace(data, fontStart, tables);
        return new FontFace(name, data, unitsPerEm, ascender, descender, lineGap, advances, map, sfnt);
    }

    /// <summary>Copies one face of a collection into a file of its own (tables re-packed, offsets rewritten).</summary>
    static byte[] ExtractFace(byte[] data, int fontStart, Dictionary<string, (int Offset, int Length)> tables)
    {
        int n = U16(data, fontStart + 4);
        int size = 12 + 16 * n;
        // Rounds each table up to a multiple of four, so 13 bytes take 16. The copy loop below
        // must round the same way to stay within the buffer.
        foreach (var t in tables.Values) size += (t.Length + 3) & ~3;
        var output = new byte[size];
        Array.Copy(data, fontStart, output, 0, 12);
        int offset = 12 + 16 * n;
        for (int i = 0; i < n; i++)
        {
            int rec = fontStart + 12 + 16 * i;
            int src = (int)U32(data, rec + 8), length = (int)U32(data, rec + 12);
            // The record is copied whole and then only its offset is overwritten. Tag, checksum
            // and length stay valid because the table's bytes do not change.
            Array.Copy(data, rec, output, 12 + 16 * i, 16);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)offset);
            Array.Copy(data, src, output, offset, length);
            offset += (length + 3) & ~3;
        }
        return output;
    }

    /// <summary>
    /// Font files are big-endian. The span slice throws when a read passes the end of the array,
    /// which Load relies on to detect bad files.
    /// </summary>
    internal static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    internal static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    internal static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    public override string ToString() => Name;

    /// <summary>Character to glyph lookup from a format 4 (BMP) or format 12 (full Unicode) subtable.</summary>
    internal sealed class CharMap
    {
        /// <summary>
        /// _segments is filled for format 4 only and _glyphs for format 12 only; _starts and _ends
        /// serve both.
        /// </summary>
        int _format;
        int _table;
        int _segments;
        uint[] _starts = [], _ends = [], _glyphs = [];

        public static CharMap Read(byte[] data, int cmap, string name)
        {
            int count = U16(data, cmap + 2);
            int best = -1, bestRank = int.MaxValue;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(data, rec), encoding = U16(data, rec + 2);
                int table = cmap + (int)U32(data, rec + 4);
                int format = U16(data, table);
                // The lowest rank wins, and the first subtable wins a tie. Format 12 comes before
                // format 4 because it reaches codepoints above 0xFFFF; combinations not listed are
                // never chosen.
                int rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) => 0,
                    (0, _, 12) => 1,
                    (3, 1, 4) => 2,
                    (0, _, 4) => 3,
                    (3, 0, 4) => 4,
                    _ => int.MaxValue,
                };
                if (rank < bestRank) { bestRank = rank; best = table; }
            }
            if (best < 0) throw new InvalidDataException($"'{name}' has no Unicode character map.");
            var map = new CharMap { _format = U16(data, best), _table = best };
            if (map._format == 12)
            {
                int groups = (int)U32(data, best + 12);
                map._starts = new uint[groups];
                map._ends = new uint[groups];
                map._glyphs = new uint[groups];
                for (int g = 0; g < groups; g++)
                {
                    int at = best + 16 + 12 * g;
                    map._starts[g] = U32(data, at);
                    map._ends[g] = U32(data, at + 4);
                    map._glyphs[g] = U32(data, at + 8);
                }
            }
            else
            {
                // The file stores twice the segment count. Two unused bytes separate the ends from
                // the starts: with 3 segments, ends begin at 14 and starts at 22.
                int segments = U16(data, best + 6) / 2;
                map._segments = segments;
                map._ends = new uint[segments];
                map._starts = new uint[segments];
                for (int s = 0; s < segments; s++)
                {
                    map._ends[s] = (uint)U16(data, best + 14 + 2 * s);
                    map._starts[s] = (uint)U16(data, best + 16 + 2 * segments + 2 * s);
                }
            }
            return map;
        }

        public int Lookup(int codepoint, byte[] data)
        {
            if (codepoint < 0) return 0;
            uint c = (uint)codepoint;
            // Binary search for the first range whose end is not below the character; it needs the
            // ends in ascending order.
            int lo = 0, hi = _ends.Length - 1, found = -1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (_ends[mid] < c) lo = mid + 1;
                else { found = mid; hi = mid - 1; }
            }
            // The range found may begin after the character. With ranges 32–126 and 160–255,
            // character 130 finds the second and is rejected as missing.
            if (found < 0 || _starts[found] > c) return 0;
            if (_format == 12) return (int)(_glyphs[found] + (c - _starts[found]));
            if (c > 0xFFFF) return 0;
            int segments = _segments;
            // The delta and range-offset arrays follow the starts, two bytes per segment. With 3
            // segments and found 1, they are read at 30 and 36 from the table start.
            int deltaAt = _table + 16 + 4 * segments + 2 * found;
            int rangeAt = _table + 16 + 6 * segments + 2 * found;
            int delta = S16(data, deltaAt);
            int range = U16(data, rangeAt);
            // The delta is signed and wraps at 16 bits: character 65 with delta -29 gives glyph
            // 36.
            if (range == 0) return (int)((c + delta) & 0xFFFF);
            // A non-zero range offset counts from its own position in the file, hence rangeAt as
            // the base.
            int glyphAt = rangeAt + range + 2 * (int)(c - _starts[found]);
            // Lookups run after Load has returned, outside its catch, so a position past the end
            // counts as a missing glyph instead of throwing.
            if (glyphAt + 2 > data.Length) return 0;
            int glyph = U16(data, glyphAt);
            // Glyph 0 means missing and must not have the delta added, or it would turn into some
            // other glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
    }
}
