using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;
using static Nakama.Api.UnlinkDeviceV2Resp.Types;

namespace Bastionfray.Server.Tests.Hosting;

public sealed class FaultScriptTests
{
    private const string Echo = "/nakama.api.Nakama/Echo";

    [Fact]
    public async Task ScriptedStatuses_ComeInOrder_ThenTheMethodAnswersNormally()
    {
        await using var server = await TestServer.StartAsync();
        server.Faults.On(Echo, Fault.Fail(StatusCode.Unavailable)).On(Echo, Fault.Fail(StatusCode.DeadlineExceeded, trailersOnly: false));

        var first = await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders));
        var second = await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders));
        var third = await server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders);

        Assert.Equal(StatusCode.Unavailable, first.StatusCode);
        Assert.Equal(StatusCode.DeadlineExceeded, second.StatusCode);
        Assert.Equal(["127.0.0.1"], third.Ips);
        Assert.Equal(3, server.Faults.CountOf(Echo));
    }

    [Fact]
    public async Task HeldReply_AnswersWhenReleased_OrEndsWhenTheClientsDeadlinePasses()
    {
        await using var server = await TestServer.StartAsync();
        var released = server.Faults.Hold(Echo);
        var pending = server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders).ResponseAsync;
        await released.Arrived.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(pending.IsCompleted);
        released.Release();
        await pending.WaitAsync(TimeSpan.FromSeconds(10));

        var abandoned = server.Faults.Hold(Echo);
        var late = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders, deadline: DateTime.UtcNow.AddMilliseconds(300)));

        Assert.Equal(StatusCode.DeadlineExceeded, late.StatusCode);
        Assert.False(await released.Ended.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(await abandoned.Ended.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Recording_KeepsThePathTheHeadersInOrderAndTheRequest()
    {
        await using var server = await TestServer.StartAsync();
        var headers = TestServer.ServerKeyHeaders;
        headers.Add("x-first", "1");
        headers.Add("x-second", "2");
        headers.Add("cookie", "session=abc");
        headers.Add("trace-bin", new byte[] { 0, 1, 254, 255 });

        await server.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "recorded" }, DevozoId = "dz" }, headers);

        var call = Assert.Single(server.Faults.Calls);
        Assert.Equal("/nakama.api.Nakama/AuthenticateDevice", call.Method);
        Assert.Equal("session=abc", call.Header("cookie"));
        Assert.Equal(new byte[] { 0, 1, 254, 255 }, call.Headers.Single(h => h.Key == "trace-bin").Bytes);
        var keys = call.Headers.Select(h => h.Key).ToList();
        Assert.True(keys.IndexOf("x-first") < keys.IndexOf("x-second"));
        var request = call.RequestAs(AuthenticateDeviceRequest.Parser);
        Assert.Equal(("recorded", "dz"), (request.Account.Id, request.DevozoId));
    }

    [Fact]
    public async Task RewrittenReplies_CarryOutOfRangeEnums_MissingFields_AndExtraHeaders()
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync("only");
        server.Faults
            .On("/nakama.api.AccountService/UnlinkDeviceV2", Fault.EnumValue(7, 1))
            .On("/nakama.api.Nakama/AuthenticateDevice", Fault.WithoutField(3))
            .On(Echo, Fault.Header("set-cookie", "affinity=7"));

        var unlinked = await server.Accounts.UnlinkDeviceV2Async(new UnlinkDeviceV2Req { Id = "only" }, TestServer.Bearer(session.Token));
        var noRefresh = await server.LogInDeviceAsync("only");
        var echo = server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders);
        var responseHeaders = await echo.ResponseHeadersAsync;
        await echo;

        Assert.Equal((UnlinkDeviceV2Status)7, unlinked.Status);
        Assert.Equal("", noRefresh.RefreshToken);
        Assert.NotEmpty(noRefresh.Token);
        Assert.Equal("affinity=7", responseHeaders.GetValue("set-cookie"));
    }

    [Fact]
    public async Task DelayedReply_WaitsForTheServersClock_AndAReplacedReplyNamesAnotherUser()
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync();
        server.Faults
            .On(Echo, Fault.After(TimeSpan.FromSeconds(30)))
            .On("/nakama.api.Nakama/SessionRefresh", Fault.Reply(new Session { Token = "t", RefreshToken = "r", UserId = "someone-else" }));

        var pending = server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders).ResponseAsync;
        await WaitUntilAsync(() => server.Faults.CountOf(Echo) == 1);
        Assert.False(pending.IsCompleted);
        // The delay may start just after the call is recorded: keep the clock moving until it ends.
        await WaitUntilAsync(() =>
        {
            server.Clock.Advance(TimeSpan.FromSeconds(30));
            return pending.IsCompleted;
        });
        await pending;
        var replaced = await server.Nakama.SessionRefreshAsync(new SessionRefreshRequest { Token = session.RefreshToken }, TestServer.ServerKeyHeaders);

        Assert.Equal("someone-else", replaced.UserId);
    }

    [Fact]
    public async Task DroppedAnswer_TakesEffect_ButTheClientGetsUnavailable()
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync();
        server.Faults.On("/nakama.api.AccountService/UpdateAccount", Fault.Dropped());

        var dropped = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Accounts.UpdateAccountAsync(new UpdateAccountReq { DisplayName = "Applied" }, TestServer.Bearer(session.Token)));

        Assert.Equal(StatusCode.Unavailable, dropped.StatusCode);
        Assert.Equal("Applied", (await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token))).User.DisplayName);
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition())
            await Task.Delay(10, bounded.Token);
    }

    [Fact]
    public async Task OversizedReply_IsRefusedByTheClientsLimit()
    {
        await using var server = await TestServer.StartAsync();
        server.Faults.On(Echo, Fault.Oversized());

        var refused = await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders));

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
    }
}
