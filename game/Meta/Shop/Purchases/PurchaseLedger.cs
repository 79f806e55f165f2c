using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Shop.Purchases;

/// <summary>
/// The purchase ledger in the save: the products waiting for the store (with the offers prepared for
/// them) and the transactions already granted. Every change that settles a purchase is written to the
/// file, and uploaded, before the caller may answer the store.
/// </summary>
/// <param name="root">The root object, whose save sections hold the ledger.</param>
/// <param name="cloud">The cloud save, asked to upload each written change.</param>
public sealed class PurchaseLedger(Func<GameDataManager?> root, Func<ICloudSaveController?> cloud)
{
    InventoryData? Inventory => root()?.InventoryData;

    public bool IsProcessed(string? transactionId) => PlayerInventory.HasProcessedIapTransaction(Inventory, transactionId);

    internal void MarkProcessed(string transactionId) => PlayerInventory.MarkIapTransactionProcessed(Inventory, transactionId);

    /// <summary>Marks the product as waiting for the store; written at once when new or when asked. False
    /// when the mark could not be made or written.</summary>
    internal bool MarkPending(string productId, bool forcePersist = false)
    {
        if (!IAPManager.IsKnownProduct(productId) || Inventory is not { } inventory || root() is not { IsSaveLoaded: true }) return false;
        inventory.PendingIapProductIds ??= new HashSet<string>(StringComparer.Ordinal);
        bool added = inventory.PendingIapProductIds.Add(productId);
        if (added) inventory.ChangeData();
        return !(added || forcePersist) || Persist();
    }

    /// <summary>Takes a cancelled product's mark off, written at once when it had one.</summary>
    internal void ClearPending(string productId)
    {
        if (Inventory is not { PendingIapProductIds: { } set } inventory || root() is not { IsSaveLoaded: true }) return;
        if (!set.Remove(productId)) return;
        inventory.ChangeData();
        Persist();
    }

    /// <summary>Takes a granted product's mark off and writes the ledger with the grant; false when the file
    /// could not be written, and then the store must not be answered.</summary>
    internal bool Settle(string productId)
    {
        Inventory!.PendingIapProductIds?.Remove(productId);
        return PersistChanged();
    }

    /// <summary>Drops the marks of products the store no longer holds; true when one went.</summary>
    internal bool DropPendingNotIn(HashSet<string> storeProductIds) =>
        Inventory!.PendingIapProductIds?.RemoveWhere(id => !storeProductIds.Contains(id)) > 0;

    public bool HasPending(string? productId)
    {
        if (string.IsNullOrEmpty(productId)) return false;
        if (Inventory?.PendingIapProductIds?.Contains(productId) == true) return true;
        ProgressSave? save = root()?.ProgressSave;
        return productId switch
        {
            ProductIds.IAP_BOOST_HERO_PACK => save?.PendingHeroBoostPurchase is not null,
            ProductIds.IAP_ARENA_UNLOCK_PACK => save?.PendingArenaUnlockPackArena > 0,
            _ => false,
        };
    }

    public bool HasAnyPending =>
        Inventory?.PendingIapProductIds is { Count: > 0 } || root()?.ProgressSave is { PendingHeroBoostPurchase: not null } or { PendingArenaUnlockPackArena: > 0 };

    internal bool PersistChanged()
    {
        Inventory!.ChangeData();
        return Persist();
    }

    /// <summary>Writes every section to the save file and asks the cloud to upload; false when the file could not be written.</summary>
    internal bool Persist()
    {
        if (root() is not { } game || !game.CanSaveState) return false;
        CloudSaveTestDiagnostics.Record("PurchaseCheckpointRequested");
        try
        {
            game.SaveData(true);
        }
        catch (Exception e)
        {
            // A refused write is on the saving banner already.
            if (e is not SaveWriteException) Log.Exception(e, "Saving a purchase");
            return false;
        }
        finally
        {
            CloudSaveTestDiagnostics.Record("PurchaseCheckpointReturned");
        }
        try { cloud()?.SaveAndSyncNow(); }
        catch (Exception e) { Log.Exception(e, "Uploading a purchase"); }
        return true;
    }
}
