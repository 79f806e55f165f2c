using Nakama.Api;

namespace Bastionfray.Server.BattlePass;

/// <summary>What a receipt was first used for.</summary>
internal sealed record ReceiptUse(string UserId, string InstanceId, string TrackId);

/// <summary>What became of a store receipt offered for an unlock.</summary>
internal enum ReceiptOutcome
{
    /// <summary>Recorded, and the track unlocked with it.</summary>
    Used,
    /// <summary>It was used for this very unlock before: a replay, answered as done.</summary>
    Replayed,
    /// <summary>It was used for another account, season or track.</summary>
    UsedElsewhere,
    /// <summary>The account owns the track already: the receipt is left unused.</summary>
    AlreadyOwned,
}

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
    /// Records the receipt as used for (user, instance, track) and runs <paramref name="change"/> on that state, in one transaction;
    /// unless the receipt was used before (a replay of the same use, or a use elsewhere), or the state is
    /// <paramref name="owned"/> already: then nothing is recorded or changed.
    /// </summary>
    Task<ReceiptOutcome> UseReceiptAsync(string transactionId, ReceiptUse use, Func<BattlePassData, bool> owned, Action<BattlePassData> change, long nowUnix,
        CancellationToken cancellationToken);
}
