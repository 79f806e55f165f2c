using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.Gifts.Client;

/// <summary>The gift inbox calls of the game server; failures are thrown, a caller's cancellation as a cancellation.</summary>
public interface IGiftsClient : INakamaClient
{
    Task<List<Gift>> GetPendingGiftsAsync(CancellationToken cancellationToken);

    /// <summary>Claims the gifts; a claim the server refuses fails the call.</summary>
    Task ClaimGiftsAsync(IReadOnlyList<string> giftIds, CancellationToken cancellationToken);

    /// <summary>Claimed gifts whose grant was never acknowledged; empty when the server keeps no receipts.</summary>
    Task<List<Gift>> ListUnackedClaimsAsync(CancellationToken cancellationToken);

    /// <summary>Records the gifts as granted; nothing is sent when the server keeps no receipts.</summary>
    Task AckGrantAsync(IReadOnlyList<string> giftIds, CancellationToken cancellationToken);
}

#if DEBUG
/// <summary>The debug calls; the server answers them for admin sessions only.</summary>
public interface IGiftsDebugClient : INakamaClient
{
    Task<IReadOnlyList<Gift>> SendGiftsAsync(IEnumerable<GiftContent?>? newGifts, string? userId, CancellationToken cancellationToken);
    Task<IReadOnlyList<RewardItem>> AddRewardItemsAsync(IEnumerable<RewardItem?>? rewardItems, CancellationToken cancellationToken);
    Task<IReadOnlyList<RewardItem>> SetRewardItemsAsync(IEnumerable<RewardItem?>? rewardItems, CancellationToken cancellationToken);
    Task<IReadOnlyList<RewardItem>> DeleteRewardItemsAsync(IEnumerable<string>? identifiers, CancellationToken cancellationToken);
    Task DeleteAllRewardItemsAsync(CancellationToken cancellationToken);
}
#endif

/// <summary>The game's grant of a claimed gift into its save; completes once granted (or found granted before), throws when not.</summary>
public interface IGiftItemGrantHandler
{
    Task GrantItemsAsync(Gift gift, CancellationToken cancellationToken);
}
