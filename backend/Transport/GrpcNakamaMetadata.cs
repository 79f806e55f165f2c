using Grpc.Core;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport;

/// <summary>Call headers held in gRPC call metadata.</summary>
public sealed class GrpcNakamaMetadata : INakamaMetadata
{
    public Metadata Inner { get; } = new();

    public object Object => Inner;

    public void Add(string key, string value) => Inner.Add(key, value);

    public IEnumerable<(string Key, string Value)> Entries
    {
        get
        {
            foreach (var entry in Inner)
                yield return (entry.Key, entry.IsBinary ? Convert.ToBase64String(entry.ValueBytes) : entry.Value);
        }
    }
}
