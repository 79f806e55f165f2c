using Bastionfray.Backend.Core.Model;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Players;

public sealed class GrpcPlayerProfileClient : GrpcServiceClient<Wire.PlayerProfile.PlayerProfileClient>, IPlayerProfileClient
{
    protected override Wire.PlayerProfile.PlayerProfileClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<PlayerData?> GetPlayerProfileAsync(CancellationToken token)
    {
        Wire.GetPlayerProfileResp reply = await Stub.GetPlayerProfileAsync(new Wire.GetPlayerProfileReq(), UserHeaders(), null, token).ConfigureAwait(false);
        return GrpcPlayerProfileProtoMapper.MapPlayerData(reply.PlayerProfile);
    }

    public async Task<Dictionary<string, PlayerData>> GetPlayerProfilesAsync(IEnumerable<string>? userIds, CancellationToken token) =>
        GrpcPlayerProfileProtoMapper.MapPlayerProfiles(await Stub.GetPlayerProfilesAsync(ProfilesRequest(userIds), UserHeaders(), null, token).ConfigureAwait(false));

    public async Task<Dictionary<string, PlayerData>> GetPlayerProfilesWithFallbackAsync(IEnumerable<string>? userIds, CancellationToken token) =>
        GrpcPlayerProfileProtoMapper.MapPlayerProfiles(await Stub.GetPlayerProfilesWithFallbackAsync(ProfilesRequest(userIds), UserHeaders(), null, token).ConfigureAwait(false));

    static Wire.GetPlayerProfilesReq ProfilesRequest(IEnumerable<string>? userIds)
    {
        var request = new Wire.GetPlayerProfilesReq();
        if (userIds != null) request.UserIds.AddRange(userIds);
        return request;
    }

    public async Task<UpdatePlayerProfileResponse> UpdatePlayerProfileAsync(string? displayName, string? avatarId, string? avatarUrl, string? countryCode, string? frameId, IEnumerable<string>? badgeIds, CancellationToken token)
    {
        var request = new Wire.UpdatePlayerProfileReq
        {
            DisplayName = displayName,
            AvatarId = avatarId,
            AvatarUrl = avatarUrl,
            CountryCode = countryCode,
            FrameId = frameId,
        };
        if (badgeIds != null) request.BadgeIds.AddRange(badgeIds);
        Wire.UpdatePlayerProfileResp reply = await Stub.UpdatePlayerProfileAsync(request, UserHeaders(), null, token).ConfigureAwait(false);
        return new UpdatePlayerProfileResponse
        {
            PlayerProfile = GrpcPlayerProfileProtoMapper.MapPlayerData(reply.PlayerProfile),
            Result = GrpcPlayerProfileProtoMapper.MapUpdatePlayerProfileResult(reply.Result),
        };
    }

#if DEBUG
    public async Task DebugUpdateBadgeAsync(string userId, int bestPosition, string campaignId, int tier, int counter, CancellationToken token)
    {
        var request = new Wire.UpdatePlayerProfileBadgeReq { UserId = userId, BestPosition = bestPosition, CampaignId = campaignId, Tier = tier, Counter = counter };
        await Stub.DebugUpdateBadgeAsync(request, UserHeaders(), null, token).ConfigureAwait(false);
    }
#endif
}
