using System.Text.Json;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Server.Hosting;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>The authentication handler's own recovery, wired as the backend package wires it, against the server with 2 s tokens.</summary>
public sealed class HandlerRecoveryTests : IAsyncLifetime
{
    const string SessionRefresh = "/nakama.api.Nakama/SessionRefresh";
    static readonly TimeSpan TokenLifetime = TimeSpan.FromSeconds(2);
    static readonly TimeSpan Bound = RecoveryClient.Bound;
    readonly IdentityWorld _world = new();
    TestServer _server = null!;
    NakamaServer _connection = null!;
    NakamaAuthenticationHandler _handler = null!;
    GrpcAccountClient _accounts = null!;
    int _waiting;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(adjust: o => o with { AccessTokenLifetime = TokenLifetime });
        INakamaSettings settings = JsonSerializer.Deserialize<NakamaSettingsAsset>(
            $$"""{"devServer":{"host":"{{_server.Server.Address}}","serverKey":"{{TestServer.ServerKey}}"},"initTimeoutMs":3600000}""")!;
        var time = new DeviceTrustedTimeService(_server.Clock);
        _connection = new NakamaServer(new GrpcChannelFactory(), time, "1.4.2");
        _handler = new NakamaAuthenticationHandler(_connection, settings, _world.Service(), _world.Keychain, new NakamaTrackerRegistry(),
            connectivityService: null, customAuthenticators: null, playerProfileService: null, _server.Clock);
        _connection.SetSessionProvider(_handler);
        _connection.AddInterceptor(new SessionRecoveryInterceptor(_handler, _handler, _handler.Recovery.TryStartSessionReplay,
            () => CallHeaders.FormatSentAt(time.Timestamp), 60000, method =>
            {
                SessionReplayReport inner = _handler.Recovery.BeginReplayDebug(method);
                return (result, failure) =>
                {
                    if (result == SessionReplayDebugResult.WaitingForRecovery) Interlocked.Increment(ref _waiting);
                    inner(result, failure);
                };
            }));
        _connection.RegisterClient<INakamaApiClient>(new GrpcNakamaApiClient());
        _accounts = new GrpcAccountClient();
        _connection.RegisterClient<IAccountClient>(_accounts);
        NakamaInitEventArgs result = await _handler.InitializeAsync().WaitAsync(Bound);
        Assert.Equal(NakamaInitResult.Success, result.Result);
        _server.Faults.Clear();
        _server.Clock.Advance(TokenLifetime + TimeSpan.FromSeconds(1));
    }

    public async Task DisposeAsync()
    {
        await _connection.ShutdownAsync().WaitAsync(Bound);
        await _server.DisposeAsync();
        _world.Dispose();
    }

    [Fact]
    public async Task ThreeCallsAfterExpiry_CauseOneRefresh_AndThreeGoodReplays()
    {
        string userId = _handler.UserId!;
        HeldReply held = _server.Faults.Hold(SessionRefresh);

        List<Task<Account?>> calls = [.. Enumerable.Range(0, 3).Select(_ => _accounts.GetAccountAsync(CancellationToken.None))];
        await held.Arrived.WaitAsync(Bound);
        await WaitUntilAsync(() => Volatile.Read(ref _waiting) == 3);
        held.Release();
        Account?[] accounts = await Task.WhenAll(calls).WaitAsync(Bound);

        Assert.All(accounts, account => Assert.Equal(userId, account!.User!.Id));
        Assert.Equal(1, _server.Faults.CountOf(SessionRefresh));
        Assert.Equal(_handler.AuthToken, _world.Keychain.GetString(NakamaAuthenticationHandler.TokenKey));
        Assert.Equal(SessionRecoveryDebugPath.Refresh, _handler.Recovery.RecoveryDebugSnapshot.LastRecoveryPath);
    }

    [Fact]
    public async Task RejectedRefresh_DeletesTheStoredTokens_AndLogsTheDeviceInAgain()
    {
        string userId = _handler.UserId!;
        string oldRefresh = _handler.RefreshToken!;
        _server.Faults.On(SessionRefresh, Fault.Fail(StatusCode.Unauthenticated, "revoked"));

        Account? account = await _accounts.GetAccountAsync(CancellationToken.None).WaitAsync(Bound);

        Assert.Equal(userId, account!.User!.Id);
        Assert.Equal(1, _server.Faults.CountOf(LoginWorld.AuthenticateDevice));
        Assert.NotEqual(oldRefresh, _world.Keychain.GetString(NakamaAuthenticationHandler.RefreshTokenKey));
        Assert.Equal("", _world.Keychain.GetString(NakamaAuthenticationHandler.TokenCreatedAtKey));
        Assert.Equal(SessionRecoveryDebugPath.DeviceAuthentication, _handler.Recovery.RecoveryDebugSnapshot.LastRecoveryPath);
    }

    static async Task WaitUntilAsync(Func<bool> condition)
    {
        using var bounded = new CancellationTokenSource(Bound);
        while (!condition())
            await Task.Delay(5, bounded.Token);
    }
}
