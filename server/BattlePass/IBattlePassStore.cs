using Nakama.Api;

namespace Bastionfray.Server.BattlePass;

/// <summary>What a receipt was first used for.</summary>
internal sealed record ReceiptUse(string UserId, string InstanceId, string TrackId);

/// <summary>Match tokens sent under one id: (match receipt id, tokens) pairs; none asks whether the id is recorded.</summary>
internal sealed record TokenDelivery(string DeliveryId, IReadOnlyList<(string ReceiptId, int Amount)> Awards);

internal interface IBattlePassStore
{
    /// <summary>
    /// Runs <paramref name="change"/> on the user's state of the instance (an empty one when there is
    /// none) and stores what it leaves, in one transaction that no other change of that state interleaves.
    /// </summary>
    Task<T> ChangeAsync<T>(string userId, string instanceId, Func<BattlePassData, T> change, CancellationToken cancellationToken);

    /// <summary>
    /// Like ChangeAsync, after crediting the deliveries not recorded before: each match receipt once, at
    /// most the pace's TokensGain, and only as far as the account's play clock allows at
    /// <paramref name="nowMs"/>; a delivery is recorded once all of it is credited. <paramref name="change"/>
    /// gets what became of the deliveries.
    /// </summary>
    Task<T> SyncAsync<T>(string userId, string instanceId, IReadOnlyList<TokenDelivery> deliveries, TokenPace pace, long seasonStartUnix, long nowMs,
        Func<BattlePassData, DeliveryOutcome, T> change, CancellationToken cancellationToken);

    /// <summary>
    /// Records the receipt as used for (user, instance, track) and then runs <paramref name="change"/>,
    /// in one transaction; when the receipt was used before, nothing is changed and its first use is returned.
    /// </summary>
    Task<ReceiptUse?> UseReceiptAsync(string transactionId, ReceiptUse use, Func<BattlePassData, bool> change, long nowUnix, CancellationToken cancellationToken);
}
