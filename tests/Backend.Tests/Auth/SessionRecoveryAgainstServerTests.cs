/*
 * Exercises SessionRecovery end to end: an access token expires on the server's manual clock, a
 * call is refused, and the client refreshes or logs in by device before replaying it.
 * LoggedInAsync supplies a connected client with clean fault counters, and ExpireAccessTokens
 * moves the clock, so no test sleeps to reach expiry. Faults scripted on the refresh path choose
 * the branch: success, a rejection that may lead to a device login, or another failure that ends
 * the recovery. Results are read from the server's call records, the client's keychain and the
 * recovery's debug snapshot.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>The session recovery against the real server, with access tokens of 2 s on the server's manual clock.</summary>
public sealed class SessionRecoveryAgainstServerTests : IAsyncLifetime
{
    const string SessionRefresh = "/nakama.api.Nakama/SessionRefresh";
    const string AuthenticateDevice = "/nakama.api.Nakama/AuthenticateDevice";
    const string GetAccount = "/nakama.api.AccountService/GetAccount";
    const string PresencePing = "/nakama.api.Presence/PresencePing";
    static readonly TimeSpan s_tokenLifetime = TimeSpan.FromSeconds(2);
    static readonly TimeSpan s_bound = RecoveryClient.Bound;
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before each test; every test gets a server
    /// of its own.
    /// </summary>
    TestServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(adjust: options => options with { AccessTokenLifetime = s_tokenLifetime });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The random suffix gives each client a new device and so an account of its own.
    /// </summary>
    async Task<RecoveryClient> LoggedInAsync(string device)
    {
        RecoveryClient client = await RecoveryClient.ConnectAsync(_server, device + "-" + Guid.NewGuid().ToString("N"));
        await client.LoginAsync();
        // Clearing after the login removes its AuthenticateDevice call from the counts, so a later
        // count of 1 means one fallback login.
        _server.Faults.Clear();
        return client;
    }

    /// <summary>
    /// Moves 2 s + 1 s = 3 s ahead, clearly past the lifetime and not on its edge.
    /// </summary>
    void ExpireAccessTokens() => _server.Clock.Advance(s_tokenLifetime + TimeSpan.FromSeconds(1));

    [Fact]
    public async Task ThreeCallsAfterExpiry_ShareOneRefresh_AndEachIsReplayedWithTheNewToken()
    {
        await using RecoveryClient client = await LoggedInAsync("three");
        Session first = client.Owner.ReadInstalled().Session!;
        ExpireAccessTokens();
        // Holding the refresh reply keeps the recovery open until all three calls have joined it.
        HeldReply held = _server.Faults.Hold(SessionRefresh);

        List<Task<Account?>> calls = [.. Enumerable.Range(0, 3).Select(_ => client.Accounts.GetAccountAsync(CancellationToken.None))];
        await held.Arrived.WaitAsync(s_bound);
        // Releasing earlier could let a late call go out with the new token at once; it would then
        // be sent once, and the total of 6 below would not be reached.
        await Eventually.UntilAsync(() => client.ReportsOf(SessionReplayDebugResult.WaitingForRecovery) == 3);
        held.Release();
        Account?[] accounts = await Task.WhenAll(calls).WaitAsync(s_bound);

        Assert.All(accounts, account => Assert.Equal(first.UserId, account!.User!.Id));
        Assert.Equal(1, _server.Faults.CountOf(SessionRefresh));
        // Three refused sends plus three replays make 6.
        Assert.Equal(6, _server.Faults.CountOf(GetAccount));
        Session recovered = client.Owner.ReadInstalled().Session!;
        Assert.NotEqual(first.Token, recovered.Token);
        // The first three records are the sends with the expired token. They are sure to come
        // first, because no replay can start before the held refresh is released.
        Assert.All(_server.Faults.CallsTo(GetAccount).Skip(3), call => Assert.Equal("Bearer " + recovered.Token, call.Header("authorization")));
        Assert.Equal(recovered.Token, client.Owner.Keychain.GetString("nakama.token"));
        Assert.Equal(SessionRecoveryDebugPath.Refresh, client.Recovery.RecoveryDebugSnapshot.LastRecoveryPath);
    }

    [Fact]
    public async Task RejectedRefresh_DeletesTheThreeKeychainKeys_AndFallsBackToDeviceLogin()
    {
        await using RecoveryClient client = await LoggedInAsync("rejected");
        string userId = client.Owner.UserId!;
        ExpireAccessTokens();
        _server.Faults.On(SessionRefresh, Fault.Fail(StatusCode.Unauthenticated, "refresh token revoked"));

        Account? account = await client.Accounts.GetAccountAsync(CancellationToken.None).WaitAsync(s_bound);

        Assert.Equal(userId, account!.User!.Id);
        // The list is in order of deletion and holds each key once. The stored tokens go before
        // the device login, which then writes the new ones checked below.
        Assert.Equal(["nakama.token", "nakama.refresh_token", "nakama.token_created_at"], client.Owner.Keychain.Deleted);
        Assert.Equal(1, _server.Faults.CountOf(AuthenticateDevice));
        // Counts only device logins made through the owner for the recovery; LoginAsync calls the
        // API client directly and does not raise it.
        Assert.Equal(1, client.Owner.DeviceLogins);
        Assert.Equal(client.Owner.AuthToken, client.Owner.Keychain.GetString("nakama.token"));
        Assert.Equal(SessionRecoveryDebugPath.DeviceAuthentication, client.Recovery.RecoveryDebugSnapshot.LastRecoveryPath);
    }

    /// <summary>A session the operator ended (a bring-back ends the account's sessions) is expected: the device logs in again with one
    /// info line; any other refusal of the refresh is a warning.</summary>
    [Theory]
    [InlineData(true, LogVerbosity.Info)]
    [InlineData(false, LogVerbosity.Warning)]
    public async Task ARefusedRefresh_IsAnInfoLine_WhenTheOperatorEndedTheSession_AndAWarningOtherwise(bool endedByTheOperator, LogVerbosity expected)
    {
        // Declared before the client, so it is disposed after it and still captures what the
        // client logs while shutting down.
        using var log = new LogCapture();
        await using RecoveryClient client = await LoggedInAsync("ended");
        string userId = client.Owner.UserId!;
        ExpireAccessTokens();
        // One row ends the sessions in the server's own data, so the refresh is refused by real
        // server logic; the other scripts a plain refusal. Both end in a device login to the same
        // account, and only the log level differs.
        if (endedByTheOperator) await Server.Hosting.Composition.ServerAdmin.ExpireSessionsAsync(_server.Options, userId, CancellationToken.None);
        else _server.Faults.On(SessionRefresh, Fault.Fail(StatusCode.Unauthenticated, "refresh token revoked"));

        Account? account = await client.Accounts.GetAccountAsync(CancellationToken.None).WaitAsync(s_bound);

        Assert.Equal(userId, account!.User!.Id);
        Assert.Equal(expected, Assert.Single(log.Lines, l => l.Line.Contains("Session recovery refresh was rejected", StringComparison.Ordinal)).Level);
    }

    /// <summary>
    /// Both rows run with the device fallback blocked. Without suppression the recovery is Skipped
    /// and no reason is expected; with suppression it is Failed with a reason, so suppression
    /// decides the outcome even while the block is held.
    /// </summary>
    [Theory]
    [InlineData(false, SessionRecoveryDebugPath.Skipped, null)]
    [InlineData(true, SessionRecoveryDebugPath.Failed, "Auto-auth is suppressed until explicit login.")]
    public async Task RejectedRefresh_TriesNoDeviceLogin_WhileALogoutBlocksItOrAutoLoginIsSuppressed(bool suppressed,
        SessionRecoveryDebugPath path, string? reason)
    {
        await using RecoveryClient client = await LoggedInAsync("blocked");
        client.Owner.SuppressAutoAuth = suppressed;
        // A concurrent queue, because the failure event may be raised on another thread than the
        // one that reads it.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        client.Recovery.OnSessionRecoveryFailed += failures.Enqueue;
        ExpireAccessTokens();
        _server.Faults.On(SessionRefresh, Fault.Fail(StatusCode.Unauthenticated));

        Session? recovered;
        // The block lasts as long as the returned object is undisposed, so the recovery is awaited
        // inside the using.
        using (client.Recovery.BlockRecoveryDeviceAuthFallback())
            recovered = await client.Recovery.EnsureFreshSessionAsync(CancellationToken.None).WaitAsync(s_bound);

        // The recovery settles its flight before it tells the failure's subscribers.
        if (reason is not null) await Eventually.UntilAsync(() => !failures.IsEmpty);
        Assert.Null(recovered);
        Assert.Equal(0, _server.Faults.CountOf(AuthenticateDevice));
        Assert.Equal(path, client.Recovery.RecoveryDebugSnapshot.LastRecoveryPath);
        Assert.Equal(reason is null ? [] : [reason], failures);
    }

    [Fact]
    public async Task RefreshFailingOtherwise_EndsInAFailure_WithoutADeviceLogin()
    {
        await using RecoveryClient client = await LoggedInAsync("unavailable");
        ExpireAccessTokens();
        // Unavailable says nothing about whether the refresh token is still good, so unlike a
        // rejection it must not lead to a device login.
        _server.Faults.On(SessionRefresh, Fault.Fail(StatusCode.Unavailable, "down for maintenance"));

        RpcException error = await Assert.ThrowsAsync<RpcException>(() => client.Accounts.GetAccountAsync(CancellationToken.None).WaitAsync(s_bound));

        // The caller gets the refusal of its own call, not the Unavailable of the refresh; that
        // cause is kept in the snapshot.
        Assert.Equal(StatusCode.Unauthenticated, error.StatusCode);
        Assert.Equal(0, _server.Faults.CountOf(AuthenticateDevice));
        SessionRecoveryDebugSnapshot snapshot = client.Recovery.RecoveryDebugSnapshot;
        Assert.Equal(SessionRecoveryDebugPath.Failed, snapshot.LastRecoveryPath);
        Assert.Contains("down for maintenance", snapshot.LastRecoveryFailure);
    }

    [Fact]
    public async Task Soak_ThousandCallsFromTwentyTasks_NoneHangsNoneIsReplayedTwice_AndEveryFailureIsClassified()
    {
        await using RecoveryClient client = await LoggedInAsync("soak");
        // Queues 200 rounds of ten refresh answers, nine let through and then one refused, so the
        // 10th, 20th and 30th refresh fail, and so on.
        for (int round = 0; round < 200; round++)
        {
            for (int pass = 0; pass < 9; pass++) _server.Faults.On(SessionRefresh, new Fault());
            _server.Faults.On(SessionRefresh, Fault.Fail(StatusCode.Unauthenticated, "refused one in ten"));
        }
        int started = 0;
        var outcomes = new System.Collections.Concurrent.ConcurrentBag<string>();

        async Task CallsAsync()
        {
            // The increment claims a call number for one task. Each of the 20 tasks stops on its
            // first number above 1000, so the counter ends at 1020 while exactly 1000 calls are
            // made.
            for (int call; (call = Interlocked.Increment(ref started)) <= 1000;)
            {
                // Every 25th call moves the clock by a full token lifetime, 40 times in all, while
                // other tasks have calls under way.
                if (call % 25 == 0) _server.Clock.Advance(s_tokenLifetime);
                // The call number travels in the request, so the server's records can be grouped
                // by call afterwards.
                var metadata = new Dictionary<string, string> { ["call"] = call.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                try
                {
                    await client.PresenceClient.PresencePingAsync(PresenceStatus.Online, metadata, client.Identity.InstallationId, CancellationToken.None)
                        .WaitAsync(s_bound);
                    outcomes.Add("ok");
                }
                catch (RpcException e)
                {
                    // Only RpcException is recorded. A timeout from WaitAsync is another type,
                    // escapes the loop and fails the test, which is how a hanging call shows up.
                    outcomes.Add(e.StatusCode.ToString());
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(CallsAsync))).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(1000, outcomes.Count);
        Assert.All(outcomes, outcome => Assert.Contains(outcome, new[] { "ok", nameof(StatusCode.Unauthenticated) }));
        Assert.Contains("ok", outcomes);
        var sendsPerCall = _server.Faults.CallsTo(PresencePing)
            .GroupBy(c => c.RequestAs(Nakama.Api.PresencePingReq.Parser).Metadata["call"]).Select(g => g.Count()).ToList();
        // 1000 groups mean that each call reached the server at least once.
        Assert.Equal(1000, sendsPerCall.Count);
        // One send, or one send and one replay; a third would mean a call was replayed twice.
        Assert.All(sendsPerCall, sends => Assert.InRange(sends, 1, 2));
        // The tenth refresh is the first scripted refusal, so at least 10 refreshes are needed
        // before the device login checked next can be expected.
        Assert.True(_server.Faults.CountOf(SessionRefresh) >= 10, "the tokens expired during the soak");
        Assert.True(_server.Faults.CountOf(AuthenticateDevice) >= 1, "a refused refresh fell back to a device login");
    }
}
