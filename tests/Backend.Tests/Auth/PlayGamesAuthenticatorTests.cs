/*
 * Runs GooglePlayGamesNakamaAuthenticator against a live test server to pin down which account a
 * Google login reaches, how a refused link turns into a LinkResult, and which log line each
 * outcome leaves. Every test starts from GuestAsync, so the link calls run under the session of a
 * device account that already exists. Tests then script a refusal for an RPC path, or change the
 * sign-in or the server's accounts, before the call under test. Call counts per path show whether
 * the LinkGoogle fallback was used, and waits are bounded by ClientSide.Bound so that a hang fails
 * the test.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Auth;

public sealed class PlayGamesAuthenticatorTests
{
    /// <summary>
    /// Both paths must match the full gRPC method names, because scripted faults and call counts
    /// are keyed by them. A misspelt path would count 0 calls and let the assertions that expect no
    /// call pass for the wrong reason.
    /// </summary>
    const string LinkWithCode = "/nakama.api.AccountService/LinkGoogleWithCode";
    const string LinkGoogle = "/nakama.api.AccountService/LinkGoogle";

    /// <summary>
    /// Starts a server for the world, logs in by device id and returns both the server and the
    /// authenticator. The caller owns the server and has to dispose it, which the tests do through
    /// the discarded await using variable.
    /// </summary>
    static async Task<(AuthServer Server, GooglePlayGamesNakamaAuthenticator Authenticator)> GuestAsync(IdentityWorld world)
    {
        AuthServer server = await AuthServer.StartAsync(world);
        var authenticator = new GooglePlayGamesNakamaAuthenticator(TestSettings.Sticky, server.Identity);
        // The guest session has to be put into the client's slot by hand; the later link, unlink
        // and status calls act on the account of that session.
        server.Client.Session.Current = await authenticator.AuthenticateAsyncWithDeviceId(server.Client.Api).WaitAsync(ClientSide.Bound);
        return (server, authenticator);
    }

    [Fact]
    public async Task GuestLogin_AndLogin_WithAFreshCodeFromTheSignIn_ReachDifferentAccounts()
    {
        using var world = new IdentityWorld();
        var (server, authenticator) = await GuestAsync(world);
        await using var _ = server;
        // Read before the Google logins, so the comparison below uses the guest's id whatever
        // happens to the session slot afterwards.
        string guest = server.Client.Session.Current!.UserId!;

        Session? google = await authenticator.AuthenticateAsync(server.Client.Api, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound);
        // The first login passes empty info and needs the platform sign-in, while this one brings
        // a provider token for the same Google subject. Equal user ids show that the subject, not
        // the particular token, selects the account.
        Session? again = await authenticator.AuthenticateAsync(server.Client.Api,
            NakamaAuthenticatorInfo.FromUserAuthInfo(new UserAuthInfo { Token = server.Server.ProviderToken("google", server.GoogleSubject) }, NakamaLoginType.GooglePlayGames))
            .WaitAsync(ClientSide.Bound);

        Assert.NotEqual(guest, google!.UserId);
        Assert.Equal(google.UserId, again!.UserId);
        // Two logins but one sign-in: the token handed in with the second login is used as it is.
        Assert.Equal(1, server.SignIn.SignIns);
        // The expected text is built with the same formatter as the log, since the user id appears
        // there in its described form and not as the plain "player-1".
        Assert.Contains(server.World.Texts, t => t.EndsWith("Fetched a fresh Google token from Identity for merge re-auth (userId: " + Backend.Core.Logging.SecretLogFormat.Describe("player-1") + ").", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Link_AnsweredInvalidArgument_RetriesThroughLinkGoogle_AndLinksTheAccount()
    {
        using var world = new IdentityWorld();
        var (server, authenticator) = await GuestAsync(world);
        await using var _ = server;
        // InvalidArgument is the status that sends the link on to LinkGoogle; the tests below show
        // that AlreadyExists, Unavailable, Unimplemented and FailedPrecondition do not.
        server.Server.Faults.On(LinkWithCode, Fault.Fail(StatusCode.InvalidArgument, "not a code"));

        LinkResult result = await authenticator.LinkAsync(server.Accounts, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound);

        Assert.Equal(LinkResult.Success, result);
        Assert.True(authenticator.IsLinked);
        // One call on each path: the code link is not repeated after its refusal, and the fallback
        // is sent once.
        Assert.Equal((1, 1), (server.Server.Faults.CountOf(LinkWithCode), server.Server.Faults.CountOf(LinkGoogle)));
        Assert.Contains((LogVerbosity.Warning, "NakamaLogger.Auth: [GooglePlayGamesNakamaAuthenticator] LinkGoogleWithCodeAsync failed (InvalidArgument); trying LinkGoogleAsync fallback."), server.World.Lines);
        // Dropping the cached answer makes the next check depend on the account the server holds,
        // not on the flag that the successful link left behind.
        authenticator.InvalidateLinkedCache();
        Assert.True(await authenticator.IsLinkedAsync(server.Accounts).WaitAsync(ClientSide.Bound));
        Assert.True(await authenticator.UnlinkAsync(server.Accounts, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound));
        // The cache is not invalidated by hand this time, so the unlink itself has to leave a
        // state in which the check answers false.
        Assert.False(await authenticator.IsLinkedAsync(server.Accounts).WaitAsync(ClientSide.Bound));
    }

    [Fact]
    public async Task Link_OfAGoogleIdentityAnotherAccountHolds_GivesAnotherAccountAlreadyExists_WithoutAFallback()
    {
        using var world = new IdentityWorld();
        var (server, authenticator) = await GuestAsync(world);
        await using var _ = server;
        // Logs the same Google subject in directly at the server, past the authenticator, so that
        // an account other than the guest's owns it before the link. The call carries the server
        // key headers in place of the guest's session.
        await server.Server.Nakama.AuthenticateGoogleWithCodeAsync(
            new Nakama.Api.AuthenticateGoogleWithCodeRequest { Code = server.Server.ProviderToken("google", server.GoogleSubject) }, TestServer.ServerKeyHeaders);

        LinkResult result = await authenticator.LinkAsync(server.Accounts, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound);

        Assert.Equal(LinkResult.AnotherAccountAlreadyExists, result);
        Assert.False(authenticator.IsLinked);
        // The refusal comes from the server's real accounts and not from a scripted fault. It is
        // final, so a second attempt through LinkGoogle must not follow.
        Assert.Equal(0, server.Server.Faults.CountOf(LinkGoogle));
    }

    [Theory]
    [InlineData(StatusCode.Unauthenticated, LinkResult.Fail)]
    [InlineData(StatusCode.AlreadyExists, LinkResult.AnotherAccountAlreadyExists)]
    public async Task Link_WhoseFallbackFails_GivesItsResult(StatusCode fallbackStatus, LinkResult expected)
    {
        using var world = new IdentityWorld();
        var (server, authenticator) = await GuestAsync(world);
        await using var _ = server;
        // The first fault forces the fallback and the second decides the result: Unauthenticated
        // gives Fail, AlreadyExists gives AnotherAccountAlreadyExists. Always() keeps the fallback
        // failing if the client sends it again.
        server.Server.Faults.On(LinkWithCode, Fault.Fail(StatusCode.InvalidArgument)).On(LinkGoogle, Fault.Fail(fallbackStatus).Always());

        Assert.Equal(expected, await authenticator.LinkAsync(server.Accounts, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound));
        // Comparing two booleans checks both directions: the line must be there in the Fail row
        // and must be missing in the AlreadyExists row.
        Assert.Equal(expected == LinkResult.Fail, server.World.Texts.Any(t => t.Contains("Fallback LinkGoogleAsync also failed (RpcException): Unauthenticated:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Link_PrimaryUnavailable_IsLoggedAndFailsTheTask()
    {
        using var world = new IdentityWorld();
        var (server, authenticator) = await GuestAsync(world);
        await using var _ = server;
        server.Server.Faults.On(LinkWithCode, Fault.Fail(StatusCode.Unavailable));

        // An Unavailable server has no LinkResult of its own, so callers of LinkAsync must be
        // ready for an RpcException as well as for a result.
        var e = await Assert.ThrowsAsync<RpcException>(() => authenticator.LinkAsync(server.Accounts, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound));

        Assert.Equal(StatusCode.Unavailable, e.StatusCode);
        Assert.Contains(server.World.Texts, t => t.Contains("[GooglePlayGamesNakamaAuthenticator] Failed to link Google Play Games: ", StringComparison.Ordinal));
    }

    /// <summary>A server without the sign-in is not asked again; one that declines this link keeps offering it. Neither tries the fallback.</summary>
    [Theory]
    [InlineData(StatusCode.Unimplemented, false, "This server takes no Google Play Games sign-in; the account stays a device account.")]
    [InlineData(StatusCode.FailedPrecondition, true, "The server did not link Google Play Games (no key); nothing linked.")]
    public async Task Link_ThatTheServerDeclines_CancelsWithoutTheFallback(StatusCode status, bool stillOffered, string line)
    {
        using var world = new IdentityWorld();
        var (server, authenticator) = await GuestAsync(world);
        await using var _ = server;
        // The detail "no key" is quoted back in the FailedPrecondition line only; the
        // Unimplemented line is fixed text.
        server.Server.Faults.On(LinkWithCode, Fault.Fail(status, "no key"));

        Assert.Equal(LinkResult.Cancel, await authenticator.LinkAsync(server.Accounts, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound));

        Assert.Equal((stillOffered, false), (authenticator.IsOfferedByServer, authenticator.IsLinked));
        Assert.Equal(0, server.Server.Faults.CountOf(LinkGoogle));
        Assert.Contains((LogVerbosity.Info, "NakamaLogger.Auth: [GooglePlayGamesNakamaAuthenticator] " + line), world.Lines);
        // A declined link is an expected outcome, so the failure text that the Unavailable case
        // logs must not appear beside the info line.
        Assert.DoesNotContain(world.Texts, t => t.Contains("Failed to link", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Link_WithoutACode_WhenThePlayerCancelsTheSignIn_FailsAndSendsNothing()
    {
        using var world = new IdentityWorld();
        var (server, authenticator) = await GuestAsync(world);
        await using var _ = server;
        // Set after GuestAsync, so only the sign-in started by the link is cancelled. With empty
        // info there is no other source for a code.
        server.SignIn.Status = Backend.Core.Platform.PlatformSignInStatus.Canceled;

        Assert.Equal(LinkResult.Fail, await authenticator.LinkAsync(server.Accounts, new NakamaAuthenticatorInfo()).WaitAsync(ClientSide.Bound));
        // No request on this path shows that the link stopped before the server was asked. The
        // result is Fail here, whereas Cancel is what a server's refusal gives.
        Assert.Equal(0, server.Server.Faults.CountOf(LinkWithCode));
        Assert.Contains((LogVerbosity.Error, "NakamaLogger.Auth: [GooglePlayGamesNakamaAuthenticator] Failed to get user and token auth info. Google Play Games authentication failed."), world.Lines);
    }

    /// <summary>A check on a session the server no longer takes (an account joined away, a wiped server) is a path of its own: one plain line.</summary>
    [Theory]
    [InlineData(StatusCode.Unauthenticated, "the session has ended", LogVerbosity.Info,
        "Google Play Games link status not checked: the server refused the session (the session has ended).")]
    [InlineData(StatusCode.Internal, "disk on fire", LogVerbosity.Error,
        "Failed to check Google Play Games link status: Status(StatusCode=\"Internal\", Detail=\"disk on fire\")")]
    public async Task LinkCheck_ThatTheServerRefuses_SaysNotLinked_InOneLineForARefusedSession(StatusCode status, string detail, LogVerbosity level, string line)
    {
        using var world = new IdentityWorld();
        var (server, authenticator) = await GuestAsync(world);
        await using var _ = server;
        // Always() makes each GetAccount fail, so a repeated check after a refused session cannot
        // succeed and hide the refusal.
        server.Server.Faults.On("/nakama.api.AccountService/GetAccount", Fault.Fail(status, detail).Always());

        Assert.False(await authenticator.IsLinkedAsync(server.Accounts).WaitAsync(ClientSide.Bound));

        // Looking at the last line also proves that nothing was logged after it.
        Assert.Equal("NakamaLogger.Auth: [GooglePlayGamesNakamaAuthenticator] " + line, world.Lines[^1].Line);
        Assert.Equal(level, world.Lines[^1].Level);
        // Searches the whole log, guest login included, and relies on LogVerbosity values rising
        // with severity. The Internal row is left out because it expects an Error line.
        if (status == StatusCode.Unauthenticated) Assert.DoesNotContain(world.Lines, l => l.Level >= LogVerbosity.Warning);
    }
}
