/*
 * Maps inventory replies into client model objects and, in the second half, model objects into the
 * requests of the testing calls. GrpcInventoryClient calls the entry points, which descend from
 * sync response or request to bundles, items and enum values, with overloads of one name chosen by
 * whether the argument is a wire or a model type. Reply faults surface as
 * InvalidOperationException, request faults as ArgumentException or a type derived from it.
 * Nothing is kept between calls, and one rejected element aborts the whole mapping. In a request,
 * the wire maps also serve as the record of ids already used.
 */
using Bastionfray.Backend.Core.Model;
using Wire = Nakama.Api;
using WireConsumptionType = Nakama.Api.InventoryItemType.Types.ConsumptionType;
using WireSource = Nakama.Api.InventoryPendingDeliveryBundle.Types.Source;

namespace Bastionfray.Backend.Transport.Clients.Inventory;

/// <summary>
/// The inventory between the client model and the wire. Replies are read leniently (map keys are
/// ignored: every item names its own type) apart from the contract checks; the requests of the
/// testing calls are checked item by item, so a malformed setup never reaches the server.
/// </summary>
public static class GrpcInventoryProtoMapper
{
    const string OneListOnly = "An item type id must appear in only one of the Consumables, Expiring, or Permanent lists";

    // Replies.

    public static SyncResponse MapSyncResponse(Wire.InventorySyncResp? reply)
    {
        // The reply as a whole must exist, whereas a missing Owned or PendingDeliveries part
        // becomes an empty result further down.
        if (reply is null)
            throw new InvalidOperationException("Server returned an inventory sync response with no payload. This is a server contract violation and should never happen.");
        return new SyncResponse { Owned = MapOwned(reply.Owned), PendingDeliveries = MapPendingDeliveries(reply.PendingDeliveries) };
    }

    /// <summary>An absent part is an empty inventory.</summary>
    public static Owned MapOwned(Wire.InventoryOwned? wire)
    {
        var owned = new Owned();
        if (wire is null) return owned;
        // Entries are added one for one without merging, so an item type found under two map keys
        // gives two list entries.
        foreach (Wire.ConsumableInventoryItem item in wire.Consumables.Values) owned.Consumables.Add(MapConsumableItem(item));
        foreach (Wire.OwnedExpiringInventoryItem item in wire.Expiring.Values)
            owned.Expiring.Add(new OwnedExpiringItem { ItemTypeId = item.ItemTypeId, ExpiresAtUnix = item.ExpiresAtUnix });
        foreach (Wire.OwnedPermanentInventoryItem item in wire.Permanent.Values) owned.Permanent.Add(new PermanentItem { ItemTypeId = item.ItemTypeId });
        return owned;
    }

    /// <summary>
    /// Differs from the owned form in its expiring items, which carry a duration in seconds instead
    /// of a fixed expiry time. An absent bundle gives an empty one, not null.
    /// </summary>
    public static Bundle MapBundle(Wire.InventoryBundle? wire)
    {
        var bundle = new Bundle();
        if (wire is null) return bundle;
        foreach (Wire.ConsumableInventoryItem item in wire.Consumables.Values) bundle.Consumables.Add(MapConsumableItem(item));
        foreach (Wire.PendingExpiringInventoryItem item in wire.Expiring.Values)
            bundle.Expiring.Add(new PendingExpiringItem { ItemTypeId = item.ItemTypeId, DurationSeconds = item.DurationSeconds });
        foreach (Wire.PendingPermanentInventoryItem item in wire.Permanent.Values) bundle.Permanent.Add(new PermanentItem { ItemTypeId = item.ItemTypeId });
        return bundle;
    }

    /// <summary>
    /// One pattern rejects both a null wrapper and a wrapper whose Item is unset, as neither can
    /// name a type. Quantity is passed on without a check.
    /// </summary>
    public static ConsumableItem MapConsumableItem(Wire.ConsumableInventoryItem? wire) => wire?.Item is { } item
        ? new ConsumableItem { ItemTypeId = item.ItemTypeId, Quantity = item.Quantity }
        : throw new InvalidOperationException("Server returned a consumable inventory item with no item payload. This is a server contract violation and should never happen.");

    public static List<PendingDeliveryBundle> MapPendingDeliveries(Wire.InventoryPendingDeliveries? wire)
    {
        var deliveries = new List<PendingDeliveryBundle>();
        if (wire is null) return deliveries;
        // A null entry maps to null and is skipped, but an unsupported source or a consumable
        // without an item throws and loses the whole list.
        foreach (Wire.InventoryPendingDeliveryBundle? bundle in wire.Purchases)
            if (MapPendingDeliveryBundle(bundle) is { } mapped) deliveries.Add(mapped);
        return deliveries;
    }

    /// <summary>
    /// StoreTransactionId has explicit presence on the wire: an unset field reads as its default
    /// and not as null, so the Has flag is tested to give null instead.
    /// </summary>
    public static PendingDeliveryBundle? MapPendingDeliveryBundle(Wire.InventoryPendingDeliveryBundle? wire) => wire is null
        ? null
        : new PendingDeliveryBundle
        {
            Bundle = MapBundle(wire.Bundle),
            Source = MapSource(wire.Source),
            SourceReferenceId = wire.SourceReferenceId,
            AckId = wire.AckId,
            StoreTransactionId = wire.HasStoreTransactionId ? wire.StoreTransactionId : null,
        };

    /// <summary>
    /// OfType drops null entries. ToList runs the mapping at once, so an unsupported consumption
    /// type throws from this call and not when the list is later read.
    /// </summary>
    public static List<ItemType> MapItemTypes(IEnumerable<Wire.InventoryItemType?>? wire) =>
        wire is null
            ? []
            : wire.OfType<Wire.InventoryItemType>()
                .Select(t => new ItemType { Id = t.Id, Description = t.Description, ConsumptionType = MapConsumptionType(t.ConsumptionType) })
                .ToList();

    /// <summary>
    /// Accepted members are listed by name because a C# enum cast takes any number; the cast itself
    /// needs both enums to number them alike.
    /// </summary>
    public static Source MapSource(WireSource source) => source is WireSource.InAppPurchase or WireSource.Gift
        ? (Source)source
        : throw new InvalidOperationException($"Unsupported source value: {(int)source}");

    public static ConsumptionType MapConsumptionType(WireConsumptionType consumptionType) =>
        consumptionType is WireConsumptionType.Consumable or WireConsumptionType.NonConsumable
            ? (ConsumptionType)consumptionType
            : throw new InvalidOperationException($"Unsupported consumptionType value: {(int)consumptionType}");

    // Requests of the testing calls.

    public static Wire.InventoryAddItemTypeDebugReq MapInventoryAddItemTypeDebugReq(IEnumerable<ItemType?>? itemTypes)
    {
        var request = new Wire.InventoryAddItemTypeDebugReq();
        // Mapping comes before the count test, so a null element fails with ArgumentNullException
        // from MapItemType, while a null or empty sequence adds nothing and fails on the count.
        request.ItemTypes.AddRange(MapItemTypes(itemTypes));
        if (request.ItemTypes.Count == 0) throw new ArgumentException("itemTypes cannot be null or empty", nameof(itemTypes));
        return request;
    }

    public static List<Wire.InventoryItemType> MapItemTypes(IEnumerable<ItemType?>? itemTypes) =>
        itemTypes is null ? [] : itemTypes.Select(MapItemType).ToList();

    public static Wire.InventoryItemType MapItemType(ItemType? inventoryItemType)
    {
        if (inventoryItemType is null) throw new ArgumentNullException(nameof(inventoryItemType), "ItemType cannot be null");
        if (string.IsNullOrEmpty(inventoryItemType.Id)) throw new ArgumentException("ItemType.Id cannot be null or empty", nameof(inventoryItemType));
        // A missing description is sent as empty text because protobuf string setters throw on
        // null.
        return new Wire.InventoryItemType
        {
            Id = inventoryItemType.Id,
            Description = inventoryItemType.Description ?? "",
            ConsumptionType = MapConsumptionType(inventoryItemType.ConsumptionType),
        };
    }

    public static WireConsumptionType MapConsumptionType(ConsumptionType consumptionType) =>
        consumptionType is ConsumptionType.Consumable or ConsumptionType.NonConsumable
            ? (WireConsumptionType)consumptionType
            : throw new ArgumentOutOfRangeException(nameof(consumptionType), consumptionType, $"Unsupported consumptionType value: {(int)consumptionType}");

    public static Wire.AddInventoryItemsDebugReq MapAddInventoryItemsDebugReq(string installationId, Owned? ownedItems, IEnumerable<PendingDeliveryBundle?>? pendingDeliveryBundles)
    {
        var request = new Wire.AddInventoryItemsDebugReq
        {
            InstallationId = installationId,
            Owned = MapOwned(ownedItems),
            PendingDeliveries = MapPendingDeliveries(pendingDeliveryBundles),
        };
        // Emptiness is judged on the mapped wire objects, so null and empty inputs count the same.
        // A null ownedItems with one delivery passes; a null ownedItems with an empty delivery
        // list throws.
        if (IsEmpty(request.Owned) && request.PendingDeliveries.Purchases.Count == 0)
            throw new ArgumentException("ownedItems and pendingDeliveryBundles cannot both be empty: you should have at least 1 owned item or pending delivery", nameof(ownedItems));
        return request;
    }

    public static Wire.InventoryOwned MapOwned(Owned? owned)
    {
        var wire = new Wire.InventoryOwned();
        if (owned is null) return wire;
        const string parameter = "owned";
        // The order consumables, expiring, permanent matters: each later list is checked against
        // the maps already filled. With an id in both Consumables and Permanent, the clash is
        // found in the last loop.
        AddConsumables(wire.Consumables, owned.Consumables, parameter);
        foreach (OwnedExpiringItem? item in owned.Expiring ?? [])
        {
            string id = CheckedId(item, "Expiring", parameter);
            if (wire.Consumables.ContainsKey(id)) throw new ArgumentException(OneListOnly, parameter);
            // CheckedId has thrown on a null item by this point, which is what makes the
            // null-forgiving operator valid. Zero and negative times are refused; a time in the
            // past is not.
            if (item!.ExpiresAtUnix < 1) throw new ArgumentException("Expiring.ExpiresAtUnix must be greater than 0", parameter);
            // Checked before the write, since the indexer would silently replace the earlier entry
            // and its expiry time.
            if (wire.Expiring.ContainsKey(id)) throw new ArgumentException("Expiring.ItemTypeId must be unique within the Expiring items list", parameter);
            wire.Expiring[id] = new Wire.OwnedExpiringInventoryItem { ItemTypeId = id, ExpiresAtUnix = item.ExpiresAtUnix };
        }
        foreach (PermanentItem? item in owned.Permanent ?? [])
        {
            string id = CheckedId(item, "Permanent", parameter);
            if (wire.Consumables.ContainsKey(id) || wire.Expiring.ContainsKey(id)) throw new ArgumentException(OneListOnly, parameter);
            // A repeated permanent id rewrites an identical entry, so duplicates collapse into one
            // without an error.
            wire.Permanent[id] = new Wire.OwnedPermanentInventoryItem { ItemTypeId = id };
        }
        return wire;
    }

    public static Wire.InventoryBundle MapBundle(Bundle? bundle)
    {
        var wire = new Wire.InventoryBundle();
        if (bundle is null) return wire;
        const string parameter = "bundle";
        AddConsumables(wire.Consumables, bundle.Consumables, parameter);
        foreach (PendingExpiringItem? item in bundle.Expiring ?? [])
        {
            string id = CheckedId(item, "Expiring", parameter);
            if (wire.Consumables.ContainsKey(id)) throw new ArgumentException(OneListOnly, parameter);
            if (item!.DurationSeconds < 1) throw new ArgumentException("Expiring.DurationSeconds must be greater than 0", parameter);
            if (wire.Expiring.ContainsKey(id)) throw new ArgumentException("Expiring.ItemTypeId must be unique within the Expiring items list", parameter);
            wire.Expiring[id] = new Wire.PendingExpiringInventoryItem { ItemTypeId = id, DurationSeconds = item.DurationSeconds };
        }
        foreach (PermanentItem? item in bundle.Permanent ?? [])
        {
            string id = CheckedId(item, "Permanent", parameter);
            if (wire.Consumables.ContainsKey(id) || wire.Expiring.ContainsKey(id)) throw new ArgumentException(OneListOnly, parameter);
            wire.Permanent[id] = new Wire.PendingPermanentInventoryItem { ItemTypeId = id };
        }
        return wire;
    }

    // Repeated consumables of one type merge into one entry with the summed quantity.
    static void AddConsumables(Google.Protobuf.Collections.MapField<string, Wire.ConsumableInventoryItem> into, List<ConsumableItem>? items, string parameter)
    {
        foreach (ConsumableItem? item in items ?? [])
        {
            string id = CheckedId(item, "Consumable", parameter);
            // Each quantity is tested before it is summed: 2 and 3 of one type become 5, but 5 and
            // -2 throw instead of becoming 3.
            if (item!.Quantity < 1) throw new ArgumentException("Consumable.Quantity must be greater than 0", parameter);
            if (into.TryGetValue(id, out Wire.ConsumableInventoryItem? existing)) existing.Item.Quantity += item.Quantity;
            else into[id] = new Wire.ConsumableInventoryItem { Item = new Wire.InventoryItem { ItemTypeId = id, Quantity = item.Quantity } };
        }
    }

    /// <summary>
    /// Returns an id fit to be a map key, or throws with kind naming the list at fault and
    /// parameter naming the argument. Callers rely on it to rule out a null item before they read
    /// its other fields.
    /// </summary>
    static string CheckedId(Item? item, string kind, string parameter)
    {
        if (item is null) throw new ArgumentException(kind + " cannot be null", parameter);
        if (string.IsNullOrEmpty(item.ItemTypeId)) throw new ArgumentException(kind + ".ItemTypeId cannot be null or empty", parameter);
        return item.ItemTypeId;
    }

    public static Wire.InventoryPendingDeliveries MapPendingDeliveries(IEnumerable<PendingDeliveryBundle?>? bundles)
    {
        var wire = new Wire.InventoryPendingDeliveries();
        // A null sequence gives an empty message, but a null element throws in
        // MapPendingDeliveryBundle.
        foreach (PendingDeliveryBundle? bundle in bundles ?? []) wire.Purchases.Add(MapPendingDeliveryBundle(bundle));
        return wire;
    }

    public static Wire.InventoryPendingDeliveryBundle MapPendingDeliveryBundle(PendingDeliveryBundle? pendingDeliveryBundle)
    {
        if (pendingDeliveryBundle is null) throw new ArgumentNullException(nameof(pendingDeliveryBundle), "PendingDeliveryBundle cannot be null");
        var wire = new Wire.InventoryPendingDeliveryBundle
        {
            Bundle = MapBundle(pendingDeliveryBundle.Bundle),
            Source = MapSource(pendingDeliveryBundle.Source),
            SourceReferenceId = pendingDeliveryBundle.SourceReferenceId ?? "",
            AckId = pendingDeliveryBundle.AckId ?? "",
        };
        // Assigned when not null, so the field stays unset for a missing id and the setter never
        // receives null.
        if (pendingDeliveryBundle.StoreTransactionId is { } transaction) wire.StoreTransactionId = transaction;
        // A null Bundle has become an empty wire bundle by now, so it fails here just like one
        // with no items.
        if (IsEmpty(wire.Bundle))
            throw new ArgumentException("PendingDeliveryBundle.Bundle must contain at least one Consumables, Expiring, or Permanent item", nameof(pendingDeliveryBundle));
        return wire;
    }

    public static WireSource MapSource(Source source) => source is Source.InAppPurchase or Source.Gift
        ? (WireSource)source
        : throw new ArgumentOutOfRangeException(nameof(source), source, $"Unsupported source value: {(int)source}");

    /// <summary>
    /// Null counts as empty, as does an object whose three maps hold no entries.
    /// </summary>
    public static bool IsEmpty(Wire.InventoryOwned? owned) =>
        owned is null || (owned.Consumables.Count == 0 && owned.Expiring.Count == 0 && owned.Permanent.Count == 0);

    public static bool IsEmpty(Wire.InventoryBundle? bundle) =>
        bundle is null || (bundle.Consumables.Count == 0 && bundle.Expiring.Count == 0 && bundle.Permanent.Count == 0);
}
