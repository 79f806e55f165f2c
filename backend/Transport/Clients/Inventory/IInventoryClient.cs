using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Clients.Inventory;

public interface IInventoryClient : INakamaClient
{
    Task<List<ItemType>> GetItemTypes(CancellationToken token);

    Task<SyncResponse> Sync(string installationId, CancellationToken token);

    Task AcknowledgeDelivery(IEnumerable<string> acknowledgedIds, CancellationToken token);

#if DEBUG
    Task AddItemsDebug(string installationId, Owned? ownedItems, IEnumerable<PendingDeliveryBundle?>? pendingDeliveryBundles, CancellationToken token);

    Task AddItemTypeDebug(IEnumerable<ItemType?>? itemTypes, CancellationToken token);

    Task DeleteItemTypeDebug(IEnumerable<string> itemTypeIds, CancellationToken token);

    Task UnlockPendingDeliveriesDebug(string targetUserId, CancellationToken token);
#endif
}
