using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Tests.Hosting;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Gifts;

public sealed class GiftsServiceTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    static ClaimGiftsReq Ids(params string[] ids)
    {
        var request = new ClaimGiftsReq();
        request.GiftIds.AddRange(ids);
        return request;
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task AGift_GoesFromPending_ToClaimedUnacknowledged_ToAcknowledged_ForItsReceiverOnly(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var gifts = new Nakama.Api.Gifts.GiftsClient(server.Invoker);
        var receiver = await server.LogInDeviceAsync();
        var other = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var player = TestServer.Bearer(receiver.Token);
        using var bounded = new CancellationTokenSource(TestServer.CallDeadline);
        string id = await ServerAdmin.SendGiftAsync(server.Options, receiver.UserId, new Dictionary<string, int> { ["gems"] = 50 }, "Sorry!", bounded.Token);

        Gift pending = Assert.Single((await gifts.GetPendingGiftsAsync(new GetPendingGiftsReq(), player)).Data.Gifts);
        Assert.Equal((id, "Sorry!", 50), (pending.Id, pending.Message, pending.Items["gems"]));
        Assert.Empty((await gifts.GetPendingGiftsAsync(new GetPendingGiftsReq(), other)).Data.Gifts);
        var stolen = await Assert.ThrowsAsync<RpcException>(async () => await gifts.ClaimGiftsAsync(Ids(id), other));
        Assert.Equal(StatusCode.NotFound, stolen.StatusCode);
        var early = await Assert.ThrowsAsync<RpcException>(async () => await gifts.AckGrantAsync(Ids(id), player));
        Assert.Equal(StatusCode.NotFound, early.StatusCode);

        await gifts.ClaimGiftsAsync(Ids(id), player);
        Assert.Empty((await gifts.GetPendingGiftsAsync(new GetPendingGiftsReq(), player)).Data.Gifts);
        Gift unacked = Assert.Single((await gifts.ListUnackedClaimsAsync(new GetPendingGiftsReq(), player)).Data.Gifts);
        Assert.True(unacked.ClaimedAtUnixSecs > 0);
        var twice = await Assert.ThrowsAsync<RpcException>(async () => await gifts.ClaimGiftsAsync(Ids(id), player));
        Assert.Equal(StatusCode.NotFound, twice.StatusCode);

        await gifts.AckGrantAsync(Ids(id), player);
        Assert.Empty((await gifts.ListUnackedClaimsAsync(new GetPendingGiftsReq(), player)).Data.Gifts);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task SendingGifts_NeedsAnAdminSession_AndAGiftOfItems_AndTheReceiptSwitchOff_AnswersUnimplemented(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with { GiftClaimReceipts = false });
        var gifts = new Nakama.Api.Gifts.GiftsClient(server.Invoker);
        var receiver = await server.LogInDeviceAsync();
        var player = TestServer.Bearer(receiver.Token);
        var admin = TestServer.Bearer(await server.AdminTokenAsync());
        var send = new SendGiftsDebugReq { UserId = receiver.UserId, NewGifts = { new GiftContent { Items = { ["coins"] = 3 } } } };

        var refused = await Assert.ThrowsAsync<RpcException>(async () => await gifts.SendGiftsDebugAsync(send, player));
        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        var sent = await gifts.SendGiftsDebugAsync(send, admin);
        Assert.Equal(receiver.UserId, sent.UserId);
        Assert.Equal(Assert.Single(sent.Gifts).Id, Assert.Single((await gifts.GetPendingGiftsAsync(new GetPendingGiftsReq(), player)).Data.Gifts).Id);
        foreach (var bad in new[] { new GiftContent(), new GiftContent { Items = { ["coins"] = 0 } } })
        {
            var invalid = await Assert.ThrowsAsync<RpcException>(async () =>
                await gifts.SendGiftsDebugAsync(new SendGiftsDebugReq { UserId = receiver.UserId, NewGifts = { bad } }, admin));
            Assert.Equal(StatusCode.InvalidArgument, invalid.StatusCode);
        }

        var list = await Assert.ThrowsAsync<RpcException>(async () => await gifts.ListUnackedClaimsAsync(new GetPendingGiftsReq(), player));
        var ack = await Assert.ThrowsAsync<RpcException>(async () => await gifts.AckGrantAsync(Ids("x"), player));
        Assert.Equal((StatusCode.Unimplemented, StatusCode.Unimplemented), (list.StatusCode, ack.StatusCode));
    }

    [Fact]
    public async Task TheOperatorsGiftCommand_SendsTheGiftToARunningServersPlayer_AndRefusesBadArgumentsWithOneLine()
    {
        await using var server = await TestServer.StartAsync();
        var receiver = await server.LogInDeviceAsync();
        string[] where = ["--data", server.Options.DataFolder!, "--db", server.Options.Database!, "admin", "gift"];

        var sent = await ServerProgram.RunAsync(new Dictionary<string, string>(), [.. where, "--user", receiver.UserId, "--item", "gems=50", "--item", "herocard_25=3", "--message", "Sorry!"]);
        var noItems = await ServerProgram.RunAsync(new Dictionary<string, string>(), [.. where, "--user", receiver.UserId]);
        var zero = await ServerProgram.RunAsync(new Dictionary<string, string>(), [.. where, "--user", receiver.UserId, "--item", "gems=0"]);
        var nobody = await ServerProgram.RunAsync(new Dictionary<string, string>(), [.. where, "--user", Guid.NewGuid().ToString(), "--item", "gems=1"]);

        Assert.True(sent.Code == 0, sent.Error);
        var gifts = new Nakama.Api.Gifts.GiftsClient(server.Invoker);
        Gift gift = Assert.Single((await gifts.GetPendingGiftsAsync(new GetPendingGiftsReq(), TestServer.Bearer(receiver.Token))).Data.Gifts);
        Assert.Equal($"sent gift {gift.Id} to {receiver.UserId}", sent.Output.Trim());
        Assert.Equal(("Sorry!", 50, 3), (gift.Message, gift.Items["gems"], gift.Items["herocard_25"]));
        foreach (var refused in new[] { noItems, zero, nobody })
        {
            Assert.Equal(1, refused.Code);
            Assert.Single(refused.Error.Trim().Split('\n'));
        }
    }
}
