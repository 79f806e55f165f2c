/*
 * Hands out the server's API client, checked anew at each Get, and throws
 * InvalidOperationException while it is missing or not ready.
 */
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Auth;

/// <summary>The server's API client once it is ready.</summary>
internal sealed class ReadyApiClient(INakamaServer server)
{
    public INakamaApiClient Get() =>
        server.TryGetClient(out INakamaApiClient? client) && client is { IsReady: true }
            ? client
            : throw new InvalidOperationException("INakamaApiClient is not initialized.");
}
