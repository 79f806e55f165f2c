using Google.Protobuf;

namespace Bastionfray.Server.Hosting.Faults;

/// <summary>A request header as the server received it; a "-bin" header also has its decoded bytes.</summary>
public sealed record RecordedHeader(string Key, string Value, byte[]? Bytes);

/// <summary>One call as the server received it: its path, its headers in the order Kestrel gives them,
/// and the encoded request (decode it with the client's message parser).</summary>
public sealed record RecordedCall(string Method, IReadOnlyList<RecordedHeader> Headers, byte[] Request)
{
    public string? Header(string key) => Headers.FirstOrDefault(h => string.Equals(h.Key, key, StringComparison.OrdinalIgnoreCase))?.Value;

    public T RequestAs<T>(MessageParser<T> parser) where T : IMessage<T> => parser.ParseFrom(Request);
}
