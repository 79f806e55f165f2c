using System.Collections;
using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>A gift waiting for the player on the backend.</summary>
public sealed record PendingGift(string Id, string Message, IReadOnlyList<StandardReward> Items);

/// <summary>What the menu's gift check asks of the gifts service. Until the backend lands nothing is
/// registered and no gift is fetched.</summary>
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
