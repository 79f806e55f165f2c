/*
 * Uses one access token several times, then offers changed copies of it, then lets it expire. The
 * order matters: the altered copies and the expiry come after the server has already accepted the
 * genuine token, so a remembered result that is matched too loosely, or kept too long, would show
 * up as a call that succeeds.
 */
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Core;

/// <summary>A token already checked is taken again without its signature being worked out anew;
/// it must still expire, and a token differing by one character must still be refused.</summary>
public sealed class TokenReuseTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task AReusedAccessToken_StillExpires_AndItsAlteredCopiesAndItsUseForRefreshAreRefused(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var session = await server.LogInDeviceAsync();
        // The first call has the token checked, and the next two present one the server has
        // already seen.
        for (int i = 0; i < 3; i++)
            Assert.Equal(session.UserId, (await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token))).User.Id);

        // The signature's last character carries two spare bits: flipping only those must be refused too.
        string altered = FlipLastCharacterBits(session.Token, 0b100000);
        string sparedBitsOnly = FlipLastCharacterBits(session.Token, 0b1);
        // Adds a copy one character too long and one too short to the two with a changed last
        // character.
        foreach (string token in new[] { altered, sparedBitsOnly, session.Token + "x", session.Token[..^1] })
        {
            var refused = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(token)));
            Assert.Equal(StatusCode.Unauthenticated, refused.StatusCode);
        }
        // The signature is genuine here, but an access token must not pass for a refresh token.
        await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.SessionRefreshAsync(new SessionRefreshRequest { Token = session.Token }, TestServer.ServerKeyHeaders));

        server.Clock.Advance(server.Options.AccessTokenLifetime + TimeSpan.FromSeconds(1));
        var expired = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token)));
        Assert.Equal(StatusCode.Unauthenticated, expired.StatusCode);
        Assert.Contains("expired", expired.Status.Detail);
    }

    /// <summary>
    /// Treats the last character as its six-bit Base64url value and flips the given bits. With "A"
    /// (0), 0b100000 gives "g" (32), which changes the signature, and 0b1 gives "B" (1), which
    /// changes only a spare bit. Values stay within 0 to 63 as long as bits does.
    /// </summary>
    private static string FlipLastCharacterBits(string token, int bits)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return token[..^1] + alphabet[alphabet.IndexOf(token[^1]) ^ bits];
    }
}
