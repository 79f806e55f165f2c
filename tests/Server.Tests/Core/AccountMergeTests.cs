using System.Security.Cryptography;
using Bastionfray.Server.Hosting;
using Bastionfray.Server.Tests.BattlePass;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;
using ConsumptionType = Nakama.Api.InventoryItemType.Types.ConsumptionType;
using Source = Nakama.Api.InventoryPendingDeliveryBundle.Types.Source;

namespace Bastionfray.Server.Tests.Core;

/// <summary>A merge through the real call: what the account merged away held is carried into the surviving account or kept aside, never lost.</summary>
public sealed class AccountMergeTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    const string Season = "season-1", Premium = "battlepass_premium", Free = "battlepass_free";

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
        string pendingGift = await world.SendGiftAsync(buyer, 50);
        string grantedGift = await world.SendGiftAsync(buyer, 7);
        await world.Gifts.ClaimGiftsAsync(new ClaimGiftsReq { GiftIds = { grantedGift } }, TestServer.Bearer(buyer.Token));
        await world.Gifts.AckGrantAsync(new ClaimGiftsReq { GiftIds = { grantedGift } }, TestServer.Bearer(buyer.Token));
        var (keeper, merged) = buyerMergedAway ? (other, buyer) : (buyer, other);

        await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = merged.Token }, TestServer.Bearer(keeper.Token));

        var survivor = TestServer.Bearer(keeper.Token);
        var pass = await world.Pass.BattlePassSyncAsync(new BattlePassSyncReq { InstanceId = Season }, survivor);
        Assert.False(pass.Data.Tracks[Premium].Locked);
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
        await using var server = await TestServer.StartAsync(postgres.For(database), o => BattlePassServiceTests.WithBattlePass(o, storeKey));
        string db = server.Options.Database!;
        var world = new Clients(server);
        await world.AddItemTypesAsync();
        var keeper = await server.LogInDeviceAsync("keeper-phone");
        var merged = await server.LogInDeviceAsync("merged-phone");
        await world.FillAsync(merged, storeKey);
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

        async Task<Metadata> ActingAsync(Session player) =>
            TestServer.Bearer(await ServerAdmin.IssueTokenAsync(server.Options, TimeSpan.FromMinutes(5), CancellationToken.None, player.UserId));
    }
}
