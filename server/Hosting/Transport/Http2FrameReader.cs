using System.Buffers;
using System.Buffers.Binary;

namespace Bastionfray.Server.Hosting.Transport;

/// <summary>
/// HTTP/2 frames read from bytes as they pass, after a preface of <paramref name="skip"/> bytes:
/// each frame's type, flags, stream and length go to <paramref name="frame"/> once its header has
/// passed; and, to <paramref name="first"/>, the first frame's type and its first
/// <paramref name="firstBytes"/> bytes once those have.
/// </summary>
internal sealed class Http2FrameReader(int skip, Func<byte, byte, int, int, bool> frame, Action<byte, ReadOnlySpan<byte>>? first = null, int firstBytes = 0)
{
    private readonly byte[] _header = new byte[9];
    private long _position;
    private long _frameStart;
    private int _headerBytes;
    private long _payloadLeft = -skip;
    private bool _sawFirst = first is null;
    private byte[]? _first;
    private int _firstHave;
    private byte _firstType;

    /// <summary>Reads the bytes that follow those read before; where in all the bytes the frame refused begins, or -1.</summary>
    public long Read(ReadOnlySequence<byte> bytes)
    {
        foreach (var segment in bytes)
        {
            long refused = Read(segment.Span);
            if (refused >= 0)
                return refused;
        }
        return -1;
    }

    public long Read(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            if (_payloadLeft != 0)
            {
                // A payload, or the preface before the first frame (counted below 0).
                int part = (int)Math.Min(Math.Abs(_payloadLeft), bytes.Length);
                if (_first is { } kept && _payloadLeft > 0)
                    KeepFirst(kept, bytes[..part]);
                _payloadLeft -= Math.Sign(_payloadLeft) * part;
                _position += part;
                bytes = bytes[part..];
                continue;
            }
            if (_headerBytes == 0)
                _frameStart = _position;
            int take = Math.Min(_header.Length - _headerBytes, bytes.Length);
            bytes[..take].CopyTo(_header.AsSpan(_headerBytes));
            _headerBytes += take;
            _position += take;
            bytes = bytes[take..];
            if (_headerBytes < _header.Length)
                return -1;
            _headerBytes = 0;
            int length = _header[0] << 16 | _header[1] << 8 | _header[2];
            _payloadLeft = length;
            int stream = (int)(BinaryPrimitives.ReadUInt32BigEndian(_header.AsSpan(5)) & 0x7FFF_FFFF);
            if (!_sawFirst)
            {
                _sawFirst = true;
                _firstType = _header[3];
                if (Math.Min(length, firstBytes) == 0)
                    first!(_firstType, []);
                else
                    _first = new byte[Math.Min(length, firstBytes)];
            }
            if (!frame(_header[3], _header[4], stream, length))
                return _frameStart;
        }
        return -1;
    }

    private void KeepFirst(byte[] kept, ReadOnlySpan<byte> bytes)
    {
        int take = Math.Min(kept.Length - _firstHave, bytes.Length);
        bytes[..take].CopyTo(kept.AsSpan(_firstHave));
        _firstHave += take;
        if (_firstHave < kept.Length)
            return;
        _first = null;
        first!(_firstType, kept);
    }
}
