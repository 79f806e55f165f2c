using Grpc.Core;

namespace Bastionfray.Backend.Transport;

/// <summary>Makes the channel of one initialisation run of the server connection.</summary>
public interface INakamaChannelFactory
{
    ChannelBase CreateChannel(string serverUrl);
}
