using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class AccountClientTests
{
    static Task Bounded(Task task) => task.WaitAsync(ClientServer.Bound);

    [Fact]
    public async Task LinkDevice_AnsweredAlreadyExists_SaysSoOnceAtInfo_AndFailsWithThatStatus()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient());
        await using var _ = server;
        using var log = new LogCapture();
        await server.Server.LogInDeviceAsync("taken-device").WaitAsync(ClientServer.Bound);

        var error = await Assert.ThrowsAsync<RpcException>(() => Bounded(client.LinkDeviceAsync("taken-device", CancellationToken.None)));

        Assert.Equal(StatusCode.AlreadyExists, error.StatusCode);
        (LogVerbosity level, string line) = Assert.Single(log.Lines);
        Assert.Equal(LogVerbosity.Info, level);
        Assert.StartsWith("NakamaLogger.Accounts: LinkDeviceAsync returned AlreadyExists (expected for account-link conflicts; handled via the account-merge flow, not an error). Detail: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Failures_AreLoggedByKind_AndCancellationsNotAtAll()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient());
        await using var _ = server;
        using var log = new LogCapture();
        server.Server.Faults.On("/nakama.api.AccountService/LinkGoogle", Fault.Fail(StatusCode.InvalidArgument, "bad id token"));
        server.Server.Faults.On("/nakama.api.AccountService/LinkApple", Fault.Fail(StatusCode.InvalidArgument, "bad apple token"));
        HeldReply held = server.Server.Faults.Hold("/nakama.api.AccountService/UnlinkEmail");

        await Assert.ThrowsAsync<RpcException>(() => Bounded(client.LinkGoogleAsync("id-token", CancellationToken.None)));
        await Assert.ThrowsAsync<RpcException>(() => Bounded(client.LinkAppleAsync("apple-token", CancellationToken.None)));
        using var cancel = new CancellationTokenSource();
        Task unlink = client.UnlinkEmailAsync(cancel.Token);
        await held.Arrived.WaitAsync(ClientServer.Bound);
        cancel.Cancel();
        var cancelled = await Assert.ThrowsAsync<RpcException>(() => Bounded(unlink));
        held.Release();

        Assert.Equal(StatusCode.Cancelled, cancelled.StatusCode);
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal((LogVerbosity.Warning, "NakamaLogger.Accounts: LinkGoogleAsync failed (InvalidArgument); caller may fall back to an alternate Google token mode. Detail: bad id token"), log.Lines[0]);
        Assert.Equal((LogVerbosity.Error, "EXCEPTION NakamaLogger.Accounts: LinkAppleAsync failed <- Status(StatusCode=\"InvalidArgument\", Detail=\"bad apple token\")"), log.Lines[1]);
    }

    [Fact]
    public async Task Preconditions_FailBeforeAnythingIsSent_EmailFirst()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient());
        await using var _ = server;
        using var log = new LogCapture();

        var cases = new (Func<Task> Call, string Parameter, string Message)[]
        {
            (() => client.LinkEmailAsync("", "", default), "email", "Email cannot be null or empty"),
            (() => client.LinkEmailAsync("a@b.c", "", default), "password", "Password cannot be null or empty"),
            (() => client.LinkEmailVerifyCodeAsync("", "", default), "email", "Email cannot be null or empty"),
            (() => client.LinkEmailVerifyCodeAsync("a@b.c", null!, default), "code", "Code cannot be null or empty"),
            (() => client.LinkDeviceAsync("", default), "deviceId", "Device ID cannot be null or empty"),
            (() => client.UnlinkDeviceAsync(null!, false, default), "deviceId", "Device ID cannot be null or empty"),
            (() => client.MergeAccountAsync("", null, default), "fromAccountSessionToken", "Session token cannot be null or empty"),
            (() => client.LinkGoogleWithCodeAsync("", default), "code", "Code cannot be null or empty"),
            (() => client.LinkFacebookAsync("", default), "token", "Token cannot be null or empty"),
        };
        foreach (var (call, parameter, message) in cases)
        {
            var e = await Assert.ThrowsAsync<ArgumentException>(call);
            Assert.Equal((parameter, message + $" (Parameter '{parameter}')"), (e.ParamName, e.Message));
        }
        var game = await Assert.ThrowsAsync<ArgumentNullException>(() => client.LinkGameCenterAsync(null!, default));
        Assert.Equal("account", game.ParamName);

        Assert.Empty(server.Server.Faults.Calls);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task Account_IsReadUpdatedAndUnlinked_AgainstTheServer()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient());
        await using var _ = server;

        await Bounded(client.UpdateAccountAsync("Castellan", null, CancellationToken.None));
        await Bounded(client.UpdateAccountAsync(null, null, CancellationToken.None));
        Account account = (await client.GetAccountAsync(CancellationToken.None).WaitAsync(ClientServer.Bound))!;

        Assert.Equal((server.UserId, "Castellan"), (account.User!.Id, account.User.DisplayName));
        Assert.Single(account.Devices);
        Assert.Null(account.DisableTime);
        var updates = server.Server.Faults.CallsTo("/nakama.api.AccountService/UpdateAccount")
            .Select(c => Nakama.Api.UpdateAccountReq.Parser.ParseFrom(c.Request)).ToList();
        Assert.Equal(("Castellan", (string?)null), (updates[0].DisplayName, updates[0].AvatarUrl));
        Assert.Equal(((string?)null, (string?)null), (updates[1].DisplayName, updates[1].AvatarUrl));

        UnlinkDeviceResult unknown = await client.UnlinkDeviceAsync("not-mine", false, CancellationToken.None).WaitAsync(ClientServer.Bound);
        Assert.Equal(UnlinkDeviceStatus.FailureIdNotFound, unknown.Status);
        UnlinkDeviceResult only = await client.UnlinkDeviceAsync(account.Devices[0].Id, false, CancellationToken.None).WaitAsync(ClientServer.Bound);
        Assert.Equal(UnlinkDeviceStatus.FailureOnlyLoginMethod, only.Status);
    }

    [Fact]
    public async Task GetAccount_WithASessionToken_IsAuthorisedByThatToken()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient());
        await using var _ = server;
        var other = await server.Server.LogInDeviceAsync().WaitAsync(ClientServer.Bound);

        Account account = (await client.GetAccountAsync(CancellationToken.None, other.Token).WaitAsync(ClientServer.Bound))!;

        Assert.Equal(other.UserId, account.User!.Id);
        Assert.Equal("Bearer " + other.Token, server.Server.Faults.CallsTo("/nakama.api.AccountService/GetAccount")[0].Header("authorization"));
    }

    [Theory]
    [InlineData(0, UnlinkDeviceStatus.Failure)]
    [InlineData(4, UnlinkDeviceStatus.Failure)]
    [InlineData(2, UnlinkDeviceStatus.FailureIdNotFound)]
    public async Task UnlinkDevice_TakesUnknownStatusesAsFailure(int wireStatus, UnlinkDeviceStatus expected)
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient());
        await using var _ = server;
        server.Server.Faults.On("/nakama.api.AccountService/UnlinkDeviceV2", Fault.EnumValue(wireStatus, 1));

        UnlinkDeviceResult result = await client.UnlinkDeviceAsync("some-device", true, CancellationToken.None).WaitAsync(ClientServer.Bound);

        Assert.Equal(expected, result.Status);
    }

    [Fact]
    public async Task MergeAndDelete_AnswerTheirResults_AndADeletedAccountCanNoLongerBeRead()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient());
        await using var _ = server;
        using var log = new LogCapture();
        var other = await server.Server.LogInDeviceAsync("second-phone").WaitAsync(ClientServer.Bound);

        MergeAccountResult merged = await client.MergeAccountAsync(other.Token, null, CancellationToken.None).WaitAsync(ClientServer.Bound);
        DeleteAccountResult deleted = await client.DeleteAccountAsync(CancellationToken.None).WaitAsync(ClientServer.Bound);
        var gone = await Assert.ThrowsAsync<RpcException>(() => client.GetAccountAsync(CancellationToken.None).WaitAsync(ClientServer.Bound));

        Assert.Equal(server.UserId, merged.Account!.User!.Id);
        Assert.Contains(merged.Account.Devices, d => d.Id == "second-phone");
        Assert.True(deleted.Success);
        // The session went with the account: a refused session is one plain line, with no stack.
        Assert.Equal(StatusCode.Unauthenticated, gone.StatusCode);
        Assert.Equal((LogVerbosity.Debug, "NakamaLogger.Accounts: GetAccountAsync: the server refused the session (" + gone.Status.Detail + ")"), log.Lines.Last());
    }
}
