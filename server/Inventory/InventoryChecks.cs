using Bastionfray.Server.Core;
using Nakama.Api;

namespace Bastionfray.Server.Inventory;

/// <summary>Checks of the items an admin adds: known types, keys that match their values, positive
/// amounts, and each type in one list only.</summary>
internal static class InventoryChecks
{
    /// <summary>Generous enough for any real balance, small enough that sums stay far from overflow.</summary>
    public const long MaxAmount = 1_000_000_000_000;

    public static bool IsEmpty(InventoryOwned owned) => owned.Consumables.Count == 0 && owned.Expiring.Count == 0 && owned.Permanent.Count == 0;

    public static bool IsEmpty(InventoryBundle bundle) => bundle.Consumables.Count == 0 && bundle.Expiring.Count == 0 && bundle.Permanent.Count == 0;

    public static void Owned(InventoryOwned owned, IReadOnlySet<string> known)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, item) in owned.Consumables)
            Amount(Item(key, item.Item?.ItemTypeId, "owned.consumables", known, seen), item.Item!.Quantity, "owned.consumables", "quantity");
        foreach (var (key, item) in owned.Expiring)
            Amount(Item(key, item.ItemTypeId, "owned.expiring", known, seen), item.ExpiresAtUnix, "owned.expiring", "expires_at_unix");
        foreach (var (key, item) in owned.Permanent)
            Item(key, item.ItemTypeId, "owned.permanent", known, seen);
    }

    public static void Delivery(InventoryPendingDeliveryBundle delivery, IReadOnlySet<string> known, string field)
    {
        if (!Enum.IsDefined(delivery.Source))
            throw Require.Invalid($"{field}.source {(int)delivery.Source} is not a delivery source");
        Require.Text(delivery.SourceReferenceId, $"{field}.source_reference_id", InventoryService.MaxIdLength, allowEmpty: true);
        Require.Text(delivery.AckId, $"{field}.ack_id", InventoryService.MaxIdLength, allowEmpty: true);
        if (delivery.HasStoreTransactionId)
            Require.Text(delivery.StoreTransactionId, $"{field}.store_transaction_id", InventoryService.MaxIdLength);
        var bundle = delivery.Bundle ?? throw Require.Invalid($"{field}.bundle is required");
        if (IsEmpty(bundle))
            throw Require.Invalid($"{field}.bundle holds no item");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, item) in bundle.Consumables)
            Amount(Item(key, item.Item?.ItemTypeId, $"{field}.consumables", known, seen), item.Item!.Quantity, $"{field}.consumables", "quantity");
        foreach (var (key, item) in bundle.Expiring)
            Amount(Item(key, item.ItemTypeId, $"{field}.expiring", known, seen), item.DurationSeconds, $"{field}.expiring", "duration_seconds");
        foreach (var (key, item) in bundle.Permanent)
            Item(key, item.ItemTypeId, $"{field}.permanent", known, seen);
    }

    private static string Item(string key, string? itemTypeId, string field, IReadOnlySet<string> known, HashSet<string> seen)
    {
        if (itemTypeId is null)
            throw Require.Invalid($"{field}['{key}'] has no item");
        Require.Text(itemTypeId, $"{field} item_type_id", InventoryService.MaxIdLength);
        if (key != itemTypeId)
            throw Require.Invalid($"{field} key '{key}' differs from its item_type_id '{itemTypeId}'");
        if (!known.Contains(itemTypeId))
            throw Require.Invalid($"{field}: '{itemTypeId}' is not a known item type");
        if (!seen.Add(itemTypeId))
            throw Require.Invalid($"'{itemTypeId}' appears in more than one list");
        return itemTypeId;
    }

    private static void Amount(string itemTypeId, long value, string field, string name)
    {
        if (value < 1 || value > MaxAmount)
            throw Require.Invalid($"{field}['{itemTypeId}'].{name} must be from 1 to {MaxAmount}");
    }
}
