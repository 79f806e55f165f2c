/*
 * Exercises logout and presence pings with a real client against a test server, and judges them by
 * the calls the server recorded, the client's keychain and identity, and the captured log. xUnit
 * runs InitializeAsync and DisposeAsync around each test, so every test has its own server and its
 * call counts start fresh. Tests that need overlapping calls hold a reply at the server, start the
 * second call, and only then release it, which makes the overlap certain instead of a matter of
 * timing.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>The logout and the presence service against the real server.</summary>
public sealed class LogoutAndPresenceAgainstServerTests : IAsyncLifetime
{
    const string UnlinkDevice = "/nakama.api.AccountService/UnlinkDeviceV2";
    const string PresencePing = "/nakama.api.Presence/PresencePing";
    static readonly TimeSpan s_bound = RecoveryClient.Bound;
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The client must be connected before it logs in, and the GUID gives each one an id of its
    /// own. With autoPresence on, the login is followed by an Online ping; tests that count or
    /// script pings themselves turn it off. The caller owns the client and disposes it.
    /// </summary>
    async Task<RecoveryClient> LoggedInAsync(bool autoPresence)
    {
        RecoveryClient client = await RecoveryClient.ConnectAsync(_server, "logout-" + Guid.NewGuid().ToString("N"), autoPresence);
        await client.LoginAsync();
        return client;
    }

    /// <summary>
    /// Parses the recorded requests in call order. The cast goes through int because the wire enum
    /// and the contract enum are separate types, so it relies on both using the same numbers.
    /// </summary>
    PresenceStatus[] PingStatuses() =>
        [.. _server.Faults.CallsTo(PresencePing).Select(c => (PresenceStatus)(int)c.RequestAs(Nakama.Api.PresencePingReq.Parser).Status)];

    [Fact]
    public async Task TwoConcurrentLogouts_UnlinkOnce_PingOfflineOnce_AndClearTheSession()
    {
        using var log = new LogCapture();
        await using RecoveryClient client = await LoggedInAsync(autoPresence: true);
        // The Online ping may still be on its way when the login returns. Without this wait the
        // logout could overtake it and the status list below would not be Online, then Offline.
        await Eventually.UntilAsync(() => _server.Faults.CountOf(PresencePing) == 1);

        // The first logout is held at its unlink until the second has been asked for, however slow the machine.
        HeldReply unlink = _server.Faults.Hold(UnlinkDevice);
        Task first = client.Logout.LogoutAsync();
        Task second = client.Logout.LogoutAsync();
        await unlink.Arrived.WaitAsync(s_bound);
        unlink.Release();
        await Task.WhenAll(first, second).WaitAsync(s_bound);

        // The second caller is handed the very task of the first, which is why one unlink, one
        // Offline ping and one clearing serve both.
        Assert.Same(first, second);
        Assert.Equal(1, _server.Faults.CountOf(UnlinkDevice));
        Assert.Equal([PresenceStatus.Online, PresenceStatus.Offline], PingStatuses());
        Assert.Null(client.Owner.UserId);
        // The exact list also shows that each key was deleted once; a second clearing would make
        // it longer.
        Assert.Equal(["nakama.token", "nakama.refresh_token", "nakama.token_created_at"], client.Owner.Keychain.Deleted);
        Assert.Equal(1, client.Identity.InstallationIdClears);
        Assert.Single(log.Texts, line => line.Contains("User logged out, tokens and installation id cleared", StringComparison.Ordinal));
    }

    [Fact]
    public async Task LogoutWithIdentityReset_KeepsTheStickyId_WhenTheDeviceIsTheAccountsOnlyLogin()
    {
        using var log = new LogCapture();
        await using RecoveryClient client = await LoggedInAsync(autoPresence: false);

        await client.Logout.LogoutAsync(resetDeviceIdentity: true).WaitAsync(s_bound);

        // The server refused the unlink, so the sticky id still leads to the account, and
        // replacing it would lose the only login. The session itself is cleared all the same.
        Assert.Equal(0, client.Identity.StickyIdResets);
        Assert.Contains(log.Texts, line => line.Contains("FailureOnlyLoginMethod", StringComparison.Ordinal));
        Assert.Contains(log.Texts, line => line.Contains("Logout keeps the device identity", StringComparison.Ordinal));
        Assert.Null(client.Owner.UserId);
    }

    [Fact]
    public async Task LogoutWithIdentityReset_RotatesTheStickyId_WhenTheServerUnlinkedTheDevice()
    {
        await using RecoveryClient client = await LoggedInAsync(autoPresence: false);
        // This account too has just one login, which the server would refuse to unlink. The
        // Success status is therefore scripted, to reach the branch that resets the sticky id.
        _server.Faults.On(UnlinkDevice, Fault.Reply(new Nakama.Api.UnlinkDeviceV2Resp { Status = Nakama.Api.UnlinkDeviceV2Resp.Types.UnlinkDeviceV2Status.Success }));

        await client.Logout.LogoutAsync(resetDeviceIdentity: true).WaitAsync(s_bound);

        Assert.Equal(1, client.Identity.StickyIdResets);
    }

    [Fact]
    public async Task Logout_GoesOnAfterFiveSeconds_WhenAPreLogoutSubscriberNeverFinishes()
    {
        using var log = new LogCapture();
        await using RecoveryClient client = await LoggedInAsync(autoPresence: false);
        var never = new TaskCompletionSource();
        // This subscriber's task never completes, so only the logout's own time bound can carry it
        // on. The bound runs on the server's manual clock, so the test does not spend five real
        // seconds.
        client.Logout.OnPreLogout += _ => never.Task;

        Task logout = client.Logout.LogoutAsync();
        await Eventually.UntilAsync(() => !logout.IsCompleted);
        // The clock moves to the logout's time bound once the logout waits on it.
        await _server.Clock.RunAsync(logout, "the logout");

        Assert.Contains(log.Texts, line => line.Contains("OnPreLogout still running after 5s; abandoning it and proceeding with logout", StringComparison.Ordinal));
        Assert.Null(client.Owner.UserId);
    }

    [Fact]
    public async Task TwoConcurrentEqualPings_ShareOneCall()
    {
        await using RecoveryClient client = await LoggedInAsync(autoPresence: false);
        // Drops the calls recorded so far, so the count below covers only this test's pings. It
        // has to come before Hold, because Clear removes scripted faults as well.
        _server.Faults.Clear();
        HeldReply held = _server.Faults.Hold(PresencePing);

        var first = client.Presence.PingNowAsync(PresenceStatus.InGame, new Dictionary<string, string> { ["arena"] = "3" });
        await held.Arrived.WaitAsync(s_bound);
        // An equal but separate dictionary: the pings are matched by status and contents, not by
        // reference. The first is still held at the server, so there is a running call to join.
        var second = client.Presence.PingNowAsync(PresenceStatus.InGame, new Dictionary<string, string> { ["arena"] = "3" });
        held.Release();
        var results = await Task.WhenAll(first, second).WaitAsync(s_bound);

        Assert.Equal(1, _server.Faults.CountOf(PresencePing));
        Assert.All(results, result => Assert.Equal(PresenceInstallationMutexStatus.Ok, result.Value!.InstallationMutexStatus));
    }

    [Fact]
    public async Task PingNow_AnswersConflict_WhenAnotherInstallationHoldsTheAccount()
    {
        await using RecoveryClient client = await LoggedInAsync(autoPresence: false);
        await client.Presence.PingNowAsync(PresenceStatus.Online).WaitAsync(s_bound);
        // The ping above made the first installation the holder. Changing the id now makes the
        // same login look like a second installation.
        client.Identity.InstallationId = "installation-" + Guid.NewGuid().ToString("N");

        var result = await client.Presence.PingNowAsync(PresenceStatus.Online).WaitAsync(s_bound);

        // A conflict is a successful answer that carries a status, so callers must look at the
        // value and not only at IsSuccess.
        Assert.True(result.IsSuccess);
        Assert.Equal(PresenceInstallationMutexStatus.Conflict, result.Value!.InstallationMutexStatus);
    }

    [Fact]
    public async Task PingNow_IsRequestFailed_NotAnException_WhenTheServerFails()
    {
        await using RecoveryClient client = await LoggedInAsync(autoPresence: false);
        _server.Faults.On(PresencePing, Fault.Fail(StatusCode.Unavailable));

        var result = await client.Presence.PingNowAsync(PresenceStatus.Online).WaitAsync(s_bound);

        // The gRPC failure arrives as an error value; had the ping thrown, the await above would
        // have failed the test.
        Assert.Equal(PresenceError.RequestFailed, result.Error.Code);
    }
}
