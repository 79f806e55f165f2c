using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Tests.Transport;

/// <summary>The core API client against the real game server: what it sends, and what it makes of the replies.</summary>
public sealed class GrpcNakamaApiClientTests : IAsyncLifetime
{
    static readonly TimeSpan s_bound = ClientSide.Bound;
    TestServer _server = null!;
    ClientSide _client = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _client = await ClientSide.ConnectAsync(_server);
    }

    public async Task DisposeAsync()
    {
        await _client.DisposeAsync();
        await _server.DisposeAsync();
    }


    public static TheoryData<Func<GrpcNakamaApiClient, Task>, string, string> RefusedArguments => new()
    {
        { c => c.SessionRefreshAsync(""), "Refresh token cannot be null or empty", "refreshToken" },
        { c => c.AuthenticateAppleAsync(null!), "Token cannot be null or empty", "token" },
        { c => c.AuthenticateDeviceAsync("", "analytics"), "Device ID cannot be null or empty", "deviceId" },
        { c => c.AuthenticateEmailAsync("", ""), "Email cannot be null or empty", "email" },
        { c => c.AuthenticateEmailAsync("a@b.c", ""), "Password cannot be null or empty", "password" },
        { c => c.AuthenticateFacebookAsync(""), "Token cannot be null or empty", "token" },
        { c => c.AuthenticateGoogleAsync(""), "Token cannot be null or empty", "token" },
        { c => c.AuthenticateGoogleWithCodeAsync(""), "Code cannot be null or empty", "code" },
        { c => c.AuthenticateEmailRequestCodeAsync(""), "Email cannot be null or empty", "email" },
        { c => c.AuthenticateEmailVerifyCodeAsync("", ""), "Email cannot be null or empty", "email" },
        { c => c.AuthenticateEmailVerifyCodeAsync("a@b.c", ""), "Code cannot be null or empty", "code" },
    };

    [Theory]
    [MemberData(nameof(RefusedArguments))]
    public async Task Operation_FailsItsTaskBeforeSending_WhenARequiredArgumentIsEmpty(Func<GrpcNakamaApiClient, Task> call, string message, string parameter)
    {
        var task = call(_client.Api);

        var error = await Assert.ThrowsAsync<ArgumentException>(() => task.WaitAsync(s_bound));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(parameter, error.ParamName);
        Assert.Empty(_server.Faults.Calls);
    }

    [Fact]
    public async Task AuthenticateDevice_SendsAnEmptyAnalyticsId_AndMapsTheSession()
    {
        var session = await _client.Api.AuthenticateDeviceAsync("device-api-1", null).WaitAsync(s_bound);

        var sent = Wire.AuthenticateDeviceRequest.Parser.ParseFrom(_server.Faults.Calls.Single().Request);
        Assert.Equal("device-api-1", sent.Account.Id);
        Assert.Equal("", sent.DevozoId);
        Assert.Equal(0, sent.UtcOffset);
        Assert.NotNull(session);
        Assert.False(string.IsNullOrEmpty(session.Token));
        Assert.False(string.IsNullOrEmpty(session.RefreshToken));
        Assert.False(string.IsNullOrEmpty(session.UserId));
        var refreshed = await _client.Api.SessionRefreshAsync(session.RefreshToken!).WaitAsync(s_bound);
        Assert.Equal(session.UserId, refreshed!.UserId);
    }

    [Fact]
    public async Task AuthenticateGameCenter_SendsAbsentTextsAsEmpty()
    {
        var account = new AccountGameCenter { PlayerId = "player-1", BundleId = "bundle", TimestampSeconds = 1767000000, PublicKeyUrl = "https://keys.example/k" };

        await Assert.ThrowsAnyAsync<Exception>(() => _client.Api.AuthenticateGameCenterAsync(account).WaitAsync(s_bound));

        await Assert.ThrowsAsync<ArgumentNullException>(() => _client.Api.AuthenticateGameCenterAsync(null!).WaitAsync(s_bound));

        var sent = Wire.AuthenticateGameCenterRequest.Parser.ParseFrom(_server.Faults.Calls.Single().Request).Account;
        Assert.Equal(("player-1", "bundle", 1767000000L, "", "", "https://keys.example/k"),
            (sent.PlayerId, sent.BundleId, sent.TimestampSeconds, sent.Salt, sent.Signature, sent.PublicKeyUrl));
    }

    [Fact]
    public async Task OnSessionInit_ReportsPlatformVersionAndInstallSource_WithTargetingDataOnlyWhenThereIsSome()
    {
        await _client.LoginAsync("device-init");
        await _client.Api.OnSessionInitAsync().WaitAsync(s_bound);
        _client.Connection.SetDvParamsFactory(userId => Task.FromResult<DvParams?>(new DvParams
        {
            AppOpenCount = 3, UserId = userId, Locale = "de-DE", CustomParams = new() { ["segment"] = "whale" },
        }));
        await _client.Api.OnSessionInitAsync().WaitAsync(s_bound);

        var calls = _server.Faults.CallsTo("/nakama.api.Nakama/OnSessionInit");
        var bare = Wire.OnSessionInitReq.Parser.ParseFrom(calls[0].Request);
        var withData = Wire.OnSessionInitReq.Parser.ParseFrom(calls[1].Request);
        Assert.Equal(("android", "1.4.2", "Unknown", false), (bare.Platform, bare.Version, bare.InstallSource, bare.DvParams != null));
        Assert.Equal("Bearer " + _client.Session.AuthToken, calls[0].Header("authorization"));
        Assert.Equal((3, _client.Session.UserId, "de-DE", "", "whale"),
            (withData.DvParams.AppOpenCount, withData.DvParams.UserId, withData.DvParams.Locale, withData.DvParams.AppVersion, withData.DvParams.CustomParams["segment"]));
    }

    [Fact]
    public async Task Operation_EndsWithCancelled_WhenTheCallersTokenFires()
    {
        var held = _server.Faults.Hold("/nakama.api.Nakama/AuthenticateDevice");
        using var cancel = new CancellationTokenSource();

        var login = _client.Api.AuthenticateDeviceAsync("device-cancel", null, cancel.Token);
        await held.Arrived.WaitAsync(s_bound);
        cancel.Cancel();

        Assert.Equal(StatusCode.Cancelled, (await Assert.ThrowsAsync<RpcException>(() => login.WaitAsync(s_bound))).StatusCode);
        held.Release();
    }

    [Fact]
    public void MapDvParams_WritesAbsentTextsAsEmpty_AndKeepsTheCounters()
    {
        var wire = NakamaProtoMapper.MapDvParams(new DvParams { AppOpenCount = 7, GamesCount = 4, SessionCount = 2, BestScore = 9, ActivityDaysCount = 5, DaysSinceInstall = 30, LastActiveSince = 1 })!;

        Assert.Equal((7, 4, 2, 9, 5, 30, 1), (wire.AppOpenCount, wire.GamesCount, wire.SessionsCount, wire.BestScore, wire.ActivityDaysCount, wire.DaysSinceInstall, wire.LastActiveSince));
        Assert.All(new[] { wire.AppVersion, wire.BundleId, wire.DeviceManufacturer, wire.DeviceModel, wire.Platform, wire.UserId, wire.ZoVersion,
            wire.AdvertisingId, wire.DeveloperDeviceId, wire.Level, wire.WinRate, wire.AdjustAdId, wire.Locale, wire.SessionId }, text => Assert.Equal("", text));
        Assert.Empty(wire.CustomParams);
        Assert.Null(NakamaProtoMapper.MapDvParams(null));
    }

    [Fact]
    public async Task EchoVersionAndServerTime_CarryNoCallHeaders_AndAreAnswered()
    {
        await _client.LoginAsync("device-echo");
        _server.Faults.Clear();

        await Task.WhenAll(
            _client.Api.EchoAsync(), _client.Api.WarmupAsync(),
            _client.Api.GetVersionAsync(), _client.Api.GetServerTimeAsync()).WaitAsync(s_bound);

        Assert.Equal(4, _server.Faults.Calls.Count);
        Assert.All(_server.Faults.Calls, call => Assert.Null(call.Header("authorization")));
        Assert.All(_server.Faults.Calls, call => Assert.Null(call.Header("sentat")));
    }
}
