namespace Bastionfray.Sdk.Store;

/// <summary>What the local store does with the next purchase.</summary>
public enum PurchaseOutcome
{
    Success,
    Rejected,
    Cancelled,
    Declined,
    /// <summary>Held as pending until <see cref="LocalStore.CompleteHeld"/> or <see cref="LocalStore.DropHeld"/>.</summary>
    Pending,
    /// <summary>Held as deferred until completed or dropped.</summary>
    Deferred,
    ProductUnavailable,
    /// <summary>Delivers the product's last finished transaction again.</summary>
    Duplicate,
    /// <summary>Charges nothing, and delivers a made-up transaction signed by a key that is not the store's.</summary>
    ForgedReceipt,
}

/// <summary>The scripted behaviour of the local store, for tests and debug runs.</summary>
public sealed class StoreScript
{
    readonly Queue<PurchaseOutcome> _outcomes = new();

    /// <summary>Queues outcomes for the next purchases; once they run out every purchase succeeds.</summary>
    public StoreScript Then(params PurchaseOutcome[] outcomes)
    {
        foreach (PurchaseOutcome outcome in outcomes) _outcomes.Enqueue(outcome);
        return this;
    }

    public PurchaseOutcome Next() => _outcomes.Count > 0 ? _outcomes.Dequeue() : PurchaseOutcome.Success;

    public bool FailInitialization { get; set; }

    /// <summary>How many product fetches fail before one succeeds.</summary>
    public int FailedProductFetches { get; set; }

    public bool Offline { get; set; }

    public bool FailStorePurchaseListing { get; set; }

    /// <summary>Products the store reports as not available.</summary>
    public HashSet<string> UnavailableProducts { get; } = new(StringComparer.Ordinal);
}
