using Grpc.Core;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport;

public static class NakamaMetadataExtensions
{
    /// <summary>The gRPC metadata of these headers: the wrapped object itself for gRPC headers, else a copy.</summary>
    public static Metadata AsGrpcMetadata(this INakamaMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        if (metadata is GrpcNakamaMetadata grpc)
            return grpc.Inner;
        var copy = new Metadata();
        foreach (var (key, value) in metadata.Entries)
            copy.Add(key, value);
        return copy;
    }
}
