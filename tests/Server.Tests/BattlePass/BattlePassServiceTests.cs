/*
 * Exercises the battle pass calls of a running server through its gRPC client, on each test
 * database. Every test starts a server with the one Season below and a fresh store key, logs in
 * device accounts, and sends claims, token deliveries or signed receipts. What the server answers
 * is then compared with balances worked out by hand from Season's small numbers. Time passes for
 * the server when a test advances its clock, which matters because token credit is limited by how
 * fast matches can be won.
 */
using System.Security.Cryptography;
using System.Text;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.LiveOps;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.BattlePass;

/// <summary>
/// The tests share one PostgresFixture, but each starts its own server and logs in new accounts, so
/// the fixed ids such as tx-1 and d1 can recur from test to test.
/// </summary>
public sealed class BattlePassServiceTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// Ties the premium track to its receipts: Season names it as the track's ProductId and Receipt
    /// signs it, so both must stay equal for an unlock to succeed.
    /// </summary>
    internal const string Product = "bastionfray.pass.battle";

    /// <summary>
    /// Expected balances in the tests follow from these numbers, so a change here means reworking
    /// them. Milestone requirements are thresholds that leave the tokens in place, while each
    /// infinite reward uses up 10 tokens for 1 gold. The TokensGain tag of 10 caps a single award.
    /// The instance is shared and static, so no test may alter it.
    /// </summary>
    internal static readonly BattlePassInstanceDefinition Season = new()
    {
        InstanceId = "season-1",
        Start = new DateTimeOffset(2026, 5, 1, 0, 0, 0, TimeSpan.Zero),
        End = new DateTimeOffset(2026, 7, 1, 0, 0, 0, TimeSpan.Zero),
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
                Milestones = new Dictionary<int, BattlePassMilestoneDefinition>
                {
                    [1] = new() { Requirements = new Dictionary<string, int> { ["tokens"] = 10 }, Rewards = new Dictionary<string, int> { ["chest"] = 1 } },
                },
            },
        },
        InfiniteReward = new() { Requirements = new Dictionary<string, int> { ["tokens"] = 10 }, Rewards = new Dictionary<string, int> { ["gold"] = 1 } },
        Tags = new Dictionary<string, string> { ["TokensGain"] = "10" },
    };

    /// <summary>
    /// With no awards the result is a pure query: it asks whether the id has been recorded and can
    /// credit nothing.
    /// </summary>
    internal static BattlePassTokenDelivery Delivery(string id, params (string Receipt, int Amount)[] awards)
    {
        var delivery = new BattlePassTokenDelivery { DeliveryId = id };
        foreach (var (receipt, amount) in awards) delivery.Awards.Add(new BattlePassTokenAward { ReceiptId = receipt, Amount = amount });
        return delivery;
    }

    /// <summary>
    /// Hands the server just the public half of the key, as base64 of its SubjectPublicKeyInfo
    /// form, so it can verify receipts while signing stays with the test. The with expression
    /// leaves the options passed in unchanged.
    /// </summary>
    internal static GameServerOptions WithBattlePass(GameServerOptions options, ECDsa storeKey) => options with
    {
        StoreReceiptKey = Convert.ToBase64String(storeKey.ExportSubjectPublicKeyInfo()),
        BattlePassInstances = [Season],
    };

    /// <summary>
    /// Signs the transaction id and product id joined by a newline, hashed with SHA-256. The server
    /// has to rebuild exactly this text, so a change to the order or separator makes genuine
    /// receipts fail. Passing a different key gives a forged receipt that is otherwise well formed.
    /// </summary>
    internal static BattlePassStoreReceipt Receipt(ECDsa key, string transactionId, string productId) => new()
    {
        TransactionId = transactionId,
        ProductId = productId,
        Signature = Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(transactionId + "\n" + productId), HashAlgorithmName.SHA256)),
    };

    /// <summary>
    /// Pairs every database with every refusal name. The names are matched by the switch in the
    /// test that uses them, where an unknown name falls through to the case without a receipt.
    /// </summary>
    public static TheoryData<TestDatabase, string> Refusals
    {
        get
        {
            var cases = new TheoryData<TestDatabase, string>();
            foreach (TestDatabase database in Enum.GetValues<TestDatabase>())
                foreach (string refusal in new[] { "forged", "other product", "used twice", "none" }) cases.Add(database, refusal);
            return cases;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task ReportedClaims_AreCheckedAgainstTheServersBalance_AndTheRefusedOnesNamed(TestDatabase database)
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var server = await TestServer.StartAsync(postgres.For(database), o => WithBattlePass(o, storeKey));
        var pass = new Nakama.Api.BattlePass.BattlePassClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);

        // Both awards are within the cap, giving 20 tokens. That meets the 10 of free milestone 1
        // but not the 50 of milestone 2, and the premium claim fails because its track is still
        // locked.
        var sync = new BattlePassSyncReq { InstanceId = "season-1", TokenDeliveries = { Delivery("d1", ("m1:base", 10), ("m1:base:double", 10)) } };
        sync.ClaimedMilestones.Add(new BattlePassClaimedMilestone { TrackId = "battlepass_free", MilestoneNum = 1 });
        sync.ClaimedMilestones.Add(new BattlePassClaimedMilestone { TrackId = "battlepass_free", MilestoneNum = 2 });
        sync.ClaimedMilestones.Add(new BattlePassClaimedMilestone { TrackId = "battlepass_premium", MilestoneNum = 1 });
        var answer = await pass.BattlePassSyncAsync(sync, player);

        Assert.True(answer.Data.Tracks["battlepass_free"].Milestones[1].Claimed);
        Assert.False(answer.Data.Tracks["battlepass_free"].Milestones[2].Claimed);
        Assert.True(answer.Data.Tracks["battlepass_premium"].Locked);
        // Refused claims come back in the order they were sent, and the rest of the request still
        // takes effect: milestone 1 paid its 5 gold.
        Assert.Equal(["battlepass_free/2", "battlepass_premium/1"], answer.RefusedClaims.Select(c => c.TrackId + "/" + c.MilestoneNum));
        Assert.Equal(5, answer.Data.Balance["gold"]);
        Assert.False(answer.InfiniteClaimsRefused);

        server.Clock.Advance(server.Options.ShortestMatch);
        var repeat = await pass.BattlePassSyncAsync(new BattlePassSyncReq
        {
            InstanceId = "season-1", TokenDeliveries = { Delivery("d2", ("m2:base", 5)) }, InfiniteClaimCount = 3,
        }, player);
        // The 20 tokens kept from before plus 5 make 25, enough for two of the three infinite
        // claims asked for. They use 20 tokens, leaving 5, and add 2 gold to the earlier 5. The
        // count is thus cut to what the balance covers, and the flag reports the shortfall.
        Assert.Equal((2, 5, 7), (repeat.Data.InfiniteClaimCount, repeat.Data.Balance["tokens"], repeat.Data.Balance["gold"]));
        Assert.True(repeat.InfiniteClaimsRefused);
        // Deltas are the server's time minus the boundary, in seconds: positive once it has
        // passed, negative while it lies ahead. The clock stood 31.5 days after Start and 29.5
        // days before End, which together make the season's 61 days. The first answer is used
        // because the clock has moved since.
        Assert.Equal((31 * 86400 + 43200, -(29 * 86400 + 43200)), (answer.Timing.StartDeltaSeconds, answer.Timing.EndDeltaSeconds));
        var unknown = await Assert.ThrowsAsync<RpcException>(async () => await pass.BattlePassSyncAsync(new BattlePassSyncReq { InstanceId = "season-0" }, player));
        Assert.Equal(StatusCode.NotFound, unknown.StatusCode);
        // An ordinary player's session is not enough for the debug reset under these options.
        var debug = await Assert.ThrowsAsync<RpcException>(async () => await pass.BattlePassResetDebugAsync(new BattlePassResetDebugReq { InstanceId = "season-1" }, player));
        Assert.Equal(StatusCode.PermissionDenied, debug.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task TokenDeliveries_AreCreditedOncePerIdAndReceipt_CappedAtTheTokensGain_NoFasterThanMatchesAreWon_AndAReportedBalanceIsNotTaken(TestDatabase database)
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var server = await TestServer.StartAsync(postgres.For(database), o => WithBattlePass(o, storeKey));
        var pass = new Nakama.Api.BattlePass.BattlePassClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var other = TestServer.Bearer((await server.LogInDeviceAsync()).Token);

        // Each call also reports a balance of 999 tokens, so every total expected below shows as
        // well that the server keeps its own count. The recorded ids are joined in answer order,
        // and an empty string means none.
        async Task<(int Tokens, string Recorded)> Sync(Metadata who, params BattlePassTokenDelivery[] deliveries)
        {
            var request = new BattlePassSyncReq { InstanceId = "season-1", Balance = { ["tokens"] = 999 } };
            request.TokenDeliveries.Add(deliveries);
            var answer = await pass.BattlePassSyncAsync(request, who);
            return (answer.Data.Balance["tokens"], string.Join(",", answer.RecordedDeliveries));
        }

        // A query for an id never sent is not answered as recorded; an over-large award is capped.
        Assert.Equal((0, ""), await Sync(player, Delivery("d1")));
        // The award of 500 counts as 10, so the total is 10 + 10 = 20.
        Assert.Equal((20, "d1"), await Sync(player, Delivery("d1", ("a:base", 10), ("b:base", 500))));
        // The same delivery again, or its receipts under a new id, credit nothing; a new receipt does, a match later.
        Assert.Equal((20, "d1"), await Sync(player, Delivery("d1", ("a:base", 10), ("b:base", 500))));
        server.Clock.Advance(server.Options.ShortestMatch);
        // Receipt a:base was already credited under d1, so d2 adds just the 7 of c:base: 20 + 7 =
        // 27. The empty d1 is answered as recorded without its awards being resent.
        Assert.Equal((27, "d1,d2"), await Sync(player, Delivery("d1"), Delivery("d2", ("a:base", 10), ("c:base", 7))));
        // Another player's ids and receipts are their own.
        Assert.Equal((0, ""), await Sync(other, Delivery("d2")));
        Assert.Equal((10, "d2"), await Sync(other, Delivery("d2", ("a:base", 10))));

        // A delivery of more matches than fit so far is credited as far as they fit, and recorded once the rest fits too.
        var three = Delivery("d3", ("x:base", 10), ("y:base", 10), ("z:base", 10));
        // Calls the client directly because the helper drops DeliveriesHeld.
        var part = await pass.BattlePassSyncAsync(new BattlePassSyncReq { InstanceId = "season-1", TokenDeliveries = { three } }, player);
        // One award of the three fits: 27 + 10 = 37, with 20 tokens held back. The id stays
        // unrecorded, which tells the client to send the delivery again after the given wait.
        Assert.Equal((37, 0, 20, 11), (part.Data.Balance["tokens"], part.RecordedDeliveries.Count, part.DeliveriesHeld.Tokens, part.DeliveriesHeld.RetryAfterSeconds));
        server.Clock.Advance(server.Options.ShortestMatch);
        // The whole delivery is resent. The receipt credited earlier adds nothing and the other
        // two add 20, giving 57, and only now is d3 recorded.
        Assert.Equal((57, "d3"), await Sync(player, three));

        // The id d3 is already recorded, yet the negative amount is still rejected, so a known id
        // does not excuse a malformed award.
        var negative = await Assert.ThrowsAsync<RpcException>(() => Sync(player, Delivery("d3", ("x", -1))));
        Assert.Equal(StatusCode.InvalidArgument, negative.StatusCode);
        var blank = await Assert.ThrowsAsync<RpcException>(() => Sync(player, Delivery("", ("x", 1))));
        Assert.Equal(StatusCode.InvalidArgument, blank.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task APaidTrack_UnlocksOnlyForAVerifiedReceiptOfItsProduct_OncePerTransaction(TestDatabase database, string refusal)
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var server = await TestServer.StartAsync(postgres.For(database), o => WithBattlePass(o, storeKey));
        var pass = new Nakama.Api.BattlePass.BattlePassClient(server.Invoker);
        var buyer = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var other = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var genuine = Receipt(storeKey, "tx-1", Product);
        var unlock = new BattlePassUnlockTrackReq { InstanceId = "season-1", TrackId = "battlepass_premium", Receipt = genuine };

        var first = await pass.BattlePassUnlockTrackAsync(unlock, buyer);
        // Repeating an unlock with the same receipt on the same account succeeds, so a client that
        // lost the answer can retry.
        var replay = await pass.BattlePassUnlockTrackAsync(unlock, buyer);
        Assert.False(first.Data.Tracks["battlepass_premium"].Locked);
        Assert.False(replay.Data.Tracks["battlepass_premium"].Locked);

        // Each case breaks one condition: the signing key, the product, the transaction being
        // unspent, or the receipt being present. The reused one is the buyer's own tx-1, genuine
        // but already spent, which is why a second account sends it.
        BattlePassUnlockTrackReq refused = refusal switch
        {
            "forged" => new() { InstanceId = "season-1", TrackId = "battlepass_premium", Receipt = Receipt(forger, "tx-2", Product) },
            "other product" => new() { InstanceId = "season-1", TrackId = "battlepass_premium", Receipt = Receipt(storeKey, "tx-3", "bastionfray.pass.forge") },
            "used twice" => unlock,
            _ => new() { InstanceId = "season-1", TrackId = "battlepass_premium" },
        };
        var denied = await Assert.ThrowsAsync<RpcException>(async () => await pass.BattlePassUnlockTrackAsync(refused, other));
        // An empty sync reads the state back, showing that the refused call did not unlock the
        // track all the same.
        var after = await pass.BattlePassSyncAsync(new BattlePassSyncReq { InstanceId = "season-1" }, other);

        Assert.Equal(StatusCode.PermissionDenied, denied.StatusCode);
        Assert.True(after.Data.Tracks["battlepass_premium"].Locked);
    }

    /// <summary>
    /// The flag says whether the purchase was made on an account that is later merged into the
    /// owner's.
    /// </summary>
    public static TheoryData<TestDatabase, bool> OwnedEitherWay => new()
    {
        { TestDatabase.Sqlite, false }, { TestDatabase.Sqlite, true }, { TestDatabase.Postgres, false }, { TestDatabase.Postgres, true },
    };

    /// <summary>The account owns the track, bought on it or on an account joined into it: a second genuine receipt is refused and left
    /// unused, so it still pays for another account's unlock, while the receipt that paid is still answered as done.</summary>
    [SkippableTheory]
    [MemberData(nameof(OwnedEitherWay))]
    public async Task AReceiptForATrackTheAccountOwns_IsRefused_AndLeftUnused(TestDatabase database, bool boughtOnAJoinedAccount)
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var server = await TestServer.StartAsync(postgres.For(database), o => WithBattlePass(o, storeKey));
        var pass = new Nakama.Api.BattlePass.BattlePassClient(server.Invoker);
        var owner = await server.LogInDeviceAsync();
        var bought = new BattlePassUnlockTrackReq { InstanceId = "season-1", TrackId = "battlepass_premium", Receipt = Receipt(storeKey, "tx-1", Product) };
        if (boughtOnAJoinedAccount)
        {
            var buyer = await server.LogInDeviceAsync();
            await pass.BattlePassUnlockTrackAsync(bought, TestServer.Bearer(buyer.Token));
            // The owner makes the call and names the buyer's account by its session token, so the
            // owner's account is the one that remains and takes over the unlocked track.
            await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = buyer.Token }, TestServer.Bearer(owner.Token));
        }
        else await pass.BattlePassUnlockTrackAsync(bought, TestServer.Bearer(owner.Token));

        var again = new BattlePassUnlockTrackReq { InstanceId = "season-1", TrackId = "battlepass_premium", Receipt = Receipt(storeKey, "tx-2", Product) };
        var refused = await Assert.ThrowsAsync<RpcException>(async () => await pass.BattlePassUnlockTrackAsync(again, TestServer.Bearer(owner.Token)));

        // The receipt itself is valid, so the refusal is about the account's state and differs
        // from the PermissionDenied given for bad receipts.
        Assert.Equal(StatusCode.FailedPrecondition, refused.StatusCode);
        string db = server.Options.Database!;
        // Reads the table directly, since the refusal alone would not show whether tx-2 had been
        // stored as spent.
        Assert.Equal(["tx-1"], await ServerDatabases.TextsAsync(db, "SELECT transaction_id FROM battle_pass_receipts ORDER BY transaction_id"));
        Assert.False((await pass.BattlePassUnlockTrackAsync(bought, TestServer.Bearer(owner.Token))).Data.Tracks["battlepass_premium"].Locked);
        var stranger = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        // The same tx-2 request succeeds for an account without the track, which it could not do
        // had the refusal used up the transaction.
        Assert.False((await pass.BattlePassUnlockTrackAsync(again, stranger)).Data.Tracks["battlepass_premium"].Locked);
    }
}
