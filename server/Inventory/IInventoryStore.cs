using Nakama.Api;

namespace Bastionfray.Server.Inventory;

internal interface IInventoryStore
{
    Task<IReadOnlyList<InventoryItemType>> ItemTypesAsync(CancellationToken cancellationToken);

    /// <summary>Adds the types, replacing those of the same id.</summary>
    Task AddItemTypesAsync(IReadOnlyList<InventoryItemType> itemTypes, CancellationToken cancellationToken);

    Task DeleteItemTypesAsync(IReadOnlyList<string> itemTypeIds, CancellationToken cancellationToken);

    /// <summary>What the user owns now, and the deliveries waiting for <paramref name="installation"/>:
    /// those not yet handed to another installation, which this call hands to it.</summary>
    Task<InventorySyncResp> SyncAsync(string userId, string installation, long nowUnix, CancellationToken cancellationToken);

    /// <summary>Adds owned items and waiting deliveries in one write; the deliveries are handed to
    /// <paramref name="installation"/> when one is given.</summary>
    Task AddAsync(string userId, string? installation, InventoryOwned owned, IReadOnlyList<InventoryPendingDeliveryBundle> deliveries,
        long nowUnix, CancellationToken cancellationToken);

    /// <summary>Moves the acknowledged deliveries into what the user owns, in one write; ids not
    /// waiting (already acknowledged, or unknown) are passed over.</summary>
    Task AckAsync(string userId, IReadOnlyList<string> ackIds, long nowUnix, CancellationToken cancellationToken);

    /// <summary>Makes every waiting delivery of the user visible to any installation again.</summary>
    Task UnlockAsync(string userId, CancellationToken cancellationToken);
}
