using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>The authentication handler's own recovery and the facade's logout, against the server with 2 s tokens.</summary>
public sealed class HandlerRecoveryTests : IAsyncLifetime
{
    const string SessionRefresh = "/nakama.api.Nakama/SessionRefresh";
    const string UnlinkDevice = "/nakama.api.AccountService/UnlinkDeviceV2";
    const string PresencePing = "/nakama.api.Presence/PresencePing";
    static readonly TimeSpan s_tokenLifetime = TimeSpan.FromSeconds(2);
    static readonly TimeSpan s_bound = HandlerConnection.Bound;
    HandlerConnection _world = null!;

    TestServer Server => _world.Server;

    public async Task InitializeAsync()
    {
        _world = await HandlerConnection.StartAsync(s_tokenLifetime, autoPresence: true);
        // Answered, not only arrived: a ping whose token the server checks after a test has moved the clock
        // is refused, and its own recovery would join the test's.
        await Server.Log.WaitForAsync(l => l.Contains($"call {PresencePing} OK", StringComparison.Ordinal), 1, s_bound);
        Server.Faults.Clear();
    }

    void ExpireAccessTokens() => Server.Clock.Advance(s_tokenLifetime + TimeSpan.FromSeconds(1));

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public async Task ThreeCallsAfterExpiry_CauseOneRefresh_AndThreeGoodReplays()
    {
        string userId = _world.Api.UserId!;
        ExpireAccessTokens();
        HeldReply held = Server.Faults.Hold(SessionRefresh);

        List<Task<Account?>> calls = [.. Enumerable.Range(0, 3).Select(_ => _world.Accounts.GetAccountAsync(CancellationToken.None))];
        await held.Arrived.WaitAsync(s_bound);
        await Eventually.UntilAsync(() => _world.WaitingForRecovery == 3);
        held.Release();
        Account?[] accounts = await Task.WhenAll(calls).WaitAsync(s_bound);

        Assert.All(accounts, account => Assert.Equal(userId, account!.User!.Id));
        Assert.Equal(1, Server.Faults.CountOf(SessionRefresh));
        Assert.Equal(_world.Handler.AuthToken, _world.World.Keychain.GetString(NakamaAuthenticationHandler.TokenKey));
        Assert.Equal(SessionRecoveryDebugPath.Refresh, _world.Api.Snapshot.LastRecoveryPath);
    }

    [Fact]
    public async Task RejectedRefresh_DeletesTheStoredTokens_AndLogsTheDeviceInAgain()
    {
        string userId = _world.Api.UserId!;
        string oldRefresh = _world.Handler.RefreshToken!;
        ExpireAccessTokens();
        Server.Faults.On(SessionRefresh, Fault.Fail(StatusCode.Unauthenticated, "revoked"));

        Account? account = await _world.Accounts.GetAccountAsync(CancellationToken.None).WaitAsync(s_bound);

        Assert.Equal(userId, account!.User!.Id);
        Assert.Equal(1, Server.Faults.CountOf(LoginWorld.AuthenticateDevice));
        Assert.NotEqual(oldRefresh, _world.World.Keychain.GetString(NakamaAuthenticationHandler.RefreshTokenKey));
        Assert.Equal(SessionRecoveryDebugPath.DeviceAuthentication, _world.Api.Snapshot.LastRecoveryPath);
    }

    [Fact]
    public async Task TwoConcurrentLogoutsThroughTheFacade_UnlinkOnce_PingOfflineOnce_AndLogTheClear()
    {
        using var log = new LogCapture();
        // The first logout is held at its unlink until the second has been asked for, however slow the machine.
        HeldReply unlink = Server.Faults.Hold(UnlinkDevice);
        Task first = _world.Api.LogoutAsync();
        Task second = _world.Api.LogoutAsync();
        await unlink.Arrived.WaitAsync(s_bound);
        unlink.Release();
        await Task.WhenAll(first, second).WaitAsync(s_bound);

        Assert.Equal(1, Server.Faults.CountOf(UnlinkDevice));
        Assert.Equal([(int)PresenceStatus.Offline],
            Server.Faults.CallsTo(PresencePing).Select(c => (int)c.RequestAs(Nakama.Api.PresencePingReq.Parser).Status));
        Assert.Single(log.Texts, line => line.Contains("User logged out, tokens and installation id cleared", StringComparison.Ordinal));
        Assert.Null(_world.Api.UserId);
        Assert.Equal("", _world.World.Keychain.GetString(NakamaAuthenticationHandler.TokenKey));
        Assert.False(_world.Api.IsInitFinished);
    }
}
