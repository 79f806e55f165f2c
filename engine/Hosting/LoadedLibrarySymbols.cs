/*
 * Turns names of non-exported functions into callable addresses by combining two views of one
 * library: its symbol table on disk and its place in memory. Find first matches the anchor's
 * address to a mapped file through MappedFile, then has ReadSymbols collect the file's values for
 * the anchor and the wanted names. The anchor's two positions give the load offset, which is added
 * to each other value. Nothing is cached, so each call reads the mappings and the file again.
 * Expected failures come back as null with a reason, while the helpers signal a malformed file by
 * throwing InvalidDataException.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Bastionfray.Engine.Hosting;

/// <summary>
/// Addresses of functions a shared library loaded into this process keeps to itself (Linux, 64-bit
/// ELF): read from the library file's symbol table and placed by the address of one function it does
/// export. For a library that links a dependency in without exporting it.
/// </summary>
internal static class LoadedLibrarySymbols
{
    const int SymbolTableType = 2, SymbolSize = 24, SectionHeaderSize = 64;

    /// <summary>The addresses of <paramref name="names"/> in the library that holds the exported
    /// <paramref name="anchor"/> at <paramref name="anchorAddress"/>; null with the reason when the
    /// library file, its symbol table or one of the names cannot be found.</summary>
    public static Dictionary<string, nint>? Find(nint anchorAddress, string anchor, IReadOnlyCollection<string> names, out string reason)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            reason = "only read on 64-bit Linux";
            return null;
        }
        if (MappedFile(anchorAddress) is not { } path)
        {
            reason = "the library's file is not among the process's mappings";
            return null;
        }
        try
        {
            // The anchor joins the wanted set so that its file value comes from the same pass, and
            // the missing-name check below covers it before it is used.
            var wanted = new HashSet<string>(names) { anchor };
            Dictionary<string, ulong> values = ReadSymbols(path, wanted);
            if (wanted.FirstOrDefault(n => !values.ContainsKey(n)) is { } missing)
            {
                reason = $"{Path.GetFileName(path)} has no symbol {missing}";
                return null;
            }
            // With the anchor at 0x7f0000012340 and a file value of 0x2340, the bias is
            // 0x7f0000010000; a function with value 0x5000 is then at 0x7f0000015000.
            long bias = anchorAddress - (long)values[anchor];
            reason = "";
            // The names must be distinct, since ToDictionary throws on a repeated key.
            return names.ToDictionary(n => n, n => (nint)(bias + (long)values[n]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            reason = $"{Path.GetFileName(path)} could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/>, from /proc/self/maps.</summary>
    static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            // Anonymous mappings have no sixth field, and entries such as [heap] do not start with
            // a slash. The split limit of six keeps a path with spaces whole.
            if (parts.Length < 6 || !parts[5].StartsWith('/')) continue;
            int dash = parts[0].IndexOf('-');
            if (dash < 0
                || !ulong.TryParse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                continue;
            // The end address is exclusive: it can be the start of the next mapping.
            if (at >= start && at < end) return parts[5].Trim();
        }
        return null;
    }

    /// <summary>The values of the wanted names in the file's symbol table.</summary>
    static Dictionary<string, ulong> ReadSymbols(string path, HashSet<string> wanted)
    {
        using SafeFileHandle file = File.OpenHandle(path);
        Span<byte> header = stackalloc byte[64];
        ReadExactly(file, header, 0);
        // Checked first because the field offsets and record sizes used below hold only for this
        // layout.
        if (!header[..4].SequenceEqual("\u007fELF"u8) || header[4] != 2 || header[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        var sections = new byte[sectionCount * SectionHeaderSize];
        ReadExactly(file, sections, sectionsAt);

        var found = new Dictionary<string, ulong>();
        for (int s = 0; s < sectionCount; s++)
        {
            ReadOnlySpan<byte> section = sections.AsSpan(s * SectionHeaderSize, SectionHeaderSize);
            // A stripped library has no such section, so the result stays empty and Find reports a
            // missing symbol.
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType) continue;
            byte[] symbols = ReadSection(file, section);
            // For a symbol table, the link field is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= sectionCount) throw new InvalidDataException("symbol names outside the file");
            byte[] strings = ReadSection(file, sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize));
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols.AsSpan(at));
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbols.AsSpan(at + 8));
                // Name offset 0 means no name, and undefined symbols, such as imports, carry the
                // value 0.
                if (name <= 0 || name >= strings.Length || value == 0) continue;
                int length = strings.AsSpan(name).IndexOf((byte)0);
                if (length <= 0) continue;
                string symbol = Encoding.UTF8.GetString(strings, name, length);
                // Local symbols may share a name; the first one met is kept.
                if (wanted.Contains(symbol)) found.TryAdd(symbol, value);
            }
        }
        return found;
    }

    static byte[] ReadSection(SafeFileHandle file, ReadOnlySpan<byte> section)
    {
        long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
        // The limit is 64 MiB (67,108,864 bytes), checked before the allocation so that a corrupt
        // size cannot demand a huge array.
        if (size > 64 << 20) throw new InvalidDataException("a symbol section is too large");
        var bytes = new byte[size];
        ReadExactly(file, bytes, offset);
        return bytes;
    }

    static void ReadExactly(SafeFileHandle file, Span<byte> into, long offset)
    {
        // One read may return fewer bytes than asked for, so the loop moves the span and offset on
        // until the span is full; zero bytes means the end of the file.
        while (into.Length > 0)
        {
            int read = RandomAccess.Read(file, into, offset);
            if (read <= 0) throw new InvalidDataException("the file ends early");
            into = into[read..];
            offset += read;
        }
    }
}
