using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Players;

namespace Bastionfray.Backend.Players;

/// <summary>What the server records of players' clients: platform and version, and the time of last activity.</summary>
public sealed class UserService : IUserService
{
    readonly INakamaServer _server;

    public UserService(INakamaServer server) => _server = server ?? throw new ArgumentNullException(nameof(server));

    public string? UserId => _server.UserId;

    public Task<UserClientAttributes> GetClientAttributesAsync(string userId, CancellationToken cancellationToken = default)
    {
        CheckUserId(userId);
        return GetClient().GetUserClientAttributesAsync(userId, cancellationToken);
    }

    public Task<UserLastActiveTime> GetLastActiveTimeAsync(string userId, CancellationToken cancellationToken = default)
    {
        CheckUserId(userId);
        return GetClient().GetUserLastActiveTimeAsync(userId, cancellationToken);
    }

    public Task<UserClientAttributes> GetCurrentUserAttributesAsync(CancellationToken cancellationToken = default)
    {
        string? userId = UserId;
        if (string.IsNullOrEmpty(userId)) throw new InvalidOperationException("No user is currently authenticated.");
        return GetClient().GetUserClientAttributesAsync(userId, cancellationToken);
    }

    static void CheckUserId(string userId)
    {
        if (string.IsNullOrEmpty(userId)) throw new ArgumentException("User ID cannot be null or empty", nameof(userId));
    }

    IUserClient GetClient()
    {
        IUserClient client = _server.GetClient<IUserClient>();
        return client.IsReady ? client : throw new InvalidOperationException("IUserClient is not initialized. Call NakamaPackage.InitializeServerAsync() first.");
    }
}
