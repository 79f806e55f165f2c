using Google.Protobuf;
using Grpc.Core;

namespace Bastionfray.Server.Hosting.Faults;

/// <summary>
/// One scripted misbehaviour of a method, for tests: a status (trailers-only or after headers), a
/// delay on the server's clock, a reply held until released, an answer dropped after the call took
/// effect, a rewritten reply (missing fields, out-of-range enumerations, oversized), extra response
/// headers. It applies to the next <see cref="Times"/> calls of its method.
/// </summary>
public sealed record Fault
{
    public StatusCode? Status { get; init; }

    public string Detail { get; init; } = "scripted fault";

    /// <summary>False sends response headers before the error, so it arrives in normal trailers.</summary>
    public bool TrailersOnly { get; init; } = true;

    public TimeSpan Delay { get; init; }

    public HeldReply? Hold { get; init; }

    /// <summary>The call runs and takes effect, then the client gets <see cref="Status"/> (Unavailable by default).</summary>
    public bool DropAnswer { get; init; }

    /// <summary>Takes the encoded reply and gives the bytes to send instead.</summary>
    public Func<byte[], byte[]>? RewriteReply { get; init; }

    public IReadOnlyList<KeyValuePair<string, string>> ResponseHeaders { get; init; } = [];

    public int Times { get; init; } = 1;

    public Fault Always() => this with { Times = int.MaxValue };

    public Fault Repeat(int times) => this with { Times = times };

    public static Fault Fail(StatusCode status, string detail = "scripted fault", bool trailersOnly = true) =>
        new() { Status = status, Detail = detail, TrailersOnly = trailersOnly };

    public static Fault After(TimeSpan delay) => new() { Delay = delay };

    public static Fault Dropped(StatusCode status = StatusCode.Unavailable) => new() { DropAnswer = true, Status = status, Detail = "the answer was dropped" };

    public static Fault Rewrite(Func<byte[], byte[]> rewrite) => new() { RewriteReply = rewrite };

    /// <summary>Answers with this message instead (another user id, say), after the call ran.</summary>
    public static Fault Reply(IMessage reply) => Rewrite(_ => reply.ToByteArray());

    public static Fault Header(string key, string value) => new() { ResponseHeaders = [new(key, value)] };

    /// <summary>Sets an enumeration field, found by its field numbers from the top (through singular messages), to any number.</summary>
    public static Fault EnumValue(int value, params int[] fieldPath) => Rewrite(reply => [.. reply, .. NestedVarint(value, fieldPath)]);

    /// <summary>Leaves out a top-level field of the reply.</summary>
    public static Fault WithoutField(int fieldNumber) => Rewrite(reply => RemoveField(reply, fieldNumber));

    /// <summary>Pads the reply with an unknown field past the client's 4 MiB limit.</summary>
    public static Fault Oversized(int bytes = (4 << 20) + 1) => Rewrite(reply =>
    {
        using var buffer = new MemoryStream();
        buffer.Write(reply);
        var output = new CodedOutputStream(buffer);
        output.WriteTag(536_870_000, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(new byte[bytes]));
        output.Flush();
        return buffer.ToArray();
    });

    private static byte[] NestedVarint(int value, int[] fieldPath)
    {
        if (fieldPath.Length == 0)
            throw new ArgumentException("name at least one field number", nameof(fieldPath));
        var inner = Encode(o => { o.WriteTag(fieldPath[^1], WireFormat.WireType.Varint); o.WriteInt32(value); });
        for (var i = fieldPath.Length - 2; i >= 0; i--)
        {
            var nested = inner;
            inner = Encode(o => { o.WriteTag(fieldPath[i], WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(nested)); });
        }
        return inner;
    }

    private static byte[] RemoveField(byte[] reply, int fieldNumber)
    {
        using var kept = new MemoryStream();
        var input = new CodedInputStream(reply);
        while (true)
        {
            var start = (int)input.Position;
            var tag = input.ReadTag();
            if (tag == 0)
                break;
            input.SkipLastField();
            if (WireFormat.GetTagFieldNumber(tag) != fieldNumber)
                kept.Write(reply, start, (int)input.Position - start);
        }
        return kept.ToArray();
    }

    private static byte[] Encode(Action<CodedOutputStream> write)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        write(output);
        output.Flush();
        return buffer.ToArray();
    }
}
