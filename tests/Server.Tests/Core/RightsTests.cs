/*
 * Checks which callers may use debug methods and read another user's data. Each test starts a
 * server, gets player tokens by device login and an admin token from the harness or ServerAdmin,
 * and sends calls that differ only in the token. The status code or the data returned then shows
 * what the token allowed.
 */
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Core;

public sealed class RightsTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [Fact]
    public async Task DebugMethod_GetsPermissionDenied_WithAPlayerToken_AndGoesThroughWithAnAdminToken()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.LogInDeviceAsync();
        var admin = await server.AdminTokenAsync();

        var denied = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Accounts.ListAccountTemplatesDebugAsync(new Empty(), TestServer.Bearer(player.Token)));
        // The admin's call fails as well, but with Unimplemented: it got past the rights check and
        // reached a method that has no implementation. That is why a different error counts as
        // success here.
        var passed = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Accounts.ListAccountTemplatesDebugAsync(new Empty(), TestServer.Bearer(admin)));

        Assert.Equal(StatusCode.PermissionDenied, denied.StatusCode);
        Assert.Equal(StatusCode.Unimplemented, passed.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task RequestNamingAnotherUser_GetsPermissionDenied_UnlessTheSessionIsAnAdmins(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var player = await server.LogInDeviceAsync();
        var other = await server.LogInDeviceAsync();
        // Stores the platform and version for the other user, so the permitted reads below have
        // something to return.
        await server.Nakama.OnSessionInitAsync(new OnSessionInitReq { Platform = "linux", Version = "1.2.3" }, TestServer.Bearer(other.Token));
        var admin = await server.AdminTokenAsync();
        // One request, always naming the other user, is sent with three tokens: a stranger's, the
        // user's own and an admin's.
        var request = new GetUserClientAttributesReq { UserId = other.UserId };

        var denied = await Assert.ThrowsAsync<RpcException>(async () => await server.Users.GetUserClientAttributesAsync(request, TestServer.Bearer(player.Token)));
        var own = await server.Users.GetUserClientAttributesAsync(request, TestServer.Bearer(other.Token));
        var seen = await server.Users.GetUserClientAttributesAsync(request, TestServer.Bearer(admin));

        Assert.Equal(StatusCode.PermissionDenied, denied.StatusCode);
        Assert.Equal("1.2.3", own.ClientAttributes.Version.Version);
        Assert.Equal("linux", seen.ClientAttributes.Platform.Platform);
    }

    [Fact]
    public async Task AdminToken_ActingAsAUser_ReadsThatUsersOwnAccount()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.LogInDeviceAsync("acted-device");
        // Issued from the server's options instead of by a login, valid for five minutes and tied
        // to the player's id by the last argument.
        var admin = await ServerAdmin.IssueTokenAsync(server.Options, TimeSpan.FromMinutes(5), CancellationToken.None, player.UserId);

        // The request is empty and names no user, so the account returned can only follow from the
        // token.
        var account = await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(admin));

        Assert.Equal(player.UserId, account.User.Id);
    }
}
