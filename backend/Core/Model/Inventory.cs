namespace Bastionfray.Backend.Core.Model;

public enum ConsumptionType
{
    Consumable = 0,
    NonConsumable = 1,
}

/// <summary>Where a pending delivery comes from.</summary>
public enum Source
{
    InAppPurchase = 0,
    Gift = 1,
}

public sealed class ItemType
{
    public string Id { get; set; } = "";
    public string? Description { get; set; }
    public ConsumptionType ConsumptionType { get; set; }
}

public abstract class Item
{
    public string ItemTypeId { get; set; } = "";
}

public sealed class ConsumableItem : Item
{
    public long Quantity { get; set; }
}

public sealed class OwnedExpiringItem : Item
{
    /// <summary>Seconds since 1970.</summary>
    public long ExpiresAtUnix { get; set; }
}

public sealed class PendingExpiringItem : Item
{
    public long DurationSeconds { get; set; }
}

/// <summary>An item kept for good, owned or waiting to be delivered.</summary>
public sealed class PermanentItem : Item
{
}

public sealed class Owned
{
    public List<ConsumableItem> Consumables { get; set; } = new();
    public List<OwnedExpiringItem> Expiring { get; set; } = new();
    public List<PermanentItem> Permanent { get; set; } = new();
}

public sealed class Bundle
{
    public List<ConsumableItem> Consumables { get; set; } = new();
    public List<PendingExpiringItem> Expiring { get; set; } = new();
    public List<PermanentItem> Permanent { get; set; } = new();
}

/// <summary>A purchase or gift waiting to be handed out and acknowledged by its <see cref="AckId"/>.</summary>
public sealed class PendingDeliveryBundle
{
    public Bundle? Bundle { get; set; }
    public Source Source { get; set; }
    public string? SourceReferenceId { get; set; }
    public string? AckId { get; set; }

    /// <summary>Null when the server sent none, as for a gift.</summary>
    public string? StoreTransactionId { get; set; }
}

public sealed class SyncResponse
{
    public Owned Owned { get; set; } = new();
    public List<PendingDeliveryBundle> PendingDeliveries { get; set; } = new();
}
