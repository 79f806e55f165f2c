using Bastionfray.Server.Core;
using Bastionfray.Server.Data;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Inventory;

/// <summary>
/// Item types, what a player owns and the deliveries waiting for them. A waiting delivery is handed
/// to the first installation that syncs, so a second device does not hand it out again, until it
/// is acknowledged (then it joins what the player owns) or an admin unlocks it.
/// </summary>
internal sealed class InventoryService(IInventoryStore store, IdentitySealer sealer, TimeProvider clock) : Nakama.Api.Inventory.InventoryBase
{
    public const int MaxIdLength = 128;
    public const int MaxDescriptionLength = 1024;
    public const int MaxListLength = 200;

    public override async Task<InventoryGetItemTypesResp> GetItemTypes(InventoryGetItemTypesReq request, ServerCallContext context)
    {
        Caller.From(context);
        var reply = new InventoryGetItemTypesResp();
        reply.ItemTypes.AddRange(await store.ItemTypesAsync(context.CancellationToken));
        return reply;
    }

    public override Task<InventorySyncResp> Sync(InventorySyncReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        string installation = Require.Text(request.InstallationId, "installation_id", MaxIdLength);
        return store.SyncAsync(userId, Installation(installation), Now, context.CancellationToken);
    }

    public override async Task<InventoryAckDeliveryResp> AckDelivery(InventoryAckDeliveryReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        var ackIds = Ids(request.AckIds, "ack_ids");
        await store.AckAsync(userId, ackIds, Now, context.CancellationToken);
        return new InventoryAckDeliveryResp();
    }

    public override async Task<AddInventoryItemsDebugResp> AddInventoryItemsDebug(AddInventoryItemsDebugReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        string installation = Require.Text(request.InstallationId, "installation_id", MaxIdLength, allowEmpty: true);
        var known = (await store.ItemTypesAsync(context.CancellationToken)).Select(t => t.Id).ToHashSet(StringComparer.Ordinal);
        var owned = request.Owned ?? new InventoryOwned();
        InventoryChecks.Owned(owned, known);
        var deliveries = (request.PendingDeliveries?.Purchases ?? []).ToList();
        if (deliveries.Count > MaxListLength)
            throw Require.Invalid($"pending_deliveries holds more than {MaxListLength} deliveries");
        if (InventoryChecks.IsEmpty(owned) && deliveries.Count == 0)
            throw Require.Invalid("owned and pending_deliveries are both empty");
        var ackIds = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < deliveries.Count; i++)
        {
            var delivery = deliveries[i] = deliveries[i].Clone();
            InventoryChecks.Delivery(delivery, known, $"pending_deliveries[{i}]");
            if (delivery.AckId.Length == 0) delivery.AckId = Guid.NewGuid().ToString("N");
            if (!ackIds.Add(delivery.AckId))
                throw Require.Invalid($"ack_id '{delivery.AckId}' appears twice");
        }
        try
        {
            await store.AddAsync(userId, installation.Length == 0 ? null : Installation(installation), owned, deliveries, Now, context.CancellationToken);
        }
        catch (StoreConflictException)
        {
            throw new RpcException(new Status(StatusCode.AlreadyExists, "a delivery with one of these ack ids is already waiting"));
        }
        return new AddInventoryItemsDebugResp();
    }

    public override async Task<InventoryAddItemTypeDebugResp> AddInventoryItemTypeDebug(InventoryAddItemTypeDebugReq request, ServerCallContext context)
    {
        Caller.From(context);
        if (request.ItemTypes.Count == 0)
            throw Require.Invalid("item_types is required");
        if (request.ItemTypes.Count > MaxListLength)
            throw Require.Invalid($"item_types holds more than {MaxListLength} types");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in request.ItemTypes)
        {
            Require.Text(type.Id, "item_types.id", MaxIdLength);
            Require.Text(type.Description, "item_types.description", MaxDescriptionLength, allowEmpty: true);
            if (!Enum.IsDefined(type.ConsumptionType))
                throw Require.Invalid($"consumption_type {(int)type.ConsumptionType} of '{type.Id}' is not a consumption type");
            if (!ids.Add(type.Id))
                throw Require.Invalid($"item type '{type.Id}' appears twice");
        }
        await store.AddItemTypesAsync(request.ItemTypes, context.CancellationToken);
        return new InventoryAddItemTypeDebugResp();
    }

    public override async Task<InventoryDeleteItemTypeDebugResp> DeleteInventoryItemTypeDebug(InventoryDeleteItemTypeDebugReq request, ServerCallContext context)
    {
        Caller.From(context);
        await store.DeleteItemTypesAsync(Ids(request.ItemTypeIds, "item_type_ids"), context.CancellationToken);
        return new InventoryDeleteItemTypeDebugResp();
    }

    public override async Task<UnlockPendingDeliveriesDebugResp> UnlockPendingDeliveriesDebug(UnlockPendingDeliveriesDebugReq request, ServerCallContext context)
    {
        Caller.From(context);
        await store.UnlockAsync(Require.UserId(request.TargetUserId, "target_user_id"), context.CancellationToken);
        return new UnlockPendingDeliveriesDebugResp();
    }

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    // Only ever compared, so the database keeps a keyed hash of it.
    private string Installation(string installation) => sealer.Lookup("installation", installation);

    private static List<string> Ids(IReadOnlyCollection<string> ids, string field)
    {
        if (ids.Count == 0)
            throw Require.Invalid($"{field} is required");
        if (ids.Count > MaxListLength)
            throw Require.Invalid($"{field} holds more than {MaxListLength} ids");
        return ids.Select(id => Require.Text(id, field, MaxIdLength)).ToList();
    }
}
