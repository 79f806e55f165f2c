/*
 * Runs the player profile service against a started test server through its gRPC client and checks
 * what the owner and a second player read back. Each test starts its own server and logs in its
 * own players, so no state passes between tests. The first test covers storing and reading on each
 * test database; the other two cover refused values, and the online state and badge that other
 * players see. Presence comes from a ping made with the helper in PresenceTests, and time moves by
 * advancing the server's clock.
 */
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;
using Result = Nakama.Api.UpdatePlayerProfileResp.Types.UpdatePlayerProfileResult;

namespace Bastionfray.Server.Tests.Players;

/// <summary>
/// Only the first test uses the fixture; the others call StartAsync without a database.
/// </summary>
public sealed class PlayerProfileTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// Two updates in a row show that a field left out of a request keeps its stored value. The
    /// second player then reads the result by user id, next to an id that belongs to nobody.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task UpdatePlayerProfile_ChangesOnlyWhatIsPresent_AndOthersSeeIt(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var me = await server.LogInDeviceAsync();
        var other = await server.LogInDeviceAsync();
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);

        // Three values change on the way in: "  Archer " is trimmed to "Archer", "de" becomes
        // "DE", and the three badge ids with "b1" twice are stored as two.
        var first = await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq
        {
            DisplayName = "  Archer ", CountryCode = "de", AvatarUrl = "https://cdn.example/a.png", BadgeIds = { "b1", "b2", "b1" },
        }, TestServer.Bearer(me.Token));
        // Carries the frame alone, so the name, country, avatar and badges asserted below can only
        // come from the first update.
        var second = await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { FrameId = "gold" }, TestServer.Bearer(me.Token));

        Assert.Equal(Result.Success, first.Result);
        Assert.Equal(("Archer", "DE", "", 2), (first.PlayerProfile.DisplayName, first.PlayerProfile.CountryCode, first.PlayerProfile.FrameId, first.PlayerProfile.BadgeIds.Count));
        Assert.Equal(Result.Success, second.Result);
        var own = (await profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), TestServer.Bearer(me.Token))).PlayerProfile;
        Assert.Equal((me.UserId, "Archer", "DE", "https://cdn.example/a.png", "gold"), (own.UserId, own.DisplayName, own.CountryCode, own.AvatarUrl, own.FrameId));
        Assert.Equal(["b1", "b2"], own.BadgeIds);
        // Protobuf messages compare by content, so this checks that the update answered the whole
        // stored profile and not just the changed field.
        Assert.Equal(own, second.PlayerProfile);

        string unknown = Guid.NewGuid().ToString();
        // One known and one unknown id in the same request show where the two batch calls differ:
        // the plain one leaves the unknown id out, the fallback one answers a profile holding
        // nothing but that id.
        var request = new GetPlayerProfilesReq { UserIds = { me.UserId, unknown } };
        var plain = await profiles.GetPlayerProfilesAsync(request, TestServer.Bearer(other.Token));
        var fallback = await profiles.GetPlayerProfilesWithFallbackAsync(request, TestServer.Bearer(other.Token));
        var none = await profiles.GetPlayerProfilesAsync(new GetPlayerProfilesReq(), TestServer.Bearer(other.Token));

        Assert.Equal([me.UserId], plain.PlayerProfiles.Keys);
        Assert.Equal("Archer", plain.PlayerProfiles[me.UserId].DisplayName);
        Assert.Equal(new PlayerData { UserId = unknown }, fallback.PlayerProfiles[unknown]);
        Assert.Equal(own, fallback.PlayerProfiles[me.UserId]);
        Assert.Empty(none.PlayerProfiles);
    }

    /// <summary>
    /// The names refused here are empty, blank, too long, or contain a control character, an
    /// invisible character or a line break.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a name that is much too long for anyone")]
    [InlineData("bell\u0007")]
    [InlineData("in\u200Bvisible")]
    [InlineData("two\nlines")]
    public async Task UpdatePlayerProfile_AnswersInvalidDisplayName_AndChangesNothing_WhenTheNameIsRefused(string name)
    {
        await using var server = await TestServer.StartAsync();
        var me = await server.LogInDeviceAsync();
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        // Stores a valid name first, so that "unchanged" can be told apart from "never set".
        await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "Keeper" }, TestServer.Bearer(me.Token));

        // The country and frame go along with the bad name to show that the update is all or
        // nothing: neither is stored, although only the name is reported.
        var refused = await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = name, CountryCode = "FR", FrameId = "x" }, TestServer.Bearer(me.Token));

        Assert.Equal(Result.InvalidDisplayName, refused.Result);
        Assert.Equal(("Keeper", "", ""), (refused.PlayerProfile.DisplayName, refused.PlayerProfile.CountryCode, refused.PlayerProfile.FrameId));
        // A three-letter country code is refused with a result of its own, and the request has no
        // name that could be refused first.
        var country = await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { CountryCode = "FRA" }, TestServer.Bearer(me.Token));
        Assert.Equal(Result.InvalidCountryCode, country.Result);
    }

    /// <summary>
    /// The badge and the ping are written for one player and read by another, first within the
    /// presence lease and then just after it.
    /// </summary>
    [Fact]
    public async Task PlayerProfile_ShowsOnlineAndTheBadge_WhileThePlayerPings_AndOfflineAfterTheLease()
    {
        await using var server = await TestServer.StartAsync();
        var me = await server.LogInDeviceAsync();
        var other = await server.LogInDeviceAsync();
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        var admin = await server.AdminTokenAsync();
        var badge = new UpdatePlayerProfileBadgeReq { UserId = me.UserId, BestPosition = 3, CampaignId = "spring", Tier = 2, Counter = 5 };

        // The same request is sent with the player's token and then the admin's, so the refusal
        // depends on the caller and not on the content.
        var denied = await Assert.ThrowsAsync<RpcException>(async () => await profiles.DebugUpdateBadgeAsync(badge, TestServer.Bearer(me.Token)));
        await profiles.DebugUpdateBadgeAsync(badge, TestServer.Bearer(admin));
        await PresenceTests.Pinger(server, me.Token)("phone", PresenceStatus.InGame);
        // Reads through the other player's token on each call, so the assertions cover what a
        // stranger sees at that moment.
        async Task<PlayerData> Seen() =>
            (await profiles.GetPlayerProfilesAsync(new GetPlayerProfilesReq { UserIds = { me.UserId } }, TestServer.Bearer(other.Token))).PlayerProfiles[me.UserId];

        Assert.Equal(StatusCode.PermissionDenied, denied.StatusCode);
        var online = await Seen();
        Assert.Equal((true, PresenceStatus.InGame, "menu"), (online.Online, online.Presence.Status, online.Presence.Metadata["scene"]));
        Assert.Equal(new Badge { BestPosition = 3, CampaignId = "spring", Tier = 2, Counter = 5 }, online.Badge);
        // Holds to the second because the clock is not advanced between the ping and this line.
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeSeconds(), online.LastActiveUnix);
        // One second past the lease with no further ping is enough to turn the player offline.
        server.Clock.Advance(server.Options.PresenceLease + TimeSpan.FromSeconds(1));
        var offline = await Seen();
        Assert.Equal((false, PresenceStatus.Offline), (offline.Online, offline.Presence.Status));
        // An admin gets NotFound for a user id that does not exist, so no badge is created for an
        // unknown user.
        var missing = await Assert.ThrowsAsync<RpcException>(async () => await profiles.DebugUpdateBadgeAsync(
            new UpdatePlayerProfileBadgeReq { UserId = Guid.NewGuid().ToString() }, TestServer.Bearer(admin)));
        Assert.Equal(StatusCode.NotFound, missing.StatusCode);
    }
}
