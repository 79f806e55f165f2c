using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Push;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class PushClientTests
{
    [Fact]
    public async Task Token_IsRegisteredAndDeleted_AndAnEmptyOneNeverSent()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcFcmClient());
        await using var _ = server;

        var empty = await Assert.ThrowsAsync<ArgumentException>(() => client.UpdateToken("", MobilePlatform.Android, default));
        FcmTokenData? registered = await client.UpdateToken("push-token-1", MobilePlatform.Android, default).WaitAsync(ClientServer.Bound);
        FcmTokenData? read = await client.GetToken(default).WaitAsync(ClientServer.Bound);
        FcmTokenData? deleted = await client.DeleteToken(default).WaitAsync(ClientServer.Bound);
        List<string> acked = await client.NotificationsConsumed([], default).WaitAsync(ClientServer.Bound);

        Assert.Equal("token cannot be null or empty (Parameter 'token')", empty.Message);
        Assert.Equal(("push-token-1", MobilePlatform.Android), (registered!.Token!.Token, registered.Token.Platform));
        Assert.Equal(FcmTokenActionType.Create, read!.LastAction!.ActionType);
        Assert.Equal(FcmTokenActionType.Delete, deleted!.LastAction!.ActionType);
        Assert.Empty(acked);
        Assert.Single(server.Server.Faults.CallsTo("/nakama.api.Fcm/FcmTokenUpdate"));
    }

    [Fact]
    public async Task ATokenActionOutOfRange_IsWarnedAboutAfterAWrite_ButFailsARead()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcFcmClient());
        await using var _ = server;
        using var log = new LogCapture();
        await client.UpdateToken("push-token-1", MobilePlatform.Ios, default).WaitAsync(ClientServer.Bound);
        server.Server.Faults.On("/nakama.api.Fcm/FcmTokenDelete", Fault.EnumValue(7, 1, 1, 1));
        server.Server.Faults.On("/nakama.api.Fcm/FcmTokenGet", Fault.EnumValue(7, 1, 1, 1));

        FcmTokenData? deleted = await client.DeleteToken(default).WaitAsync(ClientServer.Bound);
        var read = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => client.GetToken(default).WaitAsync(ClientServer.Bound));

        Assert.Null(deleted);
        Assert.Equal("actionType", read.ParamName);
        (LogVerbosity level, string line) = Assert.Single(log.Lines);
        Assert.Equal(LogVerbosity.Warning, level);
        Assert.StartsWith("NakamaLogger.Fcm: FCM token RPC succeeded but its response could not be mapped: Unsupported actionType value: 7", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task CancellingATokenWrite_IsAnOperationCancelled_ButCancellingARead_StaysTheGrpcFailure()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcFcmClient());
        await using var _ = server;

        Exception write = await CancelWhileHeld(server, "/nakama.api.Fcm/FcmTokenUpdate", token => client.UpdateToken("push-token-1", MobilePlatform.Android, token));
        Exception read = await CancelWhileHeld(server, "/nakama.api.Fcm/FcmTokenGet", token => client.GetToken(token));

        Assert.Equal(StatusCode.Cancelled, Assert.IsType<RpcException>(Assert.IsType<OperationCanceledException>(write).InnerException).StatusCode);
        Assert.Equal(StatusCode.Cancelled, Assert.IsType<RpcException>(read).StatusCode);
    }

    static async Task<Exception> CancelWhileHeld(ClientServer server, string method, Func<CancellationToken, Task> call)
    {
        HeldReply held = server.Server.Faults.Hold(method);
        using var cancel = new CancellationTokenSource();
        Task running = call(cancel.Token);
        await held.Arrived.WaitAsync(ClientServer.Bound);
        cancel.Cancel();
        Exception e = await Assert.ThrowsAnyAsync<Exception>(() => running.WaitAsync(ClientServer.Bound));
        held.Release();
        return e;
    }

#if DEBUG
    [Fact]
    public async Task DebugPush_SendsEmptyTextsForNull_AndIsRefusedToAPlayer()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcFcmClient());
        await using var _ = server;

        var refused = await Assert.ThrowsAsync<RpcException>(() => client.SendPushDebug(server.UserId, null, null, null, default).WaitAsync(ClientServer.Bound));
        var noUser = await Assert.ThrowsAsync<ArgumentException>(() => client.GetUserEventsDebug("", default));
        await server.ActAsAdminAsync();
        FcmSendEvent? sent = await client.SendPushDebug(server.UserId, null, null, null, default).WaitAsync(ClientServer.Bound);
        List<FcmPushEvent> events = await client.GetUserEventsDebug(server.UserId, default).WaitAsync(ClientServer.Bound);

        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        Assert.Equal("userId", noUser.ParamName);
        Assert.Equal(FcmSendStatus.NoToken, sent!.Status);
        var request = Nakama.Api.FcmDebugSendPushReq.Parser.ParseFrom(server.Server.Faults.CallsTo("/nakama.api.Fcm/FcmDebugSendPush")[^1].Request);
        Assert.Equal(("", "", 0), (request.Title, request.Body, request.Data.Count));
        Assert.NotNull(events);
    }
#endif
}
