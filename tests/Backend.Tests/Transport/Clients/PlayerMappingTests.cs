using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Players;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class PlayerMappingTests
{
    [Theory]
    [InlineData(0, PresenceStatus.Offline)]
    [InlineData(1, PresenceStatus.Online)]
    [InlineData(2, PresenceStatus.InLobby)]
    [InlineData(3, PresenceStatus.InGame)]
    [InlineData(4, PresenceStatus.Offline)]
    [InlineData(-1, PresenceStatus.Offline)]
    public void PresenceStatus_OutOfRange_IsOfflineBothWays(int value, PresenceStatus expected)
    {
        Assert.Equal(expected, GrpcPresenceProtoMapper.MapStatus((Wire.PresenceStatus)value));
        Assert.Equal((int)expected, (int)GrpcPresenceProtoMapper.MapStatus((PresenceStatus)value));
    }

    [Fact]
    public void PingReply_MapsAnUnknownMutexStatusToOk_AndPassesTheHintUnchanged()
    {
        PresencePingResult? odd = GrpcPresenceProtoMapper.MapPingResult(new Wire.PresencePingResp { InstallationMutexStatus = (Wire.PresenceInstallationMutexStatus)5, NextPingInSecs = -3 });
        PresencePingResult? conflict = GrpcPresenceProtoMapper.MapPingResult(new Wire.PresencePingResp { InstallationMutexStatus = Wire.PresenceInstallationMutexStatus.InstallationMutexStatusConflict });

        Assert.Equal((PresenceInstallationMutexStatus.Ok, -3L), (odd!.InstallationMutexStatus, odd.NextPingInSeconds));
        Assert.Equal((PresenceInstallationMutexStatus.Conflict, 0L), (conflict!.InstallationMutexStatus, conflict.NextPingInSeconds));
        Assert.Null(GrpcPresenceProtoMapper.MapPingResult(null));
    }

    [Fact]
    public void Profile_CopiesEveryField_AndMapsAbsentPartsToNull()
    {
        var full = new Wire.PlayerData
        {
            UserId = "u1", DisplayName = "Rook", AvatarUrl = "https://a/1.png", AvatarId = "a1", Points = 1L << 40, PositionInRanking = 7,
            CountryCode = "DE", Badge = new Wire.Badge { BestPosition = 2, Counter = 3, CampaignId = "c", Tier = 4 }, SubscriptionType = Wire.SubscriptionType.Elite,
            FrameId = "f", BadgeIds = { "b1", "b2" }, Guild = new Wire.GuildData { Id = "g", Name = "Keep", Logo = "l", NameOverride = new Wire.NameOverride { Values = { "n" } } },
            Online = true, LastActiveUnix = 1_700_000_000, Presence = new Wire.PlayerPresence { Status = Wire.PresenceStatus.InGame, Metadata = { ["arena"] = "3" } },
        };

        PlayerData mapped = GrpcPlayerProfileProtoMapper.MapPlayerData(full)!;
        PlayerData bare = GrpcPlayerProfileProtoMapper.MapPlayerData(new Wire.PlayerData { SubscriptionType = (Wire.SubscriptionType)3 })!;

        Assert.Equal(("u1", "Rook", "https://a/1.png", "a1", 1L << 40, 7, "DE"), (mapped.Id, mapped.DisplayName, mapped.AvatarUrl, mapped.AvatarId, mapped.Points, mapped.PositionInRanking, mapped.CountryCode));
        Assert.Equal((2, 3, "c", 4), (mapped.Badge!.BestInPosition, mapped.Badge.Counter, mapped.Badge.CampaignId, mapped.Badge.Tier));
        Assert.Equal((SubscriptionType.Elite, "f", true, 1_700_000_000), (mapped.SubscriptionType, mapped.FrameId, mapped.Online, mapped.LastActiveUnix));
        Assert.Equal(["b1", "b2"], mapped.BadgeIds);
        Assert.Equal(("Keep", "n"), (mapped.Guild!.Name, mapped.Guild.NameOverride!.Values.Single()));
        Assert.Null(mapped.Guild.FrameOverride);
        Assert.Equal((PresenceStatus.InGame, "3"), (mapped.Presence!.Status, mapped.Presence.Metadata["arena"]));

        Assert.Null(bare.Badge);
        Assert.Null(bare.Guild);
        Assert.Null(bare.Presence);
        Assert.Empty(bare.BadgeIds);
        Assert.Equal(SubscriptionType.NoSub, bare.SubscriptionType);
        Assert.Equal("", bare.DisplayName);
    }

    [Theory]
    [InlineData(0, UpdatePlayerProfileResult.Success)]
    [InlineData(1, UpdatePlayerProfileResult.InvalidDisplayName)]
    [InlineData(2, UpdatePlayerProfileResult.InvalidCountryCode)]
    [InlineData(3, UpdatePlayerProfileResult.Success)]
    public void UpdateResult_OutOfRange_IsSuccess(int value, UpdatePlayerProfileResult expected) =>
        Assert.Equal(expected, GrpcPlayerProfileProtoMapper.MapUpdatePlayerProfileResult((Wire.UpdatePlayerProfileResp.Types.UpdatePlayerProfileResult)value));

    [Fact]
    public void ClientAttributes_CarryOnlyPlatformAndVersion()
    {
        var wire = new Wire.ClientAttributes { Version = new Wire.ClientVersion { Version = "1.4.2", UpdatedUnix = 9 }, Ip = new Wire.ClientIP() };

        ClientAttributes mapped = GrpcUserProtoMapper.MapClientAttributes(wire)!;

        Assert.Null(mapped.Platform);
        Assert.Equal(("1.4.2", 9), (mapped.Version!.Version, mapped.Version.UpdatedUnix));
        Assert.Null(GrpcUserProtoMapper.MapClientAttributes(null));
    }
}
