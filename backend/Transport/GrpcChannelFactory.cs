using System.Net;
using Grpc.Core;
using Grpc.Net.Client;

namespace Bastionfray.Backend.Transport;

/// <summary>
/// gRPC channels over HTTP/2 that share one socket handler for the process; each channel has its own
/// trailer bridge and cookie jar, so a new channel starts without the old one's cookies.
/// </summary>
public sealed class GrpcChannelFactory : INakamaChannelFactory
{
    public const int MaxReceiveMessageBytes = 4 * 1024 * 1024;

    // Cookies are kept per channel by CookieHandler, never by the shared handler.
    public static SocketsHttpHandler SharedNativeHandler { get; } = new()
    {
        UseCookies = false,
        EnableMultipleHttp2Connections = true,
    };

    // The gRPC client takes over the shared handler's connect step for the first channel made on it,
    // and the channels after it share that step; a channel made at the moment the first takes it finds
    // the step taken but not yet shared, and every call of that channel fails with Internal ("Specified
    // method is not supported"). So channels are made one at a time.
    private static readonly Lock s_making = new();

    public ChannelBase CreateChannel(string serverUrl)
    {
        var address = CheckAddress(serverUrl);
        var chain = new TrailingHeaderHandler(new CookieHandler(new NonDisposingDelegatingHandler(SharedNativeHandler)));
        lock (s_making)
        {
            return GrpcChannel.ForAddress(address, new GrpcChannelOptions
            {
                HttpHandler = chain,
                DisposeHttpClient = true,
                MaxReceiveMessageSize = MaxReceiveMessageBytes,
                MaxSendMessageSize = null,
            });
        }
    }

    /// <summary>Plain-text HTTP/2 is for the local server only.</summary>
    internal static Uri CheckAddress(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Server URL must be an absolute http or https address", nameof(serverUrl));
        if (address.Scheme == Uri.UriSchemeHttp && !IsLoopback(address))
            throw new ArgumentException("Server URL may use http:// only for a loopback host", nameof(serverUrl));
        return address;
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
