/*
 * Covers the life of a session: device login, expiry, refresh, account deletion and expiry by an
 * admin, together with the credentials each kind of method accepts. Login and refresh calls carry
 * the server key, while account calls carry the access token a login returned. Each test starts
 * its own server and moves that server's clock to pass a lifetime. Refusals arrive as
 * RpcException, and the tests compare their status codes.
 */
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Core;

public sealed class SessionTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task AuthenticateDevice_FindsTheSameUser_WhenTheSameIdLogsInAgain(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));

        var first = await server.LogInDeviceAsync("device-one");
        var second = await server.LogInDeviceAsync("device-one");
        var other = await server.LogInDeviceAsync("device-two");

        Assert.Equal(first.UserId, second.UserId);
        Assert.NotEqual(first.UserId, other.UserId);
        // Each login must give a token of its own, even though the test does not advance the clock
        // between them.
        Assert.NotEqual(first.Token, second.Token);
        var account = await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(second.Token));
        Assert.Equal(first.UserId, account.User.Id);
        // Two logins with the same id must leave one device entry, not two.
        Assert.Equal(["device-one"], account.Devices.Select(d => d.Id));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task AccessToken_GetsUnauthenticated_WhenExpired_UntilSessionRefreshGivesANewPair(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var session = await server.LogInDeviceAsync();

        // One second beyond the lifetime, so the result doesn't hang on how the exact moment of
        // expiry is treated.
        server.Clock.Advance(server.Options.AccessTokenLifetime + TimeSpan.FromSeconds(1));
        var expired = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token)));
        Assert.Equal(StatusCode.Unauthenticated, expired.StatusCode);
        // Other bad tokens get the same status, so only the text tells an expired one apart.
        Assert.Contains("expired", expired.Status.Detail);

        // The refresh goes out with the server key and the refresh token in its body; the expired
        // access token plays no part.
        var renewed = await server.Nakama.SessionRefreshAsync(new SessionRefreshRequest { Token = session.RefreshToken }, TestServer.ServerKeyHeaders);
        Assert.Equal(session.UserId, renewed.UserId);
        Assert.NotEqual(session.Token, renewed.Token);
        Assert.NotEmpty(renewed.RefreshToken);
        var account = await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(renewed.Token));
        Assert.Equal(session.UserId, account.User.Id);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task SessionRefresh_IsRefused_WhenTheAccountWasDeleted(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var session = await server.LogInDeviceAsync("doomed-device");

        // Both tokens are still within their lifetimes when used below, so the deletion alone must
        // end them.
        await server.Accounts.DeleteAccountAsync(new DeleteAccountReq(), TestServer.Bearer(session.Token));

        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.SessionRefreshAsync(new SessionRefreshRequest { Token = session.RefreshToken }, TestServer.ServerKeyHeaders));
        Assert.Equal(StatusCode.Unauthenticated, refused.StatusCode);
        var stale = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token)));
        Assert.Equal(StatusCode.Unauthenticated, stale.StatusCode);
        // The device id has to be free again after the deletion: logging in with it makes a new
        // user instead of reviving the old one.
        var again = await server.LogInDeviceAsync("doomed-device");
        Assert.NotEqual(session.UserId, again.UserId);
    }

    /// <summary>
    /// Names of cases, not tokens, because real tokens exist only once the test has a running
    /// server and a session.
    /// </summary>
    public static TheoryData<string> BadRefreshTokens => new() { "garbage", "access-token", "expired-refresh", "tampered" };

    [Theory]
    [MemberData(nameof(BadRefreshTokens))]
    public async Task SessionRefresh_GetsUnauthenticatedWithADetail_WhenTheTokenIsNotAValidRefreshToken(string kind)
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync();
        // "tampered" swaps the last two characters for "AA", or for "BB" if the second to last is
        // already "A", so that one always changes. It matters because the last character of a
        // 32-byte signature carries only four real bits. "expired-refresh" falls to the default
        // and keeps the real token.
        var token = kind switch
        {
            "garbage" => "not.a.token",
            "access-token" => session.Token,
            "tampered" => session.RefreshToken[..^2] + (session.RefreshToken[^2] == 'A' ? "BB" : "AA"),
            _ => session.RefreshToken,
        };
        // Only this case moves the clock; in the others the token has to be refused for what it
        // is, not for its age.
        if (kind == "expired-refresh")
            server.Clock.Advance(server.Options.RefreshTokenLifetime + TimeSpan.FromSeconds(1));

        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.SessionRefreshAsync(new SessionRefreshRequest { Token = token }, TestServer.ServerKeyHeaders));

        Assert.Equal(StatusCode.Unauthenticated, refused.StatusCode);
        Assert.False(string.IsNullOrEmpty(refused.Status.Detail));
    }

    [Fact]
    public async Task Sessions_EndWithinASecond_WhenTheAdminExpiresTheUsersSessions()
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync();
        // Uses the token once while it is good, so the server has already accepted it when the
        // session is ended; that earlier check must not keep it alive.
        await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token));

        // Works from the server's options and not through a gRPC call, and returns how many
        // sessions it ended: one here, from the single login.
        var ended = await ServerAdmin.ExpireSessionsAsync(server.Options, session.UserId, CancellationToken.None);
        // The running server is allowed one second to take notice, so a longer delay would fail
        // the test.
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(1, ended);
        var access = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token)));
        Assert.Equal(StatusCode.Unauthenticated, access.StatusCode);
        var refresh = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.SessionRefreshAsync(new SessionRefreshRequest { Token = session.RefreshToken }, TestServer.ServerKeyHeaders));
        Assert.Equal(StatusCode.Unauthenticated, refresh.StatusCode);
    }

    /// <summary>
    /// In order: no header at all, a well-formed Basic header with the wrong key, Basic with text
    /// that isn't Base64, and a different scheme. The malformed one must be refused like the rest,
    /// not end in another error.
    /// </summary>
    public static TheoryData<string?> WrongLoginCredentials => new()
    {
        null,
        "Basic " + Convert.ToBase64String("wrong-key:"u8.ToArray()),
        "Basic !!!",
        "Bearer whatever",
    };

    [Theory]
    [MemberData(nameof(WrongLoginCredentials))]
    public async Task LoginMethods_GetUnauthenticated_WithoutTheServerKey(string? authorization)
    {
        await using var server = await TestServer.StartAsync();
        var headers = new Metadata();
        // For null the header is left out entirely, which is a different case from sending an
        // empty one.
        if (authorization is not null)
            headers.Add("authorization", authorization);

        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "device" } }, headers));

        Assert.Equal(StatusCode.Unauthenticated, refused.StatusCode);
    }

    [Fact]
    public async Task SessionMethods_GetUnauthenticated_WithTheServerKeyOrNoToken()
    {
        await using var server = await TestServer.StartAsync();

        // The server key opens the login methods but stands for no user, so a method that needs a
        // session must refuse it just like a missing header.
        var withKey = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.ServerKeyHeaders));
        var withNothing = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty()));

        Assert.Equal(StatusCode.Unauthenticated, withKey.StatusCode);
        Assert.Equal(StatusCode.Unauthenticated, withNothing.StatusCode);
    }

    [Fact]
    public async Task WarmUpVersionAndClock_AnswerWithoutAnyCredential()
    {
        await using var server = await TestServer.StartAsync();

        // No headers are passed to these calls, and a refusal would throw, so for the echo
        // returning at all is the check.
        await server.Nakama.EchoAsync(new Empty());
        Assert.False(string.IsNullOrEmpty((await server.Nakama.VersionAsync(new Empty())).Value));
        Assert.True((await server.Nakama.ServerTimeAsync(new Empty())).EpochSeconds > 0);
    }
}
