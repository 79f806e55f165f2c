/*
 * Follows one player's push token through its whole life on each test database: absent, created,
 * resent, used for a push, and deleted. The player's own token drives the calls that manage the
 * push token and confirm opened messages, while an admin's token drives the debug calls that send
 * pushes and read them back. Later steps depend on earlier ones, since the message id answered by
 * the send is what the player then reports as opened.
 */
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;
using ActionType = Nakama.Api.FcmTokenAction.Types.TokenActionType;
using SendStatus = Nakama.Api.FcmSendEvent.Types.SendStatus;

namespace Bastionfray.Server.Tests.Push;

public sealed class FcmTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task PushToken_RecordsItsLastAction_AndPushesTheirSendingAndOpening(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var fcm = new Fcm.FcmClient(server.Invoker);
        var me = await server.LogInDeviceAsync();
        var player = TestServer.Bearer(me.Token);
        var admin = TestServer.Bearer(await server.AdminTokenAsync());
        // The clock moves only where the test advances it, so every time below is either t0 or t0
        // + 10.
        long t0 = server.Clock.GetUtcNow().ToUnixTimeSeconds();

        // Before any registration the answer still has data: a last action of None and no token.
        var nothing = (await fcm.FcmTokenGetAsync(new FcmTokenGetReq(), player)).Data;
        var created = (await fcm.FcmTokenUpdateAsync(new FcmTokenUpdateReq { Token = "tok", Platform = MobilePlatform.Ios }, player)).Data;
        // The gap separates the two times: resending the same token sets the last action to t0 +
        // 10 but leaves its creation at t0.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        var resent = (await fcm.FcmTokenUpdateAsync(new FcmTokenUpdateReq { Token = "tok", Platform = MobilePlatform.Ios }, player)).Data;

        Assert.Equal((ActionType.None, (FcmToken?)null), (nothing.LastAction.ActionType, nothing.Token));
        Assert.Equal(new FcmToken { Token = "tok", Platform = MobilePlatform.Ios, CreatedUnix = t0 }, created.Token);
        Assert.Equal((ActionType.Create, t0), (created.LastAction.ActionType, created.LastAction.Unix));
        Assert.Equal((ActionType.Resend, t0 + 10, t0), (resent.LastAction.ActionType, resent.LastAction.Unix, resent.Token.CreatedUnix));

        // The player may not send a push even to themselves. The single event asserted below also
        // shows that this refused call recorded nothing.
        var denied = await Assert.ThrowsAsync<RpcException>(async () => await fcm.FcmDebugSendPushAsync(new FcmDebugSendPushReq { UserId = me.UserId }, player));
        var sent = (await fcm.FcmDebugSendPushAsync(new FcmDebugSendPushReq { UserId = me.UserId, Title = "Chest ready", Body = "Open it", Data = { ["chest"] = "gold" } }, admin)).Event;
        // The opening is reported by the message id from the send, and the server acknowledges
        // that id back.
        var acked = await fcm.FcmNotificationsConsumedAsync(new FcmNotificationsConsumedReq
        {
            Consumptions = { new FcmNotificationConsumption { MessageId = sent.MsgId, OpenedUnix = 123, ConsumptionType = FcmConsumptionType.AppAlreadyOpen } },
        }, player);
        var events = (await fcm.FcmDebugUserEventsGetAsync(new FcmDebugUserEventsGetReq { UserId = me.UserId }, admin)).Pushes;

        Assert.Equal(StatusCode.PermissionDenied, denied.StatusCode);
        Assert.Equal((SendStatus.Success, me.UserId), (sent.Status, sent.UserId));
        Assert.Equal([sent.MsgId], acked.AckedMessageIds);
        var only = Assert.Single(events);
        Assert.Equal(sent, only.SendEvent);
        // The two times have different sources: 123 is what the client claimed, t0 + 10 is the
        // server's clock on receipt.
        Assert.Equal(new FcmConsumedEvent { ConsumptionType = FcmConsumptionType.AppAlreadyOpen, ClientUnix = 123, ServerUnix = t0 + 10 }, only.ConsumedEvent);
        // The event carries only a push id; the content is looked up with it. The one title and
        // body sent are stored under the key "default".
        var push = (await fcm.FcmDebugPushGetAsync(new FcmDebugPushGetReq { PushId = only.PushId }, admin)).Push;
        Assert.Equal(("Chest ready", "Open it", "gold"), (push.Titles["default"], push.Contents["default"], push.Data["chest"]));
        // An unknown push id is answered with no push instead of an error.
        Assert.Null((await fcm.FcmDebugPushGetAsync(new FcmDebugPushGetReq { PushId = "nope" }, admin)).Push);

        var deleted = (await fcm.FcmTokenDeleteAsync(new FcmTokenDeleteReq(), player)).Data;
        // Sending after the delete does not fail as a call: it answers an event whose status says
        // there was no token.
        var unsent = (await fcm.FcmDebugSendPushAsync(new FcmDebugSendPushReq { UserId = me.UserId }, admin)).Event;
        Assert.Equal((ActionType.Delete, (FcmToken?)null), (deleted.LastAction.ActionType, deleted.Token));
        Assert.Equal((SendStatus.NoToken, ""), (unsent.Status, unsent.MsgId));
    }
}
