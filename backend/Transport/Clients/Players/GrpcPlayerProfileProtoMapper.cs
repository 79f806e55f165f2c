/*
 * Builds client model profiles from profile replies for GrpcPlayerProfileClient. MapPlayerData is
 * the centre: it calls the badge, guild and subscription mappers here and GrpcPresenceProtoMapper
 * for presence, and MapPlayerProfiles runs it over a whole reply. Absent nested messages stay null
 * at each level, so callers must allow for a profile without badge, guild or presence.
 */
using Bastionfray.Backend.Core.Model;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Players;

/// <summary>Profiles from the wire into the client model; enumerations out of range take their first member.</summary>
internal static class GrpcPlayerProfileProtoMapper
{
    public static PlayerData? MapPlayerData(Wire.PlayerData? wire) => wire is null
        ? null
        : new PlayerData
        {
            Id = wire.UserId,
            DisplayName = wire.DisplayName,
            AvatarUrl = wire.AvatarUrl,
            AvatarId = wire.AvatarId,
            Points = wire.Points,
            PositionInRanking = wire.PositionInRanking,
            CountryCode = wire.CountryCode,
            Badge = MapBadge(wire.Badge),
            SubscriptionType = MapSubscriptionType(wire.SubscriptionType),
            FrameId = wire.FrameId,
            BadgeIds = [.. wire.BadgeIds],
            Guild = MapGuildData(wire.Guild),
            Online = wire.Online,
            LastActiveUnix = wire.LastActiveUnix,
            Presence = GrpcPresenceProtoMapper.MapPlayerPresence(wire.Presence),
        };

    public static Badge? MapBadge(Wire.Badge? wire) => wire is null
        ? null
        : new Badge { BestInPosition = wire.BestPosition, Counter = wire.Counter, CampaignId = wire.CampaignId, Tier = wire.Tier };

    /// <summary>
    /// The overrides tell absence from emptiness: an unset override gives null, while one present
    /// without values gives an empty list.
    /// </summary>
    public static GuildData? MapGuildData(Wire.GuildData? wire) => wire is null
        ? null
        : new GuildData
        {
            Id = wire.Id,
            Name = wire.Name,
            Logo = wire.Logo,
            NameOverride = wire.NameOverride is { } names ? new NameOverride { Values = [.. names.Values] } : null,
            FrameOverride = wire.FrameOverride is { } frames ? new FrameOverride { Values = [.. frames.Values] } : null,
        };

    public static SubscriptionType MapSubscriptionType(Wire.SubscriptionType wire) => wire switch
    {
        Wire.SubscriptionType.Gold => SubscriptionType.Gold,
        Wire.SubscriptionType.Elite => SubscriptionType.Elite,
        _ => SubscriptionType.NoSub,
    };

    /// <summary>
    /// Matched on the wire number: 1 and 2 name the rejections, and any other number, 0 or 7 alike,
    /// reads as Success.
    /// </summary>
    public static UpdatePlayerProfileResult MapUpdatePlayerProfileResult(Wire.UpdatePlayerProfileResp.Types.UpdatePlayerProfileResult wire) => (int)wire switch
    {
        1 => UpdatePlayerProfileResult.InvalidDisplayName,
        2 => UpdatePlayerProfileResult.InvalidCountryCode,
        _ => UpdatePlayerProfileResult.Success,
    };

    /// <summary>Keyed as the server keyed them; the ids asked for are not compared.</summary>
    public static Dictionary<string, PlayerData> MapPlayerProfiles(Wire.GetPlayerProfilesResp reply)
    {
        var profiles = new Dictionary<string, PlayerData>(reply.PlayerProfiles.Count);
        // MapPlayerData returns null for null input alone, and protobuf map fields refuse null
        // values, which is the ground for the null-forgiving operator.
        foreach ((string userId, Wire.PlayerData data) in reply.PlayerProfiles) profiles[userId] = MapPlayerData(data)!;
        return profiles;
    }
}
