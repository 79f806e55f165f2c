using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Clients.Players;

public interface IUserClient : INakamaClient
{
    /// <summary>The current session's user id; null while there is none.</summary>
    string? UserId { get; }

    Task<UserClientAttributes> GetUserClientAttributesAsync(string userId, CancellationToken token);

    Task<UserLastActiveTime> GetUserLastActiveTimeAsync(string userId, CancellationToken token);
}
