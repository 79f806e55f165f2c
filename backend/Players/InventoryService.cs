using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Transport.Clients.Inventory;

namespace Bastionfray.Backend.Players;

/// <summary>The player's inventory for this installation: item types, sync, delivery acknowledgements and the
/// debug operations. Every failure is an error result; nothing throws.</summary>
public sealed class InventoryService : IInventoryService, IInventoryDebugService
{
    const string NoInstallationId = "Installation ID is not available. The Identity service may not be initialized.";

    readonly IInventoryClient _client;
    readonly Func<string?> _installationId;

    public InventoryService(IInventoryClient client, IIdentityService identityService)
        : this(client, identityService is null ? null! : identityService.GetInstallationId)
    {
    }

    /// <param name="installationId">This installation's id, read at every use.</param>
    internal InventoryService(IInventoryClient client, Func<string?> installationId)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _installationId = installationId ?? throw new ArgumentNullException("identityService");
    }

    public bool IsReady => _client.IsReady;

    IInventoryClient GetClient() => _client.IsReady
        ? _client
        : throw new InvalidOperationException("IInventoryClient is not initialized. Call NakamaPackage.InitializeServerAsync() first.");

    public async Task<Result<IReadOnlyList<ItemType>, InventoryError>> GetItemTypes(CancellationToken cancellationToken = default)
    {
        try
        {
            return await GetClient().GetItemTypes(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return Failure(e, cancellationToken, "Error getting item types");
        }
    }

    public async Task<Result<SyncResponse?, InventoryError>> SyncInventoryAsync(CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(_installationId())) return Invalid(InventoryError.NotReady, NoInstallationId);
        try
        {
            return await GetClient().Sync(_installationId()!, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return Failure(e, cancellationToken, "Error synchronizing inventory");
        }
    }

    public Task<Result<InventoryError>> AcknowledgePendingDeliveryAsync(IReadOnlyList<string> ackIds, CancellationToken cancellationToken = default)
    {
        if (ackIds is null || ackIds.Count == 0) return Done(Invalid(InventoryError.InvalidParameter, "Ack IDs cannot be null or empty"));
        if (ackIds.Any(string.IsNullOrEmpty)) return Done(Invalid(InventoryError.InvalidParameter, "Ack IDs cannot contain a null or empty entry"));
        return Call(token => GetClient().AcknowledgeDelivery(ackIds, token), cancellationToken, "Error acknowledging pending delivery");
    }

    public Task<Result<InventoryError>> AddItemsDebug(Owned ownedItems, IReadOnlyList<PendingDeliveryBundle> pendingDeliveryBundles,
        CancellationToken cancellationToken = default)
    {
        if (ownedItems is null && (pendingDeliveryBundles is null || pendingDeliveryBundles.Count == 0))
            return Done(Invalid(InventoryError.InvalidParameter, "You should have at least 1 owned item or pending delivery"));
        if (string.IsNullOrEmpty(_installationId())) return Done(Invalid(InventoryError.NotReady, NoInstallationId));
#if DEBUG
        return Call(token => GetClient().AddItemsDebug(_installationId()!, ownedItems, pendingDeliveryBundles, token), cancellationToken,
            "Error adding debug inventory items");
#else
        return NotInThisBuild();
#endif
    }

    public Task<Result<InventoryError>> AddItemTypeDebug(IReadOnlyList<ItemType> itemTypes, CancellationToken cancellationToken = default)
    {
        if (itemTypes is null || itemTypes.Count == 0) return Done(Invalid(InventoryError.InvalidParameter, "Item types cannot be null or empty"));
#if DEBUG
        return Call(token => GetClient().AddItemTypeDebug(itemTypes, token), cancellationToken, "Error adding debug item types");
#else
        return NotInThisBuild();
#endif
    }

    public Task<Result<InventoryError>> DeleteItemTypeDebug(IReadOnlyList<string> itemTypeIds, CancellationToken cancellationToken = default)
    {
        if (itemTypeIds is null || itemTypeIds.Count == 0) return Done(Invalid(InventoryError.InvalidParameter, "Item type IDs cannot be null or empty"));
        if (itemTypeIds.Any(string.IsNullOrEmpty)) return Done(Invalid(InventoryError.InvalidParameter, "Item type IDs cannot contain a null or empty entry"));
#if DEBUG
        return Call(token => GetClient().DeleteItemTypeDebug(itemTypeIds, token), cancellationToken, "Error deleting debug item types");
#else
        return NotInThisBuild();
#endif
    }

    public Task<Result<InventoryError>> UnlockPendingDeliveriesDebug(string targetUserId, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(targetUserId)) return Done(Invalid(InventoryError.InvalidParameter, "Target user ID cannot be null or empty"));
#if DEBUG
        return Call(token => GetClient().UnlockPendingDeliveriesDebug(targetUserId, token), cancellationToken, "Error unlocking pending deliveries");
#else
        return NotInThisBuild();
#endif
    }

    async Task<Result<InventoryError>> Call(Func<CancellationToken, Task> call, CancellationToken cancellationToken, string warning)
    {
        try
        {
            await call(cancellationToken).ConfigureAwait(false);
            return Result<InventoryError>.Success();
        }
        catch (Exception e)
        {
            return Failure(e, cancellationToken, warning);
        }
    }

    Error<InventoryError> Failure(Exception e, CancellationToken cancellationToken, string warning)
    {
        if (cancellationToken.IsCancellationRequested) return new Error<InventoryError>(InventoryError.Canceled, e);
        if (!IsReady) return new Error<InventoryError>(InventoryError.NotReady, e);
        NakamaLogger.Inventory.Warn(warning);
        return new Error<InventoryError>(e is ArgumentException ? InventoryError.InvalidParameter : InventoryError.RequestFailed, e);
    }

    static Error<InventoryError> Invalid(InventoryError code, string message) => new(code, message);

    static Task<Result<InventoryError>> Done(Error<InventoryError> error) => Task.FromResult(Result<InventoryError>.Failure(error));

#if !DEBUG
    static Task<Result<InventoryError>> NotInThisBuild() =>
        Done(new Error<InventoryError>(InventoryError.RequestFailed, "Debug calls are not part of this build."));
#endif
}
