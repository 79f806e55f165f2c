/*
 * Runs the client transport against a live test server and checks both ends: what the caller gets
 * back, and what the server counted and received. Most tests log in, make the access token expire
 * or script a fault for one method, and then call GetAccount. The interceptor is expected to
 * refresh the session and replay the call, with its steps recorded in client.Session. Tests about
 * overlapping calls hold the refresh on the server, so that recovery stays open until they have
 * seen the state they need.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Transport;
using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Transport;

/// <summary>The transport against the real game server over HTTP/2 on 127.0.0.1.</summary>
public sealed class TransportAgainstServerTests : IAsyncLifetime
{
    const string AuthenticateDevice = "/nakama.api.Nakama/AuthenticateDevice";
    const string SessionRefresh = "/nakama.api.Nakama/SessionRefresh";
    const string GetAccount = "/nakama.api.AccountService/GetAccount";
    static readonly TimeSpan s_bound = ClientSide.Bound;
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test. A new class instance serves
    /// each test, so each has its own server and its call counts start at zero.
    /// </summary>
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Without options the metadata is read here, at call time, and so carries the token current at
    /// that moment. Given options replace it entirely, so they must bring their own headers.
    /// </summary>
    Task<Nakama.Api.Account> GetAccountAsync(ClientSide client, CallOptions? options = null) =>
        client.Accounts.GetAccountAsync(new Empty(), options ?? new CallOptions(client.Connection.GetUserMetadata().AsGrpcMetadata())).ResponseAsync;

    [Fact]
    public async Task AuthenticateDevice_CarriesTheLoginHeadersInOrder()
    {
        await using var client = await ClientSide.ConnectAsync(_server);

        var session = await client.LoginAsync("device-headers-1");

        Assert.False(string.IsNullOrEmpty(session.Token));
        Assert.False(string.IsNullOrEmpty(session.UserId));
        string[] ours = ["authorization", "version", "platform", "sentat"];
        // Headers added by HTTP and gRPC are filtered out, so the comparison covers the order of
        // these four alone.
        var headers = _server.Faults.CallsTo(AuthenticateDevice).Single().Headers
            .Where(h => ours.Contains(h.Key, StringComparer.OrdinalIgnoreCase)).ToList();
        Assert.Equal(ours, headers.Select(h => h.Key.ToLowerInvariant()));
        // Basic credentials with the server key as user name and an empty password, hence the
        // trailing colon before encoding.
        Assert.Equal("Basic " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(TestServer.ServerKey + ":")), headers[0].Value);
        Assert.Equal("1.4.2", headers[1].Value);
        Assert.Equal("android", headers[2].Value);
        Assert.Matches("^[0-9]+$", headers[3].Value);
        // Compared with the server's clock and not the machine's; the test has not advanced it
        // since the login.
        Assert.Equal(_server.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), headers[3].Value);
    }

    [Fact]
    public async Task ExpiredToken_IsRefreshedOnce_AndTheCallReplayed()
    {
        // Capturing starts before the login, so the secrets check at the end covers its log lines
        // too.
        using var log = new LogCapture();
        await using var client = await ClientSide.ConnectAsync(_server);
        var session = await client.LoginAsync("device-expiry-1");
        ExpireAccessTokens();

        var account = await GetAccountAsync(client).WaitAsync(s_bound);

        Assert.Equal(session.UserId, account.User.Id);
        Assert.Equal(1, _server.Faults.CountOf(SessionRefresh));
        // One refused call and one replay.
        Assert.Equal(2, _server.Faults.CountOf(GetAccount));
        Assert.Equal("Bearer " + client.Session.AuthToken, _server.Faults.CallsTo(GetAccount)[1].Header("authorization"));
        Assert.NotEqual(session.Token, client.Session.AuthToken);
        Assert.Equal([SessionReplayDebugResult.WaitingForRecovery, SessionReplayDebugResult.Replaying, SessionReplayDebugResult.Succeeded],
            client.Session.ResultsOf(GetAccount));
        // Covers the tokens from before and after the refresh as well as the server key; none may
        // appear in a log line.
        var secrets = new[] { session.Token!, session.RefreshToken!, client.Session.AuthToken!, client.Session.RefreshToken!, TestServer.ServerKey };
        Assert.DoesNotContain(log.Texts, line => secrets.Any(secret => line.Contains(secret, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Unauthenticated_IsRecovered_WhetherItCameTrailersOnlyOrAfterHeaders(bool trailersOnly)
    {
        await using var client = await ClientSide.ConnectAsync(_server);
        await client.LoginAsync("device-trailers-" + trailersOnly);
        // The access token is still valid here, so the scripted failure alone triggers recovery.
        // It must hit only the first call, since the replay has to succeed.
        _server.Faults.On(GetAccount, Fault.Fail(StatusCode.Unauthenticated, "session revoked", trailersOnly));

        await GetAccountAsync(client).WaitAsync(s_bound);

        Assert.Equal(1, _server.Faults.CountOf(SessionRefresh));
        Assert.Equal([SessionReplayDebugResult.WaitingForRecovery, SessionReplayDebugResult.Replaying, SessionReplayDebugResult.Succeeded],
            client.Session.ResultsOf(GetAccount));
    }

    [Fact]
    public async Task AReplyOverFourMebibytes_IsRefusedByTheChannel()
    {
        await using var client = await ClientSide.ConnectAsync(_server);
        await client.LoginAsync("device-oversized");
        // ResourceExhausted is the status gRPC gives when a message exceeds the receive limit.
        _server.Faults.On(GetAccount, Fault.Oversized());

        var error = await Assert.ThrowsAsync<RpcException>(() => GetAccountAsync(client).WaitAsync(s_bound));

        Assert.Equal(StatusCode.ResourceExhausted, error.StatusCode);
    }

    [Fact]
    public async Task ThreeCallsFailingAtOnce_ShareOneRefresh_AndReplayEach()
    {
        await using var client = await ClientSide.ConnectAsync(_server);
        await client.LoginAsync("device-expiry-3");
        ExpireAccessTokens();
        // Keeps the refresh unanswered until the three calls have failed. Otherwise an early
        // recovery could finish first, and a later failure would start a second one.
        var held = _server.Faults.Hold(SessionRefresh);

        var calls = Enumerable.Range(0, 3).Select(_ => GetAccountAsync(client)).ToList();
        await held.Arrived.WaitAsync(s_bound);
        // The arrival above proves only that one recovery reached the server; this count shows
        // that all three calls have reported waiting.
        await WaitUntilAsync(() => client.Session.ResultsOf(GetAccount).Count(r => r == SessionReplayDebugResult.WaitingForRecovery) == 3);
        held.Release();
        await Task.WhenAll(calls).WaitAsync(s_bound);

        Assert.Equal(1, _server.Faults.CountOf(SessionRefresh));
        Assert.Equal(1, client.Session.Recoveries);
        // Three refused calls and three replays.
        Assert.Equal(6, _server.Faults.CountOf(GetAccount));
        Assert.Equal(3, client.Session.ResultsOf(GetAccount).Count(r => r == SessionReplayDebugResult.Succeeded));
    }

    [Fact]
    public async Task RecoveredSessionOfAnotherUser_IsRefused_AndTheCallerSeesUnauthenticated()
    {
        await using var client = await ClientSide.ConnectAsync(_server);
        await client.LoginAsync("device-owner");
        // Recovery succeeds but logs in with another device, so the new session has a different
        // user id.
        client.Session.Recover = _ => client.Api.AuthenticateDeviceAsync("device-somebody-else", null);
        ExpireAccessTokens();

        var error = await Assert.ThrowsAsync<RpcException>(() => GetAccountAsync(client).WaitAsync(s_bound));

        Assert.Equal(StatusCode.Unauthenticated, error.StatusCode);
        // A count of one shows that the call was not sent again under the other user's token.
        Assert.Equal(1, _server.Faults.CountOf(GetAccount));
        Assert.Equal([SessionReplayDebugResult.WaitingForRecovery, SessionReplayDebugResult.RefusedIdentityMismatch], client.Session.ResultsOf(GetAccount));
    }

    [Fact]
    public async Task CookieOfTheFirstChannel_IsNotSent_AfterReinitialization()
    {
        await using var client = await ClientSide.ConnectAsync(_server);
        await client.LoginAsync("device-cookies");
        _server.Faults.On(GetAccount, Fault.Header("set-cookie", "affinity=node-7; Path=/"));

        await GetAccountAsync(client).WaitAsync(s_bound);
        await GetAccountAsync(client).WaitAsync(s_bound);
        // Reinitialization follows this step and no new login is made, so the third call relies on
        // the session that outlives the channel.
        client.Connection.PrepareForReinitialization();
        await client.Connection.InitializeAsync(client.Environment).WaitAsync(s_bound);
        await GetAccountAsync(client).WaitAsync(s_bound);

        var echoes = _server.Faults.CallsTo(GetAccount);
        // The first call went out before any cookie was set, the second returns the name and value
        // without the Path attribute, and the third starts with an empty cookie store.
        Assert.Null(echoes[0].Header("cookie"));
        Assert.Equal("affinity=node-7", echoes[1].Header("cookie"));
        Assert.Null(echoes[2].Header("cookie"));
    }

    [Fact]
    public async Task DeadlineShorterThanTheRecovery_EndsTheCallWithDeadlineExceeded_AndCancellingEndsItAtOnce()
    {
        await using var client = await ClientSide.ConnectAsync(_server);
        await client.LoginAsync("device-deadline");
        ExpireAccessTokens();
        // Held until the assertions are done, so neither call can be ended by a finished recovery.
        var held = _server.Faults.Hold(SessionRefresh);
        using var cancel = new CancellationTokenSource();
        var headers = client.Connection.GetUserMetadata().AsGrpcMetadata();

        // The deadline uses the machine's clock, which ExpireAccessTokens does not move, so this
        // call really lasts about two seconds.
        var late = GetAccountAsync(client, new CallOptions(headers, deadline: DateTime.UtcNow.AddSeconds(2)));
        var cancelled = GetAccountAsync(client, new CallOptions(client.Connection.GetUserMetadata().AsGrpcMetadata(), cancellationToken: cancel.Token));
        await held.Arrived.WaitAsync(s_bound);
        // Both calls must be waiting before the cancel, or it could hit one still in its first
        // attempt.
        await WaitUntilAsync(() => client.Session.ResultsOf(GetAccount).Count(r => r == SessionReplayDebugResult.WaitingForRecovery) == 2);
        cancel.Cancel();

        Assert.Equal(StatusCode.Cancelled, (await Assert.ThrowsAsync<RpcException>(() => cancelled.WaitAsync(s_bound))).StatusCode);
        Assert.Equal(StatusCode.DeadlineExceeded, (await Assert.ThrowsAsync<RpcException>(() => late.WaitAsync(s_bound))).StatusCode);
        held.Release();
    }

    /// <summary>
    /// Moves the server's clock one minute past the access token's lifetime. The refresh token has
    /// to outlast this jump, because most callers expect the refresh to succeed.
    /// </summary>
    void ExpireAccessTokens() => _server.Clock.Advance(_server.Options.AccessTokenLifetime + TimeSpan.FromMinutes(1));

    /// <summary>
    /// Polls every 5 ms and throws a cancellation exception after s_bound, so a condition that
    /// never holds fails the test instead of hanging it.
    /// </summary>
    static async Task WaitUntilAsync(Func<bool> condition)
    {
        using var bounded = new CancellationTokenSource(s_bound);
        while (!condition())
            await Task.Delay(5, bounded.Token);
    }
}
