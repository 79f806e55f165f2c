using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.Gifts;
using Bastionfray.Backend.LiveOps.Gifts.Client;
using Bastionfray.Backend.LiveOps.Gifts.Service;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;
#if DEBUG
using Bastionfray.Backend.LiveOps.Gifts.Debug;
#endif

namespace Bastionfray.Backend.Tests.LiveOps.Gifts;

/// <summary>The gifts client and service against the game server over HTTP/2.</summary>
public sealed class GiftsServerTests
{
    const string Claim = "/nakama.api.Gifts/ClaimGifts";
    const string ListUnacked = "/nakama.api.Gifts/ListUnackedClaims";
    const string Ack = "/nakama.api.Gifts/AckGrant";
    static readonly TimeSpan s_bound = ClientServer.Bound;

    /// <summary>Grants into a set of ids as the game's save does: a gift found there is not granted again.</summary>
    sealed class RecordingGrants : IGiftItemGrantHandler
    {
        public readonly HashSet<string> Granted = new(StringComparer.Ordinal);
        public readonly List<string> Calls = [];
        public Func<Gift, Exception?> Refuse = _ => null;
        public int NewGrants;

        public Task GrantItemsAsync(Gift gift, CancellationToken cancellationToken)
        {
            Calls.Add(gift.Id);
            if (Refuse(gift) is { } error) return Task.FromException(error);
            if (Granted.Add(gift.Id)) NewGrants++;
            return Task.CompletedTask;
        }
    }

    static async Task<string> OperatorSendsAsync(ClientServer server, params (string Item, int Quantity)[] items)
    {
        using var bounded = new CancellationTokenSource(s_bound);
        return await ServerAdmin.SendGiftAsync(server.Server.Options, server.UserId, items.ToDictionary(i => i.Item, i => i.Quantity), "From the team",
            bounded.Token);
    }

    [Fact]
    public async Task AnOperatorsGift_IsListed_ClaimedGrantedAndAcknowledgedOnce_AndThenNoLongerListedAnywhere()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcGiftsClient());
        await using var _ = server;
        var service = new GiftsService(client);
        string id = await OperatorSendsAsync(server, ("coins", 250), ("herocard_25", 3));

        var pending = await service.GetPendingGiftsAsync().WaitAsync(s_bound);
        Gift listed = Assert.Single(pending.Value);
        Assert.Equal((id, "From the team", GiftType.Support, (string?)null), (listed.Id, listed.Message, listed.Type, listed.BundleSku));
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 250, ["herocard_25"] = 3 }, listed.Items);

        var grants = new RecordingGrants();
        var claimed = await service.ClaimAndGrantAsync([id, id, "nobody"], grants).WaitAsync(s_bound);
        Assert.True(claimed.IsSuccess, claimed.Error.ToString());
        Assert.Equal([id], claimed.Value.GrantedGifts.Select(g => g.Id));
        Assert.Equal(["nobody"], claimed.Value.NotFoundGiftIds);
        Assert.Equal(1, server.Server.Faults.CountOf(Claim));
        Assert.Equal(1, server.Server.Faults.CountOf(Ack));

        Assert.Empty((await service.GetPendingGiftsAsync().WaitAsync(s_bound)).Value);
        var recovered = await service.RecoverUnackedGrantsAsync(grants).WaitAsync(s_bound);
        Assert.Empty(recovered.Value.GrantedGifts);
        Assert.Equal(1, grants.NewGrants);
        // The server refuses a second claim of the same gift.
        var again = await Assert.ThrowsAsync<RpcException>(() => client.ClaimGiftsAsync([id], CancellationToken.None).WaitAsync(s_bound));
        Assert.Equal(StatusCode.NotFound, again.StatusCode);
    }

    [Fact]
    public async Task AStopBeforeTheAcknowledgement_OrAFailedGrant_IsTakenUpByRecovery_WhichGrantsNothingTwiceAndAcknowledgesThen()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcGiftsClient());
        await using var _ = server;
        var service = new GiftsService(client);
        string saved = await OperatorSendsAsync(server, ("gems", 50));
        string refused = await OperatorSendsAsync(server, ("coins", 5));
        server.Server.Faults.On(Ack, Fault.Fail(StatusCode.Unavailable) with { Times = 1 });
        var grants = new RecordingGrants { Refuse = g => g.Id == refused ? new InvalidOperationException("no play lease") : null };

        var acknowledgementLost = await service.ClaimAndGrantAsync([saved], grants).WaitAsync(s_bound);
        var grantFailed = await service.ClaimAndGrantAsync([refused], grants).WaitAsync(s_bound);
        Assert.Equal([saved], acknowledgementLost.Value.GrantedGifts.Select(g => g.Id));
        Assert.Equal([refused], grantFailed.Value.GrantFailures.Select(f => f.Gift.Id));
        Assert.Empty((await service.GetPendingGiftsAsync().WaitAsync(s_bound)).Value);

        // A new run of the game: the server still lists the gift whose acknowledgement was lost and the one never granted.
        var afterRestart = new RecordingGrants { Granted = { saved } };
        var recovered = await service.RecoverUnackedGrantsAsync(afterRestart).WaitAsync(s_bound);
        Assert.True(recovered.IsSuccess, recovered.Error.ToString());
        Assert.Equal(new HashSet<string> { saved, refused }, afterRestart.Calls.ToHashSet());
        Assert.Equal(2, afterRestart.Calls.Count);
        Assert.Equal(1, afterRestart.NewGrants);
        Assert.Empty((await client.ListUnackedClaimsAsync(CancellationToken.None).WaitAsync(s_bound)));
    }

    [Fact]
    public async Task AServerWithoutClaimReceipts_IsLoggedOnce_AndNoFurtherReceiptCallIsMade_WhileGiftsStillClaim()
    {
        using var log = new LogCapture();
        var (server, client) = await ClientServer.StartAsync(new GrpcGiftsClient(), adjust: o => o with { GiftClaimReceipts = false });
        await using var _ = server;
        var service = new GiftsService(client);
        string id = await OperatorSendsAsync(server, ("gems", 10));
        var grants = new RecordingGrants();

        var recovered = await service.RecoverUnackedGrantsAsync(grants).WaitAsync(s_bound);
        var claimed = await service.ClaimAndGrantAsync([id], grants).WaitAsync(s_bound);
        await service.RecoverUnackedGrantsAsync(grants).WaitAsync(s_bound);

        Assert.True(recovered.IsSuccess && recovered.Value.IsFullSuccess);
        Assert.Equal([id], claimed.Value.GrantedGifts.Select(g => g.Id));
        Assert.Equal(1, server.Server.Faults.CountOf(ListUnacked));
        Assert.Equal(0, server.Server.Faults.CountOf(Ack));
        Assert.Single(log.Texts, t => t.Contains("ListUnackedClaims/AckGrant returned Unimplemented; server has no claim-receipt support.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ACallTheCallerCancels_IsACancellation_ButACancelledStatusFromTheServer_IsAFailedRequest()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcGiftsClient());
        await using var _ = server;
        var service = new GiftsService(client);
        HeldReply held = server.Server.Faults.Hold("/nakama.api.Gifts/GetPendingGifts");
        using var cancel = new CancellationTokenSource();
        Task<Result<List<Gift>, GiftsError>> waiting = service.GetPendingGiftsAsync(cancel.Token);
        await held.Arrived.WaitAsync(s_bound);
        cancel.Cancel();
        Assert.Equal(GiftsError.Cancelled, (await waiting.WaitAsync(s_bound)).Error.Code);
        held.Release();

        server.Server.Faults.On("/nakama.api.Gifts/GetPendingGifts", Fault.Fail(StatusCode.Cancelled) with { Times = 1 });
        var rejected = await service.GetPendingGiftsAsync().WaitAsync(s_bound);
        Assert.Equal(GiftsError.RequestFailed, rejected.Error.Code);
        Assert.Equal(StatusCode.Cancelled, Assert.IsType<RpcException>(rejected.Error.Exception).StatusCode);
    }

#if DEBUG
    [Fact]
    public async Task TheDebugCalls_AreRefusedToAPlayersSession_AndAnAdminSession_SendsTheCallerAGift()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcGiftsClient());
        await using var _ = server;
        var debug = new GiftsDebugService(client);
        var gift = new GiftContent { Items = { ["gems"] = 7 }, Message = "debug" };

        var refused = await debug.SendGiftsAsync([gift], null).WaitAsync(s_bound);
        Assert.Equal(GiftsError.RequestFailed, refused.Error.Code);
        Assert.Equal(StatusCode.PermissionDenied, Assert.IsType<RpcException>(refused.Error.Exception).StatusCode);

        await server.ActAsAdminAsync();
        var sent = await debug.SendGiftsAsync([gift], null).WaitAsync(s_bound);
        Assert.True(sent.IsSuccess, sent.Error.ToString());
        Assert.Equal(Assert.Single(sent.Value).Id, Assert.Single(await client.GetPendingGiftsAsync(CancellationToken.None).WaitAsync(s_bound)).Id);
        var items = await debug.SetRewardItemsAsync([new RewardItem { Identifier = "gems", Description = "Gems" }, new RewardItem { Identifier = "coins" }]).WaitAsync(s_bound);
        Assert.Equal(["coins", "gems"], items.Value.Select(i => i.Identifier));
        Assert.Equal(["gems"], (await debug.DeleteRewardItemsAsync(["coins"]).WaitAsync(s_bound)).Value.Select(i => i.Identifier));
    }
#endif
}
