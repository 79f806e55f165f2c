using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;
using ConsumptionType = Nakama.Api.InventoryItemType.Types.ConsumptionType;
using Source = Nakama.Api.InventoryPendingDeliveryBundle.Types.Source;

namespace Bastionfray.Server.Tests.Inventory;

public sealed class InventoryTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Deliveries_WaitForTheInstallationThatSynced_AndJoinWhatIsOwned_OnceAcknowledged(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var inventory = new Nakama.Api.Inventory.InventoryClient(server.Invoker);
        var me = await server.LogInDeviceAsync("inventory-device");
        var player = TestServer.Bearer(me.Token);
        var admin = TestServer.Bearer(await server.AdminTokenAsync());
        var actingAdmin = TestServer.Bearer(await ServerAdmin.IssueTokenAsync(server.Options, TimeSpan.FromMinutes(5), CancellationToken.None, me.UserId));
        await inventory.AddInventoryItemTypeDebugAsync(new InventoryAddItemTypeDebugReq
        {
            ItemTypes =
            {
                new InventoryItemType { Id = "gems", Description = "Gems", ConsumptionType = ConsumptionType.Consumable },
                new InventoryItemType { Id = "vip", ConsumptionType = ConsumptionType.NonConsumable },
                new InventoryItemType { Id = "skin", ConsumptionType = ConsumptionType.NonConsumable },
            },
        }, admin);
        var add = new AddInventoryItemsDebugReq { InstallationId = "phone", Owned = new InventoryOwned(), PendingDeliveries = new InventoryPendingDeliveries() };
        add.Owned.Consumables["gems"] = Consumable("gems", 5);
        var purchase = new InventoryPendingDeliveryBundle { AckId = "a1", Source = Source.InAppPurchase, SourceReferenceId = "pack", StoreTransactionId = "t1", Bundle = new InventoryBundle() };
        purchase.Bundle.Consumables["gems"] = Consumable("gems", 10);
        purchase.Bundle.Expiring["vip"] = new PendingExpiringInventoryItem { ItemTypeId = "vip", DurationSeconds = 3600 };
        var gift = new InventoryPendingDeliveryBundle { AckId = "g1", Source = Source.Gift, Bundle = new InventoryBundle() };
        gift.Bundle.Permanent["skin"] = new PendingPermanentInventoryItem { ItemTypeId = "skin" };
        add.PendingDeliveries.Purchases.Add(purchase);
        add.PendingDeliveries.Purchases.Add(gift);

        var denied = await Assert.ThrowsAsync<RpcException>(async () => await inventory.AddInventoryItemsDebugAsync(add, player));
        await inventory.AddInventoryItemsDebugAsync(add, actingAdmin);
        async Task<InventorySyncResp> Sync(string installation) => await inventory.SyncAsync(new InventorySyncReq { InstallationId = installation }, player);

        Assert.Equal(StatusCode.PermissionDenied, denied.StatusCode);
        Assert.Equal(["gems", "skin", "vip"], (await inventory.GetItemTypesAsync(new InventoryGetItemTypesReq(), player)).ItemTypes.Select(t => t.Id));
        var elsewhere = await Sync("tablet");
        Assert.Equal(5, elsewhere.Owned.Consumables["gems"].Item.Quantity);
        Assert.Empty(elsewhere.PendingDeliveries.Purchases);
        var waiting = await Sync("phone");
        Assert.Equal(["a1", "g1"], waiting.PendingDeliveries.Purchases.Select(p => p.AckId));
        Assert.Equal("t1", waiting.PendingDeliveries.Purchases[0].StoreTransactionId);
        Assert.False(waiting.PendingDeliveries.Purchases[1].HasStoreTransactionId);

        await inventory.AckDeliveryAsync(new InventoryAckDeliveryReq { AckIds = { "a1", "unknown" } }, player);
        await inventory.AckDeliveryAsync(new InventoryAckDeliveryReq { AckIds = { "a1" } }, player);
        var delivered = await Sync("phone");
        Assert.Equal(15, delivered.Owned.Consumables["gems"].Item.Quantity);
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600, delivered.Owned.Expiring["vip"].ExpiresAtUnix);
        Assert.Equal(["g1"], delivered.PendingDeliveries.Purchases.Select(p => p.AckId));

        await inventory.UnlockPendingDeliveriesDebugAsync(new UnlockPendingDeliveriesDebugReq { TargetUserId = me.UserId }, admin);
        Assert.Equal(["g1"], (await Sync("tablet")).PendingDeliveries.Purchases.Select(p => p.AckId));
        server.Clock.Advance(TimeSpan.FromSeconds(3600));
        player = TestServer.Bearer((await server.LogInDeviceAsync("inventory-device")).Token);
        Assert.Empty((await Sync("tablet")).Owned.Expiring);
    }

    [Fact]
    public async Task AddInventoryItemsDebug_RefusesTheWholeRequest_WhenOneItemIsWrong()
    {
        await using var server = await TestServer.StartAsync();
        var inventory = new Nakama.Api.Inventory.InventoryClient(server.Invoker);
        var me = await server.LogInDeviceAsync();
        var actingAdmin = TestServer.Bearer(await ServerAdmin.IssueTokenAsync(server.Options, TimeSpan.FromMinutes(5), CancellationToken.None, me.UserId));
        await inventory.AddInventoryItemTypeDebugAsync(new InventoryAddItemTypeDebugReq { ItemTypes = { new InventoryItemType { Id = "gems" } } }, actingAdmin);
        var add = new AddInventoryItemsDebugReq { InstallationId = "phone", Owned = new InventoryOwned() };
        add.Owned.Consumables["gems"] = Consumable("gems", 5);
        add.Owned.Consumables["coins"] = Consumable("coins", 5);

        var refused = await Assert.ThrowsAsync<RpcException>(async () => await inventory.AddInventoryItemsDebugAsync(add, actingAdmin));

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        Assert.Contains("coins", refused.Status.Detail);
        var owned = await inventory.SyncAsync(new InventorySyncReq { InstallationId = "phone" }, TestServer.Bearer(me.Token));
        Assert.Empty(owned.Owned.Consumables);
    }

    internal static ConsumableInventoryItem Consumable(string id, long quantity) => new() { Item = new InventoryItem { ItemTypeId = id, Quantity = quantity } };
}
