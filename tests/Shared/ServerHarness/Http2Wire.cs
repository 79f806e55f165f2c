using System.Buffers.Binary;
using System.Text;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>The few HTTP/2 frames and header fields the hostile test clients write by hand.</summary>
public static class Http2Wire
{
    public const byte DataFrame = 0, HeadersFrame = 1, ResetFrame = 3, SettingsFrame = 4, PingFrame = 6, GoAwayFrame = 7, WindowUpdateFrame = 8;
    public const byte EndStream = 0x1, Ack = 0x1, EndHeaders = 0x4;

    public static ReadOnlySpan<byte> Preface => "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8;

    public static byte[] Frame(byte type, byte flags, int stream, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[9 + payload.Length];
        frame[0] = (byte)(payload.Length >> 16);
        frame[1] = (byte)(payload.Length >> 8);
        frame[2] = (byte)payload.Length;
        frame[3] = type;
        frame[4] = flags;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), stream);
        payload.CopyTo(frame.AsSpan(9));
        return frame;
    }

    /// <summary>The HEADERS of a unary gRPC call to <paramref name="path"/> such as "/nakama.api.Nakama/Echo"; the stream stays open for its body.</summary>
    public static byte[] CallHeaders(int stream, string path, string authority, string? authorization)
    {
        var block = new List<byte>();
        Header(block, ":method", "POST");
        Header(block, ":scheme", "http");
        Header(block, ":path", path);
        Header(block, ":authority", authority);
        Header(block, "content-type", "application/grpc");
        Header(block, "te", "trailers");
        if (authorization is not null)
            Header(block, "authorization", authorization);
        return Frame(HeadersFrame, EndHeaders, stream, [.. block]);
    }

    /// <summary>A gRPC message: the 5-byte prefix (not compressed, its length), then the message's bytes.</summary>
    public static byte[] Message(ReadOnlySpan<byte> request)
    {
        var message = new byte[5 + request.Length];
        BinaryPrimitives.WriteUInt32BigEndian(message.AsSpan(1), (uint)request.Length);
        request.CopyTo(message.AsSpan(5));
        return message;
    }

    /// <summary>A literal header field without indexing, its name and value as plain strings.</summary>
    private static void Header(List<byte> block, string name, string value)
    {
        block.Add(0);
        Text(block, name);
        Text(block, value);
    }

    private static void Text(List<byte> block, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Integer(block, bytes.Length, 7);
        block.AddRange(bytes);
    }

    private static void Integer(List<byte> block, int value, int prefixBits)
    {
        int max = (1 << prefixBits) - 1;
        if (value < max)
        {
            block.Add((byte)value);
            return;
        }
        block.Add((byte)max);
        value -= max;
        while (value >= 128)
        {
            block.Add((byte)(value % 128 + 128));
            value /= 128;
        }
        block.Add((byte)value);
    }
}
