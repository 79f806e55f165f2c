using Bastionfray.Server.Core;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Players;

/// <summary>
/// Public player profiles. Unknown ids are left out of GetPlayerProfiles; the fallback variant
/// answers them with a bare profile holding only the id, so a caller always gets one per id asked.
/// An update that the rules refuse changes nothing and answers the profile as it was.
/// </summary>
internal sealed class PlayerProfileService(IProfileStore store, PresenceSettings presence, TimeProvider clock) : PlayerProfile.PlayerProfileBase
{
    public const int MaxUserIds = 100;
    public const int MaxIdLength = 128;
    public const int MaxAvatarUrlLength = 2048;
    public const int MaxBadgeIds = 32;

    public override async Task<GetPlayerProfileResp> GetPlayerProfile(GetPlayerProfileReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        var profile = await store.GetAsync(userId, context.CancellationToken) ?? throw NoSuchUser(userId);
        return new GetPlayerProfileResp { PlayerProfile = ToWire(profile, clock.GetUtcNow().ToUnixTimeMilliseconds()) };
    }

    public override Task<GetPlayerProfilesResp> GetPlayerProfiles(GetPlayerProfilesReq request, ServerCallContext context) =>
        ProfilesAsync(request, fallback: false, context);

    public override Task<GetPlayerProfilesResp> GetPlayerProfilesWithFallback(GetPlayerProfilesReq request, ServerCallContext context) =>
        ProfilesAsync(request, fallback: true, context);

    public override async Task<UpdatePlayerProfileResp> UpdatePlayerProfile(UpdatePlayerProfileReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        string? avatarId = request.AvatarId is null ? null : Require.Text(request.AvatarId, "avatar_id", MaxIdLength, allowEmpty: true);
        string? frameId = request.FrameId is null ? null : Require.Text(request.FrameId, "frame_id", MaxIdLength, allowEmpty: true);
        string? avatarUrl = request.AvatarUrl is null ? null : AvatarUrl(request.AvatarUrl);
        List<string>? badgeIds = request.BadgeIds.Count == 0 ? null : BadgeIds(request.BadgeIds);

        var result = UpdatePlayerProfileResp.Types.UpdatePlayerProfileResult.Success;
        string? displayName = null, countryCode = null;
        if (request.DisplayName is not null && (displayName = ProfileRules.DisplayName(request.DisplayName)) is null)
            result = UpdatePlayerProfileResp.Types.UpdatePlayerProfileResult.InvalidDisplayName;
        else if (request.CountryCode is not null && (countryCode = ProfileRules.CountryCode(request.CountryCode)) is null)
            result = UpdatePlayerProfileResp.Types.UpdatePlayerProfileResult.InvalidCountryCode;

        if (result != UpdatePlayerProfileResp.Types.UpdatePlayerProfileResult.Success)
            return new UpdatePlayerProfileResp { PlayerProfile = await OwnAsync(userId, context.CancellationToken), Result = result };
        var changes = new ProfileChanges(displayName, avatarId, avatarUrl, countryCode, frameId, badgeIds);
        var updated = await store.UpdateAsync(userId, changes, clock.GetUtcNow().ToUnixTimeSeconds(), context.CancellationToken) ?? throw NoSuchUser(userId);
        return new UpdatePlayerProfileResp { PlayerProfile = ToWire(updated, clock.GetUtcNow().ToUnixTimeMilliseconds()), Result = result };
    }

    public override async Task<UpdatePlayerProfileBadgeResp> DebugUpdateBadge(UpdatePlayerProfileBadgeReq request, ServerCallContext context)
    {
        Caller.From(context);
        string userId = Require.UserId(request.UserId, "user_id");
        string campaign = Require.Text(request.CampaignId, "campaign_id", MaxIdLength, allowEmpty: true);
        if (request.BestPosition < 0 || request.Tier < 0 || request.Counter < 0)
            throw Require.Invalid("best_position, tier and counter cannot be negative");
        if (!await store.SetBadgeAsync(userId, new BadgeRecord(request.BestPosition, request.Counter, campaign, request.Tier), context.CancellationToken))
            throw NoSuchUser(userId);
        return new UpdatePlayerProfileBadgeResp();
    }

    private async Task<GetPlayerProfilesResp> ProfilesAsync(GetPlayerProfilesReq request, bool fallback, ServerCallContext context)
    {
        Caller.From(context);
        if (request.UserIds.Count > MaxUserIds)
            throw Require.Invalid($"user_ids holds more than {MaxUserIds} ids");
        foreach (string id in request.UserIds)
            Require.UserId(id, "user_ids");
        var found = await store.GetAsync(request.UserIds, context.CancellationToken);
        var reply = new GetPlayerProfilesResp();
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (string id in request.UserIds)
        {
            if (found.TryGetValue(id, out var profile)) reply.PlayerProfiles[id] = ToWire(profile, now);
            else if (fallback) reply.PlayerProfiles[id] = new PlayerData { UserId = id };
        }
        return reply;
    }

    private async Task<PlayerData> OwnAsync(string userId, CancellationToken cancellationToken)
    {
        return await store.GetAsync(userId, cancellationToken) is { } profile
            ? ToWire(profile, clock.GetUtcNow().ToUnixTimeMilliseconds())
            : throw NoSuchUser(userId);
    }

    private PlayerData ToWire(ProfileRecord profile, long nowUnixMs)
    {
        var status = (PresenceStatus)profile.PresenceStatus;
        bool online = status != PresenceStatus.Offline && profile.PresenceSeenUnixMs + (long)presence.Lease.TotalMilliseconds > nowUnixMs;
        var data = new PlayerData
        {
            UserId = profile.UserId,
            DisplayName = profile.DisplayName,
            AvatarUrl = profile.AvatarUrl,
            AvatarId = profile.AvatarId,
            CountryCode = profile.CountryCode,
            FrameId = profile.FrameId,
            Online = online,
            LastActiveUnix = (int)Math.Clamp(Math.Max(profile.LastActiveUnix, profile.PresenceSeenUnixMs / 1000), 0, int.MaxValue),
            Presence = new PlayerPresence { Status = online ? status : PresenceStatus.Offline },
        };
        if (online)
        {
            foreach (var (key, value) in profile.PresenceMetadata) data.Presence.Metadata[key] = value;
        }
        data.BadgeIds.AddRange(profile.BadgeIds);
        if (profile.Badge is { } badge)
            data.Badge = new Badge { BestPosition = badge.BestPosition, Counter = badge.Counter, CampaignId = badge.CampaignId, Tier = badge.Tier };
        return data;
    }

    private static string AvatarUrl(string url)
    {
        Require.Text(url, "avatar_url", MaxAvatarUrlLength, allowEmpty: true);
        if (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
            throw Require.Invalid("avatar_url is not an http or https address");
        return url;
    }

    private static List<string> BadgeIds(IReadOnlyCollection<string> ids)
    {
        if (ids.Count > MaxBadgeIds)
            throw Require.Invalid($"badge_ids holds more than {MaxBadgeIds} ids");
        return ids.Select(id => Require.Text(id, "badge_ids", MaxIdLength)).Distinct(StringComparer.Ordinal).ToList();
    }

    private static RpcException NoSuchUser(string userId) => new(new Status(StatusCode.NotFound, "no such user"));
}
