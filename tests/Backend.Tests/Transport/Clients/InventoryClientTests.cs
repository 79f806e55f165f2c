using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Inventory;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class InventoryClientTests
{
    const string Sync = "/nakama.api.Inventory/Sync";

    [Fact]
    public async Task Sync_OfAnEmptyInventory_IsEmpty_AndASourceOutOfRangeFailsIt()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcInventoryClient());
        await using var _ = server;

        SyncResponse empty = await client.Sync("install-a", default).WaitAsync(ClientServer.Bound);
        server.Server.Faults.On(Sync, Fault.EnumValue(2, 2, 1, 2));
        var bad = await Assert.ThrowsAsync<InvalidOperationException>(() => client.Sync("install-a", default).WaitAsync(ClientServer.Bound));
        server.Server.Faults.On(Sync, Fault.WithoutField(1));

        Assert.Empty(empty.Owned.Consumables);
        Assert.Empty(empty.PendingDeliveries);
        Assert.Equal("Unsupported source value: 2", bad.Message);
        Assert.Empty((await client.Sync("install-a", default).WaitAsync(ClientServer.Bound)).Owned.Permanent);
    }

#if DEBUG
    [Fact]
    public async Task DebugItems_MergeRepeatedConsumables_AndDeliveriesAreSyncedThenAcknowledged()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcInventoryClient());
        await using var _ = server;
        var refused = await Assert.ThrowsAsync<RpcException>(() => client.AddItemTypeDebug([new ItemType { Id = "gems" }], default).WaitAsync(ClientServer.Bound));
        await server.ActAsAdminAsync();
        await client.AddItemTypeDebug([new ItemType { Id = "gems" }, new ItemType { Id = "no_ads", ConsumptionType = ConsumptionType.NonConsumable }], default).WaitAsync(ClientServer.Bound);
        var owned = new Owned { Consumables = [new ConsumableItem { ItemTypeId = "gems", Quantity = 5 }, new ConsumableItem { ItemTypeId = "gems", Quantity = 3 }] };
        var gift = new PendingDeliveryBundle { Source = Source.Gift, AckId = "gift-1", Bundle = new Bundle { Permanent = [new PermanentItem { ItemTypeId = "no_ads" }] } };

        await client.AddItemsDebug("install-a", owned, [gift], default).WaitAsync(ClientServer.Bound);
        SyncResponse synced = await client.Sync("install-a", default).WaitAsync(ClientServer.Bound);
        await client.AcknowledgeDelivery(["gift-1"], default).WaitAsync(ClientServer.Bound);
        SyncResponse after = await client.Sync("install-a", default).WaitAsync(ClientServer.Bound);
        List<ItemType> types = await client.GetItemTypes(default).WaitAsync(ClientServer.Bound);

        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        var sent = Wire.AddInventoryItemsDebugReq.Parser.ParseFrom(server.Server.Faults.CallsTo("/nakama.api.Inventory/AddInventoryItemsDebug")[0].Request);
        Assert.Equal(8, Assert.Single(sent.Owned.Consumables).Value.Item.Quantity);
        Assert.Equal(("gems", 8L), (synced.Owned.Consumables.Single().ItemTypeId, synced.Owned.Consumables.Single().Quantity));
        PendingDeliveryBundle waiting = Assert.Single(synced.PendingDeliveries);
        Assert.Equal(("gift-1", Source.Gift, (string?)null), (waiting.AckId, waiting.Source, waiting.StoreTransactionId));
        Assert.Empty(after.PendingDeliveries);
        Assert.Equal(ConsumptionType.NonConsumable, types.Single(t => t.Id == "no_ads").ConsumptionType);
    }

    [Fact]
    public async Task DebugItems_ThatBreakTheRules_AreNeverSent()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcInventoryClient());
        await using var _ = server;

        var empty = await Assert.ThrowsAsync<ArgumentException>(() => client.AddItemsDebug("install-a", null, [], default));
        var zero = await Assert.ThrowsAsync<ArgumentException>(() => client.AddItemsDebug("install-a", new Owned { Consumables = [new ConsumableItem { ItemTypeId = "gems", Quantity = 0 }] }, null, default));

        Assert.Equal("ownedItems", empty.ParamName);
        Assert.StartsWith("Consumable.Quantity must be greater than 0", zero.Message, StringComparison.Ordinal);
        Assert.Empty(server.Server.Faults.Calls);
    }
#endif
}
