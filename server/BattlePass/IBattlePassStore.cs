using Nakama.Api;

namespace Bastionfray.Server.BattlePass;

/// <summary>What a receipt was first used for.</summary>
internal sealed record ReceiptUse(string UserId, string InstanceId, string TrackId);

internal interface IBattlePassStore
{
    /// <summary>
    /// Runs <paramref name="change"/> on the user's state of the instance (an empty one when there is
    /// none) and stores what it leaves, in one transaction that no other change of that state interleaves.
    /// </summary>
    Task<T> ChangeAsync<T>(string userId, string instanceId, Func<BattlePassData, T> change, CancellationToken cancellationToken);

    /// <summary>
    /// Records the receipt as used for (user, instance, track) and then runs <paramref name="change"/>,
    /// in one transaction; when the receipt was used before, nothing is changed and its first use is returned.
    /// </summary>
    Task<ReceiptUse?> UseReceiptAsync(string transactionId, ReceiptUse use, Func<BattlePassData, bool> change, long nowUnix, CancellationToken cancellationToken);
}
