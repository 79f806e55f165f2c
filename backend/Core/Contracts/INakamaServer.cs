using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Grpc.Core;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The one connection of the backend packages to the game server.</summary>
public interface INakamaServer
{
    /// <summary>The intercepted invoker every client sends through; absent before the first initialisation.</summary>
    CallInvoker? Channel { get; }

    string? ServerUrl { get; }

    /// <summary>The application's version, as the "version" header carries it.</summary>
    string ApplicationVersion { get; }

    string? UserId { get; }

    string? AuthToken { get; }

    bool IsAuthenticated { get; }

    bool IsInitialized { get; }

    Task InitializeAsync(NakamaEnvironmentDefinition server);

    INakamaServer AddInterceptor(IInterceptor interceptor);

    void RegisterClient<TClient>(TClient client, bool replace = false) where TClient : class, INakamaClient;

    TClient GetClient<TClient>() where TClient : class, INakamaClient;

    bool TryGetClient<TClient>(out TClient? client) where TClient : class, INakamaClient;

    IReadOnlyList<INakamaClient> GetClients();

    bool HasClient<TClient>() where TClient : class, INakamaClient;

    bool UnregisterClient<TClient>() where TClient : class, INakamaClient;

    Task<DvParams?> GetZOParamsAsync();

    /// <summary>Headers of a user call: the given token, or the current session's when none is given.</summary>
    INakamaMetadata GetUserMetadata(string? userToken = null);

    /// <summary>Headers of a login call, authorised by the server key.</summary>
    INakamaMetadata GetServerMetadata();

    Task ShutdownAsync();

    void PrepareForReinitialization();
}
