/*
 * Checks the account rules of the server from a client's side: device and provider logins,
 * linking, unlinking, merging and profile updates. Each test starts its own server, logs in to get
 * a session, and passes that session's token as a bearer header on the account calls that follow.
 * Outcomes are read back through later logins, GetAccount answers and gRPC status codes, and in
 * the two tests of simultaneous logins also by counting rows in the database. Tests that take a
 * TestDatabase repeat for the entries of TestDatabases.All, while the others use the server's
 * default start.
 */
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;
using static Nakama.Api.UnlinkDeviceV2Resp.Types;

namespace Bastionfray.Server.Tests.Core;

/// <summary>
/// xUnit builds a new instance of this class for each test case but hands them all the same
/// fixture, so whatever the fixture holds outlives a single test.
/// </summary>
public sealed class AccountTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task UpdateAccount_ChangesOnlyThePresentFields_EvenToEmpty(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var session = await server.LogInDeviceAsync();
        var bearer = TestServer.Bearer(session.Token);
        // Both fields start non-empty, so a later update that wrongly cleared an absent field
        // would show up in the asserts.
        await server.Accounts.UpdateAccountAsync(new UpdateAccountReq { DisplayName = "Knight", AvatarUrl = "https://a/1.png" }, bearer);

        // AvatarUrl is not set here at all, which must mean "leave it alone". The next update sets
        // it to an empty string, which counts as present and must clear it.
        await server.Accounts.UpdateAccountAsync(new UpdateAccountReq { DisplayName = "Baron" }, bearer);
        var renamed = await server.Accounts.GetAccountAsync(new Empty(), bearer);
        await server.Accounts.UpdateAccountAsync(new UpdateAccountReq { AvatarUrl = "" }, bearer);
        var emptied = await server.Accounts.GetAccountAsync(new Empty(), bearer);

        Assert.Equal(("Baron", "https://a/1.png"), (renamed.User.DisplayName, renamed.User.AvatarUrl));
        Assert.Equal(("Baron", ""), (emptied.User.DisplayName, emptied.User.AvatarUrl));
        // Fields that were never given a value come back in their protobuf defaults: an empty
        // string for text, null for a message such as a timestamp.
        Assert.Equal("", emptied.Email);
        Assert.Null(emptied.DisableTime);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task ConcurrentFirstLogins_OfOneDevice_MakeOneAccount_AndLeaveNoOtherBehind(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));

        // Task.WhenAll walks the whole sequence before it waits, so all 24 logins are started
        // without waiting for one another and compete to create the same device.
        var sessions = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.LogInDeviceAsync("shared-device")));

        Assert.Single(sessions.Select(s => s.UserId).Distinct());
        // Equal user ids alone would not reveal a login that inserted a user, lost the race for
        // the device and left its row behind. The row count does.
        Assert.Equal(1L, await UserCountAsync(server.Options.Database!));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task ManyFirstLoginsOfDifferentDevicesAtOnce_EachMakeTheirAccount(TestDatabase database)
    {
        // As many as the server takes at once from one client; several database connections answer.
        const int Devices = 50;
        await using var server = await TestServer.StartAsync(postgres.For(database));

        // The ids run from "many-0" to "many-49". Task.WhenAll returns results in the order of its
        // tasks, not of their completion, so position i belongs to device i in both rounds and the
        // two lists can be compared directly.
        var sessions = await Task.WhenAll(Enumerable.Range(0, Devices).Select(i => server.LogInDeviceAsync("many-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Kept statements and batches run again, with other values.
        var again = await Task.WhenAll(Enumerable.Range(0, Devices).Select(i => server.LogInDeviceAsync("many-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        Assert.Equal(Devices, sessions.Select(s => s.UserId).Distinct().Count());
        Assert.Equal(sessions.Select(s => s.UserId), again.Select(s => s.UserId));
        // Still 50 after 100 logins: the second round must find the accounts and add none.
        Assert.Equal((long)Devices, await UserCountAsync(server.Options.Database!));
    }

    /// <summary>
    /// Counts every row in the table, not just those of one test, so the exact totals expected by
    /// the callers hold only if the server's database starts without users.
    /// </summary>
    private static Task<long> UserCountAsync(string database) => ServerDatabases.SqlAsync(database, "SELECT COUNT(*) FROM users");

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task LinkDevice_GetsAlreadyExists_WhenAnotherAccountOwnsTheId(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var mine = await server.LogInDeviceAsync("phone");
        // The session is not needed; this login only makes a second account that owns "tablet".
        await server.LogInDeviceAsync("tablet");

        var taken = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Accounts.LinkDeviceAsync(new LinkDeviceReq { Id = "tablet" }, TestServer.Bearer(mine.Token)));
        await server.Accounts.LinkDeviceAsync(new LinkDeviceReq { Id = "laptop" }, TestServer.Bearer(mine.Token));
        // Linking an id the account already owns must succeed quietly. The assert on DeviceIds
        // then shows that "laptop" is listed once and that the refused "tablet" left no trace.
        await server.Accounts.LinkDeviceAsync(new LinkDeviceReq { Id = "laptop" }, TestServer.Bearer(mine.Token));

        Assert.Equal(StatusCode.AlreadyExists, taken.StatusCode);
        var account = await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(mine.Token));
        Assert.Equal(["phone", "laptop"], account.User.DeviceIds);
        Assert.Equal(mine.UserId, (await server.LogInDeviceAsync("laptop")).UserId);
    }

    [Fact]
    public async Task UnlinkDeviceV2_AnswersWhyItRefuses_AndNeverUnlinksTheLastLogin()
    {
        // The steps below depend on their order, since each unlink changes which devices the
        // account has left.
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync("first");
        var bearer = TestServer.Bearer(session.Token);
        await server.Accounts.LinkDeviceAsync(new LinkDeviceReq { Id = "second" }, bearer);

        // The refusals arrive as a status in the answer, not as an RpcException, so the calls need
        // no catching. The same bearer serves throughout, which also shows that the session
        // outlives the unlinking of the device it was opened with.
        async Task<UnlinkDeviceV2Status> Unlink(string id, bool force = false) =>
            (await server.Accounts.UnlinkDeviceV2Async(new UnlinkDeviceV2Req { Id = id, Force = force }, bearer)).Status;

        Assert.Equal(UnlinkDeviceV2Status.FailureIdNotFound, await Unlink("stranger"));
        Assert.Equal(UnlinkDeviceV2Status.Success, await Unlink("first"));
        Assert.Equal(UnlinkDeviceV2Status.FailureIdNotFound, await Unlink("first"));
        // Only "second" is left by now, so removing it would lock the player out. The next call
        // shows that force does not override this.
        Assert.Equal(UnlinkDeviceV2Status.FailureOnlyLoginMethod, await Unlink("second"));
        Assert.Equal(UnlinkDeviceV2Status.FailureOnlyLoginMethod, await Unlink("second", force: true));
        // An unlinked id is free again: logging in with "first" makes a new account, while
        // "second" still leads to the old one.
        Assert.NotEqual(session.UserId, (await server.LogInDeviceAsync("first")).UserId);
        Assert.Equal(session.UserId, (await server.LogInDeviceAsync("second")).UserId);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task MergeAccount_TakesTheOtherAccountsIdentities_AndEndsIt(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var keeper = await server.LogInDeviceAsync("keeper-device");
        var merged = await server.LogInDeviceAsync("merged-device");
        // Read before the merge, because the merged account's token stops working with it. The
        // first assert uses this to prove that the token was good until then.
        var mergedBefore = await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(merged.Token));

        var result = await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = merged.Token }, TestServer.Bearer(keeper.Token));

        Assert.Equal(merged.UserId, mergedBefore.User.Id);
        Assert.Equal(keeper.UserId, result.Account.User.Id);
        Assert.Equal(["keeper-device", "merged-device"], result.Account.User.DeviceIds);
        // The merged device now leads to the keeper's account and does not start a fresh one.
        Assert.Equal(keeper.UserId, (await server.LogInDeviceAsync("merged-device")).UserId);
        var ended = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(merged.Token)));
        Assert.Equal(StatusCode.Unauthenticated, ended.StatusCode);
    }

    [Fact]
    public async Task ProviderIdentity_LogsIn_AndCannotBeLinkedToASecondAccount()
    {
        await using var server = await TestServer.StartAsync();
        var first = await server.Nakama.AuthenticateGoogleAsync(
            new AuthenticateGoogleRequest { Account = new AccountGoogle { Token = server.ProviderToken("google", "g-123") } }, TestServer.ServerKeyHeaders);
        // The same subject, "g-123", comes in by the code route and must reach the account that
        // the token route made.
        var again = await server.Nakama.AuthenticateGoogleWithCodeAsync(
            new AuthenticateGoogleWithCodeRequest { Code = server.ProviderToken("google", "g-123") }, TestServer.ServerKeyHeaders);
        var other = await server.LogInDeviceAsync();

        var taken = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Accounts.LinkGoogleAsync(new LinkGoogleReq { Token = server.ProviderToken("google", "g-123") }, TestServer.Bearer(other.Token)));
        // A free identity can still be linked after the refusal. The last assert logs in with it
        // and must land in this account.
        await server.Accounts.LinkAppleAsync(new LinkAppleReq { Token = server.ProviderToken("apple", "a-9") }, TestServer.Bearer(other.Token));

        Assert.Equal(first.UserId, again.UserId);
        Assert.Equal(StatusCode.AlreadyExists, taken.StatusCode);
        var account = await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(first.Token));
        Assert.Equal("g-123", account.User.GoogleId);
        Assert.Equal(other.UserId, (await server.Nakama.AuthenticateAppleAsync(
            new AuthenticateAppleRequest { Account = new AccountApple { Token = server.ProviderToken("apple", "a-9") } }, TestServer.ServerKeyHeaders)).UserId);
    }

    /// <summary>
    /// These names choose the arms of the switch in the test below. A new name needs its own arm,
    /// because an unmatched one falls through to the "junk" token and would be refused for that
    /// reason alone.
    /// </summary>
    public static TheoryData<string> BadProviderTokens => new()
    {
        "other key", "other audience", "no lifetime", "lifetime over an hour", "stamped over a day ago", "stamped over a day ahead", "other provider", "junk",
    };

    [Theory]
    [MemberData(nameof(BadProviderTokens))]
    public async Task ProviderLogin_GetsUnauthenticated_WhenTheTokenDoesNotCheckOut(string kind)
    {
        await using var server = await TestServer.StartAsync();
        var now = server.Clock.GetUtcNow();
        // Each arm departs from an acceptable Google token in one respect, so the refusal can be
        // put down to that. The limits are passed narrowly: 61 minutes against an hour, and a day
        // and one minute ahead. The past case takes 11 minutes more than a day, so that a token of
        // ten minutes has also expired over a day ago.
        var token = kind switch
        {
            "other key" => server.ProviderToken("google", "g-1", key: new byte[32]),
            "other audience" => server.ProviderToken("google", "g-1", audience: "someone-else"),
            "no lifetime" => server.ProviderToken("google", "g-1", lifetime: TimeSpan.FromSeconds(-1)),
            "lifetime over an hour" => server.ProviderToken("google", "g-1", lifetime: TimeSpan.FromMinutes(61)),
            "stamped over a day ago" => server.ProviderToken("google", "g-1", issuedAt: now - TimeSpan.FromDays(1) - TimeSpan.FromMinutes(11)),
            "stamped over a day ahead" => server.ProviderToken("google", "g-1", issuedAt: now + TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1)),
            "other provider" => server.ProviderToken("apple", "g-1"),
            _ => "junk",
        };

        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.AuthenticateGoogleAsync(new AuthenticateGoogleRequest { Account = new AccountGoogle { Token = token } }, TestServer.ServerKeyHeaders));

        Assert.Equal(StatusCode.Unauthenticated, refused.StatusCode);
    }

    /// <summary>The clock that stamps a provider token is the device's; what the token may do is judged by the server's.</summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task ProviderSignIn_TakesAFreshTokenWhateverTheDeviceClock_ACodeOnce_AndATokenForItsLifetimeFromFirstSight(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var now = server.Clock.GetUtcNow();
        var headers = TestServer.ServerKeyHeaders;
        // The offsets put the device behind or ahead of the server. At minus 20 hours a ten-minute
        // token ran out 19 hours and 50 minutes ago by its own stamps, yet its first use must
        // succeed.
        foreach (var (deviceClock, subject) in new[] { (TimeSpan.FromHours(-1), "g-slow"), (TimeSpan.FromHours(1), "g-fast"), (TimeSpan.FromHours(-20), "g-a-day-off") })
        {
            var code = server.ProviderToken("google", subject, issuedAt: now + deviceClock);
            var session = await server.Nakama.AuthenticateGoogleWithCodeAsync(new AuthenticateGoogleWithCodeRequest { Code = code }, headers);
            var linked = await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token));
            // The server's clock has not moved since the first use, so age cannot explain this
            // refusal; the detail text pins it to the code being spent.
            var replayed = await Assert.ThrowsAsync<RpcException>(async () =>
                await server.Nakama.AuthenticateGoogleWithCodeAsync(new AuthenticateGoogleWithCodeRequest { Code = code }, headers));

            Assert.Equal(subject, linked.User.GoogleId);
            Assert.Equal((StatusCode.Unauthenticated, "code has been used already"), (replayed.StatusCode, replayed.Status.Detail));
        }

        // From a clock an hour fast, its stamps leave 70 minutes; the server gives it its ten from when it first came.
        var idToken = new AuthenticateGoogleRequest { Account = new AccountGoogle { Token = server.ProviderToken("google", "g-fast", issuedAt: now + TimeSpan.FromHours(1)) } };
        // First sight, minute 0. Unlike a code, this token may be used again.
        await server.Nakama.AuthenticateGoogleAsync(idToken, headers);
        server.Clock.Advance(TimeSpan.FromMinutes(9));
        await server.Nakama.AuthenticateGoogleAsync(idToken, headers);
        // Nine and one make exactly ten minutes, and the token is already refused at that point,
        // so the end of the lifetime is exclusive. It also shows that the use at minute 9 did not
        // restart the count, which would have lasted until minute 19.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var stale = await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.AuthenticateGoogleAsync(idToken, headers));

        Assert.Equal((StatusCode.Unauthenticated, "account.token has expired"), (stale.StatusCode, stale.Status.Detail));
    }
}
