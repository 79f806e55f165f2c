using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Clients.Players;

public interface IPlayerProfileClient : INakamaClient
{
    Task<PlayerData?> GetPlayerProfileAsync(CancellationToken token);

    Task<Dictionary<string, PlayerData>> GetPlayerProfilesAsync(IEnumerable<string>? userIds, CancellationToken token);

    Task<Dictionary<string, PlayerData>> GetPlayerProfilesWithFallbackAsync(IEnumerable<string>? userIds, CancellationToken token);

    /// <summary>Each text is sent only when it is not null; an empty one clears the field.</summary>
    Task<UpdatePlayerProfileResponse> UpdatePlayerProfileAsync(string? displayName, string? avatarId, string? avatarUrl, string? countryCode, string? frameId, IEnumerable<string>? badgeIds, CancellationToken token);

#if DEBUG
    Task DebugUpdateBadgeAsync(string userId, int bestPosition, string campaignId, int tier, int counter, CancellationToken token);
#endif
}
