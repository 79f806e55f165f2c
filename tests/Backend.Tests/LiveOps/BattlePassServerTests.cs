/*
 * Runs the container handler and its gRPC client against a test server to check purchases, claims
 * and token deliveries from end to end. Each test creates a P-256 key that plays the store:
 * StartAsync gives its public half to the server, and Receipt signs with the private half. A
 * scripted payment hands such a receipt to the handler, and the server decides whether it unlocks
 * the track. The asserts then compare three views: the handler's own result, the data of a later
 * sync and the calls the server recorded.
 */
using System.Security.Cryptography;
using System.Text;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Server.LiveOps;
using Bastionfray.Tests.ServerHarness;
using static Bastionfray.Backend.Tests.LiveOps.BattlePassRig;

namespace Bastionfray.Backend.Tests.LiveOps;

/// <summary>The container handler against the game server over HTTP/2.</summary>
public sealed class BattlePassServerTests
{
    const string Product = "bastionfray.pass.battle";
    /// <summary>
    /// The full gRPC path, under which the server's call record is searched to count unlock
    /// attempts.
    /// </summary>
    const string UnlockMethod = "/nakama.api.BattlePass/BattlePassUnlockTrack";
    static readonly TimeSpan s_bound = ClientServer.Bound;

    /// <summary>
    /// The season as the server knows it, whose thresholds decide what it accepts. The tests credit
    /// 20 tokens at most, so free milestone 1 (10) is within reach and milestone 2 (50) is not. The
    /// premium track carries a ProductId, which a receipt has to match.
    /// </summary>
    static readonly BattlePassInstanceDefinition s_season = new()
    {
        InstanceId = Instance,
        Tracks = new Dictionary<string, BattlePassTrackDefinition>
        {
            ["battlepass_free"] = new()
            {
                Milestones = new Dictionary<int, BattlePassMilestoneDefinition>
                {
                    [1] = new() { Requirements = new Dictionary<string, int> { ["tokens"] = 10 }, Rewards = new Dictionary<string, int> { ["gold"] = 5 } },
                    [2] = new() { Requirements = new Dictionary<string, int> { ["tokens"] = 50 }, Rewards = new Dictionary<string, int> { ["gems"] = 1 } },
                },
            },
            ["battlepass_premium"] = new()
            {
                ProductId = Product,
                Milestones = new Dictionary<int, BattlePassMilestoneDefinition> { [1] = new() { Requirements = new Dictionary<string, int> { ["tokens"] = 10 } } },
            },
        },
        Tags = new Dictionary<string, string> { ["TokensGain"] = "10" },
    };

    /// <summary>
    /// The signature covers the transaction id, a line feed and the product id as UTF-8, so
    /// changing either id invalidates it. SignData returns the two 32-byte halves of a P-256
    /// signature joined together, 64 bytes before Base64, and not a DER sequence. The signing side
    /// and the checking side have to agree on both the text and this format.
    /// </summary>
    static BattlePassReceipt Receipt(ECDsa key, string transactionId, string productId) => new(transactionId, productId,
        Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(transactionId + "\n" + productId), HashAlgorithmName.SHA256)));

    /// <summary>
    /// Exports the public key alone, as SubjectPublicKeyInfo in Base64. The caller owns the
    /// returned server and has to dispose it, which the tests do through a separate await using,
    /// since a deconstruction cannot carry one.
    /// </summary>
    static Task<(ClientServer Server, GrpcBattlePassClient Client)> StartAsync(ECDsa storeKey) => ClientServer.StartAsync(new GrpcBattlePassClient(), adjust: o => o with
    {
        StoreReceiptKey = Convert.ToBase64String(storeKey.ExportSubjectPublicKeyInfo()),
        BattlePassInstances = [s_season],
    });

    /// <summary>The choice between two accounts shows the other account's pass, read with that account's session.</summary>
    [Fact]
    public async Task ReadAs_ReadsThePassOfTheAccountWhoseSessionItIs()
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (server, client) = await StartAsync(storeKey);
        await using var _ = server;
        // A second account, logged in directly on the server, so the client under test keeps its
        // own session.
        var buyer = await server.Server.LogInDeviceAsync();
        var receipt = Receipt(storeKey, "tx-1", Product);
        // Buys through a bare stub with the buyer's bearer token, bypassing the client, so the
        // purchase belongs to the buyer.
        await new Nakama.Api.BattlePass.BattlePassClient(server.Server.Invoker).BattlePassUnlockTrackAsync(new Nakama.Api.BattlePassUnlockTrackReq
        {
            InstanceId = Instance, TrackId = "battlepass_premium",
            Receipt = new Nakama.Api.BattlePassStoreReceipt { TransactionId = receipt.TransactionId, ProductId = receipt.ProductId, Signature = receipt.Signature },
        }, TestServer.Bearer(buyer.Token));
        // Bounds both reads below through one shared token: together they have to finish within
        // the limit.
        using var bounded = new CancellationTokenSource(s_bound);

        BattlePassData? theirs = await client.ReadAsAsync(Instance, buyer.Token, bounded.Token);
        // Read after ReadAsAsync on purpose: the premium track still being locked shows that
        // reading with another token did not switch the client's own session.
        BattlePassData? mine = (await client.SyncAsync(Instance, null, null, 0, bounded.Token))?.Data;

        Assert.False(theirs!.Tracks["battlepass_premium"].Locked);
        Assert.True(mine!.Tracks["battlepass_premium"].Locked);
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("other product")]
    [InlineData("used twice")]
    public async Task AReceiptTheServerRefuses_UnlocksNothing_AndTheUnlockIsReportedNotDone_WithTheEntryKept(string refusal)
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (server, client) = await StartAsync(storeKey);
        await using var _ = server;
        // Spends transaction tx-1 on another account first, so that the same receipt, though
        // correctly signed, is already used when the handler presents it.
        if (refusal == "used twice")
        {
            var stub = new Nakama.Api.BattlePass.BattlePassClient(server.Server.Invoker);
            var elsewhere = await server.Server.LogInDeviceAsync();
            var first = Receipt(storeKey, "tx-1", Product);
            await stub.BattlePassUnlockTrackAsync(new Nakama.Api.BattlePassUnlockTrackReq
            {
                InstanceId = Instance, TrackId = "battlepass_premium",
                Receipt = new Nakama.Api.BattlePassStoreReceipt { TransactionId = first.TransactionId, ProductId = first.ProductId, Signature = first.Signature },
            }, TestServer.Bearer(elsewhere.Token));
        }
        // Each case breaks one thing. "forged" has the right product but another key, "other
        // product" has the store's key but a product the track does not sell, and the last arm is
        // the valid tx-1 receipt spent above.
        BattlePassReceipt receipt = refusal switch
        {
            "forged" => Receipt(forger, "tx-2", Product),
            "other product" => Receipt(storeKey, "tx-3", "bastionfray.pass.forge"),
            _ => Receipt(storeKey, "tx-1", Product),
        };
        var pending = new BattlePassPendingUnlockCache();
        // The payment reports success whatever the receipt is worth, so a failed unlock can come
        // only from the server's answer.
        var handler = Handler(client, pending: pending, payment: new ScriptedPayment(_ => BattlePassPayment.Paid(receipt)));
        Assert.True((await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound)).IsSuccess);
        // Forgets the calls recorded so far. Without this, the "used twice" case would count its
        // own setup purchase and find 2 unlock calls instead of 1.
        server.Server.Faults.Clear();

        var unlock = await handler.TryUnlockTrackAsync("battlepass_premium", Product, CancellationToken.None).WaitAsync(s_bound);
        var after = await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        // The call returns a value even though the unlock failed: a refusal after payment shows as
        // Success false with PaymentSucceeded true, so the player's payment is not reported as
        // failed.
        Assert.Equal((false, true), (unlock.Value.Success, unlock.Value.PaymentSucceeded));
        Assert.True(after.Value.Data.Tracks["battlepass_premium"].Locked);
        // The server's answer stands for this run: the sync after the purchase does not ask again; the next start does.
        Assert.Equal(1, server.Server.Faults.CountOf(UnlockMethod));
        // The entry stays because the track is still locked and the purchase was paid for, so a
        // later start has something to retry.
        Assert.Single(pending.Unlocks);
    }

    /// <summary>The account owns the track already (an account joined into it bought it) and the player is charged again: the server
    /// refuses the receipt, so the unlock is given up, not asked for at every sync after.</summary>
    [Fact]
    public async Task AReceiptForATrackTheAccountOwns_IsRefused_AndTheUnlockIsGivenUpNotAskedForAgain()
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (server, client) = await StartAsync(storeKey);
        await using var _ = server;
        var first = Receipt(storeKey, "tx-1", Product);
        // Bought with the token of the client's own session, so the account under test owns the
        // track before the handler knows about it.
        await new Nakama.Api.BattlePass.BattlePassClient(server.Server.Invoker).BattlePassUnlockTrackAsync(new Nakama.Api.BattlePassUnlockTrackReq
        {
            InstanceId = Instance, TrackId = "battlepass_premium",
            Receipt = new Nakama.Api.BattlePassStoreReceipt { TransactionId = first.TransactionId, ProductId = first.ProductId, Signature = first.Signature },
        }, TestServer.Bearer(server.Client.Session.Current!.Token!));
        var pending = new BattlePassPendingUnlockCache();
        // The second receipt is signed by the store for the right product under a new transaction
        // id, which leaves ownership as the one reason to refuse it.
        var handler = Handler(client, pending: pending, payment: new ScriptedPayment(_ => BattlePassPayment.Paid(Receipt(storeKey, "tx-2", Product))));
        server.Server.Faults.Clear();

        // No sync comes first, so the handler has not yet learned that the track is unlocked and
        // goes ahead with the payment.
        var unlock = await handler.TryUnlockTrackAsync("battlepass_premium", Product, CancellationToken.None).WaitAsync(s_bound);
        var after = await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);
        // A second sync gives a leftover entry another chance to be sent, which the count of 1
        // below would expose.
        await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        Assert.Equal((false, true), (unlock.Value.Success, unlock.Value.PaymentSucceeded));
        Assert.False(after.Value.Data.Tracks["battlepass_premium"].Locked);
        // Unlike a refusal that leaves the track locked, nothing remains to be gained here, so no
        // entry is kept.
        Assert.Empty(pending.Unlocks);
        Assert.Equal(1, server.Server.Faults.CountOf(UnlockMethod));
    }

    [Fact]
    public async Task AClaimTheServerRefuses_IsTakenBackAndNamedOnce_AndHeldTokensAreNamedWithTheirWait()
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (server, client) = await StartAsync(storeKey);
        await using var _ = server;
        var handler = Handler(client);
        var refusals = new List<BattlePassRefusedClaims>();
        // Collects each raised event, so the test can check both its content and how many times it
        // came.
        handler.OnClaimsRefused += refusals.Add;
        // Three matches' tokens from an account made a moment ago: one match's worth is credited, the rest waits.
        var early = await handler.SyncAsync(null, [new BattlePassTokenDelivery("d1", new Dictionary<string, int> { ["m1:base"] = 10, ["m2:base"] = 10, ["m3:base"] = 10 })],
            CancellationToken.None).WaitAsync(s_bound);
        // Of the 30 tokens sent, 20 are credited and 10 held. Delivery d1 is not listed as
        // recorded while part of it is waiting, so the sender cannot treat it as done.
        Assert.Equal((20, 0), (early.Value.Data.Balance["tokens"], early.Value.RecordedDeliveries.Count));
        Assert.Equal(10, early.Value.DeliveriesHeld!.Tokens);
        // The wait has to be usable as a retry delay: at least one second and no longer than the
        // server's shortest match.
        Assert.InRange(early.Value.DeliveriesHeld.RetryAfter, TimeSpan.FromSeconds(1), server.Server.Options.ShortestMatch);

        // Milestone 2 needs 50 tokens: claimed here, refused there.
        Assert.True(handler.ClaimReward("battlepass_free", 2).Success);
        var refused = await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);
        var again = await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        // The claim was accepted locally, so this checks that the server's refusal puts the
        // milestone back to Unclaimed.
        Assert.Equal(BattlePassMilestoneStatus.Unclaimed, refused.Value.Data.Tracks["battlepass_free"].Milestones[2].Status);
        // Two syncs ran after the claim, but one event is expected: a refused claim is announced
        // once.
        var refusal = Assert.Single(refusals);
        Assert.Equal((Container, Instance, "battlepass_free", 2), (refusal.ContainerId, refusal.InstanceId, refusal.Milestones.Single().TrackId, refusal.Milestones[0].MilestoneNum));
        // Reads the claims from the requests the server received: none in the delivery sync, one
        // in the sync after the claim, none in the last. The final 0 shows that a refused claim is
        // not sent again.
        var reported = server.Server.Faults.CallsTo("/nakama.api.BattlePass/BattlePassSync").Select(c => c.RequestAs(Nakama.Api.BattlePassSyncReq.Parser).ClaimedMilestones.Count);
        Assert.Equal([0, 1, 0], reported);
        Assert.True(again.IsSuccess);
    }

    [Fact]
    public async Task AGenuineReceipt_UnlocksThePaidTrack_AndClaimsReachTheServer()
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (server, client) = await StartAsync(storeKey);
        await using var _ = server;
        var pending = new BattlePassPendingUnlockCache();
        // Signs whichever product the handler asks to buy, so the unlock also depends on the
        // handler passing on the right product id.
        var handler = Handler(client, pending: pending,
            payment: new ScriptedPayment(product => BattlePassPayment.Paid(Receipt(storeKey, "tx-9", product))));
        var delivered = await handler.SyncAsync(null, [new BattlePassTokenDelivery("d1", new Dictionary<string, int> { ["m1:base"] = 10, ["m2:base"] = 10 })],
            CancellationToken.None).WaitAsync(s_bound);
        // Two matches bring 20 tokens, which the server credits in full, so this delivery is
        // recorded at once.
        Assert.Equal(["d1"], delivered.Value.RecordedDeliveries);
        Assert.Equal(20, delivered.Value.Data.Balance["tokens"]);

        var unlock = await handler.TryUnlockTrackAsync("battlepass_premium", Product, CancellationToken.None).WaitAsync(s_bound);
        Assert.True(handler.ClaimReward("battlepass_free", 1).Success);
        // Succeeds locally although the balance is 20 and the server asks for 50; the sync below
        // settles it.
        Assert.True(handler.ClaimReward("battlepass_free", 2).Success);
        var synced = await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        Assert.True(unlock.Value.Success);
        Assert.Empty(pending.Unlocks);
        BattlePassTrackData free = synced.Value.Data.Tracks["battlepass_free"];
        Assert.False(synced.Value.Data.Tracks["battlepass_premium"].Locked);
        Assert.Equal(BattlePassMilestoneStatus.Claimed, free.Milestones[1].Status);
        // Both claims travel to the server, which judges them separately: milestone 1 stands while
        // milestone 2 is taken back.
        Assert.Equal(BattlePassMilestoneStatus.Unclaimed, free.Milestones[2].Status);
        // The reward of milestone 1, counted once: a balance of 10 would mean that the local claim
        // and the server had both added it.
        Assert.Equal(5, synced.Value.Data.Balance["gold"]);
    }
}
