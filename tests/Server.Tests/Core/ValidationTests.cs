using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Core;

public sealed class ValidationTests
{
    private static readonly string s_long = new('x', 5000);

    /// <summary>Each case: a name, whether it logs in first, and the malformed call.</summary>
    private static readonly Dictionary<string, Func<TestServer, Metadata, Task>> s_cases = new()
    {
        ["device login without account"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest(), TestServer.ServerKeyHeaders).ResponseAsync,
        ["device login with empty id"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice() }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["device login with huge id"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = s_long } }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["device login with control characters"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "a\u0001b" } }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["device login with absurd utc offset"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "device-x" }, UtcOffset = int.MaxValue }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["session refresh without token"] = (s, _) => s.Nakama.SessionRefreshAsync(new SessionRefreshRequest(), TestServer.ServerKeyHeaders).ResponseAsync,
        ["email login with a bad address"] = (s, _) => s.Nakama.AuthenticateEmailAsync(new AuthenticateEmailRequest { Account = new AccountEmail { Email = "no-at-sign", Password = "long enough" } }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["email login with a short password"] = (s, _) => s.Nakama.AuthenticateEmailAsync(new AuthenticateEmailRequest { Account = new AccountEmail { Email = "a@b.c", Password = "short" } }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["email code for no address"] = (s, _) => s.Nakama.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest(), TestServer.ServerKeyHeaders).ResponseAsync,
        ["email verify without code"] = (s, _) => s.Nakama.AuthenticateEmailVerifyCodeAsync(new AuthenticateEmailVerifyCodeRequest { Email = "a@b.c" }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["google login without account"] = (s, _) => s.Nakama.AuthenticateGoogleAsync(new AuthenticateGoogleRequest(), TestServer.ServerKeyHeaders).ResponseAsync,
        ["session init with a huge version"] = (s, h) => s.Nakama.OnSessionInitAsync(new OnSessionInitReq { Version = s_long }, h).ResponseAsync,
        ["sleep for too long"] = (s, h) => s.Nakama.SleepAsync(new SleepReq { Duration = int.MaxValue }, h).ResponseAsync,
        ["account name too long"] = (s, h) => s.Accounts.UpdateAccountAsync(new UpdateAccountReq { DisplayName = s_long }, h).ResponseAsync,
        ["merge without token"] = (s, h) => s.Accounts.MergeAccountAsync(new MergeAccountReq(), h).ResponseAsync,
        ["merge with a bad token"] = (s, h) => s.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = "junk" }, h).ResponseAsync,
        ["link device with empty id"] = (s, h) => s.Accounts.LinkDeviceAsync(new LinkDeviceReq(), h).ResponseAsync,
        ["link email with a bad address"] = (s, h) => s.Accounts.LinkEmailAsync(new LinkEmailReq { Email = "@", Password = "long enough" }, h).ResponseAsync,
        ["link google with a junk token"] = (s, h) => s.Accounts.LinkGoogleAsync(new LinkGoogleReq { Token = "junk" }, h).ResponseAsync,
        ["link facebook without account"] = (s, h) => s.Accounts.LinkFacebookAsync(new LinkFacebookReq(), h).ResponseAsync,
        ["unlink device v2 with empty id"] = (s, h) => s.Accounts.UnlinkDeviceV2Async(new UnlinkDeviceV2Req(), h).ResponseAsync,
        ["associate empty analytics id"] = (s, h) => s.Accounts.AssociateDevozoIdAsync(new DevozoId(), h).ResponseAsync,
        ["client attributes of a non-id"] = (s, h) => s.Users.GetUserClientAttributesAsync(new GetUserClientAttributesReq { UserId = "not-a-user-id" }, h).ResponseAsync,
        ["client versions of too many users"] = (s, h) => s.Users.GetUserClientVersionsAsync(new GetUserClientVersionsReq { UserIds = { Enumerable.Range(0, 101).Select(_ => Guid.NewGuid().ToString()) } }, h).ResponseAsync,
        ["last active time of a non-id"] = (s, h) => s.Users.GetUserLastActiveTimeAsync(new GetUserLastActiveTimeReq { UserId = "x" }, h).ResponseAsync,
    };

    public static TheoryData<string> Cases => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task MalformedRequest_GetsInvalidArgumentWithADetail(string name)
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync();

        var refused = await Assert.ThrowsAsync<RpcException>(() => s_cases[name](server, TestServer.Bearer(session.Token)));

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(refused.Status.Detail));
    }

    [Fact]
    public async Task UndecodableRequest_GetsInvalidArgument_NotUnknown()
    {
        await using var server = await TestServer.StartAsync();
        var raw = new Marshaller<byte[]>(bytes => bytes, bytes => bytes);
        var method = new Method<byte[], byte[]>(MethodType.Unary, "nakama.api.Nakama", "AuthenticateDevice", raw, raw);

        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Invoker.AsyncUnaryCall(method, null, new CallOptions(TestServer.ServerKeyHeaders), [0x0A, 0x7F, 0x01]));

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
    }

    [Fact]
    public async Task RequestOver4MiB_IsRefused_AndTheServerGoesOn()
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync();

        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.CodeGenEchoAsync(new CodegenEchoMessage { FilledString = new string('x', 5 << 20) }, TestServer.Bearer(session.Token)));

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        var echo = await server.Nakama.CodeGenEchoAsync(new CodegenEchoMessage { FilledString = "small" }, TestServer.Bearer(session.Token));
        Assert.Equal("small", echo.FilledString);
    }
}
