using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Inventory;
using Wire = Nakama.Api;
using WireSource = Nakama.Api.InventoryPendingDeliveryBundle.Types.Source;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class InventoryMappingTests
{
    static ConsumableItem Consumable(string id, long quantity) => new() { ItemTypeId = id, Quantity = quantity };
    static OwnedExpiringItem Expiring(string id, long expires = 100) => new() { ItemTypeId = id, ExpiresAtUnix = expires };
    static PermanentItem Permanent(string id) => new() { ItemTypeId = id };

    [Fact]
    public void SyncReply_WithNeitherPart_IsAnEmptyInventory_ButAnAbsentReplyBreaksTheContract()
    {
        SyncResponse empty = GrpcInventoryProtoMapper.MapSyncResponse(new Wire.InventorySyncResp());

        Assert.Empty(empty.Owned.Consumables);
        Assert.Empty(empty.Owned.Expiring);
        Assert.Empty(empty.Owned.Permanent);
        Assert.Empty(empty.PendingDeliveries);
        var e = Assert.Throws<InvalidOperationException>(() => GrpcInventoryProtoMapper.MapSyncResponse(null));
        Assert.StartsWith("Server returned an inventory sync response with no payload.", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SyncReply_TakesEachItemsTypeFromItsValue_AndKeepsTheTransactionIdsPresence()
    {
        var owned = new Wire.InventoryOwned();
        owned.Consumables["key-ignored"] = new Wire.ConsumableInventoryItem { Item = new Wire.InventoryItem { ItemTypeId = "gems", Quantity = 40 } };
        owned.Expiring["x"] = new Wire.OwnedExpiringInventoryItem { ItemTypeId = "vip", ExpiresAtUnix = 1_900_000_000 };
        owned.Permanent["y"] = new Wire.OwnedPermanentInventoryItem { ItemTypeId = "no_ads" };
        var gift = new Wire.InventoryPendingDeliveryBundle { Source = WireSource.Gift, AckId = "a1", SourceReferenceId = "g1", Bundle = new Wire.InventoryBundle() };
        gift.Bundle.Expiring["z"] = new Wire.PendingExpiringInventoryItem { ItemTypeId = "boost", DurationSeconds = 3600 };
        var purchase = new Wire.InventoryPendingDeliveryBundle { Source = WireSource.InAppPurchase, AckId = "a2", StoreTransactionId = "" };
        var reply = new Wire.InventorySyncResp { Owned = owned, PendingDeliveries = new Wire.InventoryPendingDeliveries { Purchases = { gift, purchase } } };

        SyncResponse mapped = GrpcInventoryProtoMapper.MapSyncResponse(reply);

        Assert.Equal(("gems", 40L), (mapped.Owned.Consumables[0].ItemTypeId, mapped.Owned.Consumables[0].Quantity));
        Assert.Equal(("vip", 1_900_000_000L), (mapped.Owned.Expiring[0].ItemTypeId, mapped.Owned.Expiring[0].ExpiresAtUnix));
        Assert.Equal("no_ads", mapped.Owned.Permanent[0].ItemTypeId);
        Assert.Equal((Source.Gift, "a1", "g1", (string?)null), (mapped.PendingDeliveries[0].Source, mapped.PendingDeliveries[0].AckId, mapped.PendingDeliveries[0].SourceReferenceId, mapped.PendingDeliveries[0].StoreTransactionId));
        Assert.Equal(("boost", 3600L), (mapped.PendingDeliveries[0].Bundle!.Expiring[0].ItemTypeId, mapped.PendingDeliveries[0].Bundle!.Expiring[0].DurationSeconds));
        Assert.Equal("", mapped.PendingDeliveries[1].StoreTransactionId);
    }

    [Fact]
    public void SyncReply_FailsOnAContractBreach()
    {
        var badSource = new Wire.InventorySyncResp { PendingDeliveries = new Wire.InventoryPendingDeliveries { Purchases = { new Wire.InventoryPendingDeliveryBundle { Source = (WireSource)2 } } } };
        var noItem = new Wire.InventorySyncResp { Owned = new Wire.InventoryOwned { Consumables = { ["gems"] = new Wire.ConsumableInventoryItem() } } };

        Assert.Equal("Unsupported source value: 2", Assert.Throws<InvalidOperationException>(() => GrpcInventoryProtoMapper.MapSyncResponse(badSource)).Message);
        Assert.StartsWith("Server returned a consumable inventory item with no item payload.",
            Assert.Throws<InvalidOperationException>(() => GrpcInventoryProtoMapper.MapSyncResponse(noItem)).Message, StringComparison.Ordinal);
        Assert.Equal("Unsupported consumptionType value: 2", Assert.Throws<InvalidOperationException>(() =>
            GrpcInventoryProtoMapper.MapItemTypes([new Wire.InventoryItemType { Id = "t", ConsumptionType = (Wire.InventoryItemType.Types.ConsumptionType)2 }])).Message);
    }

    [Fact]
    public void DebugOwned_MergesRepeatedConsumables_AndPermanentItems()
    {
        var owned = new Owned
        {
            Consumables = [Consumable("gems", 5), Consumable("gems", 3)],
            Permanent = [Permanent("no_ads"), Permanent("no_ads")],
        };

        Wire.AddInventoryItemsDebugReq request = GrpcInventoryProtoMapper.MapAddInventoryItemsDebugReq("inst-1", owned, null);

        var gems = Assert.Single(request.Owned.Consumables);
        Assert.Equal(("gems", "gems", 8L), (gems.Key, gems.Value.Item.ItemTypeId, gems.Value.Item.Quantity));
        Assert.Equal("no_ads", Assert.Single(request.Owned.Permanent).Value.ItemTypeId);
        Assert.Equal("inst-1", request.InstallationId);
    }

    public static TheoryData<Owned, string> BadOwned => new()
    {
        { new Owned { Consumables = [null!] }, "Consumable cannot be null" },
        { new Owned { Consumables = [Consumable("", 1)] }, "Consumable.ItemTypeId cannot be null or empty" },
        { new Owned { Consumables = [Consumable("a", 0), null!] }, "Consumable.Quantity must be greater than 0" },
        { new Owned { Consumables = [Consumable("gems", 5), Consumable("gems", 3)], Expiring = [Expiring("gems")] }, "An item type id must appear in only one of the Consumables, Expiring, or Permanent lists" },
        { new Owned { Expiring = [null!] }, "Expiring cannot be null" },
        { new Owned { Expiring = [Expiring("vip", 0)] }, "Expiring.ExpiresAtUnix must be greater than 0" },
        { new Owned { Expiring = [Expiring("vip"), Expiring("vip")] }, "Expiring.ItemTypeId must be unique within the Expiring items list" },
        { new Owned { Permanent = [Permanent("")] }, "Permanent.ItemTypeId cannot be null or empty" },
        { new Owned { Expiring = [Expiring("vip")], Permanent = [Permanent("vip")] }, "An item type id must appear in only one of the Consumables, Expiring, or Permanent lists" },
    };

    [Theory]
    [MemberData(nameof(BadOwned))]
    public void DebugOwned_StopsAtTheFirstOffendingEntry(Owned owned, string message)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => GrpcInventoryProtoMapper.MapOwned(owned));

        Assert.Equal(("owned", message + " (Parameter 'owned')"), (e.ParamName, e.Message));
    }

    [Fact]
    public void DebugDeliveries_AreCheckedAsBundles()
    {
        var noDuration = new PendingDeliveryBundle { Bundle = new Bundle { Expiring = [new PendingExpiringItem { ItemTypeId = "boost", DurationSeconds = 0 }] } };
        var emptyBundle = new PendingDeliveryBundle { Bundle = new Bundle() };
        var badSource = new PendingDeliveryBundle { Bundle = new Bundle { Permanent = [Permanent("p")] }, Source = (Source)2 };

        Assert.Equal("bundle", Assert.Throws<ArgumentException>(() => GrpcInventoryProtoMapper.MapPendingDeliveryBundle(noDuration)).ParamName);
        Assert.StartsWith("PendingDeliveryBundle.Bundle must contain at least one Consumables, Expiring, or Permanent item",
            Assert.Throws<ArgumentException>(() => GrpcInventoryProtoMapper.MapPendingDeliveryBundle(emptyBundle)).Message, StringComparison.Ordinal);
        Assert.Equal("pendingDeliveryBundle", Assert.Throws<ArgumentNullException>(() => GrpcInventoryProtoMapper.MapPendingDeliveryBundle((PendingDeliveryBundle?)null)).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentOutOfRangeException>(() => GrpcInventoryProtoMapper.MapPendingDeliveryBundle(badSource)).ParamName);
    }

    [Fact]
    public void DebugItems_NeedAnOwnedItemOrADelivery()
    {
        var e = Assert.Throws<ArgumentException>(() => GrpcInventoryProtoMapper.MapAddInventoryItemsDebugReq("inst", null, []));
        Assert.Equal("ownedItems", e.ParamName);
        Assert.StartsWith("ownedItems and pendingDeliveryBundles cannot both be empty", e.Message, StringComparison.Ordinal);

        var gift = new PendingDeliveryBundle { Source = Source.Gift, Bundle = new Bundle { Consumables = [Consumable("gems", 1)] } };
        Wire.AddInventoryItemsDebugReq request = GrpcInventoryProtoMapper.MapAddInventoryItemsDebugReq("inst", null, [gift]);

        Wire.InventoryPendingDeliveryBundle sent = Assert.Single(request.PendingDeliveries.Purchases);
        Assert.Equal(("", "", false), (sent.AckId, sent.SourceReferenceId, sent.HasStoreTransactionId));
    }

    [Fact]
    public void DebugItemTypes_AreCheckedOneByOne()
    {
        Assert.Equal("itemTypes", Assert.Throws<ArgumentException>(() => GrpcInventoryProtoMapper.MapInventoryAddItemTypeDebugReq([])).ParamName);
        Assert.Equal("inventoryItemType", Assert.Throws<ArgumentNullException>(() => GrpcInventoryProtoMapper.MapInventoryAddItemTypeDebugReq([null])).ParamName);
        Assert.StartsWith("ItemType.Id cannot be null or empty", Assert.Throws<ArgumentException>(() =>
            GrpcInventoryProtoMapper.MapInventoryAddItemTypeDebugReq([new ItemType { Id = "" }])).Message, StringComparison.Ordinal);
        var range = Assert.Throws<ArgumentOutOfRangeException>(() =>
            GrpcInventoryProtoMapper.MapInventoryAddItemTypeDebugReq([new ItemType { Id = "t", ConsumptionType = (ConsumptionType)2 }]));
        Assert.Equal(("consumptionType", (object?)(ConsumptionType)2), (range.ParamName, range.ActualValue));

        Wire.InventoryAddItemTypeDebugReq request = GrpcInventoryProtoMapper.MapInventoryAddItemTypeDebugReq([new ItemType { Id = "t", Description = null, ConsumptionType = ConsumptionType.NonConsumable }]);
        Assert.Equal(("t", "", Wire.InventoryItemType.Types.ConsumptionType.NonConsumable), (request.ItemTypes[0].Id, request.ItemTypes[0].Description, request.ItemTypes[0].ConsumptionType));
    }
}
