using System.Collections;

namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>A gift waiting for the player on the backend: its items as item id to quantity.</summary>
public sealed record PendingGift
{
    public PendingGift(string id, string? message, IReadOnlyDictionary<string, int>? items)
    {
        Id = id;
        Message = message ?? "";
        Items = items is null ? new Dictionary<string, int>() : new Dictionary<string, int>(items);
    }

    public string Id { get; }
    public string Message { get; }
    public IReadOnlyDictionary<string, int> Items { get; }
}

/// <summary>What the menu's gift check asks of the gift inbox. Offline nothing is registered and no gift is fetched.</summary>
public interface IPendingGifts
{
    bool IsReady { get; }
    string? CurrentUserId { get; }
    string? LastError { get; }
    /// <summary>The gifts waiting on the server; null when they could not be fetched.</summary>
    Task<IReadOnlyList<PendingGift>?> GetPendingGiftsAsync(CancellationToken token);
    /// <summary>Claims and shows one gift; ends when its presentation has closed.</summary>
    IEnumerator PresentGift(PendingGift gift);
}
