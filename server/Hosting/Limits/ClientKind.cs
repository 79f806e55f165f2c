using System.Buffers;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// What kind of client opened a connection, as a number: the type of the first frame it sent after
/// the preface (SETTINGS, as HTTP/2 has it) and the first <see cref="WeighedBytes"/> bytes of it, the
/// settings it names in their order. The clients of one program send the same, those of another
/// seldom do: a penalty an address waits out keeps out new connections of the kind of client that
/// earned it, not those of the players beside it (<see cref="AddressPenalties"/>).
/// </summary>
internal static class ClientKind
{
    public const int PrefaceLength = 24;
    public const int WeighedBytes = 64;
    private const int HeaderLength = 9;

    /// <summary>The kind of a client whose first frame is of <paramref name="type"/> and begins with <paramref name="payload"/>; never 0.</summary>
    public static long Of(byte type, ReadOnlySpan<byte> payload)
    {
        // FNV-1a, 64 bits.
        ulong hash = 14695981039346656037UL;
        hash = (hash ^ type) * 1099511628211UL;
        foreach (byte b in payload[..Math.Min(payload.Length, WeighedBytes)])
            hash = (hash ^ b) * 1099511628211UL;
        return (long)(hash | 1);
    }

    /// <summary>The kind, from the first bytes of a connection; 0 while they do not hold its first frame's weighed bytes yet.</summary>
    public static long Read(ReadOnlySequence<byte> bytes)
    {
        if (bytes.Length < PrefaceLength + HeaderLength)
            return 0;
        Span<byte> header = stackalloc byte[HeaderLength];
        bytes.Slice(PrefaceLength, HeaderLength).CopyTo(header);
        int length = header[0] << 16 | header[1] << 8 | header[2];
        int weighed = Math.Min(length, WeighedBytes);
        if (bytes.Length < PrefaceLength + HeaderLength + weighed)
            return 0;
        Span<byte> payload = stackalloc byte[weighed];
        bytes.Slice(PrefaceLength + HeaderLength, weighed).CopyTo(payload);
        return Of(header[3], payload);
    }
}
