using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Bastionfray.Server.Core;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Tests.BattlePass;
using Bastionfray.Server.Tests.Hosting;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;
using ConsumptionType = Nakama.Api.InventoryItemType.Types.ConsumptionType;
using MutexStatus = Nakama.Api.PresenceInstallationMutexStatus;
using PutStatus = Nakama.Api.SyncedStoragePutObjectsAtomicResp.Types.PutObjectsStatus;
using Source = Nakama.Api.InventoryPendingDeliveryBundle.Types.Source;

namespace Bastionfray.Server.Tests.Core;

/// <summary>A merge through the real call: what the account merged away held is carried into the surviving account or kept aside, never lost.</summary>
public sealed class AccountMergeTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    const string Season = "season-1", Premium = "battlepass_premium", Free = "battlepass_free";
    const string AsBroughtBack = "synced objects as brought back";

    public static TheoryData<TestDatabase, bool> EitherWayRound => new()
    {
        { TestDatabase.Sqlite, true }, { TestDatabase.Sqlite, false }, { TestDatabase.Postgres, true }, { TestDatabase.Postgres, false },
    };

    /// <summary>"Keep this progress" merges the buyer away into the other account; "Switch" merges the other account into the buyer.</summary>
    [SkippableTheory]
    [MemberData(nameof(EitherWayRound))]
    public async Task ThePaidPass_TheStorePurchase_AndTheGifts_FollowThePlayer_EitherWayRound(TestDatabase database, bool buyerMergedAway)
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var server = await TestServer.StartAsync(postgres.For(database), o => BattlePassServiceTests.WithBattlePass(o, storeKey));
        var world = new Clients(server);
        await world.AddItemTypesAsync();
        var buyer = await server.LogInDeviceAsync("buyer-phone");
        var other = await server.LogInDeviceAsync("other-phone");
        var receipt = BattlePassServiceTests.Receipt(storeKey, "tx-premium", BattlePassServiceTests.Product);
        await world.Pass.BattlePassUnlockTrackAsync(new BattlePassUnlockTrackReq { InstanceId = Season, TrackId = Premium, Receipt = receipt }, TestServer.Bearer(buyer.Token));
        await world.BuyGemsAsync(buyer, owned: 5, pending: 10);
        await world.BuyGemsAsync(other, owned: 2, pending: 0);
        // Both played the season: the buyer won 10 tokens and claimed the first free reward, the other won 10 tokens.
        var played = new BattlePassSyncReq { InstanceId = Season, TokenDeliveries = { BattlePassServiceTests.Delivery("d-buyer", ("b1:base", 10)) } };
        played.ClaimedMilestones.Add(new BattlePassClaimedMilestone { TrackId = Free, MilestoneNum = 1 });
        await world.Pass.BattlePassSyncAsync(played, TestServer.Bearer(buyer.Token));
        await world.Pass.BattlePassSyncAsync(new BattlePassSyncReq { InstanceId = Season, TokenDeliveries = { BattlePassServiceTests.Delivery("d-other", ("o1:base", 10)) } },
            TestServer.Bearer(other.Token));
        string pendingGift = await world.SendGiftAsync(buyer, 50);
        string grantedGift = await world.SendGiftAsync(buyer, 7);
        await world.Gifts.ClaimGiftsAsync(new ClaimGiftsReq { GiftIds = { grantedGift } }, TestServer.Bearer(buyer.Token));
        await world.Gifts.AckGrantAsync(new ClaimGiftsReq { GiftIds = { grantedGift } }, TestServer.Bearer(buyer.Token));
        var (keeper, merged) = buyerMergedAway ? (other, buyer) : (buyer, other);

        await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = merged.Token }, TestServer.Bearer(keeper.Token));

        var survivor = TestServer.Bearer(keeper.Token);
        var pass = await world.Pass.BattlePassSyncAsync(new BattlePassSyncReq { InstanceId = Season }, survivor);
        Assert.False(pass.Data.Tracks[Premium].Locked);
        // The pass follows the player whichever account is kept: the tokens of both, the claim of either.
        Assert.Equal((20, true, false), (pass.Data.Balance["tokens"], pass.Data.Tracks[Free].Milestones[1].Claimed, pass.Data.Tracks[Free].Milestones[2].Claimed));
        // The store's recovery replays the receipt: it is the survivor's now.
        var replay = await world.Pass.BattlePassUnlockTrackAsync(new BattlePassUnlockTrackReq { InstanceId = Season, TrackId = Premium, Receipt = receipt }, survivor);
        Assert.Equal(BattlePassUnlockTrackStatus.UnlockOk, replay.Status);
        var inventory = await world.Inventory.SyncAsync(new InventorySyncReq { InstallationId = "buyer-phone" }, survivor);
        Assert.Equal(7, inventory.Owned.Consumables["gems"].Item.Quantity);
        Assert.Equal(["tx-gems"], inventory.PendingDeliveries.Purchases.Select(p => p.StoreTransactionId));
        // The gift granted into the save the merge sets aside is claimed again for the survivor's save; the pending one waits for it.
        Assert.Equal(buyerMergedAway ? [grantedGift] : [], (await world.Gifts.ListUnackedClaimsAsync(new GetPendingGiftsReq(), survivor)).Data.Gifts.Select(g => g.Id));
        Assert.Equal([pendingGift], (await world.Gifts.GetPendingGiftsAsync(new GetPendingGiftsReq(), survivor)).Data.Gifts.Select(g => g.Id));
    }

    /// <summary>
    /// Every row the account merged away holds, in every table with a user column, is carried into the surviving account
    /// or kept aside under it; only the account's own sessions, lease, push address and client report end with it. What
    /// was kept aside moves on with a later merge of the survivor, and the operator's tool shows it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task EveryRowOfTheMergedAccount_IsCarriedOrKeptAside_AndMovesOnWithALaterMerge(TestDatabase database)
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (server, world, keeper, merged) = await FilledAsync(database, storeKey);
        await using var stopped = server;
        string db = server.Options.Database!;
        var tables = await UserTablesAsync(db);
        var before = new Dictionary<string, (long From, long Into)>();
        foreach (string table in tables)
            before[table] = (await CountAsync(db, table, merged.UserId), await CountAsync(db, table, keeper.UserId));

        await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = merged.Token }, TestServer.Bearer(keeper.Token));

        string[] endWithTheAccount = ["sessions", "email_codes", "client_attributes", "presence", "fcm_tokens", "synced_storage_state"];
        var unfilled = tables.Except(endWithTheAccount).Where(t => before[t].From == 0).ToList();
        Assert.True(unfilled.Count == 0, "the fixture holds no row of the merged account in: " + string.Join(", ", unfilled));
        foreach (string table in tables)
        {
            Assert.Equal(0L, await CountAsync(db, table, merged.UserId));
            if (endWithTheAccount.Contains(table)) continue;
            long carried = await CountAsync(db, table, keeper.UserId) - before[table].Into;
            long kept = table == "synced_storage_objects"
                ? await ServerDatabases.SqlAsync(db, "SELECT COUNT(*) FROM synced_storage_merged WHERE from_user_id = @from", ("@from", merged.UserId))
                : await ServerDatabases.SqlAsync(db, "SELECT COUNT(*) FROM merged_rows WHERE from_user_id = @from AND source = @table", ("@from", merged.UserId), ("@table", table));
            Assert.True(carried + kept >= before[table].From, $"{table}: {before[table].From} rows of the merged account, {carried} carried, {kept} kept aside");
        }
        Assert.Equal(1L, await ServerDatabases.SqlAsync(db, "SELECT COUNT(*) FROM merged_rows WHERE from_user_id = @from AND source = 'users'", ("@from", merged.UserId)));

        var third = await server.LogInDeviceAsync("third-phone");
        await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = keeper.Token }, TestServer.Bearer(third.Token));
        Assert.Equal(0L, await ServerDatabases.SqlAsync(db, "SELECT COUNT(*) FROM merged_rows WHERE into_user_id <> @into", ("@into", third.UserId)));
        using var bounded = new CancellationTokenSource(TestServer.CallDeadline);
        var described = await ServerAdmin.DescribeUserAsync(server.Options, third.UserId, bounded.Token);
        string mergedLine = Assert.Single(described, l => l.StartsWith($"kept aside of merged account {merged.UserId}: ", StringComparison.Ordinal));
        Assert.All(["battle_pass_states 1", "daily_reward_states 1", "synced objects 1", "users 1"], part => Assert.Contains(part, mergedLine, StringComparison.Ordinal));
        Assert.Contains(described, l => l.StartsWith($"kept aside of merged account {keeper.UserId}: ", StringComparison.Ordinal));

        await server.Accounts.DeleteAccountAsync(new DeleteAccountReq(), TestServer.Bearer(third.Token));
        Assert.Equal(0L, await ServerDatabases.SqlAsync(db, "SELECT COUNT(*) FROM merged_rows"));
    }

    /// <summary>
    /// The operator brings back what the merge kept aside: the merged account's pass, daily rewards and synced save take the
    /// surviving account's place, which is kept aside instead; the paid track stays unlocked, and the account's device syncs
    /// before its next write. A second bring-back puts everything back as it was: nothing is lost by either.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task BringingBackWhatAMergeKeptAside_SwapsItWithWhatItReplaces_AndASecondBringBackPutsThatBack(TestDatabase database)
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var server = await TestServer.StartAsync(postgres.For(database), o => BattlePassServiceTests.WithBattlePass(o, storeKey));
        string db = server.Options.Database!;
        var world = new Clients(server);
        var keeper = await server.LogInDeviceAsync("keeper-phone");
        var merged = await server.LogInDeviceAsync("merged-phone");
        var receipt = BattlePassServiceTests.Receipt(storeKey, "tx-premium", BattlePassServiceTests.Product);
        await world.Pass.BattlePassUnlockTrackAsync(new BattlePassUnlockTrackReq { InstanceId = Season, TrackId = Premium, Receipt = receipt }, TestServer.Bearer(keeper.Token));
        await world.HoldAsync(keeper, gold: 1, day: "{\"day\":3}");
        await world.HoldAsync(merged, gold: 7, day: "{\"day\":5}");
        await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = merged.Token }, TestServer.Bearer(keeper.Token));

        var held = new Held(db, keeper.UserId, merged.UserId);
        var atMerge = await held.ReadAsync();
        Assert.Equal(("{\"day\":3}", "{\"day\":5}", 1, 7, 1L), (atMerge.Daily, atMerge.DailyAside, atMerge.Gold, atMerge.GoldAside, atMerge.Sequence));

        var once = await BringBackAsync(server, keeper.UserId, merged.UserId);
        Assert.All(["battle_pass_states 1", "battle_pass_play 1", "daily_reward_states 1", "synced objects 1"], part => Assert.Contains(part, once[0], StringComparison.Ordinal));
        var swapped = await held.ReadAsync();
        Assert.Equal((atMerge.DailyAside, atMerge.Daily, atMerge.GoldAside, atMerge.Gold, 2L), (swapped.Daily, swapped.DailyAside, swapped.Gold, swapped.GoldAside, swapped.Sequence));
        Assert.Equal(atMerge.Pass, swapped.PassAside);
        Assert.NotEqual(atMerge.Pass, swapped.Pass);
        Assert.True(PremiumUnlocked(swapped.Pass), "the premium track bought by the surviving account is locked in the pass brought back");
        await world.ResyncAsync(keeper, expectedSequence: 2, expectedGold: 7);

        await BringBackAsync(server, keeper.UserId, merged.UserId);
        var back = await held.ReadAsync();
        Assert.Equal((atMerge.Daily, atMerge.DailyAside, atMerge.Gold, atMerge.GoldAside, 3L, atMerge.Pass, swapped.Pass),
            (back.Daily, back.DailyAside, back.Gold, back.GoldAside, back.Sequence, back.Pass, back.PassAside));
        await world.ResyncAsync(keeper, expectedSequence: 3, expectedGold: 1);
        // The account's own row stays aside; an account that kept nothing aside for it has nothing to bring back.
        Assert.Equal(1L, await ServerDatabases.SqlAsync(db, "SELECT COUNT(*) FROM merged_rows WHERE from_user_id = @from AND source = 'users'", ("@from", merged.UserId)));
        var refused = await Assert.ThrowsAsync<ServerStartException>(() => BringBackAsync(server, keeper.UserId, keeper.UserId));
        Assert.StartsWith($"nothing of merged account {keeper.UserId} is kept aside", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bring-back changes what the account's devices play under them: it ends the account's sessions and its play lease, so
    /// a device still playing logs in again and syncs before its next write, and every device's sync hands the save over with
    /// the bring-back's mark, also after a device's write replaced it; the save stays on the server as it came back.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task ABringBack_EndsTheSessionsAndLease_AndMarksTheSaveForEveryDevice_WhichStaysOnTheServerWhateverIsWrittenOverIt(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        string db = server.Options.Database!;
        var world = new Clients(server);
        var playing = await server.LogInDeviceAsync("keeper-phone");
        var merged = await server.LogInDeviceAsync("merged-phone");
        await world.WriteAsync(merged, ("playerSave", "{\"gold\":7}"));
        await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = merged.Token }, TestServer.Bearer(playing.Token));
        // One device of the account plays on (its save at sequence 1, the lease its); the other, whose logins the merge carried, waits.
        var other = await server.LogInDeviceAsync("merged-phone");
        Assert.Equal(playing.UserId, other.UserId);
        Assert.Equal(PutStatus.Success, (await world.PutAsync(playing, "phone-a", 1, 1, firstSync: true)).Status);
        Assert.Equal(MutexStatus.InstallationMutexStatusOk, await world.PingAsync(playing, "phone-a"));
        Assert.Equal(MutexStatus.InstallationMutexStatusConflict, await world.PingAsync(other, "phone-b"));

        await BringBackAsync(server, playing.UserId, merged.UserId);
        // The running server trusts a session it has just read for a second more.
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        // Every session of the account ended, the device's still playing too; the lease it held is free for the other device at once.
        foreach (var session in new[] { playing, other })
        {
            Assert.Equal(StatusCode.Unauthenticated, (await Assert.ThrowsAsync<RpcException>(() => world.PutAsync(session, "phone-a", 2, 99))).StatusCode);
            Assert.Equal(StatusCode.Unauthenticated, (await Assert.ThrowsAsync<RpcException>(() => world.PingAsync(session, "phone-a"))).StatusCode);
        }
        other = await server.LogInDeviceAsync("merged-phone");
        Assert.Equal(MutexStatus.InstallationMutexStatusOk, await world.PingAsync(other, "phone-b"));
        // Logged in again, it writes nothing before it syncs, and the sync hands it the save brought back, marked.
        playing = await server.LogInDeviceAsync("keeper-phone");
        Assert.Equal(PutStatus.SyncRequired, (await world.PutAsync(playing, "phone-a", 2, 99)).Status);
        var first = (await world.SyncAsync(playing, "phone-a")).DeviceBecomingMasterData.Objects["playerSave"];
        Assert.Equal((2L, 7.0), (first.Sequence, first.Data.Fields["gold"].NumberValue));
        Assert.NotEqual("", first.BroughtBack);
        // A device that writes its own save over it anyway: the next device's sync still hands the save over with the same mark.
        await world.CompleteAsync(playing, "phone-a", 4, 99);
        var next = (await world.SyncAsync(other, "phone-b")).DeviceBecomingMasterData.Objects["playerSave"];
        Assert.Equal((3L, 99.0, first.BroughtBack), (next.Sequence, next.Data.Fields["gold"].NumberValue, next.BroughtBack));

        // Nothing left the server: the save brought back is kept as it came back, and what it replaced (nothing here) aside.
        var asBroughtBack = await ServerDatabases.TextsAsync(db, "SELECT data FROM merged_rows WHERE from_user_id = @from AND source = @source",
            ("@from", merged.UserId), ("@source", AsBroughtBack));
        var kept = JsonNode.Parse(Assert.Single(asBroughtBack))!;
        Assert.Equal((7, first.BroughtBack), (JsonNode.Parse(kept["data"]!.GetValue<string>())!["gold"]!.GetValue<int>(), kept["brought_back"]!.GetValue<string>()));
        using var bounded = new CancellationTokenSource(TestServer.CallDeadline);
        string line = Assert.Single(await ServerAdmin.DescribeUserAsync(server.Options, playing.UserId, bounded.Token), l => l.StartsWith("kept aside of merged account", StringComparison.Ordinal));
        Assert.Contains(AsBroughtBack + " 1", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The operator's command brings back every row and object the merge kept aside of a fully filled account (only its
    /// user row stays aside); what it replaced of the surviving account is kept aside in its place, nothing else is.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task TheBringBackCommand_BringsBackEverySourceAMergeKeptAside(TestDatabase database)
    {
        using var storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (server, world, keeper, merged) = await FilledAsync(database, storeKey);
        await using var stopped = server;
        string db = server.Options.Database!;
        await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = merged.Token }, TestServer.Bearer(keeper.Token));
        var aside = await AsideBySourceAsync(db, merged.UserId);
        Assert.Contains("synced objects", aside.Keys);
        var liveBefore = new Dictionary<string, long>();
        foreach (string source in aside.Keys.Where(s => s is not ("users" or "synced objects")))
            liveBefore[source] = await CountAsync(db, source, keeper.UserId);

        var run = await ServerProgram.RunAsync(new Dictionary<string, string>(),
            ["--data", server.Options.DataFolder!, "--db", db, "admin", "bring-back", keeper.UserId, merged.UserId]);

        Assert.True(run.Code == 0, run.Error);
        string[] lines = run.Output.Trim().Split('\n');
        Assert.StartsWith($"brought back of merged account {merged.UserId} for {keeper.UserId}: ", lines[0], StringComparison.Ordinal);
        foreach (var (source, count) in aside.Where(a => a.Key != "users"))
            Assert.Contains($"{source} {count}", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("users", lines[0], StringComparison.Ordinal);
        var after = await AsideBySourceAsync(db, merged.UserId);
        Assert.Equal(1L, after["users"]);
        foreach (var (source, count) in aside.Where(a => a.Key is not ("users" or "synced objects")))
        {
            Assert.True(await CountAsync(db, source, keeper.UserId) >= count, $"{source}: {count} rows kept aside, not all brought back");
            Assert.True(after.GetValueOrDefault(source) <= liveBefore[source], $"{source}: more kept aside than the rows the bring-back replaced");
        }
        // The survivor held no save of its own: the save comes back and nothing of it goes aside.
        Assert.False(after.ContainsKey("synced objects"));
        string save = Assert.Single(await ServerDatabases.TextsAsync(db, "SELECT data FROM synced_storage_objects WHERE user_id = @user AND key = 'playerSave'", ("@user", keeper.UserId)));
        Assert.Equal(7, JsonNode.Parse(save)!["gold"]!.GetValue<int>());
        Assert.Equal(["[\"champion\"]"], await ServerDatabases.TextsAsync(db, "SELECT badge_ids FROM player_profiles WHERE user_id = @user", ("@user", keeper.UserId)));

        var unknown = await ServerProgram.RunAsync(new Dictionary<string, string>(),
            ["--data", server.Options.DataFolder!, "--db", db, "admin", "bring-back", keeper.UserId, Guid.NewGuid().ToString()]);
        var notAnId = await ServerProgram.RunAsync(new Dictionary<string, string>(),
            ["--data", server.Options.DataFolder!, "--db", db, "admin", "bring-back", keeper.UserId, "someone"]);
        foreach (var refused in new[] { unknown, notAnId })
        {
            Assert.Equal(1, refused.Code);
            Assert.Single(refused.Error.Trim().Split('\n'));
        }
    }

    /// <summary>
    /// A bring-back that cannot finish (the save brought back would take the account over its storage quota) brings back
    /// nothing: the rows swapped before the refusal are rolled back with it, and what the merge kept aside stays as it was.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task ABringBackThatCannotFinish_BringsBackNothing(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with { StorageQuotaObjects = 2 });
        string db = server.Options.Database!;
        var world = new Clients(server);
        var keeper = await server.LogInDeviceAsync("keeper-phone");
        var merged = await server.LogInDeviceAsync("merged-phone");
        await world.WriteAsync(keeper, ("playerSave", "{\"gold\":1}"), ("deck", "{\"cards\":8}"));
        await world.WriteAsync(merged, ("playerSave", "{\"gold\":7}"), ("settings", "{\"music\":0}"));
        foreach (var (user, badge) in new[] { (keeper.UserId, "[\"rookie\"]"), (merged.UserId, "[\"champion\"]") })
            await ServerDatabases.SqlAsync(db, "INSERT INTO player_profiles (user_id, badge_ids) VALUES (@user, @badges)", ("@user", user), ("@badges", badge));
        await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = merged.Token }, TestServer.Bearer(keeper.Token));
        var before = await EverythingAsync(db);

        using var bounded = new CancellationTokenSource(TestServer.CallDeadline);
        var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServerAdmin.BringBackAsync(server.Options, keeper.UserId, merged.UserId, bounded.Token));

        Assert.Equal("nothing was brought back: the account would keep 3 objects; its quota is 2", refused.Message);
        Assert.Equal(before, await EverythingAsync(db));
        Assert.Equal(["[\"rookie\"]"], await ServerDatabases.TextsAsync(db, "SELECT badge_ids FROM player_profiles WHERE user_id = @user", ("@user", keeper.UserId)));

        // Every table a merge or a bring-back writes, as text: unchanged means nothing came back.
        static async Task<List<string>> EverythingAsync(string db) =>
        [
            .. await ServerDatabases.TextsAsync(db, "SELECT from_user_id || '/' || source || '/' || CAST(ordinal AS TEXT) || '/' || into_user_id || '/' || data FROM merged_rows ORDER BY from_user_id, source, ordinal"),
            .. await ServerDatabases.TextsAsync(db, "SELECT from_user_id || '/' || key || '/' || data FROM synced_storage_merged ORDER BY from_user_id, key"),
            .. await ServerDatabases.TextsAsync(db, "SELECT user_id || '/' || key || '/' || CAST(seq AS TEXT) || '/' || data FROM synced_storage_objects ORDER BY user_id, key"),
            .. await ServerDatabases.TextsAsync(db, "SELECT user_id || '/' || master || '/' || CAST(object_count AS TEXT) FROM synced_storage_state ORDER BY user_id"),
            .. await ServerDatabases.TextsAsync(db, "SELECT user_id || '/' || badge_ids FROM player_profiles ORDER BY user_id"),
        ];
    }

    /// <summary>A server, a keeper's account and an account to merge away holding a row in every table a user's rows live in.</summary>
    async Task<(TestServer Server, Clients World, Session Keeper, Session Merged)> FilledAsync(TestDatabase database, ECDsa storeKey)
    {
        var server = await TestServer.StartAsync(postgres.For(database), o => BattlePassServiceTests.WithBattlePass(o, storeKey));
        var world = new Clients(server);
        await world.AddItemTypesAsync();
        var keeper = await server.LogInDeviceAsync("keeper-phone");
        var merged = await server.LogInDeviceAsync("merged-phone");
        await world.FillAsync(merged, storeKey);
        return (server, world, keeper, merged);
    }

    /// <summary>How many rows merges kept aside of the account, per source ("synced objects" for its synced storage).</summary>
    static async Task<Dictionary<string, long>> AsideBySourceAsync(string db, string fromUserId)
    {
        var sources = await ServerDatabases.TextsAsync(db, "SELECT source FROM merged_rows WHERE from_user_id = @from ORDER BY source", ("@from", fromUserId));
        var counts = sources.GroupBy(s => s, StringComparer.Ordinal).ToDictionary(g => g.Key, g => (long)g.Count(), StringComparer.Ordinal);
        long objects = await ServerDatabases.SqlAsync(db, "SELECT COUNT(*) FROM synced_storage_merged WHERE from_user_id = @from", ("@from", fromUserId));
        if (objects > 0) counts["synced objects"] = objects;
        return counts;
    }

    static async Task<IReadOnlyList<string>> BringBackAsync(TestServer server, string userId, string mergedUserId)
    {
        using var bounded = new CancellationTokenSource(TestServer.CallDeadline);
        return await ServerAdmin.BringBackAsync(server.Options, userId, mergedUserId, bounded.Token);
    }

    static bool PremiumUnlocked(string state) => BattlePassData.Parser.ParseFrom(Convert.FromBase64String(state)).Tags.GetValueOrDefault("lock/" + Premium) == "0";

    /// <summary>The surviving account's daily rewards, pass and synced save, live and as the merge kept them aside.</summary>
    sealed record Held(string Database, string UserId, string MergedUserId)
    {
        public async Task<(string Daily, string DailyAside, string Pass, string PassAside, int Gold, int GoldAside, long Sequence)> ReadAsync()
        {
            string Column(string row, string name) => JsonNode.Parse(row)![name]!.GetValue<string>();
            int Gold(string data) => JsonNode.Parse(data)!["gold"]!.GetValue<int>();
            string live = (await ServerDatabases.TextsAsync(Database, "SELECT data FROM synced_storage_objects WHERE user_id = @user AND key = 'playerSave'", ("@user", UserId))).Single();
            return (
                (await ServerDatabases.TextsAsync(Database, "SELECT state FROM daily_reward_states WHERE user_id = @user", ("@user", UserId))).Single(),
                Column(await AsideAsync("daily_reward_states"), "state"),
                (await ServerDatabases.TextsAsync(Database, "SELECT state FROM battle_pass_states WHERE user_id = @user", ("@user", UserId))).Single(),
                Column(await AsideAsync("battle_pass_states"), "state"),
                Gold(live),
                Gold((await ServerDatabases.TextsAsync(Database, "SELECT data FROM synced_storage_merged WHERE from_user_id = @from", ("@from", MergedUserId))).Single()),
                await ServerDatabases.SqlAsync(Database, "SELECT seq FROM synced_storage_objects WHERE user_id = @user AND key = 'playerSave'", ("@user", UserId)));
        }

        async Task<string> AsideAsync(string source) => (await ServerDatabases.TextsAsync(Database,
            "SELECT data FROM merged_rows WHERE from_user_id = @from AND into_user_id = @into AND source = @source",
            ("@from", MergedUserId), ("@into", UserId), ("@source", source))).Single();
    }

    static async Task<List<string>> UserTablesAsync(string database)
    {
        await using var connection = await ServerDatabases.OpenAsync(database);
        await using var command = connection.CreateCommand();
        command.CommandText = database.StartsWith("sqlite:", StringComparison.Ordinal)
            ? "SELECT m.name FROM sqlite_master m JOIN pragma_table_info(m.name) c WHERE m.type = 'table' AND c.name = 'user_id' ORDER BY m.name"
            : "SELECT table_name FROM information_schema.columns WHERE column_name = 'user_id' AND table_schema = current_schema() ORDER BY table_name";
        var tables = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) tables.Add(reader.GetString(0));
        return tables;
    }

    static Task<long> CountAsync(string database, string table, string userId) =>
        ServerDatabases.SqlAsync(database, $"SELECT COUNT(*) FROM {table} WHERE user_id = @user", ("@user", userId));

    sealed class Clients(TestServer server)
    {
        public Nakama.Api.BattlePass.BattlePassClient Pass { get; } = new(server.Invoker);

        public Nakama.Api.Inventory.InventoryClient Inventory { get; } = new(server.Invoker);

        public Nakama.Api.Gifts.GiftsClient Gifts { get; } = new(server.Invoker);

        public async Task AddItemTypesAsync() =>
            await Inventory.AddInventoryItemTypeDebugAsync(new InventoryAddItemTypeDebugReq
            {
                ItemTypes =
                {
                    new InventoryItemType { Id = "gems", ConsumptionType = ConsumptionType.Consumable },
                    new InventoryItemType { Id = "vip", ConsumptionType = ConsumptionType.NonConsumable },
                    new InventoryItemType { Id = "skin", ConsumptionType = ConsumptionType.NonConsumable },
                },
            }, TestServer.Bearer(await server.AdminTokenAsync()));

        /// <summary>Gems owned, and a store purchase of more waiting for the installation the account logged in with.</summary>
        public async Task BuyGemsAsync(Session player, int owned, int pending)
        {
            var add = new AddInventoryItemsDebugReq { InstallationId = "buyer-phone", Owned = new InventoryOwned(), PendingDeliveries = new InventoryPendingDeliveries() };
            add.Owned.Consumables["gems"] = new ConsumableInventoryItem { Item = new InventoryItem { ItemTypeId = "gems", Quantity = owned } };
            if (pending > 0)
            {
                var purchase = new InventoryPendingDeliveryBundle { AckId = "a1", Source = Source.InAppPurchase, StoreTransactionId = "tx-gems", Bundle = new InventoryBundle() };
                purchase.Bundle.Consumables["gems"] = new ConsumableInventoryItem { Item = new InventoryItem { ItemTypeId = "gems", Quantity = pending } };
                add.PendingDeliveries.Purchases.Add(purchase);
            }
            await Inventory.AddInventoryItemsDebugAsync(add, await ActingAsync(player));
        }

        public async Task<string> SendGiftAsync(Session player, int gems)
        {
            using var bounded = new CancellationTokenSource(TestServer.CallDeadline);
            return await ServerAdmin.SendGiftAsync(server.Options, player.UserId, new Dictionary<string, int> { ["gems"] = gems }, "Sorry!", bounded.Token);
        }

        /// <summary>A row of the player in every table a user's rows live in: through the services where a call makes one, else straight in the database.</summary>
        public async Task FillAsync(Session player, ECDsa storeKey)
        {
            var bearer = TestServer.Bearer(player.Token);
            await Pass.BattlePassUnlockTrackAsync(new BattlePassUnlockTrackReq
            {
                InstanceId = Season, TrackId = Premium, Receipt = BattlePassServiceTests.Receipt(storeKey, "tx-fill", BattlePassServiceTests.Product),
            }, bearer);
            var sync = new BattlePassSyncReq { InstanceId = Season, TokenDeliveries = { BattlePassServiceTests.Delivery("d1", ("m1:base", 10)) } };
            sync.ClaimedMilestones.Add(new BattlePassClaimedMilestone { TrackId = Free, MilestoneNum = 1 });
            await Pass.BattlePassSyncAsync(sync, bearer);
            await BuyGemsAsync(player, owned: 3, pending: 4);
            var more = new AddInventoryItemsDebugReq { InstallationId = "buyer-phone", Owned = new InventoryOwned() };
            more.Owned.Expiring["vip"] = new OwnedExpiringInventoryItem { ItemTypeId = "vip", ExpiresAtUnix = server.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600 };
            more.Owned.Permanent["skin"] = new OwnedPermanentInventoryItem { ItemTypeId = "skin" };
            await Inventory.AddInventoryItemsDebugAsync(more, await ActingAsync(player));
            await SendGiftAsync(player, 1);
            var storage = new SyncedStorage.SyncedStorageClient(server.Invoker);
            await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, bearer);
            await storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq
            {
                InstallationId = "phone", Objects = { new SyncedStorageObject { Key = "playerSave", Sequence = 1, Data = Struct.Parser.ParseJson("{\"gold\":7}") } },
            }, bearer);
            await new Presence.PresenceClient(server.Invoker).PresencePingAsync(new PresencePingReq { InstallationIdMutex = "phone" }, bearer);
            string db = server.Options.Database!;
            foreach (string sql in new[]
            {
                "INSERT INTO daily_reward_states (user_id, container_id, state) VALUES (@user, 'daily', '{}')",
                "INSERT INTO lava_quest_states (user_id, container_id, state) VALUES (@user, 'lava', '{}')",
                "INSERT INTO streak_tournament_states (user_id, container_id, state) VALUES (@user, 'streak', '{}')",
                "INSERT INTO player_profiles (user_id, badge_ids) VALUES (@user, '[\"champion\"]')",
                "INSERT INTO synced_storage_overrides (user_id, key, token, data) VALUES (@user, 'playerSave', 'override-1', '{\"gold\":9}')",
                "INSERT INTO fcm_pushes (push_id, user_id, push, enqueued, scheduled, send_event, msg_id) VALUES ('push-1', @user, '', 1, 1, '', 'm-1')",
                "INSERT INTO fcm_consumptions (user_id, message_id, consumption_type, server_unix, client_unix) VALUES (@user, 'm-1', 1, 1, 1)",
            })
                await ServerDatabases.SqlAsync(db, sql, ("@user", player.UserId));
        }

        /// <summary>A pass played, a daily rewards state and a synced save of <paramref name="gold"/> at sequence 1, from the player's own device.</summary>
        public async Task HoldAsync(Session player, int gold, string day)
        {
            var bearer = TestServer.Bearer(player.Token);
            await Pass.BattlePassSyncAsync(new BattlePassSyncReq { InstanceId = Season, TokenDeliveries = { BattlePassServiceTests.Delivery("d-" + gold, ("m1:base", gold)) } }, bearer);
            await ServerDatabases.SqlAsync(server.Options.Database!, "INSERT INTO daily_reward_states (user_id, container_id, state) VALUES (@user, 'daily', @state)",
                ("@user", player.UserId), ("@state", day));
            string device = DeviceOf(player);
            await Storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = device }, bearer);
            await Storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq { InstallationId = device }, bearer);
            var put = await Storage.SyncedStoragePutObjectsAtomicAsync(new SyncedStoragePutObjectsAtomicReq { InstallationId = device, Objects = { Save(1, gold) } }, bearer);
            Assert.Equal(SyncedStoragePutObjectsAtomicResp.Types.PutObjectsStatus.Success, put.Status);
        }

        /// <summary>The player's device writes its save at the number it holds next: refused for a sync, which hands it the server's copy.</summary>
        public async Task ResyncAsync(Session player, long expectedSequence, int expectedGold)
        {
            var bearer = TestServer.Bearer(player.Token);
            string device = DeviceOf(player);
            var put = await Storage.SyncedStoragePutObjectsAtomicAsync(new SyncedStoragePutObjectsAtomicReq { InstallationId = device, Objects = { Save(expectedSequence, 0) } }, bearer);
            Assert.Equal(SyncedStoragePutObjectsAtomicResp.Types.PutObjectsStatus.SyncRequired, put.Status);
            var sync = await Storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = device }, bearer);
            SyncedStorageObject save = sync.DeviceBecomingMasterData.Objects["playerSave"];
            Assert.Equal((expectedSequence, (double)expectedGold), (save.Sequence, save.Data.Fields["gold"].NumberValue));
            await Storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq { InstallationId = device }, bearer);
        }

        /// <summary>The player's own device writes these objects at sequence 1.</summary>
        public async Task WriteAsync(Session player, params (string Key, string Json)[] objects)
        {
            var bearer = TestServer.Bearer(player.Token);
            string device = DeviceOf(player);
            await Storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = device }, bearer);
            await Storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq { InstallationId = device }, bearer);
            var put = new SyncedStoragePutObjectsAtomicReq { InstallationId = device };
            put.Objects.AddRange(objects.Select(o => new SyncedStorageObject { Key = o.Key, Sequence = 1, Data = Struct.Parser.ParseJson(o.Json) }));
            Assert.Equal(SyncedStoragePutObjectsAtomicResp.Types.PutObjectsStatus.Success, (await Storage.SyncedStoragePutObjectsAtomicAsync(put, bearer)).Status);
        }

        /// <summary>The installation writes the player's save of <paramref name="gold"/> at <paramref name="sequence"/>; with
        /// <paramref name="firstSync"/>, after the sync that makes it the master.</summary>
        public async Task<SyncedStoragePutObjectsAtomicResp> PutAsync(Session player, string installation, long sequence, int gold, bool firstSync = false)
        {
            if (firstSync)
            {
                await SyncAsync(player, installation);
                await CompleteAsync(player, installation);
            }
            return await Storage.SyncedStoragePutObjectsAtomicAsync(new SyncedStoragePutObjectsAtomicReq { InstallationId = installation, Objects = { Save(sequence, gold) } },
                TestServer.Bearer(player.Token));
        }

        public async Task<SyncedStorageSynchronizeResp> SyncAsync(Session player, string installation) =>
            await Storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = installation }, TestServer.Bearer(player.Token));

        /// <summary>Ends the installation's sync, handing over its save of <paramref name="gold"/> at <paramref name="sequence"/>, or nothing.</summary>
        public async Task CompleteAsync(Session player, string installation, long sequence = 0, int gold = 0)
        {
            var complete = new SyncedStorageCompleteSyncReq { InstallationId = installation };
            if (sequence > 0) complete.Objects.Add(Save(sequence, gold));
            var answer = await Storage.SyncedStorageCompleteSyncAsync(complete, TestServer.Bearer(player.Token));
            Assert.Equal(SyncedStorageCompleteSyncResp.Types.CompleteSyncStatus.Success, answer.Status);
        }

        public async Task<MutexStatus> PingAsync(Session player, string installation) =>
            (await new Presence.PresenceClient(server.Invoker).PresencePingAsync(
                new PresencePingReq { Status = PresenceStatus.Online, InstallationIdMutex = installation }, TestServer.Bearer(player.Token))).InstallationMutexStatus;

        SyncedStorage.SyncedStorageClient Storage { get; } = new(server.Invoker);

        static string DeviceOf(Session player) => "device-of-" + player.UserId;

        static SyncedStorageObject Save(long sequence, int gold) =>
            new() { Key = "playerSave", Sequence = sequence, Data = Struct.Parser.ParseJson("{\"gold\":" + gold + "}") };

        async Task<Metadata> ActingAsync(Session player) =>
            TestServer.Bearer(await ServerAdmin.IssueTokenAsync(server.Options, TimeSpan.FromMinutes(5), CancellationToken.None, player.UserId));
    }
}
