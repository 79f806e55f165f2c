using Bastionfray.Backend.Core.Model;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Inventory;

/// <summary>The server-side inventory; every request is built inside its operation, so a mapping failure sends nothing.</summary>
public sealed class GrpcInventoryClient : GrpcServiceClient<Wire.Inventory.InventoryClient>, IInventoryClient
{
    protected override Wire.Inventory.InventoryClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<List<ItemType>> GetItemTypes(CancellationToken token)
    {
        Wire.InventoryGetItemTypesResp reply = await Stub.GetItemTypesAsync(new Wire.InventoryGetItemTypesReq(), UserHeaders(), null, token).ConfigureAwait(false);
        return GrpcInventoryProtoMapper.MapItemTypes(reply.ItemTypes);
    }

    public async Task<SyncResponse> Sync(string installationId, CancellationToken token)
    {
        var request = new Wire.InventorySyncReq { InstallationId = installationId };
        return GrpcInventoryProtoMapper.MapSyncResponse(await Stub.SyncAsync(request, UserHeaders(), null, token).ConfigureAwait(false));
    }

    public async Task AcknowledgeDelivery(IEnumerable<string> acknowledgedIds, CancellationToken token)
    {
        var request = new Wire.InventoryAckDeliveryReq();
        request.AckIds.AddRange(acknowledgedIds);
        await Stub.AckDeliveryAsync(request, UserHeaders(), null, token).ConfigureAwait(false);
    }

#if DEBUG
    public async Task AddItemsDebug(string installationId, Owned? ownedItems, IEnumerable<PendingDeliveryBundle?>? pendingDeliveryBundles, CancellationToken token)
    {
        Wire.AddInventoryItemsDebugReq request = GrpcInventoryProtoMapper.MapAddInventoryItemsDebugReq(installationId, ownedItems, pendingDeliveryBundles);
        await Stub.AddInventoryItemsDebugAsync(request, UserHeaders(), null, token).ConfigureAwait(false);
    }

    public async Task AddItemTypeDebug(IEnumerable<ItemType?>? itemTypes, CancellationToken token)
    {
        Wire.InventoryAddItemTypeDebugReq request = GrpcInventoryProtoMapper.MapInventoryAddItemTypeDebugReq(itemTypes);
        await Stub.AddInventoryItemTypeDebugAsync(request, UserHeaders(), null, token).ConfigureAwait(false);
    }

    public async Task DeleteItemTypeDebug(IEnumerable<string> itemTypeIds, CancellationToken token)
    {
        var request = new Wire.InventoryDeleteItemTypeDebugReq();
        request.ItemTypeIds.AddRange(itemTypeIds);
        await Stub.DeleteInventoryItemTypeDebugAsync(request, UserHeaders(), null, token).ConfigureAwait(false);
    }

    public async Task UnlockPendingDeliveriesDebug(string targetUserId, CancellationToken token)
    {
        var request = new Wire.UnlockPendingDeliveriesDebugReq { TargetUserId = targetUserId };
        await Stub.UnlockPendingDeliveriesDebugAsync(request, UserHeaders(), null, token).ConfigureAwait(false);
    }
#endif
}
