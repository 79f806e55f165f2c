/*
 * Assembles minimal big-endian font files in memory. Build fills the tables, gets a character map
 * from Format4 or Format12, both wrapped by Table, and has Sfnt lay everything out behind a table
 * directory. Collection joins finished fonts into one file. Glyph numbers follow the sorted
 * characters from 1, and the metrics and both maps rely on that same order.
 */
using System.Buffers.Binary;

namespace Bastionfray.Engine.Tests.UI;

/// <summary>Builds tiny font files with just the tables the metrics reader needs (no outlines).</summary>
static class TestFonts
{
    /// <summary>A font whose glyph 0 is 500 units wide and whose characters have the given advances (units per em 1000).</summary>
    public static byte[] Build(IReadOnlyDictionary<int, int> advances, bool fullUnicodeMap = false, int ascender = 800, int descender = -200, int lineGap = 0)
    {
        // Character maps need ascending codes. For advances 65: 600 and 66: 700 there are 3
        // glyphs, and 600 and 700 land at bytes 4 and 8 of hmtx.
        int[] cps = advances.Keys.Order().ToArray();
        int glyphs = cps.Length + 1;
        var head = new byte[54];
        U32(head, 0, 0x00010000);
        U32(head, 12, 0x5F0F3CF5);
        U16(head, 18, 1000);
        var hhea = new byte[36];
        U32(hhea, 0, 0x00010000);
        U16(hhea, 4, (ushort)ascender);
        // The cast keeps the two's complement bits, so -200 is stored as 0xFF38 and reads back as
        // -200 when taken as signed.
        U16(hhea, 6, (ushort)descender);
        U16(hhea, 8, (ushort)lineGap);
        U16(hhea, 34, (ushort)glyphs);
        var maxp = new byte[6];
        U32(maxp, 0, 0x00005000);
        U16(maxp, 4, (ushort)glyphs);
        var hmtx = new byte[4 * glyphs];
        U16(hmtx, 0, 500);
        for (int i = 0; i < cps.Length; i++) U16(hmtx, 4 * (i + 1), (ushort)advances[cps[i]]);
        byte[] cmap = fullUnicodeMap ? Format12(cps) : Format4(cps);
        return Sfnt(("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp));
    }

    static byte[] Format4(int[] cps)
    {
        int segments = cps.Length + 1;
        // One segment per character plus a closing one at 0xFFFF. The 16 bytes are a 14-byte
        // header and 2 bytes of padding after the end codes; four arrays of 2 bytes per segment
        // make up the rest. Codes are stored in 16 bits, so larger characters need Format12.
        var t = new byte[16 + 8 * segments];
        U16(t, 0, 4);
        U16(t, 2, (ushort)t.Length);
        U16(t, 6, (ushort)(segments * 2));
        for (int s = 0; s < segments; s++)
        {
            int cp = s < cps.Length ? cps[s] : 0xFFFF;
            int glyph = s < cps.Length ? s + 1 : 0;
            U16(t, 14 + 2 * s, (ushort)cp);
            U16(t, 16 + 2 * segments + 2 * s, (ushort)cp);
            // A reader adds this delta to the code modulo 65536. For code 65 and glyph 1 it is
            // 65472, and 65 + 65472 = 65537 wraps to 1. The closing segment gets 1, which wraps
            // 0xFFFF to glyph 0.
            U16(t, 16 + 4 * segments + 2 * s, (ushort)((glyph - cp) & 0xFFFF));
            U16(t, 16 + 6 * segments + 2 * s, 0);
        }
        return Table(t, encoding: 1);
    }

    static byte[] Format12(int[] cps)
    {
        // A 16-byte header, then 12 bytes per group: first code, last code and first glyph. Each
        // group holds one character, so both codes are equal.
        var t = new byte[16 + 12 * cps.Length];
        U16(t, 0, 12);
        U32(t, 4, (uint)t.Length);
        U32(t, 12, (uint)cps.Length);
        for (int i = 0; i < cps.Length; i++)
        {
            U32(t, 16 + 12 * i, (uint)cps[i]);
            U32(t, 20 + 12 * i, (uint)cps[i]);
            U32(t, 24 + 12 * i, (uint)(i + 1));
        }
        return Table(t, encoding: 10);
    }

    static byte[] Table(byte[] subtable, int encoding)
    {
        var cmap = new byte[12 + subtable.Length];
        U16(cmap, 2, 1);
        U16(cmap, 4, 3);
        U16(cmap, 6, (ushort)encoding);
        // The subtable starts right after the 4-byte header and the single 8-byte record.
        U32(cmap, 8, 12);
        subtable.CopyTo(cmap, 12);
        return cmap;
    }

    static byte[] Sfnt(params (string Tag, byte[] Data)[] tables)
    {
        int offset = 12 + 16 * tables.Length;
        // Each table is rounded up to a multiple of 4, so 54 bytes take 56. The loop below must
        // step by the same rounding, or the tables would not fit the array.
        int size = offset + tables.Sum(t => (t.Data.Length + 3) & ~3);
        var file = new byte[size];
        U32(file, 0, 0x00010000);
        U16(file, 4, (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            int rec = 12 + 16 * i;
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(file, rec);
            U32(file, rec + 8, (uint)offset);
            U32(file, rec + 12, (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(file, offset);
            offset += (tables[i].Data.Length + 3) & ~3;
        }
        return file;
    }

    /// <summary>Wraps fonts into a collection file.</summary>
    public static byte[] Collection(params byte[][] fonts)
    {
        // Faces of a collection share one file: table offsets count from its start.
        int header = 12 + 4 * fonts.Length;
        var parts = new List<byte[]>();
        var starts = new List<int>();
        int at = header;
        foreach (byte[] f in fonts)
        {
            // Works on a copy, so the caller's font keeps its own offsets. With two fonts the
            // header is 20 bytes, and a table at 92 in the first font moves to 112.
            byte[] copy = (byte[])f.Clone();
            int n = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
            for (int i = 0; i < n; i++)
            {
                int rec = 12 + 16 * i;
                uint o = BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(rec + 8));
                U32(copy, rec + 8, (uint)(o + at));
            }
            starts.Add(at);
            parts.Add(copy);
            at += (copy.Length + 3) & ~3;
        }
        var file = new byte[at];
        U32(file, 0, 0x74746366);
        U32(file, 4, 0x00010000);
        U32(file, 8, (uint)fonts.Length);
        for (int i = 0; i < fonts.Length; i++)
        {
            U32(file, 12 + 4 * i, (uint)starts[i]);
            parts[i].CopyTo(file, starts[i]);
        }
        return file;
    }

    static void U16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), v);
    static void U32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
}
